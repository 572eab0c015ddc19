/*
 * Rebuilds the active scene's solid spheres and fixed boxes in a separate Jitter world, steps that
 * world by itself and reports the step times in milliseconds. Gravity comes from the given physics
 * world, while colliders and the time step come from the engine, so a scene must be loaded first.
 * The scene is only read.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace CritterCrate.Platform;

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

    /// <summary>
    /// Needs at least one step, because the results are picked out of the array of timings.
    /// </summary>
    public static Timing BareBenchmark(this PhysicsWorld physics, int steps)
    {
        using var jw = new JWorld { SubstepCount = 2, SolveMode = SolveMode.Deterministic };
        jw.Gravity = JitterConvert.ToJitter(physics.gravity);
        var spheres = new List<SphereCollider>();
        Engine.Scene.FindActive(spheres);
        int bodies = 0;
        foreach (var s in spheres)
        {
            var rb = s.attachedRigidbody;
            // Triggers and spheres without an active rigidbody take no part.
            if (s.isTrigger || rb == null || !rb.isActiveAndEnabled) continue;
            var b = jw.CreateRigidBody();
            b.Position = JitterConvert.ToJitter(s.transform.position);
            b.AddShape(new SphereShape(JitterConvert.ToJitter(s.radius * Collider.MaxScale(s.transform.lossyScale))));
            // Comes after AddShape because the inertia is worked out from the shape; a mass of
            // zero or less becomes 1.
            b.SetMassInertia(rb.mass > 0 ? rb.mass : 1f);
            b.AffectedByGravity = rb.useGravity;
            // Keeps the body in its plane while leaving it free to turn on all axes.
            if (rb.lockZ) b.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.Angular;
            b.Velocity = JitterConvert.ToJitter(rb.velocity);
            b.Friction = s.friction;
            bodies++;
        }
        var boxes = new List<BoxCollider>();
        Engine.Scene.FindActive(boxes);
        foreach (var c in boxes)
        {
            // Only boxes with no rigidbody are copied, as static bodies, and they are not counted
            // in bodies.
            if (c.isTrigger || c.attachedRigidbody != null) continue;
            var b = jw.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = JitterConvert.ToJitter(c.worldCenter);
            var sz = c.size * c.transform.lossyScale;
            b.AddShape(new BoxShape(JitterConvert.ToJitter(sz.X), JitterConvert.ToJitter(sz.Y), JitterConvert.ToJitter(sz.Z)));
            b.Friction = c.friction;
        }
        float dt = Engine.Time.fixedDeltaTime;
        // Untimed steps first, so start-up cost and first contacts weigh less on the figures.
        for (int i = 0; i < 30; i++) jw.Step(dt, false);
        var ms = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            jw.Step(dt, false);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        // With 200 steps the sorted times at 100 and 198 are taken; Math.Min keeps the index
        // inside the array.
        return new Timing(ms[steps / 2], ms[Math.Min(steps - 1, (int)(steps * 0.99))], bodies);
    }
}
