/*
 * Checks the cloud leaderboard as a player meets it: paging, the view around the player, score and
 * coin uploads, and the store id entry. Each test makes its own TapFixture, brings Pebble to the
 * menu with Player, then drives the board by taps through Open and Press. Both end in Settle,
 * which steps the game until the requests are done, since rows read earlier could still be the
 * previous page's. A score opening shows the list without the best it is about to send, so several
 * tests close the board and open it again to see their own upload.
 */
using CritterCrate.Services;
using CritterCrate.Online;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The cloud leaderboard against our real store service with 25 seeded players
/// (seedNN scores 100 × (26 − NN) + NN: seed01 2501 ... seed13 1313, seed14 1214 ... seed25 125).</summary>
public class TapBoardTests
{
    /// <summary>
    /// With the test's own player added the score board has 26 entries, which makes pages of ten,
    /// ten and six; the expected places below depend on that.
    /// </summary>
    const int Seeds = 25;

    /// <summary>A logged-in, let-in player at the menu.</summary>
    static Game Player(TapFixture tap, string name, Action<KeyValueStore> seed = null, string folder = null)
    {
        // Given a name, the fixture stores that player's login in the save folder before the game
        // starts, so no login page has to be answered here. Without a folder it makes a new one,
        // which keeps saves apart.
        var g = tap.NewGame(login: name, seed: seed, gameFolder: folder);
        g.ToMenu();
        g.UntilLetIn();
        return g;
    }

    /// <summary>Opens a cloud board from the menu's buttons and waits until its list and own line are in.</summary>
    static qn_extraui Open(Game g, int order)
    {
        var sel = g.Selection();
        // After a board is closed the selection panel may still be open, and then the rank button
        // is not needed. Otherwise the panel gets half a second before the next tap.
        if (!sel.gp.interactive)
        {
            Assert.True(g.host.Tap("/ui/mainui/rankbtn"), "rank button");
            g.Seconds(0.5f);
        }
        Assert.True(g.host.Tap(order == 2 ? "/ui/rankselect/box/score" : "/ui/rankselect/box/coin"), "board button");
        var t = g.Tap();
        // The tap itself must set myobj, so this is checked before Settle gives the store time to
        // answer.
        Assert.NotNull(t.myobj);
        Settle(g);
        return t.myobj;
    }

    /// <summary>Until nothing runs and both veils are down.</summary>
    static void Settle(Game g)
    {
        var t = g.Tap();
        // Wait steps the game while it polls and fails after 15 seconds, so a veil that never
        // comes down ends as a timeout and not as a hang.
        g.Wait(() => !t.taptapruning && !t.tapzhedang.activeSelf && !t.tapzhedang_ME.activeSelf && t.imgload <= 0, "the board to settle");
    }

    static void Press(Game g, GameObject button)
    {
        // Tap returns false when an overlay blocks the button, so a press that did nothing fails
        // here and not at a later row check.
        Assert.True(g.host.Tap(button.Path), "press " + button.name);
        Settle(g);
    }

    /// <summary>
    /// Place labels as text, counted from a one-based place: Expected(21, 6) gives "21" to "26".
    /// </summary>
    static string[] Expected(int from, int count) => Enumerable.Range(from, count).Select(i => i.ToString()).ToArray();

