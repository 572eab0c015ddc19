using System.Numerics;

namespace Platform;

/// <summary>Something drawn in the world layer, ordered by <see cref="order"/>.</summary>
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

/// <summary>A picture on a quad, sized in world units, turned with the object's z rotation.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture sprite;
    public Vector2 size = Vector2.One;

    public override void Draw(IDrawList draw)
    {
        if (sprite == null) return;
        var s = transform.lossyScale;
        float rot = Transform.ToEuler(transform.rotation).Z;
        draw.WorldQuad(sprite, transform.position, new Vector2(size.X * s.X, size.Y * s.Y), rot, color);
    }
}

/// <summary>A plain coloured rectangle in the world (walls, floor, lines).</summary>
public sealed class RectRenderer : Renderer
{
    public Vector2 size = Vector2.One;
    public Texture sprite;

    public override void Draw(IDrawList draw)
    {
        var s = transform.lossyScale;
        var sz = new Vector2(size.X * s.X, size.Y * s.Y);
        if (sprite != null) draw.WorldQuad(sprite, transform.position, sz, 0, color);
        else draw.WorldRect(transform.position, sz, color);
    }
}

/// <summary>Draws the object's Label in the world, at its position plus a pixel offset.</summary>
public sealed class LabelRenderer : Renderer
{
    public Vector2 offsetPx;

    public override void Draw(IDrawList draw)
    {
        var label = GetComponent<Label>();
        var cam = Engine.Current.mainCamera;
        if (label == null || cam == null || string.IsNullOrEmpty(label.text)) return;
        var p = cam.WorldToScreen(transform.position) + offsetPx;
        float s = label.size * transform.lossyScale.Y;
        var c = label.color;
        c.a *= color.a;
        draw.UiText(label.text, new RectF(p.X - 200, p.Y - s, 400, 2 * s), s, c, TextAlign.Center, label.outline, label.bold);
    }
}
