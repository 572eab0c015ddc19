using CritterCrate.Online;
using CritterCrate.Server;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Our ranking server started in-process on a loopback port over a fresh database, and games pointed at it.</summary>
public sealed class RankFixture : IDisposable
{
    public readonly string folder = Path.Combine(Path.GetTempPath(), "cc-rank-" + Guid.NewGuid().ToString("N"));
    public RunningRankServer server;
    readonly List<Game> games = new();

    readonly int top;
    readonly Action<RankServerOptions> tweak;

    /// <param name="top">Rows the server lists (its --top).</param>
    /// <param name="tweak">Changes to the server's options, at every start.</param>
    public RankFixture(int top = 50, Action<RankServerOptions> tweak = null)
    {
        this.top = top;
        this.tweak = tweak;
        Directory.CreateDirectory(folder);
        Restart();
    }

    public string address => server.address.ToString().TrimEnd('/');

    /// <summary>Stops the server (if running) and starts it again on the same database.</summary>
    public void Restart()
    {
        server?.StopAsync().Wait();
        var o = new RankServerOptions
        {
            connectionString = "Data Source=" + Path.Combine(folder, "ranks.db"),
            jsonLogs = false,
            topCount = top,
        };
        tweak?.Invoke(o);
        server = RankServer.StartAsync(o).Result;
    }

    /// <summary>A game at the menu whose boards use this server.</summary>
    public Game NewGame(Action<KeyValueStore> seed = null, Dictionary<string, string> overrides = null, string gameFolder = null)
    {
        var o = new Dictionary<string, string> { ["servers.rankserver"] = address };
        if (overrides != null) foreach (var (k, v) in overrides) o[k] = v;
        var g = new Game(o, folder: gameFolder, seedStore: seed);
        games.Add(g);
        g.ToMenu();
        return g;
    }

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
        server?.StopAsync().Wait();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

public static class OnlineSteps
{
    /// <summary>Steps frames (with wall time passing, as the network needs) until the condition holds.</summary>
    public static void Until(this Game g, Func<bool> done, string what, double wallSeconds = 10) =>
        Assert.True(g.StepUntil(done, wallSeconds), "timed out waiting for " + what);

    public static qn_extraui Selection(this Game g) => g.Find<qn_extraui>("/ui/rankselect");

    /// <summary>Menu → rank button → the score (2) or coin (3) board, open and loaded.</summary>
    public static qn_extraui OpenBoard(this Game g, int order)
    {
        if (!g.Selection().gp.interactive)
        {
            Assert.True(g.host.Tap("/ui/mainui/rankbtn"), "rank button");
            g.Seconds(0.5f);
        }
        Assert.True(g.host.Tap(order == 2 ? "/ui/rankselect/box/score" : "/ui/rankselect/box/coin"), "board button");
        var sel = g.Selection();
        var board = order == 2 ? sel.scorerank : sel.coinrank;
        Assert.NotNull(board);
        return board;
    }

    /// <summary>The board's rows now shown (not the line under a cut list).</summary>
    public static IEnumerable<qn_user> Rows(this qn_extraui board) =>
        board.rubbish.Where(r => !r.destroyedFlag).Select(r => r.GetComponent<qn_user>()).Where(u => u != null);

    public static string[] Names(this qn_extraui board) => board.Rows().Select(r => r.idd.text).ToArray();

    public static string[] Values(this qn_extraui board) => board.Rows().Select(r => r.score.text).ToArray();

    /// <summary>The toast text shown now, or "" when none shows.</summary>
    public static string Toast(this Game g) => Shell.qn_admanager.instance.haslog ? Shell.qn_admanager.instance.logtext.text : "";

    /// <summary>Lines the game logged that start a list download.</summary>
    public static int Downloads(this Game g) => g.engine.app.recentLines.Count(l => l.Contains("platform:"));
}
