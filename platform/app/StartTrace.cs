using System.Diagnostics;

namespace Platform;

/// <summary>Milliseconds since the process started at named points of the way to the first frame, on stderr,
/// when PREFIX_START_TRACE=1; otherwise nothing is measured. For finding what the first frame waits on.</summary>
public static class StartTrace
{
    static bool on;
    static DateTime started;

    public static void Enable(AppInfo product)
    {
        if (product.Env("START_TRACE") != "1") return;
        using var self = Process.GetCurrentProcess();
        started = self.StartTime.ToUniversalTime();
        on = true;
    }

    public static void Mark(string what)
    {
        if (!on) return;
        Console.Error.WriteLine($"start {(DateTime.UtcNow - started).TotalMilliseconds,8:F1} ms  [{Environment.CurrentManagedThreadId}] {what}");
    }

    /// <summary>A mark for one of the first frames; nothing is formatted unless the trace is on.</summary>
    public static void Frame(long frame, string what)
    {
        if (on && frame <= 3) Mark($"frame {frame} {what}");
    }
}
