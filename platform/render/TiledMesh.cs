using System.Numerics;

namespace Platform;

/// <summary>Copies of built-in meshes whose UVs are laid on in world units, so a repeating picture has the same
/// size on a long slab as on a short one and runs on from one piece to the next.</summary>
public static class TiledMesh
{
    // One copy per size and phase: a level has a few dozen pieces, and all levels together stay bounded.
    static readonly Dictionary<(string mesh, Vector3 scale, Vector3 phase, float tile), Mesh> made = new();

    /// <summary>The mesh with each vertex's UV taken from its scaled position (plus <paramref name="offset"/>, the
    /// piece's place in the world) on the plane its face looks along: x and z on tops and bottoms, z and y on
    /// faces to the sides, x and y on faces to the front and back; one repeat every <paramref name="tile"/> units.
    /// Vertices on a crease between two such planes are doubled.</summary>
    public static Mesh Make(Mesh mesh, Vector3 scale, Vector3 offset, float tile)
    {
        if (tile <= 0) throw new ArgumentOutOfRangeException(nameof(tile));
        // A whole repeat changes nothing, so only the phase within one tells copies apart.
        var phase = Round(new Vector3(Wrap(offset.X, tile), Wrap(offset.Y, tile), Wrap(offset.Z, tile)));
        var key = (mesh.name, Round(scale), phase, tile);
        lock (made)
        {
            if (made.TryGetValue(key, out var m)) return m;
            // Each triangle is laid on the plane its face looks along after scaling (a long low ramp's slope faces
            // up, not forward); a vertex whose triangles disagree (on a rounded edge) is split.
            var pos = new List<Vector3>(mesh.positions);
            var nrm = new List<Vector3>(mesh.normals);
            var uv = new List<Vector2>(new Vector2[pos.Count]);
            var axisOf = new int[pos.Count];
            Array.Fill(axisOf, -1);
            var copies = new Dictionary<(int vertex, int axis), int>();
            var idx = new ushort[mesh.indices.Length];
            for (int i = 0; i < idx.Length; i += 3)
            {
                int axis = FaceAxis(mesh, i, scale);
                for (int k = 0; k < 3; k++)
                {
                    int v = mesh.indices[i + k];
                    if (axisOf[v] == -1) { axisOf[v] = axis; uv[v] = Project(mesh.positions[v] * scale + phase, axis) / tile; }
                    else if (axisOf[v] != axis && !copies.TryGetValue((v, axis), out v))
                    {
                        int src = mesh.indices[i + k];
                        copies[(src, axis)] = v = pos.Count;
                        pos.Add(mesh.positions[src]); nrm.Add(mesh.normals[src]);
                        uv.Add(Project(mesh.positions[src] * scale + phase, axis) / tile);
                    }
                    idx[i + k] = (ushort)v;
                }
            }
            if (pos.Count > ushort.MaxValue) throw new ArgumentException($"mesh {mesh.name}: too many vertices to tile");
            return made[key] = new Mesh($"{mesh.name}#tiled{made.Count}", pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx);
        }
    }

    /// <summary>0, 1 or 2: the axis the triangle at <paramref name="i"/> faces most along once scaled.</summary>
    public static int FaceAxis(Mesh mesh, int i, Vector3 scale)
    {
        Vector3 a = mesh.positions[mesh.indices[i]] * scale, b = mesh.positions[mesh.indices[i + 1]] * scale, c = mesh.positions[mesh.indices[i + 2]] * scale;
        var n = Vector3.Abs(Vector3.Cross(b - a, c - a));
        return n.Y >= n.X && n.Y >= n.Z ? 1 : n.X >= n.Z ? 0 : 2;
    }

    // Tops and bottoms take x and z, faces to the sides z and y, faces to the front and back x and y.
    static Vector2 Project(Vector3 p, int axis) => axis == 1 ? new(p.X, p.Z) : axis == 0 ? new(p.Z, -p.Y) : new(p.X, -p.Y);

    static float Wrap(float v, float tile) => v - MathF.Floor(v / tile) * tile;

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
