namespace Platform;

/// <summary>Behaviour attached to an object. Hooks are called by the world on the main loop.</summary>
public abstract class Component
{
    /// <summary>Set when the component is added to its object, before any hook runs.</summary>
    public GameObject gameObject = null!;
    internal bool enabled_ = true;
    internal bool created, started, live, destroyed;
    /// <summary>Waiting in the world's list of components to start.</summary>
    internal bool startQueued;
    /// <summary>Place in the order of per-frame hooks: the order it joined the world.</summary>
    internal long hookOrder;
    /// <summary>The world's lists it is in while active: its per-frame hooks', its type's and base types'.</summary>
    internal HookList[]? lists;
    internal readonly List<Routine> routines = new();

    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    public bool enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value) return;
            enabled_ = value;
            gameObject?.world?.ComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabled_ && !destroyed && gameObject != null && gameObject.activeInHierarchy;

    /// <summary>Once, when the object is first active in a scene.</summary>
    public virtual void OnCreated() { }
    /// <summary>Once, before the first frame hook.</summary>
    public virtual void OnStarted() { }
    public virtual void OnFrame() { }
    public virtual void OnPhysicsStep() { }
    public virtual void OnEnabled() { }
    public virtual void OnDisabled() { }
    public virtual void OnDestroyed() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerLeave(Collider other) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => gameObject.GetComponentInChildren<T>();

    /// <summary>Starts a timed task owned by this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator<object?> steps)
    {
        var r = new Routine(this, steps);
        routines.Add(r);
        Engine.Running.scheduler.Start(r);
        return r;
    }

    /// <summary>Makes a timed task owned by this component without starting it: <see cref="Routine.Restart"/> starts
    /// each run. A component that runs the same task again and again (see <see cref="Routine.endOfRun"/>) makes it
    /// when it starts, so not even the first run allocates in play.</summary>
    public Routine MakeRoutine(IEnumerator<object?> steps)
    {
        // Its place in the list of running ones is kept too: a first run would otherwise grow it.
        routines.EnsureCapacity(routines.Count + 1);
        return new(this, steps, started: false);
    }

    public void StopRoutine(Routine? r) { r?.Stop(); }

    public void StopAllRoutines()
    {
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }
}
