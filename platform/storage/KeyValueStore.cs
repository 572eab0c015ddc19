using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Player progress on disk: one small JSON file, written atomically, with the previous
/// version kept as a backup. Loading and saving never throw; problems go to the log.
/// </summary>
public sealed class KeyValueStore
{
    const string FileName = "prefs.json";
    const int FormatVersion = 1;

    public string FilePath { get; }

    readonly string folder;
    readonly string tmpPath;
    readonly string bakPath;
    readonly Action<string> log;
    readonly object gate = new object();

    Dictionary<string, int> ints = new Dictionary<string, int>(StringComparer.Ordinal);
    Dictionary<string, string> texts = new Dictionary<string, string>(StringComparer.Ordinal);
    bool dirty;
    bool saveFailing;

    // Unreadable files that could not be moved aside yet. Saving is held back until they are,
    // because a save would otherwise copy or overwrite them and the player's data in them.
    readonly List<string> pendingAside = new List<string>();

    public KeyValueStore(string folder, Action<string> log)
    {
        this.folder = folder ?? throw new ArgumentNullException(nameof(folder));
        this.log = log ?? (_ => { });
        FilePath = Path.Combine(folder, FileName);
        tmpPath = FilePath + ".tmp";
        bakPath = FilePath + ".bak";
        Load();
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
        lock (gate) return texts.TryGetValue(key, out string v) ? v : defaultValue;
    }

    public void SetString(string key, string v)
    {
        ArgumentNullException.ThrowIfNull(key);
        v ??= "";
        lock (gate)
        {
            bool wasInt = ints.Remove(key);
            if (!wasInt && texts.TryGetValue(key, out string old) && old == v) return;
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
            if (!dirty) return;
            try
            {
                if (!MovePendingAside())
                    throw new IOException("an unreadable save file could not be moved aside");
                Directory.CreateDirectory(folder);
                WriteTmp();
                // Copy rather than rename: prefs.json stays complete on disk at every moment.
                if (File.Exists(FilePath)) File.Copy(FilePath, bakPath, overwrite: true);
                File.Move(tmpPath, FilePath, overwrite: true);
                dirty = false;
                if (saveFailing) log("store: saving works again");
                saveFailing = false;
            }
            catch (Exception e)
            {
                // Once per run of failures: the game calls Save every second.
                if (!saveFailing) log($"store: save to {FilePath} failed ({e.Message}); keeping values in memory");
                saveFailing = true;
                TryDelete(tmpPath);
            }
        }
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

        string mainError = TryRead(FilePath, out var mainInts, out var mainTexts);
        if (mainError == null)
        {
            ints = mainInts;
            texts = mainTexts;
            return;
        }
        bool mainExists = mainError != Missing;

        string bakError = TryRead(bakPath, out var bakInts, out var bakTexts);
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
            ints = bakInts;
            texts = bakTexts;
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

    // Returns null on success, Missing when there is no file, else a short reason.
    static string TryRead(string path, out Dictionary<string, int> ints, out Dictionary<string, string> texts)
    {
        ints = null;
        texts = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return Missing;
            bytes = File.ReadAllBytes(path);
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
            if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number)
                return "no version";
            if (!ver.TryGetInt32(out int version) || version != FormatVersion)
                return $"unsupported version {ver.GetRawText()}";

            var i = new Dictionary<string, int>(StringComparer.Ordinal);
            var t = new Dictionary<string, string>(StringComparer.Ordinal);
            // Strict: a file with one bad entry is treated as damaged as a whole, so it is
            // set aside intact instead of being rewritten without that entry.
            if (root.TryGetProperty("ints", out var intsEl))
            {
                if (intsEl.ValueKind != JsonValueKind.Object) return "\"ints\" is not an object";
                foreach (var p in intsEl.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                        return $"int \"{p.Name}\" is not an integer";
                    i[p.Name] = v;
                }
            }
            if (root.TryGetProperty("texts", out var textsEl))
            {
                if (textsEl.ValueKind != JsonValueKind.Object) return "\"texts\" is not an object";
                foreach (var p in textsEl.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) return $"text \"{p.Name}\" is not a string";
                    if (i.ContainsKey(p.Name)) return $"\"{p.Name}\" is both an int and a text";
                    t[p.Name] = p.Value.GetString();
                }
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

    // The countdown saves every second: the text is built in buffers kept from one save to the next.
    readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(1024);
    Utf8JsonWriter writer;
    readonly List<string> keys = new();

    void WriteTmp()
    {
        buffer.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        else writer.Reset(buffer);
        var w = writer;
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("ints");
        SortedKeys(ints.Keys);
        foreach (var k in keys) w.WriteNumber(k, ints[k]);
        w.WriteEndObject();
        w.WriteStartObject("texts");
        SortedKeys(texts.Keys);
        foreach (var k in keys) w.WriteString(k, texts[k]);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        using var fs = new FileStream(tmpPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        fs.Write(buffer.WrittenSpan);
        // On the platter before the rename, or a power cut can leave an empty prefs.json.
        fs.Flush(true);
    }

    void SortedKeys(IEnumerable<string> from)
    {
        keys.Clear();
        foreach (var k in from) keys.Add(k);
        keys.Sort(StringComparer.Ordinal);
    }

    bool MovePendingAside() => MovePendingAside(null);

    // Renames each pending unreadable file to "<name>.corrupt-<timestamp>". Returns false if any is left.
    bool MovePendingAside(List<string> movedNames)
    {
        movedNames?.Clear();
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
            string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, product);
            string home = Environment.GetEnvironmentVariable("HOME");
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
