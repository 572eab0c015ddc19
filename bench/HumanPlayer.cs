using System.Numerics;
using CritterCrate.Games.Ball;
using Platform;

namespace CritterCrate.Bench;

/// <summary>How a player differs from a perfect script. <see cref="Perfect"/> plays as a script would.</summary>
public sealed record HumanTraits(float reaction, float steerNoiseDeg, float speedNoise, float jumpJitter, float lateJumpChance, float lateJumpMax)
{
    /// <summary>Sees and acts at once, steers true and jumps on the spot.</summary>
    public static readonly HumanTraits Perfect = new(0, 0, 0, 0, 0, 0);
    /// <summary>A casual player: sees a quarter second late, steers a little off, now and then jumps late.</summary>
    public static readonly HumanTraits Casual = new(0.25f, 9f, 0.08f, 0.04f, 0.15f, 0.22f);
}

/// <summary>
/// Plays a rolling-ball level along its way as a person with the arrow keys would. It sees the world a reaction
/// time late: the ball's place and speed from then, carried forward by that speed as people judge their own
/// motion, and the props as they were then. From that it works out the velocity it wants toward the next
/// waypoint and holds the keys whose push (along the camera's forward and right on the ground) closes the gap,
/// with a slowly wandering error of aim and speed. Its jumps come when it judges the ball at the point, a little
/// early or late, and now and then late by up to <see cref="HumanTraits.lateJumpMax"/>.
/// </summary>
public sealed class HumanPlayer
{
    /// <summary>Braking the player plans with, below the ball's own so it does not overshoot a slow point.</summary>
    const float PlanDecel = 3.5f;
    /// <summary>Velocity error ignored along each axis, so the keys are not toggled every frame.</summary>
    const float DeadBand = 0.3f;
    const float ArriveRadius = 0.45f, MoverNear = 0.35f, SpinTolerance = 12f;
    /// <summary>Near enough to a point to wait there: people do not stop dead on a spot.</summary>
    const float WaitRadius = 0.8f, WaitSpeed = 0.8f;
    /// <summary>How fast the player wants to close the last metres to a point it stops at (per second): gently,
    /// as people do who see their ball a little late.</summary>
    const float StopGain = 1.5f;
    /// <summary>How long the aim and speed errors take to wander to a new value.</summary>
    const float NoiseTime = 0.6f;

    readonly HeadlessHost host;
    readonly Engine e;
    readonly Way[] ways;
    readonly HumanTraits traits;
    readonly Random rng;
    readonly float reaction;
    int index;
    bool stopped, pressed, releaseSpace;
    double pressAt = double.NaN;
    float aimError, speedError;
    float moverGap = float.MaxValue;
    Vector3 lastSeen;
    bool haveLast;

    /// <summary>What the player saw in one frame.</summary>
    struct Sight
    {
        public double time;
        public Vector3 ball, velocity;
        public Vector3[] props;
        public Quaternion[] turns;
    }

    readonly List<Sight> seen = new();
    readonly string[] propPaths;
    readonly Transform[] props;
    public readonly System.Text.StringBuilder trace = new();

    public HumanPlayer(HeadlessHost host, Way[] ways, HumanTraits traits, int seed)
    {
        this.host = host;
        e = host.engine;
        this.ways = ways;
        this.traits = traits;
        rng = new Random(seed);
        // People differ a little, and so does one person from day to day.
        reaction = traits.reaction > 0 ? traits.reaction * (0.8f + 0.4f * (float)rng.NextDouble()) : 0;
        propPaths = ways.Where(w => w.prop != null).Select(w => w.prop).Distinct().ToArray();
        props = new Transform[propPaths.Length];
        for (int i = 0; i < props.Length; i++)
            props[i] = (e.world.Find(propPaths[i]) ?? throw new ArgumentException("no " + propPaths[i])).transform;
    }

    public bool done => index >= ways.Length;
    public Way current => done ? null : ways[index];
    static controllltest ball => qn_levelmanager.instance.ball;

