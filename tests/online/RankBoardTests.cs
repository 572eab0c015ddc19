/*
 * Plays real games against a ranking server running in the same process and checks what the player
 * would see on the score and coin boards. Most tests build a RankFixture, take a game from it with
 * seeded scores, open board 2 (score) or 3 (coin), tap upload and step frames until rows or a
 * toast appear. Rows are read from the live board and the name from the game's store, under
 * "tapid", which both boards share. A board's firstload flag tells whether it holds a loaded list,
 * so tests wait on it before relying on the list. The last test uses no fixture and lets the game
 * host the board itself.
 */
using CritterCrate.Server;
using CritterCrate.Protocol;
using CritterCrate.Services;
using CritterCrate.Online;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The score and coin boards against our real ranking server.</summary>
public class RankBoardTests
{
    /// <summary>
    /// The score board uploads "highest" and the coin board uploads "gems", so one seed serves
    /// both.
    /// </summary>
    static void Seed(KeyValueStore s, int highest, int gems) { s.SetInt("highest", highest); s.SetInt("gems", gems); }

    /// <summary>Types a name into the open name entry and confirms it.</summary>
    static void EnterName(Game g, qn_extraui board, string name)
    {
        Assert.True(board.naming, "the upload asks for a name first");
        // Type takes no target, so the focus decides where the text lands; the step after it gives
        // the field a frame to take the text before OK is tapped.
        board.ipsname.Focus();
        g.host.Type(name);
        g.Step();
        Assert.True(g.host.Tap(board.otherspec.Path + "/box/ok"));
    }

    [Fact]
    public void A_typed_name_is_uploaded_and_both_players_rank_in_order_on_both_boards()
    {
        using var rank = new RankFixture();
        var first = rank.NewGame(s => Seed(s, 1234, 5));
        var board = first.OpenBoard(2);
        // Downloads counts log lines written when a download starts, so the count alone does not
        // show that the answer came; firstload does.
        first.Until(() => first.Downloads() == 1 && first.Toast() == "" && board.firstload, "the empty list");
        Assert.Empty(board.Names());

        Assert.True(first.host.Tap(board.uploadsys.gameObject.Path));
        EnterName(first, board, "小猫咪 Kit");
        Assert.False(board.naming);
        Assert.Equal("小猫咪 Kit", first.store.GetString("tapid", ""));
        // The row comes from the list the board reloads after the upload, so seeing it proves the
        // server stored it.
        first.Until(() => board.Names().Length == 1, "the refreshed list");
        Assert.Equal(new[] { "小猫咪 Kit" }, board.Names());
        Assert.Equal(new[] { "1234" }, board.Values());
        Assert.False(board.uploadbtn.interactable);
        // A successful upload keeps the button locked even once the row shows; 10.2 s steps just
        // past the 10 s lock.
        first.Seconds(10.2f);
        Assert.True(board.uploadbtn.interactable, "the upload lock ends after 10 s");

        // The coin board of the same player needs no second name.
        board.closecanvas();
        var coins = first.OpenBoard(3);
        // Three downloads: the first score list, its reload after the upload, and the coin list.
        first.Until(() => coins.firstload && first.Downloads() >= 3, "the coin list");
        Assert.True(first.host.Tap(coins.uploadsys.gameObject.Path));
        Assert.False(coins.naming);
        first.Until(() => coins.Names().Length == 1, "the coin row");
        Assert.Equal(new[] { "5" }, coins.Values());

        // A second save folder is a second player; the better score ranks first.
        var second = rank.NewGame(s => Seed(s, 5000, 2));
        var board2 = second.OpenBoard(2);
        second.Until(() => board2.Names().Length == 1, "the first player's row");
        Assert.True(second.host.Tap(board2.uploadsys.gameObject.Path));
        EnterName(second, board2, "Бобр");
        second.Until(() => board2.Names().Length == 2, "both rows");
        // 5000 beats 1234, so the later upload moves to the top; rows in upload order would fail
        // here.
        Assert.Equal(new[] { "Бобр", "小猫咪 Kit" }, board2.Names());
        Assert.Equal(new[] { "5000", "1234" }, board2.Values());
    }

