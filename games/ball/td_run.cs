using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace CritterCrate.Games.Ball;

/// <summary>
/// A finished run of a level: the ball's position after each physics step (1/60 s) from the start of play to the goal.
/// On disk: a header, the first position in millimetres, then per step the change of the step's movement (the
/// second difference) on each axis as a zigzag varint, and 8 bytes of SHA-256. A rolling ball changes its
/// movement by a few millimetres a step, so most steps take 3 bytes: about 180 bytes a second of play.
/// </summary>
public sealed class td_run
{
    public const int Version = 1;
    /// <summary>Ten minutes of play; a longer try is not timed (and could not be a best worth replaying).</summary>
    public const int MaxSteps = 36000;
    const int HeaderBytes = 4 + 1 + 2 + 4, SumBytes = 8;
    static ReadOnlySpan<byte> Magic => "CCRN"u8;

    public int level;
    /// <summary>Physics steps from the start of play to the goal; positions hold steps + 1 samples.</summary>
    public int steps => count - 1;
    /// <summary>Millimetres, x y z per sample.</summary>
    int[] mm;
    int count;

    /// <summary>A run with room for <paramref name="room"/> samples before it has to grow.</summary>
    public td_run(int level, int room = 256)
    {
        this.level = level;
        mm = new int[3 * Math.Max(2, room)];
    }

    public int samples => count;

    /// <summary>Centiseconds of a number of physics steps, rounded to the nearest.</summary>
    public static int centis(int steps) => (int)(((long)steps * 5 + 1) / 3);

    public void clear() => count = 0;

    public void add(Vector3 p)
    {
        if (3 * count + 3 > mm.Length) Array.Resize(ref mm, mm.Length * 2);
        mm[3 * count] = Quantise(p.X);
        mm[3 * count + 1] = Quantise(p.Y);
        mm[3 * count + 2] = Quantise(p.Z);
        count++;
    }

    // Within 100 km the second differences fit an int.
    static int Quantise(float v) => (int)MathF.Round(Math.Clamp(v, -1e5f, 1e5f) * 1000f);

    /// <summary>The position after step i (the last one past the end).</summary>
    public Vector3 at(int i)
    {
        i = Math.Clamp(i, 0, count - 1);
        return new Vector3(mm[3 * i], mm[3 * i + 1], mm[3 * i + 2]) / 1000f;
    }

    public byte[] encode()
    {
        var buf = new byte[HeaderBytes + 12 + 3 * 5 * Math.Max(0, count - 1) + SumBytes];
        Magic.CopyTo(buf);
        buf[4] = Version;
        BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(5), (ushort)level);
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(7), count);
        int n = HeaderBytes;
        for (int a = 0; a < 3; a++) { BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(n), mm[a]); n += 4; }
        for (int i = 1; i < count; i++)
            for (int a = 0; a < 3; a++)
            {
                int d = mm[3 * i + a] - mm[3 * (i - 1) + a];
                int before = i >= 2 ? mm[3 * (i - 1) + a] - mm[3 * (i - 2) + a] : 0;
                n = PutVarint(buf, n, Zig(d - before));
            }
        SHA256.HashData(buf.AsSpan(0, n))[..SumBytes].CopyTo(buf.AsSpan(n));
        return buf.AsSpan(0, n + SumBytes).ToArray();
    }

    /// <summary>A run read back; null with the reason when the bytes are not a whole run of this level.</summary>
    public static td_run decode(ReadOnlySpan<byte> b, int level, out string error)
    {
        error = Check(b, level, out int count);
        if (error != null) return null;
        var run = new td_run(level, count);
        int n = HeaderBytes;
        for (int a = 0; a < 3; a++) { run.mm[a] = BinaryPrimitives.ReadInt32LittleEndian(b[n..]); n += 4; }
        int end = b.Length - SumBytes;
        Span<long> move = stackalloc long[3];
        for (int i = 1; i < count; i++)
            for (int a = 0; a < 3; a++)
            {
                if (!GetVarint(b[..end], ref n, out uint z)) { error = "cut short"; return null; }
                move[a] += Unzig(z);
                long v = run.mm[3 * (i - 1) + a] + move[a];
                if (v is < int.MinValue or > int.MaxValue) { error = "position out of range"; return null; }
                run.mm[3 * i + a] = (int)v;
            }
        if (n != end) { error = "bytes after the last step"; return null; }
        run.count = count;
        return run;
    }

    static string Check(ReadOnlySpan<byte> b, int level, out int count)
    {
        count = 0;
        if (b.Length < HeaderBytes + 12 + SumBytes) return "too short";
        if (!b[..4].SequenceEqual(Magic)) return "not a run file";
        if (b[4] != Version) return $"version {b[4]}, not {Version}";
        if (!SHA256.HashData(b[..^SumBytes])[..SumBytes].AsSpan().SequenceEqual(b[^SumBytes..])) return "checksum mismatch";
        int lv = BinaryPrimitives.ReadUInt16LittleEndian(b[5..]);
        if (lv != level) return $"a run of level {lv}";
        count = BinaryPrimitives.ReadInt32LittleEndian(b[7..]);
        if (count < 2 || count > MaxSteps + 1) return $"{count} samples";
        return null;
    }

    static uint Zig(int v) => (uint)((v << 1) ^ (v >> 31));
    static long Unzig(uint z) => (long)(z >> 1) ^ -(long)(z & 1);

    static int PutVarint(byte[] buf, int n, uint v)
    {
        while (v >= 0x80) { buf[n++] = (byte)(v | 0x80); v >>= 7; }
        buf[n++] = (byte)v;
        return n;
    }

    static bool GetVarint(ReadOnlySpan<byte> b, ref int n, out uint v)
    {
        v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (n >= b.Length) return false;
            byte x = b[n++];
            v |= (uint)(x & 0x7F) << shift;
            if (x < 0x80) return true;
        }
        return false;
    }
}
