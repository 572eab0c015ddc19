/*
 * Decides whether a window can be opened: on Linux by opening and closing an X11 connection,
 * elsewhere by answering yes at once. A no comes with its reason in why.
 */
using System.Runtime.InteropServices;

namespace Platform.RaylibHost;

/// <summary>Opening a window with no display crashes natively, so ask X11 first.</summary>
static class DisplayProbe
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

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
            // A null name makes Xlib read DISPLAY, so a session with only WAYLAND_DISPLAY set
            // still needs an X server to answer here.
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { why = $"no display: cannot open DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}"; return false; }
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException) { why = "no display: libX11 is not installed"; return false; }
    }
}
