using System.Globalization;
using System.Numerics;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Small navigation meshes, seen from above (x right, z up), all at height 0.</summary>
public static class NavFixtures
{
    static NavMesh Build((float x, float z)[] v, params int[][] polys) =>
        NavMesh.Build(v.Select(p => new Vector3(p.x, 0, p.z)).ToList(), polys.Select(p => (IReadOnlyList<int>)p).ToList());

    /// <summary>A 6 x 6 room split by a wall at x 2.8..3.2 from z 1 to z 5, with gaps at both ends.</summary>
    public static NavMesh Wall() => Build(new[]
        {
            (0f, 0f), (2.8f, 0f), (2.8f, 1f), (2.8f, 5f), (2.8f, 6f), (0f, 6f),
            (3.2f, 0f), (3.2f, 1f), (3.2f, 5f), (3.2f, 6f), (6f, 0f), (6f, 6f),
        },
        new[] { 0, 1, 2, 3, 4, 5 }, new[] { 1, 6, 7, 2 }, new[] { 3, 8, 9, 4 }, new[] { 6, 10, 11, 9, 8, 7 });

    /// <summary>Two 4 x 4 rooms (x 0..4 and 4.2..8) joined by a doorway at z 1.5..2.5 through the wall between them.</summary>
    public static NavMesh Doorway() => Build(new[]
        {
            (0f, 0f), (4f, 0f), (4f, 1.5f), (4f, 2.5f), (4f, 4f), (0f, 4f),
            (4.2f, 1.5f), (4.2f, 2.5f), (4.2f, 0f), (8f, 0f), (8f, 4f), (4.2f, 4f),
        },
        new[] { 0, 1, 2, 3, 4, 5 }, new[] { 2, 6, 7, 3 }, new[] { 8, 9, 10, 11, 7, 6 });

    /// <summary>Two 2 x 2 squares with a gap between them: x 0..2 (two triangles) and x 4..6.</summary>
    public static NavMesh Islands() => Build(new[] { (0f, 0f), (2f, 0f), (2f, 2f), (0f, 2f), (4f, 0f), (6f, 0f), (6f, 2f), (4f, 2f) },
        new[] { 0, 1, 2 }, new[] { 0, 2, 3 }, new[] { 4, 5, 6, 7 });

    /// <summary>A grid of unit squares, less the cells <paramref name="hole"/> takes out.</summary>
    public static NavMesh Grid(int cols, int rows, Func<int, int, bool> hole = null)
    {
        var v = new List<Vector3>();
        for (int z = 0; z <= rows; z++)
            for (int x = 0; x <= cols; x++) v.Add(new Vector3(x, 0, z));
        var polys = new List<IReadOnlyList<int>>();
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
            {
                if (hole != null && hole(x, z)) continue;
                int a = z * (cols + 1) + x;
                polys.Add(new[] { a, a + 1, a + cols + 2, a + cols + 1 });
            }
        return NavMesh.Build(v, polys);
    }

    public static NavMesh ByName(string name) => name switch
    {
        "wall" => Wall(),
        "door" => Doorway(),
        "islands" => Islands(),
        "grid" => Grid(10, 10),
        // A block of cells x 3..6, z 0..7 taken out: a wall from the bottom edge up to z 8.
        "grid with a wall" => Grid(10, 10, (x, z) => x >= 3 && x < 7 && z < 8),
        _ => throw new ArgumentException(name),
    };

    public static Vector3 P(float x, float z) => new(x, 0, z);

