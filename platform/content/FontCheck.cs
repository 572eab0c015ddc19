/*
 * Walks the font's big-endian bytes from the outside in and returns the first problem as a
 * message, or null. Problem reads the header and directory, proves that each listed table lies
 * inside the data, then checks how the tables agree with each other. CheckCmap and CheckCff take
 * absolute positions in the same span, and SkipIndex moves a position passed by reference from one
 * structure to the next. The order matters: later reads index the span directly, relying on the
 * length tests made before them.
 */
namespace Platform;

/// <summary>Checks an OpenType font file before it reaches the native rasteriser, which trusts every offset it
/// reads and crashes the process on a truncated or damaged file. Covers the sfnt header and table directory,
/// the tables the rasteriser walks (head, maxp, hhea, hmtx, cmap, loca and glyf, or the CFF header and INDEXes).</summary>
public static class FontCheck
{
    const int MaxTables = 256;

    /// <summary>What is wrong with the file, or null when it can be handed to the rasteriser.</summary>
    public static string? Problem(ReadOnlySpan<byte> d)
    {
        // Twelve bytes is the sfnt header, so the version and table count can be read without
        // further tests.
        if (d.Length < 12) return $"{d.Length} bytes is too short for a font";
        uint version = U32(d, 0);
        if (version == Tag("ttcf")) return "a font collection (.ttc), not a single font";
        if (version == Tag("wOFF") || version == Tag("wOF2")) return "a web font (WOFF), not OpenType";
        if (version != 0x00010000 && version != Tag("true") && version != Tag("OTTO")) return "not an OpenType font (bad header)";
        int count = U16(d, 4);
        if (count == 0 || count > MaxTables) return $"{count} tables in the directory";
        // Each directory record takes 16 bytes after the header: 10 tables need 12 + 160 = 172
        // bytes.
        if (12 + 16L * count > d.Length) return "truncated in the table directory";

        var tables = new Dictionary<string, (int at, int length)>();
        for (int t = 0; t < count; t++)
        {
            int rec = 12 + 16 * t;
            string tag = System.Text.Encoding.ASCII.GetString(d.Slice(rec, 4));
            // Held as long because two 32-bit values could wrap when added; once the sum is known
            // to fit the span, both can be narrowed to int.
            long at = U32(d, rec + 8), length = U32(d, rec + 12);
            if (at + length > d.Length) return $"table {tag.TrimEnd()} runs past the end of the file (truncated?)";
            // If a tag is listed twice, the last record wins and is the one checked below.
            tables[tag] = ((int)at, (int)length);
        }
        foreach (var need in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tables.ContainsKey(need)) return $"no {need} table";

        var head = tables["head"];
        if (head.length < 54) return "head table too short";
        if (U32(d, head.at + 12) != 0x5F0F3CF5) return "head table has a bad magic number";
        int locaFormat = (short)U16(d, head.at + 50);
        var maxp = tables["maxp"];
        if (maxp.length < 6) return "maxp table too short";
        int glyphs = U16(d, maxp.at + 4);
        if (glyphs == 0) return "no glyphs";

        var hhea = tables["hhea"];
        if (hhea.length < 36) return "hhea table too short";
        int metrics = U16(d, hhea.at + 34);
        if (metrics == 0 || metrics > glyphs) return $"hhea lists {metrics} metrics for {glyphs} glyphs";
        // The first metrics entries take 4 bytes each and the remaining glyphs 2: with 3 metrics
        // and 5 glyphs the table needs 12 + 4 = 16 bytes.
        if (tables["hmtx"].length < 4L * metrics + 2L * (glyphs - metrics)) return "hmtx table too short";

        if (CheckCmap(d, tables["cmap"]) is { } cmap) return cmap;

        if (tables.TryGetValue("glyf", out var glyf))
        {
            if (!tables.TryGetValue("loca", out var loca)) return "glyf without loca";
            if (locaFormat is not (0 or 1)) return $"unknown loca format {locaFormat}";
            int entry = locaFormat == 0 ? 2 : 4;
            // There is one entry more than there are glyphs, because a glyph ends where the next
            // entry starts.
            if (loca.length < (long)entry * (glyphs + 1)) return "loca table too short";
            long previous = 0;
            for (int g = 0; g <= glyphs; g++)
            {
                // The short format stores half the offset, so it is doubled. Equal neighbours
                // pass, being an empty glyph; a decrease would give a glyph negative length.
                long off = locaFormat == 0 ? 2L * U16(d, loca.at + 2 * g) : U32(d, loca.at + 4 * g);
                if (off < previous || off > glyf.length) return $"loca entry {g} points outside glyf";
                previous = off;
            }
            return null;
        }
        if (tables.TryGetValue("CFF ", out var cff)) return CheckCff(d, cff.at, cff.length);
        return tables.ContainsKey("CFF2") ? "CFF2 outlines are not supported" : "no glyf or CFF outlines";
    }

