using System.Net.Http;
using CritterCrate.Online;
using CritterCrate.Server;
using Platform;
using Microsoft.Extensions.Logging;
using System.Runtime.CompilerServices;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>A clock the store service reads; tests move it (token expiry, a minor's hours).</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset now = new(2026, 12, 1, 4, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>Our server with its store service, in-process on a loopback port over a fresh database, and games of
/// the store channel pointed at it. Logins go through the service's own pages, posted as a browser would.</summary>
public sealed class TapFixture : IDisposable
{
    public readonly string folder = Path.Combine(Path.GetTempPath(), "cc-tap-" + Guid.NewGuid().ToString("N"));
    public readonly ManualClock clock = new();
    public RunningRankServer server;
    readonly int seeds;
    readonly List<Game> games = new();
    static readonly HttpClient browser = new() { Timeout = TimeSpan.FromSeconds(10) };
    public const string Password = "critters-pass-1";

    public TapFixture(int seedPlayers = 0)
    {
        seeds = seedPlayers;
        Directory.CreateDirectory(folder);
        Start();
    }

    public string address => server.address.ToString().TrimEnd('/');

    void Start(string at = "http://127.0.0.1:0") => server = RankServer.StartAsync(new RankServerOptions
    {
        address = at,
        connectionString = "Data Source=" + Path.Combine(folder, "ranks.db"),
        jsonLogs = false,
        seedPlayers = seeds,
        allowTestLogin = true,
        kdfIterations = RankServerOptions.MinKdfIterations,
        clock = clock,
        configureLogging = b => b.ClearProviders(),
    }).Result;

    public void Stop() => server.StopAsync().Wait();

    /// <summary>Starts the service again on the same database and port, so stored logins still belong to it.</summary>
    public void Restart()
    {
        var at = address;
        Stop();
        Start(at);
    }

    /// <summary>A game of the store channel (not yet stepped to the menu). With <paramref name="login"/> the save folder
    /// already holds that player's stored login (an adult, verified), made through the service's test login.</summary>
    public Game NewGame(string login = null, Action<KeyValueStore> seed = null, Dictionary<string, string> overrides = null,
        string gameFolder = null, string cloud = null, string birth = "1990-05-05")
    {
        var o = new Dictionary<string, string> { ["servers.rankserver"] = cloud ?? address, ["servers.tap"] = "true" };
        if (overrides != null) foreach (var (k, v) in overrides) o[k] = v;
        // The first scene's store system checks the stored login on its first frame, so the login is stored before
        // the game starts: by a kit of an engine of its own on the same save folder, as a login in an earlier run.
        if (login != null && gameFolder == null)
        {
            gameFolder = Path.Combine(folder, "save-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(gameFolder);
        }
        if (login != null)
        {
            using var before = new Game(new() { ["servers.rankserver"] = cloud ?? address }, folder: gameFolder, boot: false);
            var k = new HttpStoreKit(before.engine);
            k.Init(new StoreKitConfig { serverUrl = cloud ?? address });
            var r = k.TestLogin(login, Password, birth);
            before.Until(() => r.isDone, "the test login");
            Assert.True(r.succeeded, "test login: " + r.error);
        }
        var g = new Game(o, folder: gameFolder, seedStore: seed, boot: false);
        games.Add(g);
        var state = TapSteps.State(g);
        g.engine.app.urlOpener = url => state.opened.Add(url);
        g.host.Boot();
        IStoreKit kit = null;
        AddStoreSystem(g, kit);
        return g;
    }

    /// <summary>The store system as the first scene will hold it (made here while that scene has none).</summary>
    public static taptapsystem AddStoreSystem(Game g, IStoreKit kit = null)
    {
        var tap = g.engine.world.FindFirst<taptapsystem>();
        if (tap == null)
        {
            var o = new GameObject("taptap") { keep = true };
            tap = o.AddComponent<taptapsystem>();
            tap.kit = kit;
            g.engine.world.Add(o);
        }
        else tap.kit ??= kit;
        var watched = new WatchedKit(tap.kit ?? new HttpStoreKit(g.engine));
        tap.kit = watched;
        TapSteps.State(g).watch = watched;
        return tap;
    }

    /// <summary>Answers the login page the game opened, as the player would in the browser.</summary>
    public static void AnswerLogin(string url, string action, string nickname = "", string password = Password)
    {
        var page = new Uri(url);
        var code = System.Web.HttpUtility.ParseQueryString(page.Query)["code"];
        var form = new Dictionary<string, string>
        {
            ["code"] = code, ["action"] = action, ["nickname"] = nickname, ["password"] = password, ["password2"] = password, ["lang"] = "en",
        };
        var reply = browser.PostAsync(page.GetLeftPart(UriPartial.Path), new FormUrlEncodedContent(form)).Result;
        Assert.True(reply.IsSuccessStatusCode, "login page answered " + (int)reply.StatusCode);
    }

    /// <summary>Fills in the real-name page the service opened.</summary>
    public static void AnswerVerification(string url, string birth = "1990-05-05")
    {
        var page = new Uri(url);
        var code = System.Web.HttpUtility.ParseQueryString(page.Query)["code"];
        var form = new Dictionary<string, string> { ["code"] = code, ["action"] = "verify", ["name"] = "Li Ming", ["birth"] = birth, ["lang"] = "en" };
        var reply = browser.PostAsync(page.GetLeftPart(UriPartial.Path), new FormUrlEncodedContent(form)).Result;
        Assert.True(reply.IsSuccessStatusCode, "verification page answered " + (int)reply.StatusCode);
    }

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
        server?.StopAsync().Wait();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>The real kit, passed through, noting what the game handed to the anti-addiction service.</summary>
public sealed class WatchedKit : IStoreKit, IStoreAntiAddiction
{
    public readonly IStoreKit real;
    public readonly List<(string id, bool storeId)> started = new();
    public readonly List<int> answers = new();

    public WatchedKit(IStoreKit real) { this.real = real; }

    public void Init(StoreKitConfig config) => real.Init(config);
    public bool initialised => real.initialised;
    public StoreRequest<StoreUser> Login() => real.Login();
    public StoreRequest<StoreUser> GetCurrentUser() => real.GetCurrentUser();
    public StoreRequest<bool> IsLoginValid() => real.IsLoginValid();
    public StoreRequest<bool> Logout() => real.Logout();
    public StoreRequest<StoreUser> FetchUser(string objectId) => real.FetchUser(objectId);
    public StoreRequest<StoreUser> SaveUser(StoreUser user) => real.SaveUser(user);
    public StoreRequest<IReadOnlyList<StoreRankEntry>> RankList(string leaderboard, int skip, int limit, IReadOnlyList<string> selectKeys) =>
        real.RankList(leaderboard, skip, limit, selectKeys);
    public StoreRequest<IReadOnlyList<StoreRankEntry>> RankListAroundUser(string leaderboard, string userObjectId, int limit, IReadOnlyList<string> selectKeys) =>
        real.RankListAroundUser(leaderboard, userObjectId, limit, selectKeys);
    public StoreRequest<IReadOnlyList<StoreStatistic>> UpdateStatistics(IReadOnlyDictionary<string, double> values) => real.UpdateStatistics(values);
    public IStoreAntiAddiction antiAddiction => this;

    void IStoreAntiAddiction.Init(AntiAddictionConfig config, Action<int, string> callback) =>
        real.antiAddiction.Init(config, (code, extra) => { answers.Add(code); callback(code, extra); });
    void IStoreAntiAddiction.Start(string userIdentifier, bool isStoreId)
    {
        started.Add((userIdentifier, isStoreId));
        real.antiAddiction.Start(userIdentifier, isStoreId);
    }
    void IStoreAntiAddiction.Exit() => real.antiAddiction.Exit();
    int IStoreAntiAddiction.lastCode => real.antiAddiction.lastCode;
}

public static class TapSteps
{
    public sealed class TapState
    {
        public readonly List<string> opened = new();
        public WatchedKit watch;
    }

    static readonly ConditionalWeakTable<Game, TapState> states = new();
    public static TapState State(Game g) => states.GetOrCreateValue(g);
    /// <summary>Links the game handed to the browser, in order.</summary>
    public static List<string> Opened(this Game g) => State(g).opened;
    public static WatchedKit Watch(this Game g) => State(g).watch;

    public static taptapsystem Tap(this Game g) => taptapsystem.Instance;

    /// <summary>The login page the game opened last.</summary>
    public static string LoginPage(this Game g, int nth = 1)
    {
        g.Wait(() => g.Opened().Count(u => u.Contains("/store/login?")) >= nth, "the login page to open");
        return g.Opened().Where(u => u.Contains("/store/login?")).ElementAt(nth - 1);
    }

    /// <summary>Steps until the player is let in (the overlay gone).</summary>
    public static void UntilLetIn(this Game g, double wall = 15) =>
        g.Until(() => g.Tap().gamein && !g.Tap().shiming.activeSelf, "the anti-addiction check to let the player in", wall);

    /// <summary>Steps (game time and wall time passing) until the condition holds.</summary>
    public static void Wait(this Game g, Func<bool> done, string what, double wall = 15) =>
        Assert.True(g.StepUntil(done, wall), "timed out waiting for " + what + "; the log ends:\n" +
            string.Join("\n", g.engine.app.recentLines.TakeLast(25)));

    public static string[] Places(this qn_extraui board) =>
        board.Rows().Select(r => r.ordertext.text).ToArray();

    public static int[] Medals(this qn_extraui board) =>
        board.Rows().Select(r => Array.FindIndex(r.rankicon, m => m.activeSelf)).ToArray();

    public static int LogIndex(this Game g, string text) => g.engine.app.recentLines.ToList().FindLastIndex(l => l.Contains(text));
}
