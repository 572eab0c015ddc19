using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using CritterCrate.Protocol;
using Xunit;

namespace CritterCrate.Server.Tests;

public class LimitTests
{
    static RankClient From(RunningRankServer s, string ip, string forwarded = null)
    {
        var c = new RankClient(s.address, IPAddress.Parse(ip));
        if (forwarded != null) c.headers["X-Forwarded-For"] = forwarded;
        return c;
    }

    static async Task<string> StartLogin(RunningRankServer s)
    {
        using var c = From(s, "127.0.0.9");
        var a = await c.PostAsync("/store/login/start", RankClient.Form(("client_id", "critters")));
        Assert.Equal(HttpStatusCode.OK, a.status);
        return Regex.Match(JsonNode.Parse(a.body)!["url"]!.ToString(), "code=([^&]+)").Groups[1].Value;
    }

    static Task<Answer> Page(RankClient c, string code, string action, string nickname, string password) =>
        c.PostAsync("/store/login", RankClient.Form(("code", code), ("lang", "en"), ("action", action), ("nickname", nickname),
            ("password", password), ("password2", password)));

    static void Options(RankServerOptions o, ManualClock clock)
    {
        o.clock = clock;
        o.kdfIterations = RankServerOptions.MinKdfIterations;
    }

    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task TwoServersOverOneStoreAllowTheLimitOnce(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        var clock = new ManualClock();
        void Limit(RankServerOptions o) { Options(o, clock); o.uploadsPerWindow = 5; o.loginAttempts = 3; }
        await using var a = await db.StartAsync(Limit);
        await using var b = await db.StartAsync(Limit);
        using var toA = From(a, "127.0.0.2");
        using var toB = From(b, "127.0.0.2");
        var answers = new List<Answer>();
        for (int i = 0; i < 10; i++) answers.Add(await (i % 2 == 0 ? toA : toB).PostAsync("/uprank.php", RankClient.Upload("u" + i, "1")));
        Assert.Equal(5, answers.Count(x => x.status == HttpStatusCode.OK));
        Assert.All(answers.Skip(5), x => Assert.Equal(HttpStatusCode.TooManyRequests, x.status));
        Assert.Equal(5, (await db.RowsAsync()).Count);
        using (var other = From(b, "127.0.0.3"))
            Assert.Equal(HttpStatusCode.OK, (await other.PostAsync("/uprank.php", RankClient.Upload("calm", "1"))).status);

        // Sign-ins at one account from one address: the limit once over both servers.
        string code = await StartLogin(a);
        var tries = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++) tries.Add((await Page(i % 2 == 0 ? toA : toB, code, "signin", "Nobody", "wrongwrong")).status);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], tries);
    }

    public static IEnumerable<object[]> StoresWithAndWithoutRedis =>
        [[TestStore.Sqlite, false], [TestStore.Postgres, false], [TestStore.Sqlite, true], [TestStore.Postgres, true]];

    /// <summary>Four servers over one store (and one Redis): a burst at once, spread over all of them, gets each limit
    /// once in total, counted by the accepted answers.</summary>
    [SkippableTheory, MemberData(nameof(StoresWithAndWithoutRedis))]
    public async Task FourServersAllowEachLimitOnceInABurst(string store, bool redis)
    {
        string redisAddress = redis ? TestStore.Redis() : "";
        await using var db = await TestStore.CreateAsync(store);
        // A time of this test's own, so its counters meet no other test's in a shared Redis.
        var clock = new ManualClock { now = new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero) + TimeSpan.FromMinutes(Random.Shared.Next(1_000_000)) };
        const int uploads = 6, signIns = 2;
        // Accounts of this test's own too: failures per account outlive a window in a shared Redis.
        string me = Guid.NewGuid().ToString("N")[..8];
        var servers = new List<RunningRankServer>();
        try
        {
            // Eight pools on one PostgreSQL (ranks and the store service, four times) stay within its connections.
            for (int i = 0; i < 4; i++)
                servers.Add(await db.StartAsync(o =>
                {
                    Options(o, clock);
                    o.uploadsPerWindow = uploads;
                    o.loginAttempts = signIns;
                    o.redis = redisAddress;
                    // Password checks keep the cores busy; a slow Redis answer would hand a count to the store's counters.
                    o.redisTimeoutMs = 10_000;
                    if (store == TestStore.Postgres) o.connectionString += ";Maximum Pool Size=8";
                }));
            var clients = new List<RankClient>();
            RankClient Client(int server, string ip) { var c = From(servers[server % 4], ip); clients.Add(c); return c; }
            try
            {
                async Task<List<Answer>> Burst(string ip, int n, Func<RankClient, int, Task<Answer>> send)
                {
                    var to = Enumerable.Range(0, 4).Select(s => Client(s, ip)).ToArray();
                    return (await Task.WhenAll(Enumerable.Range(0, n).Select(i => send(to[i % 4], i)))).ToList();
                }
                int Accepted(List<Answer> a) => a.Count(x => x.status == HttpStatusCode.OK);
                void OthersRefused(List<Answer> a) => Assert.All(a.Where(x => x.status != HttpStatusCode.OK), x => Assert.Equal(HttpStatusCode.TooManyRequests, x.status));

                var up = await Burst("127.0.0.2", 4 * uploads, (c, i) => c.PostAsync("/uprank.php", RankClient.Upload("u" + i, "1")));
                Assert.Equal(uploads, Accepted(up));
                OthersRefused(up);
                Assert.Equal(uploads, (await db.RowsAsync()).Count);

                // Sign-ins at one account from one address (fewer than the free failures, so no backoff meets them).
                string code = await StartLogin(servers[0]);
                var one = await Burst("127.0.0.3", 4 * signIns, (c, i) => Page(c, code, "signin", "Meg" + me, "wrongwrong" + i));
                Assert.Equal(signIns, Accepted(one));
                OthersRefused(one);
                Assert.All(one.Where(x => x.status == HttpStatusCode.OK), x => Assert.Contains("Wrong nickname or password.", x.body));

                // Sign-ins from one address over many accounts: ten times as many, in all.
                var many = await Burst("127.0.0.4", 40 * signIns, (c, i) => Page(c, code, "signin", "Nick" + i + me, "wrongwrong"));
                Assert.Equal(10 * signIns, Accepted(many));
                OthersRefused(many);

                // One account from many addresses at once: its free failures once over all servers, then it waits.
                var spread = (await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
                    Page(Client(i, "127.0.5." + (i + 1)), code, "signin", "Zed" + me, "wrongwrong")))).ToList();
                Assert.Equal(Limits.FreeFailures, Accepted(spread));
                OthersRefused(spread);
            }
            finally { foreach (var c in clients) c.Dispose(); }
        }
        finally { foreach (var s in servers) await s.DisposeAsync(); }
    }

    [Fact]
    public async Task ForwardedAddressesCountOnlyFromTrustedProxies()
    {
        await using var db = await TestStore.CreateAsync(TestStore.Sqlite);
        var clock = new ManualClock();
        await using var server = await db.StartAsync(o => { Options(o, clock); o.uploadsPerWindow = 2; o.trustedProxies = ["127.0.0.2", "10.0.0.0/8"]; });
        await using var plain = await db.StartAsync(o => { Options(o, clock); o.uploadsPerWindow = 2; o.sharedLimits = false; });
        // (server, peer, X-Forwarded-For, expected statuses of three uploads)
        (RunningRankServer s, string peer, string forwarded, int[] expected)[] cases =
        [
            (server, "127.0.0.2", "203.0.113.7", [200, 200, 429]),          // from the proxy: the named client
            (server, "127.0.0.2", "203.0.113.8", [200, 200, 429]),          // another client behind it has its own bucket
            (server, "127.0.0.2", "198.51.100.1, 10.1.2.3", [200, 200, 429]), // through two trusted proxies
            (server, "127.0.0.2", "203.0.113.7, 198.51.100.5", [200, 200, 429]), // the client's own claim is not trusted
            (server, "127.0.0.2", "198.51.100.5", [429, 429, 429]),         // ... its address is the one the proxy saw
            (server, "127.0.0.3", "203.0.113.20", [200, 200, 429]),         // from an untrusted peer the header is ignored
            (server, "127.0.0.3", "203.0.113.21", [429, 429, 429]),         // so a new claim gives no new bucket
            (plain, "127.0.0.4", "203.0.113.30", [200, 200, 429]),          // without trusted proxies nobody is
            (plain, "127.0.0.4", "203.0.113.31", [429, 429, 429]),
        ];
        int n = 0;
        foreach (var (s, peer, forwarded, expected) in cases)
        {
            using var c = From(s, peer, forwarded);
            var got = new List<int>();
            for (int i = 0; i < 3; i++) got.Add((int)(await c.PostAsync("/uprank.php", RankClient.Upload("p" + n++, "1"))).status);
            Assert.True(expected.SequenceEqual(got), $"{peer} {forwarded}: {string.Join(',', got)}");
        }
        Assert.Throws<RankServerOptionsException>(() => db.Options(o => o.trustedProxies = ["10.0.0.0/33"]).Validate());
        Assert.Equal(["10.0.0.0/8", "::1/128"], RankServerOptions.FromArgs(["--trusted-proxies", "10.0.0.0/8, ::1"], _ => null).ProxyNetworks().Select(x => x.ToString()));
    }

    static int RetryAfter(Answer a) => a.status == HttpStatusCode.TooManyRequests ? (int)a.message.Headers.RetryAfter!.Delta!.Value.TotalSeconds : 0;

    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task WrongPasswordsBackAnAccountOffFromEveryAddressButNotOthers(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        var clock = new ManualClock();
        await using var server = await db.StartAsync(o => { Options(o, clock); o.loginAttempts = 4; });
        using var owner = From(server, "127.0.0.2");
        Assert.Contains("You are signed in", (await Page(owner, await StartLogin(server), "create", "Meg", "rightright")).body);
        Assert.Contains("You are signed in", (await Page(owner, await StartLogin(server), "create", "Ann", "annsannsann")).body);

        // Guesses from a new address each: three cost nothing, then each doubles the wait, up to a minute, for
        // every address, the right password too; a try while waiting is not checked and not counted.
        string code = await StartLogin(server);
        async Task Guess(int i)
        {
            using var g = From(server, "127.0.1." + i);
            Assert.Contains("Wrong nickname or password.", (await Page(g, code, "signin", "meg", $"guess{i}xxxx")).body);
        }
        for (int i = 1; i <= 3; i++) await Guess(i);
        var waits = new List<int>();
        for (int i = 4; i <= 11; i++)
        {
            using var right = From(server, "127.0.2." + i);
            waits.Add(RetryAfter(await Page(right, code, "signin", "Meg", "rightright")));
            clock.now += TimeSpan.FromSeconds(waits[^1]);
            await Guess(i);
        }
        Assert.Equal([1, 2, 4, 8, 16, 32, 60, 60], waits);

        // Another account, even from a guessing address, is not held up; the owner is let in once the wait ends.
        using (var neighbour = From(server, "127.0.1.1"))
            Assert.Contains("You are signed in", (await Page(neighbour, await StartLogin(server), "signin", "Ann", "annsannsann")).body);
        Assert.Equal(60, RetryAfter(await Page(owner, code, "signin", "Meg", "rightright")));
        clock.now += TimeSpan.FromSeconds(60);
        Assert.Contains("You are signed in", (await Page(owner, code, "signin", "Meg", "rightright")).body);
        // ... which starts the count again.
        code = await StartLogin(server);
        Assert.Contains("Wrong nickname", (await Page(owner, code, "signin", "Meg", "typotypo")).body);
        Assert.Contains("You are signed in", (await Page(owner, code, "signin", "Meg", "rightright")).body);

        // One noisy client behind a shared address uses up its own tries at one account, not everyone's there.
        clock.now += TimeSpan.FromMinutes(5);
        using var shared = From(server, "127.0.0.5");
        code = await StartLogin(server);
        var noisy = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++)
        {
            var a = await Page(shared, code, "signin", "Zed", "guessguess");
            noisy.Add(a.status);
            clock.now += TimeSpan.FromSeconds(Limits.Backoff(i + 1).TotalSeconds);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], noisy);
        Assert.Contains("You are signed in", (await Page(shared, code, "signin", "Ann", "annsannsann")).body);
    }

    [Fact]
    public void TheBackoffDoublesFromTheFourthFailureUpToAMinute() =>
        Assert.Equal([0, 0, 0, 1, 2, 4, 8, 16, 32, 60, 60], Enumerable.Range(0, 11).Select(n => (int)Limits.Backoff(n).TotalSeconds));
}
