using Raylib_cs;

namespace Platform.RaylibHost;

/// <summary>The reference a start-up is judged against: a bare window opened with the game's flags, one frame drawn.</summary>
public static class EmptyWindow
{
    const int OpenAttempts = 3;

    /// <summary>Opens the window, draws one frame, calls <paramref name="afterFrame"/> while it is still open, closes it.
    /// Returns 3 without a display, as the game does.</summary>
    public static int Run(string title, Action afterFrame) => Run(title, afterFrame, 0, () => { });

    /// <summary>As above, then goes on drawing for <paramref name="holdSeconds"/> and calls <paramref name="afterHold"/>:
    /// a reading taken at the moment the game's is.</summary>
    public static int Run(string title, Action afterFrame, double holdSeconds, Action afterHold)
    {
        if (!DisplayProbe.HasDisplay(out var why)) { Console.Error.WriteLine(why); return 3; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags.Of(paced: true));
        Raylib.InitWindow(450, 800, title);
        // As in the game: a window that did not open would crash the next call.
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no display: the window could not be opened"); return 3; }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(18, 14, 24, 255));
        Raylib.EndDrawing();
        try
        {
            afterFrame();
            var held = System.Diagnostics.Stopwatch.StartNew();
            while (held.Elapsed.TotalSeconds < holdSeconds)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(18, 14, 24, 255));
                Raylib.EndDrawing();
            }
            afterHold();
        }
        finally { Raylib.CloseWindow(); }
        return 0;
    }

    /// <summary>The same bare window, unpaced: the whole of each of <paramref name="frames"/> frames (clear and
    /// EndDrawing) in milliseconds, after a few untimed ones. Null without a display.</summary>
    public static double[]? FrameTimes(string title, int frames)
    {
        if (!DisplayProbe.HasDisplay(out var why)) { Console.Error.WriteLine(why); return null; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A loaded display server sometimes refuses the connection just after the game's window closed: try again.
        for (int attempt = 1; ; attempt++)
        {
            Raylib.SetConfigFlags(WindowFlags.Of(paced: false));
            Raylib.InitWindow(450, 800, title);
            if (Raylib.IsWindowReady()) break;
            if (attempt == OpenAttempts) { Console.Error.WriteLine("no display: the bare window could not be opened"); return null; }
            Thread.Sleep(500);
        }
        Raylib.SetTargetFPS(0);
        var ms = new double[frames];
        try
        {
            for (int i = -30; i < frames; i++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(18, 14, 24, 255));
                Raylib.EndDrawing();
                if (i >= 0) ms[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }
        finally { Raylib.CloseWindow(); }
        return ms;
    }
}
