/*
 * Measures how much of each frame goes to text while the game runs in its window. WindowHost.Run
 * calls the lambda in Run with each frame's CPU time, and each call stores one Frame; once the
 * opening seconds are over, the same lambda also steps through qn_admanager.languages. Its return
 * value keeps the window going or ends it. The stored frames are then split into opening and
 * language parts and printed, mostly through Row.
 */
using System.Diagnostics;
using CritterCrate.Shell;
using Platform;
using Platform.RaylibHost;

namespace CritterCrate.Bench;

/// <summary>The opening in the real window under the device's language (run it with LANG=ja_JP.UTF-8), then a
/// switch through all 14 languages: logs every frame over the goal and the worst text cost of a frame.</summary>
public static class TextBench
{
    const double GoalMs = 8;
    const double OpeningSeconds = 10, SecondsPerLanguage = 1;

    /// <summary>
    /// at is in seconds since the first callback, the three costs in milliseconds; n counts from 1.
    /// </summary>
    sealed class Frame { public int n; public double at, cpu, swap, text; public string lang; }

    public static int Run(EngineSettings settings)
    {
        settings.saveFolder = Path.Combine(Path.GetTempPath(), "cc-tbench-" + Environment.ProcessId);
        settings.overrides["qn_admanager.testmode"] = "true";
        var frames = new List<Frame>();
        var clock = new Stopwatch();
        int n = 0, switched = -1;
        string locale = null;
        int code = WindowHost.Run(settings, (engine, cpu) =>
        {
            // The clock starts at the first callback, so time spent before it does not use up the
            // opening seconds.
            if (n++ == 0) { clock.Start(); locale = engine.app.deviceLocale; }
            double at = clock.Elapsed.TotalSeconds;
            frames.Add(new Frame { n = n, at = at, cpu = cpu, swap = WindowHost.lastSwapMs, text = WindowHost.lastTextMs,
                lang = engine.localization.current.ToString() });
            // After the opening, one language a second through the dialog's own handler.
            int want = (int)((at - OpeningSeconds) / SecondsPerLanguage);
            // The cast cuts towards zero, so 9.5 s already gives 0, and the first test holds that
            // back. At 12.4 s want is 2. switched starts at -1 so that language 0 counts as new,
            // and it changes only when an instance exists, so a missing one is tried again next
            // frame.
            if (at >= OpeningSeconds && want != switched && want < qn_admanager.languages.Length && qn_admanager.instance != null)
            {
                switched = want;
                qn_admanager.instance.selectland(want);
            }
            // With 14 languages this ends the run at 24.5 s, half a second after the last one's
            // turn.
            return at < OpeningSeconds + SecondsPerLanguage * (qn_admanager.languages.Length + 0.5);
        });
        if (code != 0) return code;
        if (frames.Count == 0) { Console.Error.WriteLine("bench: no frames measured"); return 1; }

        var opening = frames.Where(f => f.at < OpeningSeconds).ToList();
        Console.WriteLine($"opening: {opening.Count} frames in the first {OpeningSeconds:F0} s, device locale {locale}, language {opening[^1].lang}");
        Console.WriteLine($"frames over {GoalMs:F0} ms of CPU (loop and draw, EndDrawing apart) in the first {OpeningSeconds:F0} s:");
        Console.WriteLine($"  {"frame",6}{"at (s)",9}{"cpu",9}{"text",9}{"swap",9}");
        int over = 0;
        foreach (var f in opening.Where(f => f.cpu > GoalMs))
        {
            over++;
            Console.WriteLine($"  {f.n,6}{f.at,9:F2}{f.cpu,9:F2}{f.text,9:F2}{f.swap,9:F2}");
        }
        if (over == 0) Console.WriteLine("  none");
        // The very first frame pays for loading the first scene, not for text: reported apart.
        var steady = opening.Skip(1).ToList();
        var worstText = opening.MaxBy(f => f.text);
        var langs = frames.Where(f => f.at >= OpeningSeconds).GroupBy(f => f.lang).ToList();

        Console.WriteLine();
        Console.WriteLine($"{"figure",-52}{"measured",12}{"goal",12}");
        Row("frames over 8 ms of CPU, first 10 s", over, $"0");
        Row("frames over 8 ms of text, first 10 s", opening.Count(f => f.text > GoalMs), "0");
        Row($"worst text cost of a frame, first 10 s (ms, frame {worstText.n})", worstText.text, $"< {GoalMs:F3}");
        Row("text cost per frame, median (ms)", Percentile.Of(steady.Select(f => f.text), 50), "");
        Row("frame CPU, first 10 s, median (ms)", Percentile.Of(steady.Select(f => f.cpu), 50), "");
        Row("frame CPU, first 10 s, p99 (ms)", Percentile.Of(steady.Select(f => f.cpu), 99), "");
        Row("swap (EndDrawing), first 10 s, median (ms)", Percentile.Of(steady.Select(f => f.swap), 50), "");
        // Added up per frame before the percentile is taken, since the p99 of each part may come
        // from different frames.
        Row("whole frame, first 10 s, p99 (ms)", Percentile.Of(steady.Select(f => f.cpu + f.swap), 99), "");
        foreach (var g in langs)
            Row($"worst text cost of a frame, {g.Key} (ms)", g.Max(f => f.text), $"< {GoalMs:F3}");
        // The first frame is left out, so the verdict can be good even when the opening's worst
        // row, which includes that frame, is over the goal.
        double worstAll = frames.Skip(1).Max(f => f.text);
        Console.WriteLine(worstAll < GoalMs ? "text: within the goal in every language" : "text: ABOVE the goal");
        try { Directory.Delete(settings.saveFolder, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Counts go through the same F3 format, so 3 prints as 3.000.
    /// </summary>
    static void Row(string name, double v, string goal) => Console.WriteLine($"{name,-52}{v,12:F3}{goal,12}");

}
