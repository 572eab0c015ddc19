using System.Numerics;
using CritterCrate.Bench;
using CritterCrate.Games.Ball;
using CritterCrate.Results;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Every level can be finished: a scripted player with the arrow keys rolls it from the spawn to the goal.</summary>
public class LevelPlayTests
{
    const float TimeLimit = 45f;

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        foreach (int l in BallRoutes.Levels.Keys.OrderBy(l => l)) d.Add(l);
        return d;
    }

    [Theory, MemberData(nameof(Levels))]
    public void The_scripted_player_reaches_the_goal(int level)
    {
        using var g = Ball.Playing(level);
        var manager = qn_levelmanager.instance;
        var result = qn_aniscr.instance;
        var player = new LevelPlayer(g, BallRoutes.Levels[level]);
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
