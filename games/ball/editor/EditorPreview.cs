/*
 * Turns the level's pieces into scene objects to look at. Each frame it compares the level's
 * version with the one last built; on a difference it destroys the old objects, has LevelPieces
 * make the scene JSON, strips that to renderers and gives it to the resource binder. Overlays for
 * camera zones, starts, mover paths and the chosen piece go under the same root, so the next
 * rebuild clears them too. The grid is made once and stands apart from all this.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>Shows the level being made: the looks of the objects its pieces make (their bodies, triggers and
/// behaviour left out, so nothing moves or plays), the camera zones as glass, the grid, and a frame round the
/// chosen piece. Built again whenever the level changes.</summary>
public sealed class EditorPreview : Component
{
    public LevelEditor editor;
    /// <summary>Half the grid's size in metres, and its line spacing.</summary>
    public int gridHalf = 30;
    public float gridStep = 1;
    /// <summary>
    /// The version last built; -1 is below the 0 a new level starts at, so the first frame with a
    /// level builds.
    /// </summary>
    int shown = -1;
    GameObject built, grid;

    /// <summary>
    /// Top-level groups of the scene JSON that are drawn; Rebuild drops a group of any other name
    /// whole, children included.
    /// </summary>
    static readonly string[] Shown = { "track", "gems", "drops", "props" };

    public override void OnStarted() => BuildGrid();

    public override void OnFrame()
    {
        var level = editor?.level;
        if (level == null || level.version == shown) return;
        // Set before the rebuild, so a level the binder refuses is logged once and tried again
        // only after the next change.
        shown = level.version;
        Rebuild(level);
    }

    void BuildGrid()
    {
        grid = new GameObject("grid");
        grid.AddComponent<MeshBatch>();
        for (int i = -gridHalf; i <= gridHalf; i++)
        {
            // Every fifth line is thicker: with a half size of 30, that is 13 of the 61 lines each
            // way.
            float w = i % 5 == 0 ? 0.06f : 0.025f;
            Line(grid, new Vector3(i * gridStep, -0.01f, 0), new Vector3(w, 0.01f, 2 * gridHalf));
            Line(grid, new Vector3(0, -0.01f, i * gridStep), new Vector3(2 * gridHalf, 0.01f, w));
        }
        Engine.Scene.Add(grid, transform);
    }

    static void Line(GameObject parent, Vector3 at, Vector3 size)
    {
        var o = new GameObject("line");
        o.transform.localPosition = at;
        o.transform.localScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = "box";
        r.color = new Color(0.35f, 0.45f, 0.6f, 0.45f);
        r.shadow = false;
        r.unlit = true;
        o.transform.SetParent(parent.transform, false);
    }

    void Rebuild(EditorLevel level)
    {
        if (built != null) Engine.Scene.Destroy(built);
        var scene = LevelPieces.Scene(level.pieces);
        var list = new List<JsonElement>();
        foreach (var group in scene["objects"]!.AsArray())
            if (Array.IndexOf(Shown, (string)group!["name"]!) >= 0)
                list.Add(JsonSerializer.SerializeToElement(Looks(group.AsObject())));
        // A ResourceException also skips the overlays and the frame below, since they hang from
        // the root that is made only after the binder succeeds.
        try
        {
            var roots = Engine.Res.binder.Build(list, "editor preview");
            built = new GameObject("pieces");
            Engine.Scene.Add(built, transform);
            foreach (var r in roots) Engine.Scene.Add(r, built.transform);
        }
        catch (ResourceException e) { Engine.Log("editor preview: " + e.Message); return; }
        for (int i = 0; i < level.pieces.Count; i++)
        {
            var p = level.pieces[i];
            if (p.kind == PieceKind.camzone) Glass(built, p, new Vector3(6, 0.05f, p.length), p.wide ? new Color(0.3f, 0.6f, 1, 0.25f) : new Color(1, 0.8f, 0.3f, 0.25f));
            if (p.kind == PieceKind.mover) Path(built, p);
            // Raised by half its 0.7 height, so the cube stands on the piece's y instead of
            // sinking into it.
            if (p.kind == PieceKind.start) Glass(built, p, new Vector3(0.7f, 0.7f, 0.7f), new Color(0.2f, 1, 0.4f, 0.8f), 0.35f);
        }
        if (level.current is { } chosen) Frame(built, chosen);
    }

    static void Glass(GameObject parent, LevelPiece p, Vector3 size, Color c, float up = 0.02f)
    {
        var o = new GameObject("glass");
        o.transform.localPosition = new Vector3(p.x, p.y + up, p.z);
        o.transform.localRotation = Transform.FromEuler(new Vector3(0, p.rot, 0));
        o.transform.localScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = "box";
        r.color = c;
        r.shadow = false;
        r.unlit = true;
        Engine.Scene.Add(o, parent.transform);
    }

    /// <summary>A rail under a mover's path, from where it starts to its far end.</summary>
    static void Path(GameObject parent, LevelPiece p)
    {
        var (ex, ez) = LevelPieces.World(p, p.travelx, p.travelz);
        float dx = ex - p.x, dz = ez - p.z, length = MathF.Sqrt(dx * dx + dz * dz);
        if (length < 0.01f) return;
        var o = new GameObject("path");
        o.transform.localPosition = new Vector3(p.x + dx / 2, p.y - 0.45f, p.z + dz / 2);
        // The box is long along x, so it is turned from x towards the path: dx 0 and dz 4 give a
        // length of 4 and -90 degrees.
        o.transform.localRotation = Transform.FromEuler(new Vector3(0, MathF.Atan2(-dz, dx) * 180 / MathF.PI, 0));
        o.transform.localScale = new Vector3(length, 0.1f, 0.16f);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = "box";
        r.color = new Color(0.29f, 0.31f, 0.41f, 1);
        r.shadow = false;
        Engine.Scene.Add(o, parent.transform);
    }

    /// <summary>A bright frame round the chosen piece's footprint.</summary>
    static void Frame(GameObject parent, LevelPiece p)
    {
        var s = Surfaces.Of(new[] { p });
        var c = new Color(1, 0.25f, 0.6f, 0.9f);
        // A piece with no surface of its own gets one square plate instead of four strips.
        if (s.Count == 0) { Glass(parent, p, new Vector3(1.2f, 0.12f, 1.2f), c, 0.06f); return; }
        foreach (var f in s)
        {
            // The frame stays level above the higher end: end heights 0 and 1 give 1.06.
            float y = MathF.Max(f.y0, f.y1) + 0.06f;
            // Centre x, centre z, width and depth in the surface's own axes: with hw 2 and hl 5,
            // the end strips are 4 by 0.1 at z -5 and 5, the side strips 0.1 by 10 at x -2 and 2.
            foreach (var (lx, lz, w, d) in new[] { (0f, -f.hl, 2 * f.hw, 0.1f), (0f, f.hl, 2 * f.hw, 0.1f), (-f.hw, 0f, 0.1f, 2 * f.hl), (f.hw, 0f, 0.1f, 2 * f.hl) })
            {
                var (x, z) = f.World(lx, lz);
                // The 0.06 taken off here is put back by Glass. The copy keeps the piece's
                // rotation for the strip and leaves the level's own piece untouched.
                Glass(parent, p with { x = x, z = z, y = y - 0.06f }, new Vector3(w, 0.1f, d), c, 0.06f);
            }
        }
    }

    /// <summary>An object's looks only: its renderers, and its children's.</summary>
    static JsonObject Looks(JsonObject o)
    {
        var copy = new JsonObject();
        foreach (var (k, v) in o)
        {
            if (k == "components")
            {
                var keep = new JsonArray();
                // Nodes are cloned because a JsonNode can have only one parent; adding the scene's
                // own node to a second array would throw.
                foreach (var c in v!.AsArray())
                    if ((string)c!["type"]! == "MeshRenderer") keep.Add(c.DeepClone());
                if (keep.Count > 0) copy[k] = keep;
            }
            else if (k == "children")
            {
                var kids = new JsonArray();
                foreach (var ch in v!.AsArray()) kids.Add(Looks(ch!.AsObject()));
                copy[k] = kids;
            }
            else copy[k] = v?.DeepClone();
        }
        return copy;
    }
}
