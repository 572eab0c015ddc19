using System.Net;
using System.Net.Sockets;
using CritterCrate.Online;
using CritterCrate.Protocol;
using CritterCrate.Server;
using CritterCrate.Services;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Boards over several ranking servers: one that is down, silent or failing is passed over for the next
/// in the list within the one network deadline, the one that answered is kept, and no upload is sent on from a
/// server that may have taken it.</summary>
public class FailoverTests
{
    const float Timeout = 2;

    /// <summary>A real ranking server in-process over a database of its own.</summary>
    sealed class Real : IDisposable
    {
        readonly string folder = Path.Combine(Path.GetTempPath(), "cc-fail-" + Guid.NewGuid().ToString("N"));
        public readonly RunningRankServer server;
        public Real(params string[] list)
        {
            server = RankServer.StartAsync(new RankServerOptions
            {
                connectionString = "Data Source=" + Path.Combine(folder, "ranks.db"),
                servers = list,
                jsonLogs = false,
            }).Result;
        }
        public string address => server.address.ToString().TrimEnd('/');
        public long Place(string name) => server.store.PlaceAsync(Boards.Score, "other", name, default).Result;
        public void Stop() => server.StopAsync().Wait();
        public void Dispose()
        {
            Stop();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>A port that takes no more connections: its one-place queue is full, so a connect never completes.</summary>
    sealed class Full : IDisposable
    {
        readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        readonly Socket filler = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        public readonly string address;
        public Full()
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(0);
            filler.Connect(listener.LocalEndPoint!);
            address = "http://" + listener.LocalEndPoint;
        }
        public void Dispose() { filler.Dispose(); listener.Dispose(); }
    }

    /// <summary>A game whose configured server is <paramref name="first"/> and whose built-in list is
    /// <paramref name="list"/>, at the menu, with the network's deadlines on a held clock.</summary>
    static Game ListGame(string first, string[] list, bool clock = true)
    {
        var g = new Game(new()
        {
            ["servers.rankserver"] = first,
            ["servers.fallbacklist"] = servers.newstring(string.Join(ServerListCipher.Separator, list)),
        }, seedStore: s => { s.SetString("tapid", "Wren"); s.SetInt("highest", 777); });
        if (clock) g.UseNetworkClock();
        g.engine.http.timeoutSeconds = Timeout;
        g.ToMenu();
        return g;
    }

    /// <summary>Steps frames with the network clock held, so only what the servers do can end an exchange.</summary>
    static void Held(Game g, Func<bool> done, string what) => Assert.True(g.host.StepUntil(done, 60), "timed out waiting for " + what);

    static int Moves(Game g) => g.engine.app.recentLines.Count(l => l.StartsWith("rank server "));

    [Fact]
    public void Servers_that_are_down_are_passed_over_for_the_next_in_the_version_checks_list_and_the_one_that_answered_is_kept()
    {
        using var b = new Real();
        using var a = new Real();
        // The server the game is set to gives out the list, then goes down.
        using var front = new Real(a.address, b.address);
        var g = new Game(new() { ["servers.rankserver"] = front.address }, seedStore: s => { s.SetString("tapid", "Wren"); s.SetInt("highest", 777); }, boot: false);
        g.engine.app.deviceLocale = "zh-CN";
        g.host.Boot();
        using (g)
        {
            g.ToMenu();
            g.Until(() => servers.instance.serverslist.Count == 2, "the version check's list");
            front.Stop();

            var board = g.OpenBoard(2);
            g.Until(() => board.firstload && g.Downloads() == 1 && board.Rows().Count() == 0 && Moves(g) == 1, "the list from the next server");
            Assert.Equal("", g.Toast());
            Assert.Equal(a.address, servers.instance.rankanswered);

            // The kept server goes down before the upload: refused, it never got it, so the upload moves on twice.
            a.Stop();
            Assert.True(g.host.Tap(board.uploadsys.gameObject.Path));
            g.Until(() => g.Toast() == Words.Text(WordIDs.uploadsuccess), "the upload's toast");
            Assert.Equal(1, b.Place("Wren"));
            Assert.Equal(b.address, servers.instance.rankanswered);
            Assert.Equal(3, Moves(g));
            // The reload after it goes straight to the server now kept.
            g.Until(() => board.Names().SequenceEqual(new[] { "Wren" }), "the reloaded list");
            Assert.Equal(3, Moves(g));
        }
    }

