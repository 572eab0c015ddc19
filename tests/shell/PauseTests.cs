/*
 * Checks what the pause overlay holds still and what it lets run, in a merge round and in a
 * rolling-ball level. The usual path is to start a round, pause it by lost focus, Esc, the pad's
 * Start or a direct call, note positions, let time pass and compare, then leave by Resume or Menu.
 * The overlay works through world.holdScene, which is true while the round is held and must be
 * false again after either way out.
 */
using CritterCrate.Games.Merge;
using CritterCrate.Shell;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The pause overlay: what stops while it shows, what goes on, and its two ways out.</summary>
public class PauseTests
{
    /// <summary>A round with a piece just dropped: it is falling and the next one is being dealt.</summary>
    static (Game g, GameObject falling) Dropped()
    {
        var g = new Game().Play();
        var mgr = animalmanager.instance;
        // The piece is taken before the drop because Space clears mgr.next. The 0.1 seconds waited
        // afterwards are shorter than the 0.5 the next deal takes, so callers get a round with a
        // piece in the air and none in hand. The caller must dispose the game.
        var piece = mgr.next;
        g.host.Press(Key.Space);
        Assert.Null(mgr.next);
        g.Seconds(0.1f);
        return (g, piece);
    }

    [Fact]
    public void Losing_focus_stops_the_round_physics_dealing_and_danger_while_the_shell_and_the_coin_countdown_go_on()
    {
        var (g, piece) = Dropped();
        using var _ = g;
        var mgr = animalmanager.instance;
        var pause = qn_pauseui.instance;
        var app = qn_admanager.instance;
        g.engine.app.RaiseFocus(false);
        g.Seconds(0.3f);
        Assert.True(pause.paused);
        Assert.True(pause.gp.interactive);
        Assert.True(g.engine.world.holdScene);

        // These values are noted only once the overlay has had 0.3 seconds to appear, so they
        // describe a round already held.
        var at = piece.transform.position;
        int countdown = app.countdown;
        float danger = mgr.dangerbar.fillAmount;
        g.Seconds(3);
        Assert.Equal(at, piece.transform.position);     // no physics
        Assert.Null(mgr.next);                           // no dealing: the deal was due 0.5 s after the drop
        Assert.Equal(danger, mgr.dangerbar.fillAmount);
        Assert.True(app.countdown <= countdown - 3, "the coin countdown stood still");   // the shell's, not the round's

        // Coming back does not resume by itself; Resume does, and the round goes on from where it stood.
        g.engine.app.RaiseFocus(true);
        g.Seconds(0.5f);
        Assert.True(pause.paused);
        Assert.Equal("/ui/pause/box/resume", g.engine.ui.focus.focused?.Path);   // the ring's first choice
        g.host.Press(Key.Enter);   // shows the ring
        g.host.Press(Key.Enter);   // presses Resume
        Assert.False(pause.paused);
        Assert.False(g.engine.world.holdScene);
        // At least 0.1 of the 0.5 seconds before the deal had passed when the pause came, so half
        // a second more is enough for the next piece if the wait goes on from where it stopped.
        g.Seconds(0.5f);
        Assert.NotEqual(at, piece.transform.position);
        Assert.NotNull(mgr.next);
        Assert.True(mgr.gamest && !mgr.isgameover);
    }

    [Fact]
    public void Esc_and_the_pads_Start_pause_and_resume_a_round_but_nothing_pauses_on_the_menu()
    {
        using var g = new Game();
        g.ToMenu();
        var pause = qn_pauseui.instance;
        // Lost focus and Esc are both tried on the menu, where neither may hold the scene.
        g.engine.app.RaiseFocus(false);
        g.host.Press(Key.Escape);
        g.Seconds(0.3f);
        Assert.False(pause.paused);
        Assert.False(g.engine.world.holdScene);

        Assert.True(g.host.Tap("/ui/mainui/start"));
        g.Seconds(1.05f);
        g.host.Press(Key.Escape);
        Assert.True(pause.paused);
        g.Seconds(0.3f);
        g.host.Press(Key.Escape);
        Assert.False(pause.paused);
        // Press and release each get a frame of their own, so the second press counts as a new one
        // and the button toggles.
        g.host.Pad(GamepadButton.Start, true); g.Step();
        g.host.Pad(GamepadButton.Start, false); g.Step();
        Assert.True(pause.paused);
        g.host.Pad(GamepadButton.Start, true); g.Step();
        g.host.Pad(GamepadButton.Start, false); g.Step();
        Assert.False(pause.paused);
    }

    [Fact]
    public void Menu_leaves_the_round_for_the_menu_with_a_fresh_crate_and_the_coin_spent()
    {
        var (g, _) = Dropped();
        using var __ = g;
        // The coins are read after the round has begun, so its price is already gone. The same
        // number later means leaving neither gives the coin back nor takes another.
        int coins = g.store.GetInt("gems", -1);
        qn_pauseui.instance.pause();
        g.Seconds(0.3f);
        Assert.True(g.host.Tap("/ui/pause/box/menu"));
        g.Seconds(3);
        var app = qn_admanager.instance;
        Assert.False(qn_pauseui.instance.paused);
        Assert.False(g.engine.world.holdScene);
        Assert.True(app.big_mainui.interactive);
        Assert.Equal(0f, app.controlui.opacity);
        Assert.False(animalmanager.instance.gamest);   // the crate was loaded afresh
        Assert.Equal(coins, g.store.GetInt("gems", -1));
        Assert.True(g.host.Tap("/ui/mainui/start"));
        g.Seconds(1.05f);
        Assert.True(animalmanager.instance.gamest);
    }

    [Fact]
    public void A_rolling_ball_level_stands_still_under_the_overlay_and_rolls_on_after_Resume()
    {
        using var g = Ball.Playing(1);
        // Up stays held through the pause and is let go only after Resume, so the ball has a
        // reason to move the whole time and only the overlay can stop it.
        g.host.Key(Key.Up, true);
        g.Seconds(0.6f);
        g.engine.app.RaiseFocus(false);
        // One frame lets the pause take hold before the ball's position is noted.
        g.Step();
        var ball = Ball.player;
        var at = ball.transform.position;
        g.Seconds(2);
        Assert.True(qn_pauseui.instance.paused);
        Assert.Equal(at, ball.transform.position);
        Assert.True(g.host.Tap("/ui/pause/box/resume"));
        g.Seconds(0.5f);
        g.host.Key(Key.Up, false);
        Assert.NotEqual(at, ball.transform.position);
    }
}
