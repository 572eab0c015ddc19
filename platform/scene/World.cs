namespace Platform;

/// <summary>The scene graph: root objects, component registry and lifecycle, scene loads.</summary>
public sealed class World
{
    public readonly List<GameObject> roots = new();
    // Active components only, in the order they joined: per per-frame hook, and per type and base type for the
    // queries (drawing asks for the renderers each frame). Pooled copies waiting switched off are in none of them.
    readonly HookList frameHooks = new(), physicsHooks = new();
    readonly Dictionary<Type, HookList> activeByType = new();
    // The lists a component of each type belongs in.
    readonly Dictionary<Type, HookList[]> listsOf = new();
    long registrations;
    readonly List<Component> pendingStart = new();
    // Objects destroyed in one frame with no list grown: a prize won, a few at a time.
    const int DestroyRoom = 16;
    List<GameObject> pendingDestroy = new(DestroyRoom), destroying = new(DestroyRoom);
    // The components of the object being destroyed, kept between frames: a prize won or a piece blown up costs no list.
    readonly List<Component> destroyScratch = new();
    static readonly Dictionary<Type, (bool frame, bool physics)> overrides = new();
    string? pendingScene;
    public string sceneName = "";
    /// <summary>Called to build a scene by name; set by the engine.</summary>
    public Action<string>? sceneBuilder;

    // ---- adding objects ----

    /// <summary>Puts a new object tree into the world (as a root unless it has a parent) and runs its creation hooks.</summary>
    public void Add(GameObject root, Transform? parent = null)
    {
        if (parent != null) root.transform.SetParent(parent, false);
        else if (root.transform.parent == null && !roots.Contains(root)) roots.Add(root);
        var list = new List<Component>();
        Attach(root, list);
        foreach (var c in list) Register(c);
        foreach (var c in list)
            if (c.gameObject.activeInHierarchy && c.enabled_) Activate(c);
    }

    void Attach(GameObject o, List<Component> into)
    {
        o.world = this;
        into.AddRange(o.components);
        foreach (var ch in o.transform.children) Attach(ch.gameObject, into);
    }

    internal void ComponentAdded(Component c)
    {
        Register(c);
        if (c.gameObject.activeInHierarchy && c.enabled_) Activate(c);
    }

    void Register(Component c)
    {
        if (c.live) return;
        c.live = true;
        c.hookOrder = ++registrations;
        c.lists = ListsOf(c.GetType());
        foreach (var l in c.lists) l.Join();
        SyncLists(c);
    }

    HookList[] ListsOf(Type t)
    {
        if (listsOf.TryGetValue(t, out var lists)) return lists;
        if (!overrides.TryGetValue(t, out var o))
        {
            o = (Overrides(t, nameof(Component.OnFrame)), Overrides(t, nameof(Component.OnPhysicsStep)));
            overrides[t] = o;
            TriggerEvents.NoteType(t);
        }
        var found = new List<HookList>();
        if (o.frame) found.Add(frameHooks);
        if (o.physics) found.Add(physicsHooks);
        for (var bt = t; bt != null && bt != typeof(Component); bt = bt.BaseType)
        {
            if (!activeByType.TryGetValue(bt, out var l)) activeByType[bt] = l = new HookList();
            found.Add(l);
        }
        return listsOf[t] = found.ToArray();
    }

    static bool Overrides(Type t, string method) =>
        t.GetMethod(method, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    void Activate(Component c)
    {
        if (!c.created) { c.created = true; Guard(c, Hook.Created); }
        if (c.destroyed || !c.isActiveAndEnabled) return;
        Guard(c, Hook.Enabled);
        // A flag, not a search of the list: a frame that adds thousands of objects must stay linear.
        if (!c.started && !c.startQueued) { c.startQueued = true; pendingStart.Add(c); }
    }

    enum Hook { Created, Enabled, Disabled, Started, Destroyed }

    // A switch, not a delegate: pooled objects are switched on and off many times a second.
    static void Guard(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created: c.OnCreated(); break;
                case Hook.Enabled: c.OnEnabled(); break;
                case Hook.Disabled: c.OnDisabled(); break;
                case Hook.Started: c.OnStarted(); break;
                case Hook.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception e) { Engine.Current?.app?.Log($"{c.GetType().Name} on {c.gameObject?.Path}: {e}"); }
    }

