using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace CritterCrate.Server;

/// <summary>
/// Places and top lists from Redis, one sorted set per board, beside the SQL record. The record is written first and
/// stays the truth: Redis follows each committed row, is rebuilt from the record when it is empty, was lost or missed
/// writes, and while it is down, slow or rebuilding the answers come from SQL, never an error.
/// A member is the row's tie-break (earlier reached first, then the lower id) in text that sorts the other way, so
/// ZREVRANK and ZREVRANGE give the record's order; only a better value replaces a row's member (ZADD GT).
/// </summary>
public sealed class RedisRankIndex : IRankStore, IRankStoreStatus, ISharedLimits, IRankPages, IRankLastUploads
{
    /// <summary>Keeps a row's better value: a raise replaces its member, anything else leaves it. The rank (from 0)
    /// of the row, or -1 while the board is not built (the caller then answers from SQL).</summary>
    const string FollowScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        local cur = ARGV[3]
        if old then
          local s = redis.call('ZSCORE', KEYS[1], old)
          if s and tonumber(s) >= tonumber(ARGV[2]) then cur = old else redis.call('ZREM', KEYS[1], old) end
        end
        local changed = false
        if cur == ARGV[3] and old ~= ARGV[3] then
          redis.call('ZADD', KEYS[1], 'GT', ARGV[2], ARGV[3])
          redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
          changed = true
        end
        local had = redis.call('HGET', KEYS[3], ARGV[1])
        if (ARGV[5] == '1' and not had) or (ARGV[5] ~= '1' and had ~= ARGV[4]) then
          redis.call('HSET', KEYS[3], ARGV[1], ARGV[4])
          changed = true
        end
        local rank = redis.call('ZREVRANK', KEYS[1], cur)
        if changed and rank < tonumber(ARGV[6]) then redis.call('INCR', KEYS[5]) end
        if redis.call('EXISTS', KEYS[4]) == 0 then return -1 end
        return rank
        """;
    const char Sep = '\u001F';
    const int LoadBatch = 2000;

    readonly SqlRankStore record;
    readonly RankServerOptions o;
    readonly ConnectionMultiplexer redis;
    readonly TimeSpan timeout;
    readonly ConcurrentDictionary<string, Task> rebuilding = new();
    ILogger? log;
    int down, dirty;
    long retryAt;
    const int RetryMs = 1000;

    public RedisRankIndex(SqlRankStore record, RankServerOptions o)
    {
        this.record = record;
        this.o = o;
        timeout = TimeSpan.FromMilliseconds(o.redisTimeoutMs);
        var c = ConfigurationOptions.Parse(o.redis);
        c.AbortOnConnectFail = false;
        c.ConnectTimeout = Math.Max(1000, o.redisTimeoutMs);
        c.AsyncTimeout = o.redisTimeoutMs;
        c.SyncTimeout = o.redisTimeoutMs;
        c.ConnectRetry = 1;
        c.ClientName = "crittercrate-rank";
        redis = ConnectionMultiplexer.Connect(c);
    }

    public string? status => Volatile.Read(ref down) == 1 ? "index: redis unavailable, places from SQL"
        : !rebuilding.IsEmpty ? "index: redis rebuilding, places from SQL" : null;

    public void UseLog(ILogger log) => this.log = log;

    static RedisKey Key(string kind, string board) => $"cc:{kind}:{{{board}}}";
    /// <summary>The set, row members, row data, the built mark, and the version raised by every change that can show in a
    /// list (never deleted, so a list kept from before a rebuild is never taken for current).</summary>
    static RedisKey[] Keys(string board) => [Key("rank", board), Key("rankrow", board), Key("rankdata", board), Key("rankbuilt", board), Key("rankversion", board)];

    sealed record Top(long version, int count, List<RankRow> rows);
    readonly ConcurrentDictionary<string, Top> tops = new();

    /// <summary>Sorts the other way round from (reached, id), fixed width.</summary>
    static string Member(long reached, long id) =>
        (long.MaxValue - reached).ToString("x16", CultureInfo.InvariantCulture) + (long.MaxValue - id).ToString("x16", CultureInfo.InvariantCulture);

    static long IdOf(string member) => long.MaxValue - long.Parse(member.AsSpan(16), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    static RedisValue[] Args(StoredRank r, bool load) =>
        [r.id, r.value, Member(r.reached, r.id), r.platform + Sep + r.name + Sep + r.avatar, load ? "1" : "0", SqlRankStore.ListedDepth];

    IDatabase Db => redis.GetDatabase();

    /// <summary>The work's value, or null when Redis failed or took too long (logged once per outage).</summary>
    async Task<T?> TryAsync<T>(Func<IDatabase, Task<T>> work) where T : class?
    {
        // While it is down, one request a second tries it; the others go straight to SQL instead of waiting out the timeout.
        if (Volatile.Read(ref down) == 1)
        {
            long now = Environment.TickCount64, at = Volatile.Read(ref retryAt);
            if (now < at || Interlocked.CompareExchange(ref retryAt, now + RetryMs, at) != at) return null;
        }
        try
        {
            var v = await work(Db).WaitAsync(timeout);
            if (Interlocked.Exchange(ref down, 0) == 1)
            {
                log?.LogWarning("redis answers again");
                // What it missed meanwhile is in the record only: every board is built anew.
                if (Interlocked.Exchange(ref dirty, 0) == 1) foreach (var b in AllBoards()) StartRebuild(b, force: true);
            }
            return v;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Interlocked.Exchange(ref dirty, 1);
            Volatile.Write(ref retryAt, Environment.TickCount64 + RetryMs);
            if (Interlocked.Exchange(ref down, 1) == 0)
                log?.LogWarning("redis unavailable, places from SQL until it answers: {error}", e.GetType().Name);
            return null;
        }
    }

    IEnumerable<string> AllBoards() => o.boards.Keys.Concat(o.timeBoards?.Keys ?? Enumerable.Empty<string>());

    /// <summary>The record's tables; then each board whose index is empty or was lost is built in the background.</summary>
    public async Task InitAsync(CancellationToken ct)
    {
        await record.InitAsync(ct);
        foreach (var b in AllBoards()) StartRebuild(b, force: false);
    }

    /// <summary>The record takes the row (and its counts, for the SQL places of a fallback); the place comes from Redis,
    /// and only when Redis cannot give it is it read from the record.</summary>
    public async Task<long> UploadAsync(RankUpload u, CancellationToken ct)
    {
        var (place, row, listed) = await record.WriteRowAsync(u, ct);
        if (row is not { } r) return place;
        var rank = await TryAsync(db => db.ScriptEvaluateAsync(FollowScript, Keys(u.board), Args(r, false)));
        long k = rank == null ? -1 : (long)rank;
        if (rank != null && k < 0) StartRebuild(u.board, force: false);
        place = k >= 0 ? k + 1 : await record.PlaceOfAsync(u.board, r, ct);
        if (listed && place <= SqlRankStore.ListedDepth) await record.ListedChangedAsync(u.board, ct);
        return place;
    }

    /// <summary>The version is read before the rows: rows newer than their version only make the next call read again.</summary>
    public async Task<IReadOnlyList<RankRow>> TopAsync(string board, int count, CancellationToken ct)
    {
        var keys = Keys(board);
        var got = await TryAsync<Top?>(async db =>
        {
            var batch = db.CreateBatch();
            var built = batch.KeyExistsAsync(keys[3]);
            var version = batch.StringGetAsync(keys[4]);
            batch.Execute();
            if (!await built) return null;
            long v = (long?)await version ?? 0;
            if (tops.TryGetValue(board, out var had) && had.version == v && had.count == count) return had;
            var entries = await db.SortedSetRangeByRankWithScoresAsync(keys[0], 0, count - 1, Order.Descending);
            var data = await db.HashGetAsync(keys[2], entries.Select(e => (RedisValue)IdOf(e.Element!)).ToArray());
            var rows = new List<RankRow>(entries.Length);
            for (int i = 0; i < entries.Length; i++)
            {
                var parts = ((string?)data[i] ?? "").Split(Sep);
                if (parts.Length != 3) return null;
                rows.Add(new RankRow(parts[0], parts[1], (int)entries[i].Score, parts[2]));
            }
            var top = new Top(v, count, rows);
            tops[board] = top;
            return top;
        });
        if (got != null) return got.rows;
        // Down, not built, or an entry without its row data: the record answers, and a missing board is built meanwhile.
        if (Volatile.Read(ref down) == 0) StartRebuild(board, force: false);
        return await record.TopAsync(board, count, ct);
    }

    /// <summary>From the record: Redis keeps no index by name.</summary>
    public Task<long> PlaceAsync(string board, string platform, string name, CancellationToken ct) => record.PlaceAsync(board, platform, name, ct);

    public async Task ImportAsync(string board, IReadOnlyList<RankUpload> rows, CancellationToken ct)
    {
        await record.ImportAsync(board, rows, ct);
        await RebuildAsync(board, force: true, ct);
    }

    public Task<bool> HealthyAsync(CancellationToken ct) => record.HealthyAsync(ct);

    /// <summary>From the record: Redis keeps no upload times.</summary>
    public Task<LastUpload> LastUploadAsync(string board, string platform, string name, CancellationToken ct) =>
        record.LastUploadAsync(board, platform, name, ct);

    /// <summary>Boards this server must build anew (it missed writes to them): a rebuild already running, here or on
    /// another server, may have read the record before those writes, so another one follows it.</summary>
    readonly ConcurrentDictionary<string, bool> again = new();

    void StartRebuild(string board, bool force)
    {
        if (force) again[board] = true;
        if (rebuilding.ContainsKey(board)) return;
        var t = new TaskCompletionSource();
        if (!rebuilding.TryAdd(board, t.Task)) return;
        _ = Task.Run(async () =>
        {
            try
            {
                do await RebuildAsync(board, again.TryRemove(board, out _), CancellationToken.None);
                while (again.ContainsKey(board));
            }
            catch (Exception e) { log?.LogWarning("redis: board not rebuilt: {error}", e.GetType().Name + ": " + e.Message); }
            finally { rebuilding.TryRemove(board, out _); t.SetResult(); }
            // Asked for again between the last look and leaving.
            if (again.ContainsKey(board) && Volatile.Read(ref down) == 0) StartRebuild(board, force: false);
        });
    }

    static readonly TimeSpan BuildLock = TimeSpan.FromMinutes(10);

    /// <summary>Empties the board's keys, then loads the record's rows; rows that uploads bring meanwhile are kept
    /// (a load never lowers a value or overwrites newer row data). One server at a time per board: a forced build waits
    /// for another server's to end and then runs, since that one may have read the record before this server's writes.</summary>
    public async Task RebuildAsync(string board, bool force, CancellationToken ct)
    {
        var keys = Keys(board);
        var db = Db;
        RedisKey lockKey = Key("rankbuilding", board);
        string me = Guid.NewGuid().ToString("N");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!await db.StringSetAsync(lockKey, me, BuildLock, When.NotExists))
        {
            if (!force || waited.Elapsed > BuildLock) return;
            await Task.Delay(100, ct);
        }
        try
        {
            if (!force && await db.KeyExistsAsync(keys[3])) return;
            await db.KeyDeleteAsync(keys[..4]);
            long n = 0;
            var batch = new List<Task>(LoadBatch);
            await foreach (var r in record.BoardRowsAsync(board, ct))
            {
                batch.Add(db.ScriptEvaluateAsync(FollowScript, keys, Args(r, true)));
                if (batch.Count == LoadBatch) { await Task.WhenAll(batch); batch.Clear(); }
                n++;
            }
            await Task.WhenAll(batch);
            await db.StringSetAsync(keys[3], n);
            await db.StringIncrementAsync(keys[4]);
            log?.LogInformation("redis: board {board} built from the record ({rows} rows)", board, n);
        }
        finally
        {
            if ((string?)await db.StringGetAsync(lockKey) == me) await db.KeyDeleteAsync(lockKey);
        }
    }

    /// <summary>Waits for the rebuilds running now (tests and the bench).</summary>
    public Task Rebuilt() => Task.WhenAll(rebuilding.Values);

    // The web page reads the record.
    public Task<IReadOnlyList<RankRow>> PageAsync(string board, int offset, int count, CancellationToken ct) => record.PageAsync(board, offset, count, ct);
    public Task<(long place, IReadOnlyList<RankRow> rows, int at)?> AroundAsync(string board, string name, int around, CancellationToken ct) =>
        record.AroundAsync(board, name, around, ct);

    // The limits, one atomic script per check, shared by every server on this Redis; while it is down, the record's
    // counters (shared by every server over the record) stand in.
    const string HitScript = """
        local n = redis.call('INCR', KEYS[1])
        if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end
        return n
        """;
    const string FailScript = """
        local last = tonumber(redis.call('HGET', KEYS[1], 'last') or '0')
        if last < tonumber(ARGV[2]) then redis.call('HSET', KEYS[1], 'n', 1) else redis.call('HINCRBY', KEYS[1], 'n', 1) end
        redis.call('HSET', KEYS[1], 'last', ARGV[1])
        redis.call('PEXPIRE', KEYS[1], ARGV[3])
        return tonumber(redis.call('HGET', KEYS[1], 'n'))
        """;

    public async Task<long> HitAsync(string key, long start, long end, CancellationToken ct)
    {
        RedisKey k = "cc:hit:" + start.ToString(CultureInfo.InvariantCulture) + ":" + key;
        // Kept for one window's length: Redis's clock need not agree with ours.
        var n = await TryAsync(db => db.ScriptEvaluateAsync(HitScript, [k], [end - start]));
        return n != null ? (long)n : await record.HitAsync(key, start, end, ct);
    }

    public async Task<(int failures, long last)> FailuresAsync(string key, CancellationToken ct)
    {
        var got = await TryAsync(db => db.HashGetAsync("cc:fail:" + key, ["n", "last"]));
        if (got == null) return await record.FailuresAsync(key, ct);
        return got[0].IsNull ? (0, 0) : ((int)got[0], (long)got[1]);
    }

    public async Task<int> FailAsync(string key, long now, long forgetBefore, CancellationToken ct)
    {
        var n = await TryAsync(db => db.ScriptEvaluateAsync(FailScript, ["cc:fail:" + key], [now, forgetBefore, now - forgetBefore]));
        return n != null ? (int)n : await record.FailAsync(key, now, forgetBefore, ct);
    }

    public async Task ClearAsync(string key, CancellationToken ct)
    {
        if (await TryAsync(async db => (object)await db.KeyDeleteAsync("cc:fail:" + key)) == null) await record.ClearAsync(key, ct);
    }

    public async ValueTask DisposeAsync()
    {
        try { await Task.WhenAll(rebuilding.Values).WaitAsync(TimeSpan.FromSeconds(5)); } catch (TimeoutException) { }
        await redis.DisposeAsync();
        await record.DisposeAsync();
    }
}
