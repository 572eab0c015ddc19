using System.Numerics;

namespace Platform;

/// <summary>Left, top, width, height in reference-screen pixels.</summary>
public struct RectF
{
    public float x, y, w, h;
    public RectF(float x, float y, float w, float h) { this.x = x; this.y = y; this.w = w; this.h = h; }
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h;
    public Vector2 center => new(x + w / 2, y + h / 2);
}

public enum TextAlign { Left, Center, Right }

/// <summary>What the hosts draw with. The window host draws through Raylib; the headless host records nothing.</summary>
public interface IDrawList
{
    void BeginWorld(Camera cam);
    void EndWorld();
    /// <summary>A textured quad in the XY plane, centred at pos, turned by rotZ degrees.</summary>
    void WorldQuad(Texture tex, Vector3 pos, Vector2 size, float rotZ, Color tint);
    void WorldRect(Vector3 center, Vector2 size, Color color);
    void UiRect(RectF r, Color color, float cornerRadius = 0);
    /// <summary>Part of a texture (uv 0..1) into a rectangle.</summary>
    void UiImage(Texture tex, RectF dst, RectF uv, Color tint, float rotDeg = 0);
    void UiText(string text, RectF box, float size, Color color, TextAlign align, bool outline, bool bold = false);
    Vector2 MeasureText(string text, float size);
    /// <summary>Drawing is cut to this rectangle until the matching PopClip.</summary>
    void PushClip(RectF r);
    void PopClip();
}

/// <summary>Draws nothing; measures text roughly. Used by the headless host.</summary>
public sealed class NullDrawList : IDrawList
{
    public int quads, texts;
    public void BeginWorld(Camera cam) { }
    public void EndWorld() { }
    public void WorldQuad(Texture tex, Vector3 pos, Vector2 size, float rotZ, Color tint) => quads++;
    public void WorldRect(Vector3 center, Vector2 size, Color color) => quads++;
    public void UiRect(RectF r, Color color, float cornerRadius = 0) => quads++;
    public void UiImage(Texture tex, RectF dst, RectF uv, Color tint, float rotDeg = 0) => quads++;
    public void UiText(string text, RectF box, float size, Color color, TextAlign align, bool outline, bool bold = false) => texts++;
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    public void PushClip(RectF r) { }
    public void PopClip() { }
}
