using System.Collections.Concurrent;
using System.Text;

namespace CritterCrate.Server;

/// <summary>The pictures the store service links to, made here: a player's avatar (a disc in a colour of their
/// own with the first letter of the nickname) and the icons of the game list (a rounded square with a letter).
/// Drawn by a small supersampling rasteriser with a 5×7 letter font; letters outside A–Z and 0–9 get a person
/// shape instead. Encoded as RGBA PNG. Kept once made: the same inputs always give the same bytes.</summary>
public static class StorePictures
{
    const int Samples = 4;
    const int MaxCached = 4096;
    static readonly ConcurrentDictionary<string, byte[]> made = new();

    /// <summary>5×7 letters, one row per five bits, top row first.</summary>
    static readonly Dictionary<char, string> Font = new()
    {
        ['A'] = "01110 10001 10001 11111 10001 10001 10001", ['B'] = "11110 10001 10001 11110 10001 10001 11110",
        ['C'] = "01110 10001 10000 10000 10000 10001 01110", ['D'] = "11110 10001 10001 10001 10001 10001 11110",
        ['E'] = "11111 10000 10000 11110 10000 10000 11111", ['F'] = "11111 10000 10000 11110 10000 10000 10000",
        ['G'] = "01110 10001 10000 10111 10001 10001 01111", ['H'] = "10001 10001 10001 11111 10001 10001 10001",
        ['I'] = "01110 00100 00100 00100 00100 00100 01110", ['J'] = "00111 00010 00010 00010 00010 10010 01100",
        ['K'] = "10001 10010 10100 11000 10100 10010 10001", ['L'] = "10000 10000 10000 10000 10000 10000 11111",
        ['M'] = "10001 11011 10101 10101 10001 10001 10001", ['N'] = "10001 10001 11001 10101 10011 10001 10001",
        ['O'] = "01110 10001 10001 10001 10001 10001 01110", ['P'] = "11110 10001 10001 11110 10000 10000 10000",
        ['Q'] = "01110 10001 10001 10001 10101 10010 01101", ['R'] = "11110 10001 10001 11110 10100 10010 10001",
        ['S'] = "01111 10000 10000 01110 00001 00001 11110", ['T'] = "11111 00100 00100 00100 00100 00100 00100",
        ['U'] = "10001 10001 10001 10001 10001 10001 01110", ['V'] = "10001 10001 10001 10001 10001 01010 00100",
        ['W'] = "10001 10001 10001 10101 10101 10101 01010", ['X'] = "10001 10001 01010 00100 01010 10001 10001",
        ['Y'] = "10001 10001 01010 00100 00100 00100 00100", ['Z'] = "11111 00001 00010 00100 01000 10000 11111",
        ['0'] = "01110 10001 10011 10101 11001 10001 01110", ['1'] = "00100 01100 00100 00100 00100 00100 01110",
        ['2'] = "01110 10001 00001 00010 00100 01000 11111", ['3'] = "11111 00010 00100 00010 00001 10001 01110",
        ['4'] = "00010 00110 01010 10010 11111 00010 00010", ['5'] = "11111 10000 11110 00001 00001 10001 01110",
        ['6'] = "00110 01000 10000 11110 10001 10001 01110", ['7'] = "11111 00001 00010 00100 01000 01000 01000",
        ['8'] = "01110 10001 10001 01110 10001 10001 01110", ['9'] = "01110 10001 10001 01111 00001 00010 01100",
    };

    /// <summary>An avatar: size × size, a disc coloured by the object id, the nickname's first letter on it.</summary>
    public static byte[] Avatar(string objectId, string nickname, int size) =>
        Cached($"a|{objectId}|{Letter(nickname)}|{size}", () => Draw(size, Hue(objectId), Letter(nickname), rounded: false));

    /// <summary>A game icon: size × size, a rounded square coloured by the key, with a letter.</summary>
    public static byte[] Icon(string key, char letter, int size) =>
        Cached($"i|{key}|{letter}|{size}", () => Draw(size, Hue(key), char.ToUpperInvariant(letter), rounded: true));

