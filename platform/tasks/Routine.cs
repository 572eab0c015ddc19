namespace Platform;

/// <summary>Something a timed task can wait for.</summary>
public interface IWait
{
    bool Done(Scheduler s);
}

/// <summary>A pending request (for example HTTP) that a routine waits on. A routine that waited on one owns it:
/// when the routine ends or is stopped, a request that is also IDisposable is disposed (released).</summary>
public interface IRequest
{
    bool isDone { get; }
}

/// <summary>Waits a number of seconds of game time. One instance may be yielded again and by several routines:
/// each routine keeps its own end time, counted from <see cref="seconds"/> as it stands when yielded, so a routine
/// that waits a different time each run may set it just before.</summary>
public sealed class WaitSeconds
{
    public float seconds;
    public WaitSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits until a condition holds; tested once per frame.</summary>
public sealed class WaitUntil : IWait
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    public bool Done(Scheduler s) => condition();
}

/// <summary>A timed task: an iterator of steps, each yielding what to wait for.
/// Yield null for one frame, a WaitSeconds, a WaitUntil, an IRequest, or another iterator to run it to its end.
/// A task run over and over (a claw's drop, a pet's hop) can loop instead, ending each run with
/// <see cref="endOfRun"/>: <see cref="Restart"/> then runs it again with no new objects.</summary>
public sealed class Routine
{
    /// <summary>Yielded by a routine's own steps (not a nested one's) to end a run: the routine finishes as if its
    /// steps had ended, but keeps them, and <see cref="Restart"/> goes on from just after this yield.</summary>
    public static readonly object endOfRun = new();

    /// <summary>The component whose routine this is; null for one the engine runs for itself.</summary>
    public readonly Component? owner;
    // The routine's own steps; nested routines it waits on go on a stack made only when needed.
    // Null once the routine is finished and its steps are disposed.
    IEnumerator<object?>? root;
    Stack<IEnumerator<object?>>? nestedSteps;
    // Disposable requests it waited on, released with it; made only when a routine waits on one.
    List<IDisposable>? requests;
    internal object? waiting;
    internal long waitFrame;
    internal double until;
    bool stepping, disposePending;
    // Set while it is in the scheduler's lists, so a run restarted before they were tidied is not listed twice.
    internal bool scheduled;
    public bool finished { get; private set; }

    internal Routine(Component? owner, IEnumerator<object?> steps, bool started = true)
    {
        this.owner = owner;
        root = steps;
        // Made ahead, it waits as a run that has ended would, for Restart.
        finished = !started;
    }

    /// <summary>Ends the routine; its iterators are disposed, innermost first, so their finally blocks run once.
    /// Stopped from inside its own step, the disposal waits until that step has returned.</summary>
    public void Stop()
    {
        if (finished)
        {
            // Between runs: no run is going, but the kept steps are let go.
            if (root != null && !stepping) DisposeSteps();
            return;
        }
        finished = true;
        Unlist();
        if (stepping) disposePending = true; else DisposeSteps();
    }

