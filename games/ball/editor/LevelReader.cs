/*
 * Rebuilds the list of pieces from a level's JSON by undoing what LevelPieces.Add does. Read first
 * indexes the objects of the groups by name, because some pieces are spread over several objects,
 * then picks one object per piece and lets Piece work out its position and measures from it.
 * Pieces come back sorted by the number in their names. Failures, thrown or found, end as a null
 * result with a reason in error.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace CritterCrate.Games.Ball;

/// <summary>
/// The pieces of a level file the editor wrote, found again from the objects <see cref="LevelPieces"/> names after
/// them. An object the editor does not make is refused with the file and the object named: the editor opens its own
/// levels (a game level made by the tools is built of other names).
/// </summary>
public static partial class LevelReader
{
    /// <summary>
    /// Splits a name into kind, number and part: "gap2a" gives "gap", "2" and "a". Five digits at
    /// most keep the number well inside an int.
    /// </summary>
    [GeneratedRegex("^([a-z]+?)([0-9]{1,5})([ab]?)$")]
    private static partial Regex PieceName();

    // The rig every level has, and the objects that belong to a piece read through its first object.
    static readonly HashSet<string> Rig = new() { "camrig", "level", "camera", "light", "vcams", "spawn", "targets", "world", "track", "gems", "drops", "props", "zones" };
    /// <summary>
    /// Objects of these kinds are passed over by the loop in Read; Piece looks up tp and
    /// droptrigger by name when it needs them.
    /// </summary>
    static readonly HashSet<string> Parts = new() { "spinhub", "padtarget", "tp", "teleport", "droptrigger", "goalarch" };
    static readonly string[] Groups = { "track", "gems", "drops", "props", "zones" };

    /// <summary>The pieces in their order; null with the reason (file and object named) when they cannot be read.</summary>
    public static List<LevelPiece> Read(string json, string file, out string error)
    {
        error = null;
        try
        {
            // Elements are valid only until the document is disposed, so pieces take plain values
            // from them and keep no element.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
            var objects = doc.RootElement.GetProperty("objects");
            // Filled completely before any piece is read, since a drop needs its trigger from
            // zones and a pad its target from targets.
            var byName = new Dictionary<string, JsonElement>();
            foreach (var o in objects.EnumerateArray())
            {
                string root = Name(o);
                if (!Rig.Contains(root)) { error = $"{file}: /{root}: not part of a level the editor makes"; return null; }
                if (Array.IndexOf(Groups, root) >= 0 || root == "targets")
                    foreach (var c in Children(o))
                        if (!(root == "zones" && Name(c) == "fail")) byName[Name(c)] = c;
            }
            // Sorted by number, so piece 10 follows piece 2. Missing numbers close up: pieces 0, 2
            // and 5 become a list of three.
            var found = new SortedDictionary<int, LevelPiece>();
            foreach (var (name, o) in byName)
            {
                var m = PieceName().Match(name);
                if (!m.Success) { error = $"{file}: {name}: not a piece the editor makes"; return null; }
                string kind = m.Groups[1].Value, part = m.Groups[3].Value;
                int i = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                if (Parts.Contains(kind) || part == "b") continue;
                var p = Piece(kind, i, o, byName, out error);
                // The message is built from the reason Piece has just put in error, before error
                // is replaced.
                if (p == null) { error = $"{file}: {name}: {error}"; return null; }
                found[i] = p;
            }
            return found.Values.ToList();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            // Missing keys, values of the wrong type and arrays that are too short arrive here as
            // exceptions, so the helpers below can throw freely.
            error = $"{file}: {e.Message}";
            return null;
        }
    }

    static LevelPiece Piece(string kind, int i, JsonElement o, Dictionary<string, JsonElement> all, out string error)
    {
        error = null;
        var pos = Vec(o, "pos");
        var scale = Scale(o);
        int rot = (int)MathF.Round(Vec(o, "rot").y);
        // Brings the angle into 0 to 359: -90 becomes 270 and 360 becomes 0.
        rot = ((rot % 360) + 360) % 360;
        // Finds the piece's origin from one of its objects, given that object's offset in the
        // piece's own axes. With x and z at 0, World returns just the turned offset, which is then
        // subtracted. dy must be the height LevelPieces.Add gave the object.
        LevelPiece At(PieceKind k, float dy, float lx = 0, float lz = 0)
        {
            var p = new LevelPiece { kind = k, rot = rot };
            var (wx, wz) = LevelPieces.World(p with { x = 0, z = 0 }, lx, lz);
            return p with { x = R2(pos.x - wx), y = R2(pos.y - dy), z = R2(pos.z - wz) };
        }
        switch (kind)
        {
            case "straight": case "narrow":
                return At(Enum.Parse<PieceKind>(kind), -LevelPieces.SlabDepth / 2) with { width = R2(scale.x), length = R2(scale.z) };
            case "turn":
                return At(PieceKind.turn, -LevelPieces.SlabDepth / 2) with { width = R2(scale.x) };
            case "gap":
            {
                // A missing second slab throws here, and Read reports it.
                var b = Vec(all[$"gap{i}b"], "pos");
                // The distance between the centres is the same at any rotation. For slabs of
                // length 4 with centres 6 apart the opening is 2, and the piece's origin lies 3 on
                // from slab a.
                float span = MathF.Sqrt((b.x - pos.x) * (b.x - pos.x) + (b.z - pos.z) * (b.z - pos.z));
                float gap = span - scale.z;
                return At(PieceKind.gap, -LevelPieces.SlabDepth / 2, 0, -span / 2) with { width = R2(scale.x), length = R2(scale.z), rise = R2(gap) };
            }
            case "ramp":
                return At(PieceKind.ramp, scale.y / 2) with { width = R2(scale.x), length = R2(scale.z), rise = R2(scale.y) };
            case "gem": case "gemhigh":
            {
                int qty = Comp(o, "tg_gemclass").GetProperty("qty").GetInt32();
                bool high = kind == "gemhigh";
                // The height to subtract follows from the name, so a gem on a raised track is not
                // mistaken for a high one.
                return At(PieceKind.gem, high ? LevelPieces.JumpGemY : LevelPieces.GemY) with { value = qty, high = high };
            }
            case "spinner":
                return At(PieceKind.spinner, 0.3f) with { length = R2(scale.x), speed = R2(Vec(Comp(o, "WNDRotator"), "rotationSpeed").y) };
            case "mover":
            {
                var m = Comp(o, "td_mover");
                var t = Vec(m, "travel");
                var p = At(PieceKind.mover, -0.2f);
                // The path is stored in world axes; the piece keeps it in its own.
                double a = -rot * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
                // Turning by -rot undoes LevelPieces.World: at rot 90 a stored travel of (3, 0, 0)
                // gives travelx 0 and travelz 3.
                float lx = (float)(t.x * c + t.z * s), lz = (float)(-t.x * s + t.z * c);
                return p with { width = R2(scale.x), length = R2(scale.z), travelx = R2(lx), travelz = R2(lz),
                    seconds = R2(m.GetProperty("seconds").GetSingle()), delay = R2(m.GetProperty("pause").GetSingle()) };
            }
            case "drop":
            {
                bool falls = Comp(o, "td_balance").GetProperty("isdropcube").GetBoolean();
                // The size comes from the collider, because a drop object carries no scale.
                var size = Vec(Comp(o, "BoxCollider"), "size");
                float delay = Comp(all[$"droptrigger{i}"], "td_droptrigger").GetProperty("delaytime").GetSingle();
                return At(falls ? PieceKind.dropper : PieceKind.shaker, -0.2f) with { width = R2(size.x), length = R2(size.z), delay = R2(delay) };
            }
            case "pad":
            {
                var t = Vec(all[$"tp{i}"], "pos");
                return At(PieceKind.teleport, 0.03f) with { tx = R2(t.x), ty = R2(t.y - LevelPieces.StartY), tz = R2(t.z) };
            }
            case "camzone":
            {
                var size = Vec(Comp(o, "BoxCollider"), "size");
                // The first camera in the enable list decides.
                bool wide = Comp(o, "td_camzone").GetProperty("enable")[0].GetString() == "/vcams/wide";
                return At(PieceKind.camzone, 2) with { length = R2(size.z), wide = wide };
            }
            case "goal": return At(PieceKind.goal, 0.8f);
            case "startpad": return At(PieceKind.start, 0.02f);
        }
        // Reached by a well-formed name of unknown kind, such as "box3".
        error = "not a piece the editor makes";
        return null;
    }

    /// <summary>
    /// Two decimals clear the noise left by turning and by the file's three decimals; finer
    /// positions snap, 1.234 to 1.23.
    /// </summary>
    static float R2(float v) => MathF.Round(v * 100) / 100;

    static string Name(JsonElement o) => o.GetProperty("name").GetString();

    static IEnumerable<JsonElement> Children(JsonElement o) =>
        o.TryGetProperty("children", out var c) ? c.EnumerateArray() : Enumerable.Empty<JsonElement>();

    static JsonElement Comp(JsonElement o, string type)
    {
        foreach (var c in o.GetProperty("components").EnumerateArray())
            if (c.GetProperty("type").GetString() == type) return c;
        throw new KeyNotFoundException($"no {type}");
    }

    static (float x, float y, float z) Vec(JsonElement o, string key)
    {
        // A missing key reads as zero, which is needed because LevelPieces leaves out a rotation
        // of 0.
        if (!o.TryGetProperty(key, out var v)) return (0, 0, 0);
        return (v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
    }

    static (float x, float y, float z) Scale(JsonElement o)
    {
        if (!o.TryGetProperty("scale", out var v)) return (1, 1, 1);
        // Gems store one number for all three axes.
        if (v.ValueKind == JsonValueKind.Number) { float s = v.GetSingle(); return (s, s, s); }
        return (v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
    }
}
