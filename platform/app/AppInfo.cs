namespace Platform;

/// <summary>What the engine needs to know of the product it runs; the game gives it to the launcher.</summary>
/// <param name="title">Window title and the name in messages.</param>
/// <param name="folder">The save folder's name under the user's data folder.</param>
/// <param name="envPrefix">Prefix of the environment variables, as in PREFIX_SAVE_DIR.</param>
public sealed record AppInfo(string title, string folder, string envPrefix)
{
    /// <summary>For hosts built without a launcher (tests, tools).</summary>
    public static readonly AppInfo Unnamed = new("Game", "game", "GAME");

    /// <summary>Art recipe drawn as the window icon (a resource file, "art/logo.json"); none when null.</summary>
    public string? icon { get; init; }

    /// <summary>The game's own command-line options, each setting a scene field.</summary>
    public IReadOnlyList<AppOption> options { get; init; } = Array.Empty<AppOption>();

    /// <summary>Makes the scripted player of a headless run from its seed (--autoplay SEED); none when null.</summary>
    public Func<HeadlessHost, int, IAutoplay>? autoplay { get; init; }

    /// <summary>Picks the first scene of a window run from its settings (a consent screen, say); null keeps the
    /// engine's. Headless runs and commands keep the engine's: no one is there to answer a first-start screen.</summary>
    public Func<EngineSettings, string?>? firstScene { get; init; }

    /// <summary>The game's own environment variables (name without the prefix, what it holds), for --help.</summary>
    public IReadOnlyList<(string name, string help)> variables { get; init; } = Array.Empty<(string, string)>();

    /// <summary>Checks the settings of a run once the command line is read: a line saying what is wrong (the run
    /// then ends with exit 2, as for a bad option), or null.</summary>
    public Func<EngineSettings, string?>? check { get; init; }

    public string? Env(string name) => Environment.GetEnvironmentVariable(envPrefix + "_" + name);
}

/// <summary>A command-line option that sets a scene field ("component.field"), e.g. --level N.</summary>
/// <param name="valueName">How the usage line names the value; null for a flag.</param>
public sealed record AppOption(string name, string field, string? valueName)
{
    /// <summary>The value a flag sets.</summary>
    public string flagValue { get; init; } = "true";
    /// <summary>What the option does, in one line for --help.</summary>
    public string help { get; init; } = "";
    /// <summary>Checks and normalises the value; throws FormatException or ArgumentException for a bad one.</summary>
    public Func<string, string> parse { get; init; } = v => v;
}

/// <summary>A scripted player for headless runs: it moves the pointer before each frame, as a player would.</summary>
public interface IAutoplay
{
    /// <summary>Sets the pointer (and keys) for the frame about to run.</summary>
    void BeforeFrame();
    /// <summary>What was played, for the line printed at the end ("3 rounds, 120 pieces dropped").</summary>
    string Summary();
}
