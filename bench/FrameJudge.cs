using Platform.RaylibHost;

namespace CritterCrate.Bench;

/// <summary>Judges a window bench the way a player feels it: the whole frame, from one frame's end to the next
/// (EndDrawing included), unpaced, against a bare window of the same size and flags timed in the same run after
/// the game's window has closed; and the managed bytes of every whole frame.</summary>
sealed class FrameJudge
{
    public const double P50Goal = 1.5, P99Goal = 2.0;
    readonly List<double> whole = new(4096), loop = new(4096), drawing = new(4096), swap = new(4096);
    long allocated;
    int allocFrames, frames;

    /// <summary>Call from the window's probe on every frame; only frames with <paramref name="measure"/> count.
    /// The host times the frame and counts its bytes, leaving the probe and the bench's script out.</summary>
    public void Frame(bool measure)
    {
        if (!measure) return;
        whole.Add(WindowHost.lastWholeMs);
        loop.Add(WindowHost.lastLoopMs);
        drawing.Add(WindowHost.lastFrameMs - WindowHost.lastLoopMs - WindowHost.lastSwapMs);
        swap.Add(WindowHost.lastSwapMs);
        long bytes = WindowHost.lastFrameBytes;
        allocated += bytes;
        if (bytes > 0) allocFrames++;
        frames++;
    }

    public int Count => whole.Count;

    /// <summary>Prints the rows and one verdict line for <paramref name="scene"/>; false when the bare window could not be timed.</summary>
    public bool Report(string scene)
    {
        var empty = EmptyWindow.FrameTimes("empty", Math.Max(300, whole.Count));
        if (empty == null || whole.Count == 0)
        {
            Console.Error.WriteLine($"bench: {scene}: no {(whole.Count == 0 ? "frames measured" : "bare window to compare with")}");
            return false;
        }
        var f = whole.ToArray();
        double g50 = Percentile.Of(f, 50), g99 = Percentile.Of(f, 99), e50 = Percentile.Of(empty, 50), e99 = Percentile.Of(empty, 99);
        double bytes = allocated / (double)frames;
        Console.WriteLine($"{scene}: {f.Length} unpaced whole frames (EndDrawing included) against {empty.Length} of a bare window, same size and flags");
        Row("whole frame, median / p99 (ms)", $"{g50:F2} / {g99:F2}", "");
        Row("  of it the game loop, median / p99 (ms)", $"{Percentile.Of(loop, 50):F2} / {Percentile.Of(loop, 99):F2}", "");
        Row("  of it drawing and the copy to the window, median / p99 (ms)", $"{Percentile.Of(drawing, 50):F2} / {Percentile.Of(drawing, 99):F2}", "");
        Row("  of it EndDrawing, median / p99 (ms)", $"{Percentile.Of(swap, 50):F2} / {Percentile.Of(swap, 99):F2}", "");
        Row("bare window, median / p99 (ms)", $"{e50:F2} / {e99:F2}", "");
        Row("median / bare median", $"{g50 / e50:F2}", $"<= {P50Goal:F1}");
        Row("p99 / bare p99", $"{g99 / e99:F2}", $"<= {P99Goal:F1}");
        Row("managed bytes per whole frame (mean); frames that allocated", $"{bytes:F1}; {allocFrames}", "0");
        bool ok = g50 / e50 <= P50Goal && g99 / e99 <= P99Goal && allocated == 0;
        Console.WriteLine($"{scene} frame: {(ok ? "within" : "ABOVE")} the goal");
        return true;
    }

    static void Row(string name, string v, string goal) => Console.WriteLine($"  {name,-62}{v,16}{goal,10}");
}
