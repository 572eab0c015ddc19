using System.Numerics;
using CritterCrate.Games.Ball;
using CritterCrate.Results;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Every level can be finished: a scripted player with the arrow keys rolls it from the spawn to the goal.</summary>
public class LevelPlayTests
{
    const float TimeLimit = 45f;

    /// <summary>The route of each level, laid over the pieces tools/make-levels.py places; H holds the bar
    /// headings at which the player sets off past each spinner.</summary>
    internal static Dictionary<int, Way[]> Routes(float[] H) => new()
    {
        [1] = new[] { Way.Go(0, 15.5f, 1.5f), Way.Go(6, 16, 1.5f), Way.Go(6, 29) },
        [2] = new[] { Way.Jump(0, 7.4f), Way.Jump(0, 25.4f), Way.Jump(0, 31.4f), Way.Go(0, 39.5f) },
        // Each spinner is passed on the side where the ball goes round with the bar, just behind it.
        [3] = new[]
        {
            Way.WaitSpin(-1.2f, 5, "spinner0", H[0]), Way.Go(-1.2f, 17), Way.WaitSpin(1.2f, 20, "spinner1", H[1]),
            Way.Go(1.2f, 31), Way.Go(0, 35),
        },
        [4] = new[]
        {
            Way.WaitMover(0, 5.4f, "mover0", 0, 7.2f), Way.Ride("mover0", 0, 12.8f),
            Way.WaitMover(0, 19.3f, "mover1", 0, 21.2f), Way.Ride("mover1", 6.5f, 21.2f), Way.Go(6.5f, 31),
        },
        [5] = new[] { Way.Go(0, 3), Way.Go(0, 18, 3), Way.Go(0, 42.5f) },
        [6] = new[]
        {
            Way.WaitSpin(-1, 0.3f, "spinner0", H[2]), Way.Pad(0, 8), Way.WaitSpin(9, 13, "spinner1", H[3]),
            Way.Jump(8, 21.6f), Way.Go(8, 29.5f),
        },
        [7] = new[]
        {
            Way.WaitMover(0, 5.3f, "mover0", 0, 7), Way.Ride("mover0", 0, 11.5f), Way.Go(0, 23.5f, 3),
            Way.WaitSpin(-1.3f, 24.8f, "spinner0", H[4]), Way.Go(-1.3f, 32), Way.Go(0, 34, 3), Way.Go(0, 44),
        },
        [8] = new[]
        {
            Way.WaitSpin(-1, 0.3f, "spinner0", H[5]), Way.Jump(0, 6.6f), Way.WaitMover(0, 13.4f, "mover0", 0, 15),
            Way.Ride("mover0", 0, 20), Way.Go(0, 32, 3), Way.Pad(0, 35), Way.WaitSpin(-5.9f, 41.5f, "spinner1", H[6]),
            Way.Go(-5.9f, 48), Way.Go(-7, 50, 3), Way.Go(-7, 59),
        },
    };
    /// <summary>Set-off headings in the middle of the runs of headings (tried every 15°) that get past each bar;
    /// the worst neighbour is 30° away, so a small change of a level does not tip a run into a fall.</summary>
    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    internal static readonly float[] Headings = { 90, 60, 90, 60, 120, 97, 45 };

    [Theory, MemberData(nameof(Levels))]
    public void The_scripted_player_reaches_the_goal(int level)
    {
        using var g = Ball.Playing(level);
        var manager = qn_levelmanager.instance;
        var result = qn_aniscr.instance;
        var player = new LevelPlayer(g, Routes(Headings)[level]);
        double start = g.engine.time.time;
        while (!manager.once && g.engine.time.time - start < TimeLimit)
        {
            player.Frame();
            var p = Ball.player.transform.position;
            Assert.True(p.Y > -1 && result.gameoverg.opacity == 0,
                $"level {level}: fell at {p} on the way to {player.current}\n{player.trace}");
        }
        double took = g.engine.time.time - start;
        Assert.True(manager.once, $"level {level}: no goal in {TimeLimit} s, ball at {Ball.player.transform.position}, heading for {player.current}\n{player.trace}");
        g.Seconds(0.5f);
        Assert.True(result.gamedonecanvag.opacity > 0.5f, "the level-complete panel did not open");
        Assert.Equal(0, result.gameoverg.opacity);
        Assert.Equal(level + 1, g.store.GetInt("curlv", 0));
        Console.WriteLine($"level {level}: {took:0.0} s\n{player.trace}");
    }

    /// <summary>Each gem has track under it, or a mover that comes under it (a spinner's bar does not count), and the ball picks it up there,
    /// rolling or with one jump.</summary>
    [Theory, MemberData(nameof(Levels))]
    public void Every_gem_can_be_picked_up_from_the_track_below_it(int level)
    {
        using var g = Ball.Playing(level);
        var manager = qn_levelmanager.instance;
        var ball = Ball.player;
        Assert.NotEmpty(manager.gems);
        var missed = new List<string>();
        foreach (var gem in manager.gems)
        {
            var at = gem.transform.position;
            var ground = Ground(g, at + new Vector3(0, 0.1f, 0));
            // Over a mover's path: wait for it to come under.
            for (int i = 0; i < 60 * 12 && ground == null; i++) { g.Step(); ground = Ground(g, at + new Vector3(0, 0.1f, 0)); }
            if (ground == null || at.Y - ground.Value.Y > MaxGemHeight)
            {
                missed.Add($"{gem.name} at {at}: no track within {MaxGemHeight} below");
                continue;
            }
            ball.transform.position = ground.Value + new Vector3(0, 0.36f, 0);
            ball.rig.velocity = Vector3.Zero;
            g.Step(3);
            if (gem.activeSelf)
            {
                g.Seconds(1.05f); // the jump may still be cooling down from the last gem
                g.host.Key(Key.Space, true); g.Step(); g.host.Key(Key.Space, false);
                for (int i = 0; i < 60 && gem.activeSelf; i++) g.Step();
            }
            if (gem.activeSelf) missed.Add($"{gem.name} at {at}: not picked up from {ground.Value}");
        }
        Assert.True(missed.Count == 0, $"level {level}:\n" + string.Join("\n", missed));
        Assert.Equal(manager.gems.Count, qn_aniscr.instance.extragems);
    }

    /// <summary>A jump lifts the ball's centre about 1.2 above where it rests; its shell and the gem touch 0.67 apart.</summary>
    const float MaxGemHeight = 0.35f + 1.2f + 0.5f;

    /// <summary>The first solid straight below, looking through spinner bars (they sweep over the track).</summary>
    static Vector3? Ground(Game g, Vector3 from)
    {
        for (int i = 0; i < 4; i++)
        {
            if (!g.engine.physics.Raycast(from, -Vector3.UnitY, 3f, out var hit)) return null;
            if (hit.collider.GetComponent<WNDRotator>() == null) return hit.point;
            from = hit.point - new Vector3(0, 0.01f, 0);
        }
        return null;
    }
}
