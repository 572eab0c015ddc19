using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Player progress on disk: one small JSON file with a checksum, written atomically, with the
/// previous version kept as a backup. One process writes a folder at a time; a second one reads
/// it and keeps its changes in memory. Loading and saving never throw; problems go to the log.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    const string FileName = "prefs.json";
    const string LockName = "prefs.lock";
    const int FormatVersion = 2;
    // Files of this version have no checksum; they are read once and rewritten in the current form.
    const int PlainVersion = 1;

    public string FilePath { get; }

    /// <summary>The temporary file a save writes before the rename; its name is unique to this store and process.</summary>
    public string TempPath => tmpPath;

    /// <summary>True when another process holds this save folder: values change in memory only.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>True from a failed save (or a refused one, when read-only) until one succeeds.</summary>
    public bool SaveFailing => saveFailing;

    readonly string folder;
    readonly string tmpPath;
    readonly string bakPath;
    readonly string bakTmpPath;
    // The same paths for the C library, made once (DurableFile); made only where DurableFile.Native holds, and read
    // only there.
    readonly byte[]? filePathBytes, tmpPathBytes, bakPathBytes, bakTmpPathBytes;
    // What prefs.json holds now, as read or last written: it becomes the backup at the next save without a
    // copy of the file. Null while that is not known.
    byte[]? onDisk;
    int onDiskLength;
    readonly Action<string> log;
    readonly object gate = new object();

    Dictionary<string, int> ints = new Dictionary<string, int>(StringComparer.Ordinal);
    Dictionary<string, string> texts = new Dictionary<string, string>(StringComparer.Ordinal);
    bool dirty;
    bool saveFailing;
    bool backupFailing;
    bool failureNotice;
    bool locked;
    bool disposed;
    static int instances;

    // Unreadable files that could not be moved aside yet. Saving is held back until they are,
    // because a save would otherwise copy or overwrite them and the player's data in them.
    readonly List<string> pendingAside = new List<string>();

    public KeyValueStore(string folder, Action<string> log)
    {
        this.folder = folder ?? throw new ArgumentNullException(nameof(folder));
        this.log = log ?? (_ => { });
        FilePath = Path.Combine(folder, FileName);
        // Per process and store: two writers never share a temporary file.
        string own = $".{Environment.ProcessId}-{Interlocked.Increment(ref instances)}.tmp";
        tmpPath = FilePath + own;
        bakPath = FilePath + ".bak";
        bakTmpPath = bakPath + own;
        if (DurableFile.Native)
        {
            filePathBytes = DurableFile.PathBytes(FilePath);
            tmpPathBytes = DurableFile.PathBytes(tmpPath);
            bakPathBytes = DurableFile.PathBytes(bakPath);
            bakTmpPathBytes = DurableFile.PathBytes(bakTmpPath);
        }
        TakeLock();
        Load();
    }

    /// <summary>Lets go of the folder's writer lock (the last store of this process on it releases the file).</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            if (locked) SaveFiles.Release(folder);
            locked = false;
        }
    }

    /// <summary>True once after a save failed or was refused: the game tells the player once.</summary>
    public bool TakeFailureNotice()
    {
        lock (gate)
        {
            bool n = failureNotice;
            failureNotice = false;
            return n;
        }
    }

    // Returns true when this process may write the folder.
    bool TakeLock()
    {
        if (locked) return true;
        if (ReadOnly || disposed) return false;
        var r = SaveFiles.Acquire(folder, LockName, out string? why);
        if (r == SaveFiles.LockResult.Held)
        {
            locked = true;
            RemoveStaleTemps();
            return true;
        }
        if (r == SaveFiles.LockResult.TakenByAnother)
        {
            ReadOnly = true;
            saveFailing = true;
            failureNotice = true;
            log($"store: another copy of the game is using {folder}; this one will not save (changes stay in memory)");
        }
        return false;
    }

    // Temporary files left by a process that was killed mid-save; only the lock holder may remove them.
    void RemoveStaleTemps()
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, FileName + "*.tmp"))
                if (f != tmpPath && f != bakTmpPath) TryDelete(f);
        }
        catch (Exception) { }
    }

    public int GetInt(string key, int defaultValue)
    {
        lock (gate) return ints.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public void SetInt(string key, int v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            bool wasText = texts.Remove(key);
            if (!wasText && ints.TryGetValue(key, out int old) && old == v) return;
            ints[key] = v;
            dirty = true;
        }
    }

    public string GetString(string key, string defaultValue)
    {
        lock (gate) return texts.TryGetValue(key, out string? v) ? v : defaultValue;
    }

    public void SetString(string key, string v)
    {
        ArgumentNullException.ThrowIfNull(key);
        v ??= "";
        lock (gate)
        {
            bool wasInt = ints.Remove(key);
            if (!wasInt && texts.TryGetValue(key, out string? old) && old == v) return;
            texts[key] = v;
            dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return ints.ContainsKey(key) || texts.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (ints.Remove(key) | texts.Remove(key)) dirty = true;
        }
    }

    /// <summary>Writes to disk if anything changed; cheap when nothing did.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (!dirty || disposed) return;
            if (!TakeLock() && ReadOnly) return;
            try
            {
                if (!MovePendingAside())
                    throw new IOException("an unreadable save file could not be moved aside");
                if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
                WriteTmp();
                BackUpPrevious();
                if (DurableFile.Native) DurableFile.Move(tmpPathBytes!, filePathBytes!);
                else File.Move(tmpPath, FilePath, overwrite: true);
                Remember(buffer.WrittenSpan);
                dirty = false;
                if (saveFailing) log("store: saving works again");
                saveFailing = false;
            }
            catch (Exception e)
            {
                // Once per run of failures, so a game that saves often does not flood the log.
                if (!saveFailing)
                {
                    log($"store: save to {FilePath} failed ({e.Message}); keeping values in memory");
                    failureNotice = true;
                }
                saveFailing = true;
                TryDelete(tmpPath);
            }
        }
    }

    // The file about to be replaced becomes the backup, by its own temporary file and rename, so a
    // kill at any moment leaves a whole backup. A failure here costs the backup only, never the save.
    void BackUpPrevious()
    {
        try
        {
            if (DurableFile.Native && onDisk != null)
            {
                DurableFile.WriteAll(bakTmpPathBytes!, onDisk.AsSpan(0, onDiskLength));
                DurableFile.Move(bakTmpPathBytes!, bakPathBytes!);
            }
            else
            {
                if (!File.Exists(FilePath)) return;
                File.Copy(FilePath, bakTmpPath, overwrite: true);
                using (var fs = new FileStream(bakTmpPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) fs.Flush(true);
                File.Move(bakTmpPath, bakPath, overwrite: true);
            }
            if (backupFailing) log("store: the backup is written again");
            backupFailing = false;
        }
        catch (Exception e)
        {
            if (!backupFailing) log($"store: warning: backup {bakPath} not written ({e.Message}); saving the main file anyway");
            backupFailing = true;
            TryDelete(bakTmpPath);
        }
    }

    /// <summary>Keeps the bytes prefs.json now holds; the buffer grows only for a larger save.</summary>
    void Remember(ReadOnlySpan<byte> bytes)
    {
        if (onDisk == null || onDisk.Length < bytes.Length) onDisk = new byte[Math.Max(1024, bytes.Length * 2)];
        bytes.CopyTo(onDisk);
        onDiskLength = bytes.Length;
    }

    /// <summary>Replaces the values in memory with those on disk (file, else backup, else empty).</summary>
    public void Load()
    {
        lock (gate)
        {
            try
            {
                LoadLocked();
            }
            catch (Exception e)
            {
                // Not expected; the store must still come up usable.
                ints = new Dictionary<string, int>(StringComparer.Ordinal);
                texts = new Dictionary<string, string>(StringComparer.Ordinal);
                dirty = false;
                log($"store: load failed ({e.Message}); starting empty");
            }
        }
    }

    void LoadLocked()
    {
        pendingAside.Clear();
        dirty = false;
        onDisk = null;

        string? mainError = TryRead(FilePath, out var mainInts, out var mainTexts, out bool plain, out var mainBytes);
        if (mainError == null)
        {
            // A read that succeeds gives the values and the bytes.
            Remember(mainBytes!);
            ints = mainInts!;
            texts = mainTexts!;
            if (plain)
            {
                dirty = true;
                log($"store: {FileName} has no checksum (an older version); it is rewritten with one at the next save");
            }
            return;
        }
        bool mainExists = mainError != Missing;

        string? bakError = TryRead(bakPath, out var bakInts, out var bakTexts, out _, out _);
        bool bakExists = bakError != Missing;
        if (!mainExists && !bakExists)
        {
            ints = new Dictionary<string, int>(StringComparer.Ordinal);
            texts = new Dictionary<string, string>(StringComparer.Ordinal);
            return; // first run
        }

        string what = mainExists ? $"{FileName} unreadable ({mainError})" : $"{FileName} missing";
        if (mainExists) pendingAside.Add(FilePath);

        if (bakError == null)
        {
            ints = bakInts!;
            texts = bakTexts!;
            // Rewrite prefs.json from the recovered values on the next Save.
            dirty = true;
            string aside = MovePendingAside() ? "" : "; could not move it aside yet";
            log($"store: {what}; using backup{aside}");
            return;
        }

        if (bakExists) pendingAside.Add(bakPath);
        ints = new Dictionary<string, int>(StringComparer.Ordinal);
        texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var kept = new List<string>();
        string keptNote = MovePendingAside(kept)
            ? $"kept as {string.Join(", ", kept.Select(Path.GetFileName))}"
            : "could not move them aside yet, saving is held back";
        string bakWhat = bakExists ? $"{FileName}.bak unreadable ({bakError})" : $"no {FileName}.bak";
        log($"store: {what}; {bakWhat}; using defaults, {keptNote}");
    }

    const string Missing = "missing";

    // Returns null on success (and then every out value is there), Missing when there is no file, else a short reason.
    // Strict: a file with one bad entry is treated as damaged as a whole, so it is
    // set aside intact instead of being rewritten without that entry.
    static string? TryRead(string path, out Dictionary<string, int>? ints, out Dictionary<string, string>? texts, out bool plain, out byte[]? bytes)
    {
        ints = null;
        texts = null;
        plain = false;
        bytes = null;
        try
        {
            bytes = SaveFiles.ReadRegular(path);
            if (bytes == null) return Missing;
        }
        catch (FileNotFoundException)
        {
            return Missing;
        }
        catch (Exception e)
        {
            return e.Message;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            JsonElement ver = default, intsEl = default, textsEl = default, sumEl = default;
            foreach (var p in root.EnumerateObject())
            {
                ref JsonElement slot = ref ver;
                switch (p.Name)
                {
                    case "version": slot = ref ver; break;
                    case "ints": slot = ref intsEl; break;
                    case "texts": slot = ref textsEl; break;
                    case "checksum": slot = ref sumEl; break;
                    default: return $"unknown key \"{p.Name}\"";
                }
                if (slot.ValueKind != JsonValueKind.Undefined) return $"\"{p.Name}\" twice";
                slot = p.Value;
            }
            if (ver.ValueKind != JsonValueKind.Number) return "no version";
            if (!ver.TryGetInt32(out int version) || (version != FormatVersion && version != PlainVersion))
                return $"unsupported version {ver.GetRawText()}";
            plain = version == PlainVersion;
            if (plain && sumEl.ValueKind != JsonValueKind.Undefined) return "a checksum in a file of version 1";
            if (!plain && sumEl.ValueKind != JsonValueKind.String) return "no checksum";
            if (intsEl.ValueKind != JsonValueKind.Object) return "\"ints\" missing or not an object";
            if (textsEl.ValueKind != JsonValueKind.Object) return "\"texts\" missing or not an object";

            var i = new Dictionary<string, int>(StringComparer.Ordinal);
            var t = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in intsEl.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    return $"int \"{p.Name}\" is not an integer";
                if (!i.TryAdd(p.Name, v)) return $"int \"{p.Name}\" twice";
            }
            foreach (var p in textsEl.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return $"text \"{p.Name}\" is not a string";
                if (i.ContainsKey(p.Name)) return $"\"{p.Name}\" is both an int and a text";
                if (!t.TryAdd(p.Name, p.Value.GetString()!)) return $"text \"{p.Name}\" twice";
            }
            if (!plain && sumEl.GetString() != Checksum(i, t)) return "checksum mismatch";
            // Also byte for byte what this store writes: a change that leaves the values alone
            // (an escape spelled another way, say) is damage all the same.
            if (!plain)
            {
                var again = new System.Buffers.ArrayBufferWriter<byte>(bytes.Length);
                Render(again, i, t, new List<string>());
                if (!again.WrittenSpan.SequenceEqual(bytes)) return "not in the form this game writes";
            }
            ints = i;
            texts = t;
            return null;
        }
        catch (JsonException e)
        {
            return "bad JSON: " + e.Message;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    /// <summary>SHA-256 over the values in one fixed compact form, so any change to a key or value shows.</summary>
    static string Checksum(Dictionary<string, int> ints, Dictionary<string, string> texts)
    {
        var buf = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buf, new JsonWriterOptions { Encoder = fileOptions.Encoder }))
        {
            w.WriteStartObject();
            WriteValues(w, ints, texts, new List<string>());
            w.WriteEndObject();
        }
        return Convert.ToHexStringLower(SHA256.HashData(buf.WrittenSpan));
    }

    static void WriteValues(Utf8JsonWriter w, Dictionary<string, int> ints, Dictionary<string, string> texts, List<string> keys)
    {
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("ints");
        SortedKeys(ints, keys);
        foreach (var k in keys) w.WriteNumber(k, ints[k]);
        w.WriteEndObject();
        w.WriteStartObject("texts");
        SortedKeys(texts, keys);
        foreach (var k in keys) w.WriteString(k, texts[k]);
        w.WriteEndObject();
    }

    readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(1024);
    readonly List<string> keys = new();

    // Letters stay readable in the file ("Zoë", not "Zo\u00EB"); the file is never embedded in HTML.
    static readonly JsonWriterOptions fileOptions = new()
    {
        Indented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static void Render(System.Buffers.IBufferWriter<byte> into, Dictionary<string, int> ints, Dictionary<string, string> texts, List<string> keys)
    {
        using var w = new Utf8JsonWriter(into, fileOptions);
        w.WriteStartObject();
        WriteValues(w, ints, texts, keys);
        w.WriteString("checksum", Checksum(ints, texts));
        w.WriteEndObject();
    }

    readonly System.Buffers.ArrayBufferWriter<byte> sumBuffer = new(512);
    // Made at the first save.
    Utf8JsonWriter? fileWriter, sumWriter;

    /// <summary>What Render writes, byte for byte, through writers and buffers kept from save to save.</summary>
    void RenderForSave()
    {
        sumBuffer.ResetWrittenCount();
        if (sumWriter == null) sumWriter = new Utf8JsonWriter(sumBuffer, new JsonWriterOptions { Encoder = fileOptions.Encoder });
        else sumWriter.Reset(sumBuffer);
        sumWriter.WriteStartObject();
        WriteValues(sumWriter, ints, texts, keys);
        sumWriter.WriteEndObject();
        sumWriter.Flush();
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(sumBuffer.WrittenSpan, hash);
        Span<char> hex = stackalloc char[64];
        Convert.TryToHexStringLower(hash, hex, out _);

        buffer.ResetWrittenCount();
        if (fileWriter == null) fileWriter = new Utf8JsonWriter(buffer, fileOptions);
        else fileWriter.Reset(buffer);
        fileWriter.WriteStartObject();
        WriteValues(fileWriter, ints, texts, keys);
        fileWriter.WriteString("checksum", hex);
        fileWriter.WriteEndObject();
        fileWriter.Flush();
    }

    void WriteTmp()
    {
        RenderForSave();
        if (DurableFile.Native) { DurableFile.WriteAll(tmpPathBytes!, buffer.WrittenSpan); return; }
        using var fs = new FileStream(tmpPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        fs.Write(buffer.WrittenSpan);
        // On the platter before the rename, or a power cut can leave an empty prefs.json.
        fs.Flush(true);
    }

    static readonly Comparison<string> ordinal = string.CompareOrdinal;

    static void SortedKeys<T>(Dictionary<string, T> from, List<string> keys)
    {
        keys.Clear();
        foreach (var k in from.Keys) keys.Add(k);
        keys.Sort(ordinal);
    }

    bool MovePendingAside() => MovePendingAside(null);

    // Renames each pending unreadable file to "<name>.corrupt-<timestamp>". Returns false if any is left.
    bool MovePendingAside(List<string>? movedNames)
    {
        movedNames?.Clear();
        if (pendingAside.Count == 0) return true;
        if (ReadOnly) return false; // the files belong to the process that writes the folder // the files belong to the process that writes the folder
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int k = pendingAside.Count - 1; k >= 0; k--)
        {
            string src = pendingAside[k];
            try
            {
                if (File.Exists(src))
                {
                    string dst = src + ".corrupt-" + stamp;
                    for (int n = 2; File.Exists(dst); n++) dst = src + ".corrupt-" + stamp + "-" + n;
                    File.Move(src, dst);
                    movedNames?.Insert(0, dst);
                }
                pendingAside.RemoveAt(k);
            }
            catch (Exception)
            {
                // Left pending; retried before the next save.
            }
        }
        return pendingAside.Count == 0;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception) { }
    }

    /// <summary>Where a product keeps its save data for this user on this OS.</summary>
    public static string DefaultFolder(string product, Action<string> log)
    {
        log ??= _ => { };
        try
        {
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            {
                string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                if (!string.IsNullOrEmpty(local)) return Path.Combine(local, product);
                return TempFallback(product, "no local application data folder", log);
            }

            // XDG says relative paths in XDG_DATA_HOME are to be ignored.
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, product);
            string? home = Environment.GetEnvironmentVariable("HOME");
            if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", product);
            return TempFallback(product, "HOME is not set", log);
        }
        catch (Exception e)
        {
            return TempFallback(product, e.Message, log);
        }
    }

    static string TempFallback(string product, string why, Action<string> log)
    {
        string dir = Path.Combine(Path.GetTempPath(), product);
        log($"store: {why}; keeping data in {dir}");
        return dir;
    }
}