    /// <summary>"2.8,5 3.2,5" as points.</summary>
    public static List<Vector3> Points(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(p => p.Split(','))
        .Select(p => P(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
}

/// <summary>Paths over small meshes: the corridor A* finds and the corners string pulling leaves.</summary>
public class NavPathTests
{
    [Theory]
    // mesh, start, end, the corners of the straight path (it ends at the end point)
    [InlineData("wall", 1, 4, 5, 4, "2.8,5 3.2,5 5,4")]          // round the nearer end of the wall, over the top
    [InlineData("wall", 1, 2, 5, 2, "2.8,1 3.2,1 5,2")]          // and under it from lower down
    [InlineData("wall", 5, 4, 1, 4, "3.2,5 2.8,5 1,4")]          // the same way back
    [InlineData("wall", 1, 5.5f, 5, 5.5f, "5,5.5")]              // through the gap in one line
    [InlineData("door", 1, 3.5f, 7, 3.5f, "4,2.5 4.2,2.5 7,3.5")] // down through the doorway's top corners
    [InlineData("door", 1, 1, 7, 1, "4,1.5 4.2,1.5 7,1")]        // up through its bottom corners
    [InlineData("door", 2, 3, 6, 1, "6,1")]                      // straight through the doorway
    [InlineData("door", 1, 1, 3, 3, "3,3")]                      // within one polygon
    [InlineData("grid", 0.5f, 0.3f, 9.5f, 9.6f, "9.5,9.6")]      // a diagonal across 19 polygons, clear of their corners
    [InlineData("grid with a wall", 1, 1, 9, 1, "3,8 7,8 9,1")]  // round a wall made of missing cells
    public void A_path_bends_only_at_the_corners_it_must_pass(string mesh, float sx, float sz, float ex, float ez, string corners)
    {
        var m = NavFixtures.ByName(mesh);
        var q = new NavQuery(m);
        var start = NavFixtures.P(sx, sz);
        var end = NavFixtures.P(ex, ez);
        var corridor = new List<int>();
        var got = new List<Vector3>();
        var status = q.FindStraightPath(m.Nearest(start, out _), start, m.Nearest(end, out _), end, corridor, got);

        Assert.Equal(NavPathStatus.Complete, status);
        var want = NavFixtures.Points(corners);
        Assert.True(want.Count == got.Count, $"corners {string.Join(" ", got)}");
        for (int i = 0; i < want.Count; i++)
            Assert.True(Vector3.Distance(want[i], got[i]) < 1e-4f, $"corner {i}: {got[i]}, wanted {want[i]}");
        // Each step of the corridor crosses into a neighbour.
        for (int i = 0; i + 1 < corridor.Count; i++) Assert.True(q.Portal(corridor[i], corridor[i + 1], out _, out _));
    }

    [Fact]
    public void Islands_have_no_path_between_them_and_the_search_stops_at_the_nearest_shore()
    {
        var m = NavFixtures.Islands();
        var q = new NavQuery(m);
        Vector3 start = NavFixtures.P(0.5f, 1), end = NavFixtures.P(5, 1);
        int from = m.Nearest(start, out _), to = m.Nearest(end, out _);
        var corridor = new List<int>();
        var corners = new List<Vector3>();

        Assert.Equal(NavPathStatus.Partial, q.FindStraightPath(from, start, to, end, corridor, corners));
        var island = m.Island(from);
        Assert.DoesNotContain(to, island);
        Assert.All(corridor, p => Assert.Contains(p, island));
        Assert.True(Vector3.Distance(NavFixtures.P(2, 1), corners[^1]) < 1e-4f, $"ends at {corners[^1]}");
        // A search with no start is no path at all.
        Assert.Equal(NavPathStatus.Invalid, q.FindPath(-1, start, to, end, corridor));
    }

    [Theory]
    // mesh, a point off the mesh (x, y, z), the mesh point nearest to it
    [InlineData("door", 10, 0, 2, 8, 2)]        // beyond the far wall
    [InlineData("door", -1, 0, -1, 0, 0)]       // off a corner
    [InlineData("door", 4.05f, 0, 3.5f, 4, 3.5f)] // inside the wall between the rooms
    [InlineData("door", 1, 3, 1, 1, 1)]         // above the floor (a click on top of something)
    [InlineData("wall", 3.15f, 0, 3, 3.2f, 3)]  // inside the wall, nearer its right face
    [InlineData("islands", 3.2f, 0, 1, 4, 1)]   // between the islands, nearer the second
    public void A_point_off_the_mesh_maps_to_the_nearest_point_on_it(string mesh, float x, float y, float z, float nx, float nz)
    {
        var m = NavFixtures.ByName(mesh);
        int poly = m.Nearest(new Vector3(x, y, z), out var at);
        Assert.True(poly >= 0);
        Assert.True(Vector3.Distance(NavFixtures.P(nx, nz), at) < 1e-4f, $"nearest {at}");
        Assert.True(m.Contains(poly, at));
    }
}

/// <summary>Meshes that cannot be walked are refused with the fault named; sound ones are taken in any winding.</summary>
public class NavMeshCheckTests
{
    static NavMesh Build((float x, float z)[] v, params int[][] polys) =>
        NavMesh.Build(v.Select(p => new Vector3(p.x, 0, p.z)).ToList(), polys.Select(p => (IReadOnlyList<int>)p).ToList());

    static readonly (float, float)[] square = { (0, 0), (1, 0), (1, 1), (0, 1) };

    public static IEnumerable<object[]> Broken()
    {
        yield return new object[] { "three points on a line", (Action)(() => Build(new[] { (0f, 0f), (1f, 0f), (2f, 0f) }, new[] { 0, 1, 2 })), "polygon 0 is degenerate" };
        yield return new object[] { "two vertices", (Action)(() => Build(square, new[] { 0, 1 })), "polygon 0 is degenerate" };
        yield return new object[] { "a vertex named twice", (Action)(() => Build(square, new[] { 0, 1, 2, 1 })), "names vertex 1 twice" };
        yield return new object[] { "a dent", (Action)(() => Build(new[] { (0f, 0f), (2f, 0f), (2f, 2f), (1f, 0.5f), (0f, 2f) }, new[] { 0, 1, 2, 3, 4 })), "polygon 0 is not convex at vertex 3" };
        yield return new object[] { "an index past the end", (Action)(() => Build(square, new[] { 0, 1, 9 })), "polygon 0 names vertex 9" };
        yield return new object[] { "a point at infinity", (Action)(() => Build(new[] { (0f, 0f), (1f, 0f), (float.PositiveInfinity, 1f) }, new[] { 0, 1, 2 })), "vertex 2 is not a finite point" };
        // A big square beside two small ones that meet in the middle of its side: the big one lacks that vertex.
        yield return new object[] { "a T-junction", (Action)(() => Build(new[] { (0f, 0f), (1f, 0f), (1f, 2f), (0f, 2f), (2f, 0f), (2f, 1f), (1f, 1f), (2f, 2f) },
            new[] { 0, 1, 2, 3 }, new[] { 1, 4, 5, 6 }, new[] { 6, 5, 7, 2 })), "open edge|polygon 0 (edge 1-2)" };
        // Two squares side by side on copies of the same two points.
        yield return new object[] { "copied vertices", (Action)(() => Build(new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f), (1f, 0f), (2f, 0f), (2f, 1f), (1f, 1f) },
            new[] { 0, 1, 2, 3 }, new[] { 4, 5, 6, 7 })), "open edge" };
        yield return new object[] { "three polygons on one edge", (Action)(() => Build(new[] { (0f, 0f), (1f, 0f), (0.5f, 1f), (0.5f, -1f), (0.6f, -2f) },
            new[] { 0, 1, 2 }, new[] { 1, 0, 3 }, new[] { 1, 0, 4 })), "polygons 1 and 2 overlap" };
        yield return new object[] { "two polygons on one side of an edge", (Action)(() => Build(new[] { (0f, 0f), (1f, 0f), (0.5f, 1f), (0.5f, 2f) },
            new[] { 0, 1, 2 }, new[] { 0, 1, 3 })), "overlap" };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_mesh_is_refused_with_the_fault_named(string what, Action build, string message)
    {
        var e = Assert.Throws<NavMeshException>(build);
        foreach (var part in message.Split('|')) Assert.True(e.Message.Contains(part), $"{what}: \"{e.Message}\"");
    }

    [Fact]
    public void Polygons_given_clockwise_are_turned_round_and_walk_the_same()
    {
        var m = Build(new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f), (2f, 0f), (2f, 1f) }, new[] { 3, 2, 1, 0 }, new[] { 1, 4, 5, 2 });
        Assert.Equal(new[] { -1, 1, -1, -1 }.OrderBy(x => x), m.neighbours[0].OrderBy(x => x));
        var q = new NavQuery(m);
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, q.FindStraightPath(0, NavFixtures.P(0.2f, 0.5f), 1, NavFixtures.P(1.8f, 0.5f), new List<int>(), corners));
        Assert.Single(corners);
    }
}

