using System.Numerics;

namespace Platform;

/// <summary>Navigation data that cannot be used; the message names the polygon or edge at fault.</summary>
public sealed class NavMeshException : Exception
{
    public NavMeshException(string message) : base(message) { }
}

/// <summary>
/// The walkable ground as convex polygons over shared vertices, with each polygon's neighbour across every edge.
/// Built once from data and checked on the way: a polygon with no area or a dent, an index out of range, an edge
/// claimed by three polygons, or two polygons that touch along an edge without sharing its vertices (a crack an
/// agent could never cross) is refused. Heights come from each polygon's own plane, so ramps work; the walking
/// itself is judged in the ground plane (x, z).
/// </summary>
public sealed class NavMesh
{
    /// <summary>Polygons smaller than this (square units, seen from above) are slivers, not ground.</summary>
    public const float MinArea = 1e-4f;
    /// <summary>How far a point may stray from a line or an edge and still count as on it (units).</summary>
    public const float Tolerance = 1e-3f;

    public readonly Vector3[] vertices;
    /// <summary>Vertex indices of each polygon, counter-clockwise seen from above (x right, z up); reversed on build when given the other way.</summary>
    public readonly int[][] polygons;
    /// <summary>Neighbour across edge k (from vertex k to k+1) of each polygon, or -1 where the ground ends.</summary>
    public readonly int[][] neighbours;
    public readonly Vector3[] centres;
    public readonly Vector3 min, max;
    // y = c.Y - (n.X (x - c.X) + n.Z (z - c.Z)) / n.Y over each polygon's plane (Newell normal n through centre c).
    readonly Vector3[] normals;
    readonly PolygonGrid grid;

    public int polygonCount => polygons.Length;

