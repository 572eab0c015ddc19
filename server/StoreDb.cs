/*
 * Keeps accounts, custom fields, tokens, login sessions, leaderboards and play-time checks in a
 * SQL database, and leaves connecting, beginning transactions and locking to a subclass. InitAsync
 * creates the tables and has to run before the other calls can find them. After that, changes go
 * through WriteAsync, which hands the gate, the connection and the transaction to DbWrite.RunAsync
 * together with the work. Single lookups open their own connection without a transaction, while
 * the leaderboard lists use a read transaction. The current time comes in from the caller, and
 * tokens, sessions, codes and check ids arrive already hashed, so a lookup is a plain comparison
 * of hashes.
 */
using System.Data.Common;

using static CritterCrate.Server.Sql;

namespace CritterCrate.Server;

/// <summary>An account as stored. The password is only its PBKDF2 hash and salt; seeded players have none.</summary>
public sealed record StoreAccount(long id, string objectId, string shortId, string username, string nickname,
    byte[]? hash, byte[]? salt, int iterations, bool verified, string birth);

/// <summary>One row of a leaderboard list, with the user's record columns.</summary>
public sealed record StoreRankRow(long rank, long value, long userId, string objectId, string username, string nickname, string shortId);

/// <summary>A running anti-addiction check.</summary>
public sealed record StoreCheck(long userId, string identifier, bool ageRange, bool switchAccount, bool switchRequested, long lastSeen, int lastCode);

/// <summary>
/// The numeric values are stored in store_logins.state (Pending is 0, Approved 1, Cancelled 2), so
/// reordering the members would change the meaning of rows already saved. Expired and Missing are
/// worked out when a login is read: from its expiry time, or from finding no row.
/// </summary>
public enum LoginState { Pending, Approved, Cancelled, Expired, Missing }

