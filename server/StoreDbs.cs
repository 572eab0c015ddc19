using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace CritterCrate.Server;

/// <summary>The store service's tables in the ranking server's SQLite file: the same settings as its rank store
/// (WAL, a busy timeout so two servers share the file, one writer of this process at a time).</summary>
public sealed class SqliteStoreDb : StoreDb
{
    const int BusyTimeoutMs = 10000;
    readonly SqliteFile file;
    readonly SemaphoreSlim writers = new(1, 1);
    protected override SemaphoreSlim WriteGate => writers;

    public SqliteStoreDb(string connectionString)
    {
        var b = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        if (b.DefaultTimeout < BusyTimeoutMs / 1000) b.DefaultTimeout = BusyTimeoutMs / 1000;
        file = new SqliteFile(b.ToString(), $"PRAGMA busy_timeout = {BusyTimeoutMs}");
    }

    protected override string ForUpdate => "";
    protected override string IdColumn => "INTEGER PRIMARY KEY";
    protected override string BlobType => "BLOB";

    protected override ValueTask<DbConnection> OpenAsync(CancellationToken ct) => file.OpenAsync(ct);

    protected override ValueTask<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct) => SqliteFile.BeginWriteAsync(c);

    protected override ValueTask<DbTransaction> BeginReadAsync(DbConnection c, CancellationToken ct) => SqliteFile.BeginReadAsync(c);

    public override ValueTask DisposeAsync()
    {
        file.ClearPool();
        return ValueTask.CompletedTask;
    }
}
