using System.Data.Common;
using Npgsql;

namespace CritterCrate.Server;

/// <summary>The store service's tables in PostgreSQL. Writers lock the rows they read before changing them.</summary>
public sealed class PostgresStoreDb : StoreDb
{
    // Any fixed number other than the rank store's: servers starting together take turns creating the tables.
    const long SchemaLockId = 0x53544F52;
    readonly NpgsqlDataSource dataSource;

    public PostgresStoreDb(string connectionString) => dataSource = NpgsqlDataSource.Create(connectionString);

    protected override string ForUpdate => " FOR UPDATE";
    protected override string IdColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";
    protected override string BlobType => "BYTEA";
    protected override string SchemaLock => $"SELECT pg_advisory_xact_lock({SchemaLockId})";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct) =>
        await ((NpgsqlConnection)c).BeginTransactionAsync(ct);

    protected override async ValueTask<DbTransaction> BeginReadAsync(DbConnection c, CancellationToken ct) =>
        await ((NpgsqlConnection)c).BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
