/*
 * Packs raw RGBA pixels into a PNG held in memory. Encode filters and compresses the rows, then
 * writes the signature and the chunks IHDR, IDAT and IEND in that order. Chunk wraps each payload
 * in its length, type and checksum, with BigEndian for the numbers and Crc32 for the checksum.
 * Save makes the folder and writes what Encode returns. The only shared state is the CRC table,
 * built once and afterwards only read.
 */
using System.IO.Compression;

namespace CritterCrate.Protocol;

/// <summary>8-bit RGBA PNG (straight alpha, rows top to bottom), one IDAT chunk, the "Up" filter on every row but
/// the first. The engine's art tools and the server's pictures both write with it.</summary>
public static class Png
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture is at least 1×1");
        int stride = width * 4;
        if (rgba.Length < stride * height) throw new ArgumentException($"{width}×{height} RGBA needs {stride * height} bytes, not {rgba.Length}", nameof(rgba));
        var raw = new MemoryStream();
        // The stream must be closed before raw is read below, because closing it writes the last
        // compressed bytes and the zlib checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter type: 0 is none, 2 is Up. The first row has no
                // row above to subtract.
                line[0] = y == 0 ? (byte)0 : (byte)2;
                int o = y * stride;
                // Differences wrap modulo 256: 4 under 250 is stored as 10, and a reader gets 250
                // + 10 = 260, which is 4 again.
                for (int i = 0; i < stride; i++)
                    line[i + 1] = y == 0 ? rgba[o + i] : (byte)(rgba[o + i] - rgba[o + i - stride]);
                z.Write(line, 0, line.Length);
            }
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate, the standard filter set, no interlacing.
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)width);
        BigEndian(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits per channel, RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Writes the picture to a file, making its folder when missing.</summary>
    public static void Save(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(width, height, rgba));
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head, 0, 8);
        s.Write(data, 0, data.Length);
        // The checksum covers the type and the data but not the length, so it starts at byte 4 of
        // the head and runs on over the data.
        uint crc = Crc32(head.AsSpan(4, 4), 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BigEndian(tail, 0, crc);
        s.Write(tail, 0, 4);
    }

    static void BigEndian(byte[] b, int o, uint v)
    { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    static readonly uint[] crcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One step per bit, lowest first: for n = 128 seven shifts leave 1, and the eighth
            // gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Running CRC-32 (PNG/zlib polynomial); start with 0xFFFFFFFF and invert at the end.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