    /// <summary>A list asks the next server once the first has had its share of the deadline, and takes that
    /// answer well before the deadline; a first server that fails outright is passed over at once.</summary>
    [Theory]
    [InlineData("silent", true)]
    [InlineData("stall", true)]
    [InlineData("html502", false)]
    public void A_list_comes_from_the_next_server_within_the_deadline(string fault, bool waitsItsShare)
    {
        using var real = new Real();
        using var hostile = new HostileServer();
        var first = hostile.address + "/" + fault;
        using var g = ListGame(first, new[] { first, real.address });
        var start = g.networkClock.GetUtcNow();
        var board = g.OpenBoard(2);
        Held(g, () => hostile.requests == 1, "the first request");
        if (waitsItsShare)
        {
            g.RunUpTo(Timeout / 2, keepPace: false);
            Assert.Equal(0, Moves(g));
        }
        g.Until(() => board.firstload && g.Downloads() == 1, "the list");
        Assert.Equal("", g.Toast());
        Assert.True(g.networkClock.GetUtcNow() - start < TimeSpan.FromSeconds(Timeout), "the list came after the deadline");
        Assert.Equal(real.address, servers.instance.rankanswered);
        Assert.Equal(1, Moves(g));
    }

    [Fact]
    public void A_list_with_every_server_down_shows_busy_at_the_deadline_and_no_later()
    {
        using var hostile = new HostileServer();
        string silent = hostile.address + "/silent", stall = hostile.address + "/stall";
        using var g = ListGame(silent, new[] { stall, "http://127.0.0.1:9" });
        var busy = Words.Text(WordIDs.serverbusy);
        var board = g.OpenBoard(2);
        Held(g, () => hostile.requests == 1, "the first request");
        g.RunUpTo(Timeout, keepPace: true);
        Assert.Equal(2, hostile.requests);
        Assert.NotEqual(busy, g.Toast());
        g.PassDeadline();
        Held(g, () => g.Toast() == busy, "the busy toast");
        Assert.False(board.firstload);
        Assert.Equal("", servers.instance.rankanswered);
    }

    /// <summary>The server kept from the list has since gone bad. An upload moves on only when that server
    /// surely never took it: refused, never connected, or a failure it answered (5xx). One that got the upload and
    /// said nothing may have taken it: the player sees busy at the deadline and nothing is sent elsewhere.</summary>
    [Theory]
    [InlineData("html502", true)]
    [InlineData("full", true)]
    [InlineData("silent", false)]
    public void An_upload_moves_on_only_from_a_server_that_cannot_have_taken_it(string fault, bool movesOn)
    {
        using var real = new Real();
        using var hostile = new HostileServer();
        using var full = new Full();
        var bad = fault == "full" ? full.address : hostile.address + "/" + fault;
        using var g = ListGame(real.address, new[] { real.address });
        var board = g.OpenBoard(2);
        Held(g, () => board.firstload && g.Downloads() == 1, "the list");
        servers.instance.rankanswered = bad;
        servers.instance.serverslist.Insert(0, bad);

        Assert.True(g.host.Tap(board.uploadsys.gameObject.Path));
        if (movesOn)
        {
            Held(g, () => hostile.requests > 0 || fault == "full", "the first try");
            // The first try has its share of the deadline to get the upload out.
            if (fault == "full") { g.RunUpTo(Timeout / 2, keepPace: false); Assert.Equal(0, real.Place("Wren")); g.PassDeadline(); }
            Held(g, () => g.Toast() == Words.Text(WordIDs.uploadsuccess), "the upload's toast");
            Assert.Equal(1, real.Place("Wren"));
            Assert.Equal(real.address, servers.instance.rankanswered);
        }
        else
        {
            Held(g, () => hostile.requests == 1, "the upload");
            g.RunUpTo(Timeout, keepPace: false);
            g.PassDeadline();
            Held(g, () => g.Toast() == Words.Text(WordIDs.serverbusy) && board.uploadbtn.interactable, "the busy toast");
            Assert.Equal(0, real.Place("Wren"));
            Assert.Equal(1, hostile.requests);
        }
    }
}
