using Raylib_cs;

namespace Platform.RaylibHost;

/// <summary>What the window state needs of a desktop window, so it can be checked without one.</summary>
public interface IDesktopWindow
{
    (int x, int y) position { get; }
    (int w, int h) size { get; }
    /// <summary>The desktop area of the monitor the window is on.</summary>
    (int w, int h) monitor { get; }
    bool fullscreen { get; }
    void Place(int x, int y, int w, int h);
    /// <summary>Fills the monitor without a border (or gives the border back); the game keeps its portrait
    /// shape inside it with bars, as in any window.</summary>
    void SetFullscreen(bool on);
}

/// <summary>F11 and Alt+Enter switch full screen; the window's size, place and full-screen state are kept in the
/// store between runs. The windowed size and place are what is kept while full screen, so leaving it, now or
/// after a restart, gives the window back where it was.</summary>
public sealed class WindowState
{
    public const string KeyX = "window.x", KeyY = "window.y", KeyW = "window.w", KeyH = "window.h", KeyFull = "window.full";
    /// <summary>Smallest window kept; the window's own minimum.</summary>
    public const int MinW = 270, MinH = 480;
    /// <summary>Of a window a stored place may leave off the monitor, at most this much, so it can still be grabbed.</summary>
    const int KeepOnScreen = 80;

    readonly IDesktopWindow window;
    readonly KeyValueStore store;
    /// <summary>The last windowed place and size.</summary>
    public int x, y, w, h;
    public bool full;
    bool placed;

    public WindowState(IDesktopWindow window, KeyValueStore store)
    {
        this.window = window;
        this.store = store;
    }

    /// <summary>Puts the window where the last run left it, inside the monitor; a first run keeps the opening size.</summary>
    public void Restore()
    {
        (x, y) = window.position;
        (w, h) = window.size;
        if (store.HasKey(KeyW) && store.HasKey(KeyH))
        {
            var (mw, mh) = window.monitor;
            w = Math.Clamp(store.GetInt(KeyW, w), MinW, Math.Max(MinW, mw));
            h = Math.Clamp(store.GetInt(KeyH, h), MinH, Math.Max(MinH, mh));
            x = Math.Clamp(store.GetInt(KeyX, x), KeepOnScreen - w, Math.Max(0, mw - KeepOnScreen));
            y = Math.Clamp(store.GetInt(KeyY, y), 0, Math.Max(0, mh - KeepOnScreen));
            window.Place(x, y, w, h);
        }
        placed = true;
        if (store.GetInt(KeyFull, 0) == 1) SetFull(true);
    }

    /// <summary>Once a frame: the full-screen keys, and the windowed place followed as the player moves the window.</summary>
    public void Frame(Input input)
    {
        bool alt = input.KeyHeld(Key.LeftAlt) || input.KeyHeld(Key.RightAlt);
        if (input.KeyPressed(Key.F11) || (alt && (input.KeyPressed(Key.Enter) || input.KeyPressed(Key.KeypadEnter)))) Toggle();
        if (!placed || full || window.fullscreen) return;
        (x, y) = window.position;
        (w, h) = window.size;
    }

    public void Toggle() => SetFull(!full);

    void SetFull(bool on)
    {
        if (on == full && on == window.fullscreen) return;
        if (on && !window.fullscreen) { (x, y) = window.position; (w, h) = window.size; }
        full = on;
        window.SetFullscreen(on);
        if (!on) window.Place(x, y, w, h);
        Save();
    }

    /// <summary>Writes the kept fields only (no window calls), so the quit handlers may run it from a signal's thread.</summary>
    public void Save()
    {
        store.SetInt(KeyX, x); store.SetInt(KeyY, y);
        store.SetInt(KeyW, w); store.SetInt(KeyH, h);
        store.SetInt(KeyFull, full ? 1 : 0);
        store.Save();
    }
}

/// <summary>The raylib window behind <see cref="IDesktopWindow"/>.</summary>
public sealed class RaylibDesktopWindow : IDesktopWindow
{
    public (int x, int y) position { get { var p = Raylib.GetWindowPosition(); return ((int)p.X, (int)p.Y); } }
    public (int w, int h) size => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public (int w, int h) monitor
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    public bool fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void Place(int x, int y, int w, int h)
    {
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(x, y);
    }

    // Borderless rather than a video-mode switch: the desktop keeps its resolution and the switch is instant.
    public void SetFullscreen(bool on)
    {
        if (on != fullscreen) Raylib.ToggleBorderlessWindowed();
    }
}
