/*
 * Builds the scene tree: each object owns one transform, and the parent and child links between
 * transforms are what the active check, the searches and the paths walk. Components are held in
 * the order they were added, which decides which one a search returns first. While world is null,
 * changes to the active flag or the components only alter this object's fields; once it is set,
 * the world is told of them too.
 */
using System.Numerics;

namespace Platform;

/// <summary>A node of the scene: name, tag, active flag, a transform and components.</summary>
public sealed class GameObject
{
    public string name;
    public string tag = "";
    public readonly Transform transform;
    public readonly List<Component> components = new();
    /// <summary>Kept across scene loads (only meaningful on root objects).</summary>
    public bool keep;
    /// <summary>Name of the scene or template file it came from, for messages.</summary>
    public string origin = "";
    internal bool activeSelf_ = true;
    internal bool destroyed;
    internal World? world;

    public GameObject(string name = "object")
    {
        this.name = name;
        transform = new Transform(this);
    }

    public bool activeSelf => activeSelf_;
    public bool destroyedFlag => destroyed;
    public World? World => world;

    public bool activeInHierarchy
    {
        get
        {
            // One switched-off ancestor is enough to make this false, while destroyed is read from
            // this object alone.
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelf_) return false;
            return !destroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf_ == value) return;
        // Compared before and after because under an inactive parent the flag changes but the
        // effective state does not, so the world must not be told.
        bool before = activeInHierarchy;
        activeSelf_ = value;
        bool after = activeInHierarchy;
        if (before != after && world != null) world.PropagateActive(this, after);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in transform.children)
        {
            // Skips the child's whole subtree; the object the search began on is looked at even
            // when inactive.
            if (!includeInactive && !c.gameObject.activeSelf_) continue;
            var found = c.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        // Appends without clearing the list, parents before children, inactive objects included.
        foreach (var comp in components) if (comp is T t) into.Add(t);
        foreach (var c in transform.children) c.gameObject.GetComponentsInChildren(into);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public void AddComponent(Component c)
    {
        // Set before the world is told, since a component reaches its transform, name and world
        // through it.
        c.gameObject = this;
        components.Add(c);
        world?.ComponentAdded(c);
    }

    /// <summary>Finds a descendant by a "/"-separated path of names.</summary>
    public GameObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            // Takes the first child of that name and never backtracks to a namesake. An empty path
            // gives this object itself.
            foreach (var c in node.transform.children)
                if (c.gameObject.name == part) { next = c.gameObject; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = transform; t != null; t = t.parent) parts.Add(t.gameObject.name);
            // Collected from the object upward, so c, b, a becomes "/a/b/c".
            parts.Reverse();
            return "/" + string.Join("/", parts);
        }
    }

    public override string ToString() => name;
}
