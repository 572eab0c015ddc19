/*
 * Breaks the store under an open leaderboard in three ways: the service is stopped, the login
 * expires, or the answers lack fields. Player brings a logged-in Pebble with a best of 1234 to the
 * menu, against the fixture's service or another cloud address. Open and Press wait in Settle for
 * the busy flag and both veils, so a fault that left one of them set would time out there before
 * any assertion ran. The tests then check which rows, page number and toast remain.
 */
using CritterCrate.Online;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The cloud leaderboard when the store fails under it: every fault ends with the busy flag cleared,
/// the veils down and the board usable again.</summary>
public class TapFaultTests
{
    /// <summary>
    /// The cloud address replaces the fixture's own for the stored login as well as for the game,
    /// so the server behind it must answer the test login too.
    /// </summary>
    static Game Player(TapFixture tap, string cloud = null)
    {
        var g = tap.NewGame(login: "Pebble", seed: s => s.SetInt("highest", 1234), cloud: cloud);
        g.ToMenu();
        g.UntilLetIn();
        return g;
    }

    static qn_extraui Open(Game g, int order)
    {
        if (!g.Selection().gp.interactive)
        {
            Assert.True(g.host.Tap("/ui/mainui/rankbtn"), "rank button");
            g.Seconds(0.5f);
        }
        Assert.True(g.host.Tap(order == 2 ? "/ui/rankselect/box/score" : "/ui/rankselect/box/coin"), "board button");
        Settle(g);
        return g.Tap().myobj;
    }

    static void Settle(Game g)
    {
        var t = g.Tap();
        g.Wait(() => !t.taptapruning && !t.tapzhedang.activeSelf && !t.tapzhedang_ME.activeSelf && t.imgload <= 0, "the board to settle");
    }

    static void Press(Game g, Platform.GameObject button)
    {
        Assert.True(g.host.Tap(button.Path), "press " + button.name);
        Settle(g);
    }

    [Fact]
    public void A_store_stopped_mid_session_leaves_a_usable_board_and_the_next_opening_retries()
    {
        using var tap = new TapFixture(25);
        var g = Player(tap);
        var t = g.Tap();
        var board = Open(g, 2);
        Assert.Equal(10, board.Names().Length);
        // The first page is already loaded, so the steps below show how an open board takes the
        // loss.
        tap.Stop();

        Press(g, t.btn_last.gameObject);
        Assert.True(g.Logged("taptap11"));
        Assert.Equal(taptapsystem.LastPage, g.Toast());
        // A failed fetch is handled like a page past the end: curpage goes from 0 to 1 and back,
        // and the ten loaded rows stay.
        Assert.Equal(0, t.curpage);
        Assert.Equal(10, board.Names().Length);

        Press(g, t.globalorlocal[0].transform.parent.gameObject);
        Assert.Equal(taptapsystem.ServerTrouble, g.Toast());
        // The view around the player has no earlier rows to return to, so its failure leaves the
        // list empty.
        Assert.Empty(board.Names());
        // The same button switches back to the global list before the next fault is tried.
        Press(g, t.globalorlocal[0].transform.parent.gameObject);

        Press(g, board.uploadbtn.gameObject);
        board.ips.text = "77";
        Assert.True(g.host.Tap(t.taptapspec.Path + "/box/ok"));
        // The entry's button is off while the save is tried, so its return shows that the failed
        // request was given up.
        g.Wait(() => board.uploadbtn.interactable, "the id entry to give up");
        g.Wait(() => g.Toast() == taptapsystem.IdNotSaved, "the failed id");

        // A list that cannot be had shows nothing; the own line falls back to the stored best.
        board.closecanvas();
        board = Open(g, 2);
        // The first page was loaded earlier in this session, yet a new opening asks the store
        // again and so ends up empty.
        Assert.Empty(board.Names());
        Assert.Equal("???", t.myorder.text);
        Assert.Equal("1234", t.myscore.text);
        g.Wait(() => g.Toast() == taptapsystem.ServerTrouble, "the first page's toast");

        // Restart keeps the port and the database, so the running game reaches the service at its
        // old address and its login still counts.
        tap.Restart();
        board.closecanvas();
        board = Open(g, 2);
        Assert.Equal(10, board.Names().Length);
        Assert.Equal("第14名", t.myorder.text);
    }

