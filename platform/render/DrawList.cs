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

/// <summary>What the hosts draw with. World things come between BeginWorld and EndWorld, each with a world matrix;
/// the host may hold them back and draw them in its own order (opaque, shadows, translucent) at EndWorld.
/// UI comes after, in reference-screen pixels.</summary>
public interface IDrawList
{
    void BeginWorld(Camera cam, in SceneLook look);
    void EndWorld();
    /// <summary>A mesh placed by a world matrix (object to world, System.Numerics row-vector order).</summary>
    void Mesh(Mesh mesh, in Matrix4x4 world, in Material material);
    /// <summary>A picture on the unit quad of the XY plane (-0.5..0.5) placed by a world matrix; a null picture draws a plain colour.
    /// Under an unturned orthographic camera sprites are drawn flat, in the order given, over the 3D pass.</summary>
    void Sprite(Texture? tex, in Matrix4x4 world, Color tint);
    /// <summary>A soft dark disc lying on the ground at a point, for a body above it.</summary>
    void Shadow(Vector3 ground, float radius, float strength);
    void UiRect(RectF r, Color color, float cornerRadius = 0);
    /// <summary>Part of a texture (uv 0..1) into a rectangle.</summary>
    void UiImage(Texture tex, RectF dst, RectF uv, Color tint, float rotDeg = 0);
    void UiText(string text, RectF box, float size, Color color, TextAlign align, bool outline, bool bold = false);
    Vector2 MeasureText(string text, float size);
    /// <summary>As the plain measure, in the bold title face when <paramref name="bold"/> is set.</summary>
    Vector2 MeasureText(string text, float size, bool bold) => MeasureText(text, size);
    /// <summary>Drawing is cut to this rectangle until the matching PopClip.</summary>
    void PushClip(RectF r);
    void PopClip();
}

/// <summary>Draws nothing but counts what it would draw (tests read the counts); measures text roughly. Used by the headless host.</summary>
public sealed class NullDrawList : IDrawList
{
    /// <summary>Sprites plus UI rectangles and images.</summary>
    public int quads, texts;
    public int meshes, translucentMeshes, triangles, sprites, shadows, worlds;
    public void BeginWorld(Camera cam, in SceneLook look) => worlds++;
    public void EndWorld() { }
    public void Mesh(Mesh mesh, in Matrix4x4 world, in Material material)
    {
        meshes++;
        if (material.translucent) translucentMeshes++;
        triangles += mesh.triangleCount;
    }
    public void Sprite(Texture? tex, in Matrix4x4 world, Color tint) { sprites++; quads++; }
    public void Shadow(Vector3 ground, float radius, float strength) => shadows++;
    public void UiRect(RectF r, Color color, float cornerRadius = 0) => quads++;
    public void UiImage(Texture tex, RectF dst, RectF uv, Color tint, float rotDeg = 0) => quads++;
    public void UiText(string text, RectF box, float size, Color color, TextAlign align, bool outline, bool bold = false) => texts++;
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    public void PushClip(RectF r) { }
    public void PopClip() { }

    public void Reset() { quads = texts = meshes = translucentMeshes = triangles = sprites = shadows = worlds = 0; }
}
