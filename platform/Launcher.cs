/*
 * Turns the command line into one EngineSettings and hands it to whichever host will run. The
 * argument loop fills the settings, then the save folder and resources are resolved, and only then
 * does control pass to a registered command, the headless host or the window, in that order of
 * preference. Commands must be in the dictionary before Run is called, since an unregistered name
 * is rejected as an unknown option.
 */
using System.Globalization;

namespace CritterCrate.Platform;

/// <summary>Reads the command line and starts the window or the headless host.</summary>
public static class Launcher
{
    public const string Product = "Critter Crate";
    public const string Folder = "crittercrate";

    /// <summary>Alternative entry points (the benchmark, say) registered by the game.</summary>
    public static readonly Dictionary<string, Func<string[], EngineSettings, int>> commands = new();

    /// <summary>
    /// Gives 2 for bad arguments, 1 when the resources are not found and 0 for help; otherwise the
    /// chosen host or command decides.
    /// </summary>
    public static int Run(string[] args)
    {
        // Numbers then parse and print alike whatever the system's locale, on threads that set no
        // culture themselves.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        var s = new EngineSettings();
        bool headless = false;
        int frames = 600;
        string command = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i past the value, so the loop does not read it again as an option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--game-id": s.overrides["qn_admanager.gameid"] = int.Parse(Next()).ToString(); break;
                    case "--test-mode": s.overrides["qn_admanager.testmode"] = "true"; break;
                    case "--save-dir": s.saveFolder = Path.GetFullPath(Next()); break;
                    // Splits at the first equals sign only: "a.b=x=y" sets a.b to "x=y", and "a.b"
                    // alone sets it to empty.
                    case "--set": { var kv = Next().Split('=', 2); s.overrides[kv[0]] = kv.Length > 1 ? kv[1] : ""; break; }
                    case "--scene": s.firstScene = Next(); break;
                    case "--headless": headless = true; break;
                    case "--frames": frames = int.Parse(Next()); break;
                    case "--help": case "-h": Usage(); return 0;
                    default:
                        // Options listed above are still taken here after a command name; only
                        // unrecognised words reach the command.
                        if (command == null && commands.ContainsKey(args[i])) command = args[i];
                        else if (command != null) rest.Add(args[i]);
                        else { Console.Error.WriteLine($"unknown option {args[i]}"); Usage(); return 2; }
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                Console.Error.WriteLine(e.Message); Usage(); return 2;
            }
        }
        // The --save-dir option wins over the environment variable, and an empty variable counts
        // as unset.
        s.saveFolder ??= Environment.GetEnvironmentVariable("CRITTERCRATE_SAVE_DIR") is { Length: > 0 } env
            ? Path.GetFullPath(env)
            : KeyValueStore.DefaultFolder(Folder, line => Console.Error.WriteLine(line));
        try { s.resourcesRoot = Resources.Locate(); }
        catch (DirectoryNotFoundException e) { Console.Error.WriteLine(e.Message); return 1; }
        if (command != null) return commands[command](rest.ToArray(), s);
        if (headless) return RunHeadless(s, frames);
        return RaylibHost.WindowHost.Run(s);
    }

    static int RunHeadless(EngineSettings s, int frames)
    {
        var host = new HeadlessHost(s);
        host.Boot();
        host.Step(frames);
        host.engine.Shutdown();
        Console.WriteLine($"ran {frames} frames headless; scene {host.engine.world.sceneName}, {host.engine.world.objectCount} objects");
        return 0;
    }

    static void Usage()
    {
        Console.Error.WriteLine("usage: CritterCrate [--game-id N] [--test-mode] [--save-dir DIR] [--set component.field=value] [--scene NAME] [--headless [--frames N]] [bench ...]");
    }
}
