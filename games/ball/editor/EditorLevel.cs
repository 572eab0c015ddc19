using CritterCrate.Protocol;

namespace CritterCrate.Games.Ball;

/// <summary>
/// The level being made: its pieces and the chosen one, the editing operations, and their undo history. It knows
/// nothing of scene objects: <see cref="LevelPieces"/> makes those from <see cref="pieces"/> when they are needed.
/// </summary>
public sealed class EditorLevel
{
    /// <summary>Places snap to this grid (metres).</summary>
    public const float Grid = 0.5f;
    /// <summary>Steps of undo kept; the oldest go first.</summary>
    public const int HistorySteps = 200;
    /// <summary>Most pieces a level holds. Each makes up to five objects, so a full level stays well within the
    /// objects and bytes a level file may have (<see cref="LevelFile.MaxPieces"/>, <see cref="LevelFile.MaxBytes"/>).</summary>
    public const int MaxPieces = 300;

    public List<LevelPiece> pieces = new();
    /// <summary>The chosen piece, or -1.</summary>
    public int selected = -1;
    /// <summary>Goes up with every change, so a view knows to build again.</summary>
    public int version;
    /// <summary>The file it was opened from or saved to (under levels/), or null while it has none.</summary>
    public string fileName;
    public string levelName = "";

    readonly LinkedList<(List<LevelPiece> pieces, int selected)> undo = new(), redo = new();

    public int undoCount => undo.Count;
    public int redoCount => redo.Count;
    public LevelPiece current => selected >= 0 && selected < pieces.Count ? pieces[selected] : null;

    public static float Snap(float v) => MathF.Round(v / Grid) * Grid;

    /// <summary>A level to start from: a start, a straight, the goal.</summary>
    public static EditorLevel Starter()
    {
        var l = new EditorLevel();
        l.pieces.Add(LevelPiece.Make(PieceKind.straight, 0, 2) with { length = 10 });
        l.pieces.Add(LevelPiece.Make(PieceKind.start, 0, -1.5f));
        l.pieces.Add(LevelPiece.Make(PieceKind.goal, 0, 5.5f));
        return l;
    }

    void Remember()
    {
        undo.AddLast((new List<LevelPiece>(pieces), selected));
        if (undo.Count > HistorySteps) undo.RemoveFirst();
        redo.Clear();
    }

    void Changed() => version++;

    /// <summary>Puts a new piece on the grid at the point and chooses it; false when the level is full.</summary>
    public bool Place(PieceKind kind, float x, float z, float y = float.NaN)
    {
        if (pieces.Count >= MaxPieces) return false;
        x = Snap(x); z = Snap(z);
        if (float.IsNaN(y)) y = LevelPiece.Make(kind, 0, 0).isTrack ? 0 : SurfaceAt(x, z);
        Remember();
        pieces.Add(LevelPiece.Make(kind, x, z, y));
        selected = pieces.Count - 1;
        Changed();
        return true;
    }

    /// <summary>The height of the track under a point (the highest), 0 where there is none.</summary>
    public float SurfaceAt(float x, float z)
    {
        float best = float.NegativeInfinity;
        foreach (var s in Surfaces.Of(pieces))
            if (s.Contains(x, z, 0.05f)) best = MathF.Max(best, s.HeightAt(x, z));
        return float.IsNegativeInfinity(best) ? 0 : best;
    }

    public void Select(int i) { selected = i >= 0 && i < pieces.Count ? i : -1; version++; }

