using CritterCrate.Bench;
using Platform;

namespace CritterCrate.Tests;

/// <summary>A flawless player of a level's way: the benchmark's human-like player with no delay and no noise,
/// driven through the test fixture's clock.</summary>
public sealed class LevelPlayer
{
    readonly Game g;
    readonly HumanPlayer player;

    public LevelPlayer(Game g, Way[] ways) { this.g = g; player = new HumanPlayer(g.host, ways, HumanTraits.Perfect, 1); }

    public bool done => player.done;
    public Way current => player.current;
    public System.Text.StringBuilder trace => player.trace;

    /// <summary>Plays one frame: decides, holds keys, steps the game.</summary>
    public void Frame()
    {
        player.Frame();
        g.Seconds(g.host.frameTime);
    }
}
