using System.Numerics;
using CritterCrate.Extras.Claw;
using Platform;
using Platform.RaylibHost;

namespace CritterCrate.Bench;

/// <summary>The claw machine in the real window, played by a scripted player through its keys: steer over a prize,
/// drop, steer home, release, again and again. Times the frame's CPU part (loop and drawing) and the swap apart.</summary>
public static class ClawBench
{
    // The warm-up covers a whole drop, release and payout, so the figures are not of code the JIT is still compiling
    // nor of what the process does once, at its first prize paid (the first coin burst drawn, object destroyed): it
    // goes on past WarmupFrames until a prize has been paid and its coins have settled, for at most MaxWarmupFrames.
    const int WarmupFrames = 900, Frames = 1800, PayoutFrames = 120, MaxWarmupFrames = 7200;
    /// <summary>
    /// Held against the 99th percentile of the CPU part alone; the swap has no goal.
    /// </summary>
    const double GoalMs = 5;

    public static int Run(EngineSettings settings)
    {
        settings.saveFolder = Path.Combine(Path.GetTempPath(), "cc-claw-bench-" + Environment.ProcessId);
        settings.echoLog = false;
        settings.firstScene = "claw";
        var cpu = new List<double>(Frames);
        var swap = new List<double>(Frames);
        var loop = new List<double>(Frames);
        var text = new List<double>(Frames);
        var world = new List<double>(Frames);
        var pilot = new ClawPilot();
        int frame = 0, calls = 0, tris = 0, meshes = 0, warmUntil = 0;
        long allocated = 0, lastAlloc = 0, allocFrames = 0;
        var judge = new FrameJudge();
        // The coin count's texts, as the merge bench warms its scores': each is made the first time it is shown.
        NumberText.Warm(999);
        WindowHost.unpaced = true;
        int code = WindowHost.Run(settings, (engine, ms) =>
        {
            frame++;
            if (warmUntil == 0 && frame > WarmupFrames && (pilot.won > 0 || frame > MaxWarmupFrames)) warmUntil = frame + PayoutFrames;
            bool measure = warmUntil > 0 && frame > warmUntil;
            judge.Frame(measure);
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (measure)
            {
                cpu.Add(ms); swap.Add(WindowHost.lastSwapMs); loop.Add(WindowHost.lastLoopMs); text.Add(WindowHost.lastTextMs); world.Add(WindowHost.lastWorldMs);
                (calls, tris) = (WindowHost.last3DDrawCalls, WindowHost.last3DTriangles);
                meshes = engine.world.CountActive<MeshRenderer>();
                allocated += now - lastAlloc;
                if (now > lastAlloc) allocFrames++;
            }
            lastAlloc = GC.GetAllocatedBytesForCurrentThread();
            return cpu.Count < Frames;
        }, pilot.Play);
        try { Directory.Delete(settings.saveFolder, true); } catch (IOException) { }
        if (code != 0) return code;
        if (cpu.Count == 0) { Console.Error.WriteLine("bench: the claw machine never ran"); return 1; }
        double P(List<double> l, double p) => Percentile.Of(l, p);
        Console.WriteLine($"claw machine in the window: {meshes} mesh renderers, {calls} draw calls, {tris} triangles a frame; " +
                          $"the scripted player dropped {pilot.drops} times and won {pilot.won} prizes in {Frames} frames");
        Console.WriteLine($"{"figure",-52}{"measured",10}{"goal",10}");
        Row("frame CPU time (loop and drawing), median (ms)", P(cpu, 50));
        Row("frame CPU time (loop and drawing), p95 (ms)", P(cpu, 95));
        Row("frame CPU time (loop and drawing), p99 (ms)", P(cpu, 99), $"< {GoalMs:F2}");
        Row("frame CPU time (loop and drawing), worst (ms)", P(cpu, 100));
        Row("  of it the main loop, median (ms)", P(loop, 50));
        Row("  of it the main loop, p99 (ms)", P(loop, 99));
        Row("  of it the 3D pass, median (ms)", P(world, 50));
        Row("  of it the 3D pass, p99 (ms)", P(world, 99));
        Row("  of it text, median (ms)", P(text, 50));
        Row("  of it text, p99 (ms)", P(text, 99));
        Row("swap (EndDrawing), median (ms)", P(swap, 50));
        Row("swap (EndDrawing), p99 (ms)", P(swap, 99));
        Row("managed bytes per frame, whole frame (mean)", allocated / (double)cpu.Count, "0");
        Row("frames that allocated", allocFrames, "0");
        Console.WriteLine(P(cpu, 99) < GoalMs ? "windowed frame: within the goal" : "windowed frame: ABOVE the goal");
        return judge.Report("claw machine") ? 0 : 1;
    }

