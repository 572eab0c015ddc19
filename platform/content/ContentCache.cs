using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Platform;

/// <summary>
/// Pictures and sounds made from recipes, kept on disk by content hash, so that a start reads them back
/// instead of making them again. The name of an entry hashes the recipe, the files it uses, the size asked
/// for and <see cref="GeneratorVersion"/>; a changed recipe simply misses. An entry that fails its checks
/// is deleted and made again; the cache never stops the game.
/// </summary>
public sealed partial class ContentCache
{
    /// <summary>Raise when the rasteriser or the synthesiser changes what it makes, so old entries miss.</summary>
    public const int GeneratorVersion = 1;
    /// <summary>A bigger entry is neither written nor read (no recipe comes near it).</summary>
    public const long MaxEntryBytes = 64L << 20;
    /// <summary>Past this the oldest entries are deleted.</summary>
    public const long MaxFolderBytes = 256L << 20;
    const int MaxSide = 8192, MaxSamples = 48000 * 600, MaxUseDepth = 8;
    // "CCC1" entries were checked with SHA-256 and named by a 32-byte key; this build's magic refuses them.
    static readonly byte[] Magic = "CCC2"u8.ToArray();
    const byte KindImage = 1, KindClip = 2;
    /// <summary>Key and checksum are XXH128: the cache guards against damage, not against an attacker, and the
    /// pictures and sounds read back on the way to the first frame are tens of megabytes.</summary>
    internal const int KeyBytes = 16, CheckBytes = 16;
    internal const int HeaderBytes = 4 + 1 + KeyBytes + 8;

    public readonly string folder;
    readonly Action<string> log;
    bool writeFailed;

    /// <summary>Entries read back and made, since this cache was opened; the bench and tests read them.</summary>
    public int hits, misses;

    public ContentCache(string folder, Action<string> log)
    {
        this.folder = folder;
        this.log = log ?? (_ => { });
    }

