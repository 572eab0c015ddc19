using System.Numerics;

namespace Platform;

/// <summary>Something drawn in the world, ordered by <see cref="order"/> (the order flat sprites are drawn in).</summary>
public abstract class Renderer : Component
{
    public int order;
    public Color color = Color.white;

    public abstract void Draw(IDrawList draw);

    static readonly List<Renderer> scratch = new();
    static readonly Comparison<Renderer> byOrder = (a, b) => a.order.CompareTo(b.order);

    public static void DrawAll(World world, IDrawList draw)
    {
        scratch.Clear();
        world.FindActive(scratch);
        scratch.Sort(byOrder);
        foreach (var r in scratch) r.Draw(draw);
    }
}

/// <summary>A picture on a quad in the object's XY plane, sized in world units, placed and turned by the transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture? sprite;
    public Vector2 size = Vector2.One;

    /// <summary>Shown from the next draw on: a picture not read yet is read meanwhile.</summary>
    public override void OnEnabled() => sprite?.ReadSoon();

    public override void Draw(IDrawList draw)
    {
        if (sprite == null) return;
        draw.Sprite(sprite, QuadMatrix(transform, size), color);
    }

    /// <summary>The unit quad scaled to size × the object's scale, turned and placed like the object.</summary>
    internal static Matrix4x4 QuadMatrix(Transform t, Vector2 size)
    {
        var s = t.lossyScale;
        return Matrix4x4.CreateScale(size.X * s.X, size.Y * s.Y, 1) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
    }
}

/// <summary>A plain coloured rectangle in the world (walls, floor, lines), or a picture stretched over it.</summary>
public sealed class RectRenderer : Renderer
{
    public Vector2 size = Vector2.One;
    /// <summary>Null for the plain colour.</summary>
    public Texture? sprite;

    public override void OnEnabled() => sprite?.ReadSoon();

    public override void Draw(IDrawList draw) => draw.Sprite(sprite, SpriteRenderer.QuadMatrix(transform, size), color);
}

/// <summary>Draws the object's Label in the world, at its position plus a pixel offset.</summary>
public sealed class LabelRenderer : Renderer
{
    public Vector2 offsetPx;

    public override void Draw(IDrawList draw)
    {
        var label = GetComponent<Label>();
        var cam = Engine.Running.mainCamera;
        if (label == null || cam == null || string.IsNullOrEmpty(label.text)) return;
        var p = cam.WorldToScreen(transform.position) + offsetPx;
        float s = label.size * transform.lossyScale.Y;
        var c = label.color;
        c.a *= color.a;
        draw.UiText(label.text, new RectF(p.X - 200, p.Y - s, 400, 2 * s), s, c, TextAlign.Center, label.outline, label.bold);
    }
}
