using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

using static CritterCrate.Server.Sql;

namespace CritterCrate.Server;

/// <summary>The store in PostgreSQL: the same tables as SQLite. Writers lock the one row they change (FOR UPDATE)
/// and the count rows in one fixed order, so concurrent uploads neither lose a best value nor deadlock.
/// The count of a wide value range (levels from ShardFrom up: few rows, moved by nearly every upload, each held until
/// commit) is spread over `shards` rows of rank_counts; an upload moves one of them, picked at random, and a place
/// sums them all. That keeps a place's cost bounded (at most 15 ranges a level, times the shards) at any row count.</summary>
public sealed class PostgresRankStore : SqlRankStore
{
    // Any fixed number: servers starting together take turns creating the tables.
    const long SchemaLock = 0x43524954;
    const int AutoPrepare = 32;

    /// <summary>The first level whose ranges (16^4 = 65536 values and wider) are spread: below it a board of 10^7 values
    /// has thousands of ranges a level, so two uploads seldom meet on one, and spreading those too made a place's read
    /// cost more than the waits it saved (measured by `bench load`).</summary>
    public const int ShardFrom = 4;

    readonly NpgsqlDataSource dataSource;
    readonly int shards;

    public PostgresRankStore(string connectionString, int shards = 16)
    {
        if (shards < 1) throw new ArgumentOutOfRangeException(nameof(shards));
        this.shards = shards;
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = AutoPrepare;
        // Nothing here leaves session state behind (the import's temporary table drops at commit), so a pooled
        // connection needs no reset round trip before its next use.
        if (!connectionString.Contains("Reset", StringComparison.OrdinalIgnoreCase)) b.NoResetOnClose = true;
        dataSource = NpgsqlDataSource.Create(b);
    }

    protected override string ForUpdate => " FOR UPDATE";

