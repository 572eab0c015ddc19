/*
 * Opens boards against a HostileServer whose behaviour is picked by the first part of the address
 * path, such as /silent or /html502; /canned returns the text a test has put in its canned table.
 * BoardGame gives the game a network clock and a short time limit. Held steps frames without
 * moving that clock, while RunUpTo and PassDeadline bring it up to the limit and past it. Timeout
 * cases first wait for the request to reach the server, so the clock moves only while an exchange
 * is open.
 */
using CritterCrate.Services;
using Microsoft.Extensions.Time.Testing;
using CritterCrate.Online;
using CritterCrate.Shell;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The boards against servers that misbehave: every failure ends in the board's own message in time,
/// and no frame waits on the network.</summary>
public class RankHostileTests
{
    /// <summary>
    /// Seconds on the network clock. The game's limit and RunUpTo share it, so the checks before
    /// the deadline stay in step with the limit.
    /// </summary>
    const float Timeout = 2;

    static Game BoardGame(string rankserver, FakeTimeProvider clock = null)
    {
        var g = new Game(new() { ["servers.rankserver"] = rankserver });
        // Clock and limit are set before the menu opens, so they are in place before a board can
        // send anything.
        g.UseNetworkClock(clock);
        g.engine.http.timeoutSeconds = Timeout;
        g.ToMenu();
        return g;
    }

    /// <summary>Steps frames with the network clock held, so only what the server does can end an exchange.</summary>
    static void Held(Game g, Func<bool> done, string what) => Assert.True(g.host.StepUntil(done, 60), "timed out waiting for " + what);

    /// <summary>A failure that takes the deadline shows nothing until the clock passes it; the others show with the
    /// clock held. Either way the frames go on meanwhile.</summary>
    [Theory]
    [InlineData("silent", true)]
    [InlineData("stall", true)]
    [InlineData("dribble", true)]
    [InlineData("huge", false)]
    [InlineData("html502", false)]
    [InlineData("nothing-listens", false)]
    public void A_bad_list_answer_shows_its_message_at_the_deadline_or_at_once(string fault, bool takesTheDeadline)
    {
        // Server and game share one clock, so time passes for both sides only when the test moves
        // it.
        var clock = new FakeTimeProvider();
        using var hostile = new HostileServer(clock);
        var url = fault == "nothing-listens" ? "http://127.0.0.1:9" : hostile.address + "/" + fault;
        using var g = BoardGame(url, clock);
        var busy = Words.Key("serverbusy");
        var board = g.OpenBoard(2);
        if (takesTheDeadline)
        {
            Held(g, () => hostile.requests == 1, "the request");
            g.RunUpTo(Timeout, keepPace: false);
            // At the edge of the limit the message must still be absent; one shown by now would
            // not have come from the deadline.
            Assert.NotEqual(busy, g.Toast());
            g.PassDeadline();
        }
        // For the faults that take no deadline the clock has not moved, so the message cannot come
        // from a timeout.
        Held(g, () => g.Toast() == busy, $"\"{busy}\"");
        Assert.False(board.firstload);
        Assert.Empty(board.Names());
    }

    /// <summary>
    /// Rows end at @; a row's name is its third # part and its value follows the first semicolon.
    /// In the last case "short;1" and "a#b;9;;" have no third part and "x" is no number, so those
    /// are dropped, while 5000 becomes 999 and -4 becomes 0.
    /// </summary>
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
        // The first case has no rows to wait for, so a few frames pass for the answer to be read.
        g.Step(3);
        Assert.Equal(names, board.Names());
        Assert.Equal(coins, board.Values());
        Assert.Equal("", g.Toast());
        // Broken or missing rows do not make the load a failure, as long as the success mark is
        // there.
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
        // "success@" counts as a loaded empty list; this body does not, so the board stays
        // unloaded despite the similar message.
        Assert.False(board.firstload);
    }

    [Fact]
    public void Ten_thousand_rows_show_only_as_many_as_the_row_cap()
    {
        using var hostile = new HostileServer();
        var rows = string.Concat(Enumerable.Range(0, 10_000).Select(i => $"{i + 1}#other#P{i};{100_000 - i};;@"));
        hostile.canned["/canned/loadrank.php"] = "success@" + rows;
        using var g = BoardGame(hostile.address + "/canned");
        var board = g.OpenBoard(2);
        Held(g, () => board.Names().Length > 0, "the rows");
        // The wait above ends at the first row; these frames let the rest appear, so that going
        // over the cap would show.
        g.Step(30);
        Assert.Equal(board.maxrows, board.Names().Length);
        Assert.Equal("P0", board.Names()[0]);
        // P0 was sent with 100000, which the score board clamps to 99999.
        Assert.Equal("99999", board.Values()[0]);
    }

    [Theory]
    [InlineData("silent", true)]
    [InlineData("html502", false)]
    [InlineData("canned", false)]
    public void A_failed_upload_says_busy_and_frees_the_button(string fault, bool takesTheDeadline)
    {
        using var hostile = new HostileServer();
        hostile.canned["/canned/loadrank.php"] = "success@";
        // An answer arrives, but not one the game accepts for an upload, so it counts as a
        // failure.
        hostile.canned["/canned/uprank.php"] = "stored";
        // The stored name makes the tap upload at once. The game is built here because BoardGame
        // takes no seed.
        using var g = new Game(new() { ["servers.rankserver"] = hostile.address + "/" + fault }, seedStore: s => s.SetString("tapid", "Wren"));
        g.UseNetworkClock();
        g.engine.http.timeoutSeconds = Timeout;
        g.ToMenu();
        var board = g.OpenBoard(2);
        Held(g, () => hostile.requests == 1, "the list request");
        Assert.True(g.host.Tap(board.uploadsys.gameObject.Path));
        Assert.False(board.uploadbtn.interactable);
        // A failed list raises the same toast, so the freed button is needed to show that the
        // upload itself ended.
        bool Freed() => g.Toast() == Words.Text(WordIDs.serverbusy) && board.uploadbtn.interactable;
        if (takesTheDeadline)
        {
            // The silent server holds the list request open too, so the upload is the second one.
            Held(g, () => hostile.requests == 2, "the upload");
            g.RunUpTo(Timeout, keepPace: false);
            Assert.False(Freed(), "freed before the deadline");
            g.PassDeadline();
        }
        Held(g, Freed, "the busy toast");
        // This holds even in the canned case, where the list answer was good: after a failed
        // upload the board is left unloaded.
        Assert.False(board.firstload);
    }
}