    [Fact]
    public void A_name_belongs_to_the_install_that_uploaded_it_first()
    {
        // The owner's better score follows its first within seconds, sooner than a round could make it: no score bound.
        using var rank = new RankFixture(tweak: o => o.plausibleRate = 0);
        // A named folder under the fixture's own lets a later game start on the same save, and the
        // fixture deletes it along with the database.
        string ownerFolder = Path.Combine(rank.folder, "owner");
        var owner = rank.NewGame(s => Seed(s, 300, 3), gameFolder: ownerFolder);
        var board = owner.OpenBoard(2);
        owner.Until(() => board.firstload && owner.Downloads() == 1, "the empty list");
        Assert.True(owner.host.Tap(board.uploadsys.gameObject.Path));
        EnterName(owner, board, "Otter");
        owner.Until(() => board.Names().Length == 1, "the owner's row");
        string keyFile = Path.Combine(owner.folder, RankKey.FileName);
        string key = File.ReadAllText(keyFile);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", key);
        // Only the owner may read or write the key file. .NET does not support Unix file modes on
        // Windows, hence the condition.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.False(owner.Logged(key), "the key is never logged");

        // Another install typing the same name is told so, asked for another, and can then upload.
        var other = rank.NewGame(s => Seed(s, 99999, 3));
        var board2 = other.OpenBoard(2);
        other.Until(() => board2.Names().Length == 1, "the owner's row");
        Assert.True(other.host.Tap(board2.uploadsys.gameObject.Path));
        EnterName(other, board2, "Otter");
        other.Until(() => other.Toast() == qn_extraui.NameTaken, "the name-taken toast");
        Assert.True(board2.naming, "the name entry opens again");
        // A missing entry would give the default "x", so this shows that the refused name was
        // blanked in the store.
        Assert.Equal("", other.store.GetString("tapid", "x"));
        // A refused upload frees the button at once instead of holding the 10 s lock.
        Assert.True(board2.uploadbtn.interactable);
        // The other install's 99999 must not have replaced the owner's 300 under the shared name.
        Assert.Equal(new[] { "300" }, board2.Values());
        Assert.NotEqual(key, File.ReadAllText(Path.Combine(other.folder, RankKey.FileName)));
        // Cleared so that "Beaver" cannot be added to a leftover "Otter". The entry is already
        // open, so confirming it uploads without another tap on the button.
        board2.ipsname.text = "";
        EnterName(other, board2, "Beaver");
        other.Until(() => board2.Names().Length == 2, "both rows");
        Assert.Equal(new[] { "Beaver", "Otter" }, board2.Names());

        // The owner's next run uploads with the key kept in its save folder.
        owner.Dispose();
        // Only the score is seeded. The name and the key must come from the folder, which is why
        // no name is asked for below.
        var again = rank.NewGame(s => s.SetInt("highest", 400), gameFolder: ownerFolder);
        var board3 = again.OpenBoard(2);
        again.Until(() => board3.Names().Length == 2, "the list");
        Assert.True(again.host.Tap(board3.uploadsys.gameObject.Path));
        Assert.False(board3.naming);
        // The row count stays at two because the owner's 300 is replaced by 400, so the wait has
        // to look at the values.
        again.Until(() => board3.Values().Contains("400"), "the owner's better score");
        Assert.Equal(key, File.ReadAllText(keyFile));
    }

    /// <summary>
    /// The characters removed include those that divide a list into rows and fields: in
    /// "1#other#P0;500;;@" a name holding #, ; or @ would break its own row.
    /// </summary>
    [Theory]
    [InlineData("a;b@c", "abc")]
    [InlineData("ab!c,d$e:f#g", "abcdefg")]
    public void Separators_are_removed_from_a_typed_name(string typed, string stored)
    {
        using var rank = new RankFixture();
        var g = rank.NewGame(s => Seed(s, 10, 3));
        var board = g.OpenBoard(2);
        Assert.True(g.host.Tap(board.uploadsys.gameObject.Path));
        EnterName(g, board, typed);
        Assert.Equal(stored, g.store.GetString("tapid", ""));
        g.Until(() => board.Names().Length == 1, "the row");
        Assert.Equal(stored, board.Names()[0]);
    }

    [Fact]
    public void Empty_names_are_refused_and_a_name_of_separators_asks_again()
    {
        using var rank = new RankFixture();
        var g = rank.NewGame();
        var board = g.OpenBoard(2);
        Assert.True(g.host.Tap(board.uploadsys.gameObject.Path));
        // OK is tapped with nothing typed; the entry must stay open.
        Assert.True(g.host.Tap(board.otherspec.Path + "/box/ok"));
        Assert.Equal(qn_extraui.NameEmpty, g.Toast());
        Assert.True(board.naming);

        // The typed text is not empty, so it passes the check above and the entry closes; cleaning
        // ";@#" then leaves nothing to store.
        EnterName(g, board, ";@#");
        Assert.Equal("", g.store.GetString("tapid", "x"));
        // Nothing can be sent without a name: the server is never asked, and the next press asks again.
        g.Until(() => g.Toast() == Services.Words.Text(Services.WordIDs.serverbusy), "the refusal");
        Assert.True(board.uploadbtn.interactable);
        Assert.True(g.host.Tap(board.uploadsys.gameObject.Path));
        Assert.True(board.naming);
    }