    [Fact]
    public void The_score_board_pages_with_medals_steps_back_past_the_end_and_shows_a_new_best_on_the_next_opening()
    {
        using var tap = new TapFixture(Seeds);
        var g = Player(tap, "Pebble", s => s.SetInt("highest", 1234));
        var t = g.Tap();
        var board = Open(g, 2);
        Assert.True(board.mycanvas.enabled);
        Assert.Equal(Services.Words.Key("tap_best"), t.curmytext.text);
        Assert.Equal(Services.Words.Text(Services.WordIDs.ScoreRank), board.title.text);
        Assert.Equal(Expected(1, 10), board.Places());
        Assert.Equal(new[] { "seed01", "seed02", "seed03" }, board.Names().Take(3));
        Assert.Equal(new[] { "2501", "2402", "2303" }, board.Values().Take(3));
        Assert.Equal(new[] { 0, 1, 2, -1, -1, -1, -1, -1, -1, -1 }, board.Medals());
        Assert.False(t.btn_prev.interactable);
        Assert.True(t.btn_last.interactable);
        Assert.True(board.scroll.enabled, "the list scrolls once loaded");
        // Every third seeded player attached a store id: the badge shows and a click opens that page.
        var badged = board.rubbish.Select(r => r.GetComponent<qn_user>()).First(u => u.idd.text == "seed03");
        Assert.True(badged.taptaps.activeSelf);
        Assert.Equal("100003", badged.myi);
        Assert.False(board.rubbish[0].GetComponent<qn_user>().taptaps.activeSelf);
        // A player new to the board has no place yet: the line stays empty and the stored best is sent.
        Assert.Equal("", t.myorder.text);
        // The later pages are fetched only after this upload has landed. Fetched before it, the
        // third page would hold the five places 21 to 25 and not six.
        g.Wait(() => g.Logged("成功上传分数"), "the first upload");
        Assert.Equal(1234, g.store.GetInt("highesttap", 0));

        Press(g, t.btn_last.gameObject);
        Assert.Equal(Expected(11, 10), board.Places());
        Assert.True(t.btn_prev.interactable);
        Press(g, t.btn_last.gameObject);
        Assert.Equal(Expected(21, 6), board.Places());
        // Pebble's 1234 falls between seed13's 1313 and seed14's 1214 and moves the later seeds
        // down one place, so seed20 stands at place 21.
        Assert.Equal(new[] { "seed20", "seed21", "seed22", "seed23", "seed24", "seed25" }, board.Names());
        // A short page has nothing after it: Next is greyed. Asked all the same, the board steps back.
        Assert.False(t.btn_last.interactable);
        t.lastpage();
        Settle(g);
        Assert.Equal(taptapsystem.LastPage, g.Toast());
        // curpage counts from zero: the step to 3 was taken back, and 2 is the third page.
        Assert.Equal(2, t.curpage);
        Assert.Equal(Expected(21, 6), board.Places());

        // Pages already fetched come from memory, with the next page's first row below the last.
        Press(g, t.btn_prev.gameObject);
        // This page had ten rows when it was first fetched; now that the third page is in memory
        // too, place 21 follows place 20.
        Assert.Equal(Expected(11, 11), board.Places());
        Press(g, t.btn_prev.gameObject);
        Assert.Equal(Expected(1, 11), board.Places());
        Assert.False(t.btn_prev.interactable);

        board.closecanvas();
        board = Open(g, 2);
        Assert.Equal("第14名", t.myorder.text);
        Assert.Equal("1234", t.myscore.text);
        Press(g, t.btn_last.gameObject);
        // The second page starts at place 11, so index 3 is place 14.
        Assert.Equal("Pebble", board.Names()[3]);
        Assert.Equal("14", board.Places()[3]);
    }

    [Fact]
    public void Around_the_player_shows_eleven_rows_with_the_own_row_marked_and_no_paging()
    {
        using var tap = new TapFixture(Seeds);
        var g = Player(tap, "Pebble", s => s.SetInt("highest", 1234));
        var t = g.Tap();
        var board = Open(g, 2);
        // The first opening only sends the 1234, so the board has to be opened a second time
        // before the own line has a place.
        board.closecanvas();
        board = Open(g, 2);
        Assert.Equal("第14名", t.myorder.text);

        Press(g, t.globalorlocal[0].transform.parent.gameObject);
        Assert.True(t.mymode);
        Assert.False(t.globalorlocal[0].activeSelf);
        Assert.True(t.globalorlocal[1].activeSelf);
        // Five rows on either side of place 14 give 9 to 19, which puts Pebble at index 5.
        Assert.Equal(Expected(9, 11), board.Places());
        Assert.Equal("Pebble", board.Names()[5]);
        var mine = board.rubbish.Select(r => r.GetComponent<qn_user>()).Where(u => u.myself.activeSelf).Select(u => u.idd.text);
        Assert.Equal(new[] { "Pebble" }, mine);
        Assert.False(t.btn_prev.interactable);
        Assert.False(t.btn_last.interactable);

        // Back to the global list: the page is in memory, so nothing is fetched again.
        Press(g, t.globalorlocal[0].transform.parent.gameObject);
        Assert.False(t.mymode);
        // Ten rows and not eleven: the second page was never fetched in this test, so there is no
        // next row to add.
        Assert.Equal(Expected(1, 10), board.Places());
        Assert.True(g.LogIndex("已经存在，不用读取taptap") > g.LogIndex("显示排行my"));
    }

