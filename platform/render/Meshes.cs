using System.Numerics;

namespace Platform;

/// <summary>The built-in low-poly meshes, unit sized and centred on the origin, made once and shared.</summary>
public static class Meshes
{
    // Low counts on purpose: software GL pays per triangle, and per-pixel light hides the facets.
    const int SphereSegments = 16, SphereRings = 12, CylinderSegments = 16, GemSides = 8;
    // For small parts of a model (paws, ears, stitched eyes): a fifth of the triangles or fewer.
    const int LowSphereSegments = 8, LowSphereRings = 6, LowDiscSides = 12;
    // For the body of a model drawn many times over (the claw machine's plush pile): half the sphere's triangles.
    const int MidSphereSegments = 12, MidSphereRings = 8;
    // For parts some fifteen pixels across (a plush's paws, ears and tails): half the low sphere's triangles.
    const int TinySphereSegments = 6, TinySphereRings = 4;
    // Scenery far from the track (trees, floating rocks): few sides, flat shaded, so the facets read as a style.
    const int SceneSides = 8;
    const float RoundboxRadius = 0.12f;

    public static readonly string[] names = { "sphere", "midsphere", "lowsphere", "tinysphere", "box", "roundbox", "bevelbox", "cylinder", "ramp", "gem", "disc", "lowdisc", "plane", "cone", "rock", "lowcylinder" };
    static readonly Dictionary<string, Mesh> made = new();

    /// <summary>A built-in mesh by name, or null for an unknown name.</summary>
    public static Mesh? Get(string name)
    {
        lock (made)
        {
            if (made.TryGetValue(name, out var m)) return m;
            m = name switch
            {
                "sphere" => Sphere(SphereSegments, SphereRings, "sphere"), "lowsphere" => Sphere(LowSphereSegments, LowSphereRings, "lowsphere"),
                "midsphere" => Sphere(MidSphereSegments, MidSphereRings, "midsphere"),
                "tinysphere" => Sphere(TinySphereSegments, TinySphereRings, "tinysphere"), "box" => Box(), "roundbox" => RoundBox(new[] { 0f, 0.6f, 1f }, "roundbox"),
                "bevelbox" => RoundBox(new[] { 0f, 1f }, "bevelbox"), "cylinder" => Cylinder(),
                "ramp" => Ramp(), "gem" => Gem(), "disc" => Disc(CylinderSegments * 2, "disc"), "lowdisc" => Disc(LowDiscSides, "lowdisc"), "plane" => Plane(), "quad" => Quad(),
                "cone" => Faceted("cone", new[] { (0.5f, 0f), (-0.5f, 0.5f) }),
                "rock" => Faceted("rock", new[] { (0.5f, 0.5f), (0.2f, 0.42f), (-0.2f, 0.22f), (-0.5f, 0f) }),
                "lowcylinder" => Faceted("lowcylinder", new[] { (0.5f, 0.5f), (-0.5f, 0.5f) }),
                _ => null,
            };
            if (m != null) made[name] = m;
            return m;
        }
    }

    /// <summary>The XY quad sprites are drawn on in a 3D view; faces -z, towards an unturned camera.</summary>
    public static Mesh quad => Get("quad")!;

    static Vector3 Ring(float turn, float y, float r) => new(r * MathF.Cos(turn * MathF.Tau), y, -r * MathF.Sin(turn * MathF.Tau));

    static Mesh Sphere(int segments, int rings, string name)
    {
        var b = new MeshBuilder();
        b.Grid(MeshBuilder.Steps(segments), MeshBuilder.Steps(rings), (u, v) =>
        {
            float lat = (v - 0.5f) * MathF.PI;
            var p = Ring(u, MathF.Sin(lat) * 0.5f, MathF.Cos(lat) * 0.5f);
            if (v == 0 || v == 1) p = new Vector3(0, p.Y, 0);   // exact poles, so their slivers are dropped
            return (p, p);
        });
        return b.Build(name);
    }

    // Faces of a unit cube: outward normal and two tangents with cross(t1, t2) = normal.
    static readonly (Vector3 n, Vector3 t1, Vector3 t2)[] faces =
    {
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    };

    static Mesh Box()
    {
        var b = new MeshBuilder();
        foreach (var (n, t1, t2) in faces)
        {
            var a = 0.5f * (n - t1 - t2);
            b.Quad(a, a + t1, a + t1 + t2, a + t2);
        }
        return b.Build("box");
    }

    /// <summary>A box with rounded edges; <paramref name="bend"/> gives the rows across each edge's bend on a face's
    /// side, as fractions of the radius from the face's rim (0, 0.6, 1: two rows, 0°, ~22° and 45°). One row (0, 1)
    /// is a bevel: the shape of a platform at a third of the triangles.</summary>
    static Mesh RoundBox(float[] bend, string name)
    {
        const float r = RoundboxRadius, h = 0.5f;
        var s = new float[bend.Length * 2];
        for (int i = 0; i < bend.Length; i++) { s[i] = -h + bend[i] * r; s[^(i + 1)] = h - bend[i] * r; }
        var b = new MeshBuilder();
        foreach (var (n, t1, t2) in faces)
            b.Grid(s, s, (u, v) =>
            {
                var q = h * n + u * t1 + v * t2;
                var inner = Vector3.Clamp(q, new Vector3(-h + r), new Vector3(h - r));
                var d = Vector3.Normalize(q - inner);
                return (inner + d * r, d);
            });
        return b.Build(name);
    }