    // A loop rather than List.Remove, which makes the list's comparer the first time, in the first run that ends.
    void Unlist()
    {
        var list = owner?.routines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] == this) { list.RemoveAt(i); return; }
    }

    /// <summary>Runs a routine whose last run ended at <see cref="endOfRun"/> (or one made by MakeRoutine) once more,
    /// as StartRoutine runs a new one: its first step runs now. False, and nothing happens, while a run is still
    /// going or once it was stopped or its steps ended.</summary>
    public bool Restart()
    {
        if (!finished || root == null || stepping) return false;
        finished = false;
        waiting = null;
        owner?.routines.Add(this);
        Engine.Running.scheduler.Start(this);
        return true;
    }

    void EndRun()
    {
        finished = true;
        Unlist();
    }

    void DisposeSteps()
    {
        if (nestedSteps != null)
            while (nestedSteps.Count > 0) DisposeOne(nestedSteps.Pop());
        DisposeOne(root);
        root = null;
        // After the iterators: their finally blocks may still read what a request brought.
        if (requests != null)
        {
            foreach (var r in requests)
                try { r.Dispose(); }
                catch (Exception e) { Engine.Current?.app?.Log($"routine request release error in {owner?.GetType().Name}: {e}"); }
            requests = null;
        }
    }

    void DisposeOne(IEnumerator<object?>? steps)
    {
        try { steps?.Dispose(); }
        catch (Exception e) { Engine.Current?.app?.Log($"routine cleanup error in {owner?.GetType().Name}: {e}"); }
    }

    /// <summary>The routine's method, read from the iterator the compiler made of it ("&lt;fades&gt;d__12" is fades).</summary>
    internal string Name
    {
        get
        {
            string n = root?.GetType().Name ?? "?";
            int open = n.IndexOf('<'), close = n.IndexOf('>');
            return open >= 0 && close > open ? n.Substring(open + 1, close - open - 1) : n;
        }
    }

    /// <summary>True once the current wait has elapsed.</summary>
    internal bool Ready(Scheduler s)
    {
        if (s.time.frameCount <= waitFrame) return false;
        return waiting switch
        {
            null => true,
            WaitSeconds => s.time.time >= until,
            IWait w => w.Done(s),
            IRequest r => r.isDone,
            _ => true,
        };
    }

    /// <summary>Runs steps until the next wait or the end.</summary>
    internal void Step(Scheduler s)
    {
        stepping = true;
        try { StepUntilWait(s); }
        finally
        {
            stepping = false;
            if (disposePending) { disposePending = false; DisposeSteps(); }
        }
    }

    void StepUntilWait(Scheduler s)
    {
        while (!finished)
        {
            if (owner != null && owner.destroyed) { Stop(); return; }
            // The steps are disposed only once the routine is finished, so root is still there.
            var top = nestedSteps != null && nestedSteps.Count > 0 ? nestedSteps.Peek() : root!;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Engine.Current?.app?.Log($"routine error in {owner?.GetType().Name}: {e}");
                Stop();
                return;
            }
            if (!more)
            {
                if (top == root) { Stop(); return; }
                // Not the root: it came from the nested stack.
                nestedSteps!.Pop().Dispose();
                continue;
            }
            var y = top.Current;
            if (y == endOfRun && top == root) { EndRun(); return; }
            if (y is IEnumerator<object?> nested) { (nestedSteps ??= new()).Push(nested); continue; }
            // Anything else is a mistake (a typo, a value yielded by accident) that would pass as a frame's wait.
            if (y != null && y is not (WaitSeconds or IWait or IRequest))
            {
                string what = $"routine {Name} of {owner?.GetType().Name ?? "no owner"} yielded a {y.GetType().Name}, which is not something to wait for";
                Stop();
                throw new InvalidOperationException(what);
            }
            if (y is WaitSeconds ws) until = s.time.time + ws.seconds;
            else if (y is IRequest and IDisposable d && !(requests ??= new()).Contains(d)) requests.Add(d);
            waiting = y;
            waitFrame = s.time.frameCount;
            return;
        }
    }
}

/// <summary>Runs timed tasks between frames on the main loop.</summary>
public sealed class Scheduler
{
    public readonly GameTime time;
    // Room for the routines a scene runs at once, so a hop or a drop started in play grows neither list.
    readonly List<Routine> active = new(64);
    readonly List<Routine> added = new(64);
    bool running;

    public Scheduler(GameTime time) { this.time = time; }

    public int count => active.Count + added.Count;

    internal void Start(Routine r)
    {
        r.Step(this);
        if (r.finished || r.scheduled) return;
        r.scheduled = true;
        if (running) added.Add(r); else active.Add(r);
    }

    /// <summary>Resumes every routine whose wait is over; routines started now wait for the next frame.</summary>
    public void Run()
    {
        running = true;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.finished) continue;
            // A held scene's tasks wait; the held frame's time does not count toward their waits.
            if (r.owner?.gameObject?.World is { } w && w.Holds(r.owner)) { r.until += time.deltaTime; continue; }
            if (r.Ready(this)) r.Step(this);
        }
        running = false;
        active.RemoveAll(static r =>
        {
            if (!r.finished) return false;
            r.scheduled = false;
            return true;
        });
        if (added.Count > 0) { active.AddRange(added); added.Clear(); }
    }

    public void Clear()
    {
        foreach (var r in active) { r.Stop(); r.scheduled = false; }
        foreach (var r in added) { r.Stop(); r.scheduled = false; }
        active.Clear(); added.Clear();
    }
}