/// <summary>The agent walking a mesh in the real engine loop, one frame at a time.</summary>
public class NavAgentTests
{
    sealed class Walk : IDisposable
    {
        public readonly Game game = new(boot: false);
        public readonly NavMeshAgent agent;
        public readonly NavMesh mesh;

        public Walk(NavMesh m, Vector3 at, float yaw = 0, Action<NavMeshAgent> setup = null)
        {
            mesh = m;
            var ground = new GameObject("ground");
            var surface = ground.AddComponent<NavMeshSurface>();
            surface.vertices = m.vertices.ToList();
            surface.polygons = m.polygons.Select(p => p.ToList()).ToList();
            var walker = new GameObject("walker");
            walker.transform.localPosition = at;
            walker.transform.localRotation = Transform.FromEuler(new Vector3(0, yaw, 0));
            agent = walker.AddComponent<NavMeshAgent>();
            agent.surface = surface;
            setup?.Invoke(agent);
            game.engine.world.Add(ground);
            game.engine.world.Add(walker);
            game.Step();
        }

        /// <summary>Steps until it stops or the time runs out; calls <paramref name="each"/> after every frame.</summary>
        public float WalkUntilStopped(float most, Action each = null)
        {
            float t = 0;
            do { game.Step(); t += game.host.frameTime; each?.Invoke(); }
            while (agent.hasPath && t < most);
            return t;
        }

