using CritterCrate.Services;
using System.Globalization;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>
/// The play clock of a level and its best time. Counts physics steps while the controls are up, from a start to the
/// goal, recording the ball's position at each; a try that beats the best becomes the level's run file (the ghost of
/// the next try) and its time is stored. The time lives in the store ("besttime" + level, centiseconds), which is
/// checksummed and backed up, so a run file lost to damage costs only the ghost.
/// </summary>
public sealed class td_besttime : Component
{
    public const string Folder = "runs";

    /// <summary>The level's layout number (levels past the last come round again and share their boards).</summary>
    public int level = 1;
    public Transform ball;
    /// <summary>Physics steps of play in this try.</summary>
    public int steps;
    public bool running;
    /// <summary>Centiseconds; 0 while the level has none.</summary>
    public int besttime;
    /// <summary>The time of the try that just reached the goal, and whether it was a new best.</summary>
    public int lasttime;
    public bool newbest;
    /// <summary>The run the ghost replays; null when there is none.</summary>
    public td_run best;
    /// <summary>Steps the recording has room for from the level's start (three minutes): growing it in play would
    /// allocate in the middle of a frame.</summary>
    const int RecordingRoom = 3 * 60 * 60;
    readonly td_run recording = new(0, RecordingRoom);

    public static string Key(int level) => "besttime" + level.ToString(CultureInfo.InvariantCulture);
    public static string FileName(int level) => "level" + level.ToString(CultureInfo.InvariantCulture) + ".run";

    /// <summary>A level a player made, by its file's name without ".json" (null for the game's own levels): its
    /// best time and run are its own, kept under that name, and its runs carry level 0.</summary>
    public string custom;
    public static string CustomKey(string custom) => "besttime_" + custom;
    string storekey => custom != null ? CustomKey(custom) : Key(level);
    string runname => custom != null ? custom + ".run" : FileName(level);

    public override void OnCreated()
    {
        if (custom != null) level = 0;
        recording.level = level;
        besttime = Engine.Store.GetInt(storekey, 0);
        best = Load(level, runname);
        // The run is proof of its time when the store has none (a store reset to defaults, say).
        if (besttime <= 0 && best != null) besttime = td_run.centis(best.steps);
    }

    /// <summary>The stored run of a level, or null; one that cannot be read is set aside with one log line.</summary>
    public static td_run Load(int level) => Load(level, FileName(level));

    static td_run Load(int level, string name)
    {
        var files = Engine.Files;
        var bytes = files.Read(Folder, name, out string error);
        if (bytes == null && error == null) return null;
        var run = bytes == null ? null : td_run.decode(bytes, level, out error);
        if (run != null) return run;
        string aside = files.SetAside(Folder, name);
        Engine.Log($"runs: {name} unreadable ({error}); " + (aside != null ? "set aside as " + Path.GetFileName(aside) : "left in place"));
        return null;
    }

    static bool Playing
    {
        get
        {
            var panel = GameServices.frontend?.controlui;
            return panel == null || panel.interactive;
        }
    }

    /// <summary>A try starts (or starts again): the clock back to 0.</summary>
    public void begin()
    {
        running = true;
        steps = 0;
        lasttime = 0;
        newbest = false;
        recording.clear();
    }

    public override void OnPhysicsStep()
    {
        if (!running || ball == null || !Playing) return;
        if (steps >= td_run.MaxSteps)
        {
            running = false;
            Engine.Log("besttime: a try past ten minutes is not timed");
            return;
        }
        recording.add(ball.position);
        steps++;
    }

    /// <summary>The goal is reached: time the try and keep it when it beats the best.</summary>
    public void finish()
    {
        if (!running || ball == null || steps == 0) return;
        running = false;
        recording.add(ball.position);
        lasttime = td_run.centis(steps);
        newbest = besttime <= 0 || lasttime < besttime;
        Engine.Log($"besttime: level {level} in {Words.Seconds(lasttime)} s" + (newbest ? " (best)" : ""));
        if (!newbest) return;
        besttime = lasttime;
        Engine.Store.SetInt(storekey, besttime);
        Engine.Store.Save();
        byte[] bytes = recording.encode();
        if (Engine.Files.Write(Folder, runname, bytes))
            Engine.Log($"runs: {runname} written, {bytes.Length} bytes for {steps} steps");
        best = td_run.decode(bytes, level, out _);
    }
}
