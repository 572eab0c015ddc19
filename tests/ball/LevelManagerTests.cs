/*
 * Checks how gem pick-ups, wins and game overs pass between the level manager, the result screen
 * and the store. Tests either call the manager directly or place the ball on a gem, on the goal or
 * beside the track and let the stepped game react. Picked gems gather in the result screen's
 * extragems; a win adds them to the stored total, while a continue after a game over drops them.
 * The managers are reached through static instances, read after the game has been made.
 */
using System.Numerics;
using CritterCrate.Games.Ball;
using CritterCrate.Results;
using CritterCrate.Shell;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Gems, the win and the game over of a level, and the way through the result screen.</summary>
public class LevelManagerTests
{
    /// <summary>
    /// The ids come back in saved order, each once. With a count of 11, id 10 passes and 99 does
    /// not; " 5" is refused rather than trimmed, and empty parts between semicolons yield nothing.
    /// </summary>
    [Theory]
    [InlineData("", new int[0])]
    [InlineData("1;4;", new[] { 1, 4 })]
    [InlineData(";;3", new[] { 3 })]
    [InlineData("2;x;-1; 5;1e2;99;2;10", new[] { 2, 10 })]   // unreadable, negative, spaced, out of range, repeated: skipped
    public void Saved_gem_ids_skip_what_names_no_gem(string saved, int[] ids)
    {
        using var g = new Game(boot: false);
        Assert.Equal(ids, qn_levelmanager.ParseSaved(saved, 11));
    }

    /// <summary>
    /// Puts the ball on the named object and clears its speed so that it does not roll past, then
    /// runs three steps so that the overlap is noticed. The object must exist in the world.
    /// </summary>
    static void Touch(Game g, string gem)
    {
        var ball = Ball.player;
        ball.transform.position = g.engine.world.Find(gem).transform.position;
        ball.rig.velocity = Vector3.Zero;
        g.Step(3);
    }

    [Fact]
    public void A_picked_up_gem_counts_once_and_shows_in_the_header()
    {
        using var g = Ball.Playing(1);
        var res = qn_aniscr.instance;
        Touch(g, "/gems/gem0");
        Assert.Equal(1, res.extragems);
        Assert.False(g.engine.world.Find("/gems/gem0").activeSelf);
        Assert.Equal("1", qn_admanager.instance.battlegemtext.text);
        Assert.Equal("get", qn_admanager.instance.battlegemani.GetCurrentStateName());
        // A second contact with the same gem counts nothing.
        var lm = qn_levelmanager.instance;
        // Called directly because the gem is inactive by now, so placing the ball there again
        // would not exercise the guard.
        lm.addgem(0, lm.gems[0], 1);
        Assert.Equal(1, res.extragems);
    }

    [Fact]
    public void Recorded_gems_start_hidden_and_cannot_be_picked_up()
    {
        // The record is seeded before the level starts, since it decides which gems are shown.
        // "1;4;" names the gems at positions 1 and 4, counted from 0.
        using var g = Ball.Playing(1, s => s.SetString("level_save1", "1;4;"));
        var lm = qn_levelmanager.instance;
        for (int i = 0; i < lm.gems.Count; i++) Assert.Equal(i != 1 && i != 4, lm.gems[i].activeSelf);
        lm.addgem(1, lm.gems[1], 1);
        Assert.Equal(0, qn_aniscr.instance.extragems);
        // The "allnon" line belongs to a level without recorded gems, as the next test shows.
        Assert.False(g.Logged("allnon"));
    }

    [Fact]
    public void Without_recorded_gems_all_show_and_the_log_says_so()
    {
        using var g = Ball.Playing(1);
        Assert.True(g.Logged("allnon"));
        Assert.All(qn_levelmanager.instance.gems, o => Assert.True(o.activeSelf));
    }

    [Fact]
    public void Only_a_tag_of_exactly_gem_is_picked_up()
    {
        using var g = Ball.Playing(1);
        // The fake has a trigger and a valid gem id, so only the capital letter in its tag can
        // keep it from being counted.
        var fake = new GameObject("fake") { tag = "Gem" };
        fake.AddComponent(new SphereCollider { radius = 0.3f, isTrigger = true });
        fake.AddComponent(new tg_gemclass { id = 0 });
        fake.transform.position = new Vector3(0, 0.5f, -1.5f);
        g.engine.world.Add(fake);
        g.Step();
        Touch(g, "fake");
        Assert.Equal(0, qn_aniscr.instance.extragems);
    }

    [Fact]
    public void A_win_is_reported_once_and_a_game_over_after_it_is_ignored()
    {
        using var g = Ball.Playing(1);
        var lm = qn_levelmanager.instance;
        var res = qn_aniscr.instance;
        lm.win();
        lm.win();
        // Two wins move the stored level from 1 to 2, not to 3.
        Assert.Equal(2, g.store.GetInt("curlv", 1));
        lm.gameover();
        // A second is enough for a panel to open, so a game over that slipped through would be
        // visible here.
        g.Seconds(1);
        Assert.Equal(0f, res.gameoverg.opacity);
        Assert.True(res.gamedonecanvag.opacity > 0.9f);
    }