    NavMesh(Vector3[] vertices, int[][] polygons, int[][] neighbours)
    {
        this.vertices = vertices;
        this.polygons = polygons;
        this.neighbours = neighbours;
        centres = new Vector3[polygons.Length];
        normals = new Vector3[polygons.Length];
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int p = 0; p < polygons.Length; p++)
        {
            var poly = polygons[p];
            var c = Vector3.Zero;
            var n = Vector3.Zero;
            for (int i = 0; i < poly.Length; i++)
            {
                Vector3 a = vertices[poly[i]], b = vertices[poly[(i + 1) % poly.Length]];
                c += a;
                // Newell's method, with the sign chosen so a counter-clockwise polygon in (x, z) points up.
                n += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.X - b.X) * (a.Z + b.Z), (a.X - b.X) * (a.Y + b.Y));
                min = Vector3.Min(min, a);
                max = Vector3.Max(max, a);
            }
            centres[p] = c / poly.Length;
            normals[p] = n.Y < 0 ? -n : n;
        }
        grid = new PolygonGrid(this);
    }

    /// <summary>Builds and checks a mesh; throws <see cref="NavMeshException"/> naming what is wrong.</summary>
    public static NavMesh Build(IReadOnlyList<Vector3> vertices, IReadOnlyList<IReadOnlyList<int>> polygons)
    {
        if (vertices == null || vertices.Count == 0) throw new NavMeshException("no vertices");
        if (polygons == null || polygons.Count == 0) throw new NavMeshException("no polygons");
        var verts = new Vector3[vertices.Count];
        for (int i = 0; i < verts.Length; i++)
        {
            var v = vertices[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new NavMeshException($"vertex {i} is not a finite point");
            verts[i] = v;
        }
        var polys = new int[polygons.Count][];
        for (int p = 0; p < polys.Length; p++) polys[p] = CheckedPolygon(p, polygons[p], verts);
        var neighbours = Link(polys);
        FindCracks(polys, neighbours, verts);
        return new NavMesh(verts, polys, neighbours);
    }

    /// <summary>A polygon's indices in counter-clockwise order, or the reason it is no polygon.</summary>
    static int[] CheckedPolygon(int p, IReadOnlyList<int> given, Vector3[] verts)
    {
        if (given == null || given.Count < 3) throw new NavMeshException($"polygon {p} is degenerate: it has {given?.Count ?? 0} vertices, at least 3 are needed");
        var poly = new int[given.Count];
        for (int i = 0; i < poly.Length; i++)
        {
            int v = given[i];
            if (v < 0 || v >= verts.Length) throw new NavMeshException($"polygon {p} names vertex {v}, and there are {verts.Length}");
            for (int k = 0; k < i; k++)
                if (poly[k] == v) throw new NavMeshException($"polygon {p} is degenerate: it names vertex {v} twice");
            poly[i] = v;
        }
        float area = SignedArea(poly, verts);
        if (MathF.Abs(area) < MinArea) throw new NavMeshException($"polygon {p} is degenerate: it has no area seen from above");
        if (area < 0) Array.Reverse(poly);
        for (int i = 0; i < poly.Length; i++)
        {
            Vector3 a = verts[poly[i]], b = verts[poly[(i + 1) % poly.Length]], c = verts[poly[(i + 2) % poly.Length]];
            // Straight runs (a vertex on the edge between its neighbours) are allowed: they are how a big polygon meets two small ones.
            if (Geometry2D.Cross(a, b, c) < -Tolerance * Geometry2D.Distance(a, b) * Geometry2D.Distance(b, c) - 1e-9f)
                throw new NavMeshException($"polygon {p} is not convex at vertex {poly[(i + 1) % poly.Length]}");
        }
        return poly;
    }

    static float SignedArea(int[] poly, Vector3[] verts)
    {
        float a = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector3 u = verts[poly[i]], w = verts[poly[(i + 1) % poly.Length]];
            a += u.X * w.Z - w.X * u.Z;
        }
        return a / 2;
    }

    /// <summary>Neighbours across shared edges. With every polygon wound one way, two polygons on one edge run along it
    /// in opposite directions; a third would repeat one of the directions, so the same check refuses it.</summary>
    static int[][] Link(int[][] polys)
    {
        var owners = new Dictionary<(int, int), (int poly, int edge)>();
        var neighbours = new int[polys.Length][];
        for (int p = 0; p < polys.Length; p++)
        {
            var poly = polys[p];
            neighbours[p] = new int[poly.Length];
            Array.Fill(neighbours[p], -1);
            for (int k = 0; k < poly.Length; k++)
            {
                int a = poly[k], b = poly[(k + 1) % poly.Length];
                if (owners.TryGetValue((a, b), out var same))
                    throw new NavMeshException($"polygons {same.poly} and {p} overlap: both lie on the same side of edge {a}-{b}");
                if (owners.TryGetValue((b, a), out var other))
                {
                    neighbours[p][k] = other.poly;
                    neighbours[other.poly][other.edge] = p;
                }
                owners[(a, b)] = (p, k);
            }
        }
        return neighbours;
    }

    /// <summary>
    /// Open edges: two polygons that meet along a stretch of edge without sharing both its vertices (a T-junction,
    /// or a copy of a vertex). The agent sees a wall there, so the mesh would fall apart where it looks joined.
    /// Edges of the outline are swept in order of x, so the check stays near linear.
    /// </summary>
    static void FindCracks(int[][] polys, int[][] neighbours, Vector3[] verts)
    {
        var open = new List<(int poly, int edge, float minX, float maxX)>();
        for (int p = 0; p < polys.Length; p++)
            for (int k = 0; k < polys[p].Length; k++)
                if (neighbours[p][k] < 0)
                {
                    Vector3 a = verts[polys[p][k]], b = verts[polys[p][(k + 1) % polys[p].Length]];
                    open.Add((p, k, MathF.Min(a.X, b.X), MathF.Max(a.X, b.X)));
                }
        open.Sort((x, y) => x.minX.CompareTo(y.minX));
        for (int i = 0; i < open.Count; i++)
        {
            var e = open[i];
            Vector3 a = verts[polys[e.poly][e.edge]], b = verts[polys[e.poly][(e.edge + 1) % polys[e.poly].Length]];
            for (int j = i + 1; j < open.Count && open[j].minX <= e.maxX + Tolerance; j++)
            {
                var f = open[j];
                if (f.poly == e.poly) continue;
                Vector3 c = verts[polys[f.poly][f.edge]], d = verts[polys[f.poly][(f.edge + 1) % polys[f.poly].Length]];
                if (Geometry2D.OverlapAlong(a, b, c, d) > Tolerance)
                    throw new NavMeshException($"open edge: polygon {e.poly} (edge {polys[e.poly][e.edge]}-{polys[e.poly][(e.edge + 1) % polys[e.poly].Length]}) " +
                        $"and polygon {f.poly} (edge {polys[f.poly][f.edge]}-{polys[f.poly][(f.edge + 1) % polys[f.poly].Length]}) meet without sharing their vertices");
            }
        }
    }

    // ---- geometry of one polygon ----

    public Vector3 Vertex(int poly, int k) { var p = polygons[poly]; return vertices[p[(k % p.Length + p.Length) % p.Length]]; }

    /// <summary>The height of polygon <paramref name="poly"/>'s plane above (x, z).</summary>
    public float HeightAt(int poly, float x, float z)
    {
        var n = normals[poly];
        var c = centres[poly];
        return c.Y - (n.X * (x - c.X) + n.Z * (z - c.Z)) / n.Y;
    }

    /// <summary>True when (x, z) lies inside the polygon seen from above, its edges included.</summary>
    public bool Contains(int poly, Vector3 p)
    {
        var idx = polygons[poly];
        for (int i = 0; i < idx.Length; i++)
            if (Geometry2D.Cross(vertices[idx[i]], vertices[idx[(i + 1) % idx.Length]], p) < -Tolerance * Geometry2D.Distance(vertices[idx[i]], vertices[idx[(i + 1) % idx.Length]]))
                return false;
        return true;
    }

    /// <summary>The point of the polygon nearest to p seen from above, at the polygon's height.</summary>
    public Vector3 ClosestPoint(int poly, Vector3 p)
    {
        if (Contains(poly, p)) return new Vector3(p.X, HeightAt(poly, p.X, p.Z), p.Z);
        var idx = polygons[poly];
        float best = float.MaxValue;
        Vector3 at = centres[poly];
        for (int i = 0; i < idx.Length; i++)
        {
            Vector3 a = vertices[idx[i]], b = vertices[idx[(i + 1) % idx.Length]];
            float d = Geometry2D.SegmentDistanceSq(p, a, b, out float t);
            if (d < best) { best = d; at = Vector3.Lerp(a, b, t); }
        }
        return new Vector3(at.X, HeightAt(poly, at.X, at.Z), at.Z);
    }

    /// <summary>The polygon nearest to a point and the nearest point on it (distance in 3D, so levels apart stay apart); -1 for none.</summary>
    public int Nearest(Vector3 p, out Vector3 nearest) => grid.Nearest(p, out nearest);

    /// <summary>Polygons whose bounds seen from above overlap a box around (x, z); the list is cleared first.</summary>
    public void Overlapping(Vector3 centre, float half, List<int> into) => grid.Query(centre, half, into);

    /// <summary>Polygons that can be reached from <paramref name="poly"/> by walking, it included: an island of the mesh.</summary>
    public HashSet<int> Island(int poly)
    {
        var seen = new HashSet<int> { poly };
        var todo = new Stack<int>();
        todo.Push(poly);
        while (todo.Count > 0)
            foreach (int n in neighbours[todo.Pop()])
                if (n >= 0 && seen.Add(n)) todo.Push(n);
        return seen;
    }

    /// <summary>Polygons bucketed by their bounds seen from above, for nearest-point queries.</summary>
    sealed class PolygonGrid
    {
        readonly NavMesh mesh;
        readonly float cell;
        readonly int cols, rows;
        readonly List<int>[] cells;
        readonly Vector2[] lo, hi;
        readonly int[] stamp;
        int query;
        readonly List<int> scratch = new();

        public PolygonGrid(NavMesh m)
        {
            mesh = m;
            int n = m.polygons.Length;
            lo = new Vector2[n];
            hi = new Vector2[n];
            stamp = new int[n];
            float sizes = 0;
            for (int p = 0; p < n; p++)
            {
                var l = new Vector2(float.MaxValue); var h = new Vector2(float.MinValue);
                foreach (int v in m.polygons[p]) { var q = new Vector2(m.vertices[v].X, m.vertices[v].Z); l = Vector2.Min(l, q); h = Vector2.Max(h, q); }
                lo[p] = l; hi[p] = h;
                sizes += MathF.Max(h.X - l.X, h.Y - l.Y);
            }
            // About one polygon a cell; a cap keeps a mesh of tiny polygons over a wide area from a huge grid.
            float width = m.max.X - m.min.X, depth = m.max.Z - m.min.Z;
            cell = MathF.Max(sizes / n, MathF.Max(width, depth) / 256f);
            cell = MathF.Max(cell, 1e-3f);
            cols = Math.Max(1, (int)MathF.Ceiling(width / cell));
            rows = Math.Max(1, (int)MathF.Ceiling(depth / cell));
            cells = new List<int>[cols * rows];
            for (int p = 0; p < n; p++)
            {
                Cell(lo[p], out int x0, out int z0);
                Cell(hi[p], out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                        (cells[z * cols + x] ??= new List<int>()).Add(p);
            }
        }

        void Cell(Vector2 q, out int x, out int z)
        {
            x = Math.Clamp((int)MathF.Floor((q.X - mesh.min.X) / cell), 0, cols - 1);
            z = Math.Clamp((int)MathF.Floor((q.Y - mesh.min.Z) / cell), 0, rows - 1);
        }

        public void Query(Vector3 c, float half, List<int> into)
        {
            into.Clear();
            query++;
            var l = new Vector2(c.X - half, c.Z - half);
            var h = new Vector2(c.X + half, c.Z + half);
            Cell(l, out int x0, out int z0);
            Cell(h, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    var list = cells[z * cols + x];
                    if (list == null) continue;
                    foreach (int p in list)
                    {
                        if (stamp[p] == query) continue;
                        stamp[p] = query;
                        if (hi[p].X < l.X || lo[p].X > h.X || hi[p].Y < l.Y || lo[p].Y > h.Y) continue;
                        into.Add(p);
                    }
                }
        }

        /// <summary>Searches a growing box: a polygon nearer than the best found so far overlaps the box once the box is that wide.</summary>
        public int Nearest(Vector3 p, out Vector3 nearest)
        {
            nearest = p;
            int best = -1;
            float bestD = float.MaxValue;
            // Once the box reaches the far corner of the bounds it holds every polygon.
            float reach = MathF.Max(MathF.Max(MathF.Abs(p.X - mesh.min.X), MathF.Abs(p.X - mesh.max.X)),
                MathF.Max(MathF.Abs(p.Z - mesh.min.Z), MathF.Abs(p.Z - mesh.max.Z)));
            for (float half = cell; ; half *= 2)
            {
                Query(p, half, scratch);
                foreach (int poly in scratch)
                {
                    var q = mesh.ClosestPoint(poly, p);
                    float d = Vector3.DistanceSquared(q, p);
                    if (d < bestD) { bestD = d; best = poly; nearest = q; }
                }
                if ((best >= 0 && MathF.Sqrt(bestD) <= half) || half >= reach) return best;
            }
        }
    }
}

