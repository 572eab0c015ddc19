/*
 * Compares the game's start with that of a bare window by running both as children of this same
 * program. Run spawns them in rounds and prints medians; Spawn times one child and reads its
 * standard output; Child is what runs inside it. The two sides talk in lines: "frame" stops the
 * clock, then "memory" and "assemblies" carry figures whose order SayMemory and Spawn must agree
 * on. A child that breaks this exchange ends the whole bench, as its sample would be incomplete.
 */
using System.Diagnostics;
using Platform;
using Platform.RaylibHost;

namespace CritterCrate.Bench;

/// <summary>Start to first frame and memory of the game against an empty window, each in a child process
/// started the same way, so the runtime's own start-up is in both figures.</summary>
public static class StartBench
{
    /// <summary>
    /// Odd, so the median is a real sample: the third of five.
    /// </summary>
    const int Runs = 5;
    /// <summary>Game time after which the menu has faded in and is fully up.</summary>
    const float MenuUpSeconds = 2f;
    /// <summary>
    /// The largest allowed ratio of game to empty window, used for start time and peak memory
    /// alike.
    /// </summary>
    const double Goal = 1.5;

    /// <summary>
    /// Returns 1 only when a child fails; a missed goal is printed and still returns 0.
    /// </summary>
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
                // A new folder each round makes the first game run cold, and the second finds what
                // the first left there. Swapping those two calls would swap the meaning of the
                // lists. Taking all four kinds in each round spreads a slow spell of the machine
                // over them.
                var cache = Path.Combine(root, "cache" + r);
                empty.Add(Spawn(settings, "empty", cache));
                cold.Add(Spawn(settings, "game", cache));
                warm.Add(Spawn(settings, "game", cache));
                off.Add(Spawn(settings, "game", "off"));
            }
        }
        catch (InvalidOperationException e) { Console.Error.WriteLine("bench: " + e.Message); return 1; }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }

        double eMs = Median(empty, s => s.ms), eHwm = Median(empty, s => s.hwmMiB);
        Console.WriteLine($"start-up and memory, median of {Runs} child processes each, interleaved (memory of both after {MenuUpSeconds:F0} s of drawing)");
        Console.WriteLine($"{"figure",-44}{"game",10}{"empty",10}{"ratio",10}{"goal",10}   spread of the game (min-max)");
        // Sets one list of game samples against the empty window's; rows without a goal are for
        // information.
        void Row(string name, List<Sample> game, Func<Sample, double> f, string goal = "", string format = "F1")
        {
            double g = Median(game, f), e = Median(empty, f);
            // A reading of nearly nothing would give a huge or infinite ratio, so a dash is shown;
            // 120 against 80 gives 1.50.
            string ratio = e > 0.05 ? (g / e).ToString("F2") : "-";
            Console.WriteLine($"{name,-44}{g.ToString(format),10}{e.ToString(format),10}{ratio,10}{goal,10}   {game.Min(f).ToString(format)}-{game.Max(f).ToString(format)}");
        }
        Row("start to first frame, warm cache (ms)", warm, s => s.ms, $"<= {Goal:F2}");
        Row("start to first frame, cold cache (ms)", cold, s => s.ms);
        Row("start to first frame, cache off (ms)", off, s => s.ms);
        Row("memory high-water mark, warm (MiB)", warm, s => s.hwmMiB, $"<= {Goal:F2}");
        Row("memory high-water mark, cold (MiB)", cold, s => s.hwmMiB);
        // Where the memory is at the reading, so a change can be put down to its part. An empty window holds
        // almost no managed objects, so those ratios are shown but not judged.
        Row("  resident, anonymous (MiB)", warm, s => s.anonMiB);
        Row("  resident, files (MiB)", warm, s => s.fileMiB);
        Row("  managed heap committed (MiB)", warm, s => s.committedMiB);
        Row("  managed heap live (MiB)", warm, s => s.heapMiB);
        Row("  assemblies loaded", warm, s => s.assemblies, "", "F0");
        Console.WriteLine($"  empty window's spread: start {empty.Min(s => s.ms):F1}-{empty.Max(s => s.ms):F1} ms, high-water {empty.Min(s => s.hwmMiB):F1}-{empty.Max(s => s.hwmMiB):F1} MiB");
        // The union over all game children, so an assembly loaded in just one run is still named.
        var server = warm.Concat(cold).Concat(off).SelectMany(s => s.serverOnly).Distinct().OrderBy(n => n).ToList();
        Console.WriteLine($"  server assemblies loaded on the way to the menu: {(server.Count == 0 ? "none" : string.Join(", ", server))}");
        // Judged on the warm runs: 150 ms against 100 ms is 1.50 and still within the goal.
        double startRatio = Median(warm, s => s.ms) / eMs, memRatio = Median(warm, s => s.hwmMiB) / eHwm;
        Console.WriteLine($"start-up: {(startRatio <= Goal ? "within" : "ABOVE")} the goal ({startRatio:F2} x the empty window, goal {Goal:F2}); " +
                          $"memory: {(memRatio <= Goal ? "within" : "ABOVE")} the goal ({memRatio:F2} x, goal {Goal:F2}); " +
                          $"server assemblies: {(server.Count == 0 ? "none, as wanted" : "LOADED")}");
        return 0;
    }

    /// <summary>
    /// Filled in two steps: the "memory" line gives the five MiB figures, and Spawn adds the time
    /// and the assemblies once the child has ended.
    /// </summary>
    record struct Sample(double ms, double hwmMiB, double heapMiB, double committedMiB, double anonMiB, double fileMiB,
        int assemblies, string[] serverOnly);

    /// <summary>Assemblies only the built-in server needs: the web host, the database, its logging and hosting.</summary>
    static bool ServerOnly(string name) =>
        name.StartsWith("RankServer", StringComparison.Ordinal) || name.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal)
        || name.StartsWith("Microsoft.Extensions", StringComparison.Ordinal) || name.StartsWith("Microsoft.Data.Sqlite", StringComparison.Ordinal)
        || name.StartsWith("SQLitePCL", StringComparison.Ordinal) || name.StartsWith("Npgsql", StringComparison.Ordinal);

    /// <summary>
    /// Takes the middle of the sorted values, the upper of the two for an even count; an empty list
    /// throws.
    /// </summary>
    static double Median(List<Sample> s, Func<Sample, double> f)
    {
        var v = s.Select(f).OrderBy(x => x).ToList();
        return v[v.Count / 2];
    }

    /// <summary>Runs one child; the clock stops when it reports its first frame. A child that reports no frame or
    /// memory, or ends with an error, fails the bench with its exit code and last errors.</summary>
    static Sample Spawn(EngineSettings settings, string mode, string cache)
    {
        var exe = Environment.ProcessPath;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under "dotnet CritterCrate.dll" the host is dotnet itself.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(StartBench).Assembly.Location);
        foreach (var a in new[] { "bench", "--start-child", mode }) psi.ArgumentList.Add(a);
        // Set in the child's environment only; "off" is passed in place of a folder.
        psi.Environment[settings.product.envPrefix + "_CACHE_DIR"] = cache;
        // Started before the process, so loading the runtime counts too.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + exe);
        // Read alongside standard output, so a child that writes many errors does not block on a
        // full pipe while the loop below waits for its next line.
        var err = p.StandardError.ReadToEndAsync();
        double ms = double.NaN;
        Sample? read = null;
        int assemblies = 0;
        string[] serverOnly = Array.Empty<string>();
        for (string line; (line = p.StandardOutput.ReadLine()) != null;)
        {
            // NaN means no frame yet, so a repeated "frame" cannot move the time.
            if (line == "frame" && double.IsNaN(ms)) ms = clock.Elapsed.TotalMilliseconds;
            else if (line.StartsWith("memory "))
            {
                // The order is peak, live heap, committed heap, anonymous, files. The kernel's
                // figures are in KiB and the heap's in bytes, hence the two divisors: 204800 KiB
                // is 200 MiB and 10485760 bytes are 10 MiB.
                var f = line.Split(' ').Skip(1).Select(double.Parse).ToArray();
                read = new Sample(0, f[0] / 1024, f[1] / (1 << 20), f[2] / (1 << 20), f[3] / 1024, f[4] / 1024, 0, null);
            }
            else if (line.StartsWith("assemblies "))
            {
                var f = line.Split(' ');
                assemblies = int.Parse(f[1]);
                // The child sends every name joined by commas, and the filter is applied here.
                serverOnly = f.Length > 2 ? f[2].Split(',').Where(ServerOnly).ToArray() : Array.Empty<string>();
            }
        }
        p.WaitForExit();
        // The first thing missing names the failure, so a crash before drawing reads "reported no
        // frame" with its exit code. A child that reported everything but ended with an error is
        // refused as well.
        string why = double.IsNaN(ms) ? "reported no frame" : read == null ? "reported no memory" : p.ExitCode != 0 ? "failed" : null;
        if (why != null)
        {
            // Blank lines and the sound library's messages are dropped before the last twelve are
            // taken, so they do not push out the useful ones. Exit code 139 is 128 plus signal 11.
            var last = err.Result.Split('\n').Select(l => l.TrimEnd()).Where(l => l != "" && !l.StartsWith("ALSA")).TakeLast(12);
            throw new InvalidOperationException($"the {mode} child {why} (exit {p.ExitCode}{(p.ExitCode == 139 ? ", a segfault" : "")})" +
                                                string.Concat(last.Select(l => "\n  " + l)));
        }
        return read.Value with { ms = ms, assemblies = assemblies, serverOnly = serverOnly };
    }

    /// <summary>
    /// Both modes report the first frame, draw until the same number of seconds has passed and then
    /// report memory, so the readings are comparable.
    /// </summary>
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
            // Returning true keeps the window running; the false below closes it after one memory
            // report.
            if (engine.time.time < MenuUpSeconds) return true;
            SayMemory();
            return false;
        });
        try { Directory.Delete(settings.saveFolder, true); } catch (IOException) { }
        return code;
    }

    /// <summary>
    /// Flushed at once, because the parent stops its clock when the line arrives.
    /// </summary>
    static void Say(string line) { Console.Out.WriteLine(line); Console.Out.Flush(); }

    /// <summary>The peak resident set and, now, the resident anonymous and file-backed memory (KiB, from the
    /// kernel), the managed heap committed (before the collection) and live after a full collection; and the
    /// assemblies loaded.</summary>
    static void SayMemory()
    {
        // Read before the forced collection further down, which could change it.
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        long hwm = 0, anon = 0, file = 0;
        // The kernel's figures are taken before that collection too, so its work does not show in
        // them. This file exists on Linux only.
        foreach (var l in File.ReadLines("/proc/self/status"))
        {
            // A line such as "VmHWM:   204800 kB" splits into three parts, of which the second is
            // the number.
            long Kib() => long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
            if (l.StartsWith("VmHWM:")) hwm = Kib();
            else if (l.StartsWith("RssAnon:")) anon = Kib();
            else if (l.StartsWith("RssFile:")) file = Kib();
        }
        // GetTotalMemory(true) collects first, so this figure leaves out garbage the committed
        // size may still include.
        Say($"memory {hwm} {GC.GetTotalMemory(true)} {committed} {anon} {file}");
        var names = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).OrderBy(n => n).ToList();
        Say($"assemblies {names.Count} {string.Join(',', names)}");
    }
}
