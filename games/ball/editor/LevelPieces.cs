/*
 * Turns an ordered list of level pieces into the JSON scene the game loads. Scene walks the list
 * once, and Add puts each piece's objects into the arrays of a shared Groups object, which also
 * collects the spawn point, the lowest height and the paths of gems and drops. The fixed rig is
 * then built around those arrays, so the walk has to finish before the managers get their path
 * lists. LevelReader reverses the names and offsets used here, so a change to either has to be
 * made on both sides.
 */
using System.Text.Json.Nodes;

namespace CritterCrate.Games.Ball;

/// <summary>
/// The scene of a level made of pieces, in the game's level format: the rig every level has (cameras, light, the
/// ball, the managers, the fail zone) and each piece's objects, made as tools/make-levels.py makes the game's own
/// levels, with the looks tools/levelart.py gives the props. Objects are named by kind and piece number
/// ("spinner3", "gap2a"), which is how <see cref="LevelReader"/> finds the pieces again.
/// </summary>
public static class LevelPieces
{
    // The ball and the ground, as the game's levels have them.
    const float GroundFriction = 0.6f, MoverFriction = 0.6f, BallFriction = 2.0f, BallMass = 0.3f;
    const float BallSpinDrag = 5.8f, BallRollingResistance = 15, BallMaxSpeed = 6.0f;
    /// <summary>Slab thickness; gems stand this high above the track, or at jump height.</summary>
    public const float SlabDepth = 0.6f, GemY = 0.55f, JumpGemY = 1.5f;
    /// <summary>The ball's centre stands this high above the surface it starts on.</summary>
    public const float StartY = 0.6f;
    /// <summary>
    /// Slabs take one tile colour or the other by the parity of their shade number; a ramp takes
    /// TileA whatever its number.
    /// </summary>
    const string TileA = "#f4d58d", TileB = "#e9c46a", MoverColor = "#2a9d8f";
    /// <summary>
    /// Horizon is also the camera background and the fog colour, so distant track fades into the
    /// colour the sky has at its lower edge.
    /// </summary>
    const string Sky = "#7ec8f0", Horizon = "#e8f6ff";

    /// <summary>Gem colour and size by value: the more it counts, the bigger and warmer.</summary>
    public static (string color, float scale) GemLook(int value) => value switch
    {
        >= 5 => ("#ffd166", 0.44f),
        2 => ("#7cff6b", 0.38f),
        _ => ("#4fd8ff", 0.32f),
    };

    /// <summary>
    /// What the pieces add up to while Scene walks them. A JSON node can have only one parent, so
    /// each array goes into the scene once and a Groups object serves a single scene.
    /// </summary>
    sealed class Groups
    {
        public readonly JsonArray track = new(), gems = new(), drops = new(), props = new(), zones = new(), targets = new();
        /// <summary>
        /// Scene paths in the order the objects were added. The managers are given gems and drops
        /// through these lists, so an object added without its path is not handed to them.
        /// </summary>
        public readonly List<string> gemPaths = new(), dropPaths = new();
        /// <summary>
        /// Keeps this value when the list has no start piece.
        /// </summary>
        public float[] spawn = { 0, StartY, 0 };
        /// <summary>
        /// Starts at 0, so a level whose pieces all lie higher still has its fail zone measured
        /// from height 0.
        /// </summary>
        public float low = 0;
    }

