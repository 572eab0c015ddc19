/*
 * Measures frame times in a real window for two loads: the merge game, or its menu, in Run, and a
 * generated 3D level in Run3D. Both hand WindowHost.Run a callback that counts frames, sets up its
 * load once, skips the early frames and collects samples until 600 are held, when it returns
 * false. The lists are then sorted and printed as medians and 99th percentiles against a goal, and
 * the save folder in the temp directory is deleted. The two share the frame count and the host's
 * last-frame figures, but no lists.
 */
using System.Numerics;
using CritterCrate.Games.Merge;
using Platform;
using Platform.RaylibHost;
using CritterCrate.Shell;

namespace CritterCrate.Bench;

/// <summary>Draws 200 pieces in the real window, unpaced, and times the whole frame with EndDrawing, the CPU part
/// (loop and drawing) and the swap (where software GL finishes the drawing) reported apart.</summary>
public static class WindowBench
{
    const int Pieces = 200;
    const int Frames = 600;
    const double FrameGoalMs = 16.7;

    /// <summary>
    /// Returns the host's own code if that is not 0, 1 if nothing was sampled, and otherwise 0 or 1
    /// by what the judge reports.
    /// </summary>
    public static int Run(EngineSettings settings)
    {
        // The process id in the name gives each running bench its own save folder, apart from the
        // one in the settings passed in.
        settings.saveFolder = Path.Combine(Path.GetTempPath(), "cc-wbench-" + Environment.ProcessId);
        settings.overrides["qn_admanager.testmode"] = "true";
        var cpu = new List<double>();
        var swap = new List<double>();
        var whole = new List<double>();
        int frame = 0;
        bool placed = false;
        // --menu: the menu as it stands, no game started.
        bool menu = Environment.GetCommandLineArgs().Contains("--menu");
        var judge = new FrameJudge();
        WindowHost.unpaced = true;
        int code = WindowHost.Run(settings, (engine, ms) =>
        {
            frame++;
            // The flag turns true on the same frames that are sampled below, so start-up and the
            // frame that creates the pieces are not counted.
            judge.Frame((placed || menu) && frame > 180);
            if (menu) { if (frame > 180) { cpu.Add(ms); swap.Add(WindowHost.lastSwapMs); whole.Add(WindowHost.lastFrameMs); } return cpu.Count < Frames; }
            // Placing at frame 120 leaves 60 frames for the new pieces to settle in before
            // sampling starts at frame 181.
            if (!placed && frame == 120 && animalmanager.instance != null)
            {
                placed = true;
                // A round makes this room when it starts; the grid is put straight into the crate instead.
                engine.physics.Reserve(animalmanager.PhysicsRoom);
                var m = qn_admanager.instance;
                m.big_mainui.Set(0, false, false);
                var rng = new Random(3);
                for (int i = 0; i < Pieces; i++)
                {
                    // The first five piece kinds take turns, which makes 40 of each.
                    var (path, _, _) = animalmanager.pieces[i % 5];
                    // A resting grid: gravity stays off so every frame draws the same 200 pieces.
                    m.createpool(path, new Vector3(-0.55f + (i % 12) * 0.1f, 0.1f + (i / 12) * 0.09f, 0));
                }
            }
            if (placed && frame > 180) { cpu.Add(ms); swap.Add(WindowHost.lastSwapMs); whole.Add(WindowHost.lastFrameMs); }
            return cpu.Count < Frames;
        });
        if (code != 0) return code;
        if (cpu.Count == 0) { Console.Error.WriteLine("bench: no frames measured"); return 1; }
        double cpuSum = cpu.Sum(), swapSum = swap.Sum(), wholeSum = whole.Sum();
        // Each list is sorted by itself, so a CPU median and a swap median may come from different
        // frames and need not add up to the whole-frame median.
        cpu.Sort(); swap.Sort(); whole.Sort();
        double P(List<double> l, double p) => Percentile.Of(l, p);
        Console.WriteLine(menu ? $"{Frames} unpaced frames of the menu" : $"{Frames} unpaced frames, 200 pieces");
        Console.WriteLine($"{"figure",-52}{"measured",12}{"goal",12}");
        Console.WriteLine($"{"whole frame with EndDrawing, median (ms)",-52}{P(whole, 50),12:F3}{"",12}");
        Console.WriteLine($"{"whole frame with EndDrawing, p99 (ms)",-52}{P(whole, 99),12:F3}{$"< {FrameGoalMs:F1}",12}");
        Console.WriteLine($"{"  CPU (loop and drawing), median / p99 (ms)",-52}{$"{P(cpu, 50):F3} / {P(cpu, 99):F3}",12}{"p99 < 5.0",12}");
        Console.WriteLine($"{"  GPU wait (swap in EndDrawing), median / p99 (ms)",-52}{$"{P(swap, 50):F3} / {P(swap, 99):F3}",12}{"",12}");
        // Shares come from the sums, not the percentiles: 1800 ms of CPU in 6000 ms of frames
        // prints 30.
        Console.WriteLine($"{"  shares of all frame time: CPU / GPU wait (%)",-52}{$"{cpuSum / wholeSum * 100:F0} / {swapSum / wholeSum * 100:F0}",12}{"",12}");
        // This verdict is only printed; the exit code comes from the judge below.
        Console.WriteLine(P(whole, 99) < FrameGoalMs ? "windowed frame: within the goal" : "windowed frame: ABOVE the goal");
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so it is passed over as well.
        try { Directory.Delete(settings.saveFolder, true); } catch (IOException) { }
        return judge.Report(menu ? "menu" : "merge game, 200 pieces") ? 0 : 1;
    }

