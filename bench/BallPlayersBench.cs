using System.Diagnostics;
using System.Globalization;
using CritterCrate.Games.Ball;
using CritterCrate.Results;
using CritterCrate.Shell;
using Platform;

namespace CritterCrate.Bench;

/// <summary>`bench --ball-players`: every rolling-ball level played by the human-like player, 50 seeded runs a
/// level, each run trying again after every fall as a player would. Prints the tries each level takes beside the
/// difficulty curve's goals, one verdict line per goal. Levels run in child processes side by side.</summary>
public static class BallPlayersBench
{
    const int DefaultRuns = 50;
    /// <summary>A run gives up after this many tries; its tries then count as this many.</summary>
    const int MaxTries = 10;
    /// <summary>A try that has not reached the goal in this much game time is given up as a fall.</summary>
    const float TryLimit = 60;

    /// <summary>Who plays: the human-like player, or with --perfect the flawless one (to check the ways themselves).</summary>
    static HumanTraits Traits = HumanTraits.Casual;
    /// <summary>With --trace, each child says on its error output where every failed try ended.</summary>
    static bool Trace;
    /// <summary>With --fps N the game steps at N frames a second instead of 60 (the push per second must not change).</summary>
    static int Fps = 60;

    sealed record Run(int level, int seed, int tries, bool cleared, double seconds);

