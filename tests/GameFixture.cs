using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Platform;
using Xunit;

// The game's statics (Engine.Current, the shell's instances) are shared by every test in this process, so all tests
// run one after another in a single collection, except the classes that name a collection of their own: those work
// on child processes and their own folders (never on the statics or the environment) and run beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace CritterCrate.Tests;

/// <summary>The real game in the headless host, with its own save folder and a controllable clock.</summary>
public sealed class Game : IDisposable
{
    public readonly HeadlessHost host;
    public readonly string folder;
    readonly bool ownsFolder;
    public DateTime now = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Local);
    /// <summary>The clock of the network's deadlines once a test puts one in (<see cref="UseNetworkClock"/>); like
    /// <see cref="now"/> it goes with game time in <see cref="Seconds"/> and <see cref="StepUntil"/>, and stands
    /// still otherwise.</summary>
    public FakeTimeProvider networkClock { get; private set; }

    public Engine engine => host.engine;
    public KeyValueStore store => engine.store;

    public Game(Dictionary<string, string> overrides = null, string folder = null, Action<KeyValueStore> seedStore = null, bool boot = true, int seed = 7, string resourcesRoot = null)
    {
        ownsFolder = folder == null;
        this.folder = folder ?? Path.Combine(Path.GetTempPath(), "cc-test-" + Guid.NewGuid().ToString("N"));
        if (seedStore != null)
        {
            Directory.CreateDirectory(this.folder);
            // This store is closed at the end of the block, before the host is given the same
            // folder.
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
        // Reads the field at each call, so a test can move the time by assigning now.
        engine.app.clock = () => now;
        engine.app.Seed(seed);
        if (boot) host.Boot();
    }

    public void Step(int frames = 1) => host.Step(frames);

    TimeSpan frame => TimeSpan.FromSeconds(host.frameTime);

    public FakeTimeProvider UseNetworkClock(FakeTimeProvider clock = null)
    {
        networkClock = clock ?? new FakeTimeProvider();
        engine.http.clock = networkClock;
        return networkClock;
    }

    /// <summary>The wall clocks move one frame.</summary>
    void Tick()
    {
        now = now.AddSeconds(host.frameTime);
        networkClock?.Advance(frame);
    }

    /// <summary>Steps frames while advancing the wall clock with game time.</summary>
    public void Seconds(float s)
    {
        int frames = (int)MathF.Ceiling(s / host.frameTime - 1e-4f);
        for (int i = 0; i < frames; i++) { Tick(); host.Step(); }
    }

    /// <summary>Steps frames, the wall clock going with game time, until the condition holds; false after
    /// <paramref name="wallSeconds"/> of real time. While requests run, each frame first waits (up to a frame's
    /// time) for one to finish, so the network's answers are waited on, never slept for.</summary>
    public bool StepUntil(Func<bool> done, double wallSeconds)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(wallSeconds));
        while (!done())
        {
            if (deadline.IsCancellationRequested) return false;
            engine.http.WaitForFinished(frame);
            Tick();
            host.Step();
        }
        return true;
    }

    /// <summary>Steps frames, the clocks going with game time, until the network clock stands one frame short of
    /// <paramref name="seconds"/> from now: as late as a deadline that far off can be without passing. Keeping pace,
    /// each frame first waits up to its own time for the network, as <see cref="StepUntil"/> does, so what a server
    /// does in real time (send headers, trickle a body) keeps up with the clock; otherwise the frames run flat out.
    /// They run on another thread under a deadline, so a frame that waited on an exchange only the held clock could
    /// end fails the test instead of hanging it.</summary>
    public void RunUpTo(double seconds, bool keepPace = true)
    {
        var end = networkClock.GetUtcNow() + TimeSpan.FromSeconds(seconds);
        var run = Task.Run(() =>
        {
            while (networkClock.GetUtcNow() + frame < end)
            {
                if (keepPace) engine.http.WaitForFinished(frame);
                Tick();
                host.Step();
            }
        });
        Assert.True(run.Wait(TimeSpan.FromSeconds(90)), "a frame waited on the network");
    }

    /// <summary>Moves the network clock the frame <see cref="RunUpTo"/> stopped short of, past the deadline.</summary>
    public void PassDeadline() => networkClock.Advance(frame);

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
        // A folder passed in stays, so that another Game can open the same save.
        if (ownsFolder) try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
