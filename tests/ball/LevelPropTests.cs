/*
 * Checks falling platforms, the level reset, turning gems and spinners, and the pick-up effect by
 * advancing the game clock and comparing state at chosen moments. A platform's delay starts a
 * shake and later turns gravity on; resets cancels that and restores its pose. Many waits end just
 * before or just after an expected change, so altering a duration can move a check to the wrong
 * side of it.
 */
using System.Numerics;
using CritterCrate.Games.Ball;
using CritterCrate.Shell;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The props of the levels: falling platforms, the level reset, spinners and the pick-up effect.</summary>
public class LevelPropTests
{
    /// <summary>
    /// Gives the angle between two rotations, from 0 to 180 degrees. Abs is needed because q and -q
    /// are the same rotation, and Clamp keeps a rounding error above 1 from making Acos return NaN.
    /// </summary>
    static float AngleDeg(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0, 1)) * 180 / MathF.PI;

    [Fact]
    public void A_platform_shakes_at_once_falls_after_its_delay_and_a_second_delay_changes_nothing()
    {
        using var g = Ball.Playing(8);
        var p = g.Find<td_balance>("/drops/drop0");
        var start = p.transform.position;
        p.delay(2);
        Assert.True(p.runing);
        Assert.Equal("shake", p.ani.GetCurrentStateName());
        g.Seconds(1.0f);
        // If this call were obeyed, the fall would start at 1.1 s. Gravity is still off at 1.9 s
        // and on at 2.1 s, which fits only the first delay of 2.
        p.delay(0.1f);                 // ignored: a fall is pending
        g.Seconds(0.9f);
        Assert.False(p.rig.useGravity);
        Assert.Equal(start.Y, p.transform.position.Y, 3);
        g.Seconds(0.2f);
        Assert.True(p.rig.useGravity);
        Assert.False(p.runing);
        g.Seconds(0.5f);
        Assert.True(p.transform.position.Y < start.Y - 0.5f, "the platform should be falling");

        // Tilted by hand so that resets has a rotation to restore as well as a position.
        p.transform.localRotation = Transform.FromEuler(new Vector3(0, 30, 10));
        p.resets();
        g.Step();
        Assert.True(Vector3.Distance(start, p.transform.position) < 1e-3f, $"put back at {p.transform.position}");
        Assert.True(AngleDeg(p.rotation, p.transform.rotation) < 0.1f);
        Assert.Equal(Vector3.Zero, p.rig.velocity);
        Assert.False(p.rig.useGravity);
        g.Seconds(1f);
        Assert.True(Vector3.Distance(start, p.transform.position) < 1e-3f, "a platform put back stays still");
    }

    [Fact]
    public void A_reset_during_the_shake_cancels_the_pending_fall()
    {
        using var g = Ball.Playing(8);
        var p = g.Find<td_balance>("/drops/drop1");
        p.delay(0.5f);
        g.Seconds(0.2f);
        p.resets();
        // Runs to 1.2 s, well past the 0.5 s at which the cancelled fall was due.
        g.Seconds(1f);
        Assert.False(p.rig.useGravity);
        Assert.False(p.runing);
    }

    [Fact]
    public void The_level_reset_runs_once_per_continue()
    {
        using var g = Ball.Playing(1);
        var reset = td_resetcamera.instance;
        var ball = Ball.player;
        var follow = g.Find<VirtualCamera>("/vcams/follow");
        var wide = g.Find<VirtualCamera>("/vcams/wide");
        // Cameras are swapped so that the reset has something to undo.
        follow.enabled = false; wide.enabled = true;
        ball.transform.position = new Vector3(0, 0.6f, 8);
        g.Step();

        Assert.False(reset.onceonly);
        reset.resetss();
        Assert.True(reset.onceonly);
        Assert.Equal(reset.spawnPoint.position, ball.transform.position);
        Assert.True(follow.enabled);
        Assert.False(wide.enabled);

        ball.transform.position = new Vector3(0, 0.6f, 8);
        reset.resetss();
        // The ball stays at 8 because the second call finds onceonly set.
        Assert.Equal(8, ball.transform.position.Z, 3);
    }

    [Fact]
    public void Gems_turn_six_degrees_a_second_and_spinners_by_their_speed_each_step()
    {
        using var g = Ball.Playing(6);
        var gem = g.engine.world.Find("/gems/gem0").transform;
        var spinners = new List<WNDRotator>();
        g.engine.world.FindActive(spinners);
        var spinner = spinners.First(r => MathF.Abs(r.rotationSpeed.Y) > 0.5f);
        Quaternion g0 = gem.rotation, s0 = spinner.transform.rotation;
        // Sixty steps are one second. AngleDeg folds at 180, so the spinner must turn no more than
        // 3 degrees a step: 2 reads as 120, but 4 would read as 120 instead of 240.
        g.Step(60);
        Assert.Equal(6f, AngleDeg(g0, gem.rotation), 1);
        // Its speed in degrees per physics step, 60 steps a second.
        Assert.Equal(MathF.Abs(spinner.rotationSpeed.Y) * 60 % 360, AngleDeg(s0, spinner.transform.rotation), 0);
    }

    [Fact]
    public void A_pick_up_effect_shows_for_a_second_and_a_half_each_time_it_is_used()
    {
        using var g = Ball.Playing(1);
        var m = qn_admanager.instance;
        var at = g.engine.world.Find("/gems/gem0").transform;
        m.createnew(at);
        var effect = Assert.Single(m.effectlistused);
        for (int round = 0; round < 2; round++)
        {
            g.Seconds(1.4f);
            Assert.True(effect.activeSelf, $"hidden too early in round {round}");
            g.Seconds(0.2f);
            Assert.False(effect.activeSelf, $"still shown in round {round}");
            m.createnew(at);
            // The hidden effect is shown again rather than a new one added, so the list stays at
            // one entry.
            Assert.Same(effect, Assert.Single(m.effectlistused));
        }
    }
}
