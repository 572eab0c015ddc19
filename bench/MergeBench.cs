using System.Diagnostics;
using System.Numerics;
using CritterCrate.Games.Merge;
using Platform;
using CritterCrate.Shell;

namespace CritterCrate.Bench;

/// <summary>Plays the merge game headless with a seeded scripted player until the crate holds about 150 pieces,
/// then measures the steady part in play and at rest: the whole loop against the same world's own physics step
/// timed in the same frames, bytes allocated per frame, and game seconds per wall second over scripted rounds.</summary>
public static class MergeBench
{
    const int TargetPieces = 150;
    /// <summary>Pieces the pile is grown past the size measured at, and then taken back.</summary>
    const int Headroom = 30;
    const int MeasureFrames = 900;
    // Sub-millisecond frames: play on this long before measuring, or the figures are of code the JIT has not finished.
    const double WarmupSeconds = 3;
    const double LoopGoal = 1.5, RoundsGoal = 100;
    const int DropEvery = 40, RoundDropEvery = 20, MeasuredRounds = 3;

    /// <summary>The modes the benchmark runs, one at a time (--window takes one of the others for its window run).</summary>
    public static readonly string[] Modes =
    {
        "--window", "--text", "--ball", "--pet", "--claw", "--3d", "--shots", "--looks", "--ball-players", "--level",
        "--list", "--http", "--nav", "--start", "--bombs", "--scores", "--pace", "--audio",
    };

    /// <summary>Options the modes read, and the ones their child processes are started with.</summary>
    static readonly string[] Options =
    {
        "--shots-child", "--ball-players-child", "--start-child", "--bombs-child", "--compare", "--count", "--fps", "--from",
        "--headless-only", "--menu", "--of-level", "--only", "--out", "--perfect", "--rounds", "--runs", "--seed", "--size", "--trace", "--tune-spin",
        "--unpaced", "--with", "--workers",
    };