    protected override string[] SchemaSql =>
    [
        $"SELECT pg_advisory_xact_lock({SchemaLock})",
        """
        CREATE TABLE IF NOT EXISTS ranks (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            board TEXT NOT NULL, platform TEXT NOT NULL, name TEXT NOT NULL,
            value INTEGER NOT NULL, avatar TEXT NOT NULL, playerid TEXT NOT NULL,
            reached_at BIGINT NOT NULL, updated_at BIGINT NOT NULL,
            UNIQUE (board, platform, name))
        """,
        "CREATE INDEX IF NOT EXISTS ranks_order ON ranks (board, value DESC, reached_at, id)",
        """
        CREATE TABLE IF NOT EXISTS rank_counts (
            board TEXT NOT NULL, lvl INTEGER NOT NULL, bucket INTEGER NOT NULL, shard INTEGER NOT NULL DEFAULT 0, n BIGINT NOT NULL,
            PRIMARY KEY (board, lvl, bucket, shard))
        """,
        // A table from before the shards: its counts become shard 0 of each range.
        """
        DO $$ BEGIN
          IF NOT EXISTS (SELECT 1 FROM information_schema.columns
                         WHERE table_schema = current_schema() AND table_name = 'rank_counts' AND column_name = 'shard') THEN
            ALTER TABLE rank_counts ADD COLUMN shard INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE rank_counts DROP CONSTRAINT rank_counts_pkey;
            ALTER TABLE rank_counts ADD PRIMARY KEY (board, lvl, bucket, shard);
          END IF;
        END $$
        """,
        "CREATE TABLE IF NOT EXISTS rank_boards (board TEXT PRIMARY KEY, version BIGINT NOT NULL)",
        // Who owns a name: the SHA-256 of its secret, never the secret.
        """
        CREATE TABLE IF NOT EXISTS rank_owners (
            platform TEXT NOT NULL, name TEXT NOT NULL, secret TEXT NOT NULL, claimed_at BIGINT NOT NULL,
            PRIMARY KEY (platform, name))
        """,
        "CREATE INDEX IF NOT EXISTS ranks_names ON ranks (platform, name)",
        // The limits every server over this store shares: hits per window, and sign-in failures per account.
        "CREATE TABLE IF NOT EXISTS rate_hits (k TEXT NOT NULL, win BIGINT NOT NULL, until BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (k, win))",
        "CREATE INDEX IF NOT EXISTS rate_hits_until ON rate_hits (until)",
        "CREATE TABLE IF NOT EXISTS login_failures (k TEXT PRIMARY KEY, n INTEGER NOT NULL, last_at BIGINT NOT NULL)",
    ];

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct) =>
        await ((NpgsqlConnection)c).BeginTransactionAsync(ct);

    protected override async ValueTask<DbTransaction> BeginReadAsync(DbConnection c, CancellationToken ct) =>
        await ((NpgsqlConnection)c).BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);

    /// <summary>All count changes of an upload in one statement, in RankTree's order (level, range, then shard), so
    /// writers still lock count rows in one order. A shard's count may go below zero; only the sum is a count.</summary>
    protected override async Task MoveAsync(DbConnection c, DbTransaction tx, string board, int? oldValue, int newValue, CancellationToken ct)
    {
        var moves = RankTree.Moves(oldValue, newValue);
        var shard = new int[moves.Count];
        for (int i = 0; i < moves.Count; i++) shard[i] = moves[i].level >= ShardFrom && shards > 1 ? Random.Shared.Next(shards) : 0;
        await using var cmd = Command(c, tx, """
            INSERT INTO rank_counts (board, lvl, bucket, shard, n)
            SELECT @b, m.lvl, m.bucket, m.shard, m.d FROM unnest(@k, @c, @s, @d) WITH ORDINALITY AS m(lvl, bucket, shard, d, o) ORDER BY m.o
            ON CONFLICT (board, lvl, bucket, shard) DO UPDATE SET n = rank_counts.n + excluded.n
            """, ("b", board), ("k", moves.Select(m => m.level).ToArray()), ("c", moves.Select(m => m.bucket).ToArray()), ("s", shard),
            ("d", moves.Select(m => (long)m.delta).ToArray()));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    protected override async Task ImportRowsAsync(DbConnection c, DbTransaction tx, string board, IReadOnlyList<RankUpload> rows, long now, CancellationToken ct)
    {
        var pg = (NpgsqlConnection)c;
        await using (var tmp = Command(c, tx, """
            CREATE TEMP TABLE rank_import (platform TEXT, name TEXT, value INTEGER, avatar TEXT, playerid TEXT, reached_at BIGINT)
            ON COMMIT DROP
            """))
            await tmp.ExecuteNonQueryAsync(ct);
        await using (var copy = await pg.BeginBinaryImportAsync("COPY rank_import (platform, name, value, avatar, playerid, reached_at) FROM STDIN (FORMAT BINARY)", ct))
        {
            // Rows loaded together get distinct times in list order, so ties keep that order.
            long t = now;
            foreach (var r in rows)
            {
                await copy.StartRowAsync(ct);
                await copy.WriteAsync(r.platform, NpgsqlDbType.Text, ct);
                await copy.WriteAsync(r.name, NpgsqlDbType.Text, ct);
                await copy.WriteAsync(r.value, NpgsqlDbType.Integer, ct);
                await copy.WriteAsync(r.avatar ?? "", NpgsqlDbType.Text, ct);
                await copy.WriteAsync(r.playerId ?? "", NpgsqlDbType.Text, ct);
                await copy.WriteAsync(t++, NpgsqlDbType.Bigint, ct);
            }
            await copy.CompleteAsync(ct);
        }
        await using var ins = Command(c, tx, """
            INSERT INTO ranks (board, platform, name, value, avatar, playerid, reached_at, updated_at)
            SELECT @b, platform, name, value, avatar, playerid, reached_at, reached_at FROM rank_import
            ON CONFLICT (board, platform, name) DO UPDATE SET value = excluded.value, reached_at = excluded.reached_at,
                avatar = excluded.avatar, playerid = excluded.playerid, updated_at = excluded.updated_at
            WHERE excluded.value > ranks.value
            """, ("b", board));
        ins.CommandTimeout = 600;
        await ins.ExecuteNonQueryAsync(ct);
        await using var analyze = Command(c, tx, "ANALYZE ranks");
        await analyze.ExecuteNonQueryAsync(ct);
    }

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
