/*
 * Times path finding in two separate entry points that return process exit codes. Run builds one
 * maze, draws a fixed list of start and goal pairs on it, times each query alone, and then hands
 * the same mesh to a headless world of walking agents, whose median frame is divided by the median
 * bare search. RunWindow instead measures a rendered scene through a per-frame callback and lets a
 * frame judge decide the exit code. Fixed seeds make the maze queries and the agents' start points
 * repeat from run to run. Both entry points redirect the caller's settings to a temporary save
 * folder named after the process.
 */
using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.RaylibHost;

namespace CritterCrate.Bench;

/// <summary>Our navigation on a mesh of 2,000 polygons: path queries per second (A*, string pulling and the
/// sight-line shortcut) beside the bare A* alone, and the frame of 50 agents walking it, as a multiple of one bare
/// A* over the same graph.</summary>
public static class NavBench
{
    // A 50 x 42 grid of unit squares less ten walls of ten cells: 2,000 polygons, with long ways round.
    const int Cols = 50, Rows = 42, Walls = 10, WallLength = 10;
    /// <summary>
    /// Queries is the number of pairs that both kinds of pass share, so bare and full figures
    /// describe the same work. AgentFrames counts only timed frames, after the warm-up.
    /// </summary>
    const int Queries = 4000, Agents = 50, AgentFrames = 1200;
    const int Seed = 2024;

