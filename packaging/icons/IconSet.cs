using System.Buffers.Binary;
using CritterCrate.Protocol;
using Platform;

namespace CritterCrate.Packaging;

/// <summary>One art file drawn at every size the desktops ask for, and packed the way each wants it.</summary>
public static class IconSet
{
    /// <summary>The hicolor theme's sizes that the Linux package installs.</summary>
    public static readonly int[] HicolorSizes = { 48, 64, 128, 256, 512 };
    static readonly int[] IcoSizes = { 16, 32, 48, 256 };
    // icns entries that hold PNG data, by edge length.
    static readonly (string type, int size)[] IcnsEntries = { ("icp4", 16), ("icp5", 32), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) };

    /// <summary>Writes hicolor/NxN/apps/NAME.png, NAME.ico and NAME.icns into <paramref name="outDir"/>.</summary>
    public static void Write(string artFile, string outDir, string name)
    {
        var png = new Dictionary<int, byte[]>();
        byte[] Png(int size)
        {
            if (!png.TryGetValue(size, out var bytes))
            {
                var img = VectorArt.RenderFile(artFile, size);
                png[size] = bytes = CritterCrate.Protocol.Png.Encode(img.width, img.height, img.rgba);
            }
            return bytes;
        }
        foreach (int size in HicolorSizes)
        {
            var dir = Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name + ".png"), Png(size));
        }
        File.WriteAllBytes(Path.Combine(outDir, name + ".ico"), Ico(IcoSizes.Select(s => (s, Png(s))).ToArray()));
        File.WriteAllBytes(Path.Combine(outDir, name + ".icns"), Icns(IcnsEntries.Select(e => (e.type, Png(e.size))).ToArray()));
    }

    /// <summary>An ICO file whose entries are PNG images (read by Windows since Vista).</summary>
    public static byte[] Ico((int size, byte[] png)[] images)
    {
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)images.Length);
        ms.Write(head);
        int offset = 6 + 16 * images.Length;
        Span<byte> entry = stackalloc byte[16];
        foreach (var (size, data) in images)
        {
            entry.Clear();
            entry[0] = (byte)(size >= 256 ? 0 : size); // 0 stands for 256
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            ms.Write(entry);
            offset += data.Length;
        }
        foreach (var (_, data) in images) ms.Write(data);
        return ms.ToArray();
    }

    /// <summary>An Apple icon file: "icns", the total length, then type + length + PNG data for each entry.</summary>
    public static byte[] Icns((string type, byte[] png)[] entries)
    {
        int total = 8 + entries.Sum(e => 8 + e.png.Length);
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)total);
        int at = 8;
        foreach (var (type, data) in entries)
        {
            for (int i = 0; i < 4; i++) bytes[at + i] = (byte)type[i];
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at + 4), (uint)(8 + data.Length));
            data.CopyTo(bytes, at + 8);
            at += 8 + data.Length;
        }
        return bytes;
    }
}
