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
    sealed class SensorFilter : Jitter2.Collision.INarrowPhaseFilter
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

    /// <summary>
    /// Steps a bare Jitter world holding the same bodies as the engine's physics right now: each Jitter body
    /// copied with its pose, motion, mass and inertia (frozen rotation included), friction, bounce, damping and
    /// allowed motion; each shape copied (spheres, boxes, capsules, offset shapes, mesh triangles on the same
    /// mesh data); kinematic bodies move at the velocity they had in the engine's last step (so MovePosition
    /// movers keep moving); triggers filtered as the engine does. Nothing is teleported while it runs.
    /// </summary>
    public static Timing BareLevelBenchmark(this PhysicsWorld physics, int steps, float dt = 1f / 60f)
    {
        var filter = new SensorFilter();
        using var jw = new JWorld { SubstepCount = PhysicsWorld.Substeps, SolveMode = SolveMode.Deterministic, NarrowPhaseFilter = filter };
        jw.Gravity = JitterConvert.ToJitter(physics.gravity);
        int bodies = 0;
        foreach (var rb in physics.Bodies)
        {
            var b = Copy(jw, rb.body, filter);
            if (rb.isKinematic)
            {
                b.Velocity = JitterConvert.ToJitter(rb.stepVelocity);
                b.AngularVelocity = JitterConvert.Direction(rb.stepAngular);
            }
            bodies++;
        }
        foreach (var c in physics.Statics) Copy(jw, c.staticBody, filter);

        for (int i = 0; i < 30; i++) jw.Step(dt, false);
        var ms = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            jw.Step(dt, false);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        return new Timing(ms[steps / 2], ms[Math.Min(steps - 1, (int)(steps * 0.99))], bodies);
    }

    static RigidBody Copy(JWorld jw, JBody from, SensorFilter filter)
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