    [Fact]
    public void On_the_4399_channel_the_word_filter_refuses_a_name_the_others_would_clean()
    {
        using var rank = new RankFixture();
        var g = rank.NewGame(overrides: new() { ["servers.s4399"] = "true" });
        var board = g.OpenBoard(2);
        Assert.True(g.host.Tap(board.uploadsys.gameObject.Path));
        // On the channels tested above "ab@c" would be cleaned to "abc"; here the whole name is
        // refused, the entry stays open and nothing is stored.
        EnterName(g, board, "ab@c");
        Assert.Equal(qn_extraui.NameRefused, g.Toast());
        Assert.True(board.naming);
        Assert.Equal("", g.store.GetString("tapid", ""));
    }

    /// <summary>
    /// With 30 players and a cap of 20, rows 1 to 20 show with a closing line; without the cap all
    /// 30 show and there is no line. 1005 players reach the 1000-row limit, and 0 players bring up
    /// the empty text.
    /// </summary>
    [Theory]
    // players on the server's board, the game's row cap (null: as built); rows shown, whether the last line says more exist
    [InlineData(1005, null, 1000, true)]
    [InlineData(30, null, 30, false)]
    [InlineData(30, "20", 20, true)]
    [InlineData(0, null, 0, false)]
    public void The_board_lists_as_many_rows_as_the_server_numbered_and_says_when_more_exist(int players, string cap, int shown, bool more)
    {
        // The fixture's usual 50 rows would cut the long list before the limit under test.
        using var rank = new RankFixture(top: RankServerOptions.MaxTop);
        // Written straight into the store in one call instead of 1005 uploads. Scores fall as i
        // rises (p0 has 100000, p19 has 99981), so p0 must rank first.
        if (players > 0)
            rank.server.store.ImportAsync(Boards.Score, Enumerable.Range(0, players)
                .Select(i => new RankUpload(Boards.Score, "other", "p" + i, 100_000 - i, "", "")).ToList(), default).Wait();
        var g = rank.NewGame(overrides: cap == null ? null : new() { ["qn_extraui.maxrows"] = cap });
        var board = g.OpenBoard(2);
        // Zero rows is also the state before any answer, so the empty case waits for the empty
        // text too.
        g.Until(() => board.Names().Length == shown && (shown > 0 || board.emptytext.activeSelf), "the rows");
        // Extra frames give surplus rows time to appear after the count is first reached.
        g.Step(5);
        Assert.Equal(shown, board.Names().Length);
        Assert.Equal(Enumerable.Range(1, shown).Select(i => i.ToString()).ToArray(), board.Rows().Select(r => r.ordertext.text).ToArray());
        Assert.All(board.Rows(), r => Assert.True(r.rankobj.activeSelf));
        if (shown > 0) Assert.Equal("p0", board.Names()[0]);
        Assert.Equal(shown == 0, board.emptytext.activeSelf);
        // The board's rubbish list also holds destroyed entries and things that are not rows; a
        // live entry without qn_user is the closing line.
        var line = board.rubbish.Where(r => !r.destroyedFlag && r.GetComponent<qn_user>() == null).ToList();
        Assert.Equal(more ? 1 : 0, line.Count);
        // The number in the line is the rows shown (20), not the players on the server (30).
        if (more) Assert.Equal(Words.Key("rank_more_other").Replace("{n}", shown.ToString()), line[0].GetComponentInChildren<Label>().text);
    }

