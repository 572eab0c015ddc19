using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Platform;

/// <summary>For the benchmark: the scene's solid bodies copied into a bare Jitter world and stepped alone,
/// so the whole loop can be compared with physics that has none of our layer around it.</summary>
public static class PhysicsBare
{
    public readonly struct Timing
    {
        public readonly double median, p99;
        public readonly int bodies;
        public Timing(double median, double p99, int bodies) { this.median = median; this.p99 = p99; this.bodies = bodies; }
    }

    /// <summary>Filters pairs with a sensing shape, as our layer does, but records nothing.</summary>
    internal sealed class SensorFilter : Jitter2.Collision.INarrowPhaseFilter
    {
        public readonly HashSet<Shape> sensors = new();
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pa, ref JVector pb, ref JVector n, ref float pen) =>
            !sensors.Contains(a) && !sensors.Contains(b);
    }

    /// <summary>Steps a copy of the scene's bodies (solid and sensing shapes) alone. With dropEvery, one body is
    /// lifted to dropY and let fall every so many steps, as a player's drops disturb the pile.</summary>
    public static Timing BareBenchmark(this PhysicsWorld physics, int steps, int dropEvery = 0, float dropY = 0)
    {
        var filter = new SensorFilter();
        using var jw = new JWorld { SubstepCount = 2, SolveMode = SolveMode.Deterministic, NarrowPhaseFilter = filter };
        var dynamic = new List<RigidBody>();
        jw.Gravity = JitterConvert.ToJitter(physics.gravity);
        var spheres = new List<SphereCollider>();
        Engine.Scene.FindActive(spheres);
        int bodies = 0;
        foreach (var s in spheres)
        {
            var rb = s.attachedRigidbody;
            if (s.isTrigger || rb == null || !rb.isActiveAndEnabled) continue;
            var b = jw.CreateRigidBody();
            b.Position = JitterConvert.ToJitter(s.transform.position);
            b.AddShape(new SphereShape(JitterConvert.ToJitter(s.radius * Collider.MaxScale(s.transform.lossyScale))));
            b.SetMassInertia(rb.mass > 0 ? rb.mass : 1f);
            b.AffectedByGravity = rb.useGravity;
            if (rb.lockZ) b.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.Angular;
            b.Velocity = JitterConvert.ToJitter(rb.velocity);
            b.Friction = s.friction;
            foreach (var t in s.gameObject.transform.children)
                if (t.gameObject.GetComponent<SphereCollider>() is { isTrigger: true } sense && sense.isActiveAndEnabled)
                {
                    var shape = new SphereShape(JitterConvert.ToJitter(sense.radius * Collider.MaxScale(t.lossyScale)));
                    filter.sensors.Add(shape);
                    b.AddShape(shape, MassInertiaUpdateMode.Preserve);
                }
            dynamic.Add(b);
            bodies++;
        }
        var boxes = new List<BoxCollider>();
        Engine.Scene.FindActive(boxes);
        foreach (var c in boxes)
        {
            if (c.isTrigger || c.attachedRigidbody != null) continue;
            var b = jw.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = JitterConvert.ToJitter(c.worldCenter);
            var sz = c.size * c.transform.lossyScale;
            b.AddShape(new BoxShape(JitterConvert.ToJitter(sz.X), JitterConvert.ToJitter(sz.Y), JitterConvert.ToJitter(sz.Z)));
            b.Friction = c.friction;
        }
        float dt = Engine.Time.fixedDeltaTime;
        for (int i = 0; i < 30; i++) jw.Step(dt, false);
        var ms = new double[steps];
        var rng = new Random(1);
        for (int i = 0; i < steps; i++)
        {
            if (dropEvery > 0 && i % dropEvery == 0 && dynamic.Count > 0)
            {
                var d = dynamic[rng.Next(dynamic.Count)];
                d.Position = new JVector(d.Position.X, JitterConvert.ToJitter(dropY), d.Position.Z);
                d.Velocity = JVector.Zero;
                d.SetActivationState(true);
            }
            long t0 = Stopwatch.GetTimestamp();
            jw.Step(dt, false);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        return new Timing(ms[steps / 2], ms[Math.Min(steps - 1, (int)(steps * 0.99))], bodies);
    }

    internal static RigidBody Copy(JWorld jw, JBody from, SensorFilter filter)
    {
        var b = jw.CreateRigidBody();
        foreach (var shape in from.Shapes)
        {
            var copy = CopyShape(shape);
            if (shape is IOwnedShape { Owner.isTrigger: true }) filter.sensors.Add(copy);
            b.AddShape(copy, MassInertiaUpdateMode.Preserve);
        }
        b.Position = from.Position;
        b.Orientation = from.Orientation;
        b.MotionType = from.MotionType;
        if (from.MotionType == MotionType.Static) { b.Friction = from.Friction; b.Restitution = from.Restitution; return b; }
        b.SetMassInertia(from.InverseInertia, 1f / from.Mass, true);
        b.AffectedByGravity = from.AffectedByGravity;
        b.AllowedMotion = from.AllowedMotion;
        b.Friction = from.Friction;
        b.Restitution = from.Restitution;
        b.Damping = from.Damping;
        b.Velocity = from.Velocity;
        b.AngularVelocity = from.AngularVelocity;
        return b;
    }

    static RigidBodyShape CopyShape(RigidBodyShape s) => s switch
    {
        TransformedShape t => new TransformedShape(CopyShape(t.OriginalShape), t.Translation, t.Transformation),
        SphereShape sphere => new SphereShape(sphere.Radius),
        BoxShape box => new BoxShape(box.Size),
        CapsuleShape capsule => new CapsuleShape(capsule.Radius, capsule.Length),
        TriangleShape tri => new TriangleShape(tri.Mesh, tri.Index),
        _ => throw new NotSupportedException($"no bare copy of a {s.GetType().Name}"),
    };
}

