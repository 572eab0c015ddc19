using System.Numerics;

namespace Platform;

/// <summary>An indexed triangle mesh in object space. Triangles wind so that cross(b - a, c - a) points out of the surface.</summary>
public sealed class Mesh
{
    public readonly string name;
    public readonly Vector3[] positions, normals;
    public readonly Vector2[] uvs;
    public readonly ushort[] indices;
    /// <summary>Object-space bounds; blob shadows are sized and placed from them.</summary>
    public readonly Vector3 min, max;
    /// <summary>Host-side handle, uploaded on first draw.</summary>
    public object? gpu;

    public int triangleCount => indices.Length / 3;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (positions.Length > ushort.MaxValue) throw new ArgumentException($"mesh {name}: too many vertices for 16-bit indices");
        this.name = name; this.positions = positions; this.normals = normals; this.uvs = uvs; this.indices = indices;
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
    }
}

/// <summary>Collects vertices and triangles for the built-in meshes.</summary>
sealed class MeshBuilder
{
    readonly List<Vector3> pos = new(), nrm = new();
    readonly List<Vector2> uv = new();
    readonly List<ushort> idx = new();

    public int count => pos.Count;

    public int Vertex(Vector3 p, Vector3 n, Vector2 t)
    {
        pos.Add(p); nrm.Add(Vector3.Normalize(n)); uv.Add(t);
        return pos.Count - 1;
    }

    /// <summary>A triangle of existing vertices; one with two corners at the same place (a pole) is dropped.</summary>
    public void Triangle(int a, int b, int c)
    {
        if (pos[a] == pos[b] || pos[b] == pos[c] || pos[a] == pos[c]) return;
        idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
    }

    /// <summary>A flat triangle with its own vertices.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector2 ta, Vector2 tb, Vector2 tc)
    {
        var n = Vector3.Cross(b - a, c - a);
        Triangle(Vertex(a, n, ta), Vertex(b, n, tb), Vertex(c, n, tc));
    }

    static readonly Vector2[] quadUv = { new(0, 1), new(1, 1), new(1, 0), new(0, 0) };

    /// <summary>A flat face a-b-c-d, corners in order so that cross(b - a, d - a) is the outward normal.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2[]? uv = null)
    {
        uv ??= quadUv;
        var n = Vector3.Cross(b - a, d - a);
        int i = Vertex(a, n, uv[0]), j = Vertex(b, n, uv[1]), k = Vertex(c, n, uv[2]), l = Vertex(d, n, uv[3]);
        Triangle(i, j, k); Triangle(i, k, l);
    }

    /// <summary>A smooth grid over the parameter values us × vs; vertex(u, v) gives position and normal.
    /// cross(d/du, d/dv) must point out of the surface.</summary>
    public void Grid(float[] us, float[] vs, Func<float, float, (Vector3 p, Vector3 n)> vertex)
    {
        int start = pos.Count, nu = us.Length - 1, nv = vs.Length - 1;
        for (int j = 0; j <= nv; j++)
            for (int i = 0; i <= nu; i++)
            {
                var (p, n) = vertex(us[i], vs[j]);
                // In proportion to the parameters, so a picture is not squeezed into a rounded box's bends.
                Vertex(p, n, new Vector2((us[i] - us[0]) / (us[nu] - us[0]), 1 - (vs[j] - vs[0]) / (vs[nv] - vs[0])));
            }
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                int a = start + j * (nu + 1) + i, b = a + 1, c = a + nu + 2, d = a + nu + 1;
                Triangle(a, b, c); Triangle(a, c, d);
            }
    }

    public static float[] Steps(int n, float from = 0, float to = 1)
    {
        var a = new float[n + 1];
        for (int i = 0; i <= n; i++) a[i] = from + (to - from) * i / n;
        return a;
    }

    public Mesh Build(string name) => new(name, pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray());
}