    [Fact]
    public void A_loaded_board_reopens_without_a_request_and_a_failed_one_asks_again()
    {
        using var rank = new RankFixture();
        var g = rank.NewGame();
        var board = g.OpenBoard(2);
        g.Until(() => g.Downloads() == 1 && board.firstload, "the first list");
        g.Step(5);
        board.closecanvas();
        // firstload is still true, so reopening shows the kept rows; the second of frames below
        // gives a stray request time to appear.
        board.openranks();
        g.Seconds(1);
        Assert.Equal(1, g.Downloads());

        rank.server.StopAsync().Wait();
        // Unlike openranks, refresh asks even when a list is loaded. This is the second download,
        // and its failure clears firstload.
        board.refresh();
        g.Until(() => g.Toast() == Services.Words.Text(Services.WordIDs.serverbusy), "the busy toast");
        Assert.False(board.firstload);
        rank.Restart();
        // The game still holds the address it was started with, and the restarted server may
        // listen on another port.
        g.engine.world.Find("/servers").GetComponent<servers>().rankserver = rank.address;
        g.engine.world.Find("/servers").GetComponent<servers>().rankbase = "";
        board.openranks();
        // The third download is the retry. The old busy toast must also have gone, or a leftover
        // could hide a second failure.
        g.Until(() => board.firstload && g.Downloads() == 3 && g.Toast() != Services.Words.Text(Services.WordIDs.serverbusy), "the retry");
    }

    [Fact]
    public void A_board_closed_right_after_an_upload_stays_closed_and_shows_the_row_when_opened_again()
    {
        using var rank = new RankFixture();
        var g = rank.NewGame(s => Seed(s, 777, 1));
        var board = g.OpenBoard(2);
        g.Until(() => board.firstload && g.Downloads() == 1, "the empty list");
        Assert.True(g.host.Tap(board.uploadsys.gameObject.Path));
        EnterName(g, board, "Quick Closer");
        // The toast comes before the list reloads, so closing now falls inside that gap.
        g.Until(() => g.Toast() == Words.Text(WordIDs.uploadsuccess), "the upload's toast");
        board.closecanvas();
        g.Seconds(1.5f);   // past the wait after which the list reloads
        Assert.False(board.isopen, "the reload opened the board the player had closed");
        board.openranks();
        // The list loaded earlier was empty, so the row can only come from a later request.
        g.Until(() => board.Names().Contains("Quick Closer"), "the new row at the next opening");
    }

    [Fact]
    public void On_the_store_channel_the_board_buttons_make_no_server_board()
    {
        using var rank = new RankFixture();
        // Review mode: the store's login panel, which would stand over the menu until a login, stays away.
        var g = rank.NewGame(overrides: new() { ["servers.tap"] = "true", ["servers.shenpitestmode"] = "true" });
        // Tapped by path because OpenBoard asserts that a board exists, and here none may be made.
        Assert.True(g.host.Tap("/ui/mainui/rankbtn"));
        g.Seconds(0.5f);
        Assert.True(g.host.Tap("/ui/rankselect/box/score"));
        Assert.True(g.host.Tap("/ui/rankselect/box/coin"));
        Assert.Null(g.Selection().scorerank);
        Assert.Null(g.Selection().coinrank);
        Assert.Equal(0, g.Downloads());
    }

    [Fact]
    public void The_built_in_server_keeps_the_board_across_restarts_of_the_game()
    {
        var boards = Path.Combine(Path.GetTempPath(), "cc-board-" + Guid.NewGuid().ToString("N"));
        var save = Path.Combine(Path.GetTempPath(), "cc-save-" + Guid.NewGuid().ToString("N"));
        // No rankserver address is given, only a folder, so the game runs its own board there.
        var o = new Dictionary<string, string> { ["servers.boardfolder"] = boards };
        try
        {
            // The seeded name lets the upload go straight out without the name entry.
            using (var g = new Game(o, folder: save, seedStore: s => { Seed(s, 777, 3); s.SetString("tapid", "Otter"); }))
            {
                g.ToMenu();
                var board = g.OpenBoard(2);
                Assert.True(g.host.Tap(board.uploadsys.gameObject.Path));
                g.Until(() => board.Names().Length == 1, "the uploaded row", 20);
                // Stopped before the next game opens the same database.
                servers.instance.board.Stop();
            }
            Assert.True(File.Exists(Path.Combine(boards, RankBoardHost.DatabaseFile)));
            // Nothing is seeded or uploaded in this run, so the row must come from the database on
            // disk.
            using (var g = new Game(o, folder: save))
            {
                g.ToMenu();
                var board = g.OpenBoard(2);
                g.Until(() => board.Names().Length == 1, "the kept row", 20);
                Assert.Equal(new[] { "Otter" }, board.Names());
                Assert.Equal(new[] { "777" }, board.Values());
                servers.instance.board.Stop();
            }
        }
        finally
        {
            // Each folder is tried on its own, and a file still held or a folder never made (both
            // IOException) does not fail the test.
            foreach (var d in new[] { boards, save }) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }
}
