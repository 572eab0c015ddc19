using System.Runtime.InteropServices;

namespace Platform.RaylibHost;

/// <summary>Opening a window with no display crashes natively, so ask X11 first.</summary>
static class DisplayProbe
{
    // The probe's connection stays open: an X server with no other client (Xvfb, as in CI) resets itself when
    // the last connection closes and refuses connections meanwhile, so closing it here left the window's own
    // connection a few milliseconds later failing now and then, and raylib then crashed inside InitWindow.
    static IntPtr held;
    static string? heldName;
    const int ResetRetries = 10;

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);

    public static bool HasDisplay(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            why = "no display: DISPLAY is not set";
            return false;
        }
        try
        {
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            if (held != IntPtr.Zero && name == heldName) return true;
            // A server resetting after the previous program left refuses for a moment: ask again before giving up.
            var d = XOpenDisplay(IntPtr.Zero);
            for (int i = 0; i < ResetRetries && d == IntPtr.Zero; i++)
            {
                Thread.Sleep(20);
                d = XOpenDisplay(IntPtr.Zero);
            }
            if (d == IntPtr.Zero) { why = $"no display: cannot open DISPLAY={name}"; return false; }
            // One held at a time; another display asked for replaces it, and the old one closes with the process.
            (held, heldName) = (d, name);
            return true;
        }
        catch (DllNotFoundException) { why = "no display: libX11 is not installed"; return false; }
    }
}
