using System.Diagnostics;
using System.Numerics;
using CritterCrate.Games.Merge;
using Platform;

namespace CritterCrate.Bench;

/// <summary>How fast the headless game runs with the piles of real play: for each size a fresh game is filled to
/// that many pieces, then played on at a player's pace while game seconds and wall seconds are counted. Its own
/// games and generator, so the merge bench's figures do not move with it.</summary>
public static class PaceBench
{
    public static readonly int[] Sizes = { 20, 80, 150 };
    const double Goal = 100;
    const int FillEvery = 12, PlayEvery = 40;
    /// <summary>Game time played before the clock starts (the JIT and the pools settle) and then timed.</summary>
    const float WarmSeconds = 3, TimedSeconds = 20;
    const int MaxFillFrames = 60 * 900;

    public record Figure(int size, int startPieces, int endPieces, double gamePerWall, double frameMsMedian);

    /// <summary>Prints a row per size and a verdict line; false when a game could not be filled or started.</summary>
    public static bool Run(EngineSettings settings, int seed = 4242)
    {
        var figures = new List<Figure>();
        string root = Path.Combine(Path.GetTempPath(), "cc-pace-" + Environment.ProcessId);
        try
        {
            foreach (int size in Sizes)
            {
                settings.saveFolder = Path.Combine(root, size.ToString());
                var f = Measure(settings, size, seed);
                if (f == null) return false;
                figures.Add(f);
            }
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }

        Console.WriteLine($"headless game seconds per wall second with the piles of real play ({TimedSeconds:F0} s of game, a drop every {PlayEvery} frames)");
        Console.WriteLine($"{"pieces in the crate",-32}{"at start",10}{"at end",10}{"game s/s",10}{"ms/frame",10}{"goal",10}");
        foreach (var f in figures)
            Console.WriteLine($"{$"  about {f.size}",-32}{f.startPieces,10}{f.endPieces,10}{f.gamePerWall,10:F1}{f.frameMsMedian,10:F3}{$">= {Goal:F0}",10}");
        var below = figures.Where(f => f.gamePerWall < Goal).Select(f => f.size.ToString()).ToList();
        Console.WriteLine($"game seconds per wall second at real piles: " +
                          (below.Count == 0 ? "within the goal" : $"BELOW the goal at {string.Join(", ", below)} pieces"));
        return true;
    }

    static Figure Measure(EngineSettings settings, int size, int seed)
    {
        var host = MergeBench.StartRound(settings, seed);
        if (host == null) return null;
        var e = host.engine;
        var mgr = animalmanager.instance;
        var rng = new Random(seed);
        var lift = new Lifter(mgr);
        int frame = 0;
        while (Pieces(e) < size && frame < MaxFillFrames) Play(host, lift, rng, frame++, FillEvery);
        if (Pieces(e) < size) { Console.Error.WriteLine($"bench: the crate did not fill to {size} pieces"); return null; }
        for (int i = 0; i < WarmSeconds * 60; i++) Play(host, lift, rng, frame++, PlayEvery);

        int start = Pieces(e), frames = (int)(TimedSeconds / host.frameTime);
        var ms = new double[frames];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Play(host, lift, rng, frame++, PlayEvery);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double wall = clock.Elapsed.TotalSeconds;
        e.store.Save();
        return new Figure(size, start, Pieces(e), frames * host.frameTime / wall, Percentile.Of(ms, 50));
    }

    static int Pieces(Engine e) => e.world.CountActive<animaltrigger>();

    /// <summary>Presses over the crate at a seeded x every <paramref name="every"/> frames and lets go three frames later.</summary>
    static void Play(HeadlessHost host, Lifter lift, Random rng, int frame, int every)
    {
        int phase = frame % every;
        if (phase == 0 && lift.mgr.next != null) host.PointerDown(new Vector2(rng.Next(140, 580), 600));
        else if (phase == 3) host.PointerUp();
        host.Step();
        lift.After();
    }

    /// <summary>Puts each dropped piece or box above a pile taller than the crate, between frames, so it falls onto
    /// the pile rather than being let go inside it.</summary>
    sealed class Lifter
    {
        public readonly animalmanager mgr;
        GameObject held, box;
        readonly List<animaltrigger> pile = new();

        public Lifter(animalmanager mgr) { this.mgr = mgr; held = mgr.next; }

        public void After()
        {
            if (held != null && mgr.next != held && held.activeInHierarchy) Lift(held);
            held = mgr.next;
            var dealt = BombDealer.instance?.lastbox;
            if (dealt != null && dealt != box) { box = dealt; Lift(dealt); }
        }

        void Lift(GameObject o)
        {
            pile.Clear();
            Engine.Scene.FindActive(pile);
            float top = 0;
            foreach (var t in pile)
                if (!t.isended && t.myobj != mgr.next && t.rig.velocity.Length() < 0.2f)
                    top = MathF.Max(top, t.myobj.transform.position.Y);
            var p = o.transform.position;
            float y = MathF.Max(animalmanager.HoldY, top + 0.5f);
            if (y > p.Y) o.transform.position = new Vector3(p.X, y, p.Z);
        }
    }
}
