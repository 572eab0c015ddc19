using System.Diagnostics;
using System.Numerics;
using CritterCrate.Games.Merge;
using Platform;
using CritterCrate.Shell;

namespace CritterCrate.Bench;

/// <summary>Plays the merge game headless with a seeded scripted player until the crate holds about 150 pieces,
/// then measures the steady part: frame cost, physics share, bytes allocated per frame, and bare physics for a ratio.</summary>
public static class MergeBench
{
    const int TargetPieces = 150;
    const int MeasureFrames = 900;

    public static int Run(string[] args, EngineSettings settings)
    {
        if (args.Contains("--window"))
            return args.Contains("--ball") ? LevelBench.RunWindow(settings) : args.Contains("--3d") ? WindowBench.Run3D(settings) : WindowBench.Run(settings);
        if (args.Contains("--level")) return LevelBench.Run(settings);
        if (args.Contains("--start") || args.Contains("--start-child")) return StartBench.Run(args, settings);
        int seed = 12345;
        settings.saveFolder = Path.Combine(Path.GetTempPath(), "cc-bench-" + Environment.ProcessId);
        settings.echoLog = false;
        settings.overrides["qn_admanager.testmode"] = "true";
        var host = new HeadlessHost(settings);
        var e = host.engine;
        e.app.Seed(seed);
        e.physics.Warmup();
        host.Boot();
        host.StepSeconds(1.6f);
        if (!host.Tap("/ui/mainui/start")) { Console.Error.WriteLine("bench: the start button could not be tapped"); return 1; }
        host.StepSeconds(1.1f);
        OpenTheCrate(e);

        var rng = new Random(seed);
        var mgr = animalmanager.instance;
        int frame = 0;
        // Fill: drop a piece whenever one is held, every 12 frames, raising the hold line above the pile.
        while (Pieces(e) < TargetPieces && frame < 60 * 600)
        {
            Drive(host, mgr, rng, frame, 12);
            frame++;
        }
        int filled = Pieces(e);
        Console.WriteLine($"filled to {filled} pieces in {frame / 60f:F0} s of game time");
        for (int i = 0; i < 120; i++) { Drive(host, mgr, rng, frame++, 40); }   // warm-up

        // Play: the scripted player keeps dropping a piece every 40 frames.
        var play = Measure(host, mgr, rng, ref frame, 40);
        int pieces = Pieces(e);
        // Rest: the player holds the next piece; the pile settles and is compared with bare physics.
        host.PointerUp();
        for (int i = 0; i < 240; i++) host.Step();
        var rest = Measure(host, mgr, rng, ref frame, int.MaxValue);
        var bare = e.physics.BareBenchmark(MeasureFrames);
        var barePlay = e.physics.BareBenchmark(MeasureFrames, 40, PileTop() + 0.5f);

        Console.WriteLine();
        Console.WriteLine($"steady part: {MeasureFrames} frames of play and {MeasureFrames} at rest, {pieces} pieces in the crate");
        Console.WriteLine($"{"figure",-44}{"play",10}{"rest",10}{"goal",12}");
        Row("frame cost, whole loop, median (ms)", play.fMed, rest.fMed, "");
        Row("frame cost, whole loop, p99 (ms)", play.fP99, rest.fP99, "");
        Row("physics step, median (ms)", play.pMed, rest.pMed, "");
        Row("physics share of the loop (%)", play.share * 100, rest.share * 100, "");
        Row("managed bytes per frame (mean)", play.bytes, rest.bytes, "0");
        Row("frames that allocated", play.allocFrames, rest.allocFrames, "0");
        Row($"bare physics, {bare.bodies} bodies, median (ms)", barePlay.median, bare.median, "");
        double ratio = play.fMed / barePlay.median, restRatio = rest.fMed / bare.median;
        Row("loop / bare physics, median", ratio, restRatio, "<= 1.50");
        Console.WriteLine();
        Console.WriteLine($"loop ratio in play: {(ratio <= 1.5 ? "within" : "ABOVE")} the goal; at rest (all bodies asleep, bare step {bare.median * 1000:F0} us): {(restRatio <= 1.5 ? "within" : "above")} it, {(rest.fMed - bare.median) * 1000:F0} us of loop per frame");
        Console.WriteLine(play.bytes == 0 && rest.bytes == 0 ? "allocations: within the goal" : "allocations: ABOVE the goal");
        host.engine.store.Save();
        try { Directory.Delete(settings.saveFolder, true); } catch (IOException) { }
        return 0;
    }

