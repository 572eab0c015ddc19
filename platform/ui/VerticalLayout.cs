using System.Numerics;

namespace Platform;

/// <summary>Stacks the active children of its object (those with a UiRect that does not stretch) top to bottom,
/// keeping each one's horizontal placement, and makes its own height fit them. On a scroll view's content the
/// list's range follows. The UI lays it out when something changed (children added, hidden, resized), at most
/// once per look, so adding many children in a frame costs one pass, not one per child.</summary>
public sealed class VerticalLayout : Component
{
    public float spacing = 8;
    /// <summary>Space above the first child and below the last.</summary>
    public float padding;
    /// <summary>Layout passes made so far (for tests and benchmarks).</summary>
    public int passes { get; private set; }

    int laidSignature;
    bool dirty = true;

    /// <summary>Asks for a pass even when nothing the layout watches changed.</summary>
    public void MarkDirty() => dirty = true;

    public override void OnEnabled() => dirty = true;

    /// <summary>Lays the children out now if anything changed since the last pass; true when it did.</summary>
    public bool Refresh()
    {
        int signature = Signature();
        if (!dirty && signature == laidSignature) return false;
        dirty = false;
        laidSignature = signature;
        Layout();
        return true;
    }

    /// <summary>What the layout depends on, folded into one number: a compare per child instead of a pass.</summary>
    int Signature()
    {
        var h = new HashCode();
        h.Add(spacing); h.Add(padding);
        var children = transform.children;
        h.Add(children.Count);
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].gameObject;
            var r = o.activeSelf ? o.GetComponent<UiRect>() : null;
            if (r == null || r.stretch) { h.Add(-1); continue; }
            h.Add(r.size.Y * children[i].localScale.Y);
            h.Add(r.anchor.Y); h.Add(r.pos.Y);
        }
        return h.ToHashCode();
    }

    void Layout()
    {
        passes++;
        float y = padding;
        int placed = 0;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].gameObject;
            var r = o.activeSelf ? o.GetComponent<UiRect>() : null;
            if (r == null || r.stretch) continue;
            float h = r.size.Y * children[i].localScale.Y;
            if (placed++ > 0) y += spacing;
            r.anchor = new Vector2(r.anchor.X, 0);
            r.pos = new Vector2(r.pos.X, y + h / 2);
            y += h;
        }
        // The placements just written are part of what is watched: the next look must not count them as a change.
        laidSignature = Signature();
        var own = GetComponent<UiRect>();
        if (own == null) return;
        own.size = new Vector2(own.size.X, y + padding);
        var list = transform.parent?.gameObject.GetComponent<ScrollView>();
        if (list != null && list.content == own) list.Apply();
    }
}
