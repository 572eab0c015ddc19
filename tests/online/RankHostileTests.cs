using CritterCrate.Services;
using System.Diagnostics;
using CritterCrate.Online;
using CritterCrate.Shell;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The boards against servers that misbehave: every failure ends in the board's own message in time,
/// and no frame waits on the network.</summary>
public class RankHostileTests
{
    const float Timeout = 2;

    static Game BoardGame(string rankserver)
    {
        var g = new Game(new() { ["servers.rankserver"] = rankserver });
        g.engine.http.timeoutSeconds = Timeout;
        g.ToMenu();
        return g;
    }

    [Theory]
    [InlineData("silent", "serverbusy")]
    [InlineData("stall", "serverbusy")]
    [InlineData("dribble", "serverbusy")]
    [InlineData("huge", "serverbusy")]
    [InlineData("html502", "serverbusy")]
    [InlineData("nothing-listens", "serverbusy")]
    public void A_bad_list_answer_shows_its_message_in_time_without_a_long_frame(string fault, string word)
    {
        using var hostile = new HostileServer();
        var url = fault == "nothing-listens" ? "http://127.0.0.1:9" : hostile.address + "/" + fault;
        using var g = BoardGame(url);
        var expected = Words.Key(word);
        var wall = Stopwatch.StartNew();
        double longest = 0;
        var board = g.OpenBoard(2);
        while (g.Toast() != expected)
        {
            Assert.True(wall.Elapsed.TotalSeconds < Timeout + 1, $"no \"{expected}\" within {Timeout + 1} s");
            var frame = Stopwatch.StartNew();
            g.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(2);
        }
        Assert.True(longest < 100, $"a frame took {longest:F0} ms");
        Assert.False(board.firstload);
        Assert.Empty(board.Names());
    }

    [Theory]
    [InlineData("success@", new string[0], new string[0])]
    [InlineData("top list success@a#b#Star;120;;@@", new[] { "Star" }, new[] { "120" })]
    // Rows that break the format are skipped one by one; the good ones around them stay.
    [InlineData("success@short;1@a#b#Ok;7;;@a#b;9;;@a#b#NaN;x;;@a#b#Big;5000;;@a#b#Low;-4;;@", new[] { "Ok", "Big", "Low" }, new[] { "7", "999", "0" })]
    public void Row_texts_are_read_by_their_grammar_and_clamped_to_the_range(string body, string[] names, string[] coins)
    {
        using var hostile = new HostileServer();
        hostile.canned["/canned/loadrank.php"] = body;
        using var g = BoardGame(hostile.address + "/canned");
        var board = g.OpenBoard(3);
        g.Until(() => hostile.requests == 1 && g.Downloads() == 1, "the list");
        g.Step(3);
        Assert.Equal(names, board.Names());
        Assert.Equal(coins, board.Values());
        Assert.Equal("", g.Toast());
        Assert.True(board.firstload);
    }

    [Fact]
    public void A_body_without_the_success_mark_says_the_board_is_empty()
    {
        using var hostile = new HostileServer();
        hostile.canned["/canned/loadrank.php"] = "maintenance";
        using var g = BoardGame(hostile.address + "/canned");
        var board = g.OpenBoard(2);
        g.Until(() => g.Toast() == Words.Text(WordIDs.emptyrank), "the empty-board toast");
        Assert.False(board.firstload);
    }

    [Fact]
    public void Ten_thousand_rows_show_the_first_hundred_without_a_long_frame()
    {
        using var hostile = new HostileServer();
        var rows = string.Concat(Enumerable.Range(0, 10_000).Select(i => $"{i + 1}#other#P{i};{100_000 - i};;@"));
        hostile.canned["/canned/loadrank.php"] = "success@" + rows;
        using var g = BoardGame(hostile.address + "/canned");
        var board = g.OpenBoard(2);
        double longest = 0;
        var wall = Stopwatch.StartNew();
        while (board.Names().Length == 0)
        {
            Assert.True(wall.Elapsed.TotalSeconds < Timeout + 1, "the rows never came");
            var frame = Stopwatch.StartNew();
            g.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(2);
        }
        for (int i = 0; i < 30; i++) { var f = Stopwatch.StartNew(); g.Step(); longest = Math.Max(longest, f.Elapsed.TotalMilliseconds); }
        Assert.Equal(board.maxrows, board.Names().Length);
        Assert.Equal("P0", board.Names()[0]);
        Assert.Equal("99999", board.Values()[0]);
        Assert.True(longest < 100, $"a frame took {longest:F0} ms");
    }

    [Theory]
    [InlineData("silent")]
    [InlineData("html502")]
    [InlineData("canned")]
    public void A_failed_upload_says_busy_and_frees_the_button(string fault)
    {
        using var hostile = new HostileServer();
        hostile.canned["/canned/loadrank.php"] = "success@";
        hostile.canned["/canned/uprank.php"] = "stored";
        using var g = new Game(new() { ["servers.rankserver"] = hostile.address + "/" + fault }, seedStore: s => s.SetString("tapid", "Wren"));
        g.engine.http.timeoutSeconds = Timeout;
        g.ToMenu();
        var board = g.OpenBoard(2);
        Assert.True(g.host.Tap(board.uploadsys.gameObject.Path));
        Assert.False(board.uploadbtn.interactable);
        g.Until(() => g.Toast() == Words.Text(WordIDs.serverbusy) && board.uploadbtn.interactable, "the busy toast", Timeout + 1);
        Assert.False(board.firstload);
    }
}
