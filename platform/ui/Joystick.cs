using System.Numerics;

namespace Platform;

/// <summary>An on-screen stick: a ring (this object's UiRect and Image) and a handle child that follows the
/// pointer, held inside the ring. A drag must start inside the ring; while it lasts the pointer belongs to the
/// stick and reaches neither other widgets nor the world.</summary>
public sealed class Joystick : Component
{
    /// <summary>Ring radius in reference pixels: full deflection is this far from the centre.</summary>
    public float radius = 100;
    /// <summary>The knob; its UiRect is centred on the ring and moved by <c>pos</c>.</summary>
    public UiRect? handle;
    /// <summary>The button that goes with the stick (a jump, say); the game switches its interactivity.</summary>
    public Button? jumpButton;

    float horizontal, vertical;
    /// <summary>−1 (left) .. 1 (right); 0 at rest.</summary>
    public float Horizontal => horizontal;
    /// <summary>−1 (down) .. 1 (up); 0 at rest.</summary>
    public float Vertical => vertical;
    public bool isDragging { get; private set; }

    /// <summary>Centre of the ring on the reference screen.</summary>
    public Vector2 center => GetComponent<UiRect>()?.Rect().center ?? Vector2.Zero;

    public bool Contains(Vector2 p) => Vector2.DistanceSquared(p, center) <= radius * radius;

    internal void BeginDrag(Vector2 p) { isDragging = true; DragTo(p); }

    internal void DragTo(Vector2 p)
    {
        var d = p - center;
        float len = d.Length();
        if (len > radius && len > 0) d *= radius / len;
        float r = MathF.Max(radius, 1e-3f);
        horizontal = Math.Clamp(d.X / r, -1, 1);
        vertical = Math.Clamp(-d.Y / r, -1, 1);   // screen y grows down; the stick's grows up
        Place(d);
    }

    internal void EndDrag()
    {
        isDragging = false;
        horizontal = vertical = 0;
        Place(Vector2.Zero);
    }

    void Place(Vector2 offset)
    {
        if (handle == null) return;
        handle.anchor = new Vector2(0.5f, 0.5f);
        handle.pos = offset;
    }

    public override void OnStarted() => Place(Vector2.Zero);
    public override void OnDisabled() => EndDrag();
}
