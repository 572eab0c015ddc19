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
            new AppOption("--game-id", "qn_admanager.gameid", "N") { parse = GameId },
            new AppOption("--test-mode", "qn_admanager.testmode", null),
        },
        autoplay = (host, seed) => new Bench.MergeAutoplay(host, seed),
        // The privacy terms come first in the window; the test mode, like headless runs, goes straight to the menu scene.
        firstScene = s => s.overrides.GetValueOrDefault("qn_admanager.testmode") == "true" ? null : "privacy",
    };

    /// <summary>0 the rolling-ball levels, 1 the merge game; anything else would start neither.</summary>
    static string GameId(string v) => v is "0" or "1" ? v
        : throw new ArgumentException(long.TryParse(v, out _) ? $"{v} is not a game (0 the rolling-ball levels, 1 the merge game)" : $"\"{v}\" is not a whole number");

    public static int Main(string[] args)
    {
        Launcher.commands["bench"] = Bench.MergeBench.Run;
        Launcher.commands["import-table"] = Data.TableImport.Run;
        return Launcher.Run(product, args);
    }
}
