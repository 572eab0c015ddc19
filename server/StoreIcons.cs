using System.Numerics;

namespace CritterCrate.Server;

/// <summary>Icons of the built-in list's games, drawn in the game's own manner: a rounded tile with a top-to-bottom
/// gradient, the game's subject in flat colours with a dark outline, and a soft highlight. Each is a few layered
/// shapes in unit coordinates, supersampled.</summary>
public static class StoreIcons
{
    const int Samples = 4;
    const float Outline = 0.022f;

    /// <summary>A disc, an axis-aligned rounded box, or a triangle, filled with one colour.</summary>
    abstract record Shape(uint rgb)
    {
        public abstract float Distance(Vector2 p);
    }

    sealed record Disc(float x, float y, float r, uint rgb) : Shape(rgb)
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, new(x, y)) - r;
    }

    sealed record Box(float x, float y, float w, float h, float round, uint rgb) : Shape(rgb)
    {
        public override float Distance(Vector2 p)
        {
            var d = Vector2.Abs(p - new Vector2(x + w / 2, y + h / 2)) - new Vector2(w / 2 - round, h / 2 - round);
            return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - round;
        }
    }

    sealed record Tri(Vector2 a, Vector2 b, Vector2 c, uint rgb) : Shape(rgb)
    {
        public override float Distance(Vector2 p)
        {
            float Edge(Vector2 u, Vector2 v)
            {
                var e = v - u; var w = p - u;
                float t = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
                return (w - e * t).Length();
            }
            float d = MathF.Min(Edge(a, b), MathF.Min(Edge(b, c), Edge(c, a)));
            float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
            bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
            return inside ? -d : d;
        }

        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
    }

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Tile colours (top, bottom) and the subject of each built-in game, by id.</summary>
    static readonly Dictionary<int, (uint top, uint bottom, Shape[] subject)> icons = new()
    {
        // Marble Quest: a striped marble rolling over a hill.
        [2] = (0x7FD36B, 0x3E9F45, new Shape[]
        {
            new Disc(0.5f, 1.05f, 0.45f, 0x2F7D34),
            new Disc(0.5f, 0.45f, 0.24f, 0xFF7A59), new Box(0.27f, 0.41f, 0.46f, 0.08f, 0.04f, 0xFFFFFF),
            new Disc(0.42f, 0.36f, 0.05f, 0xFFD9CC),
        }),
        // Claw Carnival: a claw over a plush ball.
        [3] = (0xFFB36B, 0xE0683A, new Shape[]
        {
            new Box(0.47f, 0.08f, 0.06f, 0.26f, 0.02f, 0x6B7A8F),
            new Tri(V(0.5f, 0.32f), V(0.3f, 0.5f), V(0.36f, 0.52f), 0xB8C4D6), new Tri(V(0.5f, 0.32f), V(0.7f, 0.5f), V(0.64f, 0.52f), 0xB8C4D6),
            new Disc(0.5f, 0.33f, 0.07f, 0x8E9BB0),
            new Disc(0.5f, 0.7f, 0.17f, 0xFFE27A), new Disc(0.44f, 0.67f, 0.025f, 0x3B2A1E), new Disc(0.56f, 0.67f, 0.025f, 0x3B2A1E),
        }),
        // Pet Stroll: a paw print.
        [4] = (0x8FD8F5, 0x3F9FD8, new Shape[]
        {
            new Disc(0.5f, 0.62f, 0.17f, 0xFFFFFF),
            new Disc(0.3f, 0.42f, 0.075f, 0xFFFFFF), new Disc(0.43f, 0.3f, 0.075f, 0xFFFFFF),
            new Disc(0.57f, 0.3f, 0.075f, 0xFFFFFF), new Disc(0.7f, 0.42f, 0.075f, 0xFFFFFF),
        }),
        // Starlit Farm: a red barn under a star.
        [5] = (0x4B4F9E, 0x23265E, new Shape[]
        {
            new Tri(V(0.5f, 0.12f), V(0.44f, 0.26f), V(0.56f, 0.26f), 0xFFE066), new Tri(V(0.5f, 0.34f), V(0.44f, 0.2f), V(0.56f, 0.2f), 0xFFE066),
            new Tri(V(0.26f, 0.5f), V(0.5f, 0.32f), V(0.74f, 0.5f), 0xB8322E),
            new Box(0.3f, 0.49f, 0.4f, 0.32f, 0.02f, 0xE04A3F), new Box(0.43f, 0.62f, 0.14f, 0.19f, 0.02f, 0xFFF1D6),
        }),
        // Block Kitchen: a pot of stacked blocks.
        [6] = (0xFFE08A, 0xF2B23C, new Shape[]
        {
            new Box(0.3f, 0.28f, 0.18f, 0.18f, 0.03f, 0x6BC4FF), new Box(0.52f, 0.28f, 0.18f, 0.18f, 0.03f, 0xFF7AA8),
            new Box(0.22f, 0.48f, 0.56f, 0.3f, 0.08f, 0x8A94A6), new Box(0.16f, 0.46f, 0.68f, 0.07f, 0.035f, 0x6B7486),
        }),
        // Paper Planes: a paper plane over a cloud.
        [7] = (0x9EE3FF, 0x52B6F0, new Shape[]
        {
            new Disc(0.36f, 0.72f, 0.12f, 0xFFFFFF), new Disc(0.52f, 0.68f, 0.15f, 0xFFFFFF), new Disc(0.68f, 0.74f, 0.11f, 0xFFFFFF),
            new Tri(V(0.18f, 0.42f), V(0.82f, 0.24f), V(0.44f, 0.5f), 0xFFFFFF), new Tri(V(0.44f, 0.5f), V(0.82f, 0.24f), V(0.5f, 0.62f), 0xD6E4F0),
        }),
    };

    public static bool Has(int id) => icons.ContainsKey(id);

    /// <summary>The icon of a built-in game as PNG bytes, size × size; null for a game without one.</summary>
    public static byte[]? Png(int id, int size)
    {
        if (!icons.TryGetValue(id, out var icon)) return null;
        var rgba = new byte[size * size * 4];
        var tile = new Box(0.04f, 0.04f, 0.92f, 0.92f, 0.2f, 0);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector3 sum = Vector3.Zero;
                int covered = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        float edge = tile.Distance(p);
                        if (edge > 0) continue;
                        covered++;
                        var c = Vector3.Lerp(Rgb(icon.top), Rgb(icon.bottom), p.Y);
                        // A light band across the top of the tile, as the game's buttons have.
                        if (p.Y < 0.3f && edge < -0.05f) c = Vector3.Lerp(c, Vector3.One, 0.12f);
                        foreach (var s in icon.subject)
                        {
                            float d = s.Distance(p);
                            if (d <= 0) c = Rgb(s.rgb);
                            if (MathF.Abs(d) < Outline / 2) c = Rgb(0x3B2A1E);
                        }
                        if (edge > -Outline) c = Rgb(0x3B2A1E);
                        sum += c;
                    }
                if (covered == 0) continue;
                int i = (y * size + x) * 4;
                var avg = sum / covered;
                rgba[i] = (byte)(avg.X * 255); rgba[i + 1] = (byte)(avg.Y * 255); rgba[i + 2] = (byte)(avg.Z * 255);
                rgba[i + 3] = (byte)(255 * covered / (Samples * Samples));
            }
        return StorePictures.Png(size, size, rgba);
    }

    static Vector3 Rgb(uint c) => new(((c >> 16) & 0xFF) / 255f, ((c >> 8) & 0xFF) / 255f, (c & 0xFF) / 255f);
}
