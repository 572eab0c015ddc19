using System.Diagnostics;
using System.Numerics;
using CritterCrate.Games.Ball;
using CritterCrate.Shell;
using Platform;
using Platform.RaylibHost;

namespace CritterCrate.Bench;

/// <summary>The busiest rolling-ball level (most bodies and meshes), loaded and played through the real game by
/// <see cref="BallPilot"/>: headless against a bare Jitter copy of the same bodies stepped beside it with the same
/// motions, and in the real window for the frame's CPU time.</summary>
public static class LevelBench
{
    const int Level = 11;
    const int WarmupFrames = 300, Frames = 900, WindowFrames = 600;
    const double WarmupSeconds = 3;
    // The bare ball is put back on the engine's once a second, so contacts stay alike; its drift is reported.
    const int ResyncEvery = 60;

    // The ceiling of triangles a level scene may draw in a frame at the 450 x 800 window on software GL.
    const int TriangleCeiling = 12000;

    static void Prepare(EngineSettings settings, string tag, int level = Level)
    {
        settings.saveFolder = Path.Combine(Path.GetTempPath(), tag + Environment.ProcessId);
        settings.echoLog = false;
        settings.overrides["qn_admanager.gameid"] = "0";
        settings.overrides["qn_admanager.testmode"] = "true";
        Directory.CreateDirectory(settings.saveFolder);
        var store = new KeyValueStore(settings.saveFolder, _ => { });
        store.SetInt("curlv", level);
        store.Save();
    }

    /// <summary>What every level draws in a frame once play has begun, headless: meshes and sprites, triangles,
    /// translucent meshes and shadows, with the level's dressing (rims, marks, scenery) apart; against the triangle ceiling.</summary>
    public static int RunLooks(EngineSettings settings)
    {
        var dir = Path.Combine(Resources.Locate(), "scenes", "ball");
        int levels = 0;
        while (File.Exists(Path.Combine(dir, $"level{levels + 1}.json"))) levels++;
        Console.WriteLine($"{"level",-8}{"draws",8}{"triangles",11}{"translucent",13}{"shadows",9}{"dressing",10}{"of it scenery",15}{"ceiling",9}");
        int worst = 0;
        for (int n = 1; n <= levels; n++)
        {
            Prepare(settings, "cc-looks-bench-", n);
            var host = new HeadlessHost(settings);
            var e = host.engine;
            host.Boot();
            for (int i = 0; i < 60 * 20 && qn_admanager.instance is not { canstartgame: true }; i++) host.Step();
            if (!host.Tap("/ui/mainui/start")) { Console.Error.WriteLine($"bench: level {n}: the start button could not be tapped"); return 1; }
            host.StepSeconds(0.5f);
            if (e.world.sceneName != "level" + n) { Console.Error.WriteLine($"bench: not playing level {n} ({e.world.sceneName})"); return 1; }
            var draw = host.draw;
            draw.Reset();
            e.Draw(draw);
            // A sprite (a cloud) is a quad: two triangles.
            int triangles = draw.triangles + 2 * draw.sprites;
            int dressing = 0, scenery = 0;
            foreach (var group in new[] { "/rims", "/marks", "/scenery" })
            {
                int t = Triangles(e.world.Find(group));
                dressing += t;
                if (group == "/scenery") scenery = t;
            }
            worst = Math.Max(worst, triangles);
            Console.WriteLine($"{"level" + n,-8}{draw.meshes + draw.sprites,8}{triangles,11}{draw.translucentMeshes,13}{draw.shadows,9}{dressing,10}{scenery,15}{TriangleCeiling,9}");
            Cleanup(settings);
        }
        Console.WriteLine(worst <= TriangleCeiling ? $"every level within the ceiling (most: {worst})" : $"a level is ABOVE the ceiling ({worst})");
        return 0;
    }

    /// <summary>Triangles the mesh renderers under an object draw (a merged model once, else each part).</summary>
    static int Triangles(GameObject root)
    {
        if (root == null) return 0;
        int sum = 0;
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        var sprites = new List<SpriteRenderer>();
        root.GetComponentsInChildren(sprites);
        sum += 2 * sprites.Count;
        foreach (var r in renderers)
        {
            var m = Model.Load(r.mesh, Engine.Current.resources, out _);
            if (m == null) continue;
            if (r.merge && m.parts.Length > 1 && m.merge is { } merged) { sum += merged.mesh.triangleCount; foreach (var p in merged.translucent) sum += p.mesh.triangleCount; }
            else foreach (var p in m.parts) sum += p.mesh.triangleCount;
        }
        return sum;
    }

    static void Cleanup(EngineSettings settings)
    {
        try { Directory.Delete(settings.saveFolder, true); } catch (IOException) { }
    }

    static string Describe(Engine e) =>
        $"{e.world.sceneName}: {e.physics.bodyCount} bodies, {e.world.CountActive<Collider>()} colliders, {e.world.CountActive<MeshRenderer>()} mesh renderers";