    /// <summary>Looks, decides and holds the keys for the coming frame; the caller steps the game.</summary>
    public void Frame()
    {
        if (releaseSpace) { host.Key(Key.Space, false); releaseSpace = false; }
        Look();
        Wander();
        var s = Seen();
        if (!done) Decide(ways[index], s);
        else Steer(Vector3.Zero, s);
        if (!double.IsNaN(pressAt) && e.time.time >= pressAt)
        {
            host.Key(Key.Space, true);
            releaseSpace = true;
            pressAt = double.NaN;
            pressed = true;
        }
        lastSeen = s.ball; haveLast = true;
    }

    void Look()
    {
        var b = ball;
        // Keep a little more than the reaction time; what is forgotten lends its arrays to the new sight.
        Sight old = default;
        while (seen.Count > 2 && seen[1].time < e.time.time - reaction - 0.2) { old = seen[0]; seen.RemoveAt(0); }
        var sight = new Sight
        {
            time = e.time.time, ball = Flat(b.transform.position), velocity = Flat(b.rig.velocity),
            props = old.props ?? new Vector3[props.Length], turns = old.turns ?? new Quaternion[props.Length],
        };
        for (int i = 0; i < props.Length; i++) { sight.props[i] = props[i].position; sight.turns[i] = props[i].rotation; }
        seen.Add(sight);
    }

    /// <summary>The world as the player has it now: seen a reaction time ago, its own ball carried forward.</summary>
    Sight Seen()
    {
        double at = e.time.time - reaction;
        var s = seen[0];
        for (int i = seen.Count - 1; i >= 0; i--)
            if (seen[i].time <= at + 1e-6) { s = seen[i]; break; }
        float late = (float)(e.time.time - s.time);
        s.ball += s.velocity * late;
        return s;
    }

    void Wander()
    {
        if (traits.steerNoiseDeg <= 0 && traits.speedNoise <= 0) return;
        // A slowly wandering error: each frame pulled back toward none and nudged at random.
        float dt = host.frameTime, k = dt / NoiseTime, root = MathF.Sqrt(2 * k);
        aimError += -aimError * k + traits.steerNoiseDeg * MathF.PI / 180 * root * Gauss();
        speedError += -speedError * k + traits.speedNoise * root * Gauss();
    }

