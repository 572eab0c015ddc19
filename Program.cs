using Platform;

namespace CritterCrate;

public static class Program
{
    /// <summary>The names the engine shows and stores under; the variables read CRITTERCRATE_SAVE_DIR and so on.</summary>
    static readonly AppInfo product = new("Critter Crate", "crittercrate", "CRITTERCRATE")
    {
        icon = "art/small.json", // the chick
        options = new[]
        {
            new AppOption("--game-id", "qn_admanager.gameid", "N") { parse = v => int.Parse(v).ToString() },
            new AppOption("--test-mode", "qn_admanager.testmode", null),
        },
    };

    public static int Main(string[] args)
    {
        Launcher.commands["bench"] = Bench.MergeBench.Run;
        return Launcher.Run(product, args);
    }
}
