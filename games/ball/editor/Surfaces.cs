namespace CritterCrate.Games.Ball;

/// <summary>A flat or sloping rectangle the ball can roll on, in the level's ground plane: a slab, a ramp, the
/// path a mover sweeps, a platform that shakes or falls.</summary>
public sealed class Surface
{
    public int piece;
    public float cx, cz, hw, hl;
    /// <summary>Degrees about the vertical, as the piece's.</summary>
    public int rot;
    /// <summary>The height at the near end (local z = -hl) and the far end (+hl): equal but on a ramp.</summary>
    public float y0, y1;

    (float lx, float lz) Local(float x, float z)
    {
        double a = rot * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        float dx = x - cx, dz = z - cz;
        return ((float)(dx * c - dz * s), (float)(dx * s + dz * c));
    }

    public (float x, float z) World(float lx, float lz)
    {
        double a = rot * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        return ((float)(cx + lx * c + lz * s), (float)(cz - lx * s + lz * c));
    }

    public bool Contains(float x, float z, float margin)
    {
        var (lx, lz) = Local(x, z);
        return MathF.Abs(lx) <= hw + margin && MathF.Abs(lz) <= hl + margin;
    }

    /// <summary>Horizontal distance from a point to the rectangle (0 inside).</summary>
    public float Distance(float x, float z)
    {
        var (lx, lz) = Local(x, z);
        float dx = MathF.Max(MathF.Abs(lx) - hw, 0), dz = MathF.Max(MathF.Abs(lz) - hl, 0);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public float HeightAt(float x, float z)
    {
        var (_, lz) = Local(x, z);
        float t = hl > 0 ? Math.Clamp((lz + hl) / (2 * hl), 0, 1) : 0;
        return y0 + (y1 - y0) * t;
    }

    public float radius => MathF.Sqrt(hw * hw + hl * hl);

    /// <summary>Points along the edge, about every <paramref name="step"/> metres, and the centre.</summary>
    public List<(float x, float z)> Edge(float step)
    {
        var pts = new List<(float, float)> { (cx, cz) };
        int nx = Math.Max(1, (int)MathF.Ceiling(2 * hw / step)), nz = Math.Max(1, (int)MathF.Ceiling(2 * hl / step));
        for (int i = 0; i <= nx; i++)
        {
            float lx = -hw + 2 * hw * i / nx;
            pts.Add(World(lx, -hl)); pts.Add(World(lx, hl));
        }
        for (int i = 1; i < nz; i++)
        {
            float lz = -hl + 2 * hl * i / nz;
            pts.Add(World(-hw, lz)); pts.Add(World(hw, lz));
        }
        return pts;
    }
}

/// <summary>The surfaces a level's pieces make.</summary>
public static class Surfaces
{
    public static List<Surface> Of(IReadOnlyList<LevelPiece> pieces)
    {
        var list = new List<Surface>();
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            Surface At(float lx, float lz, float w, float l, float y0, float y1)
            {
                var (x, z) = LevelPieces.World(p, lx, lz);
                return new Surface { piece = i, cx = x, cz = z, hw = w / 2, hl = l / 2, rot = p.rot, y0 = y0, y1 = y1 };
            }
            switch (p.kind)
            {
                case PieceKind.straight: case PieceKind.narrow: list.Add(At(0, 0, p.width, p.length, p.y, p.y)); break;
                case PieceKind.turn:
                    list.Add(At(0, 0, p.width, p.width, p.y, p.y));
                    list.Add(At(p.width, 0, p.width, p.width, p.y, p.y));
                    break;
                case PieceKind.gap:
                    float half = (p.length + p.rise) / 2;
                    list.Add(At(0, -half, p.width, p.length, p.y, p.y));
                    list.Add(At(0, half, p.width, p.length, p.y, p.y));
                    break;
                case PieceKind.ramp: list.Add(At(0, 0, p.width, p.length, p.y, p.y + p.rise)); break;
                // A mover is somewhere on its path: the ball gets on at one end and off at the other.
                case PieceKind.mover:
                    list.Add(At(p.travelx / 2, p.travelz / 2, p.width + MathF.Abs(p.travelx), p.length + MathF.Abs(p.travelz), p.y, p.y));
                    break;
                case PieceKind.shaker: case PieceKind.dropper: list.Add(At(0, 0, p.width, p.length, p.y, p.y)); break;
            }
        }
        return list;
    }
}
