namespace Platform;

/// <summary>Size checks made before a resource file is read: a file over its kind's cap is refused unread, so a
/// huge or hostile file costs one stat call, never its bytes in memory.</summary>
public static class ResourceSize
{
    /// <summary>Whether the file is larger than <paramref name="cap"/> bytes (its size in <paramref name="size"/>;
    /// a missing file is not too large: its reader reports it as missing).</summary>
    public static bool TooLarge(string file, long cap, out long size)
    {
        size = 0;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return false;
            size = info.Length;
            return size > cap;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The file's text, or an <see cref="InvalidDataException"/> naming the cap when it is larger; readers
    /// that already treat an unreadable file as broken catch it with the rest.</summary>
    public static string ReadText(string file, long cap)
    {
        // The length is taken from the open file, so what is read is what was measured.
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
        if (fs.Length > cap) throw new InvalidDataException($"{fs.Length} bytes, over the {cap} allowed");
        using var reader = new StreamReader(fs, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The file's bytes, or an <see cref="InvalidDataException"/> naming the cap when it is larger.</summary>
    public static byte[] ReadBytes(string file, long cap)
    {
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
        if (fs.Length > cap) throw new InvalidDataException($"{fs.Length} bytes, over the {cap} allowed");
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }
}