        public void Dispose() => game.Dispose();
    }

    [Fact]
    public void It_keeps_to_the_mesh_round_a_wall_and_stops_on_its_destination()
    {
        using var w = new Walk(NavFixtures.Wall(), NavFixtures.P(1, 4), setup: a => { a.speed = 3; a.baseOffset = 0.25f; });
        Assert.True(w.agent.SetDestination(NavFixtures.P(5, 4)));
        float highest = 0;
        w.WalkUntilStopped(10, () =>
        {
            var p = w.agent.position;
            w.mesh.Nearest(p, out var on);
            Assert.True(Geometry2D.Distance(p, on) < 2e-3f, $"off the mesh at {p}");
            Assert.False(p.X > 2.8f + 2e-3f && p.X < 3.2f - 2e-3f && p.Z < 5 - 2e-3f, $"inside the wall at {p}");
            Assert.Equal(p.Y + 0.25f, w.agent.transform.position.Y, 4);
            highest = MathF.Max(highest, p.Z);
        });
        Assert.False(w.agent.hasPath);
        Assert.True(Vector3.Distance(NavFixtures.P(5, 4), w.agent.position) < 1e-3f, $"stopped at {w.agent.position}");
        Assert.Equal(Vector3.Zero, w.agent.velocity);
        Assert.True(highest >= 4.99f, "it should have gone over the top of the wall");
    }

    [Theory]
    // what is looked at, agent settings (speed, acceleration, angular speed, stopping distance), the figure wanted
    [InlineData("speed on a straight", 2, 50, 720, 0, 2)]            // top speed reached and held
    [InlineData("speed after 0.25 s", 4, 4, 720, 0, 1)]             // 4 units/s² from rest
    [InlineData("speed while turning round", 2, 50, 180, 0, 0)]     // facing away, it turns on the spot first
    [InlineData("gap left by the stopping distance", 2, 50, 720, 1.5f, 1.5f)]
    public void Speed_acceleration_turning_and_stopping_distance_shape_the_walk(string what, float speed, float accel, float turn, float stop, float wanted)
    {
        // A 20 x 2 strip; the agent starts at x 1 facing +x, or facing back (-x) for the turning case.
        bool turning = what.Contains("turning");
        using var w = new Walk(NavFixtures.Grid(20, 2), NavFixtures.P(1, 1), yaw: turning ? 270 : 90, setup: a =>
        {
            a.speed = speed; a.acceleration = accel; a.angularSpeed = turn; a.stoppingDistance = stop;
        });
        w.agent.SetDestination(NavFixtures.P(15, 1));
        float got;
        if (what == "speed on a straight") { w.game.Seconds(2); got = w.agent.velocity.Length(); }
        else if (what == "speed after 0.25 s") { w.game.Seconds(0.25f); got = w.agent.velocity.Length(); }
        else if (turning)
        {
            // 180 degrees a second: at 0.4 s it still faces more than a right angle away.
            w.game.Seconds(0.4f);
            got = w.agent.velocity.Length();
            Assert.True(w.agent.position.X < 1.01f, $"it walked off before turning, to {w.agent.position}");
            w.game.Seconds(1.6f);
            Assert.True(w.agent.velocity.X > 1.5f, $"turned round, it should walk on: {w.agent.velocity}");
        }
        else { w.WalkUntilStopped(15); got = 15 - w.agent.position.X; }
        Assert.True(MathF.Abs(got - wanted) < 0.03f, $"{what}: {got}, wanted {wanted}");
    }

    [Theory]
    // mesh, start, asked for (x, z), where it ends up (x, z), the path it reports
    [InlineData("door", 1, 1, 10, 2, 8, 2, NavPathStatus.Complete)]       // beyond the far wall: to the nearest point
    [InlineData("islands", 0.5f, 1, 5, 1, 2, 1, NavPathStatus.Partial)]   // on another island: to the nearest reachable point
    public void A_destination_it_cannot_stand_on_takes_it_to_the_nearest_point(string mesh, float sx, float sz, float tx, float tz, float ex, float ez, NavPathStatus status)
    {
        using var w = new Walk(NavFixtures.ByName(mesh), NavFixtures.P(sx, sz), setup: a => a.speed = 4);
        Assert.True(w.agent.SetDestination(NavFixtures.P(tx, tz)));
        Assert.Equal(status, w.agent.pathStatus);
        w.WalkUntilStopped(10);
        Assert.True(Vector3.Distance(NavFixtures.P(ex, ez), w.agent.position) < 2e-3f, $"ended at {w.agent.position}");
    }
}
