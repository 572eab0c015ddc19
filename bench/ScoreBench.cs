using CritterCrate.Games.Merge;
using Platform;

namespace CritterCrate.Bench;

/// <summary>Seeded rounds of the merge game played to their end by the scripted player: each round's score and
/// length in game time. The best points per second of a whole round and the largest score are what the ranking
/// server's bound on score uploads is made from (server/README.md).</summary>
public static class ScoreBench
{
    /// <summary>A round that has not ended after this much game time is cut off and said so.</summary>
    const double LongestRound = 60 * 60;
    /// <summary>The running rate is read from this far into a round on: the first merges alone say nothing.</summary>
    const double RateFrom = 30;

    public static int Run(string[] args, EngineSettings settings)
    {
        int from = Whole(args, "--from", 1), count = Whole(args, "--count", 40);
        settings.echoLog = false;
        settings.overrides["qn_admanager.testmode"] = "true";
        string root = Path.Combine(Path.GetTempPath(), "cc-scores-" + Environment.ProcessId);
        double bestRate = 0, bestRunning = 0, longest = 0;
        int bestScore = 0, bestRateSeed = 0, bestScoreSeed = 0;
        Console.WriteLine($"{"seed",6}{"score",10}{"seconds",10}{"points/s",10}{"peak/s",10}");
        for (int seed = from; seed < from + count; seed++)
        {
            settings.saveFolder = Path.Combine(root, seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var (score, seconds, running) = Round(settings, seed);
            double rate = seconds > 0 ? score / seconds : 0;
            Console.WriteLine($"{seed,6}{score,10}{seconds,10:F1}{rate,10:F2}{running,10:F2}{(seconds >= LongestRound ? "  (cut off)" : "")}");
            if (rate > bestRate) (bestRate, bestRateSeed) = (rate, seed);
            if (score > bestScore) (bestScore, bestScoreSeed) = (score, seed);
            bestRunning = Math.Max(bestRunning, running);
            longest = Math.Max(longest, seconds);
        }
        Console.WriteLine($"seeds {from}..{from + count - 1}: best points per second of a whole round {bestRate:F2} (seed {bestRateSeed}), " +
            $"best running rate after {RateFrom:F0} s {bestRunning:F2}, largest score {bestScore} (seed {bestScoreSeed}), longest round {longest:F0} s");
        try { Directory.Delete(root, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>One round from the menu's start to its game over, in game time from the moment play began.</summary>
    static (int score, double seconds, double running) Round(EngineSettings settings, int seed)
    {
        var host = new HeadlessHost(settings);
        host.engine.physics.Warmup();
        host.Boot();
        var player = new MergeAutoplay(host, seed);
        double played = 0, running = 0;
        animalmanager round = null;
        while (played < LongestRound)
        {
            player.BeforeFrame();
            host.Step();
            var mgr = animalmanager.instance;
            if (round == null && mgr != null && mgr.gamest) round = mgr;
            if (round == null) continue;
            if (round.isgameover) break;
            played += host.frameTime;
            if (played >= RateFrom) running = Math.Max(running, round.myscores / played);
        }
        int score = round?.myscores ?? 0;
        host.engine.http.Dispose();
        host.engine.store.Dispose();
        return (score, played, running);
    }

    static int Whole(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
