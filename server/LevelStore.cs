using System.Data.Common;

using static CritterCrate.Server.Sql;

namespace CritterCrate.Server;

/// <summary>One shared level as listed: plays count each player once; the rating is the sum and count of stars.</summary>
public readonly record struct SharedLevel(long id, string name, string author, long plays, long ratingSum, long ratings, long createdAt);

/// <summary>The orders of the shared list.</summary>
public enum LevelOrder { Newest, Played, Rated }

/// <summary>
/// Shared levels in the ranking server's database, SQLite or PostgreSQL, beside the boards' tables.
/// levels: one row per upload with its file. level_plays: who has downloaded a level (one play each).
/// level_ratings: each player's stars for a level (a second rating replaces the first). The counts on the level's
/// row change in the same transaction as those rows. Players are the SHA-256 of their secret, never the secret.
/// Every input is a parameter. The tables are made when missing, so an older database gains them at start.
/// </summary>
public sealed class LevelStore : IAsyncDisposable
{
    /// <summary>Levels a page: what the game's list shows at once.</summary>
    public const int PageSize = 8;

    readonly Func<CancellationToken, ValueTask<DbConnection>> open;
    readonly Func<DbConnection, CancellationToken, ValueTask<DbTransaction>> begin;
    readonly Func<ValueTask> dispose;
    readonly string idColumn, forUpdate, schemaLock;
    readonly SemaphoreSlim? gate;

    LevelStore(Func<CancellationToken, ValueTask<DbConnection>> open, Func<DbConnection, CancellationToken, ValueTask<DbTransaction>> begin,
        Func<ValueTask> dispose, string idColumn, string forUpdate, string schemaLock, SemaphoreSlim? gate)
    {
        this.open = open;
        this.begin = begin;
        this.dispose = dispose;
        this.idColumn = idColumn;
        this.forUpdate = forUpdate;
        this.schemaLock = schemaLock;
        this.gate = gate;
    }

    /// <summary>Opens the PostgreSQL level store, when the standalone server has brought its driver in.</summary>
    public static Func<string, LevelStore>? postgres;

    public static LevelStore Open(RankServerOptions o) => o.store == "postgres"
        ? postgres?.Invoke(o.connectionString) ?? throw RankStores.NoPostgres()
        : Sqlite(o.connectionString);

    static LevelStore Sqlite(string connectionString)
    {
        var b = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        if (b.DefaultTimeout < 10) b.DefaultTimeout = 10;
        var file = new SqliteFile(b.ToString(), "PRAGMA busy_timeout = 10000");
        return new LevelStore(file.OpenAsync, (c, _) => SqliteFile.BeginWriteAsync(c), () => { file.ClearPool(); return ValueTask.CompletedTask; },
            "INTEGER PRIMARY KEY", "", "", new SemaphoreSlim(1, 1));
    }

    /// <summary>PostgreSQL through any data source (the standalone server passes Npgsql's).</summary>
    public static LevelStore Postgres(DbDataSource source) =>
        new(async ct => await source.OpenConnectionAsync(ct), async (c, ct) => await c.BeginTransactionAsync(ct), () => source.DisposeAsync(),
            "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", " FOR UPDATE",
            // Any fixed number other than the other stores': servers starting together take turns making the tables.
            "SELECT pg_advisory_xact_lock(1280723532)", null);

