namespace CritterCrate.Games.Ball;

/// <summary>The kinds of level piece the editor places: the pieces the game's own levels are built of.</summary>
public enum PieceKind { start, goal, straight, turn, ramp, gap, narrow, gem, spinner, mover, shaker, dropper, teleport, camzone }

/// <summary>
/// One piece of a level being made: where it stands (x, z on the grid, y the height of the track surface it makes
/// or stands on), its turn about the vertical in degrees, and its settings. A record, so the editor's history keeps
/// pieces by reference: an edit makes a new piece and never changes one the history holds.
/// Lengths run along the piece's own z (the way the ball rolls through it), widths along its x.
/// </summary>
public sealed record LevelPiece
{
    public PieceKind kind { get; init; }
    public float x { get; init; }
    public float y { get; init; }
    public float z { get; init; }
    /// <summary>Degrees about the vertical, 0 to 345 in steps of 15.</summary>
    public int rot { get; init; }
    /// <summary>Track: across; spinner: unused; mover, shaker, dropper: the platform's size.</summary>
    public float width { get; init; }
    /// <summary>Track: along; spinner: the bar; camera zone: its reach along z.</summary>
    public float length { get; init; }
    /// <summary>Ramp: how far it climbs; gap: the gap between its two slabs.</summary>
    public float rise { get; init; }
    /// <summary>Gem: 1, 2 or 5.</summary>
    public int value { get; init; }
    /// <summary>Gem: hangs at jump height, so it is taken in a jump.</summary>
    public bool high { get; init; }
    /// <summary>Spinner: degrees per physics step (60 a second), negative the other way.</summary>
    public float speed { get; init; }
    /// <summary>Mover: the far end of its path from where it starts, in the piece's own axes.</summary>
    public float travelx { get; init; }
    public float travelz { get; init; }
    /// <summary>Mover: seconds one way.</summary>
    public float seconds { get; init; }
    /// <summary>Shaker, dropper: seconds from the ball's landing to the fall; mover: rest at each end.</summary>
    public float delay { get; init; }
    /// <summary>Teleport: where the ball is sent (the point on the track, y its surface).</summary>
    public float tx { get; init; }
    public float ty { get; init; }
    public float tz { get; init; }
    /// <summary>Camera zone: the wide camera inside it (else the follow camera).</summary>
    public bool wide { get; init; }

    /// <summary>A new piece of a kind with the settings it starts with.</summary>
    public static LevelPiece Make(PieceKind kind, float x, float z, float y = 0) => kind switch
    {
        PieceKind.straight => new() { kind = kind, x = x, y = y, z = z, width = 3, length = 6 },
        PieceKind.narrow => new() { kind = kind, x = x, y = y, z = z, width = 1.5f, length = 6 },
        PieceKind.turn => new() { kind = kind, x = x, y = y, z = z, width = 3 },
        PieceKind.ramp => new() { kind = kind, x = x, y = y, z = z, width = 3, length = 4, rise = 1.2f },
        PieceKind.gap => new() { kind = kind, x = x, y = y, z = z, width = 3, length = 4, rise = 1.4f },
        PieceKind.gem => new() { kind = kind, x = x, y = y, z = z, value = 1 },
        PieceKind.spinner => new() { kind = kind, x = x, y = y, z = z, length = 3.2f, speed = 1.5f },
        PieceKind.mover => new() { kind = kind, x = x, y = y, z = z, width = 2, length = 2, travelz = 5, seconds = 3, delay = 1.2f },
        PieceKind.shaker => new() { kind = kind, x = x, y = y, z = z, width = 2.4f, length = 2, delay = 1.0f },
        PieceKind.dropper => new() { kind = kind, x = x, y = y, z = z, width = 2.4f, length = 2, delay = 1.0f },
        PieceKind.teleport => new() { kind = kind, x = x, y = y, z = z, tx = x + 6, ty = y, tz = z + 4 },
        PieceKind.camzone => new() { kind = kind, x = x, y = y, z = z, length = 6, wide = true },
        _ => new() { kind = kind, x = x, y = y, z = z },
    };

    public bool isTrack => kind is PieceKind.straight or PieceKind.narrow or PieceKind.turn or PieceKind.ramp or PieceKind.gap;
}
