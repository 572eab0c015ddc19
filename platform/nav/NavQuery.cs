using System.Numerics;

namespace Platform;

/// <summary>How far a path reaches its goal.</summary>
public enum NavPathStatus
{
    /// <summary>It ends at the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached (another island): it ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path at all (no mesh, or no start on it).</summary>
    Invalid,
}

/// <summary>
/// Searches over one mesh: A* through polygon neighbours for a corridor of polygons, string pulling (the funnel)
/// for the straight path through it, and a walk along the surface that stops at walls. Its working arrays are kept
/// and reused (a query stamps them instead of clearing them), so a search allocates nothing once warm.
/// Main loop only: one query serves every agent on its mesh in turn.
/// </summary>
public sealed class NavQuery
{
    /// <summary>The estimate is shaded below the true distance, so it never overestimates through float error.</summary>
    const float HeuristicScale = 0.999f;

    public readonly NavMesh mesh;
    // Per polygon: cost so far, node position (where the search entered it), parent, and the search that last touched it.
    readonly float[] cost;
    readonly Vector3[] at;
    readonly int[] parent, seen, closedIn;
    // Room for the searches of a small mesh from the start, so a walk longer than any before does not grow them.
    const int Room = 64;
    readonly PriorityQueue<int, float> open = new(Room);
    readonly Queue<int> ring = new(Room);
    int search;
    /// <summary>Polygons the last A* expanded; the benchmark reads it.</summary>
    public int lastExpanded;
    readonly List<(Vector3 left, Vector3 right)> portals = new(Room);

    public NavQuery(NavMesh mesh)
    {
        this.mesh = mesh;
        int n = mesh.polygonCount;
        cost = new float[n];
        at = new Vector3[n];
        parent = new int[n];
        seen = new int[n];
        closedIn = new int[n];
    }

