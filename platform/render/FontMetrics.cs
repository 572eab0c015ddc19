using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Platform;

/// <summary>
/// Just enough of an OpenType file to know which codepoints it has and their advances: raylib keeps neither
/// before rasterising, and text can be measured without a window (layout tests, the headless host).
/// Sizes are line heights in pixels (ascent + descent), as the window's text drawing uses them.
/// </summary>
public sealed class FontMetrics
{
    static readonly ConcurrentDictionary<string, FontMetrics> loaded = new();

    readonly Dictionary<int, ushort> cmap = new();
    readonly ushort[] advances;
    /// <summary>hhea ascent - descent, the unit of a pixel height.</summary>
    public readonly int LineUnits;
    readonly int fallback;

    public int CodepointCount => cmap.Count;
    public bool Has(int cp) => cmap.ContainsKey(cp);
    /// <summary>Advance in font units (0 for a codepoint the font lacks).</summary>
    public int Advance(int cp) => cmap.TryGetValue(cp, out ushort g) ? advances[Math.Min(g, advances.Length - 1)] : 0;

    /// <summary>The largest font file read: the game's fonts with every script they carry are a few megabytes,
    /// so this leaves room for a fuller font and refuses a runaway file before its bytes are read.</summary>
    public const long MaxFileBytes = 32 << 20;

    /// <summary>The font at a path, read once per process. Throws IOException or InvalidDataException (a file over
    /// <see cref="MaxFileBytes"/> among them).</summary>
    public static FontMetrics Load(string path) =>
        loaded.TryGetValue(path, out var m) ? m : loaded.GetOrAdd(path, new FontMetrics(ResourceSize.ReadBytes(path, MaxFileBytes)));

    /// <summary>The font at a path from bytes already read (or mapped) by the caller, so the file is not read twice.
    /// Throws InvalidDataException.</summary>
    public static FontMetrics Load(string path, ReadOnlySpan<byte> bytes) =>
        loaded.TryGetValue(path, out var m) ? m : loaded.GetOrAdd(path, new FontMetrics(bytes));

    /// <summary>Widest line × (lines × size), laid out as the window draws: characters the font lacks take the
    /// replacement glyph's room, controls and combining marks none, a tab four spaces.</summary>
    public Vector2 Measure(string text, float size, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return Vector2.Zero;
        if (text.Any(c => c >= '\u0300' && c <= '\u036F')) text = text.Normalize(NormalizationForm.FormC);
        float scale = size / LineUnits, width = 0, line = 0;
        int lines = 1, glyphs = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == '\n')
            {
                width = MathF.Max(width, line - (glyphs > 0 ? spacing : 0));
                line = 0; glyphs = 0; lines++;
                continue;
            }
            float adv = cp == '\t' ? 4 * (Advance(' ') * scale + spacing) - spacing : Advance(Drawn(cp)) * scale;
            if (adv > 0) { line += adv + spacing; glyphs++; }
        }
        width = MathF.Max(width, line - (glyphs > 0 ? spacing : 0));
        return new Vector2(width, lines * size);
    }

    // What the window draws for a codepoint: itself, the replacement glyph, or nothing.
    int Drawn(int cp)
    {
        if (cp < 0x20 || cp == 0x7F) return -1;
        if (Has(cp)) return cp;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (cat is UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark) return -1;
        return fallback;
    }

    FontMetrics(ReadOnlySpan<byte> d)
    {
        try
        {
            int cmapAt = -1, hheaAt = -1, hmtxAt = -1;
            int tables = U16(d, 4);
            for (int t = 0; t < tables; t++)
            {
                int rec = 12 + 16 * t;
                string tag = Encoding.ASCII.GetString(d.Slice(rec, 4));
                int off = (int)U32(d, rec + 8);
                if (tag == "cmap") cmapAt = off;
                else if (tag == "hhea") hheaAt = off;
                else if (tag == "hmtx") hmtxAt = off;
            }
            if (cmapAt < 0 || hheaAt < 0 || hmtxAt < 0) throw new InvalidDataException("missing cmap/hhea/hmtx");

            LineUnits = (short)U16(d, hheaAt + 4) - (short)U16(d, hheaAt + 6);
            int metrics = U16(d, hheaAt + 34);
            advances = new ushort[Math.Max(1, metrics)];
            for (int g = 0; g < metrics; g++) advances[g] = U16(d, hmtxAt + 4 * g);

            int best = -1, bestRank = 0;
            int subtables = U16(d, cmapAt + 2);
            for (int s = 0; s < subtables; s++)
            {
                int rec = cmapAt + 4 + 8 * s;
                int platform = U16(d, rec), encoding = U16(d, rec + 2);
                int at = cmapAt + (int)U32(d, rec + 4);
                int format = U16(d, at);
                int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 2
                    : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 1 : 0;
                if (rank > bestRank) { bestRank = rank; best = at; }
            }
            if (best < 0) throw new InvalidDataException("no Unicode cmap");
            if (bestRank == 2) ReadFormat12(d, best); else ReadFormat4(d, best);
            cmap.Remove(0xFFFF);
            if (LineUnits <= 0 || cmap.Count == 0) throw new InvalidDataException("empty font");
            fallback = Has(0xFFFD) ? 0xFFFD : '?';
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException("not an OpenType font or truncated");
        }
    }

    void ReadFormat4(ReadOnlySpan<byte> d, int at)
    {
        int segs = U16(d, at + 6) / 2;
        int ends = at + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            int delta = (short)U16(d, deltas + 2 * s);
            int rangeAt = ranges + 2 * s, range = U16(d, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g = range == 0 ? (c + delta) & 0xFFFF : U16(d, rangeAt + range + 2 * (c - start));
                if (range != 0 && g != 0) g = (g + delta) & 0xFFFF;
                if (g != 0) cmap[c] = (ushort)g;
            }
        }
    }

    void ReadFormat12(ReadOnlySpan<byte> d, int at)
    {
        long groups = U32(d, at + 12);
        for (long k = 0; k < groups; k++)
        {
            int rec = at + 16 + (int)(12 * k);
            long start = U32(d, rec), end = U32(d, rec + 4), g = U32(d, rec + 8);
            for (long c = start; c <= end && c <= 0x10FFFF; c++, g++)
                if (g != 0 && g <= ushort.MaxValue) cmap[(int)c] = (ushort)g;
        }
    }

    static ushort U16(ReadOnlySpan<byte> d, int at) => (ushort)(d[at] << 8 | d[at + 1]);
    static uint U32(ReadOnlySpan<byte> d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);
}
