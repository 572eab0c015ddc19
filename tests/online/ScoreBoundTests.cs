using CritterCrate.Protocol;
using CritterCrate.Services;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The server's bound on score uploads as the player meets it.</summary>
public class ScoreBoundTests
{
    [Fact]
    public void A_score_the_server_refuses_as_implausible_says_busy_keeps_the_name_and_goes_to_no_other_server()
    {
        using var rank = new RankFixture();
        var g = rank.NewGame(s => { s.SetString("tapid", "Wren"); s.SetInt("highest", 150_000); });
        var board = g.OpenBoard(2);
        g.Until(() => board.firstload && g.Downloads() == 1, "the list");
        Assert.True(g.host.Tap(board.uploadsys.gameObject.Path));
        g.Until(() => g.Toast() == Words.Text(WordIDs.serverbusy) && board.uploadbtn.interactable, "the busy toast");
        Assert.True(g.Logged("implausible score"));
        Assert.Equal(0, rank.server.store.PlaceAsync(Boards.Score, "other", "Wren", default).Result);
        // Not a taken name: the player keeps it, and a refusal is an answer, so no other server is asked.
        Assert.False(board.naming);
        Assert.Equal("Wren", g.store.GetString("tapid", ""));
        Assert.False(g.Logged("rank server "));
    }
}