    public static int Play(string[] args, EngineSettings settings)
    {
        if (args.Contains("--perfect")) Traits = HumanTraits.Perfect;
        Trace = args.Contains("--trace");
        Fps = Math.Clamp(BenchChild.Arg(args, "--fps", 60), 20, 240);
        if (args.Contains("--ball-players-child")) return Child(args, settings);
        if (args.Contains("--tune-spin")) return TuneSpin(BenchChild.Arg(args, "--tune-spin", 1), settings);
        int runs = BenchChild.Arg(args, "--runs", DefaultRuns);
        int only = BenchChild.Arg(args, "--only", 0);
        int workers = Math.Clamp(BenchChild.Arg(args, "--workers", Math.Max(1, Environment.ProcessorCount - 1)), 1, 16);
        var levels = BallRoutes.Levels.Keys.Where(l => only == 0 || l == only).OrderBy(l => l).ToList();
        var clock = Stopwatch.StartNew();
        var all = new List<Run>();
        var failures = new List<string>();
        var traces = new List<string>();
        // Each level's runs in a few slices, so the cores stay busy to the end.
        var jobs = new List<(int level, int from, int count)>();
        int per = Math.Max(5, runs / 5);
        foreach (int l in levels)
            for (int from = 0; from < runs; from += per) jobs.Add((l, from, Math.Min(per, runs - from)));
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = workers }, job =>
        {
            var (got, error, trace) = RunChild(job.level, job.from, job.count, settings.overrides);
            lock (all)
            {
                all.AddRange(got);
                traces.Add(trace);
                if (error != null) failures.Add(error);
            }
        });
        foreach (var f in failures) Console.Error.WriteLine(f);
        if (failures.Count > 0) return 1;
        if (Trace) foreach (var line in traces) Console.Error.Write(line);
        Console.WriteLine($"the human-like player (reaction {HumanTraits.Casual.reaction:0.00} s, aim noise {HumanTraits.Casual.steerNoiseDeg}°, " +
            $"{HumanTraits.Casual.lateJumpChance:P0} of jumps up to {HumanTraits.Casual.lateJumpMax:0.00} s late), {runs} seeded runs a level, " +
            $"{Fps} frames a second, in {clock.Elapsed.TotalSeconds:F0} s of wall time");
        Console.WriteLine($"{"level",-7}{"median",8}{"p90",6}{"mean",7}{"≤2 tries",10}{"≤5 tries",10}{"cleared",9}{"s a clear",11}");
        var mean = new Dictionary<int, double>();
        var within2 = new Dictionary<int, double>();
        var within5 = new Dictionary<int, double>();
        foreach (int l in levels)
        {
            var rs = all.Where(r => r.level == l).ToList();
            if (rs.Count == 0) { Console.WriteLine($"{l,-7}no runs"); continue; }
            var tries = rs.Select(r => (double)(r.cleared ? r.tries : MaxTries)).OrderBy(t => t).ToArray();
            mean[l] = tries.Average();
            within2[l] = rs.Count(r => r.cleared && r.tries <= 2) / (double)rs.Count;
            within5[l] = rs.Count(r => r.cleared && r.tries <= 5) / (double)rs.Count;
            var clears = rs.Where(r => r.cleared).ToList();
            Console.WriteLine($"{l,-7}{Percentile.Of(tries, 50),8:0}{Percentile.Of(tries, 90),6:0}{mean[l],7:0.00}{within2[l],10:P0}{within5[l],10:P0}" +
                $"{clears.Count / (double)rs.Count,9:P0}{(clears.Count > 0 ? clears.Average(r => r.seconds) : double.NaN),11:0.0}");
        }
        Console.WriteLine($"(a run not cleared in {MaxTries} tries counts as {MaxTries}; the time is of the try that cleared)");
        bool ok = true;
        void Verdict(bool met, string goal, string detail)
        {
            ok &= met;
            Console.WriteLine($"{(met ? "within the goal" : "OUTSIDE THE GOAL")}: {goal} ({detail})");
        }
        var first3 = levels.Where(l => l <= 3 && within2.ContainsKey(l)).ToList();
        Verdict(first3.All(l => within2[l] >= 0.9), "levels 1-3 cleared within 2 tries in at least 90 % of runs",
            string.Join(", ", first3.Select(l => $"{l}: {within2[l]:P0}")));
        Verdict(within5.Values.All(v => v >= 0.6), "every level cleared within 5 tries in at least 60 % of runs",
            $"lowest {within5.Values.DefaultIfEmpty(0).Min():P0}, level {within5.OrderBy(kv => kv.Value).First().Key}");
        var steps = levels.Zip(levels.Skip(1)).Where(p => mean.ContainsKey(p.First) && mean.ContainsKey(p.Second)).ToList();
        var worst = steps.OrderByDescending(p => mean[p.First] - mean[p.Second]).FirstOrDefault();
        Verdict(steps.All(p => mean[p.First] - mean[p.Second] <= 1), "no level harder than the one after it by more than one try on average",
            steps.Count == 0 ? "one level" : $"largest drop {mean[worst.First] - mean[worst.Second]:+0.00;-0.00} tries, level {worst.First} to {worst.Second}");
        if (levels.Count > 1)
            Verdict(mean[levels[^1]] > mean[levels[0]], "tries rising from the first level to the last",
                $"level {levels[0]}: {mean[levels[0]]:0.00}, level {levels[^1]}: {mean[levels[^1]]:0.00}");
        return ok ? 0 : 2;
    }


    static (List<Run>, string error, string trace) RunChild(int level, int from, int count, Dictionary<string, string> overrides)
    {
        var args = new List<string> { "bench", "--ball-players-child", "--of-level", level.ToString(), "--from", from.ToString(), "--count", count.ToString() };
        if (Traits == HumanTraits.Perfect) args.Add("--perfect");
        if (Trace) args.Add("--trace");
        if (Fps != 60) args.AddRange(new[] { "--fps", Fps.ToString() });
        var psi = BenchChild.Of(args, overrides);
        using var p = Process.Start(psi)!;
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, d) => { if (d.Data != null) lock (err) err.AppendLine(d.Data); };
        p.BeginErrorReadLine();
        var got = new List<Run>();
        for (string line; (line = p.StandardOutput.ReadLine()) != null;)
        {
            if (!line.StartsWith("run ")) continue;
            var f = line.Split(' ');
            got.Add(new Run(int.Parse(f[1]), int.Parse(f[2]), int.Parse(f[3]), f[4] == "cleared", double.Parse(f[5], CultureInfo.InvariantCulture)));
        }
        p.WaitForExit();
        // A child that failed, or lost runs, is an error of the bench, never a silent gap in the table.
        if (p.ExitCode != 0 || got.Count != count)
            return (got, $"bench: level {level} runs {from}..{from + count - 1}: exit {p.ExitCode}, {got.Count} of {count} runs\n{err}", "");
        return (got, null, err.ToString());
    }

    /// <summary>One child: the runs of one level, each a fresh human-like player on its own seed, in one game.</summary>
    static int Child(string[] args, EngineSettings settings)
    {
        int level = BenchChild.Arg(args, "--of-level", 1), from = BenchChild.Arg(args, "--from", 0), count = BenchChild.Arg(args, "--count", 1);
        var host = ChildHost(settings, level, out string root);
        try
        {
            for (int seed = from; seed < from + count; seed++)
            {
                var (tries, cleared, seconds) = PlayRun(host, level, 1000 * level + seed);
                Console.WriteLine(FormattableString.Invariant($"run {level} {seed} {tries} {(cleared ? "cleared" : "not")} {seconds:F2}"));
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>For each spinner the way waits for, the flawless player's outcome with every set-off heading (every
    /// 15°), the rest of the way as it stands: a heading in the middle of a run of passes is the one to keep.</summary>
    static int TuneSpin(int level, EngineSettings settings)
    {
        var host = ChildHost(settings, level, out string root);
        var way = BallRoutes.Levels[level];
        for (int k = 0; k < way.Length; k++)
        {
            if (way[k].act != Act.WaitSpin) continue;
            var line = new System.Text.StringBuilder($"level {level} way {k} {way[k].prop}:");
            for (int h = 0; h < 180; h += 15)
            {
                var tried = (Way[])way.Clone();
                tried[k] = way[k] with { ax = h };
                var (cleared, _, at) = Try(host, level, tried, HumanTraits.Perfect, 1);
                line.Append($" {h}{(cleared ? "+" : at <= k ? "-" : "~")}");
            }
            Console.WriteLine(line + "   (+ cleared, - fell at this spinner or before, ~ fell later)");
        }
        try { Directory.Delete(root, true); } catch (IOException) { }
        return 0;
    }

    static HeadlessHost ChildHost(EngineSettings settings, int level, out string root)
    {
        root = settings.saveFolder = Path.Combine(Path.GetTempPath(), $"cc-ballplayers-{Environment.ProcessId}");
        Directory.CreateDirectory(root);
        settings.echoLog = false;
        settings.overrides["qn_admanager.gameid"] = "0";
        settings.overrides["qn_admanager.testmode"] = "true";
        var seedStore = new KeyValueStore(root, _ => { });
        seedStore.SetInt("curlv", level);
        seedStore.Save();
        var host = new HeadlessHost(settings) { frameTime = 1f / Fps };
        host.engine.physics.Warmup();
        host.Boot();
        return host;
    }

    /// <summary>One try from the level's menu: whether it reached the goal, in how long, and how far along the way it got.
    /// Back on the level's menu after.</summary>
    static (bool cleared, double seconds, int reached) Try(HeadlessHost host, int level, Way[] way, HumanTraits traits, int seed)
    {
        var e = host.engine;
        if (!StartTry(host, level)) throw new InvalidOperationException($"level {level}: play did not start");
        var player = new HumanPlayer(host, way, traits, seed);
        var manager = qn_levelmanager.instance;
        var result = qn_aniscr.instance;
        double began = e.time.time;
        int frame = 0;
        while (!manager.once && result.gameoverg.opacity == 0 && e.time.time - began < TryLimit)
        {
            player.Frame();
            host.Step();
            if (Trace && Environment.GetEnvironmentVariable("CC_TRACE_FRAMES") == "1" && frame++ % 6 == 0)
                Console.Error.WriteLine($"  {e.time.time - began:0.00} {manager.ball.transform.position} v {manager.ball.rig.velocity} {player.current}");
        }
        ReleaseKeys(host);
        double took = e.time.time - began;
        int reached = Array.IndexOf(way, player.current);
        if (reached < 0) reached = way.Length;
        if (manager.once)
        {
            Replay(host, level);
            return (true, took, reached);
        }
        if (Trace) Console.Error.WriteLine($"level {level} seed {seed}: {(result.gameoverg.opacity > 0 ? "fell" : "timed out")} at {manager.ball.transform.position} on the way to {player.current}");
        if (result.gameoverg.opacity == 0) manager.gameover();
        host.StepSeconds(0.3f);
        result.continute();
        host.StepSeconds(0.3f);
        return (false, took, reached);
    }

    /// <summary>Tries the level until it is cleared or <see cref="MaxTries"/> are used; back on its menu after.</summary>
    public static (int tries, bool cleared, double seconds) PlayRun(HeadlessHost host, int level, int seed)
    {
        var rng = new Random(seed);
        for (int t = 1; t <= MaxTries; t++)
        {
            var (cleared, took, _) = Try(host, level, BallRoutes.Levels[level], Traits, rng.Next());
            if (cleared) return (t, true, took);
        }
        return (MaxTries, false, 0);
    }

    static bool StartTry(HeadlessHost host, int level)
    {
        for (int i = 0; i < 60 * 20 && qn_admanager.instance is not { canstartgame: true }; i++) host.Step();
        if (host.engine.world.sceneName != "level" + level) return false;
        // The menu fades back in after a fall: tap once its button takes taps.
        bool tapped = false;
        for (int i = 0; i < 60 * 5 && !(tapped = host.Tap("/ui/mainui/start")); i++) host.Step();
        if (!tapped) return false;
        host.StepSeconds(0.5f);
        return qn_levelmanager.instance?.ball != null;
    }

    /// <summary>After a clear: back to the same level's menu, through the card's own way out.</summary>
    static void Replay(HeadlessHost host, int level)
    {
        host.StepSeconds(0.5f);
        host.engine.store.SetInt("curlv", level);
        qn_aniscr.instance.nothanks();
        for (int i = 0; i < 60 * 20 && !(host.engine.world.sceneName == "level" + level && qn_levelmanager.instance != null && qn_admanager.instance is { canstartgame: true }); i++)
            host.Step();
    }

    static void ReleaseKeys(HeadlessHost host)
    {
        foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right, Key.Space }) host.Key(k, false);
    }
}
