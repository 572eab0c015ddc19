using System.Numerics;

namespace Platform;

/// <summary>Draws a built-in mesh ("sphere", "box", ...) or a model of parts ("models/name") at the object's transform,
/// lit by the scene's light, with an optional blob shadow on the ground below.</summary>
public sealed class MeshRenderer : Renderer
{
    // A shadow fades out over this height above the ground and is looked for this far down.
    const float ShadowFadeHeight = 4f, ShadowReach = 30f, ShadowStrength = 0.55f;

    public string mesh = "box";
    /// <summary>Optional picture ("art/name"), mapped by the mesh's UVs.</summary>
    public Texture? texture;
    public bool shadow = true;
    public bool unlit;
    /// <summary>Draws a model of many parts as one mesh, coloured from a small palette picture, when it has no picture
    /// of its own: a plush of fifteen parts is one draw call instead of fifteen. Translucent parts are drawn apart.</summary>
    public bool merge;
    /// <summary>World units per repeat of <see cref="texture"/> on a built-in mesh, laid on by the object's size and
    /// its place when first drawn, so the pattern is one size on every piece; 0 keeps the mesh's own UVs.</summary>
    public float tile;

    string? resolvedName;
    Model? model;
    bool failed;
    Mesh? tiled;

    Model? Resolve()
    {
        if (mesh == resolvedName) return model;
        resolvedName = mesh;
        tiled = null;
        failed = false;
        model = Model.Load(mesh, Engine.Current?.resources, out var error);
        if (model == null) { failed = true; Engine.Log($"load error: {gameObject?.Path}#MeshRenderer: {error}"); }
        return model;
    }

    public override void OnCreated() => Resolve();

    public override void Draw(IDrawList draw)
    {
        var m = Resolve();
        if (m == null || failed) return;
        var world = transform.worldMatrix;
        if (merge && texture == null && m.parts.Length > 1 && m.merge is { } merged)
        {
            draw.Mesh(merged.mesh, world, new Material(color, merged.palette, unlit));
            DrawParts(draw, merged.translucent, world);
        }
        else if (tile > 0 && texture != null && m.parts.Length == 1)
        {
            tiled ??= TiledMesh.Make(m.parts[0].mesh, transform.lossyScale, transform.position, tile);
            var c = m.parts[0].color;
            draw.Mesh(tiled, m.parts[0].local * world, new Material(new Color(c.r * color.r, c.g * color.g, c.b * color.b, c.a * color.a), texture, unlit));
        }
        else DrawParts(draw, m.parts, world);
        if (shadow) DrawShadow(draw, m, world);
    }

    void DrawParts(IDrawList draw, Model.Part[] parts, in Matrix4x4 world)
    {
        foreach (var part in parts)
        {
            var c = part.color;
            var mat = new Material(new Color(c.r * color.r, c.g * color.g, c.b * color.b, c.a * color.a), texture, unlit);
            draw.Mesh(part.mesh, part.local * world, mat);
        }
    }

    void DrawShadow(IDrawList draw, Model m, in Matrix4x4 world)
    {
        var physics = Engine.Current?.physics;
        if (physics == null) return;
        var centre = Vector3.Transform((m.min + m.max) * 0.5f, world);
        var s = transform.lossyScale;
        float half = (m.max.Y - m.min.Y) * 0.5f * MathF.Abs(s.Y);
        // From the centre, so a body resting on the ground still finds it; if that meets the body's own
        // collider, again from just under the body.
        if (!physics.Raycast(centre, -Vector3.UnitY, ShadowReach, out var hit)) return;
        if (IsOwn(hit.collider))
        {
            var below = centre - new Vector3(0, half + 0.02f, 0);
            if (!physics.Raycast(below, -Vector3.UnitY, ShadowReach, out hit) || IsOwn(hit.collider)) return;
            hit.distance += half + 0.02f;
        }
        float height = MathF.Max(0, hit.distance - half);
        float strength = ShadowStrength * Math.Clamp(1 - height / ShadowFadeHeight, 0, 1) * color.a;
        if (strength <= 0.01f) return;
        float radius = 0.5f * MathF.Max((m.max.X - m.min.X) * MathF.Abs(s.X), (m.max.Z - m.min.Z) * MathF.Abs(s.Z));
        draw.Shadow(hit.point, radius * (1 - 0.3f * height / ShadowFadeHeight), strength);
    }

    bool IsOwn(Collider? c)
    {
        for (var t = c?.transform; t != null; t = t.parent) if (t == transform) return true;
        for (var t = transform.parent; t != null; t = t.parent) if (t == c?.transform) return true;
        return false;
    }
}
