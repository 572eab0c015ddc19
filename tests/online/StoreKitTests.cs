/*
 * Runs the game's store kit against a real store service on loopback, covering login, the stored
 * session, user records, leaderboards, the anti-addiction check and network failures.
 * StoreServiceFixture starts one server for the whole test class, and PostPage plays the part of
 * the player's browser. Each test makes its own engine with NewEngine, starts a kit call and steps
 * the game through Wait or Ok until the request is done. Server data and the fixture's clock are
 * shared between tests, so tests use fresh nicknames and must put the clock back after moving it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using CritterCrate.Server;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Our server with the store service, in-process on a loopback port, with 25 seeded players and a clock the tests move.</summary>
public sealed class StoreServiceFixture : IDisposable
{
    /// <summary>
    /// Real time plus an offset, handed to the server alone, so a test can age a login on the
    /// service without waiting.
    /// </summary>
    public sealed class Clock : TimeProvider
    {
        /// <summary>
        /// Shared by the tests of the class. A test that changes it has to reset it to zero, or
        /// later logins would be judged at the shifted time.
        /// </summary>
        public TimeSpan ahead;
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + ahead;
    }

    public readonly string folder = Path.Combine(Path.GetTempPath(), "cc-store-" + Guid.NewGuid().ToString("N"));
    public readonly Clock clock = new();
    public readonly RunningRankServer server;
    /// <summary>
    /// Bypasses any configured proxy, so form posts go straight to the loopback server.
    /// </summary>
    readonly HttpClient browser = new(new SocketsHttpHandler { UseProxy = false });

    public StoreServiceFixture()
    {
        Directory.CreateDirectory(folder);
        // The rank expectations in RecordsBoardsAndStatisticsRoundTrip depend on the 25 seeded
        // players. The login allowance is high because all the tests log in at this one server.
        server = RankServer.StartAsync(new RankServerOptions
        {
            connectionString = "Data Source=" + Path.Combine(folder, "store.db"),
            allowTestLogin = true,
            kdfIterations = RankServerOptions.MinKdfIterations,
            loginAttempts = 1000,
            seedPlayers = 25,
            clock = clock,
            configureLogging = _ => { },
        }).Result;
    }

    /// <summary>
    /// The trailing slash is removed so that appending "/store/login" does not produce a double
    /// slash.
    /// </summary>
    public string address => server.address.ToString().TrimEnd('/');

    /// <summary>What a player does on a page of the service in the browser: posts one of its forms.</summary>
    public string PostPage(string pageUrl, params (string key, string value)[] fields)
    {
        // The code is taken from the page's query and sent as a form field, while the post goes to
        // the bare path. A page at /store/login?code=abc is posted to /store/login with code=abc
        // after the given fields.
        string code = Regex.Match(pageUrl, "code=([^&]+)").Groups[1].Value;
        var form = new FormUrlEncodedContent(fields.Append(("code", code)).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        var res = browser.PostAsync(new Uri(pageUrl).GetLeftPart(UriPartial.Path), form).Result;
        return res.Content.ReadAsStringAsync().Result;
    }

    /// <summary>
    /// The server is stopped before the folder is deleted, because its database lives there. A
    /// folder that is still in use is left behind and does not fail the run.
    /// </summary>
    public void Dispose()
    {
        browser.Dispose();
        server.StopAsync().Wait();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// Each test gets its own instance of this class but the same fixture, so players created by one
/// test remain on the service for the next.
/// </summary>
public class StoreKitTests : IClassFixture<StoreServiceFixture>
{
    readonly StoreServiceFixture service;
    public StoreKitTests(StoreServiceFixture service) => this.service = service;

    /// <summary>
    /// A "k" and ten hexadecimal digits, random enough that tests sharing the service do not claim
    /// the same nickname.
    /// </summary>
    static string NewName() => "k" + Guid.NewGuid().ToString("N")[..10];
    const string Password = "kit-password";

    /// <summary>An engine without a scene (the kit needs none) on a save folder, its kit initialised for the service.</summary>
    Game NewEngine(string folder = null, string server = null)
    {
        // Passing the same folder to a second engine lets it find the login stored by the first. A
        // null server means the fixture's service.
        var g = new Game(folder: folder, boot: false);
        g.engine.storeKit.Init(new StoreKitConfig { clientId = "critters", clientToken = "build-secret", serverUrl = server ?? service.address });
        return g;
    }

    /// <summary>
    /// Gives access to TestLogin and filePath, which the tests reach through the concrete type.
    /// </summary>
    static HttpStoreKit Kit(Game g) => (HttpStoreKit)g.engine.storeKit;

    /// <summary>
    /// Steps the game until the request finishes and returns it whether it succeeded or failed, so
    /// callers that expect an error use this and not Ok.
    /// </summary>
    static StoreRequest<T> Wait<T>(Game g, StoreRequest<T> r, float wall = 20)
    {
        Assert.True(g.host.StepUntil(() => r.isDone, wall), "the store call never finished");
        return r;
    }

    /// <summary>
    /// Waits, then requires success and puts the request's error in the failure message. The result
    /// itself may still be null, as it is for an unknown user.
    /// </summary>
    static T Ok<T>(Game g, StoreRequest<T> r)
    {
        Wait(g, r);
        Assert.True(r.succeeded, r.error?.ToString());
        return r.result;
    }

    /// <summary>A routine of a scene object that waits on a store call, noting the thread and frame it resumed on.</summary>
    sealed class Waiter : Component
    {
        public int thread;
        public bool resumed;
        /// <summary>
        /// Nothing after the yield runs until the request is done, so resumed and the noted thread
        /// describe the moment of resumption.
        /// </summary>
        public IEnumerator<object> On(IRequest r)
        {
            yield return r;
            thread = Environment.CurrentManagedThreadId;
            resumed = true;
        }
    }

    [Fact]
    public void LoginOpensThePageAndResumesTheGameOnTheMainThread()
    {
        using var g = NewEngine();
        string opened = null;
        // Captures the login address in place of opening a browser. The test then answers that
        // page itself through PostPage.
        g.engine.app.urlOpener = u => opened = u;
        var o = new GameObject("waiter");
        var w = new Waiter();
        o.AddComponent(w);
        g.engine.world.Add(o);

        var login = g.engine.storeKit.Login();
        w.StartRoutine(w.On(login));
        Assert.True(g.host.StepUntil(() => opened != null, 10), "no login page was opened");
        Assert.StartsWith(service.address + "/store/login?code=", opened);
        // Nobody has answered the page yet, so the login must still be pending after three seconds
        // of stepping.
        g.host.StepSeconds(3);
        Assert.False(login.isDone);
        string name = NewName();
        Assert.Contains("signed in", service.PostPage(opened, ("action", "create"), ("nickname", name), ("password", Password), ("password2", Password), ("lang", "en")));
        var user = Ok(g, login);
        // Gives the waiting routine one more frame, since the request may be seen as done before
        // the routine has had its turn.
        g.Step();
        Assert.True(w.resumed);
        Assert.Equal(Environment.CurrentManagedThreadId, w.thread);
        Assert.Equal((name, name), (user["nickname"], user["username"]));
        Assert.Matches("^[0-9a-f]{24}$", user.objectId);
        Assert.Contains("300x300", user["avatar"]);
        Assert.Null(user["myid"]);
        // The kit must hand back the very object that the login returned, not an equal copy.
        Assert.Same(user, Ok(g, g.engine.storeKit.GetCurrentUser()));

        // The stored login is the user's alone, and no line of the log holds the token or the client token.
        string file = Kit(g).filePath;
        // Only the owner may read or write the file. Unix modes do not exist on Windows, so the
        // check is skipped there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        string token = Regex.Match(File.ReadAllText(file), "\"token\":\"([^\"]+)\"").Groups[1].Value;
        // Also proves that the pattern matched. A failed match would leave an empty token, and the
        // log search below would then say nothing about the real one.
        Assert.Equal(43, token.Length);
        string logFile = Path.Combine(g.folder, "game.log");
        // Joins the lines kept in memory with the log file, if there is one, so both places are
        // searched.
        string log = string.Join("\n", g.engine.app.recentLines) + (File.Exists(logFile) ? File.ReadAllText(logFile) : "");
        Assert.DoesNotContain(token, log);
        // The client token must be missing from the stored login file as well as from the log.
        Assert.DoesNotContain("build-secret", log + File.ReadAllText(file));

        // Cancelled on the page, and replaced by a newer login: both fail as cancelled (80002).
        opened = null;
        // The captured address was cleared just before, so the wait below cannot be satisfied by
        // the page of the first login.
        var cancelled = g.engine.storeKit.Login();
        Assert.True(g.host.StepUntil(() => opened != null, 10));
        service.PostPage(opened, ("action", "cancel"));
        Assert.Equal(StoreErrorCodes.Cancelled, Wait(g, cancelled).error.code);
        var first = g.engine.storeKit.Login();
        var second = g.engine.storeKit.Login();
        // No frame is stepped between the two calls, so the second Login must itself end the first
        // one at once.
        Assert.Equal((true, StoreErrorCodes.Cancelled), (first.isDone, first.error.code));
        Assert.False(second.isDone);
        // No one will answer this login's page, so the request is disposed instead of being left
        // pending.
        second.Dispose();
        // The earlier login is still the stored one.
        Assert.Equal(user.objectId, Ok(g, g.engine.storeKit.GetCurrentUser()).objectId);
    }

    [Fact]
    public void TheStoredLoginOutlivesTheEngineUntilLogoutOrExpiry()
    {
        // The test owns this folder and passes it to every engine below, which is how a login
        // survives the disposal of one engine.
        string folder = Path.Combine(Path.GetTempPath(), "cc-kit-" + Guid.NewGuid().ToString("N"));
        try
        {
            string name = NewName(), objectId, file;
            using (var g = NewEngine(folder))
            {
                objectId = Ok(g, Kit(g).TestLogin(name, Password)).objectId;
                file = Kit(g).filePath;
            }
            // A copy of the file while its token is still good. It is put back after the logout to
            // see whether the service still accepts that token.
            string copy = File.ReadAllText(file);
            using (var g = NewEngine(folder))
            {
                Assert.Equal((objectId, name), (Ok(g, g.engine.storeKit.GetCurrentUser()).objectId, Ok(g, g.engine.storeKit.GetCurrentUser())["nickname"]));
                Assert.True(Ok(g, g.engine.storeKit.IsLoginValid()));
                Assert.True(Ok(g, g.engine.storeKit.Logout()));
                Assert.Null(Ok(g, g.engine.storeKit.GetCurrentUser()));
                Assert.False(Ok(g, g.engine.storeKit.IsLoginValid()));
                Assert.False(File.Exists(file));
            }
            // The token was revoked at the service, not only forgotten here.
            File.WriteAllText(file, copy);
            // The order of the three checks matters. The restored file alone is enough for
            // GetCurrentUser to return a user, the validity check then learns of the refusal, and
            // only after that is the user gone.
            using (var g = NewEngine(folder))
            {
                Assert.NotNull(Ok(g, g.engine.storeKit.GetCurrentUser()));
                Assert.False(Ok(g, g.engine.storeKit.IsLoginValid()));
                Assert.Null(Ok(g, g.engine.storeKit.GetCurrentUser()));
            }
            // Past its 30 days the service refuses the login, and the kit drops it.
            using (var g = NewEngine(folder))
            {
                Ok(g, Kit(g).TestLogin(name, Password));
                // Moves the service 31 days ahead, one day past the login's limit. The finally
                // block resets the clock even if the assertion fails, because the other tests
                // share it.
                service.clock.ahead = TimeSpan.FromDays(31);
                try { Assert.False(Ok(g, g.engine.storeKit.IsLoginValid())); }
                finally { service.clock.ahead = TimeSpan.Zero; }
                Assert.Null(Ok(g, g.engine.storeKit.GetCurrentUser()));
            }
            // Another service's login is not used.
            using (var g = NewEngine(folder))
            {
                Ok(g, Kit(g).TestLogin(name, Password));
                // Initialises the same engine again with a different server address. The login
                // just stored belongs to the first address, so there must be neither a user nor a
                // valid login.
                g.engine.storeKit.Init(new StoreKitConfig { clientId = "critters", serverUrl = "http://127.0.0.1:9" });
                Assert.Null(Ok(g, g.engine.storeKit.GetCurrentUser()));
                Assert.False(Ok(g, g.engine.storeKit.IsLoginValid()));
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void RecordsBoardsAndStatisticsRoundTrip()
    {
        using var g = NewEngine();
        var kit = g.engine.storeKit;
        var me = Ok(g, Kit(g).TestLogin(NewName(), Password));
        // Set changes only the local object and lists the field as unsaved. SaveUser sends it and,
        // on success, empties the unsaved list of the object that was passed in.
        me.Set("myid", "123");
        var saved = Ok(g, kit.SaveUser(me));
        Assert.Equal("123", saved["myid"]);
        Assert.Empty(me.unsaved);
        Assert.Equal("123", Ok(g, kit.FetchUser(me.objectId))["myid"]);
        Assert.Equal("123", Ok(g, kit.GetCurrentUser())["myid"]);
        // An unknown id is a successful request with a null result, not an error.
        Assert.Null(Ok(g, kit.FetchUser(new string('0', 24))));
        var notMine = new StoreUser(new string('1', 24), null);
        notMine.Set("myid", "5");
        // Only the logged-in player's own record may be saved. Another id is refused by the
        // service.
        Assert.Equal(StoreErrorCodes.Refused, Wait(g, kit.SaveUser(notMine)).error.code);

        // The seeded players hold 100 × (26 − i) + i: 1250 ranks 13th from 0, between seed13 and seed14.
        Assert.Equal(1250, Ok(g, kit.UpdateStatistics(new Dictionary<string, double> { ["Scorerank"] = 1250 }))[0].value);
        // The lower score of 40 does not replace 1250, because the better value is kept. The
        // answer therefore holds 1250 for Scorerank beside the new 3 for Coinrank.
        var kept = Ok(g, kit.UpdateStatistics(new Dictionary<string, double> { ["Scorerank"] = 40, ["Coinrank"] = 3 }));
        Assert.Equal([new StoreStatistic("Scorerank", 1250), new StoreStatistic("Coinrank", 3)], kept);
        // A fractional value and an unknown statistic name are both refused.
        Assert.Equal(StoreErrorCodes.Refused, Wait(g, kit.UpdateStatistics(new Dictionary<string, double> { ["Scorerank"] = 2.5 })).error.code);
        Assert.Equal(StoreErrorCodes.Refused, Wait(g, kit.UpdateStatistics(new Dictionary<string, double> { ["Nope"] = 2 })).error.code);

        var page = Ok(g, kit.RankList("Scorerank", 0, 10, ["username"]));
        // Ranks count from 0 while the seeded names count from 1, so rank 0 is seed01.
        Assert.Equal(Enumerable.Range(0, 10), page.Select(e => e.rank));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"seed{i:00}"), page.Select(e => e.user["username"]));
        // For i = 1 the seeding gives 100 × 25 + 1 = 2501.
        Assert.Equal(2501, page[0].value);
        // Starting at rank 2 and asking for one entry returns the third player.
        Assert.Equal("100003", Ok(g, kit.RankList("Scorerank", 2, 1, ["myid"]))[0].user["myid"]);
        var around = Ok(g, kit.RankListAroundUser("Scorerank", me.objectId, 11, ["username"]));
        Assert.Equal(11, around.Count);
        // Of eleven entries the player stands in the middle at index 5, with ranks 8 to 12 before
        // and 14 to 18 after. Seeds 1 to 13 score higher (seed13 has 1313, seed14 only 1214),
        // which gives rank 13.
        Assert.Equal((me.objectId, 13, 1250.0), (around[5].userObjectId, around[5].rank, around[5].value));
        // The same window read directly starts at 13 − 5 = 8, and both calls must return the same
        // players in the same order.
        Assert.Equal(Ok(g, kit.RankList("Scorerank", 8, 11, ["username"])).Select(e => e.userObjectId), around.Select(e => e.userObjectId));
        Assert.Equal([13], Ok(g, kit.RankListAroundUser("Scorerank", me.objectId, 1, ["username"])).Select(e => e.rank));
        // A page of zero entries is refused, not answered with an empty list.
        Assert.Equal(StoreErrorCodes.Refused, Wait(g, kit.RankList("Scorerank", 0, 0, null)).error.code);
    }

    [Fact]
    public void AntiAddictionLetsAVerifiedPlayerPlayAndOpensVerificationForOthers()
    {
        using var g = NewEngine();
        var kit = g.engine.storeKit;
        var answers = new List<(int code, string extra, int thread)>();
        string opened = null;
        g.engine.app.urlOpener = u => opened = u;
        // The callback also records its thread, so the test can show that answers arrive on the
        // thread that steps the game.
        kit.antiAddiction.Init(new AntiAddictionConfig { gameId = "critters", useAgeRange = true }, (code, extra) => answers.Add((code, extra, Environment.CurrentManagedThreadId)));

        // The birth date given at login means that this player is already verified as an adult, so
        // the check answers at once and opens no page.
        var adult = Ok(g, Kit(g).TestLogin(NewName(), Password, birth: "1990-02-03"));
        kit.antiAddiction.Start("tap_" + adult.objectId, false);
        Assert.True(g.host.StepUntil(() => answers.Count > 0, 10));
        Assert.Equal([(500, "18+", Environment.CurrentManagedThreadId)], answers);
        Assert.Null(opened);

        answers.Clear();
        // Without a birth date the player is unverified. The first answer then carries the address
        // of the verification page, the same one handed to urlOpener.
        var other = Ok(g, Kit(g).TestLogin(NewName(), Password));
        kit.antiAddiction.Start("tap_" + other.objectId, false);
        Assert.True(g.host.StepUntil(() => answers.Count > 0, 10));
        Assert.Equal(AntiAddictionCodes.RealNameRequired, answers[0].code);
        Assert.Equal(answers[0].extra, opened);
        Assert.Contains("/store/antiaddiction/verify?code=", opened);
        // While the page is unanswered, seven more seconds must not repeat the first answer.
        g.host.StepSeconds(7);
        Assert.Single(answers);
        Assert.Contains("Verification done", service.PostPage(opened, ("action", "verify"), ("name", "Lee Ann"), ("birth", "2001-01-01"), ("lang", "en")));
        // Start is not called again. The running check notices the finished verification by itself
        // and sends the second answer.
        Assert.True(g.host.StepUntil(() => answers.Count > 1, 10));
        Assert.Equal((500, "18+"), (answers[1].code, answers[1].extra));
        Assert.Equal(500, kit.antiAddiction.lastCode);

        kit.antiAddiction.Exit();
        // After Exit the check must stay silent, so 130 more seconds add nothing to the two
        // answers.
        g.host.StepSeconds(130);
        Assert.Equal(2, answers.Count);
    }

    [Fact]
    public void AServiceThatIsDownGivesAClearErrorWithinTheTimeout()
    {
        // A port that refuses, and one that accepts and never answers.
        var refusing = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port. Once the listener is stopped nothing accepts
        // there, so a connection is refused at once.
        refusing.Start();
        int refusedPort = ((IPEndPoint)refusing.LocalEndpoint).Port;
        refusing.Stop();
        var silent = new TcpListener(IPAddress.Loopback, 0);
        // Stays open for the whole test, so that a call can connect and then wait for a reply that
        // never comes.
        silent.Start();
        try
        {
            using var g = NewEngine(server: $"http://127.0.0.1:{refusedPort}");
            var failed = Wait(g, Kit(g).TestLogin(NewName(), Password));
            Assert.Equal(StoreErrorCodes.Network, failed.error.code);
            Assert.Contains("connection refused", failed.error.message);

            var answers = new List<(int, string)>();
            g.engine.storeKit.antiAddiction.Init(new AntiAddictionConfig(), (c, e) => answers.Add((c, e)));
            g.engine.storeKit.antiAddiction.Start("tap_x", false);
            Assert.True(g.host.StepUntil(() => answers.Count > 0, 10));
            // With the service unreachable the check still calls back, with its own failure code,
            // and does not leave the game waiting.
            Assert.Equal(AntiAddictionCodes.CheckFailed, answers[0].Item1);

            g.UseNetworkClock();
            // Cuts the timeout to one second for the hanging call. The kit is then initialised
            // again for the silent port.
            g.engine.http.timeoutSeconds = 1;
            g.engine.storeKit.Init(new StoreKitConfig { clientId = "critters", serverUrl = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}" });
            var hung = Kit(g).TestLogin(NewName(), Password);
            // Connected (the kernel accepts for the listener) and never answered: only the deadline ends it.
            using (var caller = silent.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult())
            {
                g.RunUpTo(1, keepPace: false);
                // Ending early would mean some other failure than the timeout, so the call must
                // still be open until PassDeadline is called.
                Assert.False(hung.isDone, "the call ended before the deadline");
                g.PassDeadline();
                Wait(g, hung, wall: 60);
            }
            Assert.Equal((StoreErrorCodes.Network, "the store service could not be reached (timeout)"), (hung.error.code, hung.error.message));
            using var fresh = new Game(boot: false);
            // A kit that was never initialised fails the request before it is returned, so the
            // error can be read without stepping the game.
            Assert.Equal(StoreErrorCodes.NotInitialised, fresh.engine.storeKit.Login().error.code);
        }
        finally { silent.Stop(); }
    }
}
