// Physics benchmark: fills a 1.2-wide box with pieces, lets them settle, then times steps.
// Usage: dotnet run -c Release [-- --pieces 150 --steps 600 --seed 7]
using System.Diagnostics;
using System.Numerics;
using Platform;

namespace CritterCrate.Tools;

/// <summary>
/// Times physics steps for a pile of spheres in a walled box. Main runs the same sequence without
/// and then with a trigger sphere on each piece: Fill builds a world and drops the pieces, then
/// Measure times it while it settles, after ten more simulated seconds, and with the bodies woken
/// before each step. Each phase carries on from the state the previous one left, so their order
/// matters. Timed and untimed steps both go through StepOnce. The sensors share one static event
/// count, which Measure resets, so measurements must run one at a time.
/// </summary>
static class PhysicsBench
{
    const float Dt = 1f / 60f;
    const float HalfWidth = 0.6f;
    const float WallThickness = 1f;
    const float WallHeight = 16f;

    static int Main(string[] args)
    {
        int pieces = Arg(args, "--pieces", 150);
        int steps = Arg(args, "--steps", 600);
        int seed = Arg(args, "--seed", 7);

        Console.WriteLine($"pieces {pieces}, radius 0.09-0.2, box {2 * HalfWidth} wide, step {Dt * 1000:F2} ms, timed steps {steps}");
        foreach (bool sensors in new[] { false, true })
        {
            var (world, physics, bodies) = Fill(pieces, seed, sensors);
            string label = sensors ? "pieces + sensing triggers" : "plain spheres";
            Measure(label + ", settling after the last drop", world, physics, bodies, steps, () => { });
            for (int i = 0; i < 60 * 10; i++) StepOnce(world, physics);
            Measure(label + ", resting", world, physics, bodies, steps, () => { });
            // Waking happens in the callback, before the clock starts, so the times show the cost
            // of an awake pile without the cost of the WakeUp calls.
            Measure(label + ", resting, kept awake", world, physics, bodies, steps, () =>
            {
                for (int i = 0; i < bodies.Count; i++) bodies[i].WakeUp();
            });
            physics.Dispose();
        }
        return 0;
    }

    /// <summary>
    /// A missing flag, a flag with nothing after it, or a value that is not an integer gives the
    /// fallback: "--pieces abc" yields 150.
    /// </summary>
    static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>Box plus pieces dropped one every 0.1 s just above the pile; returns when the last is dropped.</summary>
    static (World, PhysicsWorld, List<Rigidbody>) Fill(int count, int seed, bool sensors)
    {
        var world = new World();
        var physics = new PhysicsWorld(world);
        physics.Warmup();
        // The floor's centre is half its thickness down, so its upper face is at y = 0. It is 3.2
        // wide, reaching under both side walls, whose inner faces are at x = -0.6 and 0.6.
        Wall(world, new Vector3(0, -WallThickness / 2, 0), new Vector3(2 * HalfWidth + 2 * WallThickness, WallThickness, 1));
        Wall(world, new Vector3(-HalfWidth - WallThickness / 2, WallHeight / 2, 0), new Vector3(WallThickness, WallHeight, 1));
        Wall(world, new Vector3(HalfWidth + WallThickness / 2, WallHeight / 2, 0), new Vector3(WallThickness, WallHeight, 1));

        // The sensors flag draws no random numbers, so both rounds get the same radii and drop
        // positions for a given seed.
        var rng = new Random(seed);
        var bodies = new List<Rigidbody>();
        float top = 0;
        for (int n = 0; n < count; n++)
        {
            float r = 0.09f + (float)rng.NextDouble() * 0.11f;
            // Taking off the radius keeps the sphere between the walls: with r = 0.2, x stays
            // within 0.4 of the centre.
            float x = (float)(rng.NextDouble() * 2 - 1) * (HalfWidth - r);
            var o = new GameObject("piece");
            o.tag = "size1";
            // top is the highest centre, not the highest surface. The new sphere's underside
            // starts 0.5 above it, which clears even a 0.2 radius piece by 0.3.
            o.transform.localPosition = new Vector3(x, top + 0.5f + r, 0);
            var rb = o.AddComponent<Rigidbody>();
            rb.lockZ = true;
            o.AddComponent<SphereCollider>().radius = r;
            if (sensors)
            {
                var s = new GameObject("sense");
                s.transform.SetParent(o.transform, false);
                var t = s.AddComponent<SphereCollider>();
                t.isTrigger = true;
                // Slightly larger than the solid sphere, so the trigger reaches neighbours that
                // only touch the piece: r = 0.2 gives 0.206.
                t.radius = r * 1.03f;
                s.AddComponent<Counter>();
            }
            world.Add(o);
            bodies.Add(rb);
            for (int i = 0; i < 6; i++) StepOnce(world, physics);
            // Recomputed from zero after each drop, because the pile can sink as pieces settle.
            top = 0;
            foreach (var b in bodies) top = MathF.Max(top, b.transform.position.Y);
        }
        return (world, physics, bodies);
    }

    static void Wall(World world, Vector3 at, Vector3 size)
    {
        var o = new GameObject("wall");
        o.transform.localPosition = at;
        o.AddComponent<BoxCollider>().size = size;
        world.Add(o);
    }

    static void StepOnce(World world, PhysicsWorld physics)
    {
        world.StartPending();
        world.RunPhysicsHooks();
        physics.Step(Dt);
        world.EndOfFrame();
    }

    /// <summary>
    /// Runs 30 untimed steps, then times the whole of StepOnce and records physics.lastStepMs
    /// beside it. steps must be at least 1, since Pct indexes into the results.
    /// </summary>
    static void Measure(string label, World world, PhysicsWorld physics, List<Rigidbody> bodies, int steps, Action beforeStep)
    {
        for (int i = 0; i < 30; i++) { beforeStep(); StepOnce(world, physics); }
        // Cleared after the untimed steps, so events per step covers only the timed ones.
        Counter.events = 0;
        var total = new double[steps];
        var jitter = new double[steps];
        long allocated = 0;
        for (int i = 0; i < steps; i++)
        {
            beforeStep();
            // Counts this thread's allocations only; the byte readings sit outside the timestamps.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            StepOnce(world, physics);
            total[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            jitter[i] = physics.lastStepMs;
        }
        // Sleep count and top speed are a snapshot taken after the last timed step, not an
        // average.
        int asleep = 0;
        float maxSpeed = 0;
        foreach (var b in bodies) { if (b.isSleeping) asleep++; maxSpeed = MathF.Max(maxSpeed, b.velocity.Length()); }
        Console.WriteLine($"{label}: step median {Pct(total, 0.5):F3} ms, p99 {Pct(total, 0.99):F3} ms " +
                          $"(Jitter alone median {Pct(jitter, 0.5):F3}, p99 {Pct(jitter, 0.99):F3}); " +
                          $"{(double)allocated / steps:F1} bytes allocated per step; asleep {asleep}/{bodies.Count}, max speed {maxSpeed:F4}; " +
                          $"trigger events/step {Counter.events / (double)steps:F0}");
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's values in step order. With 600 values, q = 0.99 picks
    /// index 594; the Min keeps q = 1 inside the array.
    /// </summary>
    static double Pct(double[] values, double q)
    {
        var s = (double[])values.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(q * s.Length))];
    }

    /// <summary>Stands for the game's merge sensor: counts what it is told.</summary>
    sealed class Counter : Component
    {
        public static long events;
        public override void OnTriggerEnter(Collider other) => events++;
        public override void OnTriggerStay(Collider other) => events++;
        public override void OnTriggerLeave(Collider other) => events++;
    }
}
