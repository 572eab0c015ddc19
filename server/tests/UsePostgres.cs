using System.Runtime.CompilerServices;

namespace CritterCrate.Server.Tests;

static class UsePostgres
{
    /// <summary>The tests serve both stores, as the standalone server does.</summary>
    [ModuleInitializer]
    internal static void Init() => PostgresStores.Use();
}