    static void Row(string name, double v, string goal = "") => Console.WriteLine($"{name,-52}{v,10:F3}{goal,10}");

    /// <summary>Keys held as a player would: toward a prize, P, then home and P again (over the chute P releases).</summary>
    sealed class ClawPilot
    {
        enum Phase { Aim, Drop, Wait, Home, Release, Rest }
        Phase phase = Phase.Aim;
        int target, restFrames, lastCoins = -1;
        public int drops, won;
        /// <summary>
        /// The zero vector means no prize is chosen. Once set, the point is kept until Rest clears
        /// it, so a prize that rolls does not drag the claw after it.
        /// </summary>
        Vector3 aim;

        public void Play(Engine e)
        {
            var claw = e.world.FindFirst<Manager_ClawMovement>();
            if (claw == null) return;
            var input = e.input;
            // P is let go at the start of each call, so a press made in Drop or Release lasts only
            // until the next one.
            input.SetKey(Key.P, false);
            // A rise in coins counts as one prize, whatever its size; the first reading only sets
            // the mark.
            if (lastCoins >= 0 && claw.playerCoins > lastCoins) won++;
            lastCoins = claw.playerCoins;
            switch (phase)
            {
                case Phase.Aim:
                    if (aim == default) aim = NextPrize(e);
                    if (Steer(input, claw, aim)) phase = Phase.Drop;
                    break;
                case Phase.Drop:
                    input.SetKey(Key.P, true);
                    drops++;
                    phase = Phase.Wait;
                    break;
                case Phase.Wait:
                    // Steering to where the claw already is lets go of the arrows. A true canMove
                    // is read as the end of the drop, so the game has to have taken up P before
                    // this first runs.
                    Steer(input, claw, claw.clawHolder.position);
                    if (claw.canMove) phase = Phase.Home;
                    break;
                case Phase.Home:
                    if (Steer(input, claw, claw.clawHomePosition)) phase = Phase.Release;
                    break;
                case Phase.Release:
                    input.SetKey(Key.P, true);
                    phase = Phase.Rest;
                    restFrames = 60;
                    break;
                case Phase.Rest:
                    if (--restFrames <= 0) { phase = Phase.Aim; aim = default; }
                    break;
            }
        }

        /// <summary>Holds the arrows toward a point; true once the claw is within a step of it (or cannot get closer).</summary>
        static bool Steer(Input input, Manager_ClawMovement claw, Vector3 to)
        {
            var at = claw.clawHolder.position;
            // One frame's travel at 60 frames a second is the dead band that keeps the claw from
            // swinging about its target. At speed 3 it is 0.05: for x = 0.5 the right arrow is
            // held at 0.44 and let go at 0.46.
            float near = claw.movementSpeed / 60f;
            // A prize beyond the boundaries is aimed at from the nearest edge, or Aim would not
            // end. Math.Clamp throws if the lower limit is above the upper one.
            float x = Math.Clamp(to.X, claw.boundaryX_Left, claw.boundaryX_Right), z = Math.Clamp(to.Z, claw.boundaryZ_Forward, claw.boundaryZ_Back);
            bool right = at.X < x - near, left = at.X > x + near, up = at.Z < z - near, down = at.Z > z + near;
            input.SetKey(Key.Right, right); input.SetKey(Key.Left, left); input.SetKey(Key.Up, up); input.SetKey(Key.Down, down);
            return !(right || left || up || down);
        }

        readonly List<Item_ClawMachine> prizes = new();

        Vector3 NextPrize(Engine e)
        {
            prizes.Clear();
            e.world.FindActive(prizes);
            if (prizes.Count == 0) return new Vector3(0.3f, 0, 0.2f);
            // target runs on while the list changes, and the remainder keeps it in range: with 5
            // prizes left, a target of 7 picks index 2.
            return prizes[target++ % prizes.Count].transform.position;
        }
    }
}