    /// <summary>Lists a component while it is active, and only then. Called where that changes, before any hook
    /// runs, so hooks see the lists as they see the flags.</summary>
    static void SyncLists(Component c)
    {
        var lists = c.lists;
        if (lists == null) return;
        bool active = c.live && c.isActiveAndEnabled;
        for (int i = 0; i < lists.Length; i++) lists[i].Set(c, active);
    }

    static void SyncTree(GameObject o)
    {
        foreach (var c in o.components) SyncLists(c);
        foreach (var ch in o.transform.children)
            if (ch.gameObject.activeSelf_) SyncTree(ch.gameObject);
    }

    /// <summary>An object moved under another parent can become active or inactive without being switched.</summary>
    internal void Reparented(GameObject o) => SyncTree(o);

    internal void PropagateActive(GameObject o, bool nowActive)
    {
        SyncTree(o);
        Propagate(o, nowActive);
    }

    void Propagate(GameObject o, bool nowActive)
    {
        foreach (var c in o.components)
        {
            if (!c.enabled_ || !c.live) continue;
            if (nowActive) Activate(c);
            else if (c.created) Guard(c, Hook.Disabled);
        }
        foreach (var ch in o.transform.children)
            if (ch.gameObject.activeSelf_) Propagate(ch.gameObject, nowActive);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.live || !c.gameObject.activeInHierarchy) return;
        SyncLists(c);
        if (c.enabled_) Activate(c);
        else if (c.created) Guard(c, Hook.Disabled);
    }

    // ---- queries ----

    /// <summary>Active objects' components of type T (or a subtype), in registration order.</summary>
    public void FindActive<T>(List<T> into) where T : Component
    {
        if (!activeByType.TryGetValue(typeof(T), out var l)) return;
        for (int i = 0; i < l.Count; i++)
            if (l[i].isActiveAndEnabled) into.Add((T)l[i]);
    }

    public T? FindFirst<T>() where T : Component
    {
        if (!activeByType.TryGetValue(typeof(T), out var l)) return null;
        for (int i = 0; i < l.Count; i++) if (l[i].isActiveAndEnabled) return (T)l[i];
        return null;
    }

    public int CountActive<T>() where T : Component
    {
        if (!activeByType.TryGetValue(typeof(T), out var l)) return 0;
        int n = 0;
        for (int i = 0; i < l.Count; i++) if (l[i].isActiveAndEnabled) n++;
        return n;
    }

    /// <summary>Finds an object by an absolute path "/root/child".</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in roots)
            if (r.name == parts[0] && !r.destroyed)
                return parts.Length == 1 ? r : r.Find(parts[1]);
        return null;
    }

    // ---- the frame ----

    public void StartPending()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.started || c.destroyed) continue;
            if (!c.isActiveAndEnabled) continue;
            c.started = true;
            Guard(c, Hook.Started);
        }
        pendingStart.RemoveAll(static c => { bool done = c.started || c.destroyed; if (done) c.startQueued = false; return done; });
    }

    /// <summary>The loaded scene stands still (a round paused): the frame and physics hooks and the timed tasks of
    /// its objects wait, and the engine steps no physics; kept objects (the shell, its dialogs) go on.</summary>
    public bool holdScene;

    /// <summary>True while the scene is held and the component belongs to it rather than to a kept object.</summary>
    public bool Holds(Component c)
    {
        if (!holdScene) return false;
        var t = c.gameObject.transform;
        while (t.parent != null) t = t.parent;
        return !t.gameObject.keep;
    }

    public void RunPhysicsHooks()
    {
        var walk = new HookList.Walk(physicsHooks);
        while (walk.Next(out var c))
        {
            if (!c.started || !c.isActiveAndEnabled || Holds(c)) continue;
            try { c.OnPhysicsStep(); }
            catch (Exception e) { Fault(c, e); }
        }
    }

    public void RunFrameHooks()
    {
        var walk = new HookList.Walk(frameHooks);
        while (walk.Next(out var c))
        {
            if (!c.started || !c.isActiveAndEnabled || Holds(c)) continue;
            try { c.OnFrame(); }
            catch (Exception e) { Fault(c, e); }
        }
    }

    /// <summary>A component that throws every frame would flood the log: it is switched off after one line.</summary>
    static void Fault(Component c, Exception e)
    {
        Engine.Current?.app?.Log($"{c.GetType().Name} on {c.gameObject?.Path} failed and is switched off: {e}");
        c.enabled = false;
    }

    // ---- removal and scene loads ----

    public void Destroy(GameObject? o)
    {
        if (o == null || o.destroyed || pendingDestroy.Contains(o)) return;
        pendingDestroy.Add(o);
    }

    /// <summary>Requests a scene load; it replaces every object not kept, at the end of this frame.</summary>
    public void LoadScene(string name) { pendingScene = name; pendingDropsKept = false; }

    /// <summary>Requests a scene load that replaces every object, kept ones too: a scene that stands alone is entered,
    /// or left for the first scene, as if the game had started there.</summary>
    public void LoadSceneAlone(string name) { pendingScene = name; pendingDropsKept = true; }

    bool pendingDropsKept;

    public bool sceneLoadPending => pendingScene != null;

    public void EndOfFrame()
    {
        if (pendingDestroy.Count > 0)
        {
            // Swapped, not copied: what the hooks destroy meanwhile waits for the next frame, as before.
            (destroying, pendingDestroy) = (pendingDestroy, destroying);
            foreach (var o in destroying) DestroyNow(o);
            destroying.Clear();
        }
        if (pendingScene != null)
        {
            var name = pendingScene;
            bool dropKept = pendingDropsKept;
            pendingScene = null;
            pendingDropsKept = false;
            foreach (var r in roots.ToArray())
                if (!r.keep || dropKept) DestroyNow(r);
            sceneName = name;
            sceneBuilder?.Invoke(name);
        }
    }

    void DestroyNow(GameObject o)
    {
        if (o.destroyed) return;
        bool wasActive = o.activeInHierarchy;
        var comps = destroyScratch;
        comps.Clear();
        o.GetComponentsInChildren(comps);
        foreach (var c in comps)
        {
            if (wasActive && c.created && c.enabled_ && c.gameObject.activeInHierarchy) Guard(c, Hook.Disabled);
        }
        MarkDestroyed(o);
        foreach (var c in comps)
        {
            c.destroyed = true;
            c.StopAllRoutines();
            if (c.created) Guard(c, Hook.Destroyed);
            Unregister(c);
        }
        comps.Clear();
        if (o.transform.parent != null) o.transform.parent.children.Remove(o.transform);
        else roots.Remove(o);
    }

    static void MarkDestroyed(GameObject o)
    {
        o.destroyed = true;
        foreach (var ch in o.transform.children) MarkDestroyed(ch.gameObject);
    }

    void Unregister(Component c)
    {
        if (!c.live) return;
        c.live = false;
        SyncLists(c);
        // Live means registered, and registering gave it its lists.
        foreach (var l in c.lists!) l.Leave();
        if (c.startQueued) { c.startQueued = false; pendingStart.Remove(c); }
    }

    public int objectCount
    {
        get { int n = 0; foreach (var r in roots) n += Count(r); return n; }
    }

    static int Count(GameObject o) { int n = 1; foreach (var c in o.transform.children) n += Count(c.gameObject); return n; }
}
