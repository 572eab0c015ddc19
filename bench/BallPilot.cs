using System.Numerics;
using CritterCrate.Games.Ball;
using CritterCrate.Shell;
using Platform;

namespace CritterCrate.Bench;

/// <summary>The scripted player of the rolling-ball benchmarks: steers the ball with the stick, relative to the
/// camera as a player would, round a loop at the start of the track while the spinner and the platforms move, and puts
/// it back at the spawn point when it falls off, before the level's fail zone ends the game.</summary>
sealed class BallPilot
{
    /// <summary>Waypoints (x, z) round the start of the first slab, short of the spinner's sweep (from z = 1.9),
    /// which knocked a ball that crossed it off the track nearly every time.</summary>
    static readonly Vector2[] Route = { new(0.9f, -1.4f), new(1f, 0.9f), new(0, 1.2f), new(-1f, 0.9f), new(-0.9f, -1.4f), new(0, -1.6f) };
    const float Reach = 0.6f;
    const float Speed = 1.8f;
    const float FallY = -1.5f;

    int next;
    public int respawns, waypoints;

    /// <summary>True once the level's manager and ball exist and play has begun.</summary>
    public static bool Playing => qn_levelmanager.instance?.ball != null && qn_admanager.instance is { ingame: true };

    public static controllltest Ball => qn_levelmanager.instance.ball;

    /// <summary>The stick for this frame (x right, y forward); true when the ball was put back this frame.</summary>
    public bool Steer(Engine e, out Vector2 stick)
    {
        var ball = Ball;
        var p = ball.transform.position;
        bool respawned = false;
        if (p.Y < FallY)
        {
            var spawn = td_resetcamera.instance?.spawnPoint?.position ?? new Vector3(0, 0.6f, 0);
            ball.transform.position = spawn;
            ball.rig.velocity = Vector3.Zero;
            p = spawn;
            next = 0;
            respawns++;
            respawned = true;
        }
        var to = Route[next] - new Vector2(p.X, p.Z);
        if (to.Length() < Reach)
        {
            next = (next + 1) % Route.Length;
            waypoints++;
            to = Route[next] - new Vector2(p.X, p.Z);
        }
        var cam = e.mainCamera;
        var f = Flat(cam?.forward ?? Vector3.UnitZ);
        var r = Flat(cam?.right ?? Vector3.UnitX);
        // Push toward the velocity wanted, which brakes before a corner.
        var v = ball.rig.velocity;
        var want = Vector2.Normalize(to) * MathF.Min(Speed, to.Length() * 2);
        var d = want - new Vector2(v.X, v.Z);
        stick = d.Length() < 0.05f ? Vector2.Zero : Vector2.Normalize(d);
        stick = new Vector2(Vector2.Dot(stick, r), Vector2.Dot(stick, f));
        return respawned;
    }

    static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY;
    }
}
