using System.Numerics;

namespace Platform;

/// <summary>Draws the mesh renderers under its object, which must never move, as one mesh per look (picture, colour,
/// lit or not) instead of one draw each: a level's rims or its islands are a few draws, not dozens. The renderers
/// under it when it starts (before the first frame) are gathered and switched off; translucent ones and ones with a
/// shadow are left to draw themselves.</summary>
public sealed class MeshBatch : Renderer
{
    readonly List<(Mesh mesh, Material material)> batches = new();
    bool built;

    /// <summary>The meshes drawn in place of the renderers taken in, in world space.</summary>
    public IReadOnlyList<(Mesh mesh, Material material)> meshes => batches;

    public override void OnStarted() => Build();

    public override void Draw(IDrawList draw)
    {
        if (!built) Build();
        foreach (var (mesh, material) in batches) draw.Mesh(mesh, Matrix4x4.Identity, material);
    }

    void Build()
    {
        if (built) return;
        built = true;
        var renderers = new List<MeshRenderer>();
        gameObject.GetComponentsInChildren(renderers);
        var groups = new Dictionary<(Texture? texture, Color color, bool unlit), Baked>();
        var order = new List<(Texture?, Color, bool)>();
        var seen = new Collector();
        foreach (var r in renderers)
        {
            if (!r.isActiveAndEnabled || r.shadow) continue;
            seen.items.Clear();
            r.Draw(seen);
            if (seen.items.Count == 0 || seen.items.Exists(i => i.material.translucent)) continue;
            foreach (var (mesh, world, material) in seen.items)
            {
                var key = (material.texture, material.color, material.unlit);
                if (!groups.TryGetValue(key, out var g)) { groups[key] = g = new Baked(); order.Add(key); }
                g.Add(mesh, world);
            }
            r.enabled = false;
        }
        foreach (var key in order)
            foreach (var mesh in groups[key].Meshes($"{gameObject.name}#batch{batches.Count}"))
                batches.Add((mesh, new Material(key.Item2, key.Item1, key.Item3)));
    }

    /// <summary>Meshes placed in the world, kept in pieces that fit 16-bit indices.</summary>
    sealed class Baked
    {
        readonly List<(List<Vector3> p, List<Vector3> n, List<Vector2> uv, List<ushort> idx)> parts = new();

        public void Add(Mesh m, in Matrix4x4 world)
        {
            if (parts.Count == 0 || parts[^1].p.Count + m.positions.Length > ushort.MaxValue) parts.Add((new(), new(), new(), new()));
            var (p, n, uv, idx) = parts[^1];
            Matrix4x4.Invert(world, out var inv);
            var normals = Matrix4x4.Transpose(inv);
            int start = p.Count;
            for (int i = 0; i < m.positions.Length; i++)
            {
                p.Add(Vector3.Transform(m.positions[i], world));
                var t = Vector3.TransformNormal(m.normals[i], normals);
                n.Add(t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : Vector3.UnitY);
                uv.Add(m.uvs[i]);
            }
            // A mirroring placement turns triangles inside out; their winding is turned back.
            bool mirrored = world.GetDeterminant() < 0;
            for (int i = 0; i < m.indices.Length; i += 3)
            {
                idx.Add((ushort)(start + m.indices[i]));
                idx.Add((ushort)(start + m.indices[mirrored ? i + 2 : i + 1]));
                idx.Add((ushort)(start + m.indices[mirrored ? i + 1 : i + 2]));
            }
        }

        public IEnumerable<Mesh> Meshes(string name)
        {
            int k = 0;
            foreach (var (p, n, uv, idx) in parts) yield return new Mesh($"{name}.{k++}", p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
        }
    }

    /// <summary>Takes down what a renderer would draw.</summary>
    sealed class Collector : IDrawList
    {
        public readonly List<(Mesh mesh, Matrix4x4 world, Material material)> items = new();
        public void Mesh(Mesh mesh, in Matrix4x4 world, in Material material) => items.Add((mesh, world, material));
        public void BeginWorld(Camera cam, in SceneLook look) { }
        public void EndWorld() { }
        public void Sprite(Texture? tex, in Matrix4x4 world, Color tint) { }
        public void Shadow(Vector3 ground, float radius, float strength) { }
        public void UiRect(RectF r, Color color, float cornerRadius = 0) { }
        public void UiImage(Texture tex, RectF dst, RectF uv, Color tint, float rotDeg = 0) { }
        public void UiText(string text, RectF box, float size, Color color, TextAlign align, bool outline, bool bold = false) { }
        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
        public void PushClip(RectF r) { }
        public void PopClip() { }
    }
}
