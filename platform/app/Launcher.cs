using System.Diagnostics;
using System.Globalization;

namespace Platform;

/// <summary>Reads the command line and starts the window or the headless host.
/// A bad command line ends with exit code 2 and one line naming the option and why, before anything opens.</summary>
public static class Launcher
{
    /// <summary>Frames a headless run steps when --frames is not given; scripted play gets five minutes of game time.</summary>
    const int DefaultFrames = 600, DefaultAutoplayFrames = 60 * 300;

    /// <summary>Alternative entry points (the benchmark, say) registered by the game.</summary>
    public static readonly Dictionary<string, Func<string[], EngineSettings, int>> commands = new();
    /// <summary>One line of --help for each command: its arguments and what it does.</summary>
    public static readonly Dictionary<string, string> commandHelp = new();

    /// <summary>A command line that cannot be run; the message names the option.</summary>
    sealed class BadCommandLine : Exception
    {
        public BadCommandLine(string message) : base(message) { }
    }

    public static int Run(AppInfo product, string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        StartTrace.Enable(product);
        StartTrace.Mark("launcher");
        var s = new EngineSettings { product = product };
        bool headless = false, saveLoop = false, sceneGiven = false;
        int? frames = null, autoplay = null;
        string? command = null;
        var rest = new List<string>();
        var from = new Dictionary<string, string>(); // the option each field override came from
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string option = args[i];
                string Next() => i + 1 < args.Length ? args[++i] : throw new BadCommandLine($"{option} needs a value");
                var own = product.options.FirstOrDefault(o => o.name == option);
                if (own != null)
                {
                    s.overrides[own.field] = own.valueName == null ? own.flagValue : ParseOwn(own, Next());
                    from[own.field] = own.name;
                    continue;
                }
                switch (option)
                {
                    case "--save-dir": s.saveFolder = UsableFolder("--save-dir", Next()); break;
                    case "--set": from[AddOverride(s, Next())] = "--set"; break;
                    case "--scene": s.firstScene = SceneName(Next()); sceneGiven = true; break;
                    case "--headless": headless = true; break;
                    case "--save-loop": saveLoop = headless = true; break; // for the kill test; not in the usage
                    case "--frames": frames = Whole("--frames", Next(), 0, int.MaxValue); break;
                    case "--autoplay": autoplay = Whole("--autoplay", Next(), int.MinValue, int.MaxValue); break;
                    case "--help": case "-h": Usage(product); return 0;
                    case "--version": Console.WriteLine($"{product.title} {ProductVersion.Current}"); return 0;
                    default:
                        if (command == null && commands.ContainsKey(option)) command = option;
                        else if (command != null) rest.Add(option);
                        else throw new BadCommandLine($"unknown option {option} (--help lists them)");
                        break;
                }
            }
            if (command == null)
            {
                if (frames != null && !headless) throw new BadCommandLine("--frames: only with --headless");
                if (autoplay != null && !headless) throw new BadCommandLine("--autoplay: only with --headless");
                if (autoplay != null && product.autoplay == null) throw new BadCommandLine($"--autoplay: {product.title} has no scripted player");
            }
            foreach (var (key, value) in s.overrides)
                if (SceneBinder.CheckOverride(key, value) is { } why)
                    throw new BadCommandLine(from[key] == "--set" ? $"--set {key}: {why}" : $"{from[key]}: {why}");
            if (product.check?.Invoke(s) is { } problem) throw new BadCommandLine(problem);
            if (s.saveFolder == null && product.Env("SAVE_DIR") is { Length: > 0 } env)
                s.saveFolder = UsableFolder(product.envPrefix + "_SAVE_DIR", env);
            if (product.Env("RESOURCES") is { Length: > 0 } res)
                s.resourcesRoot = ResourcesFolder(product.envPrefix + "_RESOURCES", res);
        }
        catch (BadCommandLine e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        s.saveFolder ??= KeyValueStore.DefaultFolder(product.folder, line => Console.Error.WriteLine(line));
        s.cacheFolder = CacheFolder(product, headless);
        try { s.resourcesRoot ??= Resources.Locate(); }
        catch (DirectoryNotFoundException e) { Console.Error.WriteLine(e.Message); return 1; }
        if (command != null) return commands[command](rest.ToArray(), s);
        if (!headless && !sceneGiven && product.firstScene?.Invoke(s) is { } first) s.firstScene = first;
        ExitHooks.Install();
        if (saveLoop) return SaveLoop.Run(new HeadlessHost(s).engine);
        int code = headless ? RunHeadless(s, frames ?? (autoplay != null ? DefaultAutoplayFrames : DefaultFrames), autoplay) : RaylibHost.WindowHost.Run(s);
        return ExitHooks.signalExitCode ?? code;
    }

    /// <summary>A scene's name as the scenes folder has it ("claw", "ball/level3"); it becomes part of a path, so
    /// nothing that could climb out of that folder gets through.</summary>
    static string SceneName(string name)
    {
        var parts = name.Split('/');
        foreach (var part in parts)
            if (part.Length == 0 || !part.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-'))
                throw new BadCommandLine($"--scene: \"{name}\" is not a scene name (letters, digits, - and _, folders split by /)");
        return name;
    }

    static string ParseOwn(AppOption option, string value)
    {
        try { return option.parse(value); }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            throw new BadCommandLine($"{option.name}: {e.Message}");
        }
    }

    /// <summary>Adds one "component.field=value" entry; returns its key.</summary>
    static string AddOverride(EngineSettings s, string entry)
    {
        int eq = entry.IndexOf('=');
        if (eq <= 0) throw new BadCommandLine($"--set: \"{entry}\" is not component.field=value");
        s.overrides[entry[..eq]] = entry[(eq + 1)..];
        return entry[..eq];
    }

    /// <summary>A whole number in min..max, or a line saying why not.</summary>
    static int Whole(string option, string text, long min, long max)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new BadCommandLine($"{option}: \"{text}\" is not a whole number");
        if (n < min || n > max) throw new BadCommandLine($"{option}: {text} is out of range ({min} to {max})");
        return (int)n;
    }

    /// <summary>The full path of a folder the game can write in, made when missing.</summary>
    static string UsableFolder(string option, string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new BadCommandLine($"{option}: \"{path}\" is not a path ({e.Message})");
        }
        if (File.Exists(full)) throw new BadCommandLine($"{option}: {full} is a file, not a folder");
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BadCommandLine($"{option}: cannot make the folder {full} ({e.Message})");
        }
        // Only a real write tells: permissions, a read-only mount and ACLs all show up here.
        try
        {
            using var probe = new FileStream(Path.Combine(full, $".write-check-{Environment.ProcessId}"),
                FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BadCommandLine($"{option}: cannot write in {full} ({e.Message})");
        }
        return full;
    }

    /// <summary>A resources folder named by the environment (a modded or test copy): it must hold the first scene's file.</summary>
    static string ResourcesFolder(string variable, string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new BadCommandLine($"{variable}: \"{path}\" is not a path ({e.Message})");
        }
        if (!File.Exists(Path.Combine(full, "scenes", "main.json"))) throw new BadCommandLine($"{variable}: {full} holds no scenes/main.json");
        return full;
    }

    /// <summary>PREFIX_CACHE_DIR names the art cache folder, or "off"; otherwise the window uses the user's cache
    /// folder and a headless run (tests, scripts) keeps none, so it never writes there.</summary>
    static string? CacheFolder(AppInfo product, bool headless)
    {
        var env = product.Env("CACHE_DIR");
        if (env == "off") return null;
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        return headless ? null : ContentCache.DefaultFolder(product.folder);
    }

    static int RunHeadless(EngineSettings s, int frames, int? autoplaySeed)
    {
        var host = new HeadlessHost(s);
        IAutoplay? player = null;
        // Run checked that a product given --autoplay has a scripted player.
        try { if (autoplaySeed is int seed) player = s.product.autoplay!(host, seed); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"--autoplay: {e.Message}");
            return 2;
        }
        host.Boot();
        if (host.engine.resources.SceneError(host.engine.world.sceneName) is { } why)
        {
            Console.Error.WriteLine($"{s.product.title}: cannot start: {why}");
            return 1;
        }
        var wall = Stopwatch.StartNew();
        double start = host.engine.time.time;
        int ran = 0;
        // Frame by frame, so a quit request (a signal) ends the run like a closed window.
        for (; ran < frames && !host.engine.app.quitRequested; ran++)
        {
            player?.BeforeFrame();
            host.Step();
        }
        wall.Stop();
        host.engine.Shutdown();
        Console.WriteLine($"ran {ran} frames headless; scene {host.engine.world.sceneName}, {host.engine.world.objectCount} objects");
        if (player != null)
        {
            double game = host.engine.time.time - start, secs = Math.Max(wall.Elapsed.TotalSeconds, 1e-6);
            Console.WriteLine($"autoplay seed {autoplaySeed}: {player.Summary()}; {game:F0} s of game time in {secs:F2} s, {game / secs:F0} game seconds per wall second");
        }
        return 0;
    }

    static void Usage(AppInfo product)
    {
        var program = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? product.folder;
        var w = Console.Error;
        w.WriteLine($"usage: {program} [options]            play in a window");
        w.WriteLine($"       {program} COMMAND [arguments]   run a command");
        w.WriteLine("Options:");
        foreach (var o in product.options)
            Line(w, o.valueName == null ? o.name : $"{o.name} {o.valueName}", o.help != "" ? o.help : $"sets {o.field}");
        Line(w, "--save-dir DIR", "the folder the save and the log live in (made when missing)");
        Line(w, "--set component.field=value", "sets a field of the scene data; may be given many times");
        Line(w, "--scene NAME", "the first scene (\"claw\", \"pet\", \"ball/level3\")");
        Line(w, "--headless", "runs without a window, stepping fixed frames, then prints a summary");
        Line(w, "--frames N", "with --headless: frames to step (600)");
        if (product.autoplay != null) Line(w, "--autoplay SEED", "with --headless: a scripted player plays rounds");
        Line(w, "--version", "prints the game's name and version");
        Line(w, "--help, -h", "this text");
        if (commands.Count > 0)
        {
            w.WriteLine("Commands:");
            foreach (var c in commands.Keys.Order()) Line(w, c, commandHelp.GetValueOrDefault(c, ""));
        }
        w.WriteLine("Environment variables (a command-line option wins):");
        Line(w, product.envPrefix + "_SAVE_DIR", "as --save-dir");
        Line(w, product.envPrefix + "_RESOURCES", "a resources folder to use instead of the shipped one");
        Line(w, product.envPrefix + "_CACHE_DIR", "the folder of drawn art kept between runs, or \"off\"");
        Line(w, product.envPrefix + "_SCREENSHOT", "a PNG file the window writes a screenshot to");
        Line(w, product.envPrefix + "_SCREENSHOT_AT", "seconds after the start of each screenshot, comma-separated (6)");
        Line(w, product.envPrefix + "_QUIT_AFTER_SHOT", "1: the window closes after the last screenshot");
        foreach (var (name, help) in product.variables) Line(w, product.envPrefix + "_" + name, help);
    }

    static void Line(TextWriter w, string what, string help) => w.WriteLine($"  {what,-30} {help}");
}