    /// <summary>
    /// A* from the start polygon to the end polygon; each polygon's node sits where the search crossed into it
    /// (see <see cref="EntryPoint"/>). Fills <paramref name="corridor"/> with the polygons from start to end and returns
    /// Complete, or, when the end cannot be reached, the corridor to the polygon nearest the end and Partial.
    /// </summary>
    public NavPathStatus FindPath(int startPoly, Vector3 start, int endPoly, Vector3 end, List<int> corridor)
    {
        corridor.Clear();
        if (startPoly < 0 || endPoly < 0 || startPoly >= mesh.polygonCount || endPoly >= mesh.polygonCount) return NavPathStatus.Invalid;
        search++;
        open.Clear();
        lastExpanded = 0;
        Touch(startPoly, 0, start, -1);
        open.Enqueue(startPoly, Estimate(start, end));
        int nearest = startPoly;
        float nearestLeft = Vector3.Distance(start, end);
        bool reached = false;
        while (open.TryDequeue(out int p, out float f))
        {
            if (closedIn[p] == search) continue;   // an older entry of a polygon found again cheaper
            closedIn[p] = search;
            lastExpanded++;
            if (p == endPoly) { reached = true; break; }
            float left = Vector3.Distance(at[p], end);
            if (left < nearestLeft) { nearestLeft = left; nearest = p; }
            var poly = mesh.polygons[p];
            var next = mesh.neighbours[p];
            for (int k = 0; k < poly.Length; k++)
            {
                int n = next[k];
                if (n < 0 || closedIn[n] == search) continue;
                var mid = EntryPoint(at[p], end, mesh.vertices[poly[k]], mesh.vertices[poly[(k + 1) % poly.Length]]);
                float g = cost[p] + Vector3.Distance(at[p], mid);
                // The end polygon's node is the end point itself, so its cost is the whole way there.
                if (n == endPoly) g += Vector3.Distance(mid, end);
                if (seen[n] == search && g >= cost[n]) continue;
                Touch(n, g, mid, p);
                open.Enqueue(n, g + (n == endPoly ? 0 : Estimate(mid, end)));
            }
        }
        int last = reached ? endPoly : nearest;
        for (int p = last; p >= 0; p = parent[p]) corridor.Add(p);
        corridor.Reverse();
        return reached ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    void Touch(int p, float g, Vector3 pos, int from)
    {
        seen[p] = search;
        cost[p] = g;
        at[p] = pos;
        parent[p] = from;
    }

    static float Estimate(Vector3 from, Vector3 to) => Vector3.Distance(from, to) * HeuristicScale;

    /// <summary>
    /// Where the search enters a neighbour through edge a-b: where the straight line on to the goal crosses the edge,
    /// else the end of the edge nearest that line. Edge midpoints make every staircase through a grid cost the same,
    /// and the corridor picked then need not hold the straight line; this way the one that holds it is the cheapest.
    /// </summary>
    static Vector3 EntryPoint(Vector3 from, Vector3 goal, Vector3 a, Vector3 b)
    {
        float dx = goal.X - from.X, dz = goal.Z - from.Z;
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float across = dx * ez - dz * ex;
        if (MathF.Abs(across) < 1e-9f) return (a + b) * 0.5f;
        float t = (dx * (from.Z - a.Z) - dz * (from.X - a.X)) / across;
        return Vector3.Lerp(a, b, Math.Clamp(t, 0, 1));
    }

    /// <summary>The edge of polygon a that it shares with b, as the traveller from a sees it; false if they are not neighbours.</summary>
    public bool Portal(int a, int b, out Vector3 left, out Vector3 right)
    {
        var poly = mesh.polygons[a];
        var next = mesh.neighbours[a];
        for (int k = 0; k < poly.Length; k++)
            if (next[k] == b)
            {
                // Counter-clockwise polygons keep their inside on the left of each edge, so one leaving sees it reversed.
                right = mesh.vertices[poly[k]];
                left = mesh.vertices[poly[(k + 1) % poly.Length]];
                return true;
            }
        left = right = default;
        return false;
    }

    /// <summary>
    /// The straight path from start to end through a corridor (the funnel): the corners where it must bend, ending
    /// with the end point, at most <paramref name="maxCorners"/> of them. The start is not among them.
    /// </summary>
    public void StraightPath(Vector3 start, Vector3 end, List<int> corridor, List<Vector3> corners, int maxCorners = int.MaxValue)
    {
        corners.Clear();
        portals.Clear();
        for (int i = 0; i + 1 < corridor.Count; i++)
            if (Portal(corridor[i], corridor[i + 1], out var l, out var r)) portals.Add((l, r));
        portals.Add((end, end));

        Vector3 apex = start, left = start, right = start;
        int leftAt = -1, rightAt = -1;
        for (int i = 0; i < portals.Count && corners.Count < maxCorners; i++)
        {
            var (pl, pr) = portals[i];
            // The right side moves in when the new right point lies left of it...
            if (Geometry2D.Cross(apex, right, pr) >= 0)
            {
                // ...unless it crosses over the left side: then the left point is a corner and the funnel starts again there.
                if (Same(apex, right) || Geometry2D.Cross(apex, left, pr) < 0) { right = pr; rightAt = i; }
                else
                {
                    apex = left;
                    if (!Same(apex, corners.Count > 0 ? corners[^1] : start)) corners.Add(apex);
                    right = left = apex;
                    i = leftAt;
                    rightAt = leftAt;
                    continue;
                }
            }
            if (Geometry2D.Cross(apex, left, pl) <= 0)
            {
                if (Same(apex, left) || Geometry2D.Cross(apex, right, pl) > 0) { left = pl; leftAt = i; }
                else
                {
                    apex = right;
                    if (!Same(apex, corners.Count > 0 ? corners[^1] : start)) corners.Add(apex);
                    left = right = apex;
                    i = rightAt;
                    leftAt = rightAt;
                    continue;
                }
            }
        }
        if (corners.Count < maxCorners && (corners.Count == 0 || !Same(corners[^1], end))) corners.Add(end);
    }

    static bool Same(Vector3 a, Vector3 b) => Geometry2D.DistanceSq(a, b) < 1e-10f;

    /// <summary>A path from start to end on the mesh: the corridor and its corners (ending at the end point).</summary>
    public NavPathStatus FindStraightPath(int startPoly, Vector3 start, int endPoly, Vector3 end, List<int> corridor, List<Vector3> corners)
    {
        var status = FindPath(startPoly, start, endPoly, end, corridor);
        corners.Clear();
        if (status == NavPathStatus.Invalid) return status;
        if (status == NavPathStatus.Partial) end = mesh.ClosestPoint(corridor[^1], end);
        StraightPath(start, end, corridor, corners);
        if (Shortcut(start, corridor, corners)) StraightPath(start, end, corridor, corners);
        return status;
    }

    readonly List<int> rayPolys = new(Room);

    /// <summary>
    /// A corridor from A* can hold a corner the straight line does not need (it wound through the wrong row of a
    /// grid): when the second corner can be seen from the start, the corridor's beginning is replaced by the
    /// polygons along that sight line. Returns true when the corridor changed; the corners must then be made again.
    /// </summary>
    public bool Shortcut(Vector3 start, List<int> corridor, List<Vector3> corners)
    {
        if (corners.Count < 2 || corridor.Count < 2) return false;
        if (!Raycast(corridor[0], start, corners[1], rayPolys)) return false;
        int j = corridor.IndexOf(rayPolys[^1], 1);
        if (j < 0 || SameStart(corridor, rayPolys, j)) return false;
        corridor.RemoveRange(0, j + 1);
        corridor.InsertRange(0, rayPolys);
        return true;
    }

    /// <summary>True when the sight line runs through the corridor's own first polygons: nothing to gain.</summary>
    static bool SameStart(List<int> corridor, List<int> ray, int j)
    {
        if (ray.Count != j + 1) return false;
        for (int i = 0; i <= j; i++) if (corridor[i] != ray[i]) return false;
        return true;
    }

    /// <summary>
    /// Follows the straight line from a point in <paramref name="startPoly"/> toward <paramref name="to"/> over the
    /// mesh: true when it gets there without meeting the ground's edge. <paramref name="visited"/> gets the polygons
    /// it crossed, in order. A line through a corner where a wall and an open edge meet goes on through the open one.
    /// </summary>
    public bool Raycast(int startPoly, Vector3 from, Vector3 to, List<int> visited)
    {
        visited.Clear();
        int cur = startPoly;
        float dx = to.X - from.X, dz = to.Z - from.Z;
        for (int guard = 0; guard <= mesh.polygonCount; guard++)
        {
            visited.Add(cur);
            var poly = mesh.polygons[cur];
            var next = mesh.neighbours[cur];
            float exit = float.MaxValue;
            int through = -1;
            for (int k = 0; k < poly.Length; k++)
            {
                Vector3 a = mesh.vertices[poly[k]], b = mesh.vertices[poly[(k + 1) % poly.Length]];
                float outward = (b.X - a.X) * dz - (b.Z - a.Z) * dx;
                if (outward >= 0) continue;   // the line does not leave through this edge
                float t = -Geometry2D.Cross(a, b, from) / outward;
                bool better = t < exit - 1e-6f || (t < exit + 1e-6f && through >= 0 && next[through] < 0 && next[k] >= 0);
                if (better) { exit = t; through = k; }
            }
            if (through < 0 || exit >= 1 - 1e-6f) return true;
            int n = next[through];
            if (n < 0) return false;
            cur = n;
        }
        return false;
    }

    /// <summary>
    /// Walks from start toward target over the surface and stops at the ground's edge, sliding along it: the result
    /// is the target if it can be reached in a straight line, else the point of the nearby walls nearest to it.
    /// Searches the polygons around the move only. <paramref name="visited"/> gets the polygons from the start to the
    /// one the result lies in.
    /// </summary>
    public Vector3 MoveAlongSurface(int startPoly, Vector3 start, Vector3 target, List<int> visited)
    {
        visited.Clear();
        search++;
        ring.Clear();
        Touch(startPoly, 0, start, -1);
        ring.Enqueue(startPoly);
        var middle = (start + target) * 0.5f;
        float reach = Geometry2D.Distance(start, target) * 0.5f + 0.001f;
        float reachSq = reach * reach;
        int bestPoly = startPoly;
        float bestD = float.MaxValue;
        Vector3 best = start;
        while (ring.Count > 0)
        {
            int p = ring.Dequeue();
            if (mesh.Contains(p, target)) { bestPoly = p; best = target; bestD = 0; break; }
            var poly = mesh.polygons[p];
            var next = mesh.neighbours[p];
            for (int k = 0; k < poly.Length; k++)
            {
                Vector3 a = mesh.vertices[poly[k]], b = mesh.vertices[poly[(k + 1) % poly.Length]];
                int n = next[k];
                if (n < 0)
                {
                    float d = Geometry2D.SegmentDistanceSq(target, a, b, out float t);
                    if (d < bestD) { bestD = d; best = Vector3.Lerp(a, b, t); bestPoly = p; }
                    continue;
                }
                if (seen[n] == search) continue;
                // Only neighbours the move could pass through: their shared edge comes within the circle around the move.
                if (Geometry2D.SegmentDistanceSq(middle, a, b, out _) > reachSq) continue;
                Touch(n, 0, middle, p);
                ring.Enqueue(n);
            }
        }
        for (int p = bestPoly; p >= 0; p = parent[p]) visited.Add(p);
        visited.Reverse();
        return new Vector3(best.X, mesh.HeightAt(bestPoly, best.X, best.Z), best.Z);
    }
}
