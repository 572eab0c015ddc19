/*
 * Drives the ball through the same inputs a player has (keys, on-screen stick, buttons, gamepad)
 * and reads the outcome from its rigid body and its state. Ball.Playing opens a level, taps start
 * and lets half a second pass; Ball.AtMenu stops before the tap. Input only takes effect as frames
 * are stepped, so a test sets a key, steps or waits, then asserts. Ball.player looks the ball up
 * through the level manager's instance, so it is read after the game has been created.
 */
using System.Numerics;
using CritterCrate.Games.Ball;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The ball as the player drives it: the push relative to the camera, the joystick, the jump and the ground test.</summary>
public class BallControlTests
{
    [Fact]
    public void Horizontal_axis_pushes_along_the_cameras_right_on_the_ground()
    {
        using var g = Ball.Playing();
        // Flattened and brought to unit length, so that the dot products below are cosines of
        // horizontal angles; 0.98 allows about 11 degrees.
        var right = Vector3.Normalize(Ball.Flat(g.engine.mainCamera.right));
        g.host.Key(Key.Right, true);
        g.Seconds(0.6f);
        var v = Ball.Flat(Ball.player.rig.velocity);
        Assert.True(v.Length() > 0.5f, $"the ball barely moves: {v}");
        Assert.True(Vector3.Dot(Vector3.Normalize(v), right) > 0.98f, $"pushed along {v}, the camera's right is {right}");
        // The model faces where it goes and stays upright.
        var facing = Vector3.Transform(Vector3.UnitZ, Ball.player.myt.rotation);
        Assert.True(Vector3.Dot(facing, right) > 0.98f, $"the model faces {facing}");
        // Any height in the facing vector would mean that the model tips forward or back with the
        // rolling.
        Assert.Equal(0, facing.Y, 3);
    }

    /// <summary>Drags the on-screen stick by a share of its radius to the right and holds it for a while.</summary>
    static float SpeedAfterDrag(float share)
    {
        // Each call plays a game of its own, so both deflections start from rest at the same
        // place.
        using var g = Ball.Playing();
        var stick = g.Find<Joystick>("/ui/controlui/stick");
        // The press lands on the stick's centre and gets a frame of its own, so the move that
        // follows is the whole deflection.
        g.host.PointerDown(stick.center);
        g.Step();
        g.host.PointerMove(stick.center + new Vector2(stick.radius * share, 0));
        g.Seconds(0.8f);
        Assert.Equal(share, stick.Horizontal, 3);
        // Read before the finger lifts, since the release ends the push.
        float speed = Ball.Flat(Ball.player.rig.velocity).Length();
        g.host.PointerUp();
        g.Step();
        Assert.Equal(0, stick.Horizontal);
        return speed;
    }

    [Fact]
    public void A_small_deflection_of_the_stick_pushes_as_hard_as_a_full_one()
    {
        float small = SpeedAfterDrag(0.1f), full = SpeedAfterDrag(1f);
        Assert.True(full > 0.5f, $"a full deflection gives {full}");
        // The inputs differ tenfold, 0.1 against 1, yet the speeds may differ by 2% only: the
        // deflection gives the direction and not the strength.
        Assert.InRange(small / full, 0.98f, 1.02f);
    }

    [Fact]
    public void Jumps_once_per_second_from_the_ground_only()
    {
        using var g = Ball.Playing();
        var ball = Ball.player;
        var jump = g.Find<Button>("/ui/controlui/jump");
        Assert.True(ball.IsGrounded());

        // The key is down for exactly one frame, and the speed is read right after it, before
        // gravity has taken much away.
        g.host.Key(Key.Space, true); g.Step(); g.host.Key(Key.Space, false);
        Assert.InRange(ball.rig.velocity.Y, 4.5f, 5.5f);
        // One jump closes both ways in: canjump blocks the next jump and the button shows it.
        Assert.False(ball.canjump);
        Assert.False(jump.interactable);
        Assert.Equal("jump", ball.ani.GetCurrentStateName());

        // A second press within the second does nothing, also once back on the ground.
        g.Seconds(0.2f);
        // With no jump gravity can only lower this value, so a rise beyond the small tolerance
        // would betray a second jump.
        float vy = ball.rig.velocity.Y;
        g.host.Key(Key.Space, true); g.Step(); g.host.Key(Key.Space, false);
        Assert.True(ball.rig.velocity.Y <= vy + 0.01f);

        // Together with the 0.2 s above this takes the clock past the one-second lock, and leaves
        // time to land.
        g.Seconds(1.0f);
        Assert.True(ball.canjump && jump.interactable);
        Assert.True(ball.IsGrounded(), "the ball should have landed");
        Assert.True(g.host.Tap("/ui/controlui/jump"));
        Assert.True(ball.rig.velocity.Y > 3.5f, $"the button's jump gives {ball.rig.velocity.Y}");
    }

