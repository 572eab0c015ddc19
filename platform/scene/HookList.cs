using System.Diagnostics.CodeAnalysis;

namespace Platform;

/// <summary>
/// The components of one per-frame hook (or of one type) that are active now, in the order they joined the
/// world. Pooled copies wait switched off in their thousands; kept out of this list, they cost nothing per frame.
/// A hook may switch components on and off while the list is walked: the walk goes on after the one it ran last,
/// by order, so each component active when the walk reaches its place runs once, as if every registered one were
/// looked at.
/// </summary>
internal sealed class HookList
{
    readonly List<Component> items = new();
    // Bumped by every insert and removal, so a walk knows to find its place again.
    int version;

    // Registered components that belong here, active or not.
    int members;

    public int Count => items.Count;
    public Component this[int i] => items[i];

    /// <summary>A component that belongs here joined the world: room is made for all that did, so switching a
    /// pooled copy on never grows the list.</summary>
    public void Join() => items.EnsureCapacity(++members);

    public void Leave() => members--;

    public void Set(Component c, bool active)
    {
        int i = IndexAfter(c.hookOrder - 1);
        bool present = i < items.Count && items[i] == c;
        if (active == present) return;
        if (active) items.Insert(i, c);
        else items.RemoveAt(i);
        version++;
    }

    /// <summary>The first place whose order is above <paramref name="order"/>.</summary>
    int IndexAfter(long order)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (items[mid].hookOrder <= order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>A walk in order; changes to the list during it are seen at the places not yet passed.</summary>
    public struct Walk
    {
        readonly HookList list;
        int index, version;
        long passed;

        public Walk(HookList list)
        {
            this.list = list;
            index = 0;
            version = list.version;
            passed = long.MinValue;
        }

        public bool Next([MaybeNullWhen(false)] out Component c)
        {
            if (version != list.version)
            {
                version = list.version;
                index = list.IndexAfter(passed);
            }
            if (index >= list.items.Count) { c = null; return false; }
            c = list.items[index++];
            passed = c.hookOrder;
            return true;
        }
    }
}
