using System.Diagnostics;

namespace Platform;

/// <summary>Where the game's files live and how it runs.</summary>
public sealed class EngineSettings
{
    /// <summary>The product's title, save folder name and environment prefix.</summary>
    public AppInfo product = AppInfo.Unnamed;
    /// <summary>Needed by the engine; the launcher finds it when none is given.</summary>
    public string? resourcesRoot;
    /// <summary>Needed by the engine; the launcher picks the user's data folder when none is given.</summary>
    public string? saveFolder;
    /// <summary>Where game.log goes; null puts it in the save folder.</summary>
    public string? logFolder;
    public bool headless;
    public bool echoLog = true;
    /// <summary>Where made art and sounds are kept between starts (ContentCache); null keeps none, as tests want.</summary>
    public string? cacheFolder;
    /// <summary>The first scene to load.</summary>
    public string firstScene = "main";
    /// <summary>Field overrides applied to scene data, "component.field" → value (e.g. "level.number" → "2").</summary>
    public Dictionary<string, string> overrides = new();
}

/// <summary>The engine: services plus the one main loop that the window host and the headless host both drive.</summary>
public sealed class Engine
{
    /// <summary>The engine made last; null before the first.</summary>
    public static Engine? Current { get; private set; }
    /// <summary>The engine, for code that runs only inside one (hooks, timed tasks, the shortcuts below).</summary>
    internal static Engine Running => Current ?? throw new InvalidOperationException("no engine has been made");

    public readonly EngineSettings settings;
    public readonly GameTime time = new();
    public readonly Scheduler scheduler;
    public readonly World world = new();
    public readonly Input input = new();
    public readonly Screen screen = new();
    public readonly AppServices app;
    public readonly KeyValueStore store;
    /// <summary>The game's own files beside the store's (same folder, same atomic writes).</summary>
    public readonly DataFiles files;
    public readonly Resources resources;
    public readonly PhysicsWorld physics;
    public readonly Ui ui;
    public readonly AudioSystem audio;
    public readonly Localization localization = new();
    public readonly DailyCalendar calendar = new();
    public readonly CrossPromoService crossPromo = new();
    public readonly Notifications notifications = new();
    public readonly HttpService http;
    /// <summary>The store's client kit (login, cloud records, leaderboards, anti-addiction); nothing runs until its Init.</summary>
    public IStoreKit storeKit;
    double accumulator;
    /// <summary>Told at the start of a frame (0) and at the end of each of its phases (1..6: start hooks, physics,
    /// frame hooks, timed tasks, UI events, deferred), for a benchmark that measures them; null otherwise, and
    /// then the loop carries no measuring of its own.</summary>
    public Action<int>? phaseMark;
    public static readonly string[] phaseNames = { "start hooks", "physics", "frame hooks", "timed tasks", "ui events", "deferred" };
    bool clampNextFrame;

    public static GameTime Time => Running.time;
    public static Input Input => Running.input;
    public static KeyValueStore Store => Running.store;
    public static DataFiles Files => Running.files;
    public static AppServices App => Running.app;
    public static World Scene => Running.world;
    public static Resources Res => Running.resources;
    public static PhysicsWorld Physics => Running.physics;
    public static AudioSystem Audio => Running.audio;
    public static HttpService Http => Running.http;
    public static IStoreKit StoreKit => Running.storeKit;
    public static void Log(string line) => Current?.app?.Log(line);

    public Engine(EngineSettings settings)
    {
        this.settings = settings;
        Current = this;
        // Without these the engine cannot start: the store and the resources would throw a few lines on.
        var saveFolder = settings.saveFolder ?? throw new ArgumentNullException(nameof(settings), "EngineSettings.saveFolder is not set");
        var resourcesRoot = settings.resourcesRoot ?? throw new ArgumentNullException(nameof(settings), "EngineSettings.resourcesRoot is not set");
        Directory.CreateDirectory(settings.logFolder ?? saveFolder);
        app = new AppServices(settings.logFolder ?? saveFolder, settings.echoLog);
        // Every language's texts are parsed on a worker while the services are made; nothing below reads them.
        var texts = Task.Run(() => LoadTexts(resourcesRoot));
        store = new KeyValueStore(saveFolder, app.Log);
        files = new DataFiles(saveFolder, app.Log) { canWrite = () => !store.ReadOnly };
        scheduler = new Scheduler(time);
        resources = new Resources(resourcesRoot, this);
        if (settings.cacheFolder != null) resources.cache = new ContentCache(settings.cacheFolder, app.Log);
        physics = new PhysicsWorld(world);
        ui = new Ui(this);
        audio = new AudioSystem { synthesiser = SoundSynth.Load };
        http = new HttpService(app.Log);
        storeKit = new HttpStoreKit(this);
        // A run without a window has no desktop to open links on; the line says what would have opened.
        if (settings.headless) app.urlOpener = url => app.Log($"url: not opened without a window: {url}");
        notifications.clock = () => app.Now;
        notifications.log = app.Log;
        notifications.appName = settings.product.title;
        calendar.Open(saveFolder);
        calendar.clock = () => app.Now;
        calendar.log = app.Log;
        calendar.canWrite = () => !store.ReadOnly;
        crossPromo.clock = () => app.Now;
        crossPromo.log = app.Log;
        crossPromo.store = store;
        StartTrace.Mark("engine services");
        texts.GetAwaiter().GetResult();
        world.sceneBuilder = name => resources.BuildScene(name);
        app.pauseChanged += paused => { if (!paused) clampNextFrame = true; };
    }

