/*
 * Steps a Game frame by frame and checks what its loop promises to components, routines and
 * scenes. WithProbe puts one Probe into the world; its hooks write to a log, and its Steps routine
 * notes the frame in which each wait ended. Guarded and GuardedInner log their finally blocks, to
 * show what happens when a routine is cut short. The frame counts in the assertions rest on steps
 * of 1/60 s.
 */
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The main loop's contract that every game part leans on: timed tasks, lifecycle, scene loads.</summary>
public class EngineTests
{
    sealed class Probe : Component
    {
        public readonly List<string> log = new();
        public bool throwInFrame;
        public override void OnCreated() => log.Add("created");
        public override void OnStarted() => log.Add("started");
        public override void OnEnabled() => log.Add("enabled");
        public override void OnDisabled() => log.Add("disabled");
        public override void OnDestroyed() => log.Add("destroyed");
        public override void OnFrame()
        {
            // Throws before the log line, so a failing frame leaves no "frame" entry.
            if (throwInFrame) throw new InvalidOperationException("boom");
            log.Add("frame");
        }

        /// <summary>
        /// Adds the frame number at the start and after each wait, so entry n tells when wait n
        /// ended; the nested routine adds one of its own in between.
        /// </summary>
        public IEnumerator<object> Steps(List<long> at)
        {
            at.Add(Engine.Time.frameCount);
            yield return null;
            at.Add(Engine.Time.frameCount);
            yield return new WaitSeconds(0.5f);
            at.Add(Engine.Time.frameCount);
            yield return Inner(at);
            at.Add(Engine.Time.frameCount);
        }

        IEnumerator<object> Inner(List<long> at)
        {
            yield return new WaitUntil(() => Engine.Time.frameCount >= 100);
            at.Add(Engine.Time.frameCount);
        }
    }

    /// <summary>A routine that waits inside a nested one; both note when their finally blocks run.</summary>
    static IEnumerator<object> Guarded(List<string> log, Func<Routine> self = null)
    {
        try
        {
            yield return null;
            // Stop is called from inside the routine's own step, which runs on to its next yield.
            // So "after stop" is still logged, while the GuardedInner made there never gets a
            // first step and has no finally to run.
            if (self != null) { self().Stop(); log.Add("after stop"); }
            yield return GuardedInner(log);
            log.Add("outer end");
        }
        finally { log.Add("outer finally"); }
    }

    static IEnumerator<object> GuardedInner(List<string> log)
    {
        try { yield return new WaitSeconds(10); log.Add("inner end"); }
        finally { log.Add("inner finally"); }
    }

    public static TheoryData<string> Endings => new() { "stop", "stop twice", "destroy owner", "stop itself" };

    [Theory, MemberData(nameof(Endings))]
    public void A_routine_ended_early_runs_its_finally_blocks_once_innermost_first(string how)
    {
        var (g, p, o) = WithProbe();
        using var _g = g;
        var log = new List<string>();
        Routine r = null;
        // The lambda reads r when it is called, not here. StartRoutine runs the first step before
        // r is assigned, and the leading yield return null puts the call off until r is set.
        r = p.StartRoutine(Guarded(log, how == "stop itself" ? () => r : null));
        g.Step(3);   // now waiting in the nested routine (or already stopped by itself)
        if (how is "stop" or "stop twice") r.Stop();
        if (how == "stop twice") r.Stop();
        if (how == "destroy owner") g.engine.world.Destroy(o);
        g.Step(2);
        Assert.True(r.finished);
        var expected = how == "stop itself"
            ? new[] { "after stop", "outer finally" }   // not while its own step still ran
            : new[] { "inner finally", "outer finally" };
        Assert.Equal(expected, log);
        // 660 frames are 11 s, longer than the inner 10 s wait, so a routine still alive would log
        // "inner end" by now.
        g.Step(60 * 11);
        Assert.Equal(expected, log);
    }

    /// <summary>
    /// The caller owns the game and has to dispose it; the tests do so through "using var _g", as a
    /// deconstructed variable cannot be declared with using.
    /// </summary>
    static (Game g, Probe p, GameObject o) WithProbe(bool keep = false)
    {
        var g = new Game();
        var o = new GameObject("probe") { keep = keep };
        var p = new Probe();
        o.AddComponent(p);
        g.engine.world.Add(o);
        return (g, p, o);
    }

