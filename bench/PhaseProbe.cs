using System.Diagnostics;
using Platform;

namespace CritterCrate.Bench;

/// <summary>Managed bytes and time spent in each phase of the engine's frame, summed over the frames it is
/// hooked into; the loop itself measures nothing.</summary>
public sealed class PhaseProbe
{
    public readonly long[] bytes = new long[6], ticks = new long[6];
    long lastBytes, lastTicks;

    /// <summary>A probe hooked into the engine's frame.</summary>
    public static PhaseProbe On(Engine e)
    {
        var p = new PhaseProbe();
        e.phaseMark = p.Mark;
        return p;
    }

    void Mark(int phase)
    {
        long b = GC.GetAllocatedBytesForCurrentThread(), t = Stopwatch.GetTimestamp();
        if (phase > 0)
        {
            bytes[phase - 1] += b - lastBytes;
            ticks[phase - 1] += t - lastTicks;
        }
        lastBytes = b;
        lastTicks = t;
    }

    public void Clear()
    {
        Array.Clear(bytes);
        Array.Clear(ticks);
    }

    /// <summary>Bytes per frame by phase, the phases that allocated only; "none" when none did.</summary>
    public string BytesPerFrame(int frames, string format = "F0")
    {
        var s = string.Join(", ", Enumerable.Range(0, 6).Where(i => bytes[i] > 0)
            .Select(i => $"{Engine.phaseNames[i]} {(bytes[i] / (double)frames).ToString(format)}"));
        return s == "" ? "none" : s;
    }

    /// <summary>Milliseconds per frame by phase.</summary>
    public string MsPerFrame(int frames, string format = "F4") =>
        string.Join(", ", Enumerable.Range(0, 6)
            .Select(k => $"{Engine.phaseNames[k]} {(ticks[k] * 1000.0 / Stopwatch.Frequency / frames).ToString(format)}"));
}
