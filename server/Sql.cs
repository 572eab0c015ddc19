using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace CritterCrate.Server;

/// <summary>The SQL helpers that the rank store and the store service share.</summary>
public static class Sql
{
    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in ps) Add(cmd, name, value);
        return cmd;
    }

    public static void Add(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }
}

/// <summary>A SQLite file opened as both stores open it: its settings run once on each new native handle (pooled
/// connections keep them), and writes take the file's write lock up front.</summary>
public sealed class SqliteFile
{
    public readonly string connectionString;
    readonly string settings;
    readonly ConditionalWeakTable<object, object?> configured = new();

    public SqliteFile(string connectionString, string settings)
    {
        this.connectionString = connectionString;
        this.settings = settings;
    }

    public async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        try
        {
            await c.OpenAsync(ct);
            // An open connection always has its native handle.
            var handle = c.Handle!;
            if (!configured.TryGetValue(handle, out _))
            {
                await using var cmd = Sql.Command(c, null, settings);
                await cmd.ExecuteNonQueryAsync(ct);
                configured.AddOrUpdate(handle, null);
            }
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    // BEGIN IMMEDIATE: the write lock is taken up front, so two writers never both read and then both write.
    public static ValueTask<DbTransaction> BeginWriteAsync(DbConnection c) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)c).BeginTransaction(deferred: false));

    public static ValueTask<DbTransaction> BeginReadAsync(DbConnection c) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)c).BeginTransaction(deferred: true));

    public void ClearPool()
    {
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }
}