    // A rolling-ball level's worth of things: track, platforms, ramps, spinning gems, the ball model, sky, shadows.
    const int TrackBoxes = 28, Platforms = 6, Ramps = 2, Gems = 15;
    /// <summary>
    /// TrackPiece is both the length of a track box and the step between boxes, so changing it
    /// keeps them end to end and also moves the point where the ball starts over.
    /// </summary>
    const float TrackPiece = 2.2f, BallSpeed = 3f;

    /// <summary>A 3D level of ~60 meshes under a chasing camera; reports CPU time of a frame and the swap apart.</summary>
    public static int Run3D(EngineSettings settings)
    {
        settings.saveFolder = Path.Combine(Path.GetTempPath(), "cc-wbench3d-" + Environment.ProcessId);
        // The scene has to hold a root object named "ball", which Build looks up; the rest of the
        // level is added by code.
        settings.firstScene = "bench3d";
        var cpu = new List<double>();
        var swap = new List<double>();
        var gems = new List<Transform>();
        Transform ball = null;
        int frame = 0, calls = 0, tris = 0, meshes = 0;
        int code = WindowHost.Run(settings, (engine, ms) =>
        {
            frame++;
            // Must come first in the callback: the lines below use the ball and the gems from the
            // first frame on.
            if (frame == 1) ball = Build(engine, gems);
            float t = (float)engine.time.time;
            // 120 degrees a second is a full turn in 3 seconds; the 24 degree offsets spread 15
            // gems evenly over 360.
            for (int i = 0; i < gems.Count; i++) gems[i].localRotation = Transform.FromEuler(new Vector3(0, t * 120 + i * 24, 0));
            // The ball rolls down the track and starts over, so the view keeps changing.
            float z = t * BallSpeed % (TrackBoxes * TrackPiece - 12);
            ball.localPosition = new Vector3(MathF.Sin(z * 0.3f) * 0.8f, 0.5f, z);
            // Rolling without slipping: distance over the radius 0.5 gives radians, and 57.3 makes
            // them degrees, so z = 1 turns the ball 114.6 degrees.
            ball.localRotation = Transform.FromEuler(new Vector3(z / 0.5f * 57.3f, 0, 0));
            if (frame > 90)
            {
                cpu.Add(ms); swap.Add(WindowHost.lastSwapMs);
                // Overwritten on every sampled frame, so the printed counts are those of the last
                // one.
                calls = WindowHost.last3DDrawCalls; tris = WindowHost.last3DTriangles;
                meshes = engine.world.CountActive<MeshRenderer>();
            }
            return cpu.Count < Frames;
        });
        if (code != 0) return code;
        if (cpu.Count == 0) { Console.Error.WriteLine("bench: no frames measured"); return 1; }
        cpu.Sort(); swap.Sort();
        double P(List<double> l, double p) => Percentile.Of(l, p);
        Console.WriteLine($"3D level: {meshes} mesh renderers, {calls} draw calls, {tris} triangles a frame");
        Console.WriteLine($"{"figure",-44}{"measured",12}{"goal",12}");
        Console.WriteLine($"{"frame CPU time, 3D level, median (ms)",-44}{P(cpu, 50),12:F3}{"",12}");
        Console.WriteLine($"{"frame CPU time, 3D level, p99 (ms)",-44}{P(cpu, 99),12:F3}{"< 5.000",12}");
        Console.WriteLine($"{"swap (EndDrawing), median (ms)",-44}{P(swap, 50),12:F3}{"",12}");
        Console.WriteLine($"{"swap (EndDrawing), p99 (ms)",-44}{P(swap, 99),12:F3}{"",12}");
        // Judged on CPU time alone; the swap has no goal here, and the method returns 0 on either
        // verdict.
        Console.WriteLine(P(cpu, 99) < 5 ? "3D frame: within the goal" : "3D frame: ABOVE the goal");
        try { Directory.Delete(settings.saveFolder, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Adds 51 objects to the running world, fills gems for the caller to spin, and returns the
    /// transform of the scene's ball.
    /// </summary>
    static Transform Build(Engine engine, List<Transform> gems)
    {
        GameObject Thing(string mesh, Vector3 pos, Vector3 scale, string color, bool shadow, bool collider, Vector3 euler = default)
        {
            var go = new GameObject(mesh);
            go.transform.localPosition = pos;
            go.transform.localScale = scale;
            go.transform.localRotation = Transform.FromEuler(euler);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh; r.color = Platform.Color.Parse(color); r.shadow = shadow;
            if (collider) go.AddComponent<BoxCollider>();
            engine.world.Add(go);
            return go;
        }
        // Centres at y -0.25 with height 0.5 put the track's top at 0, where a ball of radius 0.5
        // centred at 0.5 touches it.
        for (int i = 0; i < TrackBoxes; i++)
            Thing("box", new Vector3(MathF.Sin(i * 0.5f) * 0.3f, -0.25f, i * TrackPiece), new Vector3(3, 0.5f, TrackPiece), i % 2 == 0 ? "#7cc36a" : "#6fb35e", false, true);
        for (int i = 0; i < Platforms; i++)
            Thing("roundbox", new Vector3(i % 2 == 0 ? -3.2f : 3.2f, 0.8f + i * 0.3f, 6 + i * 8), new Vector3(2, 0.4f, 2), "#b070e0", true, true);
        for (int i = 0; i < Ramps; i++)
            Thing("ramp", new Vector3(0, 0.25f, 20 + i * 22), new Vector3(2.4f, 0.5f, 2), "#e0a050", false, true);
        // i % 3 - 1 gives -1, 0, 1 in turn, so the gems weave through three lanes, from z 4 to z
        // 53.
        for (int i = 0; i < Gems; i++)
            gems.Add(Thing("gem", new Vector3((i % 3 - 1) * 0.9f, 0.9f, 4 + i * 3.5f), new Vector3(0.45f), "#40e0c0", true, false).transform);
        return engine.world.Find("/ball").transform;
    }
}