/// <summary>
/// For the benchmark: a bare Jitter world holding a copy of the engine's physics as it stands (each body with its
/// pose, motion, mass and inertia, friction, bounce, damping, allowed motion and shapes; triggers filtered), stepped
/// beside the engine with the motions the engine's last step had: the velocities that moved kinematic bodies (movers,
/// spinners), the pushes given to dynamic ones, and switches between kinematic and dynamic. Same substeps and solver.
/// </summary>
public sealed class BareMirror : IDisposable
{
    readonly JWorld jw;
    readonly List<(Rigidbody rb, JBody copy)> pairs = new();
    /// <summary>Wall time of the last bare step alone, in milliseconds.</summary>
    public double lastStepMs;
    public long steps;
    public int bodies => pairs.Count;

    public BareMirror(PhysicsWorld physics)
    {
        var filter = new PhysicsBare.SensorFilter();
        jw = new JWorld { SubstepCount = PhysicsWorld.Substeps, SolveMode = SolveMode.Deterministic, NarrowPhaseFilter = filter };
        jw.Gravity = JitterConvert.ToJitter(physics.gravity);
        // The world's bodies and statics are those in the simulation, each with its Jitter body.
        foreach (var rb in physics.Bodies) pairs.Add((rb, PhysicsBare.Copy(jw, rb.body!, filter)));
        foreach (var c in physics.Statics) PhysicsBare.Copy(jw, c.staticBody!, filter);
    }

    /// <summary>One step with the motions of the engine's step just taken.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var (rb, b) = pairs[i];
            var from = rb.body;
            if (from == null) continue;
            if (b.MotionType != from.MotionType) { b.MotionType = from.MotionType; b.AffectedByGravity = from.AffectedByGravity; b.SetActivationState(true); }
            if (rb.isKinematic)
            {
                b.Velocity = JitterConvert.ToJitter(rb.stepVelocity);
                b.AngularVelocity = JitterConvert.Direction(rb.stepAngular);
            }
            else if (rb.lastPush != Vector3.Zero) b.Velocity += JitterConvert.ToJitter(rb.lastPush);
        }
        long t0 = Stopwatch.GetTimestamp();
        jw.Step(dt, false);
        lastStepMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        steps++;
    }

    /// <summary>Puts a copy where the engine's body is, with its motion (after a teleport, or to undo drift).</summary>
    public void Sync(Rigidbody rb)
    {
        foreach (var (r, b) in pairs)
        {
            if (r != rb || r.body == null) continue;
            b.Position = r.body.Position;
            b.Orientation = r.body.Orientation;
            b.Velocity = r.body.Velocity;
            b.AngularVelocity = r.body.AngularVelocity;
        }
    }

    /// <summary>How far the copy has drifted from the engine's body, in world units.</summary>
    public float Drift(Rigidbody rb)
    {
        foreach (var (r, b) in pairs)
            if (r == rb && r.body != null) return JitterConvert.FromJitter((b.Position - r.body.Position).Length());
        return 0;
    }

    public void Dispose() { if (!jw.IsDisposed) jw.Dispose(); }
}