    static string? CheckCmap(ReadOnlySpan<byte> d, (int at, int length) cmap)
    {
        if (cmap.length < 4) return "cmap table too short";
        int subtables = U16(d, cmap.at + 2);
        if (4L + 8L * subtables > cmap.length) return "cmap directory runs past its table";
        for (int s = 0; s < subtables; s++)
        {
            long off = U32(d, cmap.at + 4 + 8 * s + 4);
            // Eight bytes cover the format and its length field in any of the layouts read below.
            if (off + 8 > cmap.length) return $"cmap subtable {s} lies outside its table";
            int at = cmap.at + (int)off, format = U16(d, at);
            // Formats from 8 up hold a 32-bit length at byte 4, older ones a 16-bit length at byte
            // 2; format 14 has 32 bits at byte 2 and is read on the next line.
            long length = format >= 8 && format != 14 ? U32(d, at + 4) : U16(d, at + 2);
            if (format == 14) length = U32(d, at + 2);
            if (off + length > cmap.length) return $"cmap subtable {s} (format {format}) runs past its table";
        }
        return null;
    }

    /// <summary>The CFF header and its four leading INDEXes (names, top dicts, strings, global subroutines).</summary>
    static string? CheckCff(ReadOnlySpan<byte> d, int at, int length)
    {
        if (length < 4) return "CFF table too short";
        int end = at + length;
        if (d[at] != 1) return $"CFF version {d[at]} is not supported";
        int hdrSize = d[at + 2], offSize = d[at + 3];
        if (hdrSize < 4 || hdrSize >= length || offSize is < 1 or > 4) return "bad CFF header";
        int pos = at + hdrSize;
        // The INDEXes lie back to back, so each one's start is known only after the previous one
        // has been skipped.
        foreach (var name in new[] { "name", "top dict", "string", "global subroutine" })
        {
            if (SkipIndex(d, ref pos, end) is { } why) return $"CFF {name} INDEX {why}";
        }
        return null;
    }

    static string? SkipIndex(ReadOnlySpan<byte> d, ref int pos, int end)
    {
        if (pos + 2 > end) return "is truncated";
        int count = U16(d, pos);
        // An empty INDEX is only its two-byte count, with no offset size or offsets.
        if (count == 0) { pos += 2; return null; }
        if (pos + 3 > end) return "is truncated";
        int offSize = d[pos + 2];
        if (offSize is < 1 or > 4) return $"has offset size {offSize}";
        // Offsets count from the byte before the data, hence the -1. With pos 100, count 2 and
        // offSize 1, the offsets sit at 103 to 105, dataStart is 105, and offset 1 means byte 106.
        long offsets = pos + 3L, dataStart = offsets + (long)(count + 1) * offSize - 1;
        if (dataStart + 1 > end) return "is truncated";
        long previous = 1;
        for (int i = 0; i <= count; i++)
        {
            long off = 0;
            for (int k = 0; k < offSize; k++) off = off << 8 | d[(int)(offsets + (long)i * offSize + k)];
            if (off < previous || dataStart + off > end) return "has an offset outside the table";
            previous = off;
        }
        // The last offset points one past the data, so this is where the next structure begins:
        // with dataStart 105 and a last offset of 11, pos becomes 116.
        pos = (int)(dataStart + previous);
        return null;
    }

    /// <summary>
    /// Packs four characters in file order, so a tag compares directly with a value read by U32.
    /// </summary>
    static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);
    static ushort U16(ReadOnlySpan<byte> d, int at) => (ushort)(d[at] << 8 | d[at + 1]);
    static uint U32(ReadOnlySpan<byte> d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);
}