    public static int Run(EngineSettings settings)
    {
        var mesh = Maze();
        Console.WriteLine($"navigation mesh: {mesh.polygonCount} polygons ({Cols} x {Rows} grid less {Walls} walls of {WallLength} cells)");
        var query = new NavQuery(mesh);
        var pairs = Pairs(mesh, Queries, new Random(Seed));
        // Both lists are reused by every query, so that growing them is over after the warm-up and
        // does not weigh on the timed calls.
        var corridor = new List<int>();
        var corners = new List<Vector3>();

        // Warm-up: a second of queries, so the JIT has finished with the search before anything is timed.
        var warm = Stopwatch.StartNew();
        // The index wraps round the pairs, as a second may hold more queries than the list has.
        for (int i = 0; warm.Elapsed.TotalSeconds < 1; i++) Full(query, pairs[i % pairs.Count], corridor, corners);

        // Bare and full passes over all pairs in turn, five rounds each; the best round counts (the machine is shared).
        double[] bare = null, full = null;
        long expanded = 0, corridorPolys = 0, cornerCount = 0;
        double fullSeconds = 0;
        for (int round = 0; round < 5; round++)
        {
            var t = new double[pairs.Count];
            // Reset each round so the printed averages divide one round's totals by the pair
            // count, not five rounds' by it. They come from the last round, while the times come
            // from the best one.
            expanded = corridorPolys = 0;
            for (int i = 0; i < pairs.Count; i++)
            {
                var (pa, a, pb, z) = pairs[i];
                long t0 = Stopwatch.GetTimestamp();
                query.FindPath(pa, a, pb, z, corridor);
                // Ticks become microseconds: multiplying by the double 1e6 first keeps the
                // fraction that an integer division would drop. The counters below are read after
                // the clock, outside the measured span.
                t[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
                expanded += query.lastExpanded;
                corridorPolys += corridor.Count;
            }
            if (bare == null || Median(t) < Median(bare)) bare = t;
            t = new double[pairs.Count];
            cornerCount = 0;
            for (int i = 0; i < pairs.Count; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Full(query, pairs[i], corridor, corners);
                t[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
                cornerCount += corners.Count;
            }
            // The total is kept together with the round it belongs to, so queries per second and
            // the median describe the same pass.
            if (full == null || Median(t) < Median(full)) { full = t; fullSeconds = t.Sum() / 1e6; }
        }
        double bareMed = Median(bare), fullMed = Median(full);
        Console.WriteLine($"path queries (A* + string pulling + shortcut): {pairs.Count / fullSeconds:N0} per second; " +
            $"median {fullMed:F1} µs, p99 {P99(full):F1} µs; {cornerCount / (double)pairs.Count:F1} corners a path");
        Console.WriteLine($"bare A* (corridor only, no funnel):             median {bareMed:F1} µs, p99 {P99(bare):F1} µs; " +
            $"{expanded / (double)pairs.Count:F0} polygons expanded, corridors of {corridorPolys / (double)pairs.Count:F0}");

        var (frameMed, frameP99, repaths, allocated) = AgentFrame(settings, mesh);
        Console.WriteLine($"{Agents} agents walking, per frame: median {frameMed:F1} µs, p99 {frameP99:F1} µs " +
            $"({repaths} new destinations in {AgentFrames} frames, {allocated:F0} bytes allocated a frame)");
        // Dividing by a search timed on the same machine makes the figure less dependent on its
        // speed: a 100 µs frame over a 50 µs search prints 2.00.
        Console.WriteLine($"{Agents} agents' frame / one bare A*: {frameMed / bareMed:F2} (medians)");
        return 0;
    }

    /// <summary>
    /// Samples to collect after the first 90 frames, which are left out; the callback therefore
    /// asks to stop at frame 690.
    /// </summary>
    const int WindowFrames = 600;

    /// <summary>The garden in a window with the pet walking back and forth between the bowl and the cushion: the
    /// frame's CPU time and the swap apart, and what is drawn.</summary>
    public static int RunWindow(EngineSettings settings)
    {
        settings.saveFolder = Path.Combine(Path.GetTempPath(), "cc-petbench-" + Environment.ProcessId);
        settings.firstScene = "pet";
        var cpu = new List<double>();
        var swap = new List<double>();
        int frame = 0, calls = 0, tris = 0, meshes = 0;
        var goals = new[] { new Vector3(3, 0.2f, -6.2f), new Vector3(-2.9f, 0.05f, 5.9f) };
        int next = 0;
        var judge = new FrameJudge();
        WindowHost.unpaced = true;
        int code = WindowHost.Run(settings, (engine, ms) =>
        {
            frame++;
            judge.Frame(frame > 90);
            var pet = engine.world.Find("/world/pet")?.GetComponent<CritterCrate.Extras.Pet.ControllerPetZoo>();
            // A new walk starts only when the last path is gone, and the counter's remainder by
            // two alternates the goals. Walks begin after frame 30, so the pet is already under
            // way when sampling starts, and the printed walk count includes those early ones.
            if (pet?.agent != null && !pet.agent.hasPath && frame > 30) pet.SetDestination(goals[next++ % goals.Length]);
            if (frame > 90)
            {
                cpu.Add(ms); swap.Add(WindowHost.lastSwapMs);
                // Overwritten each frame, so the report shows the last sampled frame's counts, not
                // an average.
                calls = WindowHost.last3DDrawCalls; tris = WindowHost.last3DTriangles;
                meshes = engine.world.CountActive<MeshRenderer>();
            }
            return cpu.Count < WindowFrames;
        });
        if (code != 0) return code;
        // The host can end normally before frame 91, and percentiles of an empty list would mean
        // nothing.
        if (cpu.Count == 0) { Console.Error.WriteLine("bench: no frames measured"); return 1; }
        cpu.Sort(); swap.Sort();
        double P(List<double> l, double p) => Percentile.Of(l, p);
        Console.WriteLine($"pet garden: {meshes} mesh renderers, {calls} draw calls, {tris} triangles a frame, {next} walks");
        Console.WriteLine($"frame CPU time: median {P(cpu, 50):F3} ms, p99 {P(cpu, 99):F3} ms; swap (EndDrawing): median {P(swap, 50):F3} ms, p99 {P(swap, 99):F3} ms");
        try { Directory.Delete(settings.saveFolder, true); } catch (IOException) { }
        return judge.Report("pet garden") ? 0 : 1;
    }

    static void Full(NavQuery q, (int a, Vector3 pa, int b, Vector3 pb) p, List<int> corridor, List<Vector3> corners) =>
        q.FindStraightPath(p.a, p.pa, p.b, p.pb, corridor, corners);

    /// <summary>The frame hooks of a world holding only the agents: their own work, through the engine's loop.</summary>
    static (double med, double p99, int repaths, double bytes) AgentFrame(EngineSettings settings, NavMesh mesh)
    {
        settings.saveFolder = Path.Combine(Path.GetTempPath(), "cc-navbench-" + Environment.ProcessId);
        settings.echoLog = false;
        var host = new HeadlessHost(settings);
        var world = host.engine.world;
        var ground = new GameObject("ground");
        var surface = ground.AddComponent<NavMeshSurface>();
        surface.vertices = mesh.vertices.ToList();
        surface.polygons = mesh.polygons.Select(p => p.ToList()).ToList();
        world.Add(ground);
        // A seed other than the query pairs' one, so the agents do not retrace the same points.
        var rng = new Random(Seed + 1);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < Agents; i++)
        {
            var o = new GameObject("agent" + i);
            o.transform.localPosition = RandomPoint(mesh, rng);
            var a = o.AddComponent<NavMeshAgent>();
            a.speed = 3; a.acceleration = 10; a.angularSpeed = 540;
            a.surface = surface;
            world.Add(o);
            agents.Add(a);
        }
        host.Step();
        int repaths = 0;
        void Retarget()
        {
            // Called before every step, so an agent that has arrived, or has no path, gets a new
            // goal in the next frame and the load stays near fifty walkers.
            foreach (var a in agents)
                if (!a.hasPath) { a.SetDestination(RandomPoint(mesh, rng)); repaths++; }
        }
        for (int f = 0; f < 300; f++) { Retarget(); host.Step(); }   // warm-up
        // Drops the destinations handed out during warm-up, leaving those of the timed frames.
        repaths = 0;
        var times = new double[AgentFrames];
        var e = host.engine;
        // The whole frame: the agents' work is nearly all of it in this scene of agents alone.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < AgentFrames; f++)
        {
            // Outside the stopwatch but inside the byte count: the time of the SetDestination call
            // itself is not in the frame figure, while anything it allocates on this thread is.
            Retarget();
            long before = Stopwatch.GetTimestamp();
            host.Step();
            times[f] = (Stopwatch.GetTimestamp() - before) * 1e6 / Stopwatch.Frequency;
        }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)AgentFrames;
        e.Shutdown();
        try { Directory.Delete(settings.saveFolder, true); } catch (IOException) { }
        return (Median(times), P99(times), repaths, bytes);
    }