    public static int Run(EngineSettings settings)
    {
        Prepare(settings, "cc-level-bench-");
        var host = new HeadlessHost(settings);
        var e = host.engine;
        e.physics.Warmup();
        host.Boot();
        // Waits at most 1,200 frames, 20 seconds at 60 a second. If the game is still not ready,
        // the tap below decides whether the run goes on.
        for (int i = 0; i < 60 * 20 && qn_admanager.instance is not { canstartgame: true }; i++) host.Step();
        if (!host.Tap("/ui/mainui/start")) { Console.Error.WriteLine("bench: the start button could not be tapped"); return 1; }
        host.StepSeconds(0.5f);
        // Figures of another scene would look just as plausible, so the run stops unless level8 is
        // in play.
        if (!BallPilot.Playing || e.world.sceneName != "level" + Level) { Console.Error.WriteLine($"bench: not playing level {Level} ({e.world.sceneName})"); return 1; }

        var pilot = new BallPilot();
        // Frames this cheap run a whole minute of play in seconds: play on until the JIT has had time to
        // re-compile the hot methods, or the figures are of half-compiled code.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < WarmupFrames || warm.Elapsed.TotalSeconds < WarmupSeconds; i++) { pilot.Steer(e, out var s); host.Stick(s.X, s.Y); host.Step(); }

        var rig = BallPilot.Ball.rig;
        // Made after the warm-up, when the ball is already rolling. No engine step may come
        // between this and the reading of steps0, or the copy would run a step apart from the
        // engine.
        using var bare = new BareMirror(e.physics);
        var frameMs = new double[Frames];
        var stepMs = new double[Frames];
        var bareMs = new double[Frames];
        var probe = PhaseProbe.On(e);
        long allocated = 0, steps0 = e.physics.steps;
        int framesWithAlloc = 0, oddFrames = 0, syncs = 0, waypoints0 = pilot.waypoints;
        double drift = 0, maxDrift = 0;
        float dt = e.time.fixedDeltaTime;
        var sw = new Stopwatch();
        for (int i = 0; i < Frames; i++)
        {
            bool respawned = pilot.Steer(e, out var stick);
            host.Stick(stick.X, stick.Y);
            long stepsBefore = e.physics.steps;
            // The pilot runs before this reading and the bare copy after the next, so only
            // host.Step is charged for bytes and time.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            if (bytes > 0) framesWithAlloc++;
            frameMs[i] = sw.Elapsed.TotalMilliseconds;
            // The comparison of frame and step rests on one step a frame; a frame with none or
            // several is counted here and reported.
            if (e.physics.steps - stepsBefore != 1) oddFrames++;
            stepMs[i] = e.physics.lastStepMs;
            // The same number of bare steps, each with the motions of the engine's step.
            while (bare.steps < e.physics.steps - steps0) { bare.Step(dt); bareMs[i] += bare.lastStepMs; }
            // A respawn moves the engine's ball but not the bare one, so it forces a resync at
            // once. Apart from that, i + 1 puts the first resync after 60 frames, and 900 frames
            // give 15.
            if (respawned || (i + 1) % ResyncEvery == 0)
            {
                // Measured before Sync, which would wipe out the difference.
                float d = bare.Drift(rig);
                drift += d; maxDrift = Math.Max(maxDrift, d); syncs++;
                bare.Sync(rig);
            }
        }
        e.phaseMark = null;
        var phases = probe.BytesPerFrame(Frames, "F1");
        var times = probe.MsPerFrame(Frames, "F3");
        double loop = Percentile.Of(frameMs, 50), bareMed = Percentile.Of(bareMs, 50);
        Console.WriteLine($"rolling-ball {Describe(e)}; the scripted ball reached {pilot.waypoints - waypoints0} waypoints, fell off {pilot.respawns} times");
        Console.WriteLine($"{Frames} frames headless, {e.physics.steps - steps0} physics steps in the engine and {bare.steps} in the bare copy ({bare.bodies} bodies, {Engine.Physics.bodyCount - bare.bodies} made since); frames without exactly one step: {oddFrames}");
        Console.WriteLine($"{"figure",-52}{"measured",10}{"goal",10}");
        Row("engine loop frame, median (ms)", loop);
        Row("engine loop frame, p99 (ms)", Percentile.Of(frameMs, 99));
        Row("Jitter step inside the engine, median (ms)", Percentile.Of(stepMs, 50));
        Row("bare Jitter2 step, same bodies and motions, median (ms)", bareMed);
        Row("bare Jitter2 step, p99 (ms)", Percentile.Of(bareMs, 99));
        // The first ratio compares typical frames, while the second lets rare slow frames weigh in
        // too. Medians of 0.30 and 0.24 ms give 1.25, within the goal.
        Row("engine loop / bare Jitter2, median", loop / bareMed, "<= 1.50");
        Row("engine loop / bare Jitter2, totals", frameMs.Sum() / bareMs.Sum(), "<= 1.50");
        Row("managed bytes per frame (mean)", allocated / (double)Frames, "0");
        Row("frames that allocated", framesWithAlloc, "0");
        Console.WriteLine($"  ms per frame by phase (mean): {times}; of physics, the Jitter step {stepMs.Sum() / Frames:F3}");
        Console.WriteLine($"  bytes per frame by phase: {(phases == "" ? "none" : phases)}");
        Console.WriteLine($"  bare ball drift from the engine's before each of {syncs} resyncs: mean {drift / Math.Max(1, syncs):F3}, max {maxDrift:F3} units");
        // Only the ratio of medians decides here, and a single byte allocated in any measured
        // frame misses the second goal.
        Console.WriteLine($"loop ratio: {(loop / bareMed <= 1.5 ? "within" : "ABOVE")} the goal; allocations: {(allocated == 0 ? "within" : "ABOVE")} the goal");
        Cleanup(settings);
        return 0;
    }

