using System.Numerics;

namespace Platform;

/// <summary>Places the active children of its object (those with a UiRect that does not stretch) in rows of
/// <see cref="columns"/> cells, left to right and top to bottom, the rows centred across; each child keeps its
/// own size, centred in its cell. Its own height fits the rows, and on a scroll view's content the list's range
/// follows. Like <see cref="VerticalLayout"/> it is laid out by the UI when something changed, once per look.</summary>
public sealed class GridLayout : Component
{
    [Limits(1, 64)] public int columns = 3;
    /// <summary>Size of one cell; a child larger than its cell overlaps its neighbours.</summary>
    public Vector2 cell = new(160, 200);
    public Vector2 spacing = new(10, 10);
    /// <summary>Space above the first row and below the last.</summary>
    public float padding;
    /// <summary>Layout passes made so far (for tests and benchmarks).</summary>
    public int passes { get; private set; }

    int laidSignature;
    bool dirty = true;

    public void MarkDirty() => dirty = true;

    public override void OnEnabled() => dirty = true;

    /// <summary>Lays the children out now if anything changed since the last pass; true when it did.</summary>
    public bool Refresh()
    {
        int signature = Signature();
        if (!dirty && signature == laidSignature) return false;
        dirty = false;
        Layout();
        return true;
    }

    int Signature()
    {
        var h = new HashCode();
        h.Add(columns); h.Add(cell); h.Add(spacing); h.Add(padding);
        var children = transform.children;
        h.Add(children.Count);
        for (int i = 0; i < children.Count; i++)
        {
            var r = Placed(children[i]);
            if (r == null) { h.Add(-1); continue; }
            h.Add(r.anchor); h.Add(r.pos);
        }
        return h.ToHashCode();
    }

    static UiRect? Placed(Transform t)
    {
        var o = t.gameObject;
        var r = o.activeSelf ? o.GetComponent<UiRect>() : null;
        return r == null || r.stretch ? null : r;
    }

    void Layout()
    {
        passes++;
        int cols = Math.Max(1, columns);
        float left = -(cols * cell.X + (cols - 1) * spacing.X) / 2 + cell.X / 2;
        int placed = 0;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = Placed(children[i]);
            if (r == null) continue;
            int row = placed / cols, col = placed % cols;
            placed++;
            r.anchor = new Vector2(0.5f, 0);
            r.pos = new Vector2(left + col * (cell.X + spacing.X), padding + row * (cell.Y + spacing.Y) + cell.Y / 2);
        }
        // The placements just written are part of what is watched: the next look must not count them as a change.
        laidSignature = Signature();
        var own = GetComponent<UiRect>();
        if (own == null) return;
        int rows = (placed + cols - 1) / cols;
        float height = 2 * padding + rows * cell.Y + Math.Max(0, rows - 1) * spacing.Y;
        own.size = new Vector2(own.size.X, height);
        var list = transform.parent?.gameObject.GetComponent<ScrollView>();
        if (list != null && list.content == own) list.Apply();
    }
}