    [Fact]
    public void A_game_over_can_be_reported_again_after_a_continue()
    {
        using var g = Ball.Playing(1);
        var lm = qn_levelmanager.instance;
        var res = qn_aniscr.instance;
        // The second round shows that continue re-arms the game over report; with one round, a
        // guard that stayed set would go unnoticed.
        for (int round = 0; round < 2; round++)
        {
            lm.gameover();
            g.Seconds(0.5f);
            Assert.Equal(1f, res.gameoverg.opacity);
            Assert.True(g.host.Tap("/ui/results/gamecanvas/gameoverg/continue"));
            g.Seconds(0.5f);
            Assert.Equal(0f, res.gameoverg.opacity);
        }
        Assert.Equal(1, g.store.GetInt("curlv", 1));
    }

    [Fact]
    public void Falling_off_then_continue_puts_the_ball_back_with_its_gems_and_a_fresh_count()
    {
        using var g = Ball.Playing(1);
        var m = qn_admanager.instance;
        var res = qn_aniscr.instance;
        var lm = qn_levelmanager.instance;
        // Taken before any gem is touched, so the later comparison proves that the two gems of the
        // failed try were not credited.
        int coins = g.store.GetInt("gems", 0);
        Touch(g, "/gems/gem0");
        Touch(g, "/gems/gem1");
        Assert.Equal(2, res.extragems);

        // Off the side of the track: the fall ends in the fail zone.
        Ball.player.transform.position = new Vector3(4, 0.6f, 4);
        // Long enough for both the fall into the fail zone and the opening of the panel.
        g.Seconds(2.5f);
        Assert.Equal(1f, res.gameoverg.opacity);
        Assert.Equal(1f, res.gamecanvas.opacity);

        Assert.True(g.host.Tap("/ui/results/gamecanvas/gameoverg/continue"));
        g.Seconds(0.6f);
        Assert.Equal(0, res.extragems);
        Assert.Equal("0", m.battlegemtext.text);
        Assert.All(lm.gems, o => Assert.True(o.activeSelf));
        var spawn = td_resetcamera.instance.spawnPoint.position;
        Assert.True(Vector3.Distance(Ball.Flat(spawn), Ball.Flat(Ball.player.transform.position)) < 0.05f);
        Assert.True(Ball.player.rig.velocity.Length() < 1f, "the ball keeps its fall speed");
        Assert.Equal(1f, m.big_mainui.opacity);
        Assert.Equal(coins, g.store.GetInt("gems", 0));
        Assert.Equal("level1", g.engine.world.sceneName);

        // The next start plays the same level again, without another reset.
        Assert.True(g.host.Tap("/ui/mainui/start"));
        g.Seconds(0.5f);
        // The flag is still set from the reset made by continue; while it is set, resetss leaves
        // the ball where it is.
        Assert.True(td_resetcamera.instance.onceonly);
        Touch(g, "/gems/gem0");
        Assert.Equal(1, res.extragems);
    }

    [Fact]
    public void Reaching_the_goal_fills_the_bar_credits_the_gems_and_loads_the_next_level()
    {
        // Chosen so that the bar passes 100: 98 percent plus 5 for three gems is 103, and 7 stored
        // gems plus 3 make 10.
        using var g = Ball.Playing(1, s => { s.SetInt("skillexp", 98); s.SetInt("gems", 7); });
        var res = qn_aniscr.instance;
        for (int i = 0; i < 3; i++) Touch(g, $"/gems/gem{i}");
        Touch(g, "/zones/goal");
        Assert.True(qn_levelmanager.instance.once);
        // The next level is stored as soon as the goal is reached, before the result screen is
        // dismissed.
        Assert.Equal(2, g.store.GetInt("curlv", 1));
        Assert.Equal("2", qn_admanager.instance.curlv.text);
        Assert.Contains("1", res.curlevelcomplete.text);

        // 3 gems add 5 percent, one a tenth of a second, then the buttons come.
        g.Seconds(0.4f + 0.55f);
        Assert.Equal(103, res.curpercent);
        Assert.Equal("103%", res.percenttext.text);
        // The fill stops at 1 although the percentage itself goes on to 103.
        Assert.Equal(1f, res.percentimg.fillAmount);
        g.Seconds(0.5f);
        Assert.Equal("3", res.curgemtext.text);
        Assert.True(g.host.Tap("/ui/results/gamecanvas/gamedonecanvag/percentadsbtn/nothanks"));
        Assert.Equal(10, g.store.GetInt("gems", 0));
        Assert.Equal(103, g.store.GetInt("skillexp", 0));
        // Leaves time for the change of scene that follows the tap.
        g.Seconds(3f);
        Assert.Equal("level2", g.engine.world.sceneName);
        Assert.NotNull(qn_levelmanager.instance);
        Assert.Equal("10", qn_admanager.instance.curgem.text);
        Assert.Equal(1f, qn_admanager.instance.big_mainui.opacity);
    }
}
