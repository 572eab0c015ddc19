using System.Reflection;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>What the game carries: the ranking server it runs inside itself needs SQLite only.</summary>
public class ShippedTests
{
    [Fact]
    public void The_game_references_no_PostgreSQL_driver_or_Redis_client()
    {
        var seen = new HashSet<string>();
        var todo = new Stack<AssemblyName>();
        todo.Push(typeof(CritterCrate.Shell.qn_admanager).Assembly.GetName());
        while (todo.Count > 0)
        {
            var name = todo.Pop();
            if (!seen.Add(name.Name)) continue;
            // Only our own assemblies and their packages: the framework's are not shipped with the game.
            if (name.Name.StartsWith("System") || name.Name.StartsWith("Microsoft.AspNetCore") || name.Name.StartsWith("Microsoft.Extensions")) continue;
            Assembly a;
            try { a = Assembly.Load(name); } catch (FileNotFoundException) { continue; }
            foreach (var r in a.GetReferencedAssemblies()) todo.Push(r);
        }
        Assert.Contains("RankServer.Core", seen);
        Assert.Contains("Microsoft.Data.Sqlite", seen);
        Assert.DoesNotContain(seen, n => n.StartsWith("Npgsql") || n.StartsWith("StackExchange.Redis"));
    }
}
