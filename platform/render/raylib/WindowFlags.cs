using Raylib_cs;

namespace Platform.RaylibHost;

/// <summary>The window's flags, shared by the game and the bare window the benches judge it against.
/// No multisampling: every frame is drawn into an off-screen target, which the hint never reached; it only
/// multisampled the one blit and cost start-up time and memory.</summary>
public static class WindowFlags
{
    public static ConfigFlags Of(bool paced) => ConfigFlags.ResizableWindow | (paced ? ConfigFlags.VSyncHint : 0);
}