/// <summary>
/// The store service's tables, the same in SQLite and PostgreSQL, beside the ranking server's own.
/// Secrets (tokens, login sessions, page codes, check ids) are kept only as their SHA-256; passwords only as
/// PBKDF2 hashes. Every input is a parameter. Leaderboard places come from counts per value range (RankTree),
/// kept in the same transaction as the value, so a place costs the same at any number of players.
/// </summary>
public abstract class StoreDb : IAsyncDisposable
{
    /// <summary>
    /// Counts distinct names after a save, not writes: SaveFieldsAsync compares it with the union
    /// of stored and incoming names, so overwriting an existing field stays possible at the limit.
    /// </summary>
    public const int MaxFields = 16;

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);
    protected abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct);
    protected abstract ValueTask<DbTransaction> BeginReadAsync(DbConnection c, CancellationToken ct);
    protected abstract string ForUpdate { get; }
    /// <summary>The column definition of a table's own growing id.</summary>
    protected abstract string IdColumn { get; }
    /// <summary>
    /// When not null, run as the first statement of the schema transaction in InitAsync.
    /// </summary>
    protected virtual string? SchemaLock => null;
    /// <summary>
    /// Passed on to DbWrite.RunAsync by WriteAsync. InitAsync begins its transaction directly and
    /// does not go through this gate.
    /// </summary>
    protected virtual SemaphoreSlim? WriteGate => null;
    public abstract ValueTask DisposeAsync();

    /// <summary>Opens the store service's tables in PostgreSQL, when the standalone server has brought its driver in.</summary>
    public static Func<string, StoreDb>? postgres;

    /// <summary>
    /// Only the exact text "postgres" selects PostgreSQL; any other value, null included, opens
    /// SQLite. The postgres delegate must have been assigned before this call, or the NoPostgres
    /// exception is thrown.
    /// </summary>
    public static StoreDb Open(RankServerOptions o) => o.store == "postgres"
        ? postgres?.Invoke(o.connectionString) ?? throw RankStores.NoPostgres()
        : new SqliteStoreDb(o.connectionString);

    /// <summary>
    /// Each statement is IF NOT EXISTS, so running the list at each start is harmless, but editing
    /// a column here does not alter a table that already exists. BYTEA_OR_BLOB is no SQL type:
    /// InitAsync replaces it with BlobType. Flags are INTEGER 0 or 1, so both databases read them
    /// with GetInt32.
    /// </summary>
    string[] Schema =>
    [
        $"""
        CREATE TABLE IF NOT EXISTS store_users (
            id {IdColumn},
            object_id TEXT NOT NULL UNIQUE, short_id TEXT NOT NULL UNIQUE,
            username TEXT NOT NULL, username_key TEXT NOT NULL UNIQUE, nickname TEXT NOT NULL,
            pw_hash BYTEA_OR_BLOB, pw_salt BYTEA_OR_BLOB, pw_iterations INTEGER NOT NULL,
            verified INTEGER NOT NULL, birth TEXT NOT NULL, created_at BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS store_fields (
            user_id BIGINT NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (user_id, name))
        """,
        "CREATE TABLE IF NOT EXISTS store_tokens (hash TEXT PRIMARY KEY, user_id BIGINT NOT NULL, created_at BIGINT NOT NULL, expires_at BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS store_tokens_user ON store_tokens (user_id)",
        """
        CREATE TABLE IF NOT EXISTS store_logins (
            session_hash TEXT PRIMARY KEY, code_hash TEXT NOT NULL UNIQUE, state INTEGER NOT NULL,
            user_id BIGINT NOT NULL, expires_at BIGINT NOT NULL)
        """,
        $"""
        CREATE TABLE IF NOT EXISTS store_stats (
            id {IdColumn}, board TEXT NOT NULL, user_id BIGINT NOT NULL, value INTEGER NOT NULL,
            reached_at BIGINT NOT NULL, UNIQUE (board, user_id))
        """,
        "CREATE INDEX IF NOT EXISTS store_stats_order ON store_stats (board, value DESC, reached_at, id)",
        """
        CREATE TABLE IF NOT EXISTS store_stat_counts (
            board TEXT NOT NULL, lvl INTEGER NOT NULL, bucket INTEGER NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, lvl, bucket))
        """,
        """
        CREATE TABLE IF NOT EXISTS store_checks (
            check_hash TEXT PRIMARY KEY, code_hash TEXT NOT NULL UNIQUE, user_id BIGINT NOT NULL, identifier TEXT NOT NULL,
            age_range INTEGER NOT NULL, switch_account INTEGER NOT NULL, switch_requested INTEGER NOT NULL,
            last_seen BIGINT NOT NULL, last_code INTEGER NOT NULL)
        """,
        "CREATE TABLE IF NOT EXISTS store_playtime (user_id BIGINT NOT NULL, day TEXT NOT NULL, seconds BIGINT NOT NULL, PRIMARY KEY (user_id, day))",
    ];

    /// <summary>
    /// The type name put in place of BYTEA_OR_BLOB for the password hash and salt columns.
    /// </summary>
    protected abstract string BlobType { get; }

    public async Task InitAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        // The lock comes before the first CREATE, so that servers starting together can take turns
        // over the whole list. If a statement throws, the transaction is disposed without a commit
        // and none of the schema is kept.
        if (SchemaLock != null) await ExecAsync(c, tx, SchemaLock, ct);
        foreach (string sql in Schema) await ExecAsync(c, tx, sql.Replace("BYTEA_OR_BLOB", BlobType), ct);
        await tx.CommitAsync(ct);
    }

    // ---- accounts ----

    const string AccountColumns = "id, object_id, short_id, username, nickname, pw_hash, pw_salt, pw_iterations, verified, birth";

    /// <summary>The new account, or null when its name (ignoring case), object id or short id is taken.</summary>
    public Task<StoreAccount?> CreateAccountAsync(StoreAccount a, long now, CancellationToken ct) => WriteAsync<StoreAccount?>(async (c, tx) =>
    {
        // ON CONFLICT DO NOTHING names no column, so it covers all three unique ones: object_id,
        // short_id and username_key. With "Mia" stored under the key "mia", a new "MIA" meets the
        // same key and no row is inserted.
        await using var cmd = Command(c, tx, """
            INSERT INTO store_users (object_id, short_id, username, username_key, nickname, pw_hash, pw_salt, pw_iterations, verified, birth, created_at)
            VALUES (@o, @s, @u, @k, @n, @h, @salt, @it, @v, @b, @t) ON CONFLICT DO NOTHING RETURNING id
            """, ("o", a.objectId), ("s", a.shortId), ("u", a.username), ("k", NameKey(a.username)), ("n", a.nickname),
            ("h", a.hash), ("salt", a.salt), ("it", a.iterations), ("v", a.verified ? 1 : 0), ("b", a.birth ?? ""), ("t", now));
        // RETURNING yields a row only when the insert took place, so null here means a conflict.
        // The id in the given record is ignored; the returned copy carries the one the database
        // assigned.
        object? id = await cmd.ExecuteScalarAsync(ct);
        return id == null || id == DBNull.Value ? null : a with { id = Convert.ToInt64(id) };
    }, ct);

    /// <summary>Names compare without case, as players expect of a login name.</summary>
    public static string NameKey(string name) => name.ToUpperInvariant().ToLowerInvariant();

    /// <summary>
    /// Searches by the same NameKey that CreateAccountAsync stored, so the two must keep using one
    /// function. The account found still shows the name in the case it was registered with.
    /// </summary>
    public Task<StoreAccount?> AccountByNameAsync(string username, CancellationToken ct) =>
        ReadAccountAsync($"SELECT {AccountColumns} FROM store_users WHERE username_key = @k", ("k", NameKey(username)), ct);

    /// <summary>
    /// No key form is used here: the id has to match object_id as it was stored.
    /// </summary>
    public Task<StoreAccount?> AccountByObjectIdAsync(string objectId, CancellationToken ct) =>
        ReadAccountAsync($"SELECT {AccountColumns} FROM store_users WHERE object_id = @k", ("k", objectId), ct);

    /// <summary>Null only for an id no account had: accounts are never deleted.</summary>
    public Task<StoreAccount?> AccountAsync(long id, CancellationToken ct) =>
        ReadAccountAsync($"SELECT {AccountColumns} FROM store_users WHERE id = @k", ("k", id), ct);

    /// <summary>The account of an id that the store itself handed out (of a token, a login or a check).</summary>
    public async Task<StoreAccount> KnownAccountAsync(long id, CancellationToken ct) =>
        await AccountAsync(id, ct) ?? throw new InvalidOperationException($"store account {id} is referred to but missing");

    async Task<StoreAccount?> ReadAccountAsync(string sql, (string, object) key, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, sql, key);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // Columns are read by position, so AccountColumns and these indexes have to change
        // together. Hash and salt may be NULL and need the IsDBNull test, because GetValue would
        // give DBNull, which does not cast to byte[].
        return new StoreAccount(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
            r.IsDBNull(5) ? null : (byte[])r.GetValue(5), r.IsDBNull(6) ? null : (byte[])r.GetValue(6), r.GetInt32(7),
            r.GetInt32(8) != 0, r.GetString(9));
    }

    /// <summary>
    /// A user without fields, or an unknown id, gives an empty dictionary, not null.
    /// </summary>
    public async Task<Dictionary<string, string>> FieldsAsync(long userId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return (await FieldsOfAsync(c, null, [userId], ct)).GetValueOrDefault(userId) ?? new();
    }

    /// <summary>
    /// Reads the fields of many users with one query. A user without fields has no entry in the
    /// result, which is why callers add their own default. SaveFieldsAsync passes its transaction
    /// so that the count it checks is read inside the same transaction as its writes.
    /// </summary>
    static async Task<Dictionary<long, Dictionary<string, string>>> FieldsOfAsync(DbConnection c, DbTransaction? tx, IReadOnlyList<long> users, CancellationToken ct)
    {
        var all = new Dictionary<long, Dictionary<string, string>>();
        // Without this return the query would contain "IN ()", which PostgreSQL rejects as a
        // syntax error.
        if (users.Count == 0) return all;
        // Parameter names only: the ids themselves are parameters.
        string list = string.Join(", ", Enumerable.Range(0, users.Count).Select(i => "@u" + i));
        await using var cmd = Command(c, tx, $"SELECT user_id, name, value FROM store_fields WHERE user_id IN ({list}) ORDER BY user_id, name");
        for (int i = 0; i < users.Count; i++) Add(cmd, "u" + i, users[i]);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            long u = r.GetInt64(0);
            // Ordinal comparison keeps "Level" and "level" apart, as the table's primary key does.
            if (!all.TryGetValue(u, out var d)) all[u] = d = new Dictionary<string, string>(StringComparer.Ordinal);
            d[r.GetString(1)] = r.GetString(2);
        }
        return all;
    }

    /// <summary>Saves custom fields and an optional new nickname in one transaction. False (nothing changed)
    /// when the record would hold more than MaxFields custom fields.</summary>
    public Task<bool> SaveFieldsAsync(long userId, IReadOnlyDictionary<string, string> fields, string? nickname, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        var had = (await FieldsOfAsync(c, tx, [userId], ct)).GetValueOrDefault(userId) ?? new();
        // The check comes before the first write, so returning false has nothing to undo. With 15
        // stored fields, two new names make 17 and are refused; with 16 stored, changing the value
        // of one leaves the union at 16 and passes.
        if (had.Keys.Union(fields.Keys).Count() > MaxFields) return false;
        foreach (var (name, value) in fields)
        {
            // Stored fields that are not in the given dictionary stay as they are; a save adds or
            // overwrites and does not delete.
            await using var cmd = Command(c, tx, """
                INSERT INTO store_fields (user_id, name, value) VALUES (@u, @n, @v)
                ON CONFLICT (user_id, name) DO UPDATE SET value = excluded.value
                """, ("u", userId), ("n", name), ("v", value));
            await cmd.ExecuteNonQueryAsync(ct);
        }
        if (nickname != null)
        {
            await using var cmd = Command(c, tx, "UPDATE store_users SET nickname = @n WHERE id = @u", ("n", nickname), ("u", userId));
            await cmd.ExecuteNonQueryAsync(ct);
        }
        return true;
    }, ct);

    /// <summary>
    /// Sets the flag and the birth text in one statement, so neither is saved without the other. An
    /// unknown id changes no row and raises no error. The returned true only gives WriteAsync a
    /// result type, as in the other writes that return a plain Task.
    /// </summary>
    public Task SetVerifiedAsync(long userId, string birth, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        await using var cmd = Command(c, tx, "UPDATE store_users SET verified = 1, birth = @b WHERE id = @u", ("b", birth), ("u", userId));
        await cmd.ExecuteNonQueryAsync(ct);
        return true;
    }, ct);

    // ---- tokens ----

    public Task AddTokenAsync(string hash, long userId, long now, long expires, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        // Expired tokens of this user go as a new one comes, so the table does not grow without end.
        await using (var old = Command(c, tx, "DELETE FROM store_tokens WHERE user_id = @u AND expires_at <= @t", ("u", userId), ("t", now)))
            await old.ExecuteNonQueryAsync(ct);
        // The hash is the primary key, so adding the same one twice throws a DbException.
        await using var cmd = Command(c, tx, "INSERT INTO store_tokens (hash, user_id, created_at, expires_at) VALUES (@h, @u, @t, @e)",
            ("h", hash), ("u", userId), ("t", now), ("e", expires));
        await cmd.ExecuteNonQueryAsync(ct);
        return true;
    }, ct);

    /// <summary>The user of a token that is known and not expired, else null.</summary>
    public async Task<long?> UserOfTokenAsync(string hash, long now, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // The strict > is the counterpart of the <= in AddTokenAsync's clean-up: a token with
        // expires_at 1000 is refused at time 1000 and may be deleted from that same moment, so no
        // live token is removed.
        await using var cmd = Command(c, null, "SELECT user_id FROM store_tokens WHERE hash = @h AND expires_at > @t", ("h", hash), ("t", now));
        object? u = await cmd.ExecuteScalarAsync(ct);
        return u == null || u == DBNull.Value ? null : Convert.ToInt64(u);
    }

    /// <summary>
    /// True when a row was deleted. An expired token that has not been cleaned up yet also counts,
    /// and a second call for the same hash answers false.
    /// </summary>
    public Task<bool> RevokeTokenAsync(string hash, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        await using var cmd = Command(c, tx, "DELETE FROM store_tokens WHERE hash = @h", ("h", hash));
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }, ct);

    // ---- login sessions ----

    public Task StartLoginAsync(string sessionHash, string codeHash, long now, long expires, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        // Clears the expired logins of everyone, since a new session has no user yet to narrow it
        // by. A game that polls after its expired row went this way gets Missing instead of
        // Expired.
        await using (var old = Command(c, tx, "DELETE FROM store_logins WHERE expires_at <= @t", ("t", now)))
            await old.ExecuteNonQueryAsync(ct);
        // user_id stays 0 until SettleLoginAsync writes the real one. A repeated session or code
        // hash breaks a unique key and throws.
        await using var cmd = Command(c, tx, "INSERT INTO store_logins (session_hash, code_hash, state, user_id, expires_at) VALUES (@s, @c, @st, 0, @e)",
            ("s", sessionHash), ("c", codeHash), ("st", (int)LoginState.Pending), ("e", expires));
        await cmd.ExecuteNonQueryAsync(ct);
        return true;
    }, ct);

    /// <summary>The state of the login a page code belongs to.</summary>
    public async Task<LoginState> LoginByCodeAsync(string codeHash, long now, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT state, expires_at FROM store_logins WHERE code_hash = @c", ("c", codeHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return LoginState.Missing;
        // Expiry is tested before the stored state, so on the page even an approved login reads as
        // Expired once its time has passed. PollLoginAsync differs: there only a pending login can
        // expire. This read leaves the row in place.
        return r.GetInt64(1) <= now ? LoginState.Expired : (LoginState)r.GetInt32(0);
    }

    /// <summary>Settles a pending, unexpired login from its page (approved for a user, or cancelled); false otherwise.</summary>
    public Task<bool> SettleLoginAsync(string codeHash, LoginState state, long userId, long now, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        // The conditions sit inside the UPDATE, so checking and changing are one step. If the page
        // is submitted twice, the first call moves the row out of Pending and reports 1 row, and
        // the second matches none and returns false.
        await using var cmd = Command(c, tx, "UPDATE store_logins SET state = @st, user_id = @u WHERE code_hash = @c AND state = @p AND expires_at > @t",
            ("st", (int)state), ("u", userId), ("c", codeHash), ("p", (int)LoginState.Pending), ("t", now));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }, ct);

    /// <summary>What the game's poll finds. A settled or expired login is answered once and then removed.</summary>
    public Task<(LoginState state, long userId)> PollLoginAsync(string sessionHash, long now, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        LoginState state;
        long user;
        // ForUpdate lets a subclass lock the row from this read to the delete below; otherwise two
        // polls at once could both report the same approval. The reader is closed at the end of
        // its block, before the next command uses the connection.
        await using (var cmd = Command(c, tx, "SELECT state, user_id, expires_at FROM store_logins WHERE session_hash = @s" + ForUpdate, ("s", sessionHash)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return (LoginState.Missing, 0L);
            state = (LoginState)r.GetInt32(0);
            user = r.GetInt64(1);
            // Only a pending login turns into Expired. One that was approved in time is still
            // reported as approved if the game polls late, as long as the row exists.
            if (state == LoginState.Pending && r.GetInt64(2) <= now) state = LoginState.Expired;
        }
        // A pending login keeps its row, so the game can go on polling. Any other state is removed
        // here, and the next poll for that session gets Missing.
        if (state != LoginState.Pending)
        {
            await using var del = Command(c, tx, "DELETE FROM store_logins WHERE session_hash = @s", ("s", sessionHash));
            await del.ExecuteNonQueryAsync(ct);
        }
        return (state, user);
    }, ct);

    // ---- leaderboards ----

    /// <summary>Keeps the higher of the stored and the given value; answers the value after the update.</summary>
    public Task<long> UpdateStatAsync(string board, long userId, int value, long now, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        // Stays null when this call creates the row. That one value later decides whether an
        // UPDATE is needed and whether RankTree.Moves has an old value to move away from.
        int? had = null;
        long id = 0;
        // The first pass looks for the row and, finding none, tries to insert it. If the insert
        // meets a row made meanwhile it returns no id, and the second pass reads that row instead.
        for (int attempt = 0; attempt < 2 && had == null; attempt++)
        {
            await using (var find = Command(c, tx, "SELECT id, value FROM store_stats WHERE board = @b AND user_id = @u" + ForUpdate, ("b", board), ("u", userId)))
            await using (var r = await find.ExecuteReaderAsync(ct))
                if (await r.ReadAsync(ct)) { id = r.GetInt64(0); had = r.GetInt32(1); }
            if (had != null) break;
            await using var ins = Command(c, tx, """
                INSERT INTO store_stats (board, user_id, value, reached_at) VALUES (@b, @u, @v, @t)
                ON CONFLICT (board, user_id) DO NOTHING RETURNING id
                """, ("b", board), ("u", userId), ("v", value), ("t", now));
            // Another request of the same player may have made the row meanwhile: then read it and compare.
            if (await ins.ExecuteScalarAsync(ct) is { } made and not DBNull) { id = Convert.ToInt64(made); break; }
        }
        // An equal value stops here too, which keeps the old reached_at and with it the player's
        // place among ties. With 500 stored, 400 and 500 both answer 500 and write nothing, while
        // 620 goes on to update the row and the counts.
        if (had is int old && old >= value) return (long)old;
        if (had != null)
        {
            await using var upd = Command(c, tx, "UPDATE store_stats SET value = @v, reached_at = @t WHERE id = @id", ("v", value), ("t", now), ("id", id));
            await upd.ExecuteNonQueryAsync(ct);
        }
        // One command serves all the moves; the zeros are only starting values that the loop
        // replaces. The old count is written store_stat_counts.n because PostgreSQL finds a bare n
        // ambiguous in this clause.
        await using var count = Command(c, tx, """
            INSERT INTO store_stat_counts (board, lvl, bucket, n) VALUES (@b, @k, @c, @d)
            ON CONFLICT (board, lvl, bucket) DO UPDATE SET n = store_stat_counts.n + excluded.n
            """, ("b", board), ("k", 0), ("c", 0), ("d", 0));
        // The deltas are added to the stored counts, so this must run exactly when the value was
        // inserted or raised. A skipped or repeated run would leave the counts out of step with
        // store_stats and shift the places that AroundAsync computes.
        foreach (var (level, bucket, delta) in RankTree.Moves(had, value))
        {
            count.Parameters["k"].Value = level;
            count.Parameters["c"].Value = bucket;
            count.Parameters["d"].Value = delta;
            await count.ExecuteNonQueryAsync(ct);
        }
        return (long)value;
    }, ct);

    /// <summary>
    /// ReadRanksAsync reads the first six by position, so their order must match its indexes.
    /// </summary>
    const string RankColumns = "s.value, s.user_id, u.object_id, u.username, u.nickname, u.short_id, s.reached_at, s.id";
    /// <summary>
    /// Ends inside a WHERE clause, so that AroundAsync can append further conditions with AND.
    /// </summary>
    const string RankFrom = "FROM store_stats s JOIN store_users u ON u.id = s.user_id WHERE s.board = @b";
    /// <summary>
    /// Higher value first, then whoever reached it earlier, then the lower id. The id is unique, so
    /// no two rows tie completely. AboveSql, Before and AtOrAfter spell out the same order, and the
    /// store_stats_order index follows it; a change to one needs a change to all.
    /// </summary>
    const string Order = "ORDER BY s.value DESC, s.reached_at, s.id";

    /// <summary>Rows strictly above a row: the counts of the higher value ranges, plus earlier ties at its value.
    /// Built from constants only.</summary>
    static readonly string AboveSql =
        "SELECT (SELECT COALESCE(SUM(n), 0) FROM (" +
        string.Join(" UNION ALL ", Enumerable.Range(0, RankTree.Levels).Select(k =>
            $"SELECT n FROM store_stat_counts WHERE board = @b AND lvl = {k} AND bucket BETWEEN @lo{k} AND @hi{k}")) +
        ") AS above) + (SELECT COUNT(*) FROM store_stats WHERE board = @b AND value = @v AND (reached_at < @t OR (reached_at = @t AND id < @id)))";

    /// <summary>
    /// The first row's rank is skip itself, so ranks count from 0: with skip 20 the rows are
    /// numbered 20, 21 and so on. The database still walks over the skipped rows, so a large skip
    /// costs more.
    /// </summary>
    public async Task<List<StoreRankRow>> RanksAsync(string board, int skip, int limit, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginReadAsync(c, ct);
        var rows = await ReadRanksAsync(c, tx, $"SELECT {RankColumns} {RankFrom} {Order} LIMIT @n OFFSET @s", skip, ct, ("b", board), ("n", limit), ("s", skip));
        await tx.CommitAsync(ct);
        return rows;
    }

    /// <summary>Up to limit rows with the user's own in the middle; empty when the user has no value on the board.</summary>
    public async Task<List<StoreRankRow>> AroundAsync(string board, long userId, int limit, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // The user's row, the place and both lists are read in one transaction, because an update
        // between them could make the computed place disagree with the rows returned.
        await using var tx = await BeginReadAsync(c, ct);
        int value;
        long reached, id;
        await using (var find = Command(c, tx, "SELECT value, reached_at, id FROM store_stats WHERE board = @b AND user_id = @u", ("b", board), ("u", userId)))
        await using (var r = await find.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return [];
            (value, reached, id) = (r.GetInt32(0), r.GetInt64(1), r.GetInt64(2));
        }
        long place;
        await using (var above = Command(c, tx, AboveSql, ("b", board), ("v", value), ("t", reached), ("id", id)))
        {
            for (int k = 0; k < RankTree.Levels; k++)
            {
                var (lo, hi) = RankTree.Above(value, k);
                Add(above, "lo" + k, lo);
                Add(above, "hi" + k, hi);
            }
            place = Convert.ToInt64(await above.ExecuteScalarAsync(ct));
        }
        // Those above, nearest first, then the user and those below: both by the order's index, never by offset.
        int wantAbove = (int)Math.Min((limit - 1) / 2, place);
        // Before and AtOrAfter are exact opposites in the board's order, so no row falls into both
        // lists or between them. The final >= on the id puts the user's own row in the second one.
        const string Before = "(s.value > @v OR (s.value = @v AND (s.reached_at < @t OR (s.reached_at = @t AND s.id < @id))))";
        const string AtOrAfter = "(s.value < @v OR (s.value = @v AND (s.reached_at > @t OR (s.reached_at = @t AND s.id >= @id))))";
        // Sorted backwards so that LIMIT keeps the rows nearest to the user; Reverse then restores
        // board order. With limit 10 and place 100, wantAbove is (10 - 1) / 2 = 4; with place 2 it
        // is only 2.
        var up = await ReadRanksAsync(c, tx, $"SELECT {RankColumns} {RankFrom} AND {Before} ORDER BY s.value, s.reached_at DESC, s.id DESC LIMIT @n",
            0, ct, ("b", board), ("v", value), ("t", reached), ("id", id), ("n", wantAbove));
        up.Reverse();
        // Takes whatever the rows above left over. At limit 10, 4 rows above leave 6 here, the
        // user and 5 below; near the top, 2 above leave 8, so the list still fills up when enough
        // players follow.
        var down = await ReadRanksAsync(c, tx, $"SELECT {RankColumns} {RankFrom} AND {AtOrAfter} {Order} LIMIT @n",
            0, ct, ("b", board), ("v", value), ("t", reached), ("id", id), ("n", limit - up.Count));
        await tx.CommitAsync(ct);
        var rows = new List<StoreRankRow>(up.Count + down.Count);
        // Place is the number of rows above the user, which is also the user's rank counted from
        // 0. With place 100 and 4 rows above, the list starts at 96 and the user's row gets 100.
        // This replaces the provisional ranks from ReadRanksAsync.
        long first = place - up.Count;
        foreach (var row in up.Concat(down)) rows.Add(row with { rank = first + rows.Count });
        return rows;
    }

    /// <summary>
    /// Numbers the rows upward from firstRank in the order they are read, so the SQL must already
    /// sort them. It has to select RankColumns, since the columns are read by position.
    /// </summary>
    static async Task<List<StoreRankRow>> ReadRanksAsync(DbConnection c, DbTransaction tx, string sql, long firstRank, CancellationToken ct, params (string, object?)[] ps)
    {
        await using var cmd = Command(c, tx, sql, ps);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<StoreRankRow>();
        while (await r.ReadAsync(ct))
            rows.Add(new StoreRankRow(firstRank + rows.Count, r.GetInt32(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)));
        return rows;
    }

    /// <summary>The custom fields of several users at once (for the selected keys of a list).</summary>
    public async Task<Dictionary<long, Dictionary<string, string>>> FieldsOfAsync(IReadOnlyList<long> users, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await FieldsOfAsync(c, null, users, ct);
    }

    // ---- anti-addiction ----

    public Task StartCheckAsync(string checkHash, string codeHash, StoreCheck k, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        // A check not heard of for a day is over; so is an earlier one of the same user and identifier.
        await using (var old = Command(c, tx, "DELETE FROM store_checks WHERE last_seen < @old OR (user_id = @u AND identifier = @i)",
            ("old", k.lastSeen - 86_400_000L), ("u", k.userId), ("i", k.identifier)))
            await old.ExecuteNonQueryAsync(ct);
        // A new check starts with switch_requested 0, whatever the given record holds. Its
        // lastSeen, in milliseconds, also served as the present moment for the one-day cutoff
        // above.
        await using var cmd = Command(c, tx, """
            INSERT INTO store_checks (check_hash, code_hash, user_id, identifier, age_range, switch_account, switch_requested, last_seen, last_code)
            VALUES (@h, @c, @u, @i, @a, @s, 0, @t, @code)
            """, ("h", checkHash), ("c", codeHash), ("u", k.userId), ("i", k.identifier), ("a", k.ageRange ? 1 : 0),
            ("s", k.switchAccount ? 1 : 0), ("t", k.lastSeen), ("code", k.lastCode));
        await cmd.ExecuteNonQueryAsync(ct);
        return true;
    }, ct);

    /// <summary>
    /// Read by position in ReadCheckAsync, so the order here and the indexes there belong together.
    /// </summary>
    const string CheckColumns = "user_id, identifier, age_range, switch_account, switch_requested, last_seen, last_code";

    /// <summary>
    /// Finds the check by the hash of its id, while CheckByCodeAsync uses the hash of the page
    /// code; both lead to the same row.
    /// </summary>
    public Task<StoreCheck?> CheckAsync(string checkHash, CancellationToken ct) => ReadCheckAsync("check_hash", checkHash, ct);

    public Task<StoreCheck?> CheckByCodeAsync(string codeHash, CancellationToken ct) => ReadCheckAsync("code_hash", codeHash, ct);

    /// <summary>
    /// The column name is placed in the SQL text because a parameter can stand only for a value.
    /// The age of the check is not tested: one last seen more than a day ago is still returned
    /// until a StartCheckAsync clears it.
    /// </summary>
    async Task<StoreCheck?> ReadCheckAsync(string column, string hash, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // column is one of two constants above.
        await using var cmd = Command(c, null, $"SELECT {CheckColumns} FROM store_checks WHERE {column} = @h", ("h", hash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new StoreCheck(r.GetInt64(0), r.GetString(1), r.GetInt32(2) != 0, r.GetInt32(3) != 0, r.GetInt32(4) != 0, r.GetInt64(5), r.GetInt32(6));
    }

    public Task RequestSwitchAsync(string codeHash, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        // Has an effect only if the check was started with switchAccount. Otherwise, or for an
        // unknown code, no row changes and the caller is not told.
        await using var cmd = Command(c, tx, "UPDATE store_checks SET switch_requested = 1 WHERE code_hash = @c AND switch_account = 1", ("c", codeHash));
        await cmd.ExecuteNonQueryAsync(ct);
        return true;
    }, ct);

    /// <summary>Notes a call of the check: its time and answer, and play time for the day (0 adds none).</summary>
    public Task SeenCheckAsync(string checkHash, long now, int code, long userId, string day, long playedSeconds, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        await using (var cmd = Command(c, tx, "UPDATE store_checks SET last_seen = @t, last_code = @code WHERE check_hash = @h", ("t", now), ("code", code), ("h", checkHash)))
            await cmd.ExecuteNonQueryAsync(ct);
        // Play time is kept by user and day, not by check, so it outlives the check's row and adds
        // up over several checks: 120 stored seconds and 60 more make 180. Zero or a negative
        // number adds nothing.
        if (playedSeconds > 0)
        {
            await using var add = Command(c, tx, """
                INSERT INTO store_playtime (user_id, day, seconds) VALUES (@u, @d, @s)
                ON CONFLICT (user_id, day) DO UPDATE SET seconds = store_playtime.seconds + excluded.seconds
                """, ("u", userId), ("d", day), ("s", playedSeconds));
            await add.ExecuteNonQueryAsync(ct);
        }
        return true;
    }, ct);

    /// <summary>
    /// A day without a row counts as 0 seconds. The day must be written in the same text form that
    /// SeenCheckAsync was given, since it is compared as text.
    /// </summary>
    public async Task<long> PlayedAsync(long userId, string day, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT seconds FROM store_playtime WHERE user_id = @u AND day = @d", ("u", userId), ("d", day));
        object? s = await cmd.ExecuteScalarAsync(ct);
        return s == null || s == DBNull.Value ? 0 : Convert.ToInt64(s);
    }

    public async Task<bool> HealthyAsync(CancellationToken ct)
    {
        try
        {
            await using var c = await OpenAsync(ct);
            // Looks up a single key, so the probe stays cheap however many accounts there are, yet
            // it fails if the database cannot be reached or the table does not exist.
            await using var cmd = Command(c, null, "SELECT COUNT(*) FROM store_users WHERE id = 0");
            await cmd.ExecuteScalarAsync(ct);
            return true;
        }
        catch (DbException) { return false; }
    }

    // ---- plumbing ----

    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) =>
        DbWrite.RunAsync(WriteGate, OpenAsync, BeginWriteAsync, work, ct);

    /// <summary>
    /// For statements without parameters whose result does not matter, as in InitAsync. It runs in
    /// the caller's transaction and leaves the commit to the caller.
    /// </summary>
    static async Task ExecAsync(DbConnection c, DbTransaction tx, string sql, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, sql);
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
