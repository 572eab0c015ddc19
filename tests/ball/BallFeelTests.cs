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

/// <summary>Every gap on a level's way is cleared by a jump from its edge at full speed with a quarter of its length to spare.</summary>
public class GapTests
{
    public static TheoryData<int> Levels() => LevelPlayTests.Levels();

    /// <summary>Solid track under a point (spinner bars aside), looked for from a little above the track's height.</summary>
    static bool Track(Game g, Vector3 at, float y) =>
        g.engine.physics.Raycast(new Vector3(at.X, y + 0.5f, at.Z), -Vector3.UnitY, 1.0f, out var hit) && hit.collider.GetComponent<WNDRotator>() == null;

    [Theory, MemberData(nameof(Levels))]
    public void Every_gap_is_cleared_from_its_edge_at_full_speed_with_a_quarter_to_spare(int level)
    {
        var way = CritterCrate.Bench.BallRoutes.Levels[level];
        var faults = new List<string>();
        for (int k = 0; k < way.Length; k++)
        {
            if (way[k].act != CritterCrate.Bench.Act.Jump) continue;
            using var g = Ball.Playing(level);
            var ball = Ball.player;
            var from = new Vector3(way[k].x, 0, way[k].z);
            var next = k + 1 < way.Length ? new Vector3(way[k + 1].x, 0, way[k + 1].z) : from + Vector3.UnitZ;
            var dir = Vector3.Normalize(next - from);
            // The track's height at the jump point, then its edge and the far side along the way.
            Assert.True(g.engine.physics.Raycast(from + new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var ground), $"level {level}: no track at {from}");
            float y = ground.point.Y;
            float edge = 0;
            while (edge < 6 && Track(g, from + dir * edge, y)) edge += 0.02f;
            float far = edge;
            while (far < edge + 6 && !Track(g, from + dir * far, y)) far += 0.02f;
            float gap = far - edge;
            if (gap >= 6) { faults.Add($"level {level}: no far side after {from + dir * edge}"); continue; }
            // Full speed, a few metres back from the edge, holding on; jump as the centre reaches the edge.
            float back = MathF.Min(3f, edge);
            ball.transform.position = from + dir * (edge - back) + new Vector3(0, y + 0.36f, 0);
            ball.rig.velocity = dir * 4.9f;
            var keys = new[] { dir.Z > 0.5f ? Key.Up : dir.X > 0.5f ? Key.Right : Key.Left };
            foreach (var key in keys) g.host.Key(key, true);
            Vector3 Along() => ball.transform.position - from - new Vector3(0, ball.transform.position.Y, 0);
            for (int i = 0; i < 240 && Vector3.Dot(Along(), dir) < edge; i++) g.Step();
            float speed = Vector3.Dot(ball.rig.velocity, dir);
            g.host.Key(Key.Space, true); g.Step(); g.host.Key(Key.Space, false);
            Assert.False(ball.canjump, $"level {level}: no jump at the edge {from + dir * edge}");
            g.Step(10);
            int frames = 0;
            while (!ball.onground && frames++ < 180) g.Step();
            float landed = Vector3.Dot(Along(), dir);
            float spare = landed - far;
            if (!ball.onground || spare < 0.25f * gap)
                faults.Add($"level {level}: the gap of {gap:0.00} m after {from + dir * edge} is cleared by {spare:0.00} m at {speed:0.0} m/s (needs {0.25f * gap:0.00}; {(ball.onground ? "landed" : "not landed")} at {ball.transform.position}, {frames} frames)");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
