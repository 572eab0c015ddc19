using System.Diagnostics;
using Platform;
using Platform.RaylibHost;

namespace CritterCrate.Bench;

/// <summary>Start to first frame and memory of the game against an empty window, each in a child process
/// started the same way, so the runtime's own start-up is in both figures.</summary>
public static class StartBench
{
    const int Runs = 5;
    /// <summary>Game time after which the menu has faded in and is fully up.</summary>
    const float MenuUpSeconds = 2f;
    const double Goal = 1.5;

    public static int Run(string[] args, EngineSettings settings)
    {
        int child = Array.IndexOf(args, "--start-child");
        if (child >= 0 && child + 1 < args.Length) return Child(args[child + 1], settings);

        var root = Path.Combine(Path.GetTempPath(), "cc-startbench-" + Environment.ProcessId);
        var empty = new List<Sample>();
        var cold = new List<Sample>();
        var warm = new List<Sample>();
        var off = new List<Sample>();
        try
        {
            for (int r = 0; r < Runs; r++)
            {
                var cache = Path.Combine(root, "cache" + r);
                empty.Add(Spawn(settings, "empty", cache));
                cold.Add(Spawn(settings, "game", cache));
                warm.Add(Spawn(settings, "game", cache));
                off.Add(Spawn(settings, "game", "off"));
            }
        }
        catch (InvalidOperationException e) { Console.Error.WriteLine("bench: " + e.Message); return 1; }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }

        double eMs = Median(empty, s => s.ms), eHwm = Median(empty, s => s.hwmMiB), eHeap = Median(empty, s => s.heapMiB);
        Console.WriteLine($"start-up and memory, median of {Runs} child processes each (memory of both after {MenuUpSeconds:F0} s of drawing)");
        Console.WriteLine($"{"figure",-40}{"game",10}{"empty",10}{"ratio",10}{"goal",10}");
        void Row(string name, double game, double reference, string goal) =>
            Console.WriteLine($"{name,-40}{game,10:F1}{reference,10:F1}{game / reference,10:F2}{goal,10}");
        Row("start to first frame, warm cache (ms)", Median(warm, s => s.ms), eMs, $"<= {Goal:F2}");
        Row("start to first frame, cold cache (ms)", Median(cold, s => s.ms), eMs, "");
        Row("start to first frame, cache off (ms)", Median(off, s => s.ms), eMs, "");
        Row("memory high-water mark, warm (MiB)", Median(warm, s => s.hwmMiB), eHwm, $"<= {Goal:F2}");
        Row("memory high-water mark, cold (MiB)", Median(cold, s => s.hwmMiB), eHwm, "");
        // An empty window holds almost no managed objects, so this ratio is shown but not judged.
        Row("managed heap, warm (MiB)", Median(warm, s => s.heapMiB), eHeap, "");
        double startRatio = Median(warm, s => s.ms) / eMs, memRatio = Median(warm, s => s.hwmMiB) / eHwm;
        Console.WriteLine($"start-up: {(startRatio <= Goal ? "within" : "ABOVE")} the goal; memory: {(memRatio <= Goal ? "within" : "ABOVE")} the goal");
        return 0;
    }

    record struct Sample(double ms, double hwmMiB, double heapMiB);

    static double Median(List<Sample> s, Func<Sample, double> f)
    {
        var v = s.Select(f).OrderBy(x => x).ToList();
        return v[v.Count / 2];
    }

    /// <summary>Runs one child; the clock stops when it reports its first frame.</summary>
    static Sample Spawn(EngineSettings settings, string mode, string cache)
    {
        var exe = Environment.ProcessPath;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under "dotnet CritterCrate.dll" the host is dotnet itself.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(StartBench).Assembly.Location);
        foreach (var a in new[] { "bench", "--start-child", mode }) psi.ArgumentList.Add(a);
        psi.Environment[settings.product.envPrefix + "_CACHE_DIR"] = cache;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + exe);
        var err = p.StandardError.ReadToEndAsync();
        double ms = double.NaN, hwm = double.NaN, heap = double.NaN;
        for (string line; (line = p.StandardOutput.ReadLine()) != null;)
        {
            if (line == "frame" && double.IsNaN(ms)) ms = clock.Elapsed.TotalMilliseconds;
            else if (line.StartsWith("memory "))
            {
                var f = line.Split(' ');
                hwm = double.Parse(f[1]) / 1024;
                heap = double.Parse(f[2]) / (1024 * 1024);
            }
        }
        p.WaitForExit();
        if (double.IsNaN(ms) || double.IsNaN(hwm))
            throw new InvalidOperationException($"the {mode} child reported no frame (exit {p.ExitCode}): {err.Result.Trim()}");
        return new Sample(ms, hwm, heap);
    }

    static int Child(string mode, EngineSettings settings)
    {
        if (mode == "empty")
            return EmptyWindow.Run("empty", () => Say("frame"), MenuUpSeconds, SayMemory);
        settings.saveFolder = Path.Combine(Path.GetTempPath(), "cc-startchild-" + Environment.ProcessId);
        settings.echoLog = false;
        settings.overrides["qn_admanager.testmode"] = "true";
        bool first = true;
        int code = WindowHost.Run(settings, (engine, _) =>
        {
            if (first) { first = false; Say("frame"); }
            if (engine.time.time < MenuUpSeconds) return true;
            SayMemory();
            return false;
        });
        try { Directory.Delete(settings.saveFolder, true); } catch (IOException) { }
        return code;
    }

    static void Say(string line) { Console.Out.WriteLine(line); Console.Out.Flush(); }

    /// <summary>The peak resident set (KiB, from the kernel) and the live managed heap after a full collection.</summary>
    static void SayMemory()
    {
        long hwm = 0;
        foreach (var l in File.ReadLines("/proc/self/status"))
            if (l.StartsWith("VmHWM:")) hwm = long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        Say($"memory {hwm} {GC.GetTotalMemory(true)}");
    }
}