    [Fact]
    public void An_expired_login_mid_session_ends_the_query_and_brings_the_login_panel_back()
    {
        using var tap = new TapFixture(25);
        var g = Player(tap);
        var t = g.Tap();
        var board = Open(g, 2);
        // Only the service reads this clock. The jump outlasts the login, so the next request is
        // refused while the game still believes it is logged in.
        tap.clock.now = tap.clock.now.AddDays(31);
        Press(g, t.btn_last.gameObject);
        Assert.True(g.Logged("taptap11"));
        // As with a stopped store, the page already shown survives the failed step.
        Assert.Equal(10, board.Names().Length);
        Assert.True(t.logins.activeSelf);
        Assert.Equal("taplogin_expired", t.logins.GetComponent<taplogin>().said);
    }

    [Fact]
    public void Cloud_answers_with_missing_fields_show_what_they_can_and_never_hold_the_veil()
    {
        using var hostile = new HostileServer();
        var me = """{"objectId":"me1"}""";
        hostile.canned["/canned/store/login/test"] = $$"""{"status":"ok","token":"t0k3n","expiresAt":0,"user":{{me}}}""";
        hostile.canned["/canned/store/users/me"] = me;
        // The anti-addiction answers are given in full, because Player waits in UntilLetIn and
        // would time out if the game were not let in.
        hostile.canned["/canned/store/antiaddiction/start"] = """{"check":"k1","code":500,"extra":"","interval":60}""";
        hostile.canned["/canned/store/antiaddiction/check"] = """{"code":500,"extra":"","interval":60}""";
        // A user without name or picture, one whose record does not come (the entry's own name stands in).
        hostile.canned["/canned/store/leaderboards/Scorerank/ranks"] =
            """{"entries":[{"rank":0,"value":50.9,"user":{"objectId":"a1"}},{"rank":1,"value":40,"user":{"objectId":"b2","username":"bob"}}]}""";
        hostile.canned["/canned/store/users/a1"] = """{"objectId":"a1"}""";
        hostile.canned["/canned/store/users/b2"] = "not json";
        hostile.canned["/canned/store/leaderboards/Scorerank/around"] = """{"no entries":true}""";
        // This fixture only supplies the game and its folders; the cloud address below sends the
        // store requests to the canned answers.
        using var tap = new TapFixture();
        var g = Player(tap, hostile.address + "/canned");
        var t = g.Tap();
        // A user record without name and picture must give empty strings.
        Assert.Equal("", servers.instance.myname);
        Assert.Equal("", servers.instance.mydata);

        var board = Open(g, 2);
        Assert.Equal(new[] { "", "bob" }, board.Names());
        // Scores are cut to whole numbers and not rounded: 50.9 shows as 50.
        Assert.Equal(new[] { "50", "40" }, board.Values());
        // The answer counts ranks from 0 and the board shows places from 1.
        Assert.Equal(new[] { "1", "2" }, board.Places());
        Assert.Equal("???", t.myorder.text);
        Assert.Equal("1234", t.myscore.text);

        // An entry without its rank spoils the answer: the page steps back as past the end.
        hostile.canned["/canned/store/leaderboards/Scorerank/ranks"] = """{"entries":[{"value":5,"user":{"objectId":"c3"}}]}""";
        // A short page greys Next; asked all the same, the page steps back as past the end.
        Assert.False(t.btn_last.interactable);
        t.lastpage();
        Settle(g);
        Assert.Equal(taptapsystem.LastPage, g.Toast());
        // The spoiled answer does not replace the rows that were there before it.
        Assert.Equal(new[] { "", "bob" }, board.Names());
    }
}