    /// <summary>
    /// In the first case the cloud's 1234 beats a save of 500 and is written back to the save. In
    /// the second the save's 3000 beats the cloud and is uploaded.
    /// </summary>
    [Theory]
    [InlineData(500, 1234, "1234", 1234)]
    [InlineData(3000, 3000, "3000", 3000)]
    public void The_higher_best_score_wins_between_the_cloud_and_the_save(int local, int highest, string shown, int cloud)
    {
        using var tap = new TapFixture(Seeds);
        var save = Path.Combine(tap.folder, "save");
        var g = Player(tap, "Pebble", s => s.SetInt("highest", 1234), save);
        Open(g, 2).closecanvas();
        // The cloud must hold 1234 before the save is changed, or the 500 case would have no
        // higher cloud score to take.
        g.Wait(() => g.store.GetInt("highesttap", 0) == 1234, "the first upload");
        g.store.SetInt("highest", local);
        var board = Open(g, 2);
        Assert.Equal(highest, g.store.GetInt("highest", 0));
        Assert.Equal(shown, g.Tap().myscore.text);
        g.Wait(() => g.store.GetInt("highesttap", 0) == cloud, "the stored cloud value");
        if (local < 1234) return;
        // The higher local best went up: the next opening shows it on top, with the gold medal.
        board.closecanvas();
        board = Open(g, 2);
        // 3000 is above seed01's 2501, so Pebble takes the first row.
        Assert.Equal("Pebble", board.Names()[0]);
        Assert.Equal("3000", board.Values()[0]);
        Assert.Equal(0, board.Medals()[0]);
        Assert.Equal("第1名", g.Tap().myorder.text);
    }

    [Fact]
    public void The_coin_board_fetches_at_once_when_the_count_is_known_and_uploads_it_first_when_not()
    {
        using var tap = new TapFixture(Seeds);
        // Equal gems and gemstap mean the cloud already knows the count, so the first opening has
        // nothing to upload.
        var g = Player(tap, "Pebble", s => { s.SetInt("gems", 3); s.SetInt("gemstap", 3); });
        var t = g.Tap();
        var board = Open(g, 3);
        Assert.Equal(Services.Words.Key("tap_coins"), t.curmytext.text);
        Assert.False(g.Logged("成功上传金币"));
        Assert.False(t.coinupdate);
        Assert.Equal("178", board.Values()[0]);
        Assert.DoesNotContain("Pebble", board.Names());
        board.closecanvas();

        g.store.SetInt("gems", 200);
        board = Open(g, 3);
        Assert.True(t.coinupdate);
        // LogIndex finds the last matching line, so this compares the upload with the newest list
        // read. The order is why 200 coins, above the top seed's 178, show in this same opening.
        Assert.True(g.LogIndex("成功上传金币") < g.LogIndex("不存在，读取taptap"), "the upload comes before the list");
        Assert.Equal(200, g.store.GetInt("gemstap", 0));
        Assert.Equal("Pebble", board.Names()[0]);
        Assert.Equal("200", board.Values()[0]);
        Assert.Equal("第1名", t.myorder.text);
        Assert.Equal("200", t.myscore.text);
    }

    [Fact]
    public void The_store_id_entry_takes_whole_numbers_from_one_and_saves_them_to_the_cloud_record()
    {
        using var tap = new TapFixture(3);
        var g = Player(tap, "Pebble");
        var t = g.Tap();
        var board = Open(g, 2);
        // The first four entries must be refused and leave tapid empty; only the last is saved,
        // and it ends the loop.
        foreach (var typed in new[] { "", "0", "-5", "12ab", "123" })
        {
            Press(g, board.uploadbtn.gameObject);
            Assert.True(t.taptapspec.activeSelf);
            board.ips.text = "";
            g.host.Type(typed);
            g.Step();
            Assert.True(g.host.Tap(t.taptapspec.Path + "/box/ok"));
            Assert.False(t.taptapspec.activeSelf);
            if (typed == "123") break;
            Assert.Equal(taptapsystem.IdTooSmall, g.Toast());
            Assert.Equal("", g.store.GetString("tapid", ""));
            // Every refusal gives the same toast text, so time passes between attempts to keep an
            // old toast from satisfying the next check.
            g.Seconds(3);
        }
        // The button is off only while the save is under way, so this has to be read before the
        // game is stepped again.
        Assert.False(board.uploadbtn.interactable);
        g.Wait(() => g.Toast() == taptapsystem.IdSaved, "the saved id");
        Assert.True(board.uploadbtn.interactable);
        Assert.Equal("123", g.store.GetString("tapid", ""));
        Assert.Equal("123", servers.instance.myid);
        // The record is fetched from the store again, because the local tapid and myid alone would
        // not prove that the id reached the cloud.
        var record = t.kit.FetchUser(t.objid);
        g.Wait(() => record.isDone, "the record");
        Assert.Equal("123", record.result.Get("myid"));
        // The next opening fills the entry with it.
        board.closecanvas();
        board.ips.text = "";
        Open(g, 2);
        Assert.Equal("123", board.ips.text);
    }
}
