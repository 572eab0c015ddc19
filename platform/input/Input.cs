using System.Numerics;

namespace Platform;

/// <summary>Input of the current frame, in reference-screen pixels. Hosts write it; game code reads it.</summary>
public sealed class Input
{
    public Vector2 pointer;
    public bool pointerHeld, pointerPressed, pointerReleased;
    readonly HashSet<Key> held = new(), pressed = new(), released = new();
    readonly HashSet<GamepadButton> padHeld = new(), padPressed = new(), padReleased = new();
    /// <summary>Axes from the gamepad's left stick (−1..1, up positive) as sampled; keys are added in <see cref="GetAxisRaw"/>.</summary>
    public float axisHorizontal, axisVertical;
    public bool gamepadConnected;
    /// <summary>Stick travel below this counts as rest: worn sticks never settle at exactly 0.</summary>
    public const float DeadZone = 0.2f;
    /// <summary>Text typed this frame.</summary>
    public string typed = "";
    public float wheel;
    /// <summary>The middle and right mouse buttons (a 3D view pans and turns with them); the pointer above is the left.</summary>
    public bool middleHeld, rightHeld;

    /// <summary>The gamepad's south button counts as Space, so a game that jumps on Space jumps on the pad too.</summary>
    public const GamepadButton SpaceButton = GamepadButton.South;

    public bool KeyHeld(Key k) => held.Contains(k) || (k == Key.Space && padHeld.Contains(SpaceButton));
    public bool KeyPressed(Key k) => pressed.Contains(k) || (k == Key.Space && padPressed.Contains(SpaceButton));
    public bool KeyReleased(Key k) => released.Contains(k) || (k == Key.Space && padReleased.Contains(SpaceButton));

    /// <summary>"Back": Esc, or the pad's east button.</summary>
    public bool BackPressed => pressed.Contains(Key.Escape) || padPressed.Contains(GamepadButton.East);

    public bool GamepadButtonHeld(GamepadButton b) => padHeld.Contains(b);
    public bool GamepadButtonPressed(GamepadButton b) => padPressed.Contains(b);
    public bool GamepadButtonReleased(GamepadButton b) => padReleased.Contains(b);

    /// <summary>"Horizontal" (right positive) or "Vertical" (up positive): −1, 0 or 1 from arrows and WASD,
    /// else the stick's value past the dead zone.</summary>
    public float GetAxisRaw(string axis)
    {
        float keys, stick;
        if (axis == "Horizontal")
        {
            keys = (KeyHeld(Key.Right) || KeyHeld(Key.D) ? 1 : 0) - (KeyHeld(Key.Left) || KeyHeld(Key.A) ? 1 : 0);
            stick = axisHorizontal;
        }
        else if (axis == "Vertical")
        {
            keys = (KeyHeld(Key.Up) || KeyHeld(Key.W) ? 1 : 0) - (KeyHeld(Key.Down) || KeyHeld(Key.S) ? 1 : 0);
            stick = axisVertical;
        }
        else throw new ArgumentException($"no axis \"{axis}\" (Horizontal or Vertical)");
        if (keys != 0) return keys;
        // Radial, so a stick pushed along one axis does not leak a little of the other.
        if (new Vector2(axisHorizontal, axisVertical).Length() < DeadZone) return 0;
        return Math.Clamp(stick, -1, 1);
    }

    /// <summary>The pointer as the UI sees it: the same as the public fields unless a widget holds the pointer.</summary>
    internal bool uiHeld, uiPressed, uiReleased;
    bool captureEnds;

    /// <summary>True while a widget (a joystick being dragged) owns the pointer: the world then sees it neither
    /// held, pressed nor released, so a thumb on the stick does not also aim or drop.</summary>
    public bool pointerCaptured { get; private set; }

    /// <summary>Host side: the pointer as sampled now; edges that happened within one frame are kept.</summary>
    public void SamplePointer(Vector2 pos, bool isHeld, bool wasPressed, bool wasReleased)
    {
        pointer = pos;
        uiPressed = wasPressed || (isHeld && !uiHeld);
        uiReleased = wasReleased || (!isHeld && uiHeld);
        uiHeld = isHeld;
        pointerPressed = uiPressed; pointerReleased = uiReleased; pointerHeld = uiHeld;
        if (pointerCaptured) pointerPressed = pointerReleased = pointerHeld = false;
    }

    /// <summary>UI side: a widget takes the pointer from now until the end of the frame it is let go.</summary>
    internal void Capture()
    {
        pointerCaptured = true; captureEnds = false;
        pointerPressed = pointerReleased = pointerHeld = false;
    }

    internal void ReleaseCapture() { if (pointerCaptured) captureEnds = true; }

    public void SetKey(Key k, bool down)
    {
        if (down) { if (held.Add(k)) pressed.Add(k); }
        else if (held.Remove(k)) released.Add(k);
    }

    /// <summary>Host side: a gamepad button as sampled now.</summary>
    public void SetGamepadButton(GamepadButton b, bool down)
    {
        if (down) { if (padHeld.Add(b)) padPressed.Add(b); }
        else if (padHeld.Remove(b)) padReleased.Add(b);
    }

    /// <summary>Host side: the left stick (y up positive); values are kept raw, the dead zone applies on reading.</summary>
    public void SetStick(float x, float y) { axisHorizontal = x; axisVertical = y; }

    public void EndFrame()
    {
        pressed.Clear(); released.Clear();
        padPressed.Clear(); padReleased.Clear();
        pointerPressed = pointerReleased = false;
        uiPressed = uiReleased = false;
        if (captureEnds) { pointerCaptured = captureEnds = false; }
        typed = "";
        wheel = 0;
    }
}

/// <summary>The portrait reference screen that every window size is letterboxed into.</summary>
public sealed class Screen
{
    public const float Width = 720, Height = 1280;
    /// <summary>Window size in pixels and the letterbox transform (reference → window).</summary>
    public float windowWidth = Width, windowHeight = Height, scale = 1, offsetX, offsetY;

    public void Fit(float w, float h)
    {
        windowWidth = w; windowHeight = h;
        scale = MathF.Min(w / Width, h / Height);
        offsetX = (w - Width * scale) / 2;
        offsetY = (h - Height * scale) / 2;
    }

    public Vector2 WindowToReference(Vector2 p) => new((p.X - offsetX) / scale, (p.Y - offsetY) / scale);
    public Vector2 ReferenceToWindow(Vector2 p) => new(p.X * scale + offsetX, p.Y * scale + offsetY);
}
