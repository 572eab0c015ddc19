using System.Numerics;

namespace Platform;

/// <summary>Runs the main loop without a window: fixed frame time, injected pointer and keys, no sound.
/// Tests and benchmarks drive the real game through it frame by frame.</summary>
public sealed class HeadlessHost
{
    public readonly Engine engine;
    public float frameTime = 1f / 60f;
    public readonly NullDrawList draw = new();
    public bool drawEachFrame;
    Vector2 pointer;
    bool held, pressedEdge, releasedEdge;
    string? typedNext;

    public HeadlessHost(EngineSettings settings)
    {
        settings.headless = true;
        engine = new Engine(settings);
    }

    public void Boot() => engine.Boot();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.input.SamplePointer(pointer, held, pressedEdge, releasedEdge);
            pressedEdge = releasedEdge = false;
            if (typedNext != null) { engine.input.typed = typedNext; typedNext = null; }
            engine.Frame(frameTime);
            if (drawEachFrame) engine.Draw(draw);
        }
    }

    /// <summary>Steps whole frames until at least this much game time has passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    public void PointerDown(Vector2 p) { pointer = p; if (!held) pressedEdge = true; held = true; }
    public void PointerMove(Vector2 p) { pointer = p; }
    public void PointerUp() { if (held) releasedEdge = true; held = false; }

    /// <summary>Presses and releases at a point over two frames.</summary>
    public void TapAt(Vector2 p)
    {
        PointerDown(p); Step();
        PointerUp(); Step();
    }

    /// <summary>Taps the button of an object path if a player could; false when it is hidden or not interactive.</summary>
    public bool Tap(string path)
    {
        var o = engine.world.Find(path) ?? throw new ArgumentException($"no object {path}");
        var b = o.GetComponent<Button>() ?? throw new ArgumentException($"{path} is no button");
        if (!engine.ui.CanTap(b)) return false;
        int before = b.clicks;
        // CanTap said yes, which it says only for a button with a rect.
        TapAt(b.GetComponent<UiRect>()!.Rect().center);
        return b.clicks > before;
    }

    public void Key(Key k, bool down) => engine.input.SetKey(k, down);

    /// <summary>Turns the mouse wheel in the next frame (notches; positive scrolls up, as the window reports).</summary>
    public void Wheel(float notches) => engine.input.wheel = notches;

    /// <summary>Text typed in the next frame, as a keyboard's characters (any script) arrive.</summary>
    public void Type(string text) => typedNext = (typedNext ?? "") + text;

    /// <summary>Presses a key for one frame and lets it go the next, with modifiers (Control, Shift) held around it.</summary>
    public void Press(Key k, params Key[] holding)
    {
        foreach (var m in holding) Key(m, true);
        Key(k, true); Step();
        Key(k, false);
        foreach (var m in holding) Key(m, false);
        Step();
    }

    /// <summary>Longest a frame waits for the network when nothing else has changed: one frame's time, so game
    /// time keeps pace with the wall clock while requests run, and no core is spun.</summary>
    public float networkWaitPerFrame => frameTime;

    /// <summary>Steps frames (each of the fixed frame time) until the condition holds, or false after
    /// <paramref name="maxWallSeconds"/> of wall time. While HTTP requests run, each frame first waits up to one
    /// frame time for one to finish instead of spinning.</summary>
    public bool StepUntil(Func<bool> done, float maxWallSeconds = 30)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var wait = TimeSpan.FromSeconds(networkWaitPerFrame);
        while (!done())
        {
            if (wall.Elapsed.TotalSeconds > maxWallSeconds) return false;
            engine.http.WaitForFinished(wait);
            Step();
        }
        return true;
    }

    /// <summary>Steps until the request is done (see <see cref="StepUntil"/>).</summary>
    public bool StepUntilDone(IRequest request, float maxWallSeconds = 30) => StepUntil(() => request.isDone, maxWallSeconds);

    /// <summary>Plugs in (or pulls) the test gamepad; pulling it releases its buttons and centres the stick.</summary>
    public void Gamepad(bool connected)
    {
        engine.input.gamepadConnected = connected;
        if (connected) return;
        engine.input.SetStick(0, 0);
        foreach (var b in Enum.GetValues<GamepadButton>()) engine.input.SetGamepadButton(b, false);
    }

    public void Pad(GamepadButton b, bool down) { engine.input.gamepadConnected = true; engine.input.SetGamepadButton(b, down); }

    /// <summary>The left stick, −1..1 each way, up positive; it stays where it is put.</summary>
    public void Stick(float x, float y) { engine.input.gamepadConnected = true; engine.input.SetStick(x, y); }
}