    /// <summary>The piece nearest the point within reach (a track piece anywhere on it), or -1.</summary>
    public int PieceAt(float x, float z)
    {
        int best = -1; float bestD = 1.2f;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            float d = MathF.Sqrt((p.x - x) * (p.x - x) + (p.z - z) * (p.z - z));
            if (!p.isTrack && d < bestD) { best = i; bestD = d; }
        }
        if (best >= 0) return best;
        var surfaces = Surfaces.Of(pieces);
        foreach (var s in surfaces)
            if (s.piece >= 0 && pieces[s.piece].isTrack && s.Contains(x, z, 0)) best = s.piece;
        return best;
    }

    /// <summary>Replaces the chosen piece with a changed copy, as one step of the history.</summary>
    public bool Edit(Func<LevelPiece, LevelPiece> change)
    {
        var p = current;
        if (p == null) return false;
        var q = change(p);
        if (q == p) return false;
        Remember();
        pieces[selected] = q;
        Changed();
        return true;
    }

    public bool Move(float dx, float dz, float dy = 0) => Edit(p => p with
    {
        x = Snap(p.x + dx), z = Snap(p.z + dz), y = MathF.Round((p.y + dy) * 100) / 100,
        // The far end of a teleport goes with its pad.
        tx = p.kind == PieceKind.teleport ? p.tx + Snap(dx) : p.tx, tz = p.kind == PieceKind.teleport ? p.tz + Snap(dz) : p.tz,
        ty = p.kind == PieceKind.teleport ? p.ty + dy : p.ty,
    });

    /// <summary>Puts the chosen piece at a grid point (a drag).</summary>
    public bool MoveTo(float x, float z) => current is { } p && Move(Snap(x) - p.x, Snap(z) - p.z);

    /// <summary>Turns the chosen piece; the steps are multiples of 15 degrees.</summary>
    public bool Rotate(int degrees) => Edit(p => p with { rot = (((p.rot + degrees) % 360) + 360) % 360 });

    public bool Duplicate()
    {
        var p = current;
        if (p == null || pieces.Count >= MaxPieces) return false;
        Remember();
        // Beside the original along its length, so the copy shows and a straight carries on the track.
        float step = p.isTrack ? Snap(MathF.Max(p.length, p.width)) : 1;
        var (x, z) = LevelPieces.World(p, 0, step);
        pieces.Add(p with { x = Snap(x), z = Snap(z), tx = p.tx + Snap(x) - p.x, tz = p.tz + Snap(z) - p.z });
        selected = pieces.Count - 1;
        Changed();
        return true;
    }

    public bool Delete()
    {
        if (current == null) return false;
        Remember();
        pieces.RemoveAt(selected);
        selected = -1;
        Changed();
        return true;
    }

    /// <summary>Sets one setting of the chosen piece by name; false for a setting the piece does not have.</summary>
    public bool Set(string setting, float v) => Edit(p => setting switch
    {
        "speed" when p.kind == PieceKind.spinner => p with { speed = Math.Clamp(v, -6, 6) },
        "length" when p.kind is not (PieceKind.turn or PieceKind.gem or PieceKind.start or PieceKind.goal or PieceKind.teleport) => p with { length = Math.Clamp(v, 1, 40) },
        "width" when p.isTrack || p.kind is PieceKind.mover or PieceKind.shaker or PieceKind.dropper => p with { width = Math.Clamp(v, 1, 20) },
        "rise" when p.kind is PieceKind.ramp => p with { rise = Math.Clamp(v, 0.2f, 3) },
        "rise" when p.kind is PieceKind.gap => p with { rise = Math.Clamp(v, 0.5f, 6) },
        "value" when p.kind == PieceKind.gem => p with { value = v >= 5 ? 5 : v >= 2 ? 2 : 1 },
        "high" when p.kind == PieceKind.gem => p with { high = v != 0 },
        "delay" when p.kind is PieceKind.shaker or PieceKind.dropper or PieceKind.mover => p with { delay = Math.Clamp(v, 0.1f, 10) },
        "seconds" when p.kind == PieceKind.mover => p with { seconds = Math.Clamp(v, 0.5f, 20) },
        "travelx" when p.kind == PieceKind.mover => p with { travelx = Math.Clamp(Snap(v), -30, 30) },
        "travelz" when p.kind == PieceKind.mover => p with { travelz = Math.Clamp(Snap(v), -30, 30) },
        "tx" when p.kind == PieceKind.teleport => p with { tx = Snap(v) },
        "tz" when p.kind == PieceKind.teleport => p with { tz = Snap(v) },
        "ty" when p.kind == PieceKind.teleport => p with { ty = MathF.Round(v * 100) / 100 },
        "wide" when p.kind == PieceKind.camzone => p with { wide = v != 0 },
        _ => p,
    } is var q ? Round(q) : p);

    static LevelPiece Round(LevelPiece p) => p with
    {
        speed = R2(p.speed), length = R2(p.length), width = R2(p.width), rise = R2(p.rise), delay = R2(p.delay), seconds = R2(p.seconds),
    };

    static float R2(float v) => MathF.Round(v * 100) / 100;

    public bool Undo() => Step(undo, redo);
    public bool Redo() => Step(redo, undo);

    bool Step(LinkedList<(List<LevelPiece>, int)> from, LinkedList<(List<LevelPiece>, int)> to)
    {
        if (from.Count == 0) return false;
        to.AddLast((new List<LevelPiece>(pieces), selected));
        var (p, s) = from.Last.Value;
        from.RemoveLast();
        pieces = p;
        selected = s;
        Changed();
        return true;
    }

    /// <summary>Pieces read from a file: a new level, with no history.</summary>
    public static EditorLevel Of(List<LevelPiece> pieces, string fileName) => new() { pieces = pieces, fileName = fileName };
}