    static void Cap(MeshBuilder b, float y, int sides, float r, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.count;
        for (int i = 0; i <= sides; i++)
        {
            float t = (float)i / sides;
            b.Vertex(Ring(t, y, r), n, new Vector2(0.5f + 0.5f * MathF.Cos(t * MathF.Tau), 0.5f + 0.5f * MathF.Sin(t * MathF.Tau)));
        }
        for (int i = 0; i < sides; i++)
            if (up) b.Triangle(c, first + i, first + i + 1); else b.Triangle(c, first + i + 1, first + i);
    }

    static Mesh Cylinder()
    {
        var b = new MeshBuilder();
        b.Grid(MeshBuilder.Steps(CylinderSegments), new[] { 0f, 1f }, (u, v) =>
        {
            var p = Ring(u, v - 0.5f, 0.5f);
            return (p, new Vector3(p.X, 0, p.Z));
        });
        Cap(b, 0.5f, CylinderSegments, 0.5f, true);
        Cap(b, -0.5f, CylinderSegments, 0.5f, false);
        return b.Build("cylinder");
    }

    /// <summary>A flat-shaded solid of revolution of <see cref="SceneSides"/> sides through rings of (y, radius), given
    /// top to bottom; a ring of radius 0 is a point. Radii must not grow faster downward, so the solid stays convex.</summary>
    static Mesh Faceted(string name, (float y, float r)[] rings)
    {
        var b = new MeshBuilder();
        if (rings[0].r > 0) Cap(b, rings[0].y, SceneSides, rings[0].r, true);
        for (int k = 0; k + 1 < rings.Length; k++)
        {
            var (y0, r0) = rings[k];
            var (y1, r1) = rings[k + 1];
            for (int i = 0; i < SceneSides; i++)
            {
                float t0 = (float)i / SceneSides, t1 = (float)(i + 1) / SceneSides;
                Vector3 lo0 = Ring(t0, y1, r1), lo1 = Ring(t1, y1, r1), up0 = Ring(t0, y0, r0), up1 = Ring(t1, y0, r0);
                var uv = new Vector2[] { new(t0, 1), new(t1, 1), new(t1, 0), new(t0, 0) };
                if (r0 == 0) b.Tri(lo0, lo1, up0, uv[0], uv[1], new(0.5f, 0));
                else if (r1 == 0) b.Tri(lo0, up1, up0, new(0.5f, 1), uv[2], uv[3]);
                else b.Quad(lo0, lo1, up1, up0, uv);
            }
        }
        var last = rings[^1];
        if (last.r > 0) Cap(b, last.y, SceneSides, last.r, false);
        return b.Build(name);
    }

    static Mesh Disc(int sides, string name)
    {
        var b = new MeshBuilder();
        Cap(b, 0, sides, 0.5f, true);
        return b.Build(name);
    }

    static Mesh Plane()
    {
        var b = new MeshBuilder();
        var a = new Vector3(-0.5f, 0, -0.5f);
        b.Quad(a, a + Vector3.UnitZ, a + Vector3.UnitZ + Vector3.UnitX, a + Vector3.UnitX);
        return b.Build("plane");
    }

    static Mesh Quad()
    {
        var b = new MeshBuilder();
        // Picture top (v = 0) at +y, left (u = 0) at -x.
        b.Quad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0),
            new Vector2[] { new(0, 1), new(0, 0), new(1, 0), new(1, 1) });
        return b.Build("quad");
    }

    /// <summary>A wedge on the unit cube: flat bottom, full-height back at +z, the slope rising from -z to +z.</summary>
    static Mesh Ramp()
    {
        var b = new MeshBuilder();
        Vector3 p000 = new(-0.5f, -0.5f, -0.5f), p100 = new(0.5f, -0.5f, -0.5f), p001 = new(-0.5f, -0.5f, 0.5f), p101 = new(0.5f, -0.5f, 0.5f);
        Vector3 p011 = new(-0.5f, 0.5f, 0.5f), p111 = new(0.5f, 0.5f, 0.5f);
        b.Quad(p000, p100, p101, p001);   // bottom
        b.Quad(p001, p101, p111, p011);   // back
        b.Quad(p000, p011, p111, p100);   // slope
        b.Tri(p100, p111, p101, new(0, 1), new(1, 0), new(1, 1));
        b.Tri(p000, p001, p011, new(1, 1), new(0, 1), new(0, 0));
        return b.Build("ramp");
    }

    /// <summary>A cut stone, flat shaded: an octagonal table on top, a crown down to the girdle, a pointed pavilion.</summary>
    static Mesh Gem()
    {
        const float tableY = 0.3f, tableR = 0.25f, girdleY = 0.1f, tipY = -0.5f;
        var b = new MeshBuilder();
        var top = new Vector3(0, tableY, 0);
        var tip = new Vector3(0, tipY, 0);
        for (int i = 0; i < GemSides; i++)
        {
            float t0 = (float)i / GemSides, t1 = (float)(i + 1) / GemSides;
            Vector3 T0 = Ring(t0, tableY, tableR), T1 = Ring(t1, tableY, tableR), G0 = Ring(t0, girdleY, 0.5f), G1 = Ring(t1, girdleY, 0.5f);
            b.Tri(top, T0, T1, new(0.5f, 0.5f), new(t0, 0), new(t1, 0));
            b.Quad(G0, G1, T1, T0, new Vector2[] { new(t0, 0.5f), new(t1, 0.5f), new(t1, 0.2f), new(t0, 0.2f) });
            b.Tri(G1, G0, tip, new(t1, 0.5f), new(t0, 0.5f), new(0.5f, 1));
        }
        return b.Build("gem");
    }
}
