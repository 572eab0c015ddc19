using System.Collections.Concurrent;
using System.Data.Common;

using static CritterCrate.Server.Sql;

namespace CritterCrate.Server;

/// <summary>
/// What both databases share: the same tables, statements and rules, so both stores behave alike.
/// ranks: one row per (board, platform, name). rank_counts: rows per value range (see RankTree).
/// rank_boards: a version per board, raised by every change that can show in a listed top; a server keeps
/// the last top it read and reuses it while the version stands, so a list costs one key lookup.
/// All three change in one transaction, so several servers over one database stay consistent.
/// </summary>
public abstract class SqlRankStore : IRankStore, ISharedLimits, IRankPages, IRankLastUploads
{
    /// <summary>Changes below this place never show in a list (the longest a server may be set to show).</summary>
    public const int ListedDepth = RankServerOptions.MaxTop;

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);
    /// <summary>A transaction that may write; the database serialises writers on the rows they touch.</summary>
    protected abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct);
    /// <summary>A read-only transaction that sees one snapshot.</summary>
    protected abstract ValueTask<DbTransaction> BeginReadAsync(DbConnection c, CancellationToken ct);
    /// <summary>Row lock for the read-then-write of one row ("" where the transaction already holds the write lock).</summary>
    protected abstract string ForUpdate { get; }
    protected abstract string[] SchemaSql { get; }
    protected virtual Task PrepareAsync(DbConnection c, CancellationToken ct) => Task.CompletedTask;
    /// <summary>Held around each write transaction when the database would rather not see writers queue inside it.</summary>
    protected virtual SemaphoreSlim? WriteGate => null;
    /// <summary>Loads the given rows (unique by platform and name) keeping the better value of each.</summary>
    protected abstract Task ImportRowsAsync(DbConnection c, DbTransaction tx, string board, IReadOnlyList<RankUpload> rows, long now, CancellationToken ct);
    public abstract ValueTask DisposeAsync();

    const string TopSql = "SELECT platform, name, value, avatar FROM ranks WHERE board = @b ORDER BY value DESC, reached_at, id LIMIT @n";
    const string VersionSql = "SELECT version FROM rank_boards WHERE board = @b";
    const string BumpSql = """
        INSERT INTO rank_boards (board, version) VALUES (@b, 1)
        ON CONFLICT (board) DO UPDATE SET version = rank_boards.version + 1
        """;
    const string InsertSql = """
        INSERT INTO ranks (board, platform, name, value, avatar, playerid, reached_at, updated_at)
        VALUES (@b, @p, @name, @v, @a, @i, @t, @t)
        ON CONFLICT (board, platform, name) DO NOTHING RETURNING id
        """;
    const string RaiseSql = "UPDATE ranks SET value = @v, reached_at = @t, avatar = @a, playerid = @i, updated_at = @t WHERE id = @id";
    const string TouchSql = "UPDATE ranks SET avatar = @a, playerid = @i, updated_at = @t WHERE id = @id";
    const string CountSql = """
        INSERT INTO rank_counts (board, lvl, bucket, n) VALUES (@b, @k, @c, @d)
        ON CONFLICT (board, lvl, bucket) DO UPDATE SET n = rank_counts.n + excluded.n
        """;
    const string ClearCountsSql = "DELETE FROM rank_counts WHERE board = @b";
    const string RebuildCountsSql = """
        INSERT INTO rank_counts (board, lvl, bucket, n)
        SELECT board, @k, bucket, COUNT(*) FROM (SELECT board, value >> @s AS bucket FROM ranks WHERE board = @b) AS r
        WHERE (bucket & @m) <> 0
        GROUP BY board, bucket
        """;
    const string OwnerSql = "SELECT secret FROM rank_owners WHERE platform = @p AND name = @name";
    const string ClaimSql = """
        INSERT INTO rank_owners (platform, name, secret, claimed_at) VALUES (@p, @name, @s, @t)
        ON CONFLICT (platform, name) DO NOTHING
        """;
    const string AnyRowSql = "SELECT 1 FROM ranks WHERE platform = @p AND name = @name LIMIT 1";
    const string FindColumns = "SELECT id, value, reached_at, avatar FROM ranks WHERE board = @b AND platform = @p AND name = @name";

    /// <summary>Rows above in the higher buckets of each level, plus earlier ties at the same value.
    /// Built from constants only: every input is a parameter.</summary>
    static readonly string PlaceSql =
        "SELECT (SELECT COALESCE(SUM(n), 0) FROM (" +
        string.Join(" UNION ALL ", Enumerable.Range(0, RankTree.Levels).Select(k =>
            $"SELECT n FROM rank_counts WHERE board = @b AND lvl = {k} AND bucket BETWEEN @lo{k} AND @hi{k}")) +
        ") AS above) + (SELECT COUNT(*) FROM ranks WHERE board = @b AND value = @v AND (reached_at < @t OR (reached_at = @t AND id < @id)))";

    const string HitSql = """
        INSERT INTO rate_hits (k, win, until, n) VALUES (@k, @w, @u, 1)
        ON CONFLICT (k, win) DO UPDATE SET n = rate_hits.n + 1 RETURNING n
        """;
    const string SweepHitsSql = "DELETE FROM rate_hits WHERE until < @w";
    const string FailuresSql = "SELECT n, last_at FROM login_failures WHERE k = @k";
    const string FailSql = """
        INSERT INTO login_failures (k, n, last_at) VALUES (@k, 1, @t)
        ON CONFLICT (k) DO UPDATE SET n = CASE WHEN login_failures.last_at < @f THEN 1 ELSE login_failures.n + 1 END, last_at = @t
        RETURNING n
        """;
    const string ClearFailuresSql = "DELETE FROM login_failures WHERE k = @k";
    long sweptHits = long.MinValue;

    sealed record Top(long version, int count, IReadOnlyList<RankRow> rows);
    readonly ConcurrentDictionary<string, Top> tops = new();

    /// <summary>Microseconds since 1970: the time a value was reached, the tie-break of equal values.</summary>
    public static long Now() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;

    public async Task InitAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await PrepareAsync(c, ct);
        await using var tx = await BeginWriteAsync(c, ct);
        foreach (string sql in SchemaSql)
        {
            await using var cmd = Command(c, tx, sql);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>The version is read before the rows: rows newer than their version only make the next call read again.</summary>
    public async Task<IReadOnlyList<RankRow>> TopAsync(string board, int count, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        long version;
        await using (var v = Command(c, null, VersionSql, ("b", board)))
            version = await v.ExecuteScalarAsync(ct) is { } o and not DBNull ? Convert.ToInt64(o) : 0;
        if (tops.TryGetValue(board, out var had) && had.version == version && had.count == count) return had.rows;
        await using var cmd = Command(c, null, TopSql, ("b", board), ("n", count));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<RankRow>(count);
        while (await r.ReadAsync(ct)) rows.Add(new RankRow(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetString(3)));
        tops[board] = new Top(version, count, rows);
        return rows;
    }

    public async Task<long> UploadAsync(RankUpload u, CancellationToken ct) => (await UploadRowAsync(u, ct)).place;

    /// <summary>As UploadAsync, with the row as committed (null when the name was taken): what an index beside the
    /// record needs to follow it.</summary>
    public async Task<(long place, StoredRank? row)> UploadRowAsync(RankUpload u, CancellationToken ct)
    {
        var (place, row, _) = await WriteRowAsync(u, withPlace: true, ct);
        return (place, row);
    }

    /// <summary>The record's write alone, for an index that answers the place itself: no place is read (0) and the
    /// board's version is left to <see cref="ListedChangedAsync"/>. listed: the row's shown value or avatar changed,
    /// so the version must be raised if the row lies within ListedDepth.</summary>
    public Task<(long place, StoredRank? row, bool listed)> WriteRowAsync(RankUpload u, CancellationToken ct) => WriteRowAsync(u, withPlace: false, ct);

    async Task<(long place, StoredRank? row, bool listed)> WriteRowAsync(RankUpload u, bool withPlace, CancellationToken ct)
    {
        var gate = WriteGate;
        if (gate != null) await gate.WaitAsync(ct);
        try
        {
            StoredRank? row = null;
            bool listed = false;
            long place = await UploadLockedAsync(u, withPlace, (r, l) => (row, listed) = (r, l), ct);
            return (place, row, listed);
        }
        finally { gate?.Release(); }
    }

    /// <summary>Raises the board's version after a write that skipped it (a crash in between leaves other servers' kept
    /// SQL lists stale until the board's next listed change; the index's own lists are unaffected).</summary>
    public async Task ListedChangedAsync(string board, CancellationToken ct)
    {
        var gate = WriteGate;
        if (gate != null) await gate.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct);
            await BumpAsync(c, null, board, ct);
        }
        finally { gate?.Release(); }
    }

    /// <summary>The place of a committed row, read from the counts.</summary>
    public async Task<long> PlaceOfAsync(string board, StoredRank row, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginReadAsync(c, ct);
        long place = await PlaceOfAsync(c, tx, board, row.value, row.reached, row.id, ct);
        await tx.CommitAsync(ct);
        return place;
    }

    const string PageSql = "SELECT platform, name, value, avatar FROM ranks WHERE board = @b ORDER BY value DESC, reached_at, id LIMIT @n OFFSET @o";
    const string ByNameSql = "SELECT id, value, reached_at FROM ranks WHERE board = @b AND name = @name ORDER BY value DESC, reached_at, id LIMIT 1";
    // The neighbours by the index's order, read from the row outwards: no offset to skip over.
    const string AboveSql = """
        SELECT platform, name, value, avatar FROM ranks WHERE board = @b
        AND (value > @v OR (value = @v AND (reached_at < @t OR (reached_at = @t AND id < @id))))
        ORDER BY value, reached_at DESC, id DESC LIMIT @n
        """;
    const string FromSql = """
        SELECT platform, name, value, avatar FROM ranks WHERE board = @b
        AND (value < @v OR (value = @v AND (reached_at > @t OR (reached_at = @t AND id >= @id))))
        ORDER BY value DESC, reached_at, id LIMIT @n
        """;

    public async Task<IReadOnlyList<RankRow>> PageAsync(string board, int offset, int count, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, PageSql, ("b", board), ("n", count), ("o", offset));
        return await ReadRowsAsync(cmd, ct);
    }

    public async Task<(long place, IReadOnlyList<RankRow> rows, int at)?> AroundAsync(string board, string name, int around, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginReadAsync(c, ct);
        long id, reached;
        int value;
        await using (var find = Command(c, tx, ByNameSql, ("b", board), ("name", name)))
        await using (var r = await find.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            (id, value, reached) = (r.GetInt64(0), r.GetInt32(1), r.GetInt64(2));
        }
        long place = await PlaceOfAsync(c, tx, board, value, reached, id, ct);
        var rows = new List<RankRow>();
        await using (var above = Command(c, tx, AboveSql, ("b", board), ("v", value), ("t", reached), ("id", id), ("n", around)))
            rows.AddRange(await ReadRowsAsync(above, ct));
        rows.Reverse();
        int at = rows.Count;
        await using (var from = Command(c, tx, FromSql, ("b", board), ("v", value), ("t", reached), ("id", id), ("n", around + 1)))
            rows.AddRange(await ReadRowsAsync(from, ct));
        await tx.CommitAsync(ct);
        return (place, rows, at);
    }

    static async Task<List<RankRow>> ReadRowsAsync(DbCommand cmd, CancellationToken ct)
    {
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<RankRow>();
        while (await r.ReadAsync(ct)) rows.Add(new RankRow(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetString(3)));
        return rows;
    }

    const string BoardRowsSql = "SELECT id, platform, name, value, reached_at, avatar FROM ranks WHERE board = @b";

    /// <summary>Every row of a board, in no order, read in one snapshot.</summary>
    public async IAsyncEnumerable<StoredRank> BoardRowsAsync(string board, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginReadAsync(c, ct);
        await using var cmd = Command(c, tx, BoardRowsSql, ("b", board));
        cmd.CommandTimeout = 600;
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) yield return new StoredRank(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4), r.GetString(5));
    }

    // The place is read before the counts move: a row's own move never falls in the ranges above it, and the count
    // rows, which other uploads wait on, are then held only for the move and the commit.
    async Task<long> UploadLockedAsync(RankUpload u, bool withPlace, Action<StoredRank, bool> committed, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        long now = Now();
        long place = 0;
        if (!await MayUseNameAsync(c, tx, u, now, ct)) return RankStores.NameTaken;
        var found = await FindAsync(c, tx, u.board, u.platform, u.name, true, ct);
        if (found == null)
        {
            await using var ins = Command(c, tx, InsertSql, ("b", u.board), ("p", u.platform), ("name", u.name), ("v", u.value),
                ("a", u.avatar), ("i", u.playerId), ("t", now));
            object? id = await ins.ExecuteScalarAsync(ct);
            if (id != null && id != DBNull.Value)
            {
                long newId = Convert.ToInt64(id);
                if (withPlace) place = await PlaceOfAsync(c, tx, u.board, u.value, now, newId, ct);
                await MoveAsync(c, tx, u.board, null, u.value, ct);
                if (withPlace && place <= ListedDepth) await BumpAsync(c, tx, u.board, ct);
                await tx.CommitAsync(ct);
                committed(new StoredRank(newId, u.platform, u.name, u.value, now, u.avatar), true);
                return place;
            }
            // Another server inserted the row between our look and our insert: it is there now.
            found = await FindAsync(c, tx, u.board, u.platform, u.name, true, ct) ?? throw new InvalidOperationException("row vanished during upload");
        }
        var f = found.Value;
        bool better = u.value > f.value;
        await using (var upd = better
            ? Command(c, tx, RaiseSql, ("v", u.value), ("a", u.avatar), ("i", u.playerId), ("t", now), ("id", f.id))
            : Command(c, tx, TouchSql, ("a", u.avatar), ("i", u.playerId), ("t", now), ("id", f.id)))
            await upd.ExecuteNonQueryAsync(ct);
        if (withPlace) place = better ? await PlaceOfAsync(c, tx, u.board, u.value, now, f.id, ct) : await PlaceOfAsync(c, tx, u.board, f.value, f.reached, f.id, ct);
        if (better) await MoveAsync(c, tx, u.board, f.value, u.value, ct);
        bool listed = better || u.avatar != f.avatar;
        if (withPlace && listed && place <= ListedDepth) await BumpAsync(c, tx, u.board, ct);
        await tx.CommitAsync(ct);
        committed(new StoredRank(f.id, u.platform, u.name, better ? u.value : f.value, better ? now : f.reached, u.avatar), listed);
        return place;
    }

    /// <summary>An owned name needs its secret. A new name (no row on any board) is claimed by the first secret
    /// that comes with it; names with rows from before, or from peers that send no secret, stay open to all.</summary>
    async Task<bool> MayUseNameAsync(DbConnection c, DbTransaction tx, RankUpload u, long now, CancellationToken ct)
    {
        string? owner = await OwnerAsync(c, tx, u, ct);
        if (owner == null)
        {
            if (u.secretHash == null) return true;
            bool hasRows;
            await using (var any = Command(c, tx, AnyRowSql, ("p", u.platform), ("name", u.name)))
                hasRows = await any.ExecuteScalarAsync(ct) is { } o && o != DBNull.Value;
            if (hasRows)
            {
                // The rows may be those of a first upload that claimed the name and committed since our first look
                // (each statement sees the latest commits): then its secret decides, and only an unowned name is open.
                owner = await OwnerAsync(c, tx, u, ct);
                if (owner == null) return true;
            }
            else
            {
                await using (var claim = Command(c, tx, ClaimSql, ("p", u.platform), ("name", u.name), ("s", u.secretHash), ("t", now)))
                    if (await claim.ExecuteNonQueryAsync(ct) == 1) return true;
                // Another upload claimed it between our look and our claim: its secret decides.
                owner = await OwnerAsync(c, tx, u, ct);
                if (owner == null) return false;
            }
        }
        return u.secretHash != null && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(owner), System.Text.Encoding.ASCII.GetBytes(u.secretHash));
    }

    async Task<string?> OwnerAsync(DbConnection c, DbTransaction tx, RankUpload u, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, OwnerSql + ForUpdate, ("p", u.platform), ("name", u.name));
        return await cmd.ExecuteScalarAsync(ct) is string s ? s : null;
    }

    public async Task<long> PlaceAsync(string board, string platform, string name, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginReadAsync(c, ct);
        var found = await FindAsync(c, tx, board, platform, name, false, ct);
        long place = found is { } f ? await PlaceOfAsync(c, tx, board, f.value, f.reached, f.id, ct) : 0;
        await tx.CommitAsync(ct);
        return place;
    }

    public async Task ImportAsync(string board, IReadOnlyList<RankUpload> rows, CancellationToken ct)
    {
        var best = new Dictionary<(string, string), RankUpload>();
        foreach (var r in rows)
            if (!best.TryGetValue((r.platform, r.name), out var had) || r.value > had.value) best[(r.platform, r.name)] = r with { board = board };
        var gate = WriteGate;
        if (gate != null) await gate.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct);
            await using var tx = await BeginWriteAsync(c, ct);
            await ImportRowsAsync(c, tx, board, best.Values.ToList(), Now(), ct);
            await using (var clear = Command(c, tx, ClearCountsSql, ("b", board))) await clear.ExecuteNonQueryAsync(ct);
            for (int k = 0; k < RankTree.Levels; k++)
            {
                await using var cmd = Command(c, tx, RebuildCountsSql, ("b", board), ("k", k), ("s", RankTree.Bits * k), ("m", RankTree.Fanout - 1));
                cmd.CommandTimeout = 600;
                await cmd.ExecuteNonQueryAsync(ct);
            }
            await BumpAsync(c, tx, board, ct);
            await tx.CommitAsync(ct);
        }
        finally { gate?.Release(); }
    }

    public async Task<long> HitAsync(string key, long start, long end, CancellationToken ct)
    {
        var gate = WriteGate;
        if (gate != null) await gate.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct);
            // Windows that ended go at most once a minute per server.
            long swept = Volatile.Read(ref sweptHits);
            if (start - swept >= 60_000 && Interlocked.CompareExchange(ref sweptHits, start, swept) == swept)
                await using (var sweep = Command(c, null, SweepHitsSql, ("w", start))) await sweep.ExecuteNonQueryAsync(ct);
            await using var cmd = Command(c, null, HitSql, ("k", key), ("w", start), ("u", end));
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        }
        finally { gate?.Release(); }
    }

    public async Task<(int failures, long last)> FailuresAsync(string key, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, FailuresSql, ("k", key));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? (Convert.ToInt32(r.GetValue(0)), r.GetInt64(1)) : (0, 0);
    }

    public async Task<int> FailAsync(string key, long now, long forgetBefore, CancellationToken ct)
    {
        var gate = WriteGate;
        if (gate != null) await gate.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct);
            await using var cmd = Command(c, null, FailSql, ("k", key), ("t", now), ("f", forgetBefore));
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct));
        }
        finally { gate?.Release(); }
    }

    public Task ClearAsync(string key, CancellationToken ct) => WriteOneAsync(ClearFailuresSql, ct, ("k", key));

    async Task WriteOneAsync(string sql, CancellationToken ct, params (string, object?)[] ps)
    {
        var gate = WriteGate;
        if (gate != null) await gate.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct);
            await using var cmd = Command(c, null, sql, ps);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        finally { gate?.Release(); }
    }

    public async Task<bool> HealthyAsync(CancellationToken ct)
    {
        try
        {
            await using var c = await OpenAsync(ct);
            await using var cmd = Command(c, null, "SELECT 1");
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct)) == 1;
        }
        catch (DbException) { return false; }
    }

    async Task<(long id, int value, long reached, string avatar)?> FindAsync(DbConnection c, DbTransaction tx, string board, string platform, string name,
        bool forUpdate, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, forUpdate ? FindColumns + ForUpdate : FindColumns, ("b", board), ("p", platform), ("name", name));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return (r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetString(3));
    }

    async Task<long> PlaceOfAsync(DbConnection c, DbTransaction tx, string board, int value, long reached, long id, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, PlaceSql, ("b", board), ("v", value), ("t", reached), ("id", id));
        for (int k = 0; k < RankTree.Levels; k++)
        {
            var (lo, hi) = RankTree.Above(value, k);
            Add(cmd, "lo" + k, lo);
            Add(cmd, "hi" + k, hi);
        }
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct)) + 1;
    }

    static async Task BumpAsync(DbConnection c, DbTransaction? tx, string board, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, BumpSql, ("b", board));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Applies the count changes of one row, in RankTree's fixed order.</summary>
    protected virtual async Task MoveAsync(DbConnection c, DbTransaction tx, string board, int? oldValue, int newValue, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, CountSql, ("b", board), ("k", 0), ("c", 0), ("d", 0));
        foreach (var (level, bucket, delta) in RankTree.Moves(oldValue, newValue))
        {
            cmd.Parameters["k"].Value = level;
            cmd.Parameters["c"].Value = bucket;
            cmd.Parameters["d"].Value = delta;
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    const string LastUploadSql = "SELECT value, updated_at FROM ranks WHERE board = @b AND platform = @p AND name = @name";

    /// <summary>updated_at moves with every upload the row takes, better or not.</summary>
    public async Task<LastUpload> LastUploadAsync(string board, string platform, string name, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        string? owner;
        await using (var own = Command(c, null, OwnerSql, ("p", platform), ("name", name)))
            owner = await own.ExecuteScalarAsync(ct) as string;
        await using var cmd = Command(c, null, LastUploadSql, ("b", board), ("p", platform), ("name", name));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new LastUpload(r.GetInt32(0), r.GetInt64(1), owner) : new LastUpload(null, null, owner);
    }
}