    [Fact]
    public void Timed_tasks_wait_one_frame_seconds_of_game_time_conditions_and_nested_routines()
    {
        var (g, p, _) = WithProbe();
        using var _g = g;
        var at = new List<long>();
        long start = g.engine.time.frameCount;
        p.StartRoutine(p.Steps(at));
        Assert.Equal(new[] { start }, at);      // the first step runs at once
        g.Step();
        Assert.Equal(start + 1, at[1]);          // one frame later
        // The 0.5 s wait began in frame start + 1. After 29 more frames 29/60 s have passed, just
        // too little; the 30th completes it.
        g.Step(29);
        Assert.Equal(2, at.Count);
        g.Step(1);
        Assert.Equal(start + 31, at[2]);         // the first frame at or past 0.5 s
        g.Step(120);
        // The last two entries are equal because the outer routine goes on in the same frame in
        // which the nested one ends.
        Assert.Equal(new long[] { start, start + 1, start + 31, 100, 100 }, at.ToArray());
    }

    static IEnumerator<object> Mistyped()
    {
        yield return null;
        yield return 0.5f; // meant as new WaitSeconds(0.5f)
    }

    [Fact]
    public void A_routine_that_yields_no_wait_fails_loudly_with_its_name()
    {
        var (g, p, _) = WithProbe();
        using var _g = g;
        p.StartRoutine(Mistyped());
        // The first step, inside StartRoutine, only yields null. This frame resumes the routine,
        // gets the boxed float, and the error names its type, Single.
        var e = Assert.Throws<InvalidOperationException>(() => g.Step());
        Assert.Contains("routine Mistyped", e.Message);
        Assert.Contains("Single", e.Message);
        g.Step(); // stopped: the next frame runs on
    }

    [Fact]
    public void Lifecycle_hooks_come_in_order_and_routines_stop_with_their_owner()
    {
        var (g, p, o) = WithProbe();
        using var _g = g;
        var at = new List<long>();
        p.StartRoutine(p.Steps(at));
        g.Step();
        o.SetActive(false);
        g.Step();
        o.SetActive(true);
        g.Step();
        g.engine.world.Destroy(o);
        g.Step();
        // "started" comes once, although the object is enabled twice, and the step spent inactive
        // adds no "frame".
        Assert.Equal(new[] { "created", "enabled", "started", "frame", "disabled", "enabled", "frame", "frame", "disabled", "destroyed" }, p.log);   // destroyed at the end of its last frame
        int n = at.Count;
        // 60 frames are a full second, more than the 0.5 s wait the routine could have been in.
        g.Step(60);
        Assert.Equal(n, at.Count);
    }

    [Fact]
    public void A_scene_load_replaces_all_but_kept_objects_at_the_end_of_the_frame()
    {
        var (g, p, o) = WithProbe(keep: true);
        using var _g = g;
        g.ToMenu();
        // Held on to, so that the old object can still be checked once the static points to the
        // new one.
        var controller = Games.Merge.animalmanager.instance;
        g.engine.world.LoadScene("level1");
        Assert.Same(controller, Games.Merge.animalmanager.instance);   // not before the frame ends
        g.Step();
        Assert.NotSame(controller, Games.Merge.animalmanager.instance);
        Assert.True(controller.gameObject.destroyedFlag);
        Assert.False(o.destroyedFlag);
        Assert.NotNull(g.engine.world.Find("/appmanager"));
        Assert.Equal(1, g.engine.world.CountActive<Games.Merge.animalmanager>());
    }

    [Fact]
    public void A_component_that_throws_every_frame_is_switched_off_with_one_log_line()
    {
        var (g, p, _) = WithProbe();
        using var _g = g;
        g.Step();
        p.throwInFrame = true;
        // Ten frames with the fault present, yet just one matching line may appear in the log.
        g.Step(10);
        Assert.False(p.enabled);
        Assert.Single(g.engine.app.recentLines, l => l.Contains("Probe") && l.Contains("switched off"));
        Assert.Equal(1f / 60f, g.engine.time.deltaTime, 5);   // the loop went on
    }
}