    /// <summary>The same level and player in the real window: CPU time of a frame (loop and drawing) and the swap apart.</summary>
    public static int RunWindow(EngineSettings settings)
    {
        Prepare(settings, "cc-level-wbench-");
        var cpu = new List<double>(WindowFrames);
        var swap = new List<double>(WindowFrames);
        var loop = new List<double>(WindowFrames);
        var pilot = new BallPilot();
        // No frame-rate cap: the whole frame (from one frame's end to the next) is timed beside a bare window.
        WindowHost.unpaced = true;
        var judge = new FrameJudge();
        // The gem count's texts, as the merge bench warms its scores': each is made the first time it is shown.
        NumberText.Warm(999);
        var whole = new List<double>(WindowFrames);
        long lastEnd = 0;
        int frame = 0, playing = 0, tap = 0, calls = 0, tris = 0;
        long allocated = 0, lastAlloc = 0, allocFrames = 0;
        string level = null;
        Vector2 start = default;
        int code = WindowHost.Run(settings, (engine, ms) =>
        {
            frame++;
            judge.Frame(BallPilot.Playing && playing + 1 > WarmupFrames);
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (BallPilot.Playing && ++playing > WarmupFrames)
            {
                cpu.Add(ms); swap.Add(WindowHost.lastSwapMs); loop.Add(WindowHost.lastLoopMs);
                if (lastEnd != 0) whole.Add(Stopwatch.GetElapsedTime(lastEnd).TotalMilliseconds);
                (calls, tris) = (WindowHost.last3DDrawCalls, WindowHost.last3DTriangles);
                allocated += now - lastAlloc;
                if (now > lastAlloc) allocFrames++;
            }
            else if (playing == 1) level = Describe(engine);
            // From here to the next call is one whole frame of the game; the probe's own work is left out.
            lastAlloc = GC.GetAllocatedBytesForCurrentThread();
            lastEnd = Stopwatch.GetTimestamp();
            return cpu.Count < WindowFrames && frame < 60 * 60;
        }, engine =>
        {
            var input = engine.input;
            if (BallPilot.Playing)
            {
                pilot.Steer(engine, out var s);
                input.gamepadConnected = true;
                input.SetStick(s.X, s.Y);
                return;
            }
            // Press Play as a player would: down on one frame, up on the next, over the button.
            if (tap == 0 && qn_admanager.instance is { canstartgame: true })
            {
                start = engine.world.Find("/ui/mainui/start").GetComponent<UiRect>().Rect().center;
                input.SamplePointer(start, true, true, false);
                tap = 1;
            }
            else if (tap == 1) { input.SamplePointer(start, false, false, true); tap = 2; }
        });
        if (code != 0) return code;
        if (cpu.Count == 0) { Console.Error.WriteLine("bench: the level was never played"); return 1; }
        var c = cpu.ToArray();
        var w = swap.ToArray();
        var l = loop.ToArray();
        Console.WriteLine($"rolling-ball {level} in the window; {calls} draw calls, {tris} triangles a frame; the scripted ball reached {pilot.waypoints} waypoints, fell off {pilot.respawns} times");
        Console.WriteLine($"{"figure",-52}{"measured",10}{"goal",10}");
        Row("frame CPU time (loop and drawing), median (ms)", Percentile.Of(c, 50));
        Row("frame CPU time (loop and drawing), p99 (ms)", Percentile.Of(c, 99), "< 5.00");
        Row("  of it the main loop, median (ms)", Percentile.Of(l, 50));
        Row("  of it the main loop, p99 (ms)", Percentile.Of(l, 99));
        Row("swap (EndDrawing), median (ms)", Percentile.Of(w, 50));
        Row("swap (EndDrawing), p99 (ms)", Percentile.Of(w, 99));
        Row("managed bytes per frame, whole frame (mean)", allocated / (double)c.Length, "0");
        Row("frames that allocated", allocFrames, "0");
        Console.WriteLine(Percentile.Of(c, 99) < 5 ? "windowed frame: within the goal" : "windowed frame: ABOVE the goal");
        bool judged = judge.Report($"rolling-ball {level?.Split(':')[0]}");
        Cleanup(settings);
        return judged ? 0 : 1;
    }

    static void Row(string name, double v, string goal = "") => Console.WriteLine($"{name,-52}{v,10:F3}{goal,10}");

}
