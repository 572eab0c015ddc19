using System.Numerics;
using CritterCrate.Games.Merge;
using Platform;
using Platform.RaylibHost;
using CritterCrate.Shell;

namespace CritterCrate.Bench;

/// <summary>Draws 200 pieces in the real window and reports the CPU time of a frame (loop plus drawing, not the wait for the display).</summary>
public static class WindowBench
{
    const int Pieces = 200;
    const int Frames = 600;

    public static int Run(EngineSettings settings)
    {
        settings.saveFolder = Path.Combine(Path.GetTempPath(), "cc-wbench-" + Environment.ProcessId);
        settings.overrides["qn_admanager.testmode"] = "true";
        var cpu = new List<double>();
        int frame = 0;
        bool placed = false;
        int code = WindowHost.Run(settings, (engine, ms) =>
        {
            frame++;
            if (!placed && frame == 120 && animalmanager.instance != null)
            {
                placed = true;
                var m = qn_admanager.instance;
                m.big_mainui.Set(0, false, false);
                var rng = new Random(3);
                for (int i = 0; i < Pieces; i++)
                {
                    var (path, _, _) = animalmanager.pieces[i % 5];
                    // A resting grid: gravity stays off so every frame draws the same 200 pieces.
                    m.createpool(path, new Vector3(-0.55f + (i % 12) * 0.1f, 0.1f + (i / 12) * 0.09f, 0));
                }
            }
            if (placed && frame > 180) cpu.Add(ms);
            return cpu.Count < Frames;
        });
        if (code != 0) return code;
        if (cpu.Count == 0) { Console.Error.WriteLine("bench: no frames measured"); return 1; }
        cpu.Sort();
        double P(double p) => cpu[Math.Clamp((int)Math.Round(p / 100 * (cpu.Count - 1)), 0, cpu.Count - 1)];
        Console.WriteLine($"{"figure",-44}{"measured",12}{"goal",12}");
        Console.WriteLine($"{"frame CPU time, 200 pieces, median (ms)",-44}{P(50),12:F3}{"",12}");
        Console.WriteLine($"{"frame CPU time, 200 pieces, p99 (ms)",-44}{P(99),12:F3}{"< 5.000",12}");
        Console.WriteLine(P(99) < 5 ? "windowed frame: within the goal" : "windowed frame: ABOVE the goal");
        try { Directory.Delete(settings.saveFolder, true); } catch (IOException) { }
        return 0;
    }
}
