using System.Diagnostics;
using System.Numerics;
using Platform;

namespace CritterCrate.Bench;

/// <summary>A rolling-ball level built in code (floor, ramps, moving platforms, gems, balls), run through the
/// headless engine and compared with the same bodies stepped in a bare Jitter world.</summary>
public static class LevelBench
{
    const int Balls = 24, Gems = 30, Platforms = 4, Frames = 900;

    /// <summary>Moves a kinematic platform back and forth along x with MovePosition.</summary>
    sealed class Shuttle : Component
    {
        public float range = 2, period = 4, time;
        Vector3 start;
        public override void OnStarted() => start = transform.position;
        public override void OnPhysicsStep()
        {
            time += Engine.Time.fixedDeltaTime;
            GetComponent<Rigidbody>().MovePosition(start + new Vector3(range * MathF.Sin(time * MathF.Tau / period), 0, 0));
        }
    }

    public static int Run(EngineSettings settings)
    {
        settings.saveFolder = Path.Combine(Path.GetTempPath(), "cc-level-bench-" + Environment.ProcessId);
        settings.echoLog = false;
        var host = new HeadlessHost(settings);
        var e = host.engine;
        e.physics.Warmup();
        Build(e.world);
        host.StepSeconds(2);

        var frameMs = new double[Frames];
        var stepMs = new double[Frames];
        long bytes = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < Frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frameMs[i] = sw.Elapsed.TotalMilliseconds;
            stepMs[i] = e.physics.lastStepMs;
        }
        Array.Sort(frameMs);
        Array.Sort(stepMs);
        var bare = e.physics.BareLevelBenchmark(Frames, e.time.fixedDeltaTime);
        double loop = frameMs[Frames / 2];
        Console.WriteLine($"rolling level: {bare.bodies} bodies, {Frames} frames");
        Console.WriteLine($"{"engine loop, median (ms)",-40}{loop,10:F3}");
        Console.WriteLine($"{"engine loop, p99 (ms)",-40}{frameMs[(int)(Frames * 0.99)],10:F3}");
        Console.WriteLine($"{"Jitter step inside the engine, median (ms)",-40}{stepMs[Frames / 2],10:F3}");
        Console.WriteLine($"{"bare Jitter2, median (ms)",-40}{bare.median,10:F3}");
        Console.WriteLine($"{"engine loop / bare Jitter2, median",-40}{loop / bare.median,10:F2}");
        Console.WriteLine($"{"managed bytes per frame (mean)",-40}{bytes / (double)Frames,10:F1}");
        try { Directory.Delete(settings.saveFolder, true); } catch (IOException) { }
        return 0;
    }

    static GameObject Add(World w, string name, Vector3 at, Vector3 scale, Action<GameObject> fill)
    {
        var o = new GameObject(name);
        o.transform.localPosition = at;
        o.transform.localScale = scale;
        fill(o);
        w.Add(o);
        return o;
    }

    static void Build(World w)
    {
        Add(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), o => o.AddComponent<BoxCollider>());
        for (int i = 0; i < 3; i++)
            Add(w, "ramp", new Vector3(-6 + i * 6, 1, 8), new Vector3(3, 2, 6), o => o.AddComponent<MeshCollider>().mesh = "ramp");
        Add(w, "pillar", new Vector3(6, 1, -6), new Vector3(1, 2, 1), o => o.AddComponent<MeshCollider>().mesh = "cylinder");
        for (int i = 0; i < Platforms; i++)
            Add(w, "platform", new Vector3(-6 + i * 4, 0.6f, -2), new Vector3(2, 0.2f, 2), o =>
            {
                o.AddComponent<Rigidbody>().isKinematic = true;
                o.AddComponent<BoxCollider>();
                o.AddComponent<Shuttle>().period = 3 + i;
            });
        var rng = new Random(5);
        for (int i = 0; i < Gems; i++)
            Add(w, "gem", new Vector3(rng.Next(-15, 15), 0.4f, rng.Next(-15, 15)), new Vector3(0.3f), o =>
            {
                o.AddComponent<SphereCollider>().isTrigger = true;
                o.AddComponent<TriggerAction>().tagFilter = "player";
            });
        for (int i = 0; i < Balls; i++)
        {
            var ball = Add(w, "ball", new Vector3(-6 + (i % 6) * 2.2f, 1.5f + i / 6 * 0.6f, i % 2 == 0 ? 8.5f : -2), Vector3.One, o =>
            {
                o.tag = "player";
                var rb = o.AddComponent<Rigidbody>();
                rb.velocity = new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() * 2 - 1);
                o.AddComponent<SphereCollider>().radius = 0.25f;
            });
            var sense = new GameObject("sense");
            sense.AddComponent<SphereCollider>().isTrigger = true;
            sense.GetComponent<SphereCollider>().radius = 0.6f;
            w.Add(sense, ball.transform);
        }
    }
}