    /// <summary>The grid with walls alternately hanging from the top edge and standing on the bottom one.</summary>
    public static NavMesh Maze()
    {
        bool Hole(int x, int z)
        {
            // Integer division gives 50 / 11 = 4, so walls stand at x = 4, 8, up to 40. Even ones
            // block z 0 to 9 and odd ones z 32 to 41, which leaves every column passable. No two
            // share a cell, hence 2,100 - 100 = 2,000 polygons.
            int spacing = Cols / (Walls + 1);
            for (int w = 0; w < Walls; w++)
            {
                int wx = spacing * (w + 1);
                bool fromBottom = w % 2 == 0;
                if (x == wx && (fromBottom ? z < WallLength : z >= Rows - WallLength)) return true;
            }
            return false;
        }
        var v = new List<Vector3>();
        for (int z = 0; z <= Rows; z++)
            for (int x = 0; x <= Cols; x++) v.Add(new Vector3(x, 0, z));
        var polys = new List<IReadOnlyList<int>>();
        for (int z = 0; z < Rows; z++)
            for (int x = 0; x < Cols; x++)
            {
                if (Hole(x, z)) continue;
                // A row of vertices is Cols + 1 = 51 long. Cell (0, 1) starts at 51 and takes 51,
                // 52, 103, 102, going round its edge; the order must stay a loop, or the quad
                // would cross itself.
                int a = z * (Cols + 1) + x;
                polys.Add(new[] { a, a + 1, a + Cols + 2, a + Cols + 1 });
            }
        return NavMesh.Build(v, polys);
    }

    /// <summary>
    /// Picks a polygon evenly, then moves up to 0.45 from its centre on each axis, so the point
    /// stays within its unit square and 0.05 clear of the edges.
    /// </summary>
    static Vector3 RandomPoint(NavMesh mesh, Random rng)
    {
        int p = rng.Next(mesh.polygonCount);
        var c = mesh.centres[p];
        return new Vector3(c.X + (float)(rng.NextDouble() - 0.5) * 0.9f, 0, c.Z + (float)(rng.NextDouble() - 0.5) * 0.9f);
    }

    static List<(int, Vector3, int, Vector3)> Pairs(NavMesh mesh, int n, Random rng)
    {
        var list = new List<(int, Vector3, int, Vector3)>();
        for (int i = 0; i < n; i++)
        {
            var a = RandomPoint(mesh, rng);
            var b = RandomPoint(mesh, rng);
            // Tuple items are evaluated left to right, so Nearest writes the point on the mesh
            // before the next item reads it. Swapping the items would store the unadjusted point.
            list.Add((mesh.Nearest(a, out a), a, mesh.Nearest(b, out b), b));
        }
        return list;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's samples in order. An even count gives the upper middle
    /// value, index 2000 of 4000; an empty array throws.
    /// </summary>
    static double Median(double[] xs) { var s = (double[])xs.Clone(); Array.Sort(s); return s[s.Length / 2]; }
    static double P99(double[] xs) { var s = (double[])xs.Clone(); Array.Sort(s); return s[(int)(s.Length * 0.99)]; }
}