    /// <summary>The level's scene as JSON text, written as the game's level files are.</summary>
    public static string Text(IReadOnlyList<LevelPiece> pieces) =>
        Scene(pieces).ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });

    /// <summary>
    /// An empty list works too: the rig is complete, the piece groups are empty and the ball stands
    /// at the default spawn.
    /// </summary>
    public static JsonObject Scene(IReadOnlyList<LevelPiece> pieces)
    {
        var g = new Groups();
        bool started = false;
        // The index becomes the number in the names of the piece's objects, and that number puts
        // the pieces back in order on reading.
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            g.low = Math.Min(g.low, p.y);
            // The first start piece sets the spawn; later ones get their pad from Add but do not
            // move it. A start at y 2 puts the ball's centre at 2.6.
            if (p.kind == PieceKind.start && !started) { started = true; g.spawn = new[] { p.x, p.y + StartY, p.z }; }
            Add(g, p, i);
        }
        // The rig's parts refer to each other by path, such as "/world/player" or "/vcams/wide",
        // so renaming or moving an object means changing each string that points to it. In
        // td_resetcamera, cam and cambool have matching lengths, and true for follow and false for
        // wide agree with the enabled state the cameras get below.
        var objects = new JsonArray
        {
            Obj("camrig", null, Comps(new JsonObject { ["type"] = "td_camrig", ["ball"] = "/world/player", ["follow"] = "./follow", ["fallcam"] = "/vcams/fall" }),
                children: new JsonArray { Obj("follow", new[] { 0f, 0.35f, 0 }) }),
            Obj("level", null, Comps(
                new JsonObject { ["type"] = "qn_levelmanager", ["settings"] = ".", ["ball"] = "/world/player", ["gems"] = Strings(g.gemPaths) },
                new JsonObject { ["type"] = "td_resetcamera", ["cam"] = Strings(new[] { "/vcams/follow", "/vcams/wide" }), ["cambool"] = new JsonArray(true, false),
                    ["orimother"] = "/world", ["player"] = "/world/player", ["spawnPoint"] = "/spawn", ["others"] = Strings(g.dropPaths) },
                new JsonObject { ["type"] = "td_rotamanager", ["gemlist"] = Strings(g.gemPaths) })),
            Obj("camera", new[] { 0f, 3, -5 }, Comps(
                new JsonObject { ["type"] = "Camera", ["projection"] = "Perspective", ["fieldOfView"] = 55, ["depth"] = 10, ["background"] = Horizon },
                new JsonObject { ["type"] = "Sky", ["top"] = Sky, ["horizon"] = Horizon },
                new JsonObject { ["type"] = "CameraBrain", ["blendTime"] = 0.8 })),
            Obj("light", null, Comps(new JsonObject { ["type"] = "Light", ["direction"] = Num(-0.45f, -1.0f, 0.35f), ["color"] = "#d2c9b8",
                ["ambient"] = "#56617a", ["fogColor"] = Horizon, ["fogDensity"] = 0.018 })),
            Obj("vcams", null, children: new JsonArray
            {
                Obj("follow", null, Comps(Vcam("/world/player/aim", Num(0, 2.2f, -5.4f), 10, true))),
                Obj("wide", null, Comps(Vcam("/world/player", Num(0, 7.5f, -6.5f), 20, false))),
                Obj("fall", null, Comps(Vcam("/world/player", Num(0, 3.6f, -0.4f), 30, false, 0.3f))),
            }),
            Obj("spawn", g.spawn),
            Obj("targets", null, children: g.targets),
            Obj("world", null, children: new JsonArray { Ball(g.spawn) }),
            Obj("track", null, children: g.track),
            Obj("gems", null, children: g.gems),
            Obj("drops", null, children: g.drops),
            Obj("props", null, children: g.props),
        };
        // Well below the lowest piece: a ball that falls off is caught there and the level starts over.
        g.zones.Add(Obj("fail", new[] { g.spawn[0], g.low - 3.5f, g.spawn[2] }, Comps(
            new JsonObject { ["type"] = "BoxCollider", ["size"] = Num(400, 2, 800), ["isTrigger"] = true },
            new JsonObject { ["type"] = "TriggerAction", ["tagFilter"] = "Player", ["onEnter"] = "/level:qn_levelmanager.gameover", ["once"] = false })));
        // With the lowest piece at y -2 the fail box is centred at -5.5 and, being 2 high, reaches
        // from -6.5 to -4.5. It is centred on the spawn in x and z, so it extends 200 to either
        // side and 400 ahead and behind.
        objects.Add(Obj("zones", null, children: g.zones));
        return new JsonObject { ["objects"] = objects };
    }

    /// <summary>
    /// The cameras share the point they follow and differ in what they look at, in offset and in
    /// priority.
    /// </summary>
    static JsonObject Vcam(string look, JsonArray offset, int priority, bool enabled, float blendIn = 0)
    {
        var v = new JsonObject { ["type"] = "VirtualCamera", ["follow"] = "/camrig/follow", ["lookAt"] = look, ["offset"] = offset, ["priority"] = priority };
        // The key is written only to turn a camera off, so the follow camera, the one that starts
        // on, has none.
        if (!enabled) v["enabled"] = false;
        if (blendIn > 0) v["blendIn"] = R(blendIn);
        return v;
    }

    /// <summary>A point of the piece's own axes (x across, z along) in the world.</summary>
    public static (float x, float z) World(LevelPiece p, float lx, float lz)
    {
        // With rot 90 the cosine is 0 and the sine 1, so local (0, 3) lands 3 along world +x and
        // local (1, 0) lands 1 along world -z. Surface.World uses the same signs; flipping them in
        // one place would put the checked surfaces and the built objects apart.
        double a = p.rot * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        return ((float)(p.x + lx * c + lz * s), (float)(p.z - lx * s + lz * c));
    }

    /// <summary>
    /// The height offset is added as it is, because a piece turns only about the vertical.
    /// </summary>
    static float[] At(LevelPiece p, float lx, float dy, float lz)
    {
        var (x, z) = World(p, lx, lz);
        return new[] { x, p.y + dy, z };
    }

    static JsonArray Yaw(LevelPiece p) => Num(0, p.rot, 0);

    /// <summary>
    /// Adds the objects of one piece, taking p.y as the height of the surface the ball rolls on.
    /// LevelReader.Piece subtracts the same vertical offsets to get p.y back. A new object's name
    /// must be lower-case letters, the number and at most a final a or b, and if the piece is not
    /// read from that object, its kind belongs in LevelReader.Parts.
    /// </summary>
    static void Add(Groups g, LevelPiece p, int i)
    {
        switch (p.kind)
        {
            case PieceKind.straight: case PieceKind.narrow:
                // The enum member's own name goes into the file and is parsed back on reading, so
                // renaming the member changes the format. The centre lies half the depth down,
                // which puts the slab's top at p.y.
                g.track.Add(Slab($"{p.kind}{i}", p, At(p, 0, -SlabDepth / 2, 0), p.width, p.length, i));
                break;
            case PieceKind.turn:
                g.track.Add(Slab($"turn{i}a", p, At(p, 0, -SlabDepth / 2, 0), p.width, p.width, i));
                // One width along the piece's own x axis, edge to edge with the first square: with
                // width 3 the two cover local x from -1.5 to 4.5. The next shade number gives it
                // the other colour.
                g.track.Add(Slab($"turn{i}b", p, At(p, p.width, -SlabDepth / 2, 0), p.width, p.width, i + 1));
                break;
            case PieceKind.gap:
                // For a gap, rise is the width of the opening and not a height. With length 4 and
                // rise 2, half is 3: the slabs cover local z from -5 to -1 and from 1 to 5,
                // leaving 2 between them.
                float half = (p.length + p.rise) / 2;
                g.track.Add(Slab($"gap{i}a", p, At(p, 0, -SlabDepth / 2, -half), p.width, p.length, i));
                g.track.Add(Slab($"gap{i}b", p, At(p, 0, -SlabDepth / 2, half), p.width, p.length, i + 1));
                break;
            case PieceKind.ramp:
                // p.y is the height at the foot of the ramp, so the centre sits half the rise
                // above it and the rise itself is the vertical scale.
                g.track.Add(Obj($"ramp{i}", At(p, 0, p.rise / 2, 0), Comps(
                    new JsonObject { ["type"] = "MeshCollider", ["mesh"] = "ramp", ["friction"] = GroundFriction },
                    Look("ramp", TileA, "art/track_tile", 1.5f)), rot: Yaw(p), scale: Num(p.width, p.rise, p.length)));
                break;
            case PieceKind.gem: Gem(g, p, i); break;
            case PieceKind.spinner:
                // The hub is only a look and has no collider; the bar below is what the ball can
                // hit.
                g.props.Add(Obj($"spinhub{i}", At(p, 0, 0.35f, 0), Comps(Look("cylinder", "#3d405b", null, 0, shadow: null)), scale: Num(0.35f, 0.7f, 0.35f)));
                // The bar is kinematic, so the ball cannot push it. Its unit collider and mesh
                // both take their size from the scale, whose x is the piece's length.
                g.props.Add(Obj($"spinner{i}", At(p, 0, 0.3f, 0), Comps(
                    new JsonObject { ["type"] = "Rigidbody", ["isKinematic"] = true, ["useGravity"] = false, ["mass"] = 20 },
                    new JsonObject { ["type"] = "BoxCollider", ["size"] = Num(1, 1, 1), ["friction"] = 0.2 },
                    Look("bevelbox", "#ffffff", "art/hazard", 0.5f),
                    new JsonObject { ["type"] = "WNDRotator", ["rotationSpeed"] = Num(0, p.speed, 0) }), rot: Yaw(p), scale: Num(p.length, 0.3f, 0.3f)));
                break;
            case PieceKind.mover:
                // The path is written in world axes, as the end point less the piece's position:
                // rot 90 with travelz 3 gives a travel of (3, 0, 0).
                var (tx, tz) = World(p, p.travelx, p.travelz);
                // The platform is 0.4 thick, so a centre 0.2 down brings its top level with slabs
                // of the same height.
                g.props.Add(Obj($"mover{i}", At(p, 0, -0.2f, 0), Comps(
                    new JsonObject { ["type"] = "Rigidbody", ["isKinematic"] = true, ["useGravity"] = false, ["mass"] = 10 },
                    new JsonObject { ["type"] = "BoxCollider", ["size"] = Num(1, 1, 1), ["friction"] = MoverFriction },
                    Look("bevelbox", MoverColor, "art/tread", 0.5f),
                    new JsonObject { ["type"] = "td_mover", ["travel"] = Num(tx - p.x, 0, tz - p.z), ["seconds"] = R(p.seconds), ["pause"] = R(p.delay), ["rig"] = "." }),
                    rot: Yaw(p), scale: Num(p.width, 0.4f, p.length)));
                break;
            case PieceKind.shaker: case PieceKind.dropper: Drop(g, p, i); break;
            case PieceKind.teleport:
                // ty is the height of the surface at the landing place; adding StartY makes this
                // the point for the ball's centre, as at the spawn.
                g.targets.Add(Obj($"tp{i}", new[] { p.tx, p.ty + StartY, p.tz }));
                g.props.Add(Obj($"pad{i}", At(p, 0, 0.03f, 0), Comps(Look("disc", "#ffffff", "art/portal", 0, unlit: true)), scale: Num(1.4f, 1, 1.4f)));
                // The box covers heights 0.05 to 0.65 above the pad, which takes in the centre of
                // a ball of radius 0.35 rolling over it.
                g.zones.Add(Obj($"teleport{i}", At(p, 0, 0.35f, 0), Comps(
                    new JsonObject { ["type"] = "BoxCollider", ["size"] = Num(1, 0.6f, 1), ["isTrigger"] = true },
                    new JsonObject { ["type"] = "td_teleport", ["target"] = $"/targets/tp{i}" })));
                g.props.Add(Obj($"padtarget{i}", new[] { p.tx, p.ty + 0.03f, p.tz }, Comps(Look("disc", "#d9c2ff", "art/portal", 0, unlit: true)), scale: Num(1, 1, 1)));
                break;
            case PieceKind.camzone:
                // One camera is turned on and the other off together, so crossing a zone does not
                // leave both enabled.
                var (on, off) = p.wide ? ("/vcams/wide", "/vcams/follow") : ("/vcams/follow", "/vcams/wide");
                // Reaches from 2 below the piece to 6 above it and 20 to either side, so a ball in
                // mid-jump or near the track's edge still crosses it. Only the length comes from
                // the piece.
                g.zones.Add(Obj($"camzone{i}", At(p, 0, 2, 0), Comps(
                    new JsonObject { ["type"] = "BoxCollider", ["size"] = Num(40, 8, p.length), ["isTrigger"] = true },
                    new JsonObject { ["type"] = "td_camzone", ["enable"] = Strings(new[] { on }), ["disable"] = Strings(new[] { off }) }), rot: Yaw(p)));
                break;
            case PieceKind.goal:
                g.props.Add(Obj($"goalarch{i}", At(p, 0, 0, 0), Comps(new JsonObject { ["type"] = "MeshRenderer", ["mesh"] = "models/goal", ["shadow"] = false }), rot: Yaw(p)));
                // Centred at half its height, the box stands on the surface. The arch is only a
                // look; this zone reports the win, and the piece is read back from it.
                g.zones.Add(Obj($"goal{i}", At(p, 0, 0.8f, 0), Comps(
                    new JsonObject { ["type"] = "BoxCollider", ["size"] = Num(2.2f, 1.6f, 0.8f), ["isTrigger"] = true },
                    new JsonObject { ["type"] = "TriggerAction", ["tagFilter"] = "Player", ["onEnter"] = "/level:qn_levelmanager.win", ["once"] = false }), rot: Yaw(p)));
                break;
            case PieceKind.start:
                // Marks the spot only, as the spawn is set in Scene. It is still needed: the start
                // piece is read back from this disc.
                g.props.Add(Obj($"startpad{i}", At(p, 0, 0.02f, 0), Comps(Look("disc", "#ffffff", null, 0, unlit: true)), scale: Num(1.2f, 1, 1.2f)));
                break;
        }
    }

    /// <summary>
    /// pos is the slab's centre. Collider and mesh are both stretched by the one scale, so they
    /// keep the same size.
    /// </summary>
    static JsonObject Slab(string name, LevelPiece p, float[] pos, float w, float d, int shade) =>
        Obj(name, pos, Comps(
            new JsonObject { ["type"] = "BoxCollider", ["size"] = Num(1, 1, 1), ["friction"] = GroundFriction },
            Look("box", shade % 2 == 0 ? TileA : TileB, "art/track_tile", 1.5f)), rot: Yaw(p), scale: Num(w, SlabDepth, d));

    static void Gem(Groups g, LevelPiece p, int i)
    {
        var (color, scale) = GemLook(p.value);
        // Counts gems, not pieces, and so equals the gem's index in gemPaths: gems at pieces 1 and
        // 3 are named gem1 and gem3 but get ids 0 and 1.
        int id = g.gems.Count;
        // A gem at jump height says so in its name: its height alone could be a higher track's.
        var name = p.high ? $"gemhigh{i}" : $"gem{i}";
        g.gemPaths.Add("/gems/" + name);
        g.gems.Add(Obj(name, At(p, 0, p.high ? JumpGemY : GemY, 0), Comps(
            new JsonObject { ["type"] = "SphereCollider", ["radius"] = 1.0, ["isTrigger"] = true },
            new JsonObject { ["type"] = "MeshRenderer", ["mesh"] = "gem", ["color"] = color, ["shadow"] = true },
            new JsonObject { ["type"] = "tg_gemclass", ["id"] = id, ["qty"] = p.value }), tag: "gem", scale: R(scale)));
    }

    static void Drop(Groups g, LevelPiece p, int i)
    {
        var name = $"drop{i}";
        // Shakers and droppers share a name and a layout; this flag, stored as isdropcube, is what
        // tells them apart on reading.
        bool falls = p.kind == PieceKind.dropper;
        g.dropPaths.Add("/drops/" + name);
        // Each key is a time followed by x, y and z. The last key falls at the state's duration,
        // 0.24, and equals the first, so the loop has no jump.
        var shake = new JsonArray(Num(0, 0, 0, 0), Num(0.06f, 2.5f, 0, -2.5f), Num(0.12f, 0, 0, 0), Num(0.18f, -2.5f, 0, 2.5f), Num(0.24f, 0, 0, 0));
        // The object has no scale of its own: the size goes to the collider and to the vis child.
        // The Animator sits on that child, so the shake moves the look and not the collider.
        g.drops.Add(Obj(name, At(p, 0, -0.2f, 0), Comps(
            new JsonObject { ["type"] = "Rigidbody", ["isKinematic"] = true, ["useGravity"] = false, ["mass"] = 5 },
            new JsonObject { ["type"] = "BoxCollider", ["size"] = Num(p.width, 0.4f, p.length), ["friction"] = GroundFriction },
            new JsonObject { ["type"] = "td_balance", ["isdropcube"] = falls, ["rig"] = ".", ["ani"] = "./vis" }), rot: Yaw(p), children: new JsonArray
        {
            Obj("vis", new[] { 0f, 0, 0 }, Comps(
                Look("bevelbox", falls ? "#ffffff" : "#ffe3a3", "art/dropwarn", 0),
                new JsonObject { ["type"] = "Animator", ["defaultState"] = "idle", ["states"] = new JsonArray(
                    new JsonObject { ["name"] = "idle", ["duration"] = 0.1, ["loop"] = true },
                    new JsonObject { ["name"] = "shake", ["duration"] = 0.24, ["loop"] = true, ["euler"] = shake }) }),
                scale: Num(p.width, 0.4f, p.length)),
        }));
        // The trigger is nine tenths of the platform, 1.8 by 1.8 on a 2 by 2 one, so grazing the
        // rim does not set it off. The delay is stored only here, so reading the piece needs this
        // object too.
        g.zones.Add(Obj($"droptrigger{i}", At(p, 0, 0.4f, 0), Comps(
            new JsonObject { ["type"] = "BoxCollider", ["size"] = Num(p.width * 0.9f, 0.6f, p.length * 0.9f), ["isTrigger"] = true },
            new JsonObject { ["type"] = "td_droptrigger", ["target"] = "/drops/" + name, ["delaytime"] = R(p.delay) }), rot: Yaw(p)));
    }

    /// <summary>
    /// The names of the ball and its children are part of the wiring: the cameras look at the ball
    /// and at aim, and controllltest is given downs, model and body by relative path.
    /// </summary>
    static JsonObject Ball(float[] at) =>
        Obj("player", at, Comps(
            new JsonObject { ["type"] = "Rigidbody", ["mass"] = BallMass, ["angularDrag"] = BallSpinDrag, ["rollingResistance"] = BallRollingResistance,
                ["maxFlatSpeed"] = BallMaxSpeed, ["keepUpright"] = true },
            new JsonObject { ["type"] = "SphereCollider", ["radius"] = 0.35, ["friction"] = BallFriction, ["layer"] = 2 },
            new JsonObject { ["type"] = "controllltest", ["downs"] = "./downs", ["myt"] = "./model", ["ani"] = "./model/body", ["rig"] = "." },
            new JsonObject { ["type"] = "td_trigger" }), tag: "Player", children: new JsonArray
        {
            Obj("downs", new[] { 0f, -0.31f, 0 }),
            Obj("aim", new[] { 0f, 0.7f, 1.6f }),
            Obj("model", new[] { 0f, 0, 0 }, children: new JsonArray { Obj("body", new[] { 0f, 0, 0 }, Comps(
                new JsonObject { ["type"] = "MeshRenderer", ["mesh"] = "models/ballcritter", ["shadow"] = true },
                new JsonObject { ["type"] = "Animator", ["defaultState"] = "run", ["states"] = new JsonArray(
                    new JsonObject { ["name"] = "run", ["duration"] = 0.36, ["loop"] = true, ["blendParam"] = "blend",
                        ["position"] = new JsonArray(Num(0, 0, 0, 0), Num(0.09f, 0, 0.05f, 0), Num(0.18f, 0, 0, 0), Num(0.27f, 0, 0.05f, 0), Num(0.36f, 0, 0, 0)),
                        ["euler"] = new JsonArray(Num(0, 0, 0, 6), Num(0.18f, 0, 0, -6), Num(0.36f, 0, 0, 6)) },
                    new JsonObject { ["name"] = "jump", ["duration"] = 0.45, ["whenTrigger"] = "jump", ["next"] = "run",
                        ["scale3"] = new JsonArray(Num(0, 1, 1, 1), Num(0.08f, 1.18f, 0.8f, 1.18f), Num(0.2f, 0.88f, 1.16f, 0.88f), Num(0.45f, 1, 1, 1)) }) })) }),
            Obj("shell", new[] { 0f, 0, 0 }, Comps(
                new JsonObject { ["type"] = "MeshRenderer", ["mesh"] = "sphere", ["color"] = Num(0.75f, 0.92f, 1.0f, 0.28f), ["shadow"] = false },
                new JsonObject { ["type"] = "td_ballshell", ["rig"] = "..", ["radius"] = 0.35 }), scale: R(0.72f)),
        });

    /// <summary>
    /// shadow has three states: true and false are written, null leaves the key out. A null texture
    /// or a tile of 0 is left out too.
    /// </summary>
    static JsonObject Look(string mesh, string color, string texture, float tile, bool unlit = false, bool? shadow = false)
    {
        var c = new JsonObject { ["type"] = "MeshRenderer", ["mesh"] = mesh, ["color"] = color };
        if (shadow != null) c["shadow"] = shadow.Value;
        if (texture != null) c["texture"] = texture;
        if (tile > 0) c["tile"] = R(tile);
        if (unlit) c["unlit"] = true;
        return c;
    }

    static JsonObject Obj(string name, float[] pos, JsonArray components = null, JsonArray children = null, JsonArray rot = null, JsonNode scale = null, string tag = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (tag != null) o["tag"] = tag;
        if (pos != null) o["pos"] = Num(pos);
        // Only the yaw is tested, as callers pass arrays from Yaw. GetValue<double> relies on R
        // making doubles; a value stored as float would throw here.
        if (rot != null && rot[1]!.GetValue<double>() != 0) o["rot"] = rot;
        if (scale != null) o["scale"] = scale;
        if (components != null) o["components"] = components;
        if (children != null) o["children"] = children;
        return o;
    }

    static JsonArray Comps(params JsonObject[] c) => new(c);
    static JsonArray Strings(IEnumerable<string> s) => new(s.Select(x => (JsonNode)JsonValue.Create(x)).ToArray());
    /// <summary>
    /// Builds new nodes on each call, so the result can be placed under any one parent.
    /// </summary>
    static JsonArray Num(params float[] v) => new(v.Select(x => (JsonNode)R(x)).ToArray());
    /// <summary>
    /// Rounding after widening to double keeps float noise out of the file: 0.35f is written as
    /// 0.35 and not 0.3499999940395355.
    /// </summary>
    static JsonValue R(float v) => JsonValue.Create(Math.Round((double)v, 3));
}
