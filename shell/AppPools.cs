using System.Numerics;
using CritterCrate.Games.Merge;
using Platform;

namespace CritterCrate.Shell;

/// <summary>Objects shown many times are never destroyed: kept per template path and reused first in, first out.</summary>
public sealed class AppPools
{
    readonly qn_admanager app;
    public readonly Dictionary<string, List<GameObject>> poollist = new();
    public readonly Dictionary<string, List<GameObject>> poollistused = new();
    public readonly List<GameObject> effectlistpool = new();
    public readonly List<GameObject> effectlistused = new();
    readonly List<animalclass> clearScratch = new();

    public AppPools(qn_admanager app) { this.app = app; }

    /// <summary>An active object of the template at path, standing at pos; null if the template cannot be made.</summary>
    public GameObject createpool(string path, Vector3 pos)
    {
        if (!poollist.TryGetValue(path, out var free))
        {
            poollist[path] = free = new List<GameObject>();
            poollistused[path] = new List<GameObject>();
        }
        var used = poollistused[path];
        if (free.Count > 0)
        {
            var a = free[0];
            a.SetActive(true);
            a.transform.position = pos;
            free.RemoveAt(0);
            used.Add(a);
            return a;
        }
        var copy = Engine.Res.Instantiate(path);
        if (copy == null) return null;
        used.Add(copy);
        copy.transform.position = pos;
        copy.transform.SetParent(app.poolmother, true);
        Engine.Scene.Add(copy);
        return copy;
    }

    /// <summary>Returns an object taken with path to its pool and deactivates it.</summary>
    public void destorypool(string path, GameObject a)
    {
        if (!poollistused.TryGetValue(path, out var used))
        {
            Engine.Log("error" + path);
        }
        else if (used.Remove(a))
        {
            poollist[path].Add(a);
        }
        a.SetActive(false);
    }

    /// <summary>Shows one pickup effect at a node and plays the pickup sound.</summary>
    public void createnew(Transform tg)
    {
        if (effectlistpool.Count > 0)
        {
            var e = effectlistpool[0];
            effectlistpool.RemoveAt(0);
            effectlistused.Add(e);
            e.SetActive(true);
            e.transform.position = tg.position;
            app.playsound(5);
            return;
        }
        var copy = Engine.Res.Instantiate("effect/get");
        if (copy == null) return;
        effectlistused.Add(copy);
        copy.transform.position = tg.position;
        app.playsound(5);
        copy.transform.SetParent(app.effectmother, true);
        Engine.Scene.Add(copy);
    }

    /// <summary>Makes pickup effects ahead, hidden in the pool, until there are this many in all.</summary>
    public void warmeffects(int count)
    {
        effectlistused.EnsureCapacity(count);
        effectlistpool.EnsureCapacity(count);
        while (effectlistpool.Count + effectlistused.Count < count)
        {
            var copy = Engine.Res.Instantiate("effect/get");
            if (copy == null) return;
            copy.transform.SetParent(app.effectmother, true);
            // Added shown, so its model is loaded now, then hidden as a used one is given back.
            Engine.Scene.Add(copy);
            copy.SetActive(false);
            effectlistpool.Add(copy);
        }
    }

    /// <summary>Returns a pickup effect to its pool.</summary>
    public void remove(GameObject a)
    {
        effectlistused.Remove(a);
        effectlistpool.Add(a);
        a.SetActive(false);
    }

    /// <summary>Returns every active pooled object of the drop-and-merge game.</summary>
    public void clearall()
    {
        clearScratch.Clear();
        Engine.Scene.FindActive(clearScratch);
        if (clearScratch.Count == 0) return;
        foreach (var c in clearScratch) c.destorys(false, null, false, null);
        clearScratch.Clear();
    }
}