    float Gauss()
    {
        double u = 1 - rng.NextDouble(), v = rng.NextDouble();
        return (float)(Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v));
    }

    void Decide(Way w, Sight s)
    {
        var pos = s.ball;
        var target = new Vector3(w.x, 0, w.z);
        switch (w.act)
        {
            case Act.Go:
                Steer(Approach(pos, target, w.speed), s);
                if (Vector3.Distance(pos, target) < ArriveRadius + (w.speed >= Way.FullSpeed ? 0.4f : 0)) Next();
                break;
            case Act.Jump:
            {
                var ahead = index + 1 < ways.Length ? new Vector3(ways[index + 1].x, 0, ways[index + 1].z) : target + Vector3.UnitZ;
                Steer(Approach(pos, ahead, Way.FullSpeed), s);
                var along = Vector3.Normalize(ahead - target);
                if (pressed)
                {
                    // A press that did not lift the ball (it came too soon after the last jump): try once more.
                    if (!ball.canjump) Next();
                    else if (!releaseSpace) pressed = false;
                }
                else if (double.IsNaN(pressAt) && Vector3.Dot(pos - target, along) > -0.1f)
                {
                    float off = traits.jumpJitter * Gauss();
                    if (traits.lateJumpChance > 0 && rng.NextDouble() < traits.lateJumpChance)
                        off += traits.lateJumpMax * (0.4f + 0.6f * (float)rng.NextDouble());
                    pressAt = e.time.time + MathF.Max(0, off);
                }
                break;
            }
            case Act.Pad:
                Steer(Approach(pos, target + 0.5f * Vector3.UnitZ, Way.FullSpeed), s);
                if (haveLast && Vector3.Distance(pos, lastSeen) > 1.5f) Next();
                break;
            case Act.WaitMover:
            case Act.WaitSpin:
                // Near the spot, hands off the keys and let the ball roll to rest, as people wait.
                if (Vector3.Distance(pos, target) < WaitRadius) Release();
                else Steer(Approach(pos, target, 0), s);
                if (!stopped)
                {
                    stopped = Vector3.Distance(pos, target) < WaitRadius && s.velocity.Length() < WaitSpeed;
                    break;
                }
                if (w.act == Act.WaitMover ? MoverAt(w, s) : SpinnerAt(w, s)) Next();
                break;
            case Act.Ride:
            {
                var m = Flat(Prop(w, s));
                var mv = MoverVelocity(w);
                Steer(mv + 2.5f * (m - pos), s);
                if (MoverAt(w, s)) Next();
                break;
            }
        }
    }

    void Next()
    {
        trace.Append($"  t={e.time.time:0.00} done {ways[index]} at {ball.transform.position}\n");
        index++;
        stopped = pressed = false;
        pressAt = double.NaN;
        moverGap = float.MaxValue;
    }

    /// <summary>The velocity wanted toward a point: full speed far off, falling to the arrival speed at the point.</summary>
    static Vector3 Approach(Vector3 pos, Vector3 target, float arrive)
    {
        var d = target - pos;
        float dist = d.Length();
        if (dist < 1e-4f) return Vector3.Zero;
        float speed = MathF.Min(Way.FullSpeed, MathF.Sqrt(arrive * arrive + 2 * PlanDecel * dist));
        if (arrive == 0) speed = MathF.Min(speed, StopGain * dist);
        return d / dist * speed;
    }

    /// <summary>Holds the arrow keys that push the ball's velocity, as seen, toward the wanted one, in the camera's frame.</summary>
    void Steer(Vector3 want, Sight s)
    {
        if (want != Vector3.Zero)
            want = Vector3.Transform(want, Quaternion.CreateFromAxisAngle(Vector3.UnitY, aimError)) * (1 + speedError);
        var cam = e.mainCamera;
        var f = Vector3.Normalize(Flat(cam.forward));
        var r = Vector3.Normalize(Flat(cam.right));
        var err = want - s.velocity;
        float ef = Vector3.Dot(err, f), er = Vector3.Dot(err, r);
        host.Key(Key.Up, ef > DeadBand);
        host.Key(Key.Down, ef < -DeadBand);
        host.Key(Key.Right, er > DeadBand);
        host.Key(Key.Left, er < -DeadBand);
    }

    void Release()
    {
        foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right }) host.Key(k, false);
    }

    int PropIndex(Way w) => Array.IndexOf(propPaths, w.prop);
    Vector3 Prop(Way w, Sight s) => s.props[PropIndex(w)];

    /// <summary>The mover's velocity as the player judges it: over the last tenth of a second it saw.</summary>
    Vector3 MoverVelocity(Way w)
    {
        int i = PropIndex(w);
        double at = e.time.time - reaction;
        int a = -1, b = -1;
        for (int k = seen.Count - 1; k >= 0; k--)
        {
            if (b < 0 && seen[k].time <= at + 1e-6) b = k;
            if (b >= 0 && seen[k].time <= seen[b].time - 0.1) { a = k; break; }
        }
        if (a < 0 || b < 0) return Vector3.Zero;
        return Flat(seen[b].props[i] - seen[a].props[i]) / (float)(seen[b].time - seen[a].time);
    }

    /// <summary>The mover is nearly at (ax, az) and coming in, so the whole rest at that end is still ahead.</summary>
    bool MoverAt(Way w, Sight s)
    {
        float d = Vector3.Distance(Flat(Prop(w, s)), new Vector3(w.ax, 0, w.az));
        bool coming = d < moverGap - 1e-4f;
        moverGap = d;
        return d < MoverNear && coming;
    }

    bool SpinnerAt(Way w, Sight s)
    {
        var bar = Vector3.Transform(Vector3.UnitX, s.turns[PropIndex(w)]);
        // The bar is symmetric: headings a half turn apart are the same.
        float heading = MathF.Atan2(bar.X, bar.Z) * 180 / MathF.PI;
        float diff = ((heading - w.ax) % 180 + 180) % 180;
        return MathF.Min(diff, 180 - diff) < SpinTolerance;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
