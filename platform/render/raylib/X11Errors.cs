using System.Runtime.InteropServices;

namespace Platform.RaylibHost;

/// <summary>Xlib's own error handlers end the process natively (exit 1) when, say, the window is destroyed from
/// outside, so no managed code runs and the game's quit never saves. Ours note the error and let the main loop
/// end the game as if the window had been closed.</summary>
static class X11Errors
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int IOErrorHandler(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XSetErrorHandler(ErrorHandler handler);
    [DllImport("libX11.so.6")] static extern IntPtr XSetIOErrorHandler(IOErrorHandler handler);

    // Kept alive for as long as Xlib may call them.
    static ErrorHandler? onError;
    static IOErrorHandler? onIOError;
    static Action<string>? log;
    static Action? lastWords;

    /// <summary>Set once an X request has failed; the window may be gone.</summary>
    public static volatile bool failed;

    /// <summary>Installs the handlers; lastWords runs if the connection to the display itself is lost, after
    /// which Xlib ends the process whatever a handler does.</summary>
    public static void Install(Action<string> logLine, Action beforeConnectionLoss)
    {
        if (!OperatingSystem.IsLinux()) return;
        log = logLine;
        lastWords = beforeConnectionLoss;
        onError = (_, ev) =>
        {
            // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; unsigned char error_code, request_code, minor_code.
            int code = ev == IntPtr.Zero ? 0 : Marshal.ReadByte(ev, 4 * IntPtr.Size);
            if (!failed) log?.Invoke($"X error {code}: the window is gone or broken; quitting");
            failed = true;
            return 0;
        };
        onIOError = _ =>
        {
            log?.Invoke("the connection to the display was lost; saving and quitting");
            try { lastWords?.Invoke(); } catch (Exception) { }
            Environment.Exit(1);
            return 0;
        };
        try
        {
            XSetErrorHandler(onError);
            XSetIOErrorHandler(onIOError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
