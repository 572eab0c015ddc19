using System.Numerics;
using System.Text;
using CritterCrate.Games.Ball;
using Platform;

namespace CritterCrate.Tests;

/// <summary>What a scripted player does at a waypoint.</summary>
public enum Act
{
    /// <summary>Roll to the point, arriving no faster than its speed.</summary>
    Go,
    /// <summary>Roll at full speed and jump as the ball passes the point.</summary>
    Jump,
    /// <summary>Stop at the point until the named mover is at (ax, az), then go on.</summary>
    WaitMover,
    /// <summary>Keep to the middle of the named mover until it is at (ax, az).</summary>
    Ride,
    /// <summary>Stop at the point until the named spinner's bar points within 12° of the heading ax (degrees from +z).</summary>
    WaitSpin,
    /// <summary>Roll onto the pad at the point until it moves the ball.</summary>
    Pad,
}

/// <summary>One step of a scripted run; x, z is where the ball goes.</summary>
public sealed record Way(Act act, float x, float z, float speed = LevelPlayer.FullSpeed, string prop = null, float ax = 0, float az = 0)
{
    public static Way Go(float x, float z, float speed = LevelPlayer.FullSpeed) => new(Act.Go, x, z, speed);
    public static Way Jump(float x, float z) => new(Act.Jump, x, z);
    public static Way Pad(float x, float z) => new(Act.Pad, x, z);
    public static Way WaitMover(float x, float z, string mover, float mx, float mz) => new(Act.WaitMover, x, z, 0, "/props/" + mover, mx, mz);
    public static Way Ride(string mover, float mx, float mz) => new(Act.Ride, 0, 0, 0, "/props/" + mover, mx, mz);
    public static Way WaitSpin(float x, float z, string spinner, float heading) => new(Act.WaitSpin, x, z, 0, "/props/" + spinner, heading);
    public override string ToString() => prop == null ? $"{act} ({x}, {z})" : $"{act} ({x}, {z}) {prop} ({ax}, {az})";
}

/// <summary>
/// Plays a rolling-ball level as a person with the arrow keys would: it works out the velocity it wants toward the
/// next waypoint and holds the keys whose push (along the camera's forward and right on the ground) closes the gap.
/// </summary>
public sealed class LevelPlayer
{
    public const float FullSpeed = 6f;
    /// <summary>Braking the player plans with: less than the push of 4 so it never overshoots a slow point.</summary>
    const float PlanDecel = 3.2f;
    /// <summary>Velocity error ignored along each axis, so the keys are not toggled every frame.</summary>
    const float DeadBand = 0.25f;
    const float ArriveRadius = 0.45f, StopSpeed = 0.4f, MoverNear = 0.35f, SpinTolerance = 12f;

    readonly Game g;
    readonly Way[] ways;
    int index;
    bool stopped, jumped;
    Vector3 lastMover;
    bool haveMover;
    Vector3 last;
    float moverGap = float.MaxValue;
    bool haveLast;
    public readonly StringBuilder trace = new();

    public LevelPlayer(Game g, Way[] ways) { this.g = g; this.ways = ways; }

    public bool done => index >= ways.Length;
    public Way current => done ? null : ways[index];
    static controllltest ball => Ball.player;

    /// <summary>Plays one frame: decides, holds keys, steps the game.</summary>
    public void Frame()
    {
        if (!done) Decide(ways[index]);
        else Steer(Vector3.Zero); // past the last waypoint: the goal is behind it, coast to rest
        last = Ball.Flat(ball.transform.position); haveLast = true;
        g.Seconds(g.host.frameTime);
        g.host.Key(Key.Space, false);
    }

