using System.Numerics;
using CritterCrate.Games.Ball;
using CritterCrate.Shell;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The rolling-ball game in the headless host, in test mode, on a chosen stored level.</summary>
public static class Ball
{
    public static Dictionary<string, string> Ids(Dictionary<string, string> more = null)
    {
        var d = new Dictionary<string, string> { ["qn_admanager.gameid"] = "0", ["qn_admanager.testmode"] = "true" };
        if (more != null) foreach (var kv in more) d[kv.Key] = kv.Value;
        return d;
    }

    /// <summary>A game on the menu of a level (default the first).</summary>
    public static Game AtMenu(int level = 1, Action<KeyValueStore> seed = null, Dictionary<string, string> more = null)
    {
        var g = new Game(Ids(more), seedStore: s => { s.SetInt("curlv", level); seed?.Invoke(s); });
        g.ToMenu();
        return g;
    }

    /// <summary>A game with play started on a level and the ball settled on the ground.</summary>
    public static Game Playing(int level = 1, Action<KeyValueStore> seed = null, Dictionary<string, string> more = null)
    {
        var g = AtMenu(level, seed, more);
        Assert.True(g.host.Tap("/ui/mainui/start"));
        g.Seconds(0.5f);
        return g;
    }

    public static controllltest player => qn_levelmanager.instance.ball;

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