    /// <summary>The user's cache folder for a product: $XDG_CACHE_HOME/folder, else ~/.cache/folder;
    /// LocalApplicationData/folder/cache on Windows and macOS. Null (no cache) when there is no home.</summary>
    public static string? DefaultFolder(string product)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return string.IsNullOrEmpty(local) ? null : Path.Combine(local, product, "cache");
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, product);
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", product);
    }

    /// <summary>The picture of an art file at a size, read back or made by <paramref name="make"/> and kept.</summary>
    public PixelImage Image(string file, int size, Func<PixelImage> make)
    {
        var key = Key(KindImage, file, size);
        PixelImage? img = null;
        // A read that succeeds has filled the picture its target made.
        if (key != null && Read(key, KindImage, (ReadOnlySpan<byte> meta, out bool fits) =>
            {
                fits = false;
                int w = BinaryPrimitives.ReadInt32LittleEndian(meta), h = BinaryPrimitives.ReadInt32LittleEndian(meta[4..]);
                if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) return default;
                img = new PixelImage(w, h);
                fits = true;
                return img.rgba;
            }))
        { Interlocked.Increment(ref hits); return img!; }
        Interlocked.Increment(ref misses);
        img = make();
        if (key != null) Write(key, KindImage, img.width, img.height, img.rgba);
        return img;
    }

    /// <summary>The size of the picture an entry holds, from its header alone, when the entry is there and its
    /// length fits that size; <see cref="Image"/> still checks the whole entry when the pixels are read.</summary>
    public bool TryImageSize(string file, int size, out int width, out int height)
    {
        width = height = 0;
        var key = Key(KindImage, file, size);
        if (key == null) return false;
        try
        {
            using var f = new FileStream(PathOf(key, KindImage), FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            Span<byte> head = stackalloc byte[HeaderBytes];
            if (f.Length < HeaderBytes + CheckBytes) return false;
            f.ReadExactly(head);
            if (!head[..4].SequenceEqual(Magic) || head[4] != KindImage || !head.Slice(5, KeyBytes).SequenceEqual(key)) return false;
            int w = BinaryPrimitives.ReadInt32LittleEndian(head[(5 + KeyBytes)..]), h = BinaryPrimitives.ReadInt32LittleEndian(head[(9 + KeyBytes)..]);
            if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || f.Length != HeaderBytes + (long)w * h * 4 + CheckBytes) return false;
            (width, height) = (w, h);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The sound of a recipe file, read back or made by <paramref name="make"/> and kept.</summary>
    public AudioClip Clip(string file, string name, Func<AudioClip> make)
    {
        var key = Key(KindClip, file, 0);
        float[]? samples = null;
        int rate = 0;
        // A read that succeeds has filled the samples its target made.
        if (key != null && Read(key, KindClip, (ReadOnlySpan<byte> meta, out bool fits) =>
            {
                fits = false;
                rate = BinaryPrimitives.ReadInt32LittleEndian(meta);
                int n = BinaryPrimitives.ReadInt32LittleEndian(meta[4..]);
                if (rate < 1000 || rate > 192000 || n < 0 || n > MaxSamples) return default;
                samples = new float[n];
                fits = true;
                return MemoryMarshal.AsBytes(samples.AsSpan());
            }) && AllFinite(samples!))
        { Interlocked.Increment(ref hits); return new AudioClip(name, samples!, rate); }
        Interlocked.Increment(ref misses);
        var clip = make();
        if (key != null) Write(key, KindClip, clip.sampleRate, clip.samples.Length, MemoryMarshal.AsBytes(clip.samples.AsSpan()));
        return clip;
    }

    /// <summary>No NaN or infinity among the samples: a finite float's exponent bits are never all set. A tune
    /// is millions of samples read on the way to the first frame, so this goes a vector at a time.</summary>
    internal static bool AllFinite(ReadOnlySpan<float> samples)
    {
        var bits = MemoryMarshal.Cast<float, uint>(samples);
        const uint Exponent = 0x7F800000;
        var mask = new System.Numerics.Vector<uint>(Exponent);
        int i = 0;
        for (int n = System.Numerics.Vector<uint>.Count; i + n <= bits.Length; i += n)
            if (System.Numerics.Vector.EqualsAny(new System.Numerics.Vector<uint>(bits[i..]) & mask, mask)) return false;
        for (; i < bits.Length; i++)
            if ((bits[i] & Exponent) == Exponent) return false;
        return true;
    }

    // ---- keys ----

    // Generated at build time: a compiled one would be built at run time on the first key, before the first frame.
    [GeneratedRegex("\"use\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex UseEntry();

    /// <summary>The entry's hash, or null when the recipe cannot be read (the maker then reports it).</summary>
    static byte[]? Key(byte kind, string file, int size)
    {
        try
        {
            var h = new XxHash128();
            Span<byte> head = stackalloc byte[9];
            BinaryPrimitives.WriteInt32LittleEndian(head, GeneratorVersion);
            head[4] = kind;
            BinaryPrimitives.WriteInt32LittleEndian(head[5..], size);
            h.Append(head);
            AppendRecipe(h, file, 0);
            return h.GetHashAndReset();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>A recipe's bytes and, depth first, those of the files it draws with "use".</summary>
    static void AppendRecipe(XxHash128 h, string file, int depth)
    {
        var bytes = File.ReadAllBytes(file);
        Span<byte> len = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(len, bytes.Length);
        h.Append(len);
        h.Append(bytes);
        if (depth >= MaxUseDepth) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";
        foreach (Match m in UseEntry().Matches(Encoding.UTF8.GetString(bytes)))
        {
            var used = Path.Combine(dir, m.Groups[1].Value);
            if (File.Exists(used)) AppendRecipe(h, used, depth + 1);
        }
    }

    string PathOf(byte[] key, byte kind) => Path.Combine(folder, (kind == KindImage ? "art-" : "sound-") + Convert.ToHexStringLower(key, 0, KeyBytes) + ".bin");

    // ---- entries: magic, kind, key, two numbers (width and height, or rate and count), body, XXH128 of all before it ----

    /// <summary>A body's target, given the two numbers; <paramref name="fits"/> false refuses the entry.</summary>
    delegate Span<byte> Target(ReadOnlySpan<byte> meta, out bool fits);

    /// <summary>Reads an entry straight into the target its numbers ask for, with no second copy;
    /// false when missing or damaged (then deleted).</summary>
    bool Read(byte[] key, byte kind, Target target)
    {
        var path = PathOf(key, kind);
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = f.Length;
            if (length > MaxEntryBytes || length < HeaderBytes + CheckBytes) { f.Dispose(); Discard(path, "wrong size"); return false; }
            Span<byte> head = stackalloc byte[HeaderBytes];
            f.ReadExactly(head);
            if (!head[..4].SequenceEqual(Magic) || head[4] != kind || !head.Slice(5, KeyBytes).SequenceEqual(key)) { f.Dispose(); Discard(path, "damaged"); return false; }
            var body = target(head[(5 + KeyBytes)..], out bool fits);
            if (!fits || length != HeaderBytes + body.Length + CheckBytes)
            { f.Dispose(); Discard(path, "damaged"); return false; }
            f.ReadExactly(body);
            Span<byte> check = stackalloc byte[CheckBytes], want = stackalloc byte[CheckBytes];
            f.ReadExactly(want);
            var h = new XxHash128();
            h.Append(head);
            h.Append(body);
            h.GetHashAndReset(check);
            if (!check.SequenceEqual(want)) { f.Dispose(); Discard(path, "damaged"); return false; }
            return true;
        }
        catch (FileNotFoundException) { return false; }
        catch (DirectoryNotFoundException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log($"content cache: cannot read {path} ({e.Message})"); return false; }
    }

    void Discard(string path, string why)
    {
        log($"content cache: {Path.GetFileName(path)} {why}; made again");
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Written to a temporary file of this process, then renamed: a reader sees a whole entry or none.</summary>
    void Write(byte[] key, byte kind, int a, int b, ReadOnlySpan<byte> body)
    {
        if (writeFailed || HeaderBytes + body.Length + CheckBytes > MaxEntryBytes) return;
        var path = PathOf(key, kind);
        var temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            Span<byte> head = stackalloc byte[HeaderBytes], check = stackalloc byte[CheckBytes];
            Magic.CopyTo(head);
            head[4] = kind;
            key.CopyTo(head[5..]);
            BinaryPrimitives.WriteInt32LittleEndian(head[(5 + KeyBytes)..], a);
            BinaryPrimitives.WriteInt32LittleEndian(head[(9 + KeyBytes)..], b);
            var h = new XxHash128();
            h.Append(head);
            h.Append(body);
            h.GetHashAndReset(check);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                f.Write(head);
                f.Write(body);
                f.Write(check);
            }
            File.Move(temp, path, true);
            Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // One line, then the game goes on without writing; the pictures are still made.
            writeFailed = true;
            log($"content cache: cannot write to {folder} ({e.Message}); making art at every start");
            try { File.Delete(temp); } catch (Exception) { }
        }
    }

    /// <summary>The lines of a small list kept beside the entries (at most <paramref name="max"/>); none when it is missing or unreadable.</summary>
    public List<string> ReadList(string name, int max)
    {
        var lines = new List<string>();
        try
        {
            var path = Path.Combine(folder, name);
            if (new FileInfo(path) is not { Exists: true, Length: <= MaxListBytes }) return lines;
            foreach (var line in File.ReadLines(path))
            {
                if (lines.Count >= max) break;
                lines.Add(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { lines.Clear(); }
        return lines;
    }

    const long MaxListBytes = 64 << 10;

    /// <summary>Writes a list beside the entries the same whole-or-nothing way; a failure only means no list.</summary>
    public void WriteList(string name, IEnumerable<string> lines)
    {
        if (writeFailed) return;
        var path = Path.Combine(folder, name);
        var temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllLines(temp, lines);
            File.Move(temp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
        }
    }

    /// <summary>Keeps the folder under its cap by deleting the least recently written entries.</summary>
    void Trim()
    {
        var files = new DirectoryInfo(folder).GetFiles("*.bin");
        long total = files.Sum(f => f.Length);
        if (total <= MaxFolderBytes) return;
        foreach (var f in files.OrderBy(f => f.LastWriteTimeUtc))
        {
            if (total <= MaxFolderBytes) break;
            total -= f.Length;
            try { f.Delete(); } catch (IOException) { }
        }
    }
}
