using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CritterCrate.Protocol;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Xunit;

namespace CritterCrate.Server.Tests;

/// <summary>The Redis rank index against a real Redis, over both records.</summary>
public class RedisIndexTests
{
    /// <summary>A board of this test's own, so tests share one Redis without meeting.</summary>
    static string NewBoard() => "b" + Guid.NewGuid().ToString("N")[..12];

    static Action<RankServerOptions> WithRedis(string redis, string board, Action<ILoggingBuilder> logs = null) => o =>
    {
        o.redis = redis;
        o.boards = new() { [board] = 1_000_000 };
        o.timeBoards = new() { [board + "_t"] = 360000 };
        o.uploadsPerWindow = 100_000;
        o.storeService = false;
        if (logs != null) o.configureLogging = logs;
    };

    /// <summary>Each row's place as a plain COUNT over the record: rows above, then earlier ties.</summary>
    static long CountPlace(List<StoredRow> rows, StoredRow r) =>
        1 + rows.Count(x => x.board == r.board && (x.value > r.value || (x.value == r.value && x.reachedAt < r.reachedAt)));

    /// <summary>Uploads of random values under n/2 names; adds the best acknowledged value of each name to best.</summary>
    static async Task UploadMany(RankClient c, string board, int n, int seed, Dictionary<string, int> best = null)
    {
        var rng = new Random(seed);
        for (int i = 0; i < n; i++)
        {
            string name = "p" + rng.Next(Math.Max(1, n / 2));
            int value = rng.Next(1, 50);
            var a = await c.PostAsync("/uprank.php", RankClient.Upload(name, value.ToString(), board: board));
            Assert.Equal(HttpStatusCode.OK, a.status);
            Assert.NotNull(PlaceReply.Parse(a.body)?.place);
            if (best != null) best[name] = Math.Max(best.GetValueOrDefault(name), value);
        }
    }

    /// <summary>Every row's place (asked by an upload of 0, which changes nothing) equals a plain COUNT over the
    /// record, and the list is the record's first rows.</summary>
    static async Task AssertPlacesAndTop(TestStore db, RankClient c, string board)
    {
        var rows = (await db.RowsAsync()).Where(r => r.board == board).ToList();
        foreach (var r in rows)
            Assert.Equal(CountPlace(rows, r) + "@success", (await c.PostAsync("/uprank.php", RankClient.Upload(r.name, "0", board: board))).body);
        var list = BoardReply.Rows((await c.PostAsync("/loadrank.php", RankClient.List(board: board))).body)
            .Select(r => r.Split(';')[0].Split('#')[2] + "=" + r.Split(';')[1]).ToList();
        Assert.Equal(rows.Take(50).Select(r => r.name + "=" + r.value), list);
    }

    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task RedisAnswersThePlacesAndTopOfTheRecord(string store)
    {
        string redis = TestStore.Redis();
        await using var db = await TestStore.CreateAsync(store);
        string board = NewBoard();
        await using var server = await db.StartAsync(WithRedis(redis, board));
        var index = (RedisRankIndex)server.store;
        await index.Rebuilt();
        using var c = new RankClient(server.address);
        await UploadMany(c, board, 160, 1);
        await AssertPlacesAndTop(db, c, board);

        // The answers came from Redis: it holds every row, one member each, at its best value.
        await using var r = await ConnectionMultiplexer.ConnectAsync(redis);
        var rows = (await db.RowsAsync()).Where(x => x.board == board).ToList();
        var z = await r.GetDatabase().SortedSetRangeByRankWithScoresAsync($"cc:rank:{{{board}}}", 0, -1, Order.Descending);
        Assert.Equal(rows.Select(x => (double)x.value), z.Select(e => e.Score));
        Assert.Null(server.store is IRankStoreStatus s ? s.status : "no status");

        // A time board: the lower time first, through the same index.
        foreach (var (name, t, expected) in new[] { ("a", "500", "1@success"), ("b", "300", "1@success"), ("a", "200", "1@success"), ("b", "900", "2@success") })
            Assert.Equal(expected, (await c.PostAsync("/uprank.php", RankClient.Upload(name, t, board: board + "_t"))).body);
        Assert.Equal("success@1#kb#a;200;;@2#kb#b;300;;@", (await c.PostAsync("/loadrank.php", RankClient.List(board: board + "_t"))).body);
    }

    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task ALostIndexIsRebuiltFromTheRecordAndAnswersFromSqlMeanwhile(string store)
    {
        string redis = TestStore.Redis();
        await using var db = await TestStore.CreateAsync(store);
        string board = NewBoard();
        // Rows in the record before any server with Redis ran: the first start builds the board.
        await using (var plain = await db.StartAsync(o => { WithRedis(redis, board)(o); o.redis = ""; }))
        using (var c0 = new RankClient(plain.address))
            await UploadMany(c0, board, 60, 2);
        await using var server = await db.StartAsync(WithRedis(redis, board));
        var index = (RedisRankIndex)server.store;
        await index.Rebuilt();
        await using var r = await ConnectionMultiplexer.ConnectAsync(redis);
        var rdb = r.GetDatabase();
        Assert.Equal((await db.RowsAsync()).Count(x => x.board == board), await rdb.SortedSetLengthAsync($"cc:rank:{{{board}}}"));

        // Lost (as after a restart without a save): the next requests answer from SQL and start a rebuild.
        await rdb.KeyDeleteAsync([$"cc:rank:{{{board}}}", $"cc:rankrow:{{{board}}}", $"cc:rankdata:{{{board}}}", $"cc:rankbuilt:{{{board}}}"]);
        using var c = new RankClient(server.address);
        await UploadMany(c, board, 40, 3);
        await index.Rebuilt();
        await UploadMany(c, board, 40, 4);
        await AssertPlacesAndTop(db, c, board);
        Assert.Equal((await db.RowsAsync()).Count(x => x.board == board), await rdb.SortedSetLengthAsync($"cc:rank:{{{board}}}"));
    }

