using System.Text.Json;

namespace Platform;

/// <summary>A scene or template file that cannot be used; names the file and the path inside it.</summary>
public sealed class ResourceException : Exception
{
    public ResourceException(string message) : base(message) { }
}

/// <summary>Loads scenes, object templates, pictures and texts by resource path ("animal/small", "level1").</summary>
public sealed class Resources
{
    public readonly string root;
    readonly Engine engine;
    readonly Dictionary<string, JsonElement> templates = new();
    readonly Dictionary<string, Texture> textures = new();
    readonly Dictionary<string, AudioClip> clips = new();
    public readonly SceneBinder binder;
    /// <summary>Pixel size pictures are drawn at, by resource path, from "artsizes.json" (default 256).</summary>
    public int artSize = 256;
    Dictionary<string, int>? artSizes;

    int ArtSize(string path)
    {
        if (artSizes == null)
        {
            artSizes = new Dictionary<string, int>();
            var file = FullPath("artsizes.json");
            try
            {
                if (File.Exists(file))
                {
                    using var doc = JsonDocument.Parse(ResourceSize.ReadText(file, MaxJsonBytes));
                    if (doc.RootElement.TryGetProperty("default", out var d)) artSize = Math.Clamp(d.GetInt32(), 8, 2048);
                    if (doc.RootElement.TryGetProperty("sizes", out var sizes))
                        foreach (var p in sizes.EnumerateObject()) artSizes[p.Name] = Math.Clamp(p.Value.GetInt32(), 8, 2048);
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or FormatException or InvalidDataException)
            {
                engine.app.Log($"load error: {file}: {e.Message}; pictures use {artSize} px");
            }
        }
        return artSizes.TryGetValue(path, out var s) ? s : artSize;
    }

    public Resources(string root, Engine engine)
    {
        this.root = root;
        this.engine = engine;
        binder = new SceneBinder(this, engine);
    }

    /// <summary>Finds the resources folder next to the program or above the working folder.</summary>
    public static string Locate()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var p = System.IO.Path.Combine(d.FullName, "resources");
                if (File.Exists(System.IO.Path.Combine(p, "scenes", "main.json"))) return p;
            }
        throw new DirectoryNotFoundException("resources folder not found next to the program");
    }

    public string FullPath(string relative) => System.IO.Path.Combine(root, relative);

    /// <summary>A scene, template or table file larger than this is refused unread (the menu scene, the largest, is under 1 MB).</summary>
    public const long MaxJsonBytes = 16 << 20;

    JsonElement ReadJson(string file)
    {
        string text;
        try { text = ResourceSize.ReadText(file, MaxJsonBytes); }
        catch (Exception e) { throw new ResourceException($"{file}: cannot read ({e.Message})"); }
        return ParseJson(text, file);
    }

    static JsonElement ParseJson(string text, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.Clone();
        }
        catch (JsonException e) { throw new ResourceException($"{file}: malformed JSON at line {e.LineNumber + 1} ({e.Message})"); }
    }

    JsonElement TemplateJson(string path)
    {
        if (templates.TryGetValue(path, out var t)) return t;
        var file = FullPath(path + ".json");
        if (!File.Exists(file)) throw new ResourceException($"template \"{path}\" not found ({file})");
        var root = ReadJson(file);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("object", out var obj))
            throw new ResourceException($"{file}: a template holds one \"object\"");
        templates[path] = obj;
        return obj;
    }

    /// <summary>A fresh copy of a template, not yet in the world, or null with a log line when it cannot be made.</summary>
    /// <summary>Copies made so far; pools keep this flat once warm.</summary>
    public int instantiations;

    public GameObject? Instantiate(string path)
    {
        instantiations++;
        try
        {
            var obj = TemplateJson(path);
            var built = binder.Build(new[] { obj }, path + ".json");
            return built[0];
        }
        catch (ResourceException e)
        {
            engine.app.Log("load error: " + e.Message);
            return null;
        }
    }

    /// <summary>A folder under "scenes/" searched before "scenes/" itself, so that two games can each have
    /// a scene of the same name ("" searches "scenes/" only).</summary>
    public string sceneSet = "";

    /// <summary>The file a scene name loads from: "scenes/SET/name.json" when it exists, else "scenes/name.json".</summary>
    public string SceneFile(string name)
    {
        if (sceneSet.Length > 0)
        {
            var own = FullPath(System.IO.Path.Combine("scenes", sceneSet, name + ".json"));
            if (File.Exists(own)) return own;
        }
        return FullPath(System.IO.Path.Combine("scenes", name + ".json"));
    }

    // Scenes held outside the resources (a level a player made), by the name they load under.
    readonly Dictionary<string, (string text, string file)> sceneTexts = new();

    /// <summary>Lets a scene kept outside the resources load by name, as a resource scene does, through the same
    /// strict binder; <paramref name="file"/> is what its load errors name. A later call with the name replaces it.</summary>
    public void AddSceneText(string name, string json, string file) => sceneTexts[name] = (json, file);

    public bool RemoveSceneText(string name) => sceneTexts.Remove(name);

    /// <summary>The objects of a scene text as the binder builds them, not put into the world: a level file is
    /// checked this way before it is saved or played. Throws a <see cref="ResourceException"/> naming file and field.</summary>
    public List<GameObject> BindSceneText(string json, string file) => binder.Build(SceneObjects(ParseJson(json, file), file), file);

    static List<JsonElement> SceneObjects(JsonElement root, string file)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
            throw new ResourceException($"{file}: a scene holds an \"objects\" array");
        var list = new List<JsonElement>();
        foreach (var o in objs.EnumerateArray()) list.Add(o);
        return list;
    }

    /// <summary>Builds a scene's objects into the world; a broken scene logs one line and stays empty.</summary>
    public void BuildScene(string name)
    {
        try
        {
            List<GameObject> built;
            if (sceneTexts.TryGetValue(name, out var held)) built = BindSceneText(held.text, held.file);
            else
            {
                var file = SceneFile(name);
                if (!File.Exists(file)) throw new ResourceException($"scene \"{name}\" not found ({file})");
                built = binder.Build(SceneObjects(ReadJson(file), file), System.IO.Path.GetRelativePath(this.root, file).Replace('\\', '/'));
            }
            foreach (var o in built) engine.world.Add(o);
        }
        catch (ResourceException e)
        {
            engine.app.Log("load error: " + e.Message);
            lastSceneError = e.Message;
            sceneErrors[name] = e.Message;
            return;
        }
        sceneErrors.Remove(name);
    }

    public string? lastSceneError;
    readonly Dictionary<string, string> sceneErrors = new();

    /// <summary>Why the last load of a scene left it empty, or null when it loaded (or was never loaded).</summary>
    public string? SceneError(string name) => sceneErrors.TryGetValue(name, out var e) ? e : null;

    /// <summary>Made pictures and sounds kept on disk between starts; null when off.</summary>
    public ContentCache? cache;

    // Pictures and sounds are made from their files once per process (tests start many engines);
    // a changed file is made again.
    static readonly Dictionary<(string file, DateTime changed, int size), PixelImage> madeImages = new();
    /// <summary>False in a process with one engine (the window), whose host lets go of pixels once they are on
    /// the GPU: a copy kept here for engines to come would hold them all.</summary>
    public static bool shareMadeImages = true;
    static readonly Dictionary<(string file, DateTime changed), AudioClip> madeClips = new();

    static DateTime Changed(string file) => File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.MinValue;

    /// <summary>A picture drawn from its art file ("art/small").</summary>
    public Texture LoadTexture(string path)
    {
        if (textures.TryGetValue(path, out var t)) return t;
        var file = FullPath(path + ".json");
        PixelImage img;
        int size = ArtSize(path);
        var key = (file, Changed(file), size);
        lock (madeImages)
            if (madeImages.TryGetValue(key, out var made)) return textures[path] = new Texture(path, made);
        // A picture kept on disk is read when it is about to be shown: the scene binds without waiting for pixels,
        // and art the screen never shows (another game's) is never read.
        if (!shareMadeImages && cache != null && cache.TryImageSize(file, size, out int w, out int h))
            return textures[path] = new Texture(path, w, h, () => LoadLater(path, file, size));
        try
        {
            img = MakeImage(file, size);
            if (shareMadeImages) lock (madeImages) madeImages[key] = img;
        }
        catch (Exception e) when (e is FormatException or IOException or JsonException or UnauthorizedAccessException or ArgumentException)
        {
            // One bad picture must not take its scene with it: it shows as a checker that no one mistakes for art.
            engine.app.Log($"load error: picture \"{path}\": {Naming(file, e)}; drawn as a placeholder");
            img = Placeholder(Math.Min(size, PlaceholderSize));
        }
        t = new Texture(path, img);
        textures[path] = t;
        return t;
    }

    /// <summary>The pixels of a picture bound before they were read; made again when the entry went bad meanwhile.</summary>
    PixelImage LoadLater(string path, string file, int size)
    {
        try { return MakeImage(file, size); }
        catch (Exception e) when (e is FormatException or IOException or JsonException or UnauthorizedAccessException or ArgumentException)
        {
            engine.app.Log($"load error: picture \"{path}\": {Naming(file, e)}; drawn as a placeholder");
            return Placeholder(Math.Min(size, PlaceholderSize));
        }
    }

    /// <summary>The error's message, led by the file when it does not name it already.</summary>
    static string Naming(string file, Exception e) => e.Message.Contains(file) ? e.Message : $"{file}: {e.Message}";

    const int PlaceholderSize = 64, PlaceholderCells = 8;

    /// <summary>The magenta and black checker that stands in for a picture that could not be made.</summary>
    public static PixelImage Placeholder(int size)
    {
        size = Math.Max(size, PlaceholderCells);
        var img = new PixelImage(size, size);
        int cell = size / PlaceholderCells;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                bool magenta = (x / cell + y / cell) % 2 == 0;
                img.rgba[i] = magenta ? (byte)255 : (byte)0;
                img.rgba[i + 1] = 0;
                img.rgba[i + 2] = magenta ? (byte)255 : (byte)0;
                img.rgba[i + 3] = 255;
            }
        return img;
    }

    /// <summary>A clip made from its sound recipe; a recipe that cannot be made plays as silence, with one log line.</summary>
    public AudioClip LoadClip(string path)
    {
        if (clips.TryGetValue(path, out var c)) return c;
        var file = FullPath(path + ".json");
        loadedOnTheWay?.Add(ClipLine + path);
        var key = (file, Changed(file));
        lock (madeClips)
            if (madeClips.TryGetValue(key, out c)) return clips[path] = c;
        try
        {
            c = Ahead(clipsAhead, path) ?? MakeClip(file, path);
            lock (madeClips) madeClips[key] = c;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            engine.app.Log($"load error: sound \"{path}\": {Naming(file, e)}; it stays silent");
            c = new AudioClip(path, new float[SilenceSamples], SilenceRate);
        }
        clips[path] = c;
        return c;
    }

    const int SilenceRate = 44100, SilenceSamples = 441;

    PixelImage MakeImage(string file, int size) =>
        cache != null ? cache.Image(file, size, () => VectorArt.RenderFile(file, size)) : VectorArt.RenderFile(file, size);

    // Only the recipe synthesiser's clips are kept on disk; a stand-in one (tests) is always asked.
    bool SynthesisedClips => engine.audio.synthesiser == (Func<Resources, string, AudioClip>)SoundSynth.Load;

    AudioClip MakeClip(string file, string path) =>
        cache != null && SynthesisedClips ? cache.Clip(file, path, () => engine.audio.LoadClip(this, path)) : engine.audio.LoadClip(this, path);

    // ---- loading ahead ----
    // The sounds the last start loaded on its way to the first frame are listed in the cache folder (pictures wait
    // for their first draw); the next start reads them on workers while its scene binds, so the binder finds them
    // made instead of reading them one after another. A stale line only costs the work of its entry.

    /// <summary>The list's name in the cache folder.</summary>
    public const string AheadList = "first-loads.txt";
    const string ClipLine = "c ";
    const int MaxAhead = 512;
    readonly Dictionary<string, Task<AudioClip>> clipsAhead = new();
    List<string>? loadedOnTheWay;
    List<string>? listedAhead;

    /// <summary>Starts reading, on workers, the sounds the last start loaded before its first frame, and notes what
    /// this one loads until <see cref="LoadedAhead"/>. Nothing without a disk cache.</summary>
    public void LoadAhead()
    {
        if (cache == null || loadedOnTheWay != null) return;
        loadedOnTheWay = new List<string>();
        listedAhead = cache.ReadList(AheadList, MaxAhead);
        bool synth = SynthesisedClips;
        var work = new List<Action>();
        foreach (var line in listedAhead)
        {
            if (!synth || !line.StartsWith(ClipLine, StringComparison.Ordinal) || !SafeResourcePath(line[ClipLine.Length..])) continue;
            var path = line[ClipLine.Length..];
            var file = FullPath(path + ".json");
            if (!clipsAhead.ContainsKey(path))
            {
                var made = new TaskCompletionSource<AudioClip>(TaskCreationOptions.RunContinuationsAsynchronously);
                clipsAhead[path] = made.Task;
                work.Add(() => { try { made.SetResult(MakeClip(file, path)); } catch (Exception e) { made.SetException(e); } });
            }
        }
        // A few workers in the order of the last start, which the binder follows: more would only contend with
        // the binding and the window's opening for the runtime and the kernel.
        int next = -1;
        for (int w = 0; w < Math.Min(AheadWorkers, work.Count); w++)
            Task.Run(() => { for (int i; (i = Interlocked.Increment(ref next)) < work.Count;) work[i](); });
    }

    const int AheadWorkers = 2;

    /// <summary>Ends the noting begun by <see cref="LoadAhead"/>: the list is rewritten when this start loaded
    /// something else, and what was made ahead but never asked for is let go.</summary>
    public void LoadedAhead()
    {
        if (cache == null || loadedOnTheWay == null) return;
        if (listedAhead == null || !listedAhead.SequenceEqual(loadedOnTheWay)) cache.WriteList(AheadList, loadedOnTheWay.Take(MaxAhead));
        loadedOnTheWay = null;
        listedAhead = null;
        clipsAhead.Clear();
    }

    /// <summary>What was made ahead for a path, or null when nothing was or it failed: then the caller makes it
    /// itself and reports the failure as it would have.</summary>
    static T? Ahead<T>(Dictionary<string, Task<T>> ahead, string path) where T : class
    {
        if (!ahead.Remove(path, out var task)) return null;
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
    }

    /// <summary>A resource path as the list may hold one: letters, digits, '_', '-' and '/' between names, never "..".</summary>
    internal static bool SafeResourcePath(string path) =>
        path.Length is > 0 and <= 200 && !path.StartsWith('/') && !path.EndsWith('/') && !path.Contains("//") && !path.Contains("..")
        && path.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '/');

    public string LoadText(string path) => File.ReadAllText(FullPath(path));
}
