using System.Numerics;
using Platform;
using Xunit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace CritterCrate.Tests;

/// <summary>The real game in the headless host, with its own save folder and a controllable clock.</summary>
public sealed class Game : IDisposable
{
    public readonly HeadlessHost host;
    public readonly string folder;
    readonly bool ownsFolder;
    public DateTime now = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Local);

    public Engine engine => host.engine;
    public KeyValueStore store => engine.store;

    public Game(Dictionary<string, string> overrides = null, string folder = null, Action<KeyValueStore> seedStore = null, bool boot = true, int seed = 7, string resourcesRoot = null)
    {
        ownsFolder = folder == null;
        this.folder = folder ?? Path.Combine(Path.GetTempPath(), "cc-test-" + Guid.NewGuid().ToString("N"));
        if (seedStore != null)
        {
            Directory.CreateDirectory(this.folder);
            using var s = new KeyValueStore(this.folder, _ => { });
            seedStore(s);
            s.Save();
        }
        var settings = new EngineSettings
        {
            resourcesRoot = resourcesRoot ?? Resources.Locate(),
            saveFolder = this.folder,
            echoLog = false,
            overrides = overrides ?? new Dictionary<string, string>(),
        };
        host = new HeadlessHost(settings);
        engine.app.clock = () => now;
        engine.app.Seed(seed);
        if (boot) host.Boot();
    }

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Steps frames while advancing the wall clock with game time.</summary>
    public void Seconds(float s)
    {
        int frames = (int)MathF.Ceiling(s / host.frameTime - 1e-4f);
        for (int i = 0; i < frames; i++) { now = now.AddSeconds(host.frameTime); host.Step(); }
    }

    /// <summary>Steps frames, the wall clock going with game time, until the condition holds; false after
    /// <paramref name="wallSeconds"/> of real time. While requests run, each frame first waits (up to a frame's
    /// time) for one to finish, so the network's answers are waited on, never slept for.</summary>
    public bool StepUntil(Func<bool> done, double wallSeconds)
    {
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(host.frameTime);
        while (!done())
        {
            if (deadline.Elapsed.TotalSeconds > wallSeconds) return false;
            engine.http.WaitForFinished(frame);
            now = now.AddSeconds(host.frameTime);
            host.Step();
        }
        return true;
    }

    public T Find<T>(string path) where T : Component =>
        engine.world.Find(path)?.GetComponent<T>() ?? throw new ArgumentException($"no {typeof(T).Name} at {path}");

    public bool Logged(string text) => engine.app.recentLines.Any(l => l.Contains(text));

    /// <summary>Runs the opening to the menu (logo, cover, scene load, menu fade).</summary>
    public void ToMenu()
    {
        for (int i = 0; i < 60 * 20 && !Shell.qn_admanager.instance.canstartgame; i++) Step();
        Assert.True(Shell.qn_admanager.instance.canstartgame, "the opening never reached the menu");
    }

    /// <summary>Opens the menu, presses start and waits until play has begun (1 s after the start).</summary>
    public Game Play()
    {
        ToMenu();
        Assert.True(host.Tap("/ui/mainui/start"));
        Seconds(1.05f);
        Assert.True(Games.Merge.animalmanager.instance.gamest);
        return this;
    }

    public void Dispose()
    {
        engine.http.Dispose();
        store.Dispose();
        if (ownsFolder) try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
