using System.Numerics;

namespace Platform;

/// <summary>Keys the game reads.</summary>
public enum Key { None, Escape, Space, Enter, Left, Right, Up, Down, A, D, W, S, Backspace, F1, F2, F12 }

/// <summary>Input of the current frame, in reference-screen pixels. Hosts write it; game code reads it.</summary>
public sealed class Input
{
    public Vector2 pointer;
    public bool pointerHeld, pointerPressed, pointerReleased;
    readonly HashSet<Key> held = new(), pressed = new(), released = new();
    public float axisHorizontal, axisVertical;
    /// <summary>Text typed this frame.</summary>
    public string typed = "";
    public float wheel;

    public bool KeyHeld(Key k) => held.Contains(k);
    public bool KeyPressed(Key k) => pressed.Contains(k);
    public bool KeyReleased(Key k) => released.Contains(k);

    /// <summary>Host side: the pointer as sampled now; edges that happened within one frame are kept.</summary>
    public void SamplePointer(Vector2 pos, bool isHeld, bool wasPressed, bool wasReleased)
    {
        pointer = pos;
        pointerPressed = wasPressed || (isHeld && !pointerHeld);
        pointerReleased = wasReleased || (!isHeld && pointerHeld);
        pointerHeld = isHeld;
    }

    public void SetKey(Key k, bool down)
    {
        if (down) { if (held.Add(k)) pressed.Add(k); }
        else if (held.Remove(k)) released.Add(k);
    }

    public void EndFrame()
    {
        pressed.Clear(); released.Clear();
        pointerPressed = pointerReleased = false;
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
