/*
 * Compares two ways of playing the same seeds by running this program again as child processes.
 * The parent splits the seeds into jobs for each mode, starts the children with a bounded number
 * at a time and reads their output, while a child plays its seeds one after another in a single
 * headless game. The only link between them is one text line per round, written by the child and
 * parsed by position in the parent. The parent then prints means, standard errors and ratios.
 */
using System.Diagnostics;
using CritterCrate.Games.Merge;
using Platform;

namespace CritterCrate.Bench;

/// <summary>`bench --bombs`: whole rounds played by the seeded scripted player, the same seeds with and without
/// bombs and boxes, in child processes side by side; prints mean round length and score for each.</summary>
public static class BombBench
{
    const int DefaultRounds = 200;
    /// <summary>A round that has not ended in this much game time is cut off (and counted so).</summary>
    const int MaxRoundFrames = 60 * 60 * 40;

    /// <summary>
    /// The values of one child output line without its seed; cut is true when the round ran out of
    /// frames instead of ending.
    /// </summary>
    sealed record Round(double seconds, int drops, int dealt, int score, int bombs, int boxes, int cleared, int coins, bool cut);

    public static int Run(string[] args, EngineSettings settings)
    {
        if (args.Contains("--bombs-child")) return Child(args, settings);
        int rounds = BenchChild.Arg(args, "--rounds", DefaultRounds);
        int seed0 = BenchChild.Arg(args, "--seed", 1000);
        int workers = Math.Clamp(BenchChild.Arg(args, "--workers", Math.Max(1, Environment.ProcessorCount / 2)), 1, 16);
        var clock = Stopwatch.StartNew();
        var results = new Dictionary<bool, List<Round>> { [true] = new(), [false] = new() };
        var jobs = new List<(bool bombs, int from, int count)>();
        // Rounds up so that no seed is left over: 10 rounds and 4 workers give 3 a job, so jobs of
        // 3, 3, 3 and 1 for each mode.
        int per = (rounds + workers - 1) / workers;
        foreach (bool bombs in new[] { true, false })
            for (int from = 0; from < rounds; from += per) jobs.Add((bombs, seed0 + from, Math.Min(per, rounds - from)));
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = workers }, job =>
        {
            var got = RunChild(job.bombs, job.from, job.count, settings.overrides);
            // Jobs finish on different threads and in any order, so adding needs the lock, and a
            // list's order says nothing about seeds.
            lock (results) results[job.bombs].AddRange(got);
        });
        Console.WriteLine($"{rounds} seeded rounds of the scripted player with bombs and boxes and {rounds} without, seeds {seed0}..{seed0 + rounds - 1}, in {clock.Elapsed.TotalSeconds:F0} s of wall time");
        Console.WriteLine($"{"figure",-40}{"with bombs",16}{"without",16}{"ratio",10}");
        void Row(string name, Func<Round, double> f, string format = "F1")
        {
            var (a, ea) = Mean(results[true], f);
            var (b, eb) = Mean(results[false], f);
            // A mean of zero without bombs, as for bombs dealt, gives NaN as the ratio instead of
            // a division by zero.
            Console.WriteLine($"{name,-40}{a.ToString(format) + " ±" + ea.ToString(format),16}{b.ToString(format) + " ±" + eb.ToString(format),16}{(b != 0 ? a / b : double.NaN),10:F2}");
        }
        Row("round length, pieces dropped", r => r.drops);
        Row("round length, game seconds", r => r.seconds);
        Row("score", r => r.score);
        Row("  of it from boxes", r => r.cleared * animalbomb.BoxPoints);
        Row("bombs dealt", r => r.bombs);
        Row("boxes dropped in", r => r.boxes);
        Row("boxes cleared", r => r.cleared);
        Row("bonus coins", r => r.coins, "F2");
        Console.WriteLine($"(± one standard error of the mean; rounds cut off after {MaxRoundFrames / 3600} min of game: {results[true].Count(r => r.cut)} with bombs, {results[false].Count(r => r.cut)} without)");
        return 0;
    }

    static (double mean, double err) Mean(List<Round> rs, Func<Round, double> f)
    {
        if (rs.Count == 0) return (double.NaN, double.NaN);
        double m = rs.Average(f);
        // Sample variance, divided by n - 1; the error is the root of v / n. Values 2, 4 and 6
        // give m = 4, v = 4 and an error of about 1.15. A single round gives an error of 0.
        double v = rs.Count > 1 ? rs.Sum(r => (f(r) - m) * (f(r) - m)) / (rs.Count - 1) : 0;
        return (m, Math.Sqrt(v / rs.Count));
    }


    static List<Round> RunChild(bool bombs, int from, int count, Dictionary<string, string> overrides)
    {
        // Tuning runs pass their settings (--set) on to the rounds.
        var psi = BenchChild.Of(new[] { "bench", "--bombs-child", "--from", from.ToString(), "--count", count.ToString(), "--with", bombs ? "1" : "0" }, overrides);
        using var p = Process.Start(psi)!;
        // The errors are read and dropped, because a child that filled an unread pipe would block
        // while this thread waits on its output.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var got = new List<Round>();
        for (string line; (line = p.StandardOutput.ReadLine()) != null;)
        {
            // Other output is skipped, including the child's "no round for seed" line, so such a
            // seed adds nothing to the means.
            if (!line.StartsWith("round ")) continue;
            var f = line.Split(' ');
            // f[0] is the word "round" and f[1] the seed; the rest must keep the order in which
            // Child prints them.
            got.Add(new Round(double.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(f[3]), int.Parse(f[4]),
                int.Parse(f[5]), int.Parse(f[6]), int.Parse(f[7]), int.Parse(f[8]), int.Parse(f[9]), f[10] == "cut"));
        }
        p.WaitForExit();
        return got;
    }

    /// <summary>Plays the rounds of one child: each with a fresh scripted player on its own seed, in one game.</summary>
    static int Child(string[] args, EngineSettings settings)
    {
        int from = BenchChild.Arg(args, "--from", 0), count = BenchChild.Arg(args, "--count", 1);
        bool bombs = BenchChild.Arg(args, "--with", 1) == 1;
        // The process id keeps children that run side by side out of each other's saves.
        string root = settings.saveFolder = Path.Combine(Path.GetTempPath(), $"cc-bombs-{Environment.ProcessId}");
        settings.echoLog = false;
        settings.overrides["qn_admanager.testmode"] = "true";
        if (!bombs)
        {
            // Without: the same crate with the dealer dealing nothing.
            settings.overrides["BombDealer.bombevery"] = "0";
            settings.overrides["BombDealer.boxevery"] = "0";
        }
        var host = new HeadlessHost(settings);
        var e = host.engine;
        e.physics.Warmup();
        host.Boot();
        for (int seed = from; seed < from + count; seed++)
        {
            var player = new MergeAutoplay(host, seed);
            animalmanager round = null;
            double began = 0;
            int frames = 0;
            while (frames < MaxRoundFrames)
            {
                player.BeforeFrame();
                host.Step();
                frames++;
                var mgr = animalmanager.instance;
                // The manager left from the previous seed is already over, so it isn't taken for
                // the new round. Resetting frames gives the round its full limit, whatever the
                // menu took.
                if (round == null && mgr != null && mgr.gamest && !mgr.isgameover) { round = mgr; began = e.time.time; frames = 0; }
                if (round != null && round.isgameover) break;
            }
            if (round == null) { Console.WriteLine($"no round for seed {seed}"); continue; }
            var d = BombDealer.instance;
            double seconds = e.time.time - began;
            // Written in the invariant culture, as the parent parses the seconds; without a dealer
            // its three counts are 0.
            Console.WriteLine(FormattableString.Invariant(
                $"round {seed} {seconds:F2} {player.drops} {round.curs - 2} {round.myscores} {d?.bombsdealt ?? 0} {d?.boxesdealt ?? 0} {d?.boxescleared ?? 0} {round.maxcoins} {(round.isgameover ? "over" : "cut")}"));
            // Let the player reach the game-over card's button, so the next one starts from the menu.
            if (!round.isgameover) round.gameover();
        }
        e.store.Save();
        try { Directory.Delete(root, true); } catch (IOException) { }
        return 0;
    }
}
