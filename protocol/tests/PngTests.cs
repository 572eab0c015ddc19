/*
 * Walks the bytes that Png.Encode gives for a small random image and proves the picture can be got
 * back from them. The first loop steps chunk by chunk, checks each checksum and the header, and
 * gathers the image data. That data is then inflated and its row filters undone, so the last
 * assert compares pixels with the input.
 */
using System.IO.Compression;
using Xunit;

namespace CritterCrate.Protocol.Tests;

public class PngTests
{
    [Fact]
    public void PngHoldsThePixels()
    {
        // Bytes of every value, so the "Up" filter's differences wrap around in both directions.
        const int w = 7, h = 5;
        // Four bytes a pixel; the fixed seed gives the same pixels on each run, so a failure
        // repeats.
        var rgba = new byte[w * h * 4];
        new Random(7205).NextBytes(rgba);
        byte[] png = Png.Encode(w, h, rgba);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png.Take(8).ToArray());
        var idat = new MemoryStream();
        var types = new List<string>();
        int o = 8;
        while (o < png.Length)
        {
            int len = png[o] << 24 | png[o + 1] << 16 | png[o + 2] << 8 | png[o + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, o + 4, 4);
            uint crc = (uint)(png[o + 8 + len] << 24 | png[o + 9 + len] << 16 | png[o + 10 + len] << 8 | png[o + 11 + len]);
            // The checksum covers the type and the data but not the length. Png.Crc32 takes and
            // returns the running register, so the caller passes the all-ones start and inverts
            // the result.
            Assert.Equal(Png.Crc32(png.AsSpan(o + 4, 4 + len), 0xFFFFFFFFu) ^ 0xFFFFFFFFu, crc);
            if (type == "IHDR")
            {
                Assert.Equal(w, png[o + 8] << 24 | png[o + 9] << 16 | png[o + 10] << 8 | png[o + 11]);
                Assert.Equal(h, png[o + 12] << 24 | png[o + 13] << 16 | png[o + 14] << 8 | png[o + 15]);
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, png.Skip(o + 16).Take(5).ToArray());
            }
            if (type == "IDAT") idat.Write(png, o + 8, len);
            types.Add(type);
            // Length, type and checksum take 4 bytes each around the data, so an empty chunk still
            // moves 12.
            o += 12 + len;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);
        // A known CRC-32 check value, so the table itself is right and not merely self-consistent.
        Assert.Equal(0xCBF43926u, Png.Crc32("123456789"u8, 0xFFFFFFFFu) ^ 0xFFFFFFFFu);

        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        byte[] data = raw.ToArray();
        int stride = w * 4;
        // Each row has one filter byte ahead of its pixels: 5 * (28 + 1) = 145 bytes.
        Assert.Equal(h * (stride + 1), data.Length);
        var decoded = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            byte filter = data[y * (stride + 1)];
            Assert.True(filter is 0 or 2, "only None and Up filters are written");
            for (int i = 0; i < stride; i++)
            {
                // Up stores the difference from the byte above, modulo 256: a stored 9 under 250
                // gives 259, which the cast brings to 3. The top row has nothing above, so 0 is
                // added.
                byte up = y > 0 && filter == 2 ? decoded[(y - 1) * stride + i] : (byte)0;
                decoded[y * stride + i] = (byte)(data[y * (stride + 1) + 1 + i] + up);
            }
        }
        Assert.Equal(rgba, decoded);
    }
}