    [Fact]
    public async Task ADownRedisMeansSqlPlacesLoggedOnceAndShownInHealth()
    {
        await using var db = await TestStore.CreateAsync(TestStore.Sqlite);
        var lines = new ConcurrentQueue<string>();
        string board = NewBoard();
        await using var server = await db.StartAsync(WithRedis("127.0.0.1:" + FreePort(), board, b => b.AddProvider(new Lines(lines))));
        using var c = new RankClient(server.address);
        await UploadMany(c, board, 30, 6);
        await AssertPlacesAndTop(db, c, board);
        var health = await c.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.status);
        Assert.Equal("ok\nindex: redis unavailable, places from SQL", health.body);
        Assert.Single(lines, l => l.Contains("redis unavailable"));
        Assert.DoesNotContain(lines, l => l.Contains("/uprank.php 5"));
    }

    [SkippableFact]
    public async Task ServersOnOneRedisShareTheLimitsEvenOverSeparateRecords()
    {
        string redis = TestStore.Redis();
        await using var dbA = await TestStore.CreateAsync(TestStore.Sqlite);
        await using var dbB = await TestStore.CreateAsync(TestStore.Sqlite);
        // A time of this test's own, so its counters meet no other test's in the shared Redis.
        var clock = new ManualClock { now = new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero) + TimeSpan.FromMinutes(Random.Shared.Next(1_000_000)) };
        string board = NewBoard();
        void Options(RankServerOptions o)
        {
            WithRedis(redis, board)(o);
            o.uploadsPerWindow = 5;
            o.storeService = true;
            o.kdfIterations = RankServerOptions.MinKdfIterations;
            o.clock = clock;
        }
        await using var a = await dbA.StartAsync(Options);
        await using var b = await dbB.StartAsync(Options);
        using var toA = new RankClient(a.address, IPAddress.Parse("127.0.0.2"));
        using var toB = new RankClient(b.address, IPAddress.Parse("127.0.0.2"));
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 10; i++) statuses.Add((await (i % 2 == 0 ? toA : toB).PostAsync("/uprank.php", RankClient.Upload("u" + i, "1", board: board))).status);
        Assert.Equal(5, statuses.Count(x => x == HttpStatusCode.OK));
        Assert.Equal(5, (await dbA.RowsAsync()).Count + (await dbB.RowsAsync()).Count);

        // Wrong passwords at one server back the account off at the other.
        string nick = "n" + Guid.NewGuid().ToString("N")[..10];
        async Task<Answer> SignIn(RankClient c, RunningRankServer s, string password)
        {
            var start = await c.PostAsync("/store/login/start", RankClient.Form(("client_id", "critters")));
            string code = System.Text.RegularExpressions.Regex.Match(start.body, "code=([^&\"]+)").Groups[1].Value;
            return await c.PostAsync("/store/login", RankClient.Form(("code", code), ("lang", "en"), ("action", "signin"), ("nickname", nick), ("password", password)));
        }
        for (int i = 0; i < 3; i++) Assert.Contains("Wrong nickname", (await SignIn(toA, a, "guessguess" + i)).body);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn(toB, b, "anything1")).status);
    }

    /// <summary>A Redis of this test's own, killed and started again during uploads.</summary>
    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task RedisKilledAndRestartedLosesNoAcknowledgedUpload(string store)
    {
        TestStore.Redis();
        await using var db = await TestStore.CreateAsync(store);
        int port = FreePort();
        string board = NewBoard();
        using var first = StartRedis(port);
        await using var server = await db.StartAsync(WithRedis("127.0.0.1:" + port, board));
        var index = (RedisRankIndex)server.store;
        await index.Rebuilt();
        using var c = new RankClient(server.address);
        var best = new Dictionary<string, int>();
        await UploadMany(c, board, 40, 7, best);
        first.Kill();
        await first.WaitForExitAsync();
        await UploadMany(c, board, 40, 8, best);
        Assert.Contains("redis unavailable", (await c.GetAsync("/health")).body);
        using var second = StartRedis(port);
        try
        {
            // It comes back empty: uploads go on; the first that reaches it starts the rebuild.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while ((await c.GetAsync("/health")).body != "ok")
            {
                Assert.True(DateTime.UtcNow < deadline, "the index never came back");
                await UploadMany(c, board, 4, 9, best);
                await index.Rebuilt();
            }
            await UploadMany(c, board, 20, 99, best);
            Assert.Equal(best.OrderBy(b => b.Key).Select(b => b.Key + "=" + b.Value),
                (await db.RowsAsync()).Where(x => x.board == board).OrderBy(x => x.name).Select(x => x.name + "=" + x.value));
            await AssertPlacesAndTop(db, c, board);
            await using var r = await ConnectionMultiplexer.ConnectAsync("127.0.0.1:" + port);
            Assert.Equal((await db.RowsAsync()).Count(x => x.board == board), await r.GetDatabase().SortedSetLengthAsync($"cc:rank:{{{board}}}"));
        }
        finally { second.Kill(); }
    }

    /// <summary>Two servers miss writes while Redis is down; when it is back, a rebuild is already running elsewhere (the
    /// test holds the build lock, as a third server whose read of the record came before those writes). Each server
    /// builds the board again after it instead of taking that one for its own.</summary>
    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task ServersThatMissedWritesBuildAgainAfterARebuildRunningElsewhere(string store)
    {
        TestStore.Redis();
        await using var db = await TestStore.CreateAsync(store);
        int port = FreePort();
        string board = NewBoard();
        using var first = StartRedis(port);
        await using var a = await db.StartAsync(WithRedis("127.0.0.1:" + port, board));
        await using var b = await db.StartAsync(WithRedis("127.0.0.1:" + port, board));
        await ((RedisRankIndex)a.store).Rebuilt();
        await ((RedisRankIndex)b.store).Rebuilt();
        using var toA = new RankClient(a.address);
        using var toB = new RankClient(b.address);
        await UploadMany(toA, board, 20, 10);
        first.Kill();
        await first.WaitForExitAsync();
        await UploadMany(toA, board, 20, 11);
        await UploadMany(toB, board, 20, 12);
        using var second = StartRedis(port);
        try
        {
            await using var r = await ConnectionMultiplexer.ConnectAsync("127.0.0.1:" + port);
            var rdb = r.GetDatabase();
            Assert.True(await rdb.StringSetAsync($"cc:rankbuilding:{{{board}}}", "elsewhere", TimeSpan.FromMinutes(1)));
            // Each server finds Redis again (one try a second) and waits for the running build.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            foreach (var (c, s) in new[] { (toA, a), (toB, b) })
                while ((await c.GetAsync("/health")).body != "ok\nindex: redis rebuilding, places from SQL")
                {
                    Assert.True(DateTime.UtcNow < deadline, "a server never found Redis again");
                    await c.PostAsync("/uprank.php", RankClient.Upload("p0", "0", board: board));
                    await Task.Delay(100);
                }
            // The build elsewhere ends, with what it read: nothing.
            await rdb.StringSetAsync($"cc:rankbuilt:{{{board}}}", 0);
            await rdb.KeyDeleteAsync($"cc:rankbuilding:{{{board}}}");
            await ((RedisRankIndex)a.store).Rebuilt();
            await ((RedisRankIndex)b.store).Rebuilt();
            Assert.Equal((await db.RowsAsync()).Count(x => x.board == board), await rdb.SortedSetLengthAsync($"cc:rank:{{{board}}}"));
            await AssertPlacesAndTop(db, toB, board);
        }
        finally { second.Kill(); }
    }

    static Process StartRedis(int port)
    {
        var p = Process.Start(new ProcessStartInfo("redis-server", ["--bind", "127.0.0.1", "--port", port.ToString(), "--save", "", "--appendonly", "no"])
        { RedirectStandardOutput = true, UseShellExecute = false })!;
        // Ready when it says so on its log.
        var ready = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains("Ready to accept connections")) ready.TrySetResult(); };
        p.BeginOutputReadLine();
        Assert.True(ready.Task.Wait(TimeSpan.FromSeconds(30)), "redis-server did not start");
        return p;
    }

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
