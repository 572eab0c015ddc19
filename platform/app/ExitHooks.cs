using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Ctrl-C, SIGTERM, SIGHUP and the end of the process leave the game as closing the window does:
/// the quit handlers stamp the time and the store is saved.</summary>
public static class ExitHooks
{
    // Time the main loop gets to notice the request and shut down by itself.
    const int GraceMs = 2000;

    static readonly List<PosixSignalRegistration> registrations = new();
    static bool installed;

    /// <summary>The exit code for the signal that ended the run (128 + its number), or null.</summary>
    public static int? signalExitCode;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Engine.Current?.Shutdown();
        foreach (var (sig, number) in new[] { (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1), (PosixSignal.SIGQUIT, 3) })
        {
            try { registrations.Add(PosixSignalRegistration.Create(sig, ctx => OnSignal(ctx, number))); }
            catch (PlatformNotSupportedException) { }
        }
    }

    static void OnSignal(PosixSignalContext ctx, int number)
    {
        var engine = Engine.Current;
        if (engine == null) return; // not started yet: nothing to save, the default handling ends the process
        ctx.Cancel = true;
        if (signalExitCode != null) return; // a second signal while quitting changes nothing
        signalExitCode = 128 + number;
        engine.app.Log($"app: {ctx.Signal}; quitting");
        engine.app.Quit();
        // A loop stuck in a long load would not see the request: save from here and end.
        new Thread(() =>
        {
            Thread.Sleep(GraceMs);
            engine.Shutdown();
            Environment.Exit(signalExitCode ?? 1);
        }) { IsBackground = true, Name = "exit grace" }.Start();
    }
}
