using System.Globalization;

namespace Platform;

/// <summary>
/// Small binary files of the game in a folder beside the store's (recorded runs, say), written as the store writes
/// its own: a temporary file flushed to disk, then renamed over the old one, so a kill leaves the old file or the
/// new one, never half of one. Nothing here throws: a failure is one log line and a false.
/// </summary>
public sealed class DataFiles
{
    readonly string folder;
    readonly Action<string> log;
    /// <summary>False while another copy of the game holds the save folder: it writes, this one only reads.</summary>
    public Func<bool> canWrite = () => true;

    public DataFiles(string folder, Action<string> log)
    {
        this.folder = folder;
        this.log = log ?? (_ => { });
    }

    public string PathOf(string sub, string name) => Path.Combine(folder, sub, name);

    readonly HashSet<string> swept = new(StringComparer.Ordinal);

    // Temporary files of a process killed mid-write, removed once per folder and run by the copy that writes.
    void Sweep(string sub)
    {
        if (!canWrite() || !swept.Add(sub)) return;
        string own = "." + Environment.ProcessId + ".tmp";
        try
        {
            string dir = Path.Combine(folder, sub);
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, "*.tmp"))
                if (!f.EndsWith(own, StringComparison.Ordinal)) File.Delete(f);
        }
        catch (Exception) { }
    }

    /// <summary>The file's bytes; null when there is none. Anything else wrong (not a regular file, too large,
    /// unreadable) gives null and the reason.</summary>
    public byte[]? Read(string sub, string name, out string? error)
    {
        error = null;
        Sweep(sub);
        try { return SaveFiles.ReadRegular(PathOf(sub, name)); }
        catch (FileNotFoundException) { return null; }
        catch (Exception e) { error = e.Message; return null; }
    }

    /// <summary>Replaces the file with the bytes, atomically; false (with one log line) when that failed.</summary>
    public bool Write(string sub, string name, ReadOnlySpan<byte> data)
    {
        if (!canWrite()) return false;
        string path = PathOf(sub, name);
        string tmp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            // A path in a folder (PathOf joins the folder, sub and name): it has a directory.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (DurableFile.Native)
            {
                byte[] t = DurableFile.PathBytes(tmp);
                DurableFile.WriteAll(t, data);
                DurableFile.Move(t, DurableFile.PathBytes(path));
                return true;
            }
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            log($"files: {path} not written ({e.Message})");
            try { File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }

    /// <summary>Renames a file that cannot be read to "name.corrupt-stamp", as the store does with a damaged save;
    /// gives the new name, or null when it stays (another copy of the game owns the folder, or the rename failed).</summary>
    public string? SetAside(string sub, string name)
    {
        if (!canWrite()) return null;
        string src = PathOf(sub, name);
        try
        {
            if (!File.Exists(src)) return null;
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string dst = src + ".corrupt-" + stamp;
            for (int n = 2; File.Exists(dst); n++) dst = src + ".corrupt-" + stamp + "-" + n;
            File.Move(src, dst);
            return dst;
        }
        catch (Exception) { return null; }
    }
}