/// <summary>Plane geometry seen from above: x and z of 3D points, y ignored.</summary>
public static class Geometry2D
{
    /// <summary>Twice the signed area of (o, a, b): positive when b lies left of o→a (counter-clockwise, x right, z up).</summary>
    public static float Cross(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);

    public static float Distance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static float DistanceSq(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>Squared distance from p to segment a-b, and the fraction t of the nearest point along it.</summary>
    public static float SegmentDistanceSq(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len = dx * dx + dz * dz;
        t = len > 0 ? Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / len, 0, 1) : 0;
        float x = a.X + t * dx - p.X, z = a.Z + t * dz - p.Z;
        return x * x + z * z;
    }

    /// <summary>Length two segments share when they lie on one line (within <see cref="NavMesh.Tolerance"/>), else 0.</summary>
    public static float OverlapAlong(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        float len = Distance(a, b);
        if (len <= 0) return 0;
        float tol = NavMesh.Tolerance * len;
        if (MathF.Abs(Cross(a, b, c)) > tol || MathF.Abs(Cross(a, b, d)) > tol) return 0;
        // Positions of c and d along a→b, in units.
        float ux = (b.X - a.X) / len, uz = (b.Z - a.Z) / len;
        float sc = (c.X - a.X) * ux + (c.Z - a.Z) * uz, sd = (d.X - a.X) * ux + (d.Z - a.Z) * uz;
        float lo = MathF.Max(0, MathF.Min(sc, sd)), hi = MathF.Min(len, MathF.Max(sc, sd));
        return MathF.Max(0, hi - lo);
    }
}
