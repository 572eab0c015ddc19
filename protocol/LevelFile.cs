/*
 * Decides whether the text of a player-made level may be used, and answers with null or with one
 * message about the first thing found wrong. Read takes raw bytes, checks size and encoding, and
 * hands the text to Check, which parses it and runs a new Walk over it. Walk goes down the tree
 * depth first, tests each object and component against the static tables, and builds a small tree
 * of names and component types while queueing the references it meets. Only once that tree is
 * complete does Resolve look up the queued references. BoardOf and IsBoard stand apart from this
 * and write and recognise the names of level time boards.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace CritterCrate.Protocol;

/// <summary>What a player-made rolling-ball level file may hold, checked the same way by the game (saving, loading,
/// downloading) and by our server (uploads). A level is the game's scene format: {"objects": [...]}.
/// It is an allowlist: only the object fields, component types, fields and value kinds that the level pieces use,
/// numbers finite and in bounds, references only into the file's own tree, and resources only the built-in meshes,
/// models and pictures of the pieces. A level that passes names no file and nothing outside itself.</summary>
public static class LevelFile
{
    /// <summary>Largest level file, in UTF-8 bytes (the game's largest level is under 64 KiB).</summary>
    public const int MaxBytes = 256 * 1024;
    /// <summary>Most objects a level holds, counted over the whole tree.</summary>
    public const int MaxPieces = 2000;
    /// <summary>Deepest nesting of objects (a root is depth 1; the game's levels go to 4).</summary>
    public const int MaxDepth = 8;
    /// <summary>Longest name, tag, state name or reference path, in characters.</summary>
    public const int MaxText = 96;
    /// <summary>Most components on one object, and most items in one list field.</summary>
    public const int MaxComponents = 16, MaxList = 512;
    /// <summary>Bounds of positions, rotations (degrees) and scales.</summary>
    public const double MaxPosition = 2000, MaxRotation = 3600, MaxScale = 500;

    /// <summary>A shared level's own time board: this and the level's id on our server.</summary>
    public const string BoardPrefix = "critters_level_";

    /// <summary>
    /// The invariant culture keeps the number in the plain digits IsBoard looks for: 42 gives
    /// "critters_level_42". The id is not checked here, so 0 or an id above int.MaxValue yields a
    /// name that IsBoard refuses.
    /// </summary>
    public static string BoardOf(long id) => BoardPrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>True for the name of a shared level's time board (an id from 1, no leading zero).</summary>
    public static bool IsBoard(string name) =>
        name.StartsWith(BoardPrefix, StringComparison.Ordinal) && name.Length > BoardPrefix.Length && name.Length <= BoardPrefix.Length + 10
        && name[BoardPrefix.Length] != '0' && name.AsSpan(BoardPrefix.Length).IndexOfAnyExceptInRange('0', '9') < 0
        && long.Parse(name.AsSpan(BoardPrefix.Length), CultureInfo.InvariantCulture) <= int.MaxValue;

    /// <summary>
    /// Selects the check a value gets, but the meaning depends on the table that uses it. In a
    /// component's fields Vec2 and Vec3 are one group of numbers and States is a list of state
    /// objects. In stateFields Vec2 and Vec3 are lists of such groups, and States is a list of
    /// four-number items.
    /// </summary>
    enum Kind { Number, Whole, Flag, Text, Colour, Vec2, Vec3, Ref, RefList, FlagList, Action, Mesh, ColliderMesh, Texture, Sprite, Projection, States }

    /// <summary>
    /// The rule for one component field. Value reads min and max only for Number, Whole, Vec2 and
    /// Vec3, and carries only for Ref and RefList. A Vec3 given without bounds, such as td_mover's
    /// "travel", therefore takes -2000 to 2000 per number.
    /// </summary>
    sealed record Field(Kind kind, double min = -MaxPosition, double max = MaxPosition, string? carries = null);

    static Field Num(double min, double max) => new(Kind.Number, min, max);
    static Field Whole(double min, double max) => new(Kind.Whole, min, max);
    /// <summary>
    /// The argument names a component type that the object referred to must have; null accepts any
    /// object of the level.
    /// </summary>
    static Field Ref(string? carries = null) => new(Kind.Ref, carries: carries);
    static Field Refs(string? carries = null) => new(Kind.RefList, carries: carries);
    /// <summary>
    /// These shared rules must stay above the components table. Static fields are initialised in
    /// the order they are written, so a rule moved below the table would still be null when the
    /// table copies it.
    /// </summary>
    static readonly Field flag = new(Kind.Flag), colour = new(Kind.Colour), text = new(Kind.Text);
    static readonly Field friction = Num(0, 100), layer = Whole(0, 31), delay = Num(0, 600);

    /// <summary>The component types of the level pieces and the fields each may set; "type" and "enabled" on all.</summary>
    static readonly Dictionary<string, Dictionary<string, Field>> components = new()
    {
        ["MeshRenderer"] = new() { ["mesh"] = new(Kind.Mesh), ["color"] = colour, ["texture"] = new(Kind.Texture), ["shadow"] = flag,
            ["unlit"] = flag, ["merge"] = flag, ["tile"] = Num(0, 1000), ["order"] = Whole(-1000, 1000) },
        ["SpriteRenderer"] = new() { ["sprite"] = new(Kind.Sprite), ["size"] = new(Kind.Vec2, 0, MaxPosition), ["color"] = colour, ["order"] = Whole(-1000, 1000) },
        ["MeshBatch"] = new(),
        ["BoxCollider"] = new() { ["size"] = new(Kind.Vec3, 0, MaxPosition), ["friction"] = friction, ["isTrigger"] = flag, ["layer"] = layer },
        ["SphereCollider"] = new() { ["radius"] = Num(0, MaxPosition), ["friction"] = friction, ["isTrigger"] = flag, ["layer"] = layer },
        ["MeshCollider"] = new() { ["mesh"] = new(Kind.ColliderMesh), ["friction"] = friction, ["isTrigger"] = flag, ["layer"] = layer },
        ["Rigidbody"] = new() { ["mass"] = Num(0.001, 10000), ["drag"] = Num(0, 1000), ["angularDrag"] = Num(0, 1000),
            ["rollingResistance"] = Num(0, 10000), ["maxFlatSpeed"] = Num(0, 10000), ["keepUpright"] = flag, ["isKinematic"] = flag,
            ["useGravity"] = flag, ["freezeRotation"] = flag, ["lockZ"] = flag },
        ["TriggerAction"] = new() { ["tagFilter"] = text, ["onEnter"] = new(Kind.Action), ["once"] = flag },
        ["Camera"] = new() { ["projection"] = new(Kind.Projection), ["fieldOfView"] = Num(1, 179), ["depth"] = Whole(-1000, 1000), ["background"] = colour },
        ["Sky"] = new() { ["top"] = colour, ["horizon"] = colour },
        ["CameraBrain"] = new() { ["blendTime"] = Num(0, 600) },
        ["Light"] = new() { ["direction"] = new(Kind.Vec3, -1000, 1000), ["color"] = colour, ["ambient"] = colour, ["fogColor"] = colour, ["fogDensity"] = Num(0, 10) },
        ["VirtualCamera"] = new() { ["follow"] = Ref(), ["lookAt"] = Ref(), ["offset"] = new(Kind.Vec3), ["priority"] = Whole(-1000, 1000), ["blendIn"] = Num(-1, 600) },
        ["Animator"] = new() { ["defaultState"] = text, ["states"] = new(Kind.States) },
        ["qn_levelmanager"] = new() { ["settings"] = Ref("td_resetcamera"), ["ball"] = Ref("controllltest"), ["gems"] = Refs() },
        ["td_resetcamera"] = new() { ["cam"] = Refs("VirtualCamera"), ["cambool"] = new(Kind.FlagList), ["orimother"] = Ref(), ["player"] = Ref(),
            ["spawnPoint"] = Ref(), ["others"] = Refs("td_balance") },
        ["td_rotamanager"] = new() { ["gemlist"] = Refs() },
        ["td_camrig"] = new() { ["ball"] = Ref("controllltest"), ["follow"] = Ref(), ["fallcam"] = Ref("VirtualCamera"),
            ["heightLag"] = Num(0, 60), ["lostLag"] = Num(0, 60) },
        ["controllltest"] = new() { ["downs"] = Ref(), ["myt"] = Ref(), ["ani"] = Ref("Animator"), ["rig"] = Ref("Rigidbody") },
        ["td_trigger"] = new(),
        ["td_ballshell"] = new() { ["rig"] = Ref("Rigidbody"), ["radius"] = Num(0, 100) },
        ["tg_gemclass"] = new() { ["id"] = Whole(0, 100000), ["qty"] = Whole(0, 1000) },
        ["td_balance"] = new() { ["isdropcube"] = flag, ["rig"] = Ref("Rigidbody"), ["ani"] = Ref("Animator") },
        ["td_droptrigger"] = new() { ["target"] = Ref("td_balance"), ["delaytime"] = delay },
        ["td_camzone"] = new() { ["enable"] = Refs("VirtualCamera"), ["disable"] = Refs("VirtualCamera") },
        ["td_mover"] = new() { ["travel"] = new(Kind.Vec3), ["seconds"] = Num(0.01, 600), ["pause"] = delay, ["rig"] = Ref("Rigidbody") },
        ["WNDRotator"] = new() { ["rotationSpeed"] = new(Kind.Vec3, -3600, 3600) },
        ["td_teleport"] = new() { ["target"] = Ref() },
    };

    /// <summary>The engine's built-in meshes and the models the level pieces use: names, never files.</summary>
    static readonly HashSet<string> meshes = new() { "sphere", "midsphere", "lowsphere", "tinysphere", "box", "roundbox", "bevelbox",
        "cylinder", "ramp", "gem", "disc", "lowdisc", "plane", "cone", "rock", "lowcylinder",
        "models/ballcritter", "models/goal", "models/island_a", "models/island_b", "models/island_c" };
    /// <summary>The shapes physics builds by name.</summary>
    static readonly HashSet<string> colliderMeshes = new() { "box", "roundbox", "bevelbox", "ramp", "cylinder", "sphere", "plane", "disc" };
    /// <summary>
    /// Names are compared exactly, case included, and carry no file extension. A piece that uses a
    /// new picture is refused until its name is added here.
    /// </summary>
    static readonly HashSet<string> textures = new() { "art/curb", "art/dropwarn", "art/finish", "art/hazard", "art/portal", "art/sweep", "art/track_tile", "art/tread" };
    static readonly HashSet<string> sprites = new() { "art/cloud" };
    /// <summary>What a trigger may call: the level manager's end of a run, nothing else.</summary>
    static readonly HashSet<string> actions = new() { "qn_levelmanager.gameover", "qn_levelmanager.win" };
    /// <summary>
    /// Object refuses a field whose name is not in this set, but a name listed here gets its value
    /// checked only by a matching test in Object. A new field needs both.
    /// </summary>
    static readonly HashSet<string> objectFields = new() { "name", "tag", "active", "pos", "rot", "scale", "components", "children" };
    /// <summary>
    /// The fields of one animator state, read by State and not by Value. The last three are marked
    /// States only to reach State's default arm, which expects a list of four-number items.
    /// </summary>
    static readonly Dictionary<string, Kind> stateFields = new()
    {
        ["name"] = Kind.Text, ["duration"] = Kind.Number, ["loop"] = Kind.Flag, ["next"] = Kind.Text, ["whenBool"] = Kind.Text,
        ["whenValue"] = Kind.Flag, ["whenTrigger"] = Kind.Text, ["blendParam"] = Kind.Text,
        ["scale"] = Kind.Vec2, ["alpha"] = Kind.Vec2, ["rotation"] = Kind.Vec2, ["offset"] = Kind.Vec3,
        ["position"] = Kind.States, ["euler"] = Kind.States, ["scale3"] = Kind.States,
    };

    /// <summary>Every component field a level may set, by type, for checking the list against the game's components.</summary>
    public static IEnumerable<(string type, string field)> Fields =>
        components.SelectMany(c => c.Value.Keys.Select(f => (c.Key, f)));

    /// <summary>The mesh and model names a level may use.</summary>
    public static IReadOnlyCollection<string> MeshNames => meshes;

    /// <summary>Null when the text is a level within the caps; else one message that names the field at fault.</summary>
    public static string? Check(string json)
    {
        // A UTF-16 character never takes less than one byte in UTF-8, so the cheap length test can
        // refuse a huge text before the bytes are counted. The second test is still needed:
        // 100,000 characters of three bytes each pass the first but make 300,000 bytes, over the
        // cap of 262,144.
        if (json.Length > MaxBytes || Encoding.UTF8.GetByteCount(json) > MaxBytes) return $"the file is over {MaxBytes} bytes";
        // The length test lets an empty text go on to the parser, which refuses it as not JSON.
        // The mark gets its own message here because the parser would only report an unexpected
        // character.
        if (json.Length > 0 && json[0] == '\uFEFF') return "the file starts with a byte order mark";
        try
        {
            // This depth counts JSON braces and brackets, not level objects. An object at level
            // depth 8 sits at JSON depth 17, and a number inside one of its animator states at 23,
            // so 32 leaves room for every level MaxDepth allows while deeper text already fails in
            // the parser.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
            // A Walk collects the tree, the references and the object count of one file, so each
            // check needs a new one. It keeps strings and nodes but no JsonElement, since those
            // stop working when the document is disposed.
            return new Walk().Level(doc.RootElement);
        }
        catch (JsonException e) { return "not JSON: " + e.Message; }
    }

    /// <summary>The file's bytes as text, or null with why: they must be UTF-8 (no byte order mark) and pass
    /// <see cref="Check(string)"/>.</summary>
    public static string? Read(byte[] data, out string? message)
    {
        // When the method returns, either the text or the message is null, never both and never
        // neither, so a caller may test either one.
        message = null;
        // Tested on the raw bytes, before any memory is spent on decoding them.
        if (data.Length > MaxBytes) { message = $"the file is over {MaxBytes} bytes"; return null; }
        // The decoder would keep the mark as a first character U+FEFF; the length test comes first
        // so that a file of fewer than three bytes is not read past its end.
        if (data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF) { message = "the file starts with a byte order mark"; return null; }
        string json;
        // The second argument makes the decoder throw on malformed bytes. Without it they would
        // silently turn into replacement characters, and the text that was checked would differ
        // from the bytes in the file.
        try { json = new UTF8Encoding(false, true).GetString(data); }
        catch (DecoderFallbackException) { message = "the file is not UTF-8 text"; return null; }
        message = Check(json);
        return message == null ? json : null;
    }

    /// <summary>One pass over the tree: the shape first, then the references against the finished tree.</summary>
    sealed class Walk
    {
        sealed class Node
        {
            public required string name;
            /// <summary>
            /// Null for a root, which is why a path that climbs above a root ends on no object.
            /// </summary>
            public Node? parent;
            public readonly List<Node> children = new();
            /// <summary>
            /// The component types found on the object, which Resolve consults when a reference
            /// demands a certain one.
            /// </summary>
            public readonly HashSet<string> types = new();
        }

        readonly List<Node> roots = new();
        /// <summary>
        /// References wait here because a path may lead to an object that stands later in the file.
        /// Each keeps the object it starts from and its place in the file, so that a later failure
        /// can still be reported exactly.
        /// </summary>
        readonly List<(Node from, string path, string where, string? carries, bool action)> refs = new();
        /// <summary>
        /// Runs on through the whole recursion and is never set back, so MaxPieces limits the tree
        /// as a whole and not one list.
        /// </summary>
        int pieces;

        /// <summary>
        /// Returns the first fault met. Faults in shape come before faults in references, because
        /// no reference is looked up until the whole tree has passed.
        /// </summary>
        public string? Level(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) return "the file is not a JSON object";
            foreach (var p in root.EnumerateObject())
                if (p.Name != "objects") return $"unknown field \"{Clip(p.Name)}\"";
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                return "\"objects\": missing or not a list";
            // Roots have no parent and count as depth 1; their nodes go into the list where
            // absolute paths start.
            var bad = Objects(objects, null, "objects", 1, roots);
            if (bad != null) return bad;
            foreach (var r in refs)
            {
                bad = Resolve(r.from, r.path, r.where, r.carries, r.action);
                if (bad != null) return bad;
            }
            return null;
        }

        /// <summary>
        /// Checks one list of siblings and, through Object, everything below them. The places it
        /// builds nest as it goes down, for example "objects[0].children[2]".
        /// </summary>
        string? Objects(JsonElement list, Node? parent, string where, int depth, List<Node> into)
        {
            if (depth > MaxDepth) return $"{where}: objects nest deeper than {MaxDepth}";
            // One set per list: siblings must differ, but objects under different parents may
            // share a name.
            var names = new HashSet<string>();
            int i = 0;
            foreach (var o in list.EnumerateArray())
            {
                var at = $"{where}[{i++}]";
                // Counted before the object is looked at: the 2000th still passes and the 2001st
                // ends the check.
                if (++pieces > MaxPieces) return $"{at}: the level has over {MaxPieces} objects";
                var bad = Object(o, parent, at, depth, into, names);
                if (bad != null) return bad;
            }
            return null;
        }

        /// <summary>
        /// Only "name" is required; the other fields are checked when present. The order matters:
        /// the node must exist before its components, which record their types and references on
        /// it, and before its children, which take it as their parent.
        /// </summary>
        string? Object(JsonElement o, Node? parent, string at, int depth, List<Node> into, HashSet<string> names)
        {
            if (o.ValueKind != JsonValueKind.Object) return $"{at}: an object must be a JSON object";
            foreach (var p in o.EnumerateObject())
                if (!objectFields.Contains(p.Name)) return $"{at}: unknown field \"{Clip(p.Name)}\"";
            if (!o.TryGetProperty("name", out var n)) return $"{at}.name: missing";
            var bad = Name(n, at + ".name", out var name);
            if (bad != null) return bad;
            // Name accepts an empty text, which is fine for a tag, but an object without a name
            // could not be reached by a path.
            if (name.Length == 0) return $"{at}.name: empty";
            // References go by name, so two siblings of one name would make a path ambiguous.
            if (!names.Add(name)) return $"{at}.name: \"{name}\" is used twice among its siblings";
            var node = new Node { name = name, parent = parent };
            into.Add(node);
            if (o.TryGetProperty("tag", out var tag) && (bad = Name(tag, at + ".tag", out _)) != null) return bad;
            if (o.TryGetProperty("active", out var act) && act.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return $"{at}.active: not true or false";
            if (o.TryGetProperty("pos", out var pos) && (bad = Numbers(pos, at + ".pos", 3, -MaxPosition, MaxPosition)) != null) return bad;
            if (o.TryGetProperty("rot", out var rot) && (bad = Numbers(rot, at + ".rot", 3, -MaxRotation, MaxRotation)) != null) return bad;
            // A scale is either one number or a list of three, each from -500 to 500. At this
            // point bad is null, since each earlier failure has returned, so the test below sees
            // only the result of the scale.
            if (o.TryGetProperty("scale", out var sc))
                bad = sc.ValueKind == JsonValueKind.Number ? Number(sc, at + ".scale", -MaxScale, MaxScale, false) : Numbers(sc, at + ".scale", 3, -MaxScale, MaxScale);
            if (bad != null) return bad;
            if (o.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) return $"{at}.components: not a list";
                if (comps.GetArrayLength() > MaxComponents) return $"{at}.components: more than {MaxComponents}";
                int i = 0;
                foreach (var c in comps.EnumerateArray())
                    if ((bad = Component(c, node, $"{at}.components[{i++}]")) != null) return bad;
            }
            if (o.TryGetProperty("children", out var ch))
            {
                if (ch.ValueKind != JsonValueKind.Array) return $"{at}.children: not a list";
                // The children's nodes go into this node's own list, and the greater depth is
                // tested at the start of that call, even when the list is empty.
                return Objects(ch, node, at + ".children", depth + 1, node.children);
            }
            return null;
        }

        /// <summary>
        /// The type is looked up before the loop because it decides which fields are allowed, and
        /// "type" may stand anywhere in the JSON object.
        /// </summary>
        string? Component(JsonElement c, Node node, string at)
        {
            if (c.ValueKind != JsonValueKind.Object) return $"{at}: a component must be a JSON object";
            if (!c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) return $"{at}.type: missing or not text";
            var type = t.GetString()!;
            if (!components.TryGetValue(type, out var fields)) return $"{at}.type: unknown component type \"{Clip(type)}\"";
            // Recorded for Resolve: a reference that demands this type is accepted only if the
            // name is found here.
            node.types.Add(type);
            foreach (var p in c.EnumerateObject())
            {
                if (p.Name == "type") continue;
                // The field name comes from the file and has not been matched yet, so it is
                // clipped before it goes into a message.
                var where = $"{at}.{Clip(p.Name)}";
                if (p.Name == "enabled")
                {
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return where + ": not true or false";
                    continue;
                }
                if (!fields.TryGetValue(p.Name, out var f)) return $"{at}: unknown field \"{Clip(p.Name)}\" of {type}";
                var bad = Value(p.Value, f, node, where);
                if (bad != null) return bad;
            }
            return null;
        }

        /// <summary>
        /// Leads each kind of component field to its check. It is an instance method because Path
        /// adds to this walk's references; a reference that passes here has had only its characters
        /// and length checked.
        /// </summary>
        string? Value(JsonElement v, Field f, Node node, string where)
        {
            switch (f.kind)
            {
                case Kind.Number: return Number(v, where, f.min, f.max, false);
                case Kind.Whole: return Number(v, where, f.min, f.max, true);
                case Kind.Flag: return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : where + ": not true or false";
                case Kind.Text: return Name(v, where, out _);
                case Kind.Colour: return Colour(v, where);
                case Kind.Vec2: return Numbers(v, where, 2, f.min, f.max);
                case Kind.Vec3: return Numbers(v, where, 3, f.min, f.max);
                case Kind.Mesh: return OneOf(v, where, meshes, "a built-in mesh or model");
                case Kind.ColliderMesh: return OneOf(v, where, colliderMeshes, "a built-in shape");
                case Kind.Texture: return OneOf(v, where, textures, "a picture of the level pieces");
                case Kind.Sprite: return OneOf(v, where, sprites, "a picture of the level pieces");
                case Kind.Projection: return OneOf(v, where, new HashSet<string> { "Perspective", "Orthographic" }, "Perspective or Orthographic");
                case Kind.Ref: return Path(v, node, where, f.carries, false);
                case Kind.Action: return Path(v, node, where, null, true);
                // Each item is queued as a reference of its own, with its index in the place, so a
                // message can point at "cam[1]" and not just at "cam".
                case Kind.RefList: return List(v, where, (x, w) => Path(x, node, w, f.carries, false));
                case Kind.FlagList: return List(v, where, (x, w) => x.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : w + ": not true or false");
                case Kind.States: return List(v, where, State);
            }
            // Reached only by a kind that has no case above, so a kind added to the enum is
            // refused until someone writes its check.
            return where + ": cannot be set in a level";
        }

        /// <summary>
        /// Checks one item of an animator's "states". Fields may be left out, but one that
        /// stateFields does not know is refused.
        /// </summary>
        static string? State(JsonElement s, string where)
        {
            if (s.ValueKind != JsonValueKind.Object) return where + ": a state must be a JSON object";
            foreach (var p in s.EnumerateObject())
            {
                var w = $"{where}.{Clip(p.Name)}";
                if (!stateFields.TryGetValue(p.Name, out var kind)) return $"{where}: unknown field \"{Clip(p.Name)}\" of a state";
                // The kinds are read differently here than in Value: Vec2 and Vec3 mean a list of
                // pairs or triples, so "alpha" takes [[0, 1], [0.5, 0]] and not [0, 1]. The
                // default arm serves "position", "euler" and "scale3", whose items hold four
                // numbers, all within the rotation bound.
                var bad = kind switch
                {
                    Kind.Text => Name(p.Value, w, out _),
                    Kind.Flag => p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : w + ": not true or false",
                    Kind.Number => Number(p.Value, w, 0, 600, false),
                    Kind.Vec2 => List(p.Value, w, (x, ww) => Numbers(x, ww, 2, -MaxPosition, MaxPosition)),
                    Kind.Vec3 => List(p.Value, w, (x, ww) => Numbers(x, ww, 3, -MaxPosition, MaxPosition)),
                    _ => List(p.Value, w, (x, ww) => Numbers(x, ww, 4, -MaxRotation, MaxRotation)),
                };
                if (bad != null) return bad;
            }
            return null;
        }

        /// <summary>
        /// Runs the given check on each item and stops at the first fault. An empty list passes,
        /// and 512 items are still allowed.
        /// </summary>
        static string? List(JsonElement v, string where, Func<JsonElement, string, string?> item)
        {
            if (v.ValueKind != JsonValueKind.Array) return where + ": not a list";
            if (v.GetArrayLength() > MaxList) return $"{where}: more than {MaxList} items";
            int i = 0;
            foreach (var x in v.EnumerateArray())
            {
                var bad = item(x, $"{where}[{i++}]");
                if (bad != null) return bad;
            }
            return null;
        }

        static string? Number(JsonElement v, string where, double min, double max, bool whole)
        {
            if (v.ValueKind != JsonValueKind.Number) return where + ": not a number";
            // JSON can write a number too large for a double, such as 1e999, which may be read as
            // infinity; it is refused here so that the comparisons below deal only with finite
            // values.
            if (!v.TryGetDouble(out var d) || !double.IsFinite(d)) return where + ": not a finite number";
            // Judges the value and not its spelling, so 3.0 and 3e0 count as whole and 3.5 does
            // not.
            if (whole && (d != Math.Floor(d))) return where + ": not a whole number";
            // Both bounds are allowed: a layer of 31 passes and 32 is refused.
            if (!(d >= min && d <= max)) return $"{where}: {Format(d)} is out of range ({Format(min)} to {Format(max)})";
            return null;
        }

        /// <summary>
        /// The count must match exactly, so a position of two or four numbers is refused before any
        /// of them is read.
        /// </summary>
        static string? Numbers(JsonElement v, string where, int count, double min, double max)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return $"{where}: expected {count} numbers";
            int i = 0;
            foreach (var x in v.EnumerateArray())
            {
                var bad = Number(x, $"{where}[{i++}]", min, max, false);
                if (bad != null) return bad;
            }
            return null;
        }

        /// <summary>
        /// Takes a list of three or four numbers from 0 to 1, or a text of "#" and six or eight hex
        /// digits in either case. The lengths 7 and 9 include the "#", so the short form "#fc0" is
        /// refused.
        /// </summary>
        static string? Colour(JsonElement v, string where)
        {
            if (v.ValueKind == JsonValueKind.Array)
            {
                int n = v.GetArrayLength();
                return n is 3 or 4 ? Numbers(v, where, n, 0, 1) : where + ": expected 3 or 4 numbers";
            }
            if (v.ValueKind != JsonValueKind.String) return where + ": not a colour";
            var s = v.GetString()!;
            bool hex = s.Length is 7 or 9 && s[0] == '#' && s.Skip(1).All(Uri.IsHexDigit);
            return hex ? null : $"{where}: \"{Clip(s)}\" is not a colour like #ffcc00";
        }

        static string? OneOf(JsonElement v, string where, HashSet<string> allowed, string what)
        {
            if (v.ValueKind != JsonValueKind.String) return where + ": not text";
            var s = v.GetString()!;
            return allowed.Contains(s) ? null : $"{where}: \"{Clip(s)}\" is not {what}";
        }

        /// <summary>Names, tags and state names: letters, digits and a few marks, never a path or a control.</summary>
        static string? Name(JsonElement v, string where, out string name)
        {
            // The out value needs a setting before the first return; callers use it only when the
            // result is null.
            name = "";
            if (v.ValueKind != JsonValueKind.String) return where + ": not text";
            name = v.GetString()!;
            if (name.Length > MaxText) return $"{where}: longer than {MaxText} characters";
            // Because "/", "." and ":" are not allowed, no object can be called ".." or hold a
            // separator, and Resolve can split a path without mistaking part of a name for path
            // syntax.
            foreach (var ch in name)
                if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or ' ' or '(' or ')'))
                    return $"{where}: \"{Clip(name)}\" holds a character other than letters, digits, space, _ - ( )";
            return null;
        }

        /// <summary>
        /// Checks only the form of the text and queues it; whether the object exists is left to
        /// Resolve. A colon is let through because actions need one, and Resolve refuses it in a
        /// plain reference.
        /// </summary>
        string? Path(JsonElement v, Node from, string where, string? carries, bool action)
        {
            if (v.ValueKind != JsonValueKind.String) return where + ": not text";
            var s = v.GetString()!;
            if (s.Length > MaxText) return $"{where}: longer than {MaxText} characters";
            foreach (var ch in s)
                if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or ' ' or '(' or ')' or '/' or '.' or ':'))
                    return $"{where}: \"{Clip(s)}\" is not a path to an object of the level";
            refs.Add((from, s, where, carries, action));
            return null;
        }

        /// <summary>Finds a reference the way the game's binder does, but only inside this file: an absolute path
        /// starts at one of the file's roots, a relative one at the component's object.</summary>
        string? Resolve(Node from, string text, string where, string? carries, bool action)
        {
            var path = text;
            if (action)
            {
                // An action is a path, a colon and one of the allowed calls.
                // "../Manager:qn_levelmanager.win" splits into the path "../Manager" and the call
                // "qn_levelmanager.win".
                var colon = text.LastIndexOf(':');
                if (colon < 0 || !actions.Contains(text[(colon + 1)..]))
                    return $"{where}: \"{Clip(text)}\" is not one of {string.Join(", ", actions)} on an object of the level";
                path = text[..colon];
                // Takes the type between the colon and the dot, here "qn_levelmanager", so the
                // object must have the component that is called. Each entry in actions needs its
                // dot: without one the search gives -1 and the range throws.
                carries = text[(colon + 1)..text.IndexOf('.', colon)];
            }
            // Catches a colon in a plain reference, and a second one in an action, since only the
            // last was split off above.
            if (path.Contains(':')) return $"{where}: \"{Clip(text)}\" is not a path to an object of the level";
            Node? node;
            // Dropping empty parts makes "a//b" and "a/b/" the same as "a/b".
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (path.StartsWith('/'))
            {
                // Stays null for a lone "/", which is then refused. The special parts "." and ".."
                // have no meaning in an absolute path; they are looked up as names, and no object
                // can have them.
                node = null;
                if (parts.Length > 0) node = roots.FirstOrDefault(r => r.name == parts[0]);
                for (int i = 1; node != null && i < parts.Length; i++) node = node.children.FirstOrDefault(c => c.name == parts[i]);
            }
            else
            {
                node = from;
                foreach (var part in parts)
                {
                    if (node == null) break;
                    if (part == ".") continue;
                    // Going up from a root gives null, and the loop then stops. One root can
                    // therefore reach another only by an absolute path such as "/Other", not by
                    // "../Other".
                    node = part == ".." ? node.parent : node.children.FirstOrDefault(c => c.name == part);
                }
            }
            // An empty path would otherwise leave node at the starting object and pass. A
            // component that means its own object has to write ".".
            if (node == null || path.Length == 0) return $"{where}: reference \"{Clip(text)}\" names no object of the level";
            if (carries != null && !node.types.Contains(carries)) return $"{where}: {Clip(text)} carries no {carries}";
            return null;
        }

        /// <summary>
        /// Three decimals are enough to show the smallest bound in the table, 0.001 for a
        /// Rigidbody's mass, and the invariant culture keeps the decimal point in messages.
        /// </summary>
        static string Format(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>A text from the file as it may appear in a message: short, and without controls.</summary>
    static string Clip(string s)
    {
        var sb = new StringBuilder();
        // Both halves of a surrogate pair become "?", so the cut at 40 characters cannot leave
        // half a pair in the message. The ellipsis comes on top of the 40, making 41 characters at
        // most.
        foreach (var ch in s.Length > 40 ? s[..40] : s) sb.Append(char.IsControl(ch) || char.IsSurrogate(ch) ? '?' : ch);
        if (s.Length > 40) sb.Append('…');
        return sb.ToString();
    }
}
