using Platform;

namespace CritterCrate;

public static class Program
{
    /// <summary>The names the engine shows and stores under; the variables read CRITTERCRATE_SAVE_DIR and so on.</summary>
    public static readonly AppInfo product = new("Critter Crate", "crittercrate", "CRITTERCRATE")
    {
        icon = "art/small.json", // the chick
        options = new[]
        {
            new AppOption("--game-id", "qn_admanager.gameid", "N") { parse = GameId, help = "1 the merge game (the default), 0 the rolling-ball levels" },
            new AppOption("--test-mode", "qn_admanager.testmode", null) { help = "no logo, cover or privacy screen: straight to the menu" },
        },
        variables = new[]
        {
            ("RANK_SERVER", "base address (http or https) of the ranking server; unset: the one built into the game"),
            ("STORE_SERVER", "base address (http or https) of the store service on the store channel; unset: the ranking server's"),
        },
        check = s => ServerAddress(s, "servers.rankserver", "RANK_SERVER") ?? ServerAddress(s, "taptapsystem.tapcloud", "STORE_SERVER"),
        autoplay = (host, seed) => new Bench.MergeAutoplay(host, seed),
        // The privacy terms come first in the window; the test mode, like headless runs, goes straight to the menu scene.
        firstScene = s => s.overrides.GetValueOrDefault("qn_admanager.testmode") == "true" ? null : "privacy",
    };

    /// <summary>0 the rolling-ball levels, 1 the merge game; anything else would start neither.</summary>
    static string GameId(string v) => v is "0" or "1" ? v
        : throw new ArgumentException(long.TryParse(v, out _) ? $"{v} is not a game (0 the rolling-ball levels, 1 the merge game)" : $"\"{v}\" is not a whole number");

    /// <summary>A server address from --set or the variable that is not an http(s) address: why, or null.</summary>
    static string ServerAddress(EngineSettings s, string field, string variable)
    {
        string from, value;
        if (s.overrides.TryGetValue(field, out var set) && !string.IsNullOrWhiteSpace(set)) (from, value) = ("--set " + field, set);
        else if (product.Env(variable) is { } env && !string.IsNullOrWhiteSpace(env)) (from, value) = (product.envPrefix + "_" + variable, env);
        else return null;
        return Uri.TryCreate(value.Trim(), UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.Host != ""
            ? null : $"{from}: \"{value}\" is not an http(s) address";
    }

    /// <summary>The commands the launcher runs besides the game (idempotent).</summary>
    public static void AddCommands()
    {
        Launcher.commands["bench"] = Bench.MergeBench.Run;
        Launcher.commandHelp["bench"] = "[" + string.Join("|", Bench.MergeBench.Modes) + "] [options]: measures frames, memory and start-up; no mode: the merge game";
        Launcher.commands["import-table"] = Data.TableImport.Run;
        Launcher.commandHelp["import-table"] = Data.TableImport.Usage["import-table ".Length..] + ": a worksheet saved as CSV into a data table";
    }

    public static int Main(string[] args)
    {
        AddCommands();
        return Launcher.Run(product, args);
    }
}
