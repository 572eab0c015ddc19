/*
 * Tests the store service from outside: login, tokens, user records, leaderboards, play-time
 * checks, images, the game list and the options behind them. A server test creates a TestStore,
 * starts a server on it, usually with the options from Store, and talks to it through StoreClient.
 * Where the answer alone proves too little, it reads the database through StoreTables. Tests about
 * time hand the server a ManualClock and move it between requests, so the order of the steps in
 * them matters. Theories over TestStore.Both repeat the same steps on each kind of database.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;
using Xunit;

namespace CritterCrate.Server.Tests;

public class StoreServiceTests
{
    /// <summary>
    /// Builds the options the tests share: the test login is switched on, password hashing runs at
    /// the lowest round count allowed to keep logins quick, and the attempt limit is high enough
    /// that many logins in one test are not refused. Without a clock the server keeps its default
    /// one. The more callback runs last, so a test can override what is set here.
    /// </summary>
    static Action<RankServerOptions> Store(ManualClock clock = null, Action<RankServerOptions> more = null) => o =>
    {
        o.allowTestLogin = true;
        o.kdfIterations = RankServerOptions.MinKdfIterations;
        o.loginAttempts = 1000;
        if (clock != null) o.clock = clock;
        more?.Invoke(o);
    };

    /// <summary>
    /// The service hands out absolute urls, while StoreClient takes paths. The query has to stay,
    /// since it carries the code that names the login or check.
    /// </summary>
    static string PathOf(string url) => new Uri(url).PathAndQuery;

    /// <summary>
    /// Fills in the login page's form as a browser would, with the fields an action does not need
    /// sent empty. The code is cut from the page's url up to the next "&amp;"; a url without one
    /// gives an empty code.
    /// </summary>
    static (string key, string value)[] PageForm(string url, string action, string nickname = "", string password = "", string password2 = "", string lang = "en") =>
        [("code", Regex.Match(url, "code=([^&]+)").Groups[1].Value), ("lang", lang), ("action", action), ("nickname", nickname), ("password", password), ("password2", password2)];

    /// <summary>
    /// Follows a login from both sides. The game starts it and polls with the session, while the
    /// browser works on the page with the code from the url; the two meet only in the server. The
    /// parts after the first login go through the other ends a login can have: a second sign-in, a
    /// cancel and a timeout.
    /// </summary>
    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task LoginRunsThroughThePageWhileTheGamePolls(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        var clock = new ManualClock();
        await using var server = await db.StartAsync(Store(clock));
        using var c = new StoreClient(server.address);

        // The region is optional: the later starts in this test leave it out.
        var start = await c.Post("/store/login/start", null, ("client_id", "critters"), ("region", "china"));
        Assert.Equal(HttpStatusCode.OK, start.status);
        string session = start["session"], url = start["url"];
        Assert.StartsWith(server.address + "store/login?code=", url);
        // Polling with the session is what yields the token, so the session must not show up in
        // the browser's address.
        Assert.DoesNotContain(session, url);

        // With no lang in the url, the page takes its language from the Accept-Language header.
        var zh = await c.Get(PathOf(url), language: "zh-CN,zh;q=0.9");
        Assert.Equal(("text/html", HttpStatusCode.OK), (zh.message.Content.Headers.ContentType.MediaType, zh.status));
        Assert.Contains("创建新账号", zh.body);
        Assert.DoesNotContain("<script", zh.body);
        // The page has to work without scripts, and this policy has the browser refuse any
        // resource not allowed by name.
        Assert.Contains("default-src 'none'", zh.message.Headers.GetValues("Content-Security-Policy").Single());
        // A lang in the url wins over the header, which still asks for Chinese here.
        Assert.Contains("Create an account", (await c.Get(PathOf(url) + "&lang=en", language: "zh-CN")).body);
        Assert.Equal("pending", (await c.Post("/store/login/poll", null, ("session", session)))["status"]);

        // Mistakes show the page again, with what was typed escaped, and leave the login pending.
        var wrong = await c.Post("/store/login", null, PageForm(url, "signin", "<b>Mia</b>", "nopassword"));
        Assert.Contains("Wrong nickname or password.", wrong.body);
        Assert.Contains("&lt;b&gt;Mia&lt;/b&gt;", wrong.body);
        Assert.DoesNotContain("<b>Mia", wrong.body);
        Assert.Contains("The passwords differ.", (await c.Post("/store/login", null, PageForm(url, "create", "Mia", "longenough", "longenouhg"))).body);
        // The same short password is sent twice, so the two match and only the length rule can
        // refuse it.
        Assert.Contains("passwords at least 8", (await c.Post("/store/login", null, PageForm(url, "create", "Mia", "short", "short"))).body);
        Assert.Equal("pending", (await c.Post("/store/login/poll", null, ("session", session)))["status"]);

        // The earlier mistakes used the same url, so this also shows that a login survives them
        // and can still be completed.
        Assert.Contains("You are signed in", (await c.Post("/store/login", null, PageForm(url, "create", "Mia", "longenough", "longenough"))).body);
        var ok = await c.Post("/store/login/poll", null, ("session", session));
        Assert.Equal("ok", ok["status"]);
        Assert.Equal("Mia", ok.json["user"]["nickname"].ToString());
        Assert.EndsWith("/300x300.png", ok.json["user"]["avatar"].ToString());
        // Store sets no token lifetime, so this pins the default of 30 days. Counted from the
        // clock's start at 2026-06-01 12:00 UTC, the token ends on 2026-07-01 12:00 UTC. The clock
        // stands still, so the seconds can be compared exactly.
        Assert.Equal((clock.now + TimeSpan.FromDays(30)).ToUnixTimeSeconds(), (long)ok.json["expiresAt"]);
        string objectId = ok.json["user"]["objectId"].ToString();
        Assert.Equal(objectId, (await c.Get("/store/users/me", ok["token"]))["objectId"]);
        // The answer with the token comes once; the page is gone with it.
        Assert.Equal("expired", (await c.Post("/store/login/poll", null, ("session", session)))["status"]);
        Assert.Equal(HttpStatusCode.NotFound, (await c.Get(PathOf(url))).status);

        // Signing in to the account made, on a new login; names ignore case.
        var again = await c.Post("/store/login/start", null, ("client_id", "critters"));
        // "MIA" collides with "Mia". The refusal leaves this login pending, which is why the next
        // line can sign in with the same url.
        Assert.Contains("That nickname is taken.", (await c.Post("/store/login", null, PageForm(again["url"], "create", "MIA", "longenough", "longenough"))).body);
        await c.Post("/store/login", null, PageForm(again["url"], "signin", "mia", "longenough"));
        var second = await c.Post("/store/login/poll", null, ("session", again["session"]));
        // Signing in as "mia" finds the same account, and the nickname keeps the spelling it was
        // created with.
        Assert.Equal((objectId, "Mia"), (second.json["user"]["objectId"].ToString(), second.json["user"]["nickname"].ToString()));
        Assert.NotEqual(ok["token"], second["token"]);

        // A cancel is final: the page keeps saying so, a later sign-in with the right password
        // changes nothing, and the poll reports it to the game.
        var cancel = await c.Post("/store/login/start", null, ("client_id", "critters"));
        Assert.Contains("cancelled", (await c.Post("/store/login", null, PageForm(cancel["url"], "cancel"))).body);
        Assert.Contains("cancelled", (await c.Get(PathOf(cancel["url"]))).body);
        Assert.Contains("cancelled", (await c.Post("/store/login", null, PageForm(cancel["url"], "signin", "Mia", "longenough"))).body);
        Assert.Equal("cancelled", (await c.Post("/store/login/poll", null, ("session", cancel["session"])))["status"]);

        // The password sent below is right, so only the eleven minutes that have passed can be the
        // reason for the refusal.
        var stale = await c.Post("/store/login/start", null, ("client_id", "critters"));
        clock.now += TimeSpan.FromMinutes(11);
        Assert.Contains("expired", (await c.Post("/store/login", null, PageForm(stale["url"], "signin", "Mia", "longenough"))).body);
        Assert.Equal("expired", (await c.Post("/store/login/poll", null, ("session", stale["session"])))["status"]);
    }

    /// <summary>
    /// Two logins of one player give two separate tokens. One is revoked and the other is left to
    /// run out, so the test shows that logging out ends just the token it was sent with and that
    /// the clock ends the other.
    /// </summary>
    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task TokensExpireAndLogoutRevokesThem(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        var clock = new ManualClock();
        await using var server = await db.StartAsync(Store(clock, o => o.tokenDays = 30));
        using var c = new StoreClient(server.address);
        var (a, _) = await c.Login("Tom");
        var (b, _) = await c.Login("Tom");
        Assert.Equal(HttpStatusCode.OK, (await c.Get("/store/users/me", a)).status);
        // Only the header counts.
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.Get("/store/users/me?token=" + a)).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.Get("/store/users/me", "not-a-token")).status);

        Assert.True((bool)(await c.Post("/store/logout", a)).json["revoked"]);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.Get("/store/users/me", a)).status);
        // Logging out again with the same token still gets a JSON answer, with revoked false
        // because nothing was left to end.
        Assert.False((bool)(await c.Post("/store/logout", a)).json["revoked"]);
        Assert.Equal(HttpStatusCode.OK, (await c.Get("/store/users/me", b)).status);

        // Walks up to the edge of the lifetime. One second before 30 days the token still works;
        // at exactly 30 days it is refused. The request made in that last second also shows that
        // using a token does not extend it.
        clock.now += TimeSpan.FromDays(30) - TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.OK, (await c.Get("/store/users/me", b)).status);
        clock.now += TimeSpan.FromSeconds(1);
        var expired = await c.Get("/store/users/me", b);
        Assert.Equal(HttpStatusCode.Unauthorized, expired.status);
        // A score sent with the expired token must be refused before anything is written, so the
        // table is counted as well as the status checked.
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.Post("/store/statistics", b, ("Scorerank", "5"))).status);
        Assert.Equal(0L, await StoreTables.ScalarAsync<long>(db, "SELECT COUNT(*) FROM store_stats"));
        // The test login makes an account only when the nickname is missing. For Tom, who exists,
        // a wrong password is refused.
        Assert.Equal(401, (int)(await c.Post("/store/login/test", null, ("nickname", "Tom"), ("password", "wrong password"))).status);
    }

    /// <summary>
    /// Creates secrets by each route a player has, through the page, the test login, a poll and a
    /// play-time check, then searches a dump of the store's tables for them. The dump has to come
    /// after these steps, or it could miss what a later one writes.
    /// </summary>
    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task PasswordsAndSecretsAreNeverStoredInClear(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        await using var server = await db.StartAsync(Store());
        using var c = new StoreClient(server.address);
        // The two passwords differ so that a leak from either route is found on its own.
        const string pagePassword = "page-password-1", testPassword = "test-password-2";
        var start = await c.Post("/store/login/start", null, ("client_id", "critters"));
        await c.Post("/store/login", null, PageForm(start["url"], "create", "Ada", pagePassword, pagePassword));
        // This login is never finished, so its session and code are still in use when the tables
        // are dumped. The first login has already been handed out by then.
        var pending = await c.Post("/store/login/start", null, ("client_id", "critters"));
        string code = Regex.Match(pending["url"], "code=([^&]+)").Groups[1].Value;
        var ok = await c.Post("/store/login/poll", null, ("session", start["session"]));
        var (token, objectId) = await c.Login("Bea", testPassword);
        var check = await c.Post("/store/antiaddiction/start", token, ("identifier", "tap_" + objectId));

        string dump = await StoreTables.DumpAsync(db);
        // Finding a known name proves that the dump holds real rows; with an empty dump the
        // searches below would pass without showing anything.
        Assert.Contains("Ada", dump);
        foreach (string secret in new[] { pagePassword, testPassword, ok["token"], token, start["session"], pending["session"], code, check["check"] })
            Assert.DoesNotContain(secret, dump);

        // Standard PBKDF2-SHA256: 32-byte hashes, a 16-byte salt of each account's own, the rounds recorded.
        var rows = new List<(string name, byte[] hash, byte[] salt, int rounds)>();
        // Opens its own connection because the hash and salt are needed as bytes, and ScalarAsync
        // returns just a single value.
        await using (System.Data.Common.DbConnection conn = store == TestStore.Sqlite ? new SqliteConnection(db.connectionString) : new NpgsqlConnection(db.connectionString))
        {
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT username, pw_hash, pw_salt, pw_iterations FROM store_users ORDER BY username";
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) rows.Add((r.GetString(0), (byte[])r.GetValue(1), (byte[])r.GetValue(2), r.GetInt32(3)));
        }
        // The query sorts by username, so Ada is row 0 and Bea row 1; the checks below rely on
        // that order.
        Assert.Equal(["Ada", "Bea"], rows.Select(x => x.name));
        // 100,000 is the lowest round count the options accept, which Store asks for.
        Assert.All(rows, x => Assert.Equal((32, 16, 100_000), (x.hash.Length, x.salt.Length, x.rounds)));
        Assert.NotEqual(rows[0].salt, rows[1].salt);
        // Derives Bea's hash again with the platform's own PBKDF2 from her password and stored
        // salt. Equal bytes show that the stored hash follows the standard and can be checked from
        // the columns alone.
        Assert.Equal(rows[1].hash, Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(testPassword), rows[1].salt, 100_000, HashAlgorithmName.SHA256, 32));
    }

    /// <summary>
    /// Covers what a player may save on their own record, what others can read of it, and how many
    /// custom fields it can hold. Ann writes; Bob only reads and lends his nickname for a clash.
    /// </summary>
    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task UserRecordsKeepTheFieldsTheGameSaves(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        await using var server = await db.StartAsync(Store());
        using var c = new StoreClient(server.address);
        var (ann, annId) = await c.Login("Ann");
        var (bob, _) = await c.Login("Bob");
        var me = await c.Get("/store/users/me", ann);
        // A custom field that was never saved is absent from the record instead of being sent
        // empty.
        Assert.Null(me.json["myid"]);
        // Compares the whole sorted set of keys, so a field added to or dropped from a fresh
        // record fails here.
        Assert.Equal(["avatar", "nickname", "objectId", "shortId", "username"], me.json.Select(p => p.Key).Order());
        Assert.Matches("^[0-9a-f]{24}$", annId);

        var saved = await c.Post("/store/users/me", ann, ("myid", "123"));
        Assert.Equal("123", saved["myid"]);
        // Bob reads Ann's record by her object id: custom fields are visible to other logged-in
        // players.
        var seen = await c.Get("/store/users/" + annId, bob);
        Assert.Equal(("123", "Ann", me["shortId"]), (seen["myid"], seen["nickname"], seen["shortId"]));
        // An id of the right shape that belongs to nobody is not found, unlike a malformed one,
        // which BadInput expects to be a bad request.
        Assert.Equal(HttpStatusCode.NotFound, (await c.Get("/store/users/" + new string('0', 24), bob)).status);

        Assert.Equal("Annie", (await c.Post("/store/users/me", ann, ("nickname", "Annie")))["nickname"]);
        // "bob" clashes with Bob, since nicknames are compared without case when renaming too.
        Assert.Equal(HttpStatusCode.BadRequest, (await c.Post("/store/users/me", ann, ("nickname", "bob"))).status);
        // With myid already saved, fifteen more make sixteen, the most a user can have. f16 would
        // be the seventeenth and is refused. The count stays at 16 although the nickname was also
        // changed, so a nickname does not use up a field.
        var fifteen = Enumerable.Range(1, 15).Select(i => ($"f{i}", "v")).ToArray();
        Assert.Equal(HttpStatusCode.OK, (await c.Post("/store/users/me", ann, fifteen)).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await c.Post("/store/users/me", ann, ("f16", "v"))).status);
        Assert.Equal(16L, await StoreTables.ScalarAsync<long>(db, "SELECT COUNT(*) FROM store_fields"));
        // The refused save must leave the earlier values as they were.
        Assert.Equal(("Annie", "123"), ((await c.Get("/store/users/me", ann))["nickname"], (await c.Get("/store/users/me", ann))["myid"]));
    }

    /// <summary>
    /// Runs on 25 seeded players whose values are known, so each expected rank can be worked out by
    /// hand. Meg joins them with one score, and later parts depend on her place: ranks are counted
    /// from 0, so the whole board has 26 entries.
    /// </summary>
    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task LeaderboardsKeepTheHighestAndListFromRankZero(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        var clock = new ManualClock();
        await using var server = await db.StartAsync(Store(clock, o => o.seedPlayers = 25));
        using var c = new StoreClient(server.address);
        var (me, myId) = await c.Login("Meg");

        // Fetches a list as Meg and flattens each entry to a tuple, so whole lists can be compared
        // by value. The name is null when the keys in the path do not ask for username.
        async Task<List<(long rank, long value, string name, string id)>> List(string path)
        {
            var a = await c.Get(path, me);
            Assert.True(a.status == HttpStatusCode.OK, a.body);
            return a.json["entries"].AsArray().Select(e => ((long)e["rank"], (long)e["value"], e["user"]["username"]?.ToString(), e["user"]["objectId"].ToString())).ToList();
        }

        var first = await List("/store/leaderboards/Scorerank/ranks?skip=0&limit=10&keys=username");
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (long)i), first.Select(e => e.rank));
        // Seed 1 holds the highest value, so the names run in step with the ranks: seed01 at rank
        // 0 up to seed10 at rank 9.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"seed{i:00}"), first.Select(e => e.name));
        Assert.Equal(first.Select(e => e.value).OrderDescending(), first.Select(e => e.value));
        // A page that runs past the end is cut short: of the ten asked for from rank 20, just five
        // exist. Starting at 25 gives an empty list, not an error.
        Assert.Equal([20L, 21, 22, 23, 24], (await List("/store/leaderboards/Scorerank/ranks?skip=20&limit=10&keys=username")).Select(e => e.rank));
        Assert.Empty(await List("/store/leaderboards/Scorerank/ranks?skip=25&limit=10"));

        // Seed i holds 100 × (26 − i) + i: 1250 falls between seed13 (1313) and seed14 (1214).
        Assert.Equal(1250, (long)(await c.Post("/store/statistics", me, ("Scorerank", "1250"))).json["statistics"].AsArray()[0]["value"]);
        // The 40 is lower than Meg's 1250, so the answer gives back the value that was kept, not
        // the one sent. The Coinrank value in the same request goes to its own board.
        Assert.Equal(1250, (long)(await c.Post("/store/statistics", me, ("Scorerank", "40"), ("Coinrank", "9"))).json["statistics"].AsArray()[0]["value"]);
        Assert.Equal(1250L, await StoreTables.ScalarAsync<long>(db, "SELECT value FROM store_stats WHERE board = 'Scorerank' AND user_id = (SELECT id FROM store_users WHERE username = 'Meg')"));

        // Thirteen seeds beat 1250, which puts Meg at rank 13. A limit of 11 leaves five places on
        // either side of her, so the list covers ranks 8 to 18 and she is at index 5.
        var around = await List($"/store/leaderboards/Scorerank/around?user={myId}&limit=11&keys=username");
        Assert.Equal(Enumerable.Range(8, 11).Select(i => (long)i), around.Select(e => e.rank));
        Assert.Equal(("Meg", 13L), (around[5].name, around[5].rank));
        // The same ranks read as a plain page must give identical entries, so both ways of listing
        // agree on order and content.
        Assert.Equal((await List("/store/leaderboards/Scorerank/ranks?skip=8&limit=11&keys=username")), around);
        // With a limit of 1 no neighbours are left, and without keys the name is null.
        Assert.Equal([(13L, 1250L, (string)null, myId)], await List($"/store/leaderboards/Scorerank/around?user={myId}&limit=1"));

        // Looks up a seed's object id from the first page, so it knows seeds 1 to 10 and gives
        // null beyond them.
        string Seed(int i) => first.Count >= i ? first[i - 1].id : null;
        // At the top there is nobody above, so the window starts at rank 0 and is still filled to
        // eleven entries, ranks 0 to 10.
        var top = await List($"/store/leaderboards/Scorerank/around?user={Seed(1)}&limit=11");
        Assert.Equal(Enumerable.Range(0, 11).Select(i => (long)i), top.Select(e => e.rank));
        var all = await List("/store/leaderboards/Scorerank/ranks?skip=0&limit=100&keys=username");
        Assert.Equal(26, all.Count);
        // At the bottom the window is not moved up to fill it: the last player, at rank 25, gets
        // the five above and themselves, ranks 20 to 25, which is six entries.
        var bottom = await List($"/store/leaderboards/Scorerank/around?user={all[^1].id}&limit=11");
        Assert.Equal(Enumerable.Range(20, 6).Select(i => (long)i), bottom.Select(e => e.rank));

        // Equal values: who reached it first ranks first.
        var (early, earlyId) = await c.Login("Early");
        var (late, lateId) = await c.Login("Late");
        // Late is given a value before Early is, so ordering by who first joined the board would
        // put Late on top. What counts is when the 500 was reached, and the clock moves a second
        // in between so that the two times differ.
        await c.Post("/store/statistics", late, ("Coinrank", "0"));
        await c.Post("/store/statistics", early, ("Coinrank", "500"));
        clock.now += TimeSpan.FromSeconds(1);
        await c.Post("/store/statistics", late, ("Coinrank", "500"));
        var coins = await List("/store/leaderboards/Coinrank/ranks?limit=2&keys=username");
        Assert.Equal([(0L, 500L, "Early", earlyId), (1L, 500L, "Late", lateId)], coins);

        // Selected keys: custom fields too; objectId always.
        var withIds = (await c.Get("/store/leaderboards/Scorerank/ranks?skip=2&limit=1&keys=username,myid", me)).json["entries"][0]["user"];
        Assert.Equal(("seed03", "100003"), (withIds["username"].ToString(), withIds["myid"].ToString()));
        var bare = (await c.Get("/store/leaderboards/Scorerank/ranks?limit=1", me)).json["entries"][0]["user"].AsObject();
        Assert.Equal(["objectId"], bare.Select(p => p.Key));
        // Early has a value on Coinrank alone. Asking for the places around a player who is not on
        // the board gives an empty list, not an error.
        Assert.Empty(await List($"/store/leaderboards/Scorerank/around?user={earlyId}&limit=11"));
    }

    /// <summary>
    /// Walks three players through the play-time rules: an adult who first has to verify, a child
    /// who runs out of time, and one who asks to switch accounts. The clock is set by hand
    /// throughout, because the answers depend on the hour, the day and the time between checks.
    /// </summary>
    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task AntiAddictionAnswersByVerificationAgeAndPlayTime(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        // 12:00 UTC is 20:00 where the rules' clock runs (UTC+8): inside the minors' hour.
        var clock = new ManualClock { now = new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero) };
        // Two minutes a day instead of the default lets the child reach the limit within three
        // checks.
        await using var server = await db.StartAsync(Store(clock, o => o.minorMinutes = 2));
        using var c = new StoreClient(server.address);

        var (adult, adultId) = await c.Login("Grown");
        var start = await c.Post("/store/antiaddiction/start", adult, ("game_id", "critters"), ("identifier", "tap_" + adultId),
            ("store_id", "false"), ("age_range", "true"), ("switch_account", "false"));
        // Login gave no date of birth, so the start answers 1030 and puts the url of the
        // verification page in extra.
        Assert.Equal(1030, (int)start.json["code"]);
        string verify = start["extra"];
        Assert.StartsWith(server.address + "store/antiaddiction/verify?code=", verify);
        var page = await c.Get(PathOf(verify), language: "zh-CN");
        Assert.Contains("实名认证", page.body);
        // The start sent switch_account as false, so the page must not offer it.
        Assert.DoesNotContain("Switch account", (await c.Get(PathOf(verify) + "&lang=en")).body);
        string code = Regex.Match(verify, "code=([^&]+)").Groups[1].Value;
        // The name is acceptable here, so the date is what gets refused: 2030 lies after the
        // clock's 2026. The next request turns it round, with a good date and a name holding angle
        // brackets.
        Assert.Contains("valid date of birth", (await c.Post("/store/antiaddiction/verify", null, ("code", code), ("action", "verify"), ("name", "Ann Lee"), ("birth", "2030-01-01"), ("lang", "en"))).body);
        Assert.Contains("real name", (await c.Post("/store/antiaddiction/verify", null, ("code", code), ("action", "verify"), ("name", "<x>"), ("birth", "1990-05-05"), ("lang", "en"))).body);
        // Neither mistake may count as a verification, so the check still answers 1030.
        Assert.Equal(1030, (int)(await c.Post("/store/antiaddiction/check", adult, ("check", start["check"]))).json["code"]);
        Assert.Contains("Verification done", (await c.Post("/store/antiaddiction/verify", null, ("code", code), ("action", "verify"), ("name", "李 小明"), ("birth", "1990-05-05"), ("lang", "en"))).body);
        var allowed = await c.Post("/store/antiaddiction/check", adult, ("check", start["check"]));
        // Someone born on 1990-05-05 is 36 on the clock's date, hence "18+". The interval comes
        // with the same answer.
        Assert.Equal((500, "18+", 60), ((int)allowed.json["code"], allowed["extra"], (int)allowed.json["interval"]));
        // The age group is given only on request: with age_range false, extra is empty even for a
        // verified adult.
        Assert.Equal("", (await c.Post("/store/antiaddiction/start", adult, ("identifier", "tap_" + adultId), ("age_range", "false")))["extra"]);
        // Of what the page asked for, the date of birth is kept because later answers depend on
        // it, while the name must not reach the store's tables.
        Assert.Equal("1990-05-05", await StoreTables.ScalarAsync<string>(db, "SELECT birth FROM store_users WHERE username = 'Grown'"));
        Assert.DoesNotContain("小明", await StoreTables.DumpAsync(db));

        // A twelve-year-old inside the hour: may play for the day's two minutes, counted between checks.
        var (kid, kidId) = await c.Login("Kid", birth: "2014-03-01");
        // The test login already stored a date of birth, so the start answers at once, without a
        // verification page.
        var k = await c.Post("/store/antiaddiction/start", kid, ("identifier", "tap_" + kidId), ("age_range", "true"));
        Assert.Equal((500, "8-15"), ((int)k.json["code"], k["extra"]));
        int[] codes = new int[3];
        for (int i = 0; i < 3; i++)
        {
            // The checks come 50, 100 and 150 seconds after the start. The first two are within
            // the 120 seconds allowed, and the third is past them and gets 1050.
            clock.now += TimeSpan.FromSeconds(50);
            codes[i] = (int)(await c.Post("/store/antiaddiction/check", kid, ("check", k["check"]))).json["code"];
        }
        Assert.Equal([500, 500, 1050], codes);
        // Once the time is used up, the answer's extra holds the url of a page that explains the
        // limit, not an age group.
        var limit = await c.Post("/store/antiaddiction/check", kid, ("check", k["check"]));
        Assert.StartsWith(server.address + "store/antiaddiction/limit?code=", limit["extra"]);
        Assert.Contains("Played today: 2 minutes", (await c.Get(PathOf(limit["extra"]) + "&lang=en")).body);
        // Outside the hour, a new day: not allowed either.
        clock.now = new DateTimeOffset(2026, 6, 2, 2, 0, 0, TimeSpan.Zero);
        var morning = await c.Post("/store/antiaddiction/start", kid, ("identifier", "tap_" + kidId));
        Assert.Equal(1050, (int)morning.json["code"]);
        // A new start of the same player's check ends the earlier one.
        Assert.Equal(HttpStatusCode.NotFound, (await c.Post("/store/antiaddiction/check", kid, ("check", k["check"]))).status);
        // 12:30 UTC is 20:30 at UTC+8. The check started in the morning was refused then, yet it
        // answers 500 now: each check is judged by the current time, with no new start needed.
        clock.now = new DateTimeOffset(2026, 6, 2, 12, 30, 0, TimeSpan.Zero);
        Assert.Equal(500, (int)(await c.Post("/store/antiaddiction/check", kid, ("check", morning["check"]))).json["code"]);

        // The switch-account button, only when asked for.
        var (other, otherId) = await c.Login("Other");
        // Other has no date of birth, so extra is again the url of the verification page, this
        // time with the button.
        var s = await c.Post("/store/antiaddiction/start", other, ("identifier", "tap_" + otherId), ("switch_account", "true"));
        string sCode = Regex.Match(s["extra"], "code=([^&]+)").Groups[1].Value;
        Assert.Contains("Switch account", (await c.Get(PathOf(s["extra"]) + "&lang=en")).body);
        // Switching needs neither a name nor a date. The page only records the choice; the game
        // learns of it as 1001 on its next check.
        await c.Post("/store/antiaddiction/verify", null, ("code", sCode), ("action", "switch"), ("lang", "en"));
        Assert.Equal(1001, (int)(await c.Post("/store/antiaddiction/check", other, ("check", s["check"]))).json["code"]);

        // A store-issued id must be the player's own; another player's check is not found.
        Assert.Equal(HttpStatusCode.BadRequest, (await c.Post("/store/antiaddiction/start", other, ("identifier", adultId), ("store_id", "true"))).status);
        // The request before this one named another player's id and was refused. With the player's
        // own id, the same request goes through.
        Assert.Equal(HttpStatusCode.OK, (await c.Post("/store/antiaddiction/start", other, ("identifier", otherId), ("store_id", "true"))).status);
        // The check from the morning is still in use, but it belongs to Kid. To Other it looks as
        // if it did not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await c.Post("/store/antiaddiction/check", other, ("check", morning["check"]))).status);
    }

    /// <summary>
    /// Fetches the images the service makes and looks at decoded pixels, because the bytes of a PNG
    /// say little by themselves. Avatars and the icon share the checks of size and shape and then
    /// part ways on what must be drawn inside.
    /// </summary>
    [Fact]
    public async Task AvatarsAndIconsArePngsOfTheirSize()
    {
        await using var db = await TestStore.CreateAsync(TestStore.Sqlite);
        await using var server = await db.StartAsync(Store());
        using var c = new StoreClient(server.address);
        var (t, id) = await c.Login("Zoë");
        string avatar = (await c.Get("/store/users/me", t))["avatar"];
        // The smaller avatar has no url of its own in the record; it is the same address with
        // another size in the file name.
        foreach (var (path, size) in new[] { (PathOf(avatar), 300), (PathOf(avatar.Replace("300x300", "150x150")), 150), ("/store/icons/5.png", 256) })
        {
            var img = StbImageSharp.ImageResult.FromMemory(await c.Bytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((size, size), (img.Width, img.Height));
            // Pixels are stored row by row at four bytes each, with alpha last: at size 300, the
            // pixel (1, 0) has its alpha at index 7.
            byte Alpha(int x, int y) => img.Data[(y * size + x) * 4 + 3];
            // Just below the top edge in the middle, for example (150, 32) at size 300, the shape
            // must already be solid.
            Assert.Equal(255, Alpha(size / 2, size / 10 + 2));
            // A disc leaves its corners clear; the icon's rounded square too, a little less.
            Assert.Equal(0, Alpha(0, 0));
            if (path.StartsWith("/store/icons/"))
            {
                // A built-in game's icon is a drawn picture of its subject: many colours, not a letter on a tile.
                var colours = new HashSet<int>();
                // Samples every seventh pixel; the step is a multiple of four bytes, so it stays
                // on pixel starts. Half-transparent edge pixels are left out, since their blends
                // would add colours to a plain tile as well. Red, green and blue are packed into
                // one number for the set.
                for (int i = 0; i < img.Data.Length; i += 4 * 7)
                    if (img.Data[i + 3] == 255) colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
                Assert.True(colours.Count > 40, $"{path}: {colours.Count} colours");
                continue;
            }
            // The letter (or person) is white ink somewhere in the middle.
            bool ink = Enumerable.Range(size / 4, size / 2).Any(x => img.Data[(size / 2 * size + x) * 4] == 255 && img.Data[(size / 2 * size + x) * 4 + 2] == 255);
            // The scan runs over the middle half of the centre row, x from 75 to 224 on row 150 at
            // size 300. It looks at red and blue, and the path in the message tells which size
            // failed.
            Assert.True(ink, path);
        }
        var (_, cjk) = await c.Login("小猫");
        // Two players must not share a picture, which also covers a nickname in Chinese
        // characters.
        Assert.NotEqual(await c.Bytes($"/store/avatars/{id}/150x150.png"), await c.Bytes($"/store/avatars/{cjk}/150x150.png"));
        // Other sizes are not made to order: 64 is refused although the player exists. The next
        // line turns it round, with a known size for an id nobody has.
        Assert.Equal(HttpStatusCode.NotFound, (await c.Get($"/store/avatars/{id}/64x64.png")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await c.Get($"/store/avatars/{new string('a', 24)}/300x300.png")).status);
    }

    /// <summary>
    /// Checks first the built-in list and then one read from a file. The format is plain text:
    /// every entry starts with a full-width ＃ and holds 14 fields parted by full-width ＠, so an
    /// ordinary # or @ does not split anything.
    /// </summary>
    [Fact]
    public async Task GameListIsTheCrossPromotionText()
    {
        await using var db = await TestStore.CreateAsync(TestStore.Sqlite);
        // The inner block stops this server before the second one starts on the same database.
        await using (var server = await db.StartAsync(Store()))
        {
            using var c = new StoreClient(server.address);
            var list = await c.Get("/store/games");
            Assert.Equal("text/plain; charset=utf-8", list.message.Content.Headers.ContentType.ToString());
            // The address ends in a slash; it is cut off because the paths below bring their own.
            string b = server.address.ToString().TrimEnd('/');
            string[] entries = list.body.Split('＃');
            // The text begins with the separator, so the first piece is empty and entry n sits at
            // index n. Seven games therefore make eight pieces.
            Assert.Equal("", entries[0]);
            Assert.Equal(8, entries.Length);
            // The two ＠ in a row after the store link are an empty field, which must be kept or
            // all later fields would move by one.
            Assert.Equal($"5＠2＠{b}/store/game/5?channel=store＠＠{b}/store/game/5?channel=web＠{b}/store/game/5?channel=other＠{b}/store/icons/5.png＠" +
                $"{b}/store/game/5＠星空农场＠Starlit Farm＠星空農場＠0＠3＠{b}/store/game/5?channel=third", entries[5]);
            foreach (string e in entries.Skip(1))
            {
                string[] f = e.Split('＠');
                Assert.Equal(14, f.Length);
                // The first two fields are joined so that one pattern can check both for digits.
                Assert.Matches("^[0-9]+$", f[0] + f[1]);
                Assert.Contains(f[12], new[] { "1", "2", "3" });
                // The links must lead somewhere on this very server: field 7 is a game's page and
                // field 6 its icon.
                Assert.Equal(HttpStatusCode.OK, (await c.Get(PathOf(f[7]))).status);
                Assert.NotEmpty(await c.Bytes(PathOf(f[6])));
            }
            Assert.Equal(new[] { "1", "1", "1", "1", "2", "2", "3" }, entries.Skip(1).Select(e => e.Split('＠')[1]));
        }
        // A random part in the name keeps test runs at the same time from using one another's
        // file.
        string file = Path.Combine(Path.GetTempPath(), $"games-{Guid.NewGuid():N}.txt");
        try
        {
            // Two full entries with text before the first one and several empty fields. {base}
            // appears twice, so replacing just the first would be noticed.
            string ours = "list＃9＠1＠{base}/a＠＠＠＠{base}/i.png＠＠九＠Nine＠九＠x＠3＠＃10＠2＠s＠k＠g＠a＠i＠f＠十＠Ten＠十＠＠1＠t";
            // Written without a byte order mark, so the file holds exactly the text compared
            // below.
            File.WriteAllText(file, ours, new UTF8Encoding(false));
            await using var server = await db.StartAsync(Store(more: o => o.gameListFile = file));
            using var c = new StoreClient(server.address);
            // Apart from {base}, which becomes the server's address, the file has to come through
            // unchanged.
            Assert.Equal(ours.Replace("{base}", server.address.ToString().TrimEnd('/')), (await c.Get("/store/games")).body);
            // The file is checked while the options are read, so a bad list stops the program
            // before a server starts. The message has to say which entry is wrong and how many
            // fields it has.
            File.WriteAllText(file, "＃1＠1＠only three");
            Assert.Contains("entry 1 has 3 fields", Assert.Throws<RankServerOptionsException>(() => RankServerOptions.FromArgs(["--game-list", file], _ => null)).Message);
            // This entry does have 14 fields, so it passes the count and fails on the "x" where a
            // number belongs.
            File.WriteAllText(file, "＃x＠1＠2＠3＠4＠5＠6＠7＠8＠9＠10＠11＠12＠13");
            Assert.Contains("whole numbers", Assert.Throws<RankServerOptionsException>(() => RankServerOptions.FromArgs(["--game-list", file], _ => null)).Message);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Each row should be refused as a bad request for its own reason, such as a value out of
    /// range, a repeated or empty field, a reserved name, or bytes that are not valid UTF-8 (%FF).
    /// Rows like "Coinrank=5&amp;Bad=1" put a good field before a bad one, to show that the good
    /// one is not saved alone. Forms are written already encoded, since some of these bytes could
    /// not be expressed as ordinary strings. Later tests of input rules belong here as new rows.
    /// </summary>
    public static TheoryData<string, string, string, string> BadInput => new()
    {
        // method, path, form (url-encoded), token owner ("" none, "me" the logged-in player)
        { "POST", "/store/statistics", "Nope=5", "me" },
        { "POST", "/store/statistics", "Scorerank=-5", "me" },
        { "POST", "/store/statistics", "Scorerank=05", "me" },
        { "POST", "/store/statistics", "Scorerank=10000001", "me" },
        { "POST", "/store/statistics", "Scorerank=1.5", "me" },
        { "POST", "/store/statistics", "Scorerank=5&Scorerank=6", "me" },
        { "POST", "/store/statistics", "Coinrank=5&Bad=1", "me" },
        { "POST", "/store/statistics", "", "me" },
        { "POST", "/store/users/me", "objectId=x", "me" },
        { "POST", "/store/users/me", "myid=1&avatar=http%3A%2F%2Fx", "me" },
        { "POST", "/store/users/me", "_acl=1", "me" },
        { "POST", "/store/users/me", "my%20id=1", "me" },
        { "POST", "/store/users/me", "myid=" + new string('9', 257), "me" },
        { "POST", "/store/users/me", "myid=a%00b", "me" },
        { "POST", "/store/users/me", "nickname=a", "me" },
        { "POST", "/store/users/me", "nickname=a%3Bb", "me" },
        { "POST", "/store/users/me", "myid=%FF", "me" },
        { "GET", "/store/leaderboards/Scorerank/ranks?limit=0", "", "me" },
        { "GET", "/store/leaderboards/Scorerank/ranks?limit=101", "", "me" },
        { "GET", "/store/leaderboards/Scorerank/ranks?skip=-1", "", "me" },
        { "GET", "/store/leaderboards/Scorerank/ranks?keys=user%20name", "", "me" },
        { "GET", "/store/leaderboards/Nope/ranks", "", "me" },
        { "GET", "/store/leaderboards/Scorerank/around?user=123", "", "me" },
        { "GET", "/store/users/XYZ", "", "me" },
        { "POST", "/store/login/start", "client_id=", "" },
        { "POST", "/store/login/start", "client_id=a%20b", "" },
        { "POST", "/store/login/start", "client_id=a&region=mars", "" },
        { "POST", "/store/login/poll", "session=", "" },
        { "POST", "/store/login/poll", "session=a%3Cb", "" },
        { "POST", "/store/login/test", "nickname=x&password=longenough", "" },
        { "POST", "/store/login/test", "nickname=Fine&password=short", "" },
        { "POST", "/store/antiaddiction/start", "identifier=", "me" },
        { "POST", "/store/antiaddiction/start", "identifier=a%0Ab", "me" },
        { "POST", "/store/antiaddiction/start", "identifier=x&age_range=yes", "me" },
        { "POST", "/store/antiaddiction/check", "check=", "me" },
    };

    /// <summary>
    /// Sends one row of BadInput to a fresh server on each database and compares dumps from before
    /// and after. The loop over databases is inside the test, so the messages name the store.
    /// </summary>
    [SkippableTheory, MemberData(nameof(BadInput))]
    public async Task BadInputIsRefusedAndChangesNothing(string method, string path, string form, string auth)
    {
        foreach (string store in new[] { TestStore.Sqlite, TestStore.Postgres })
        {
            // Without a configured Postgres a developer's run leaves it out; on CI it is never
            // passed over.
            if (store == TestStore.Postgres && Environment.GetEnvironmentVariable(TestStore.PostgresVariable) == null && Environment.GetEnvironmentVariable("CI") != "true") continue;
            await using var db = await TestStore.CreateAsync(store);
            await using var server = await db.StartAsync(Store());
            using var c = new StoreClient(server.address);
            var (me, _) = await c.Login("Meg");
            // Gives Meg a score first, so that a bad request would have something to overwrite and
            // not just rows to add.
            await c.Post("/store/statistics", me, ("Scorerank", "10"));
            // Taken after the login and the score, since both write rows themselves.
            string before = await StoreTables.DumpAsync(db);
            // Goes to Send directly, as Post would build the form from pairs and could not carry
            // the raw text of a row.
            var a = await c.Send(method == "GET" ? HttpMethod.Get : HttpMethod.Post, path, auth == "me" ? me : null, method == "GET" ? null : form);
            Assert.True(a.status == HttpStatusCode.BadRequest, $"{store} {path} {form}: {a.status} {a.body}");
            Assert.NotNull(a["error"]);
            Assert.Equal(before, await StoreTables.DumpAsync(db));
        }
    }

    /// <summary>
    /// Leaves Store aside, because its options would switch on the test login and lift the attempt
    /// limit that are examined here.
    /// </summary>
    [Fact]
    public async Task WithoutTheOptionThereIsNoTestLoginAndAttemptsAreLimited()
    {
        await using var db = await TestStore.CreateAsync(TestStore.Sqlite);
        await using var server = await db.StartAsync(o => { o.loginAttempts = 3; o.kdfIterations = RankServerOptions.MinKdfIterations; });
        using var c = new StoreClient(server.address);
        Assert.Equal(HttpStatusCode.NotFound, (await c.Post("/store/login/test", null, ("nickname", "Meg"), ("password", "longenough"))).status);
        // Three starts pass and the fourth is refused. The test login before them was not found
        // and did not use up an attempt, or the third start would already fail.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await c.Post("/store/login/start", null, ("client_id", "critters"))).status);
        var refused = await c.Post("/store/login/start", null, ("client_id", "critters"));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.status);
        Assert.True(refused.message.Headers.RetryAfter != null);
        // The test login makes missing accounts when it is on, so an empty user table confirms
        // that it did nothing.
        Assert.Equal(0L, await StoreTables.ScalarAsync<long>(db, "SELECT COUNT(*) FROM store_users"));
        // With the store service switched off, even the game list, which needs no login, is not
        // found.
        await using var off = await db.StartAsync(o => o.storeService = false);
        Assert.Equal(HttpStatusCode.NotFound, (await new StoreClient(off.address).Get("/store/games")).status);
    }

    /// <summary>
    /// Reads a full command line into the options and then a series of bad ones. The second
    /// argument of FromArgs is a lookup that answers null to every name here, so the values can
    /// only come from the arguments.
    /// </summary>
    [Fact]
    public void StoreOptionsComeFromTheCommandLineAndAreChecked()
    {
        var o = RankServerOptions.FromArgs(["--store-service", "true", "--store-boards", "A=5,B=6", "--token-days", "7", "--login-minutes", "3",
            "--kdf-iterations", "150000", "--login-attempts", "4", "--allow-test-login", "true", "--seed-players", "25",
            "--public-url", "https://games.example/cc", "--minor-minutes", "90", "--minor-hours", "19-22", "--minor-utc-offset", "-3"], _ => null);
        // "19-22" is split into a from and a to hour, and "-3" is taken as a value although it
        // starts with a dash like an option.
        Assert.Equal((7, 3, 150000, 4, true, 25, "https://games.example/cc", 90, 19, 22, -3),
            (o.tokenDays, o.loginMinutes, o.kdfIterations, o.loginAttempts, o.allowTestLogin, o.seedPlayers, o.publicUrl, o.minorMinutes, o.minorFromHour, o.minorToHour, o.minorUtcOffset));
        Assert.Equal(new Dictionary<string, int> { ["A"] = 5, ["B"] = 6 }, o.storeBoards);
        // The test login stays off unless it is asked for.
        Assert.False(new RankServerOptions().allowTestLogin);
        // Each case has one bad value, and the message must name its option so that the operator
        // can find it. 99999 is one below the fewest rounds allowed, and 22-19 has its hours the
        // wrong way round.
        foreach (var (args, named) in new (string[], string)[]
        {
            (["--kdf-iterations", "99999"], "--kdf-iterations"), (["--token-days", "0"], "--token-days"), (["--minor-hours", "22-19"], "minor-hours"),
            (["--public-url", "ftp://x"], "public-url"), (["--allow-test-login", "maybe"], "--allow-test-login"), (["--seed-players", "1001"], "--seed-players"),
            (["--game-list", "/no/such/file"], "game-list"), (["--store-boards", "bad name=1"], "store-boards"),
        })
            Assert.Contains(named, Assert.Throws<RankServerOptionsException>(() => RankServerOptions.FromArgs(args, _ => null)).Message);
    }
}
