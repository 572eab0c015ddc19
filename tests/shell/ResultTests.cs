/*
 * Plays merge rounds to their end by calling animalmanager's addsc and gameover directly, then
 * reads the panel of qn_aniscr and the store. The panel fades in, so the tests let time pass
 * before they read or tap it. Continue leads back to the menu, from which the next round is
 * started. The skill bar arithmetic is checked on its own, without a game.
 */
using CritterCrate.Games.Merge;
using CritterCrate.Results;
using CritterCrate.Shell;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The game-over panel of the merge game and the level-complete arithmetic.</summary>
public class ResultTests
{
    /// <summary>
    /// A negative best seeds nothing, so the store has no "highest" at all, as for a new player; 0
    /// would store a real zero.
    /// </summary>
    static Game Playing(int best = -1) => new Game(seedStore: best >= 0 ? s => s.SetInt("highest", best) : null).Play();

    [Theory]
    [InlineData(50, 80, 80)]
    [InlineData(120, 80, 120)]
    [InlineData(0, -1, 0)]
    public void Game_over_shows_the_score_and_keeps_the_best(int score, int storedBest, int best)
    {
        using var g = Playing(storedBest);
        var mgr = animalmanager.instance;
        mgr.addsc(score);
        mgr.gameover();
        g.Seconds(0.3f);
        var r = qn_aniscr.instance;
        Assert.Equal("Score " + score, r.scores.text);
        Assert.Equal("Best " + best, r.highest.text);
        // -5 is no possible best, so a key that was never written fails here, even in the case
        // where the best is 0.
        Assert.Equal(best, g.store.GetInt("highest", -5));
        Assert.Equal(1f, r.gameoverg.opacity);
        Assert.True(r.gameoverg.interactive);
        Assert.Equal(0f, qn_admanager.instance.controlui.opacity);
        Assert.True(qn_admanager.instance.langlist.ContainsKey(r.highest));
        // The format gives 16 characters, down to the minute, so the seconds in the stored text do
        // not matter. An absent or shorter text makes Substring throw.
        Assert.Equal(g.now.ToString("yyyy-MM-ddTHH:mm"), g.store.GetString("datetimeads", "").Substring(0, 16));
        // No more dealing once over, and a merge or a blast that lands afterwards scores nothing.
        var held = mgr.next;
        mgr.gg();
        Assert.Same(held, mgr.next);
        mgr.addsc(200);
        Assert.Equal(score, mgr.myscores);
        Assert.Equal(score.ToString(), mgr.myscoer.text);
    }

    [Fact]
    public void Showads_alternates_zero_one_zero_over_three_games()
    {
        using var g = Playing();
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            animalmanager.instance.gameover();
            seen.Add(g.store.GetInt("showads", -1));
            g.Seconds(0.5f);
            Assert.True(g.host.Tap("/ui/results/gamecanvas/gameoverg/continue"));
            g.Seconds(3f);
            Assert.True(g.host.Tap("/ui/mainui/start"));
            g.Seconds(1.05f);
        }
        Assert.Equal(new[] { 0, 1, 0 }, seen);
    }

    [Fact]
    public void Continue_is_not_tappable_until_the_panel_is_shown()
    {
        using var g = Playing();
        Assert.False(g.host.Tap("/ui/results/gamecanvas/gameoverg/continue"));
        animalmanager.instance.gameover();
        // Three steps are 0.05 s: the panel is on its way in but not full, and a fading panel
        // takes no taps.
        g.Step(3);
        Assert.False(g.host.Tap("/ui/results/gamecanvas/gameoverg/continue"));
        g.Seconds(0.2f);
        Assert.True(g.host.Tap("/ui/results/gamecanvas/gameoverg/continue"));
    }

    /// <summary>
    /// The cases fit 4 plus a twentieth of the gems rounded up, at most 13: 21 gems give 4 + 2 = 6,
    /// 161 give 4 + 9 = 13, and 500 would give 29 but stay at 13. The pairs 20/21 and 0/1 guard the
    /// edges of the steps.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 5)]
    [InlineData(20, 5)]
    [InlineData(21, 6)]
    [InlineData(40, 6)]
    [InlineData(161, 13)]
    [InlineData(500, 13)]
    public void A_completed_level_raises_the_skill_bar_by_four_to_thirteen(int gems, int gain) =>
        Assert.Equal(gain, qn_aniscr.SkillGain(gems));
}
