using System.Numerics;
using CritterCrate.Bench;
using CritterCrate.Games.Ball;
using CritterCrate.Results;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The level camera in every frame of scripted falls and of whole runs with their turns: above the track,
/// never under or in it, and always with a clear line to the ball until the game-over card comes.</summary>
public class CameraTests
{
    const float MinClearance = 1.0f;

    public static TheoryData<int> Levels() => LevelPlayTests.Levels();

    /// <summary>A platform that moves over a falling ball may cover it this long, no more.</summary>
    const float MoverCover = 0.2f;

    /// <summary>What is wrong with this frame's camera, or null; whether only a moving platform hides the ball.</summary>
    static string Check(Game g, out bool byMover)
    {
        byMover = false;
        var cam = g.engine.mainCamera.transform.position;
        var ball = Ball.player.transform.position;
        var phys = g.engine.physics;
        if (phys.Raycast(cam, Vector3.UnitY, 60, out var above))
            return $"camera {cam} is under {above.collider.gameObject.name}";
        if (phys.Raycast(cam, -Vector3.UnitY, MinClearance, out var below))
            return $"camera {cam} is {below.distance:0.00} above {below.collider.gameObject.name}";
        // Seen when its centre or its top is in sight: a spinner's low bar may hide the rest for a moment.
        string hidden = null;
        foreach (var spot in new[] { ball, ball + new Vector3(0, 0.3f, 0) })
        {
            var to = spot - cam;
            float dist = to.Length() - 0.36f;
            if (dist <= 0 || !phys.Raycast(cam, to, dist, out var block)) return null;
            hidden ??= $"{block.collider.gameObject.name} hides the ball at {ball} from the camera at {cam}";
            byMover = block.collider.GetComponent<td_mover>() != null;
        }
        return hidden;
    }

    /// <summary>Steps until the game-over card shows or the time runs out, checking every frame.</summary>
    static void Watch(Game g, Action frame, float seconds, string what, List<string> faults)
    {
        var result = qn_aniscr.instance;
        float covered = 0;
        for (float t = 0; t < seconds && result.gameoverg.opacity == 0 && !qn_levelmanager.instance.once; t += g.host.frameTime)
        {
            frame();
            var fault = Check(g, out bool byMover);
            covered = byMover ? covered + g.host.frameTime : 0;
            if (fault != null && (!byMover || covered > MoverCover)) { faults.Add($"{what} at {t:0.00} s: {fault}"); return; }
        }
    }

    [Theory, MemberData(nameof(Levels))]
    public void The_camera_keeps_above_the_track_and_in_sight_of_the_ball_through_falls(int level)
    {
        var faults = new List<string>();
        // Off each side, off the back and straight on, with or without a turn at the start.
        (string name, Key[] keys)[] falls =
        {
            ("left", new[] { Key.Left }), ("right", new[] { Key.Right }), ("back", new[] { Key.Down }),
            ("ahead", new[] { Key.Up }), ("ahead left", new[] { Key.Up, Key.Left }), ("ahead right", new[] { Key.Up, Key.Right }),
        };
        foreach (var (name, keys) in falls)
        {
            using var g = Ball.Playing(level);
            foreach (var k in keys) g.host.Key(k, true);
            Watch(g, () => g.Step(), 20, $"level {level}, rolling {name}", faults);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory, MemberData(nameof(Levels))]
    public void The_camera_keeps_the_ball_in_sight_on_a_whole_run(int level)
    {
        Assert.True(BallRoutes.Levels.TryGetValue(level, out var route), $"level {level} has no way through it");
        var faults = new List<string>();
        using var g = Ball.Playing(level);
        var player = new LevelPlayer(g, route);
        Watch(g, player.Frame, 45, $"level {level}, on the way to {player.current}", faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
