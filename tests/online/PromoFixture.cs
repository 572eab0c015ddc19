using CritterCrate.Server;
using Platform;
using Promotes_QN_Studio;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Our server started in-process serving a given game list, and games whose more-games panel reads it.
/// The games' links go to <see cref="opened"/> instead of a browser.</summary>
public sealed class PromoFixture : IDisposable
{
    public readonly string folder = Path.Combine(Path.GetTempPath(), "cc-promo-" + Guid.NewGuid().ToString("N"));
    public readonly RunningRankServer server;
    public readonly List<string> opened = new();
    /// <summary>What the store-app probe answers (the store channel's "is the app installed").</summary>
    public bool storeAppInstalled = true;
    readonly List<Game> games = new();

    /// <summary>Serves <paramref name="list"/> ("{base}" is the server's own address).</summary>
    public PromoFixture(string list)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "games.txt");
        File.WriteAllText(file, list);
        server = RankServer.StartAsync(new RankServerOptions
        {
            connectionString = "Data Source=" + Path.Combine(folder, "ranks.db"),
            jsonLogs = false,
            gameListFile = file,
        }).Result;
    }

    public string address => server.address.ToString().TrimEnd('/');

    /// <summary>A game at the menu on this server, with the device language <paramref name="locale"/>.</summary>
    public Game NewGame(Dictionary<string, string> overrides = null, string locale = "en-US", Action<KeyValueStore> seed = null)
    {
        // Review mode keeps the store channel's login panel away from the menu and the panel.
        var o = new Dictionary<string, string> { ["servers.rankserver"] = address, ["servers.shenpitestmode"] = "true" };
        if (overrides != null) foreach (var (k, v) in overrides) o[k] = v;
        var g = new Game(o, seedStore: seed);
        games.Add(g);
        g.engine.app.deviceLocale = locale;
        g.engine.app.urlOpener = opened.Add;
        g.engine.app.urlHandlerProbe = _ => storeAppInstalled;
        g.ToMenu();
        return g;
    }

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
        server.StopAsync().Wait();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>Entries of a game list and the panel's state in tests.</summary>
public static class Promo
{
    /// <summary>One entry; links and names are made from the id: store "tap/ID", web "web/ID", fallback "page/ID".</summary>
    public static string Entry(int id, int studio, string size, string icon = "", string kb = "", string s4399 = "",
        string tap = null, string google = null, string fallback = null, string zh = null, string other = null, string tw = null)
    {
        var f = new[]
        {
            id.ToString(), studio.ToString(), tap ?? $"https://games.example/tap/{id}", kb, google ?? $"https://games.example/web/{id}",
            $"https://games.example/apple/{id}", icon, fallback ?? $"https://games.example/page/{id}",
            zh ?? $"简{id}", other ?? $"Game {id}", tw ?? $"繁{id}", "", size, s4399,
        };
        return "＃" + string.Join("＠", f);
    }

    public static int ListDownloads(this Game g) => g.engine.app.recentLines.Count(l => l == "a");

    /// <summary>Opens the panel from the menu hook and waits until the list's routine has ended.</summary>
    public static void OpenPanel(this Game g)
    {
        Shell.qn_admanager.instance.moregame();
        g.Until(() => !promotesystem.Instance.opening, "the list download");
        g.Seconds(0.3f);
    }

    /// <summary>This game's panel, or null while none has been made.</summary>
    public static promotecanvas PromoPanel => promotesystem.Instance.promos?.GetComponent<promotecanvas>();

    public static int[] Ids(this promotecanvas p) => p.games.Select(b => b.gameid).ToArray();

    public static int[] Ids(this promotecanvas p, Transform mother) =>
        mother.children.Select(c => c.gameObject.GetComponent<promoteclass>().gameid).ToArray();

    public static promoteclass Button(this promotecanvas p, int id) => p.games.Single(b => b.gameid == id);

    /// <summary>The panel is made and fully faded in.</summary>
    public static bool PromoShown => PromoPanel?.GetComponent<Platform.Panel>() is { opacity: >= 1, interactive: true };
}