    static byte[] Cached(string key, Func<byte[]> make)
    {
        if (made.TryGetValue(key, out var png)) return png;
        png = make();
        if (made.Count < MaxCached) made[key] = png;
        return png;
    }

    /// <summary>The first letter or digit of a name in A–Z/0–9 (accents dropped), else '\0' for the person shape.</summary>
    public static char Letter(string name)
    {
        if (string.IsNullOrEmpty(name)) return '\0';
        var first = name.Normalize(NormalizationForm.FormD);
        char c = char.ToUpperInvariant(first[0]);
        return Font.ContainsKey(c) ? c : '\0';
    }

    static float Hue(string key)
    {
        uint h = 2166136261;
        foreach (char c in key ?? "") h = (h ^ c) * 16777619;
        return (h % 360) / 360f;
    }

    static (byte r, byte g, byte b) FromHue(float hue)
    {
        // A soft, fairly dark colour so a white letter reads on any of them.
        const float s = 0.55f, v = 0.78f;
        float h6 = hue * 6, f = h6 - MathF.Floor(h6);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        var (r, g, b) = ((int)h6 % 6) switch { 0 => (v, t, p), 1 => (q, v, p), 2 => (p, v, t), 3 => (p, q, v), 4 => (t, p, v), _ => (v, p, q) };
        return ((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }

    static byte[] Draw(int size, float hue, char letter, bool rounded)
    {
        var (cr, cg, cb) = FromHue(hue);
        var rgba = new byte[size * size * 4];
        string[]? rows = letter != '\0' && Font.TryGetValue(letter, out var g) ? g.Split(' ') : null;
        // The letter takes the middle half of the picture; each font cell is a square.
        float cell = size * 0.5f / 7, left = (size - cell * 5) / 2, top = (size - cell * 7) / 2;
        float half = size / 2f, corner = size * 0.18f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int shape = 0, ink = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float px = x + (sx + 0.5f) / Samples, py = y + (sy + 0.5f) / Samples;
                        if (!(rounded ? InRoundedSquare(px, py, size, corner) : InDisc(px, py, half, half - 0.5f))) continue;
                        shape++;
                        if (rows != null ? InLetter(rows, px, py, left, top, cell) : InPerson(px, py, size)) ink++;
                    }
                int n = Samples * Samples, i = (y * size + x) * 4;
                if (shape == 0) continue;
                // White over the colour, by the share of samples the mark covers within the shape.
                float w = (float)ink / shape;
                rgba[i] = (byte)(cr + (255 - cr) * w);
                rgba[i + 1] = (byte)(cg + (255 - cg) * w);
                rgba[i + 2] = (byte)(cb + (255 - cb) * w);
                rgba[i + 3] = (byte)(255 * shape / n);
            }
        return Png(size, size, rgba);
    }

    static bool InDisc(float x, float y, float c, float r) => (x - c) * (x - c) + (y - c) * (y - c) <= r * r;

    static bool InRoundedSquare(float x, float y, int size, float r)
    {
        float cx = Math.Clamp(x, r, size - r), cy = Math.Clamp(y, r, size - r);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
    }

    static bool InLetter(string[] rows, float x, float y, float left, float top, float cell)
    {
        int col = (int)MathF.Floor((x - left) / cell), row = (int)MathF.Floor((y - top) / cell);
        return row >= 0 && row < 7 && col >= 0 && col < 5 && rows[row][col] == '1';
    }

    /// <summary>A head and shoulders, for names whose first letter the font has not.</summary>
    static bool InPerson(float x, float y, int size)
    {
        float c = size / 2f;
        float hx = x - c, hy = y - size * 0.38f, head = size * 0.14f;
        if (hx * hx + hy * hy <= head * head) return true;
        float dx = x - c, dy = y - size * 0.78f;
        return dy <= 0 && dx * dx / (size * size * 0.07f) + dy * dy / (size * size * 0.05f) <= 1;
    }

    /// <summary>8-bit RGBA, by the encoder the game's tools use too.</summary>
    public static byte[] Png(int w, int h, byte[] rgba) => CritterCrate.Protocol.Png.Encode(w, h, rgba);
}