    static void Row(string name, double play, double rest, string goal) =>
        Console.WriteLine($"{name,-44}{(double.IsNaN(play) ? "" : play.ToString("F3")),10}{rest,10:F3}{goal,12}");

    sealed class Figures { public double fMed, fP99, pMed, share, bytes, allocFrames; }

    static Figures Measure(HeadlessHost host, animalmanager mgr, Random rng, ref int frame, int every)
    {
        var e = host.engine;
        var frameMs = new double[MeasureFrames];
        var physMs = new double[MeasureFrames];
        Array.Clear(e.phaseBytes);
        int copiesBefore = e.resources.instantiations;
        long allocated = 0;
        int framesWithAlloc = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < MeasureFrames; i++)
        {
            if (every != int.MaxValue) SetPointer(host, mgr, rng, frame, every);
            frame++;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            if (bytes > 0) framesWithAlloc++;
            frameMs[i] = sw.Elapsed.TotalMilliseconds;
            physMs[i] = e.physics.lastStepMs;
        }
        var phases = string.Join(", ", Enumerable.Range(0, 6).Where(i => e.phaseBytes[i] > 0)
            .Select(i => $"{Engine.phaseNames[i]} {e.phaseBytes[i] / (double)MeasureFrames:F0}"));
        Console.WriteLine($"  bytes per frame by phase ({(every == int.MaxValue ? "rest" : "play")}): {(phases == "" ? "none" : phases)}; new copies made: {e.resources.instantiations - copiesBefore}");
        return new Figures
        {
            fMed = Pct(frameMs, 50), fP99 = Pct(frameMs, 99), pMed = Pct(physMs, 50),
            share = physMs.Sum() / frameMs.Sum(), bytes = allocated / (double)MeasureFrames, allocFrames = framesWithAlloc,
        };
    }

    static double Pct(double[] v, double p)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Round(p / 100 * (s.Length - 1)), 0, s.Length - 1)];
    }

    static int Pieces(Engine e) => e.world.CountActive<animaltrigger>();

    /// <summary>No game over and a tall crate, so the pile can grow to the size being measured.</summary>
    static void OpenTheCrate(Engine e)
    {
        e.world.Find("/deadzone")?.SetActive(false);
        foreach (var wall in new[] { "/box/leftwall", "/box/rightwall" })
        {
            var w = e.world.Find(wall);
            w.SetActive(false);
            w.transform.localScale = new Vector3(1, 6, 1);
            w.transform.localPosition = new Vector3(w.transform.localPosition.X, 8, 0);
            w.SetActive(true);
        }
    }

    static void SetPointer(HeadlessHost host, animalmanager mgr, Random rng, int frame, int every)
    {
        int phase = frame % every;
        if (phase == 0 && mgr.next != null)
        {
            animalmanager.holdY = MathF.Max(1.42f, PileTop() + 0.5f);
            host.PointerDown(new Vector2(rng.Next(140, 580), 600));
        }
        else if (phase == 3) host.PointerUp();
    }

    static void Drive(HeadlessHost host, animalmanager mgr, Random rng, int frame, int every)
    {
        SetPointer(host, mgr, rng, frame, every);
        host.Step();
    }

    static readonly List<animaltrigger> scratch = new();

    static float PileTop()
    {
        scratch.Clear();
        Engine.Scene.FindActive(scratch);
        float top = 0;
        foreach (var t in scratch)
            if (!t.isended && t.myobj != animalmanager.instance.next && t.rig.velocity.Length() < 0.2f)
                top = MathF.Max(top, t.myobj.transform.position.Y);
        return top;
    }
}
