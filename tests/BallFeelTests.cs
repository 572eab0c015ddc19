using System.Numerics;
using CritterCrate.Games.Ball;
using Platform;
using Xunit;
using Xunit.Abstractions;

namespace CritterCrate.Tests;

/// <summary>How the ball answers a player: the same push at any frame rate, rolling grip, and the jump's forgiveness
/// at an edge and before a landing.</summary>
public class BallFeelTests
{
    readonly ITestOutputHelper log;
    public BallFeelTests(ITestOutputHelper log) { this.log = log; }

    /// <summary>Holds forward for a while at a frame rate and returns the speed along the track.</summary>
    static float SpeedAfter(float fps, float seconds, out Game game)
    {
        var g = Ball.Playing();
        g.host.frameTime = 1f / fps;
        g.host.Key(Key.Up, true);
        g.Seconds(seconds);
        game = g;
        return Ball.player.rig.velocity.Z;
    }

    [Fact]
    public void The_push_per_second_is_the_same_at_30_60_and_144_frames_a_second()
    {
        var speeds = new Dictionary<float, float>();
        foreach (float fps in new[] { 30f, 60f, 144f })
        {
            speeds[fps] = SpeedAfter(fps, 0.8f, out var g);
            g.Dispose();
        }
        log.WriteLine(string.Join(", ", speeds.Select(kv => $"{kv.Key} fps: {kv.Value:0.000} m/s")));
        Assert.True(speeds[60] > 1f, $"the ball hardly moves at 60 fps: {speeds[60]}");
        // A frame's lag before the first push is the only difference left: 1/30 s of 0.8 s.
        Assert.InRange(speeds[30] / speeds[60], 0.94f, 1.06f);
        Assert.InRange(speeds[144] / speeds[60], 0.94f, 1.06f);
    }

    [Fact]
    public void The_ball_rolls_with_grip_and_a_release_slows_it_to_rest()
    {
        float top = SpeedAfter(60, 2.5f, out var g);
        using var _ = g;
        var ball = Ball.player;
        // Rolling, not sliding: the spin matches the travel (v = ω r).
        var w = ball.rig.angularVelocity;
        float rolling = w.X * 0.35f;
        log.WriteLine($"top {top:0.00} m/s, spin × r {rolling:0.00}");
        Assert.InRange(rolling / top, 0.9f, 1.1f);
        // The critter and the probe under the ball stay upright while the shell turns.
        Assert.True(Vector3.Transform(Vector3.UnitY, ball.transform.rotation).Y > 0.999f);
        Assert.InRange(ball.downs.position.Y, ball.transform.position.Y - 0.32f, ball.transform.position.Y - 0.30f);
        g.host.Key(Key.Up, false);
        float t = 0;
        while (ball.rig.velocity.Z > 0.05f && t < 5) { g.Step(); t += g.host.frameTime; }
        log.WriteLine($"from {top:0.00} m/s to rest in {t:0.00} s");
        Assert.InRange(t, 0.8f, 3.5f);
    }

    /// <summary>Rolls the ball off the right-hand edge of level 1's first slab (x = 1.5) and presses jump when the
    /// ball's centre is the given distance past the edge; returns whether it jumped and its height 0.4 s later.</summary>
    static (bool jumped, float height) JumpPastEdge(float pastEdge)
    {
        using var g = Ball.Playing();
        var ball = Ball.player;
        ball.transform.position = new Vector3(0, 0.36f, 5);
        ball.rig.velocity = new Vector3(3, 0, 0);
        g.host.Key(Key.Right, true);
        bool pressed = false;
        for (int i = 0; i < 240 && !pressed; i++)
        {
            g.Step();
            if (ball.transform.position.X >= 1.5f + pastEdge) { g.host.Key(Key.Space, true); g.Step(); g.host.Key(Key.Space, false); pressed = true; }
        }
        Assert.True(pressed);
        g.Seconds(0.4f);
        return (!ball.canjump, ball.transform.position.Y);
    }

    [Theory]
    [InlineData(0.1f, true)]   // its centre just over the edge: the probe under it sees nothing
    [InlineData(0.35f, true)]  // a few frames late
    [InlineData(1.2f, false)]  // long gone: too late
    public void A_jump_just_after_leaving_an_edge_still_counts(float pastEdge, bool counts)
    {
        var (jumped, height) = JumpPastEdge(pastEdge);
        Assert.Equal(counts, jumped);
        // A late jump rises as high as one from the edge would (some 1.2 m at its top, 0.4 s in).
        if (counts) Assert.True(height > 1.0f, $"the late jump rose only to {height}");
    }

    [Fact]
    public void A_jump_pressed_just_before_landing_fires_on_landing()
    {
        using var g = Ball.Playing();
        var ball = Ball.player;
        // Dropped from 1.2 m: it lands about 0.4 s later.
        ball.transform.position = new Vector3(0, 1.6f, 2);
        float y0 = ball.transform.position.Y;
        int frames = 0;
        while (!ball.IsGrounded() && frames < 120) { g.Step(); frames++; }
        Assert.InRange(frames, 10, 119);
        // Do it again, pressing a few frames before the landing.
        g.Seconds(1.2f);
        ball.transform.position = new Vector3(0, 1.6f, 2);
        ball.rig.velocity = Vector3.Zero;
        g.Step(frames - 5);
        Assert.False(ball.IsGrounded());
        g.host.Key(Key.Space, true); g.Step(); g.host.Key(Key.Space, false);
        Assert.True(ball.canjump, "a jump in the air fired at once");
        g.Seconds(0.2f);
        Assert.False(ball.canjump, "the early press did not fire on landing");
        Assert.True(ball.rig.velocity.Y > 2 || ball.transform.position.Y > 0.5f, $"no jump: {ball.rig.velocity}");

        // Pressed long before the landing, it is forgotten.
        g.Seconds(2.5f);
        ball.transform.position = new Vector3(0, 4f, 2);
        ball.rig.velocity = Vector3.Zero;
        g.Step(5);
        g.host.Key(Key.Space, true); g.Step(); g.host.Key(Key.Space, false);
        g.Seconds(1.5f);
        Assert.True(ball.canjump, "a press 0.8 s before landing jumped");
    }
}
