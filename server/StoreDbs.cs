using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace CritterCrate.Server;

/// <summary>The store service's tables in the ranking server's SQLite file: the same settings as its rank store
/// (WAL, a busy timeout so two servers share the file, one writer of this process at a time).</summary>
public sealed class SqliteStoreDb : StoreDb
{
    const int BusyTimeoutMs = 10000;
    readonly string connectionString;
    readonly SemaphoreSlim writers = new(1, 1);
    protected override SemaphoreSlim WriteGate => writers;

    public SqliteStoreDb(string connectionString)
    {
        var b = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        if (b.DefaultTimeout < BusyTimeoutMs / 1000) b.DefaultTimeout = BusyTimeoutMs / 1000;
        this.connectionString = b.ToString();
    }

    protected override string ForUpdate => "";
    protected override string IdColumn => "INTEGER PRIMARY KEY";
    protected override string BlobType => "BLOB";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        try
        {
            await c.OpenAsync(ct);
            await using var cmd = Command(c, null, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
            await cmd.ExecuteNonQueryAsync(ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    // BEGIN IMMEDIATE: the write lock up front, so a read-then-write is never overtaken.
    protected override ValueTask<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)c).BeginTransaction(deferred: false));

    protected override ValueTask<DbTransaction> BeginReadAsync(DbConnection c, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)c).BeginTransaction(deferred: true));

    public override ValueTask DisposeAsync()
    {
        using (var c = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(c);
        return ValueTask.CompletedTask;
    }
}
