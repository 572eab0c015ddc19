using System.Data.Common;
using Microsoft.Data.Sqlite;

using static CritterCrate.Server.Sql;

namespace CritterCrate.Server;

/// <summary>The store in one SQLite file. WAL lets readers run beside the one writer; the busy timeout lets two
/// servers (two copies of the game) share the file, each write waiting its turn instead of failing.</summary>
public sealed class SqliteRankStore : SqlRankStore
{
    const int BusyTimeoutMs = 10000;
    const string ConnectionPragmas = "PRAGMA busy_timeout = 10000; PRAGMA synchronous = NORMAL; PRAGMA cache_size = -16384;";

    readonly SqliteFile file;
    // Writers of this process take turns here; only writers of other processes wait on the busy timeout,
    // whose sleeps grow to 100 ms.
    readonly SemaphoreSlim writers = new(1, 1);
    protected override SemaphoreSlim WriteGate => writers;

    public SqliteRankStore(string connectionString)
    {
        var b = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        if (b.DefaultTimeout < BusyTimeoutMs / 1000) b.DefaultTimeout = BusyTimeoutMs / 1000;
        string path = b.DataSource;
        if (b.Mode != SqliteOpenMode.Memory && !string.IsNullOrEmpty(path) && path != ":memory:" && !path.StartsWith("file:"))
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        this.file = new SqliteFile(b.ToString(), ConnectionPragmas);
    }

    protected override string ForUpdate => "";

    protected override string[] SchemaSql =>
    [
        """
        CREATE TABLE IF NOT EXISTS ranks (
            id INTEGER PRIMARY KEY,
            board TEXT NOT NULL, platform TEXT NOT NULL, name TEXT NOT NULL,
            value INTEGER NOT NULL, avatar TEXT NOT NULL, playerid TEXT NOT NULL,
            reached_at INTEGER NOT NULL, updated_at INTEGER NOT NULL,
            UNIQUE (board, platform, name))
        """,
        "CREATE INDEX IF NOT EXISTS ranks_order ON ranks (board, value DESC, reached_at, id)",
        """
        CREATE TABLE IF NOT EXISTS rank_counts (
            board TEXT NOT NULL, lvl INTEGER NOT NULL, bucket INTEGER NOT NULL, n INTEGER NOT NULL,
            PRIMARY KEY (board, lvl, bucket)) WITHOUT ROWID
        """,
        "CREATE TABLE IF NOT EXISTS rank_boards (board TEXT PRIMARY KEY, version INTEGER NOT NULL)",
        // Who owns a name: the SHA-256 of its secret, never the secret.
        """
        CREATE TABLE IF NOT EXISTS rank_owners (
            platform TEXT NOT NULL, name TEXT NOT NULL, secret TEXT NOT NULL, claimed_at INTEGER NOT NULL,
            PRIMARY KEY (platform, name))
        """,
        "CREATE INDEX IF NOT EXISTS ranks_names ON ranks (platform, name)",
        // The limits every server over this store shares: hits per window, and sign-in failures per account.
        "CREATE TABLE IF NOT EXISTS rate_hits (k TEXT NOT NULL, win INTEGER NOT NULL, until INTEGER NOT NULL, n INTEGER NOT NULL, PRIMARY KEY (k, win))",
        "CREATE INDEX IF NOT EXISTS rate_hits_until ON rate_hits (until)",
        "CREATE TABLE IF NOT EXISTS login_failures (k TEXT PRIMARY KEY, n INTEGER NOT NULL, last_at INTEGER NOT NULL)",
    ];

    protected override ValueTask<DbConnection> OpenAsync(CancellationToken ct) => file.OpenAsync(ct);

    protected override ValueTask<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct) => SqliteFile.BeginWriteAsync(c);

    protected override ValueTask<DbTransaction> BeginReadAsync(DbConnection c, CancellationToken ct) => SqliteFile.BeginReadAsync(c);

    protected override async Task PrepareAsync(DbConnection c, CancellationToken ct)
    {
        // Stays set in the file; waits on the busy timeout when another server holds the file.
        await using var cmd = Command(c, null, "PRAGMA journal_mode = WAL");
        await cmd.ExecuteNonQueryAsync(ct);
    }

    protected override async Task ImportRowsAsync(DbConnection c, DbTransaction tx, string board, IReadOnlyList<RankUpload> rows, long now, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, """
            INSERT INTO ranks (board, platform, name, value, avatar, playerid, reached_at, updated_at)
            VALUES (@b, @p, @name, @v, @a, @i, @t, @t)
            ON CONFLICT (board, platform, name) DO UPDATE SET value = excluded.value, reached_at = excluded.reached_at,
                avatar = excluded.avatar, playerid = excluded.playerid, updated_at = excluded.updated_at
            WHERE excluded.value > ranks.value
            """, ("b", board), ("p", ""), ("name", ""), ("v", 0), ("a", ""), ("i", ""), ("t", 0L));
        cmd.Prepare();
        // Rows loaded together get distinct times in list order, so ties keep that order.
        long t = now;
        foreach (var r in rows)
        {
            cmd.Parameters["p"].Value = r.platform;
            cmd.Parameters["name"].Value = r.name;
            cmd.Parameters["v"].Value = r.value;
            cmd.Parameters["a"].Value = r.avatar ?? "";
            cmd.Parameters["i"].Value = r.playerId ?? "";
            cmd.Parameters["t"].Value = t++;
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled handles keep the file open (and its WAL) until cleared.
        file.ClearPool();
        return ValueTask.CompletedTask;
    }
}