    void LoadTexts(string resourcesRoot)
    {
        localization.Load(Path.Combine(resourcesRoot, "lang/words.json"), app.Log);
        // Texts of one area each ("lang/claw.json", ...), in name order, after the shared ones.
        var langDir = Path.Combine(resourcesRoot, "lang");
        if (Directory.Exists(langDir))
            foreach (var f in Directory.GetFiles(langDir, "*.json").Where(f => Path.GetFileName(f) != "words.json").Order(StringComparer.Ordinal))
                localization.Load(f, app.Log);
    }

    /// <summary>Loads the first scene; call once before the first frame.</summary>
    public void Boot()
    {
        // Runs beside the first scene's binding.
        resources.LoadAhead();
        world.LoadScene(settings.firstScene);
        StartTrace.Mark("first scene asked for");
        world.EndOfFrame();
        // A first scene may hand over at once (a consent screen already answered): the scene it hands to starts the game.
        for (int i = 0; i < 4 && world.sceneLoadPending; i++) world.EndOfFrame();
        resources.LoadedAhead();
        // Loading takes a while; that time is not the first frame's.
        clampNextFrame = true;
    }

    /// <summary>One frame: finished HTTP exchanges, start hooks, fixed physics steps, frame hooks, timed tasks, UI events, deferred changes.</summary>
    public void Frame(float dt)
    {
        if (clampNextFrame) { dt = MathF.Min(dt, time.fixedDeltaTime); clampNextFrame = false; }
        dt = Math.Clamp(dt, 0f, time.maxDeltaTime);
        time.deltaTime = dt;
        time.time += dt;
        time.frameCount++;

        var mark = phaseMark;
        mark?.Invoke(0);
        // Finished HTTP exchanges become done here, so this frame's hooks and timed tasks see them alike.
        http.Deliver();
        ui.RoutePointer();
        world.StartPending();
        mark?.Invoke(1);

        // A held scene steps no physics, and the held time is not caught up afterwards.
        if (!world.holdScene) accumulator = Math.Min(accumulator + dt, time.maxDeltaTime);
        while (accumulator >= time.fixedDeltaTime)
        {
            accumulator -= time.fixedDeltaTime;
            world.RunPhysicsHooks();
            physics.Step(time.fixedDeltaTime);
        }
        mark?.Invoke(2);

        world.RunFrameHooks();
        mark?.Invoke(3);
        scheduler.Run();
        mark?.Invoke(4);
        ui.DeliverEvents();
        mark?.Invoke(5);
        world.EndOfFrame();
        input.EndFrame();
        mark?.Invoke(6);
    }

    /// <summary>Collects what to draw this frame: the world through the main camera, then the UI.</summary>
    public void Draw(IDrawList draw)
    {
        // Under a widget that hides the whole screen the world would be drawn only to be painted over.
        if (!ui.Prepare())
        {
            var cam = mainCamera;
            if (cam != null) draw.BeginWorld(cam, SceneLook.Of(world));
            Renderer.DrawAll(world, draw);
            if (cam != null) draw.EndWorld();
        }
        ui.DrawPrepared(draw);
    }

    Camera? mainCamera_;
    int cameraChanges = -1;
    readonly List<Camera> cameraScratch = new();

    /// <summary>The enabled camera with the highest depth (ties: the first made); picked again only when a camera changes.</summary>
    public Camera? mainCamera
    {
        get
        {
            if (cameraChanges != Camera.changes || (mainCamera_ != null && !mainCamera_.isActiveAndEnabled))
            {
                cameraChanges = Camera.changes;
                cameraScratch.Clear();
                world.FindActive(cameraScratch);
                mainCamera_ = null;
                foreach (var c in cameraScratch) if (mainCamera_ == null || c.depth > mainCamera_.depth) mainCamera_ = c;
            }
            return mainCamera_;
        }
    }

    int shutDown;

    /// <summary>Quit handlers (the time stamp), then a save. Once only: every way out calls it, some from other threads.</summary>
    public void Shutdown()
    {
        if (Interlocked.Exchange(ref shutDown, 1) == 1) return;
        app.RaiseQuit();
        http.Dispose();
        store.Save();
    }
}
