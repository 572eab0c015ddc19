using System.Globalization;

namespace Platform;

/// <summary>Reads the command line and starts the window or the headless host.</summary>
public static class Launcher
{
    /// <summary>Alternative entry points (the benchmark, say) registered by the game.</summary>
    public static readonly Dictionary<string, Func<string[], EngineSettings, int>> commands = new();

    public static int Run(AppInfo product, string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        var s = new EngineSettings { product = product };
        bool headless = false, saveLoop = false;
        int frames = 600;
        string command = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                var option = product.options.FirstOrDefault(o => o.name == args[i]);
                if (option != null) { s.overrides[option.field] = option.valueName == null ? option.flagValue : option.parse(Next()); continue; }
                switch (args[i])
                {
                    case "--save-dir": s.saveFolder = Path.GetFullPath(Next()); break;
                    case "--set": { var kv = Next().Split('=', 2); s.overrides[kv[0]] = kv.Length > 1 ? kv[1] : ""; break; }
                    case "--scene": s.firstScene = Next(); break;
                    case "--headless": headless = true; break;
                    case "--save-loop": saveLoop = headless = true; break; // for the kill test; not in the usage
                    case "--frames": frames = int.Parse(Next()); break;
                    case "--help": case "-h": Usage(product); return 0;
                    default:
                        if (command == null && commands.ContainsKey(args[i])) command = args[i];
                        else if (command != null) rest.Add(args[i]);
                        else { Console.Error.WriteLine($"unknown option {args[i]}"); Usage(product); return 2; }
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                Console.Error.WriteLine(e.Message); Usage(product); return 2;
            }
        }
        s.saveFolder ??= product.Env("SAVE_DIR") is { Length: > 0 } env
            ? Path.GetFullPath(env)
            : KeyValueStore.DefaultFolder(product.folder, line => Console.Error.WriteLine(line));
        s.cacheFolder = CacheFolder(product, headless);
        try { s.resourcesRoot = Resources.Locate(); }
        catch (DirectoryNotFoundException e) { Console.Error.WriteLine(e.Message); return 1; }
        if (command != null) return commands[command](rest.ToArray(), s);
        ExitHooks.Install();
        if (saveLoop) return SaveLoop.Run(new HeadlessHost(s).engine);
        int code = headless ? RunHeadless(s, frames) : RaylibHost.WindowHost.Run(s);
        return ExitHooks.signalExitCode ?? code;
    }

    /// <summary>PREFIX_CACHE_DIR names the art cache folder, or "off"; otherwise the window uses the user's cache
    /// folder and a headless run (tests, scripts) keeps none, so it never writes there.</summary>
    static string CacheFolder(AppInfo product, bool headless)
    {
        var env = product.Env("CACHE_DIR");
        if (env == "off") return null;
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        return headless ? null : ContentCache.DefaultFolder(product.folder);
    }

    static int RunHeadless(EngineSettings s, int frames)
    {
        var host = new HeadlessHost(s);
        host.Boot();
        int ran = 0;
        // Frame by frame, so a quit request (a signal) ends the run like a closed window.
        for (; ran < frames && !host.engine.app.quitRequested; ran++) host.Step();
        host.engine.Shutdown();
        Console.WriteLine($"ran {ran} frames headless; scene {host.engine.world.sceneName}, {host.engine.world.objectCount} objects");
        return 0;
    }

    static void Usage(AppInfo product)
    {
        var program = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? product.folder;
        var own = product.options.Select(o => o.valueName == null ? $"[{o.name}] " : $"[{o.name} {o.valueName}] ");
        var extra = commands.Keys.Select(c => $" [{c} ...]");
        Console.Error.WriteLine($"usage: {program} {string.Concat(own)}[--save-dir DIR] [--set component.field=value] [--scene NAME] [--headless [--frames N]]{string.Concat(extra)}");
    }
}