    string[] Schema =>
    [
        $"""
        CREATE TABLE IF NOT EXISTS levels (
            id {idColumn}, name TEXT NOT NULL, author TEXT NOT NULL, author_key TEXT NOT NULL, body TEXT NOT NULL,
            created_at BIGINT NOT NULL, plays BIGINT NOT NULL, rating_sum BIGINT NOT NULL, rating_count BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS levels_played ON levels (plays DESC, id DESC)",
        "CREATE TABLE IF NOT EXISTS level_plays (level_id BIGINT NOT NULL, player TEXT NOT NULL, PRIMARY KEY (level_id, player))",
        "CREATE TABLE IF NOT EXISTS level_ratings (level_id BIGINT NOT NULL, player TEXT NOT NULL, stars INTEGER NOT NULL, PRIMARY KEY (level_id, player))",
    ];

    public async Task InitAsync(CancellationToken ct)
    {
        await WriteAsync(async (c, tx) =>
        {
            if (schemaLock.Length > 0) await Run(c, tx, schemaLock, ct);
            foreach (var sql in Schema) await Run(c, tx, sql, ct);
            return 0;
        }, ct);
    }

    static async Task Run(DbConnection c, DbTransaction tx, string sql, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, sql);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Keeps a checked level; answers its id.</summary>
    public Task<long> AddAsync(string name, string author, string authorKey, string body, long now, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, tx, """
                INSERT INTO levels (name, author, author_key, body, created_at, plays, rating_sum, rating_count)
                VALUES (@n, @a, @k, @b, @t, 0, 0, 0) RETURNING id
                """, ("n", name), ("a", author), ("k", authorKey), ("b", body), ("t", now));
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        }, ct);

    /// <summary>A page of the list (from 0) and how many levels there are.</summary>
    public async Task<(IReadOnlyList<SharedLevel> rows, long total)> PageAsync(LevelOrder order, int page, CancellationToken ct)
    {
        // Built from constants only.
        string by = order switch
        {
            LevelOrder.Played => "plays DESC, id DESC",
            LevelOrder.Rated => "CASE WHEN rating_count = 0 THEN 0 ELSE rating_sum * 1000 / rating_count END DESC, rating_count DESC, id DESC",
            _ => "id DESC",
        };
        await using var c = await open(ct);
        long total;
        await using (var n = Command(c, null, "SELECT COUNT(*) FROM levels")) total = Convert.ToInt64(await n.ExecuteScalarAsync(ct));
        await using var cmd = Command(c, null, $"SELECT id, name, author, plays, rating_sum, rating_count, created_at FROM levels ORDER BY {by} LIMIT @n OFFSET @o",
            ("n", PageSize), ("o", (long)page * PageSize));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<SharedLevel>();
        while (await r.ReadAsync(ct))
            rows.Add(new SharedLevel(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6)));
        return (rows, total);
    }

    /// <summary>A level's file, counting one play for the player the first time; null when there is no such level.</summary>
    public Task<string?> DownloadAsync(long id, string player, CancellationToken ct) =>
        WriteAsync<string?>(async (c, tx) =>
        {
            string? body;
            await using (var get = Command(c, tx, "SELECT body FROM levels WHERE id = @id", ("id", id)))
                body = await get.ExecuteScalarAsync(ct) as string;
            if (body == null) return null;
            int added;
            await using (var play = Command(c, tx, "INSERT INTO level_plays (level_id, player) VALUES (@id, @p) ON CONFLICT (level_id, player) DO NOTHING",
                ("id", id), ("p", player)))
                added = await play.ExecuteNonQueryAsync(ct);
            if (added > 0) await using (var up = Command(c, tx, "UPDATE levels SET plays = plays + 1 WHERE id = @id", ("id", id))) await up.ExecuteNonQueryAsync(ct);
            return body;
        }, ct);

    public enum Rated { Done, NoLevel, NotPlayed }

    /// <summary>Sets the player's stars for a level, replacing an earlier rating; only a player who has played it may.</summary>
    public Task<Rated> RateAsync(long id, string player, int stars, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            // The level's row is locked first, so two ratings at once each count the other's.
            await using (var row = Command(c, tx, "SELECT id FROM levels WHERE id = @id" + forUpdate, ("id", id)))
                if (await row.ExecuteScalarAsync(ct) == null) return Rated.NoLevel;
            await using (var played = Command(c, tx, "SELECT 1 FROM level_plays WHERE level_id = @id AND player = @p", ("id", id), ("p", player)))
                if (await played.ExecuteScalarAsync(ct) == null) return Rated.NotPlayed;
            await using (var set = Command(c, tx, """
                INSERT INTO level_ratings (level_id, player, stars) VALUES (@id, @p, @s)
                ON CONFLICT (level_id, player) DO UPDATE SET stars = excluded.stars
                """, ("id", id), ("p", player), ("s", stars)))
                await set.ExecuteNonQueryAsync(ct);
            await using (var sums = Command(c, tx, """
                UPDATE levels SET rating_sum = (SELECT COALESCE(SUM(stars), 0) FROM level_ratings WHERE level_id = @id),
                    rating_count = (SELECT COUNT(*) FROM level_ratings WHERE level_id = @id) WHERE id = @id
                """, ("id", id)))
                await sums.ExecuteNonQueryAsync(ct);
            return Rated.Done;
        }, ct);

    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) =>
        DbWrite.RunAsync(gate, open, begin, work, ct);

    public ValueTask DisposeAsync() => dispose();
}
