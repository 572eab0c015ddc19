using System.Numerics;
using CritterCrate.Extras.Claw;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The claw machine's scene on its own in the headless host, driven by its keys.</summary>
public sealed class ClawGame : IDisposable
{
    public readonly Game game;
    public Manager_ClawMovement claw => game.engine.world.FindFirst<Manager_ClawMovement>();
    public HeadlessHost host => game.host;
    public Engine engine => game.engine;
    /// <summary>Where the claw is.</summary>
    public Vector3 at => claw.clawHolder.position;

    public ClawGame(Dictionary<string, string> overrides = null, int seed = 7)
    {
        game = new Game(overrides, boot: false, seed: seed);
        engine.settings.firstScene = "claw";
        host.Boot();
        Assert.Null(engine.resources.SceneError("claw"));
        // Let the prizes settle.
        game.Seconds(1.5f);
    }

    public static Dictionary<string, string> Set(params (string key, object value)[] fields) =>
        fields.ToDictionary(f => "Manager_ClawMovement." + f.key, f => f.value is bool b ? (b ? "true" : "false") : Convert.ToString(f.value, System.Globalization.CultureInfo.InvariantCulture));

    public T Find<T>(string path) where T : Component => game.Find<T>(path);

    /// <summary>Holds the arrow keys until the claw is within one step of (x, z), or the time runs out.</summary>
    public void SteerTo(float x, float z, float maxSeconds = 8)
    {
        float step = claw.movementSpeed * engine.time.fixedDeltaTime;
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            var p = at;
            bool right = p.X < x - step / 2, left = p.X > x + step / 2, up = p.Z < z - step / 2, down = p.Z > z + step / 2;
            host.Key(Key.Right, right); host.Key(Key.Left, left); host.Key(Key.Up, up); host.Key(Key.Down, down);
            if (!(right || left || up || down)) break;
            host.Step();
        }
        foreach (var k in new[] { Key.Right, Key.Left, Key.Up, Key.Down }) host.Key(k, false);
        host.Step();
    }

    /// <summary>Presses P for one frame.</summary>
    public void PressP() => host.Press(Key.P);

    /// <summary>Steps until the claw can be steered again (a drop, with its return if set, is over).</summary>
    public bool UntilSteerable(float maxSeconds = 20)
    {
        for (int i = 0; i < maxSeconds * 60 && !claw.canMove; i++) host.Step();
        return claw.canMove;
    }

    public List<Item_ClawMachine> Prizes()
    {
        var list = new List<Item_ClawMachine>();
        engine.world.FindActive(list);
        return list;
    }

    public void Dispose() => game.Dispose();
}