    public static int Run(string[] args, EngineSettings settings)
    {
        // An option the benchmark does not know would otherwise be ignored and the whole run measured.
        if (args.FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal) && !Modes.Contains(a) && !Options.Contains(a)) is { } bad)
        {
            Console.Error.WriteLine($"bench: unknown option {bad} (--help lists the modes)");
            return 2;
        }
        if (args.Contains("--window"))
            return args.Contains("--text") ? TextBench.Run(settings)
                : args.Contains("--ball") ? LevelBench.RunWindow(settings) : args.Contains("--pet") ? NavBench.RunWindow(settings)
                : args.Contains("--claw") ? ClawBench.Run(settings)
                : args.Contains("--3d") ? WindowBench.Run3D(settings) : WindowBench.Run(settings);
        if (args.Contains("--shots") || args.Contains("--shots-child")) return ShotsBench.Run(args, settings);
        if (args.Contains("--looks")) return LevelBench.RunLooks(settings);
        if (args.Contains("--ball-players") || args.Contains("--ball-players-child")) return BallPlayersBench.Play(args, settings);
        if (args.Contains("--level")) return LevelBench.Run(settings);
        if (args.Contains("--list")) return ListBench.Run(settings);
        if (args.Contains("--http")) return HttpBench.Run(settings);
        if (args.Contains("--nav")) return NavBench.Run(settings);
        if (args.Contains("--start") || args.Contains("--start-child")) return StartBench.Run(args, settings);
        if (args.Contains("--bombs") || args.Contains("--bombs-child")) return BombBench.Run(args, settings);
        if (args.Contains("--audio")) return AudioBench.Run(args, settings);
        if (args.Contains("--scores")) return ScoreBench.Run(args, settings);
        if (args.Contains("--pace")) return PaceBench.Run(settings) ? 0 : 1;
        int seed = 12345;
        string root = settings.saveFolder = Path.Combine(Path.GetTempPath(), "cc-bench-" + Environment.ProcessId);
        var host = StartRound(settings, seed);
        if (host == null) return 1;
        var e = host.engine;

        var rng = new Random(seed);
        var mgr = animalmanager.instance;
        var lift = new Lifter(mgr);
        int frame = 0;
        // Fill: drop a piece whenever one is held, every 12 frames, raising the hold line above the pile.
        while (Pieces(e) < TargetPieces + Headroom && frame < 60 * 900)
        {
            Drive(host, lift, rng, frame, 12);
            frame++;
        }
        int filled = Pieces(e);
        Console.WriteLine($"filled to {filled} pieces in {frame / 60f:F0} s of game time");
        WarmPools(host);
        // Each score shown for the first time makes its text; the measured frames reach scores not seen before.
        NumberText.Warm(ushort.MaxValue);
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 120 || warm.Elapsed.TotalSeconds < WarmupSeconds; i++) Drive(host, lift, rng, frame++, DropEvery);
        // The pile in the crate keeps growing: taken back to below the most it has held, the measured frames
        // grow it within sizes the physics has already met, as a round does, instead of past them.
        RemoveTop(Pieces(e) - TargetPieces);
        for (int i = 0; i < 120; i++) Drive(host, lift, rng, frame++, DropEvery);

        // Play: the scripted player keeps dropping a piece every 40 frames; bombs and boxes come as in a round.
        var play = Measure(host, lift, rng, ref frame, DropEvery);
        int pieces = Pieces(e);
        // Rest: the player holds the next piece and the pile falls asleep.
        host.PointerUp();
        warm.Restart();
        for (int i = 0; i < 240 || warm.Elapsed.TotalSeconds < WarmupSeconds; i++) host.Step();
        var rigs = new List<Rigidbody>();
        e.world.FindActive(rigs);
        int asleep = rigs.Count(b => b.isSleeping), bodies = e.physics.bodyCount;
        Figures rest;
        rest = Measure(host, lift, rng, ref frame, int.MaxValue);
        host.engine.store.Save();

        // A save as the coin countdown makes one when a coin comes in: after a first, each costs what it allocates.
        var store = host.engine.store;
        long saveBytes = 0;
        const int Saves = 20;
        for (int i = 0; i <= Saves; i++)
        {
            store.SetInt("curcd", 100 + i);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            store.Save();
            if (i > 0) saveBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        bool savesOk = !store.SaveFailing;

        settings.saveFolder = Path.Combine(root, "rounds");
        var rounds = Rounds(settings, seed);

        Console.WriteLine();
        Console.WriteLine($"steady part: {MeasureFrames} frames of play and {MeasureFrames} at rest, {pieces} pieces in the crate; at rest {asleep} of {bodies} bodies asleep");
        Console.WriteLine($"  in the whole run {lift.bombs} bombs and {lift.boxes} boxes were dealt, {mgr.myscores} points scored");
        Console.WriteLine($"{"figure",-52}{"play",10}{"rest",10}{"goal",10}");
        Row("whole loop per frame, median (ms)", play.loopMed, rest.loopMed);
        Row("whole loop per frame, p99 (ms)", play.loopP99, rest.loopP99);
        Row("own physics step in the same frames, median (ms)", play.stepMed, rest.stepMed);
        Row("loop / own physics step, medians", play.loopMed / play.stepMed, rest.loopMed / rest.stepMed, $"<= {LoopGoal:F2}");
        Row("loop / own physics step, totals", play.loopSum / play.stepSum, rest.loopSum / rest.stepSum, $"<= {LoopGoal:F2}");
        Row("managed bytes per frame (mean)", play.bytes, rest.bytes, "0");
        Row("frames that allocated", play.allocFrames, rest.allocFrames, "0");
        Row("  bytes per frame, frames without a new copy (mean)", play.bytesNoCopy, rest.bytesNoCopy, "0");
        Row("  frames without a new copy that allocated", play.allocFramesNoCopy, rest.allocFramesNoCopy, "0");
        Console.WriteLine($"  ms per frame by phase (play): {play.phases}");
        Console.WriteLine($"  ms per frame by phase (rest): {rest.phases}");
        Console.WriteLine($"{"a store save (checksummed, atomic), bytes allocated",-52}{saveBytes / (double)Saves,10:F0}{"",10}{"0",10}{(savesOk ? "" : "  (saves failed)")}");
        Console.WriteLine($"{"headless game seconds per wall second, scripted rounds",-52}{rounds.ratio,10:F1}{"",10}{$">= {RoundsGoal:F0}",10}");
        Console.WriteLine($"  {rounds.rounds} rounds measured after a warm-up: {rounds.game:F0} s of game in {rounds.wall:F2} s of wall time, {rounds.drops} drops, most pieces {rounds.most}");
        Console.WriteLine();
        Verdict("loop / own step in play", play.loopMed / play.stepMed <= LoopGoal);
        Verdict("loop / own step at rest", rest.loopMed / rest.stepMed <= LoopGoal);
        Verdict("bytes per frame", play.bytes == 0 && rest.bytes == 0);
        Verdict("bytes per save", saveBytes == 0);
        Verdict("game seconds per wall second", rounds.ratio >= RoundsGoal);
        try { Directory.Delete(root, true); } catch (IOException) { }
        Console.WriteLine();
        if (!PaceBench.Run(settings)) return 1;
        if (!args.Contains("--headless-only") && !WindowFigures()) return 1;
        return 0;
    }

    /// <summary>The figures that need a window come from child runs of this program, so that one `bench` prints all.
    /// A child that fails is shown with its exit code and its last errors, and fails the run.</summary>
    static bool WindowFigures()
    {
        Console.WriteLine();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window figures (frame with EndDrawing, start-up and memory against an empty window): no display;");
            Console.WriteLine("run `xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project game/CritterCrate.csproj -- bench` for them");
            return true;
        }
        bool all = true;
        var verdicts = new List<string>();
        foreach (var mode in new[] { new[] { "--window", "--menu" }, new[] { "--window" }, new[] { "--window", "--ball" },
                     new[] { "--window", "--claw" }, new[] { "--window", "--pet" }, new[] { "--start" } })
        {
            var psi = BenchChild.Of(new[] { "bench" }.Concat(mode));
            using var p = Process.Start(psi)!;
            var errors = new Queue<string>();
            p.ErrorDataReceived += (_, e) => { if (e.Data == null) return; lock (errors) { errors.Enqueue(e.Data); if (errors.Count > 20) errors.Dequeue(); } };
            p.BeginErrorReadLine();
            for (string line; (line = p.StandardOutput.ReadLine()) != null;)
            {
                if (line.StartsWith("20")) continue;   // the log's time-stamped lines stay in the log
                Console.WriteLine(line);
                if (line.Contains(" the goal") && (line.Contains("frame:") || line.StartsWith("start") || line.StartsWith("memory"))) verdicts.Add(line);
            }
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                all = false;
                Console.WriteLine($"bench {string.Join(' ', mode)}: FAILED with exit code {p.ExitCode}");
                lock (errors) foreach (var e in errors.Where(e => !e.StartsWith("20") && !e.StartsWith("ALSA"))) Console.WriteLine("  " + e);
            }
            Console.WriteLine();
        }
        Console.WriteLine("window verdicts:");
        foreach (var v in verdicts) Console.WriteLine("  " + v);
        return all;
    }

    static void Verdict(string what, bool within) => Console.WriteLine($"{what}: {(within ? "within" : "ABOVE")} the goal");

    static void Row(string name, double play, double rest, string goal = "") =>
        Console.WriteLine($"{name,-52}{(double.IsNaN(play) ? "-" : play.ToString("F3")),10}{rest,10:F3}{goal,10}");

    sealed class Figures { public double loopMed, loopP99, stepMed, loopSum, stepSum, bytes, allocFrames, bytesNoCopy, allocFramesNoCopy; public string phases; }

    /// <summary>Times each whole frame and, inside it, the world's own Jitter steps.</summary>
    static Figures Measure(HeadlessHost host, Lifter lift, Random rng, ref int frame, int every)
    {
        var e = host.engine;
        var loopMs = new double[MeasureFrames];
        var stepMs = new double[MeasureFrames];
        var probe = PhaseProbe.On(e);
        int copiesBefore = e.resources.instantiations;
        long allocated = 0, steps0 = e.physics.steps, allocatedNoCopy = 0;
        int framesWithAlloc = 0, framesNoCopy = 0, allocFramesNoCopy = 0;
        float dt = e.time.fixedDeltaTime;
        var sw = new Stopwatch();
        for (int i = 0; i < MeasureFrames; i++)
        {
            if (every != int.MaxValue) SetPointer(host, lift.mgr, rng, frame, every);
            frame++;
            double stepBefore = e.physics.totalStepMs;
            int copies = e.resources.instantiations;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            if (bytes > 0) framesWithAlloc++;
            // A pile that grows makes new pooled copies now and then; the frames without one show the steady cost.
            if (e.resources.instantiations == copies)
            {
                framesNoCopy++;
                allocatedNoCopy += bytes;
                if (bytes > 0) allocFramesNoCopy++;
            }
            loopMs[i] = sw.Elapsed.TotalMilliseconds;
            stepMs[i] = e.physics.totalStepMs - stepBefore;
            lift.After();
        }
        e.phaseMark = null;
        Console.WriteLine($"  bytes per frame by phase ({(every == int.MaxValue ? "rest" : "play")}): {probe.BytesPerFrame(MeasureFrames)}; new copies made: {e.resources.instantiations - copiesBefore}");
        return new Figures
        {
            loopMed = Percentile.Of(loopMs, 50), loopP99 = Percentile.Of(loopMs, 99), stepMed = Percentile.Of(stepMs, 50),
            loopSum = loopMs.Sum(), stepSum = stepMs.Sum(),
            bytes = allocated / (double)MeasureFrames, allocFrames = framesWithAlloc,
            bytesNoCopy = allocatedNoCopy / (double)Math.Max(1, framesNoCopy), allocFramesNoCopy = allocFramesNoCopy,
            phases = probe.MsPerFrame(MeasureFrames) + $"; of physics, the Jitter step {stepMs.Sum() / MeasureFrames:F4}",
        };
    }

    /// <summary>Whole games as a player plays them in the ordinary crate: start, drop at seeded x until the game is
    /// over, continue, start again. Rounds that begin in the first seconds only warm up; the next ones are timed.</summary>
    static (double ratio, int rounds, double game, double wall, int drops, int most) Rounds(EngineSettings settings, int seed)
    {
        var host = new HeadlessHost(settings);
        var e = host.engine;
        e.app.Seed(seed);
        e.physics.Warmup();
        host.Boot();
        var rng = new Random(seed);
        var clock = Stopwatch.StartNew();
        long frames = 0, measuredFrames = 0;
        int measured = 0, drops = 0, most = 0, phase = 0;
        double wallAtStart = 0;
        bool timing = false;
        void Step() { host.Step(); frames++; if (timing) measuredFrames++; }
        bool Tap(string path) { bool ok = host.Tap(path); frames += 2; if (timing) measuredFrames += 2; return ok; }
        while (measured < MeasuredRounds && frames < 60L * 60 * 60)
        {
            var mgr = animalmanager.instance;
            if (mgr == null || !mgr.gamest)
            {
                if (!Tap("/ui/mainui/start")) for (int i = 0; i < 10; i++) Step();
                phase = 0;
                continue;
            }
            if (!mgr.isgameover)
            {
                if (phase % RoundDropEvery == 0 && mgr.next != null) { host.PointerDown(new Vector2(rng.Next(140, 580), 600)); drops++; }
                else if (phase % RoundDropEvery == 3) host.PointerUp();
                phase++;
                Step();
                most = Math.Max(most, Pieces(e));
                continue;
            }
            host.PointerUp();
            if (!Tap("/ui/results/gamecanvas/gameoverg/continue")) { for (int i = 0; i < 10; i++) Step(); continue; }
            if (timing) measured++;
            else if (clock.Elapsed.TotalSeconds >= WarmupSeconds) { timing = true; wallAtStart = clock.Elapsed.TotalSeconds; drops = 0; most = 0; }
        }
        double wall = clock.Elapsed.TotalSeconds - wallAtStart, game = measuredFrames * host.frameTime;
        e.store.Save();
        return (game / wall, measured, game, wall, drops, most);
    }


    static int Pieces(Engine e) => e.world.CountActive<animaltrigger>();

    /// <summary>A seeded headless game in test mode, past Play, with the crate opened; null (and why) if Play cannot be pressed.</summary>
    internal static HeadlessHost StartRound(EngineSettings settings, int seed)
    {
        settings.echoLog = false;
        settings.overrides["qn_admanager.testmode"] = "true";
        var host = new HeadlessHost(settings);
        host.engine.app.Seed(seed);
        host.engine.physics.Warmup();
        host.Boot();
        host.StepSeconds(1.6f);
        if (!host.Tap(MergeAutoplay.StartButton)) { Console.Error.WriteLine("bench: the start button could not be tapped"); return null; }
        host.StepSeconds(1.1f);
        OpenTheCrate(host.engine);
        return host;
    }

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
        if (phase == 0 && mgr.next != null) host.PointerDown(new Vector2(rng.Next(140, 580), 600));
        else if (phase == 3) host.PointerUp();
    }

    static void Drive(HeadlessHost host, Lifter lift, Random rng, int frame, int every)
    {
        SetPointer(host, lift.mgr, rng, frame, every);
        host.Step();
        lift.After();
    }

    /// <summary>Lifts what was dropped (a piece, a bomb, a box) above a pile taller than the crate, between two
    /// frames, so it falls onto the pile rather than being let go inside it. The game itself knows nothing of it.</summary>
    sealed class Lifter
    {
        public readonly animalmanager mgr;
        public int bombs, boxes;
        GameObject held, box;

        public Lifter(animalmanager mgr) { this.mgr = mgr; held = mgr.next; }

        public void After()
        {
            if (held != null && mgr.next != held && held.activeInHierarchy) Lift(held);
            if (mgr.next != held && mgr.next != null && mgr.next.GetComponentInChildren<animalbomb>() != null) bombs++;
            held = mgr.next;
            var dealt = BombDealer.instance?.lastbox;
            if (dealt != null && dealt != box) { box = dealt; boxes++; Lift(dealt); }
        }

        static void Lift(GameObject o)
        {
            var p = o.transform.position;
            float y = MathF.Max(animalmanager.HoldY, PileTop() + 0.5f);
            if (y > p.Y) o.transform.position = new Vector3(p.X, y, p.Z);
        }
    }

    /// <summary>Spare copies of everything a round takes from the pools, made before the measured frames, so a
    /// growing pile is not counted as the cost of a frame.</summary>
    static void WarmPools(HeadlessHost host)
    {
        var pools = qn_admanager.instance;
        var taken = new List<GameObject>();
        var colliders = new List<Collider>();
        void Warm(string path, int n)
        {
            for (int i = 0; i < n; i++)
            {
                // One by one down a column far below the crate, so none touches another.
                var o = pools.createpool(path, new Vector3(0, -30 - taken.Count, 0));
                if (o == null) continue;
                taken.Add(o);
                colliders.Clear();
                o.GetComponentsInChildren(colliders);
                foreach (var c in colliders) c.enabled = true;
                if (o.GetComponent<Rigidbody>() is { } rig) rig.useGravity = false;
            }
        }
        // Enough for the frames measured, not more: every pooled copy with a frame hook (effects, labels, bombs)
        // is walked past each frame even while it waits in its pool.
        foreach (var (path, _, _) in animalmanager.pieces) Warm(path, 24);
        foreach (var size in new[] { "big3", "big4", "big5", "big6", "big7" }) Warm("animal/" + size, 8);
        Warm(BombDealer.BombPath, 4);
        Warm(BombDealer.BoxPath, 12);
        foreach (var fx in new[] { "animal/smallex1", "animal/smallex2", "animal/combos", "animal/bomb1", "animal/boxexplosion", "animal/big8" }) Warm(fx, 10);
        // A frame in play gives each its physics body and shapes; handed back, the bodies wait as spares for the next pieces.
        host.Step();
        foreach (var o in taken) o?.GetComponent<animalclass>().destorys(false, null, false, null);
        host.Step();
    }

    /// <summary>Returns the highest pieces of the pile to their pools.</summary>
    static void RemoveTop(int n)
    {
        if (n <= 0) return;
        scratch.Clear();
        Engine.Scene.FindActive(scratch);
        var top = scratch.Where(t => !t.isended && t.myobj != animalmanager.instance.next)
            .OrderByDescending(t => t.myobj.transform.position.Y).Take(n).ToList();
        foreach (var t in top) t.destorys();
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