    [Theory]
    [InlineData(0.0f, true)]      // resting: the bottom point is just above the ground
    [InlineData(0.06f, true)]     // ground 0.09 below the start of the ray
    [InlineData(0.09f, false)]    // 0.12 below: more than the ray reaches
    [InlineData(0.5f, false)]
    public void The_ground_test_is_a_ray_of_a_tenth_down_from_the_bottom_of_the_ball(float lift, bool grounded)
    {
        using var g = Ball.Playing();
        var ball = Ball.player;
        // No frame is stepped between the lift and the test, so gravity cannot close the gap. At
        // rest the ray starts 0.03 above the ground, so it reaches while lift + 0.03 stays within
        // 0.1.
        ball.transform.position += new Vector3(0, lift, 0);
        Assert.Equal(grounded, ball.IsGrounded());
        if (!grounded)
        {
            // In the air, past the grace after leaving the ground, a jump does nothing.
            ball.transform.position += new Vector3(0, 2, 0);
            // The extra 2 m keep the ball airborne through this wait; without the wait the edge
            // grace could still allow the jump.
            g.Seconds(controllltest.EdgeGrace + 0.05f);
            ball.jump();
            Assert.True(ball.canjump);
        }
    }

    [Fact]
    public void Run_blend_rises_with_input_and_falls_four_times_as_fast_at_rest()
    {
        using var g = Ball.Playing();
        var ball = Ball.player;
        g.host.Key(Key.Up, true);
        g.Seconds(0.5f);
        // The blend gains about 1 per second: near 0.5 here, and held at exactly 1 after 1.5 s.
        Assert.InRange(ball.blends, 0.45f, 0.55f);
        Assert.Equal(ball.blends, ball.ani.GetFloat("blend"), 4);
        g.Seconds(1f);
        Assert.Equal(1f, ball.blends);
        g.host.Key(Key.Up, false);
        g.Seconds(0.2f);
        // Falling at 4 per second, 0.2 s take 0.8 off and leave about 0.2; the next 0.3 s would
        // overshoot, so it has to stop at exactly 0.
        Assert.InRange(ball.blends, 0.15f, 0.25f);
        g.Seconds(0.3f);
        Assert.Equal(0f, ball.blends);
    }

    [Fact]
    public void Keys_do_nothing_until_play_starts_and_after_the_level_ends()
    {
        using var g = Ball.AtMenu();
        var ball = Ball.player;
        var start = ball.transform.position;
        g.host.Key(Key.Up, true);
        g.host.Key(Key.Space, true);
        g.Seconds(1f);
        // The small allowance covers the ball settling on the track.
        Assert.True(Vector3.Distance(start, ball.transform.position) < 0.02f, "the ball rolls under the menu");
        Assert.True(ball.canjump);
        // Only Space is let go. Up stays held across the start tap, so the roll below comes from a
        // key pressed before play began.
        g.host.Key(Key.Space, false);

        Assert.True(g.host.Tap("/ui/mainui/start"));
        g.Seconds(0.8f);
        Assert.True(Vector3.Distance(start, ball.transform.position) > 0.3f, "the ball should roll once play has begun");

        Games.Ball.qn_levelmanager.instance.gameover();
        g.Seconds(0.5f);
        var v = ball.rig.velocity;
        g.Seconds(0.5f);
        // Up is still held, so a push that went on would raise the forward speed between the two
        // readings; slowing down is fine.
        Assert.True(ball.rig.velocity.Z <= v.Z + 0.01f, "the push goes on behind the game-over card");
    }

    [Fact]
    public void A_gamepad_rolls_with_its_left_stick_and_jumps_with_its_south_button()
    {
        using var g = Ball.Playing();
        var right = Vector3.Normalize(Ball.Flat(g.engine.mainCamera.right));
        g.host.Stick(0.6f, 0);
        g.Seconds(0.6f);
        var v = Ball.Flat(Ball.player.rig.velocity);
        // The velocity is not normalised here, so this is a speed along the camera's right and not
        // a cosine.
        Assert.True(Vector3.Dot(v, right) > 0.5f, $"the stick pushes along {v}");
        // The stick is centred first, so the jump is made by the button alone.
        g.host.Stick(0, 0);
        g.host.Pad(GamepadButton.South, true); g.Step(); g.host.Pad(GamepadButton.South, false);
        Assert.True(Ball.player.rig.velocity.Y > 4f);
    }
}
