using CritterCrate.Services;
using CritterCrate.Games.Ball;
using CritterCrate.Online;
using CritterCrate.Shell;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>A level's time board against our real ranking server: reached from the level-complete card and from
/// the rank selection, fastest first, shown in seconds; a time the server refuses changes nothing.</summary>
public class TimeRankTests
{
    static Game Player(RankFixture rank, string name, int besttime = 0) =>
        rank.NewGame(s =>
        {
            s.SetInt("curlv", 1);
            s.SetString("tapid", name);
            if (besttime > 0) s.SetInt("besttime1", besttime);
        }, Ball.Ids());

    /// <summary>Menu → rank button → the time board of the menu's level.</summary>
    static qn_extraui OpenFromMenu(Game g)
    {
        Assert.True(g.host.Tap("/ui/mainui/rankbtn"), "rank button");
        g.Seconds(0.5f);
        Assert.True(g.host.Tap("/ui/rankselect/box/time"), "time button");
        var board = g.Selection().timeranks[1];
        g.Until(() => board.firstload && g.Downloads() >= 1, "the list");
        return board;
    }

    [Fact]
    public void Times_upload_from_the_card_and_the_menu_and_list_fastest_first_in_seconds()
    {
        using var rank = new RankFixture();
        var runner = Player(rank, "Runner");
        Assert.True(runner.host.Tap("/ui/mainui/start"));
        runner.Seconds(0.5f);
        GhostTests.DriveToGoal(runner);
        int time = runner.store.GetInt("besttime1", 0);
        var card = CritterCrate.Results.qn_aniscr.instance.percentadsbtn;
        runner.Until(() => card.interactive, "the card's buttons");
        Assert.True(runner.host.Tap(card.gameObject.Path + "/timebtn"), "time board button on the card");
        var board = runner.Selection().timeranks[1];
        Assert.Equal(Words.Key("timerank").Replace("{n}", "1"), board.title.text);
        runner.Until(() => board.firstload && runner.Downloads() == 1 && runner.Toast() == "", "the empty list");
        Assert.True(runner.host.Tap(board.uploadsys.gameObject.Path));
        runner.Until(() => board.Names().Length == 1, "the refreshed list");
        Assert.Equal(new[] { Words.Seconds(time) }, board.Values());

        // A faster player, from the menu's rank selection; a slower one is listed after.
        var fast = Player(rank, "Fast", 512);
        var fastboard = OpenFromMenu(fast);
        Assert.True(fast.host.Tap(fastboard.uploadsys.gameObject.Path));
        fast.Until(() => fastboard.Names().Length == 2, "both rows");
        Assert.Equal(new[] { "Fast", "Runner" }, fastboard.Names());
        Assert.Equal(new[] { "5.12", Words.Seconds(time) }, fastboard.Values());
    }

    [Fact]
    public void A_level_without_a_time_and_a_time_the_server_refuses_upload_nothing()
    {
        using var rank = new RankFixture();
        var none = Player(rank, "Nobody");
        var board = OpenFromMenu(none);
        Assert.True(none.host.Tap(board.uploadsys.gameObject.Path));
        Assert.Equal(none.engine.localization.Text("notime"), none.Toast());
        Assert.True(board.uploadbtn.interactable);

        // Over the board's maximum (an hour): the server says no and the board says the server is busy.
        var cheat = Player(rank, "Cheat", 360001);
        var cheatboard = OpenFromMenu(cheat);
        Assert.True(cheat.host.Tap(cheatboard.uploadsys.gameObject.Path));
        cheat.Until(() => cheat.Toast() == Words.Text(WordIDs.serverbusy), "the refusal");
        Assert.True(cheatboard.uploadbtn.interactable);
        cheat.Seconds(3);
        cheatboard.refresh();
        cheat.Until(() => cheatboard.firstload && cheat.Downloads() >= 2, "the list again");
        cheat.Seconds(0.5f);
        Assert.Empty(cheatboard.Names());
    }
}