    void Decide(Way w)
    {
        var pos = Ball.Flat(ball.transform.position);
        var target = new Vector3(w.x, 0, w.z);
        switch (w.act)
        {
            case Act.Go:
                Steer(Approach(pos, target, w.speed));
                if (Vector3.Distance(pos, target) < ArriveRadius + (w.speed >= FullSpeed ? 0.4f : 0)) Next();
                break;
            case Act.Jump:
            {
                // Full speed along the line to the point; jump once it is reached or passed.
                var ahead = index + 1 < ways.Length ? new Vector3(ways[index + 1].x, 0, ways[index + 1].z) : target + Vector3.UnitZ;
                Steer(Approach(pos, ahead, FullSpeed));
                var along = Vector3.Normalize(ahead - target);
                if (!jumped && Vector3.Dot(pos - target, along) > -0.1f)
                {
                    g.host.Key(Key.Space, true);
                    jumped = true;
                }
                else if (jumped)
                {
                    if (!ball.canjump) Next();
                    else jumped = false; // the press came a frame early (not grounded): press again
                }
                break;
            }
            case Act.Pad:
                Steer(Approach(pos, target + 0.5f * Vector3.UnitZ, FullSpeed));
                if (haveLast && Vector3.Distance(pos, last) > 1.5f) Next();
                break;
            case Act.WaitMover:
            case Act.WaitSpin:
                if (!stopped)
                {
                    Steer(Approach(pos, target, 0));
                    var v = Ball.Flat(ball.rig.velocity);
                    stopped = Vector3.Distance(pos, target) < ArriveRadius && v.Length() < StopSpeed;
                    break;
                }
                Steer(Approach(pos, target, 0));
                if (w.act == Act.WaitMover ? MoverAt(w) : SpinnerAt(w)) Next();
                break;
            case Act.Ride:
            {
                var m = Mover(w);
                var centre = Ball.Flat(m);
                var mv = haveMover ? Ball.Flat(m - lastMover) / g.host.frameTime : Vector3.Zero;
                lastMover = m; haveMover = true;
                Steer(mv + 2.5f * (centre - pos));
                if (MoverAt(w)) Next();
                break;
            }
        }
    }

    void Next()
    {
        trace.Append($"  t={g.engine.time.time:0.00} done {ways[index]} at {ball.transform.position}\n");
        index++;
        stopped = jumped = haveMover = false;
        moverGap = float.MaxValue;
    }

    /// <summary>The velocity wanted toward a point: full speed far off, falling to the arrival speed at the point.</summary>
    static Vector3 Approach(Vector3 pos, Vector3 target, float arrive)
    {
        var d = target - pos;
        float dist = d.Length();
        if (dist < 1e-4f) return Vector3.Zero;
        float speed = MathF.Min(FullSpeed, MathF.Sqrt(arrive * arrive + 2 * PlanDecel * dist));
        if (arrive == 0) speed = MathF.Min(speed, 3f * dist);
        return d / dist * speed;
    }

    /// <summary>Holds the arrow keys that push the ball's velocity toward the wanted one, in the camera's frame.</summary>
    void Steer(Vector3 want)
    {
        var cam = g.engine.mainCamera;
        var f = Vector3.Normalize(Ball.Flat(cam.forward));
        var r = Vector3.Normalize(Ball.Flat(cam.right));
        var err = want - Ball.Flat(ball.rig.velocity);
        float ef = Vector3.Dot(err, f), er = Vector3.Dot(err, r);
        g.host.Key(Key.Up, ef > DeadBand);
        g.host.Key(Key.Down, ef < -DeadBand);
        g.host.Key(Key.Right, er > DeadBand);
        g.host.Key(Key.Left, er < -DeadBand);
    }

    Vector3 Mover(Way w) => (g.engine.world.Find(w.prop) ?? throw new ArgumentException("no " + w.prop)).transform.position;

    /// <summary>The mover is nearly at (ax, az) and coming in, so the whole rest at that end is still ahead.</summary>
    bool MoverAt(Way w)
    {
        float d = Vector3.Distance(Ball.Flat(Mover(w)), new Vector3(w.ax, 0, w.az));
        bool coming = d < moverGap - 1e-4f;
        moverGap = d;
        return d < MoverNear && coming;
    }

    bool SpinnerAt(Way w)
    {
        var o = g.engine.world.Find(w.prop) ?? throw new ArgumentException("no " + w.prop);
        var bar = Vector3.Transform(Vector3.UnitX, o.transform.rotation);
        // The bar is symmetric: headings a half turn apart are the same.
        float heading = MathF.Atan2(bar.X, bar.Z) * 180 / MathF.PI;
        float diff = ((heading - w.ax) % 180 + 180) % 180;
        return MathF.Min(diff, 180 - diff) < SpinTolerance;
    }
}
