using System.Numerics;
using Raylib_cs;

namespace Platform.RaylibHost;

/// <summary>The desktop window: draws the portrait reference screen letterboxed into any window size.</summary>
public static class WindowHost
{
    public static int Run(EngineSettings settings) => Run(settings, null);

    /// <summary>The fonts <see cref="RaylibDraw"/> opens, by resource path; read ahead while the window opens.</summary>
    static readonly string[] DrawFonts = { RaylibDraw.BodyFont, RaylibDraw.TitleFont };

    /// <summary>The last frame's wait in EndDrawing (the swap, where software GL finishes drawing) and its 3D pass, for benchmarks.</summary>
    public static double lastSwapMs;
    /// <summary>The last frame's main loop alone (input to deferred changes), before anything is drawn.</summary>
    public static double lastLoopMs;
    /// <summary>The last whole frame: loop, drawing and EndDrawing together.</summary>
    public static double lastFrameMs;
    /// <summary>The last frame from the end of the one before (window events included), and the managed bytes it
    /// allocated; a benchmark's probe and script are left out of both, so they judge the game and not themselves.</summary>
    public static double lastWholeMs;
    public static long lastFrameBytes;
    public static int last3DDrawCalls, last3DTriangles;
    /// <summary>For benchmarks: no vsync and no frame cap, so EndDrawing holds only the swap and not a wait for the next tick.</summary>
    public static bool unpaced;
    /// <summary>When above 0, every frame advances the game by this many seconds whatever the wall clock did, so a
    /// run is the same frame for frame (reference screenshots).</summary>
    public static float fixedStep;
    /// <summary>For benchmarks: the window's size in pixels, set once it is open (0: as it opens).</summary>
    public static int windowWidth, windowHeight;
    /// <summary>For benchmarks: a screenshot holds what the window shows instead of the reference screen.</summary>
    public static bool shotOfWindow;
    /// <summary>The last frame's text layout and drawing (CPU), for benchmarks.</summary>
    public static double lastTextMs;
    /// <summary>Of the last frame's CPU part, the depth-tested 3D passes (meshes, shadows), ms.</summary>
    public static double lastWorldMs;

    /// <summary>Runs the window; a probe, if given, sees each frame's CPU time (ms) and returns false to close.
    /// A script, if given, runs after the input is sampled and before the frame, so a benchmark can play.</summary>
    public static int Run(EngineSettings settings, Func<Engine, double, bool>? probe, Action<Engine>? script = null)
    {
        if (!DisplayProbe.HasDisplay(out var why))
        {
            Console.Error.WriteLine($"{settings.product.title}: {why}. Run it on a desktop, or with --headless.");
            return 3;
        }
        // One engine per window process: nothing to share pictures and sounds with, and they leave the CPU once uploaded.
        Resources.shareMadeImages = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opening the window is mostly waiting on the display and GL; the engine, the sound device, the physics
        // warm-up and the first scene need neither, so they are made meanwhile on other threads.
        // Nothing reads them here before the hand-over below.
        SceneBinder.IndexAhead();
        // The drawing's two fonts are read, checked and given their first letters beside the window's opening too.
        if (settings.resourcesRoot is { } root)
            foreach (var font in DrawFonts) RaylibText.ReadAheadOf(Path.Combine(root, font));
        var engineMade = new TaskCompletionSource<Engine>(TaskCreationOptions.RunContinuationsAsynchronously);
        RaylibAudio? audio = null;
        // The sound device opens beside the engine's making: it needs nothing of it but the log, told afterwards.
        var audioLog = new List<string>();
        var audioOpen = Task.Run(() => { var a = new RaylibAudio(audioLog.Add); StartTrace.Mark("audio device"); return a; });
        // The warm-up steps a scratch world of its own, so it runs beside the scene's loading; the icon is drawn
        // beside both and put on the window once it is ready, after the first frame if need be.
        Task warmup = Task.CompletedTask;
        Task<PixelImage?>? iconMade = Task.FromResult<PixelImage?>(null);
        var boot = Task.Run(() =>
        {
            StartTrace.Mark("boot thread");
            Engine made;
            try { made = new Engine(settings); }
            catch (Exception e) { engineMade.SetException(e); throw; }
            engineMade.SetResult(made);
            StartTrace.Mark("engine made");
            warmup = Task.Run(() => { made.physics.Warmup(); StartTrace.Mark("physics warm-up"); });
            iconMade = Task.Run(() => { var i = IconImage(made); StartTrace.Mark("icon"); return i; });
            // The first scene's hooks may start the music, so the device is there before them.
            audio = audioOpen.GetAwaiter().GetResult();
            foreach (var line in audioLog) made.app.Log(line);
            if (audio.ready) made.audio.backend = audio;
            made.Boot();
            StartTrace.Mark("first scene booted");
        });
        Raylib.SetConfigFlags(WindowFlags.Of(paced: !unpaced));
        Raylib.InitWindow(450, 800, settings.product.title);
        StartTrace.Mark("window open");
        // Even with a display the GL context can fail to come up; every raylib call after that would crash.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"{settings.product.title}: no display: the window could not be opened. Run it on a desktop, or with --headless.");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetTargetFPS(unpaced ? 0 : 60);
        var engine = engineMade.Task.GetAwaiter().GetResult();
        X11Errors.Install(engine.app.Log, engine.Shutdown);
        engine.notifications.deliver = true;
        engine.app.clipboard.get = ClipboardText;
        engine.app.clipboard.set = text => Raylib.SetClipboardText(text);
        var draw = new RaylibDraw(engine.resources, engine.app.Log);
        var target = new FrameTarget();
        StartTrace.Mark("draw made");
        boot.GetAwaiter().GetResult();
        // The first physics step must not meet a world still being warmed up.
        warmup.GetAwaiter().GetResult();
        StartTrace.Mark("boot joined");
        // The boot finished without throwing, so it made the sound device.
        var sound = audio!;
        if (engine.resources.SceneError(engine.world.sceneName) is { } broken)
        {
            Console.Error.WriteLine($"{settings.product.title}: cannot start: {broken}");
            sound.Dispose();
            draw.Dispose();
            target.Dispose();
            Raylib.CloseWindow();
            return 1;
        }
        draw.Watch(engine.localization);
        var placement = new WindowState(new RaylibDesktopWindow(), engine.store);
        placement.Restore();
        if (windowWidth > 0 && windowHeight > 0) Raylib.SetWindowSize(windowWidth, windowHeight);
        // Kept however the game ends (the window closed, a signal): the quit handlers run on every way out.
        engine.app.quitting += placement.Save;
        bool focused = true, minimised = false;
        // For checks and bug reports: PREFIX_SCREENSHOT=/path/shot.png and PREFIX_SCREENSHOT_AT="6,9.5"
        // save the reference screen at those game times (shot-1.png, shot-2.png, ... when there are several).
        string? shot = settings.product.Env("SCREENSHOT");
        // PREFIX_SCREENSHOT_OF=window saves what the window shows, letterbox and all, instead of the reference screen.
        if (settings.product.Env("SCREENSHOT_OF") == "window") shotOfWindow = true;
        var shotTimes = (settings.product.Env("SCREENSHOT_AT") ?? "6")
            .Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => float.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 6f).ToList();
        int shotIndex = 0;
        try
        {
            var clock = new System.Diagnostics.Stopwatch();
            long frameStart = System.Diagnostics.Stopwatch.GetTimestamp(), bytesStart = GC.GetAllocatedBytesForCurrentThread();
            while (!X11Errors.failed && !Raylib.WindowShouldClose() && !engine.app.quitRequested)
            {
                clock.Restart();
                bool f = Raylib.IsWindowFocused();
                if (f != focused) { focused = f; engine.app.RaiseFocus(f); }
                bool m = Raylib.IsWindowMinimized();
                if (m != minimised) { minimised = m; engine.app.RaisePause(m); }
                engine.screen.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                SampleInput(engine);
                placement.Frame(engine.input);
                long scriptTicks = 0, scriptBytes = 0;
                if (script != null)
                {
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), b0 = GC.GetAllocatedBytesForCurrentThread();
                    script(engine);
                    scriptTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                    scriptBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                }
                if (iconMade != null && iconMade.IsCompleted)
                {
                    SetIcon(iconMade.Result);
                    iconMade = null;
                }
                engine.Frame(fixedStep > 0 ? fixedStep : Raylib.GetFrameTime());
                StartTrace.Frame(engine.time.frameCount, "stepped");
                lastLoopMs = clock.Elapsed.TotalMilliseconds;
                sound.Update();
                engine.notifications.Update();

                bool shotDue = shot != null && shotIndex < shotTimes.Count && engine.time.time >= shotTimes[shotIndex];
                var cam = engine.mainCamera;
                bool atReference = shotDue && !shotOfWindow;
                if (!atReference && cam is not { isFlat: false }) target.BeginWindow(engine.screen);
                else target.Begin(engine.screen, atReference);
                var bg = cam?.background ?? new Color(0.1f, 0.1f, 0.15f);
                draw.BeginFrame(RaylibDraw.C(bg));
                engine.Draw(draw);
                draw.EndFrame();
                bool inWindow = target.InWindow;
                target.End(engine.screen);

                if (!inWindow)
                {
                    Raylib.BeginDrawing();
                    // A picture that fills the window is copied over every pixel anyway.
                    if (!FrameTarget.FillsWindow(engine.screen)) Raylib.ClearBackground(FrameTarget.Letterbox);
                    target.Blit(engine.screen);
                }
                ScreenImage? shown = shotDue && shotOfWindow ? ScreenImage.OfWindow() : null;
                double cpuMs = clock.Elapsed.TotalMilliseconds;
                Raylib.EndDrawing();
                StartTrace.Frame(engine.time.frameCount, "drawn");
                lastFrameMs = clock.Elapsed.TotalMilliseconds;
                lastSwapMs = lastFrameMs - cpuMs;
                long ended = System.Diagnostics.Stopwatch.GetTimestamp();
                lastWholeMs = (ended - frameStart - scriptTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
                lastFrameBytes = GC.GetAllocatedBytesForCurrentThread() - bytesStart - scriptBytes;
                (last3DDrawCalls, last3DTriangles) = draw.last3D;
                lastTextMs = draw.TakeTextMs();
                lastWorldMs = draw.TakeWorldMs();
                if (probe != null && !probe(engine, cpuMs)) break;
                if (shotDue && shot != null)
                {
                    shotIndex++;
                    var file = shotTimes.Count == 1 ? shot : Path.ChangeExtension(shot, null) + "-" + shotIndex + ".png";
                    using (var img = shown ?? new ScreenImage(target.Current)) img.Save(file);
                    if (shotIndex == shotTimes.Count && settings.product.Env("QUIT_AFTER_SHOT") == "1") break;
                }
                frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
                bytesStart = GC.GetAllocatedBytesForCurrentThread();
            }
        }
        finally
        {
            engine.Shutdown();
            sound.Dispose();
            draw.Dispose();
            target.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>The desktop's clipboard text; raylib gives no text at all (null) when it is empty or not text.</summary>
    static unsafe string ClipboardText()
    {
        sbyte* p = Raylib.GetClipboardText();
        return p == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
    }

    const int IconSize = 64;

    /// <summary>The product's icon, drawn (or read back from the cache) off the main thread; null when there is none.</summary>
    static PixelImage? IconImage(Engine engine)
    {
        var icon = engine.settings.product.icon;
        if (icon == null) return null;
        var file = engine.resources.FullPath(icon);
        try
        {
            var cache = engine.resources.cache;
            return cache != null ? cache.Image(file, IconSize, () => VectorArt.RenderFile(file, IconSize)) : VectorArt.RenderFile(file, IconSize);
        }
        catch (Exception e) when (e is FormatException or IOException or System.Text.Json.JsonException)
        {
            engine.app.Log("window icon: " + e.Message);
            return null;
        }
    }

    /// <summary>The product's icon as the window's.</summary>
    static unsafe void SetIcon(PixelImage? art)
    {
        if (art == null) return;
        fixed (byte* p = art.rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = art.width, Height = art.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(img);
        }
    }

    internal static readonly (KeyboardKey raylib, Key ours)[] keys =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.A, Key.A), (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.D, Key.D), (KeyboardKey.E, Key.E),
        (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H), (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J),
        (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L), (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O),
        (KeyboardKey.P, Key.P), (KeyboardKey.Q, Key.Q), (KeyboardKey.R, Key.R), (KeyboardKey.S, Key.S), (KeyboardKey.T, Key.T),
        (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V), (KeyboardKey.W, Key.W), (KeyboardKey.X, Key.X), (KeyboardKey.Y, Key.Y),
        (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.CapsLock, Key.CapsLock), (KeyboardKey.ScrollLock, Key.ScrollLock), (KeyboardKey.NumLock, Key.NumLock),
        (KeyboardKey.PrintScreen, Key.PrintScreen), (KeyboardKey.Pause, Key.Pause), (KeyboardKey.KeyboardMenu, Key.Menu),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.LeftSuper, Key.LeftSuper), (KeyboardKey.RightSuper, Key.RightSuper),
        (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon),
        (KeyboardKey.Equal, Key.Equal), (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.Backslash, Key.Backslash),
        (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Grave, Key.Grave),
        (KeyboardKey.Kp0, Key.Keypad0), (KeyboardKey.Kp1, Key.Keypad1), (KeyboardKey.Kp2, Key.Keypad2), (KeyboardKey.Kp3, Key.Keypad3),
        (KeyboardKey.Kp4, Key.Keypad4), (KeyboardKey.Kp5, Key.Keypad5), (KeyboardKey.Kp6, Key.Keypad6), (KeyboardKey.Kp7, Key.Keypad7),
        (KeyboardKey.Kp8, Key.Keypad8), (KeyboardKey.Kp9, Key.Keypad9),
        (KeyboardKey.KpDecimal, Key.KeypadDecimal), (KeyboardKey.KpDivide, Key.KeypadDivide), (KeyboardKey.KpMultiply, Key.KeypadMultiply),
        (KeyboardKey.KpSubtract, Key.KeypadSubtract), (KeyboardKey.KpAdd, Key.KeypadAdd), (KeyboardKey.KpEnter, Key.KeypadEnter),
        (KeyboardKey.KpEqual, Key.KeypadEqual),
    };

    // Raylib names pad buttons by side and face; ours by compass point (south = A on most pads).
    internal static readonly (Raylib_cs.GamepadButton raylib, GamepadButton ours)[] padButtons =
    {
        (Raylib_cs.GamepadButton.RightFaceDown, GamepadButton.South), (Raylib_cs.GamepadButton.RightFaceRight, GamepadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, GamepadButton.West), (Raylib_cs.GamepadButton.RightFaceUp, GamepadButton.North),
        (Raylib_cs.GamepadButton.LeftFaceUp, GamepadButton.DpadUp), (Raylib_cs.GamepadButton.LeftFaceDown, GamepadButton.DpadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, GamepadButton.DpadLeft), (Raylib_cs.GamepadButton.LeftFaceRight, GamepadButton.DpadRight),
        (Raylib_cs.GamepadButton.LeftTrigger1, GamepadButton.LeftShoulder), (Raylib_cs.GamepadButton.RightTrigger1, GamepadButton.RightShoulder),
        (Raylib_cs.GamepadButton.LeftTrigger2, GamepadButton.LeftTrigger), (Raylib_cs.GamepadButton.RightTrigger2, GamepadButton.RightTrigger),
        (Raylib_cs.GamepadButton.MiddleLeft, GamepadButton.Select), (Raylib_cs.GamepadButton.Middle, GamepadButton.Home),
        (Raylib_cs.GamepadButton.MiddleRight, GamepadButton.Start),
        (Raylib_cs.GamepadButton.LeftThumb, GamepadButton.LeftStick), (Raylib_cs.GamepadButton.RightThumb, GamepadButton.RightStick),
    };

    const int Pad = 0;

    /// <summary>Our keys that the window reads, for the check that none is left out.</summary>
    public static IEnumerable<Key> MappedKeys() => keys.Select(k => k.ours);

    static void SampleInput(Engine engine)
    {
        var input = engine.input;
        if (engine.app.cursorVisible == Raylib.IsCursorHidden())
        {
            if (engine.app.cursorVisible) Raylib.ShowCursor(); else Raylib.HideCursor();
        }
        var p = engine.screen.WindowToReference(Raylib.GetMousePosition());
        input.SamplePointer(p, Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        foreach (var (rk, k) in keys) input.SetKey(k, Raylib.IsKeyDown(rk));
        bool pad = Raylib.IsGamepadAvailable(Pad);
        input.gamepadConnected = pad;
        foreach (var (rb, b) in padButtons) input.SetGamepadButton(b, pad && Raylib.IsGamepadButtonDown(Pad, rb));
        // Raylib's stick y grows downward; ours grows up.
        if (pad) input.SetStick(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        else input.SetStick(0, 0);
        input.wheel = Raylib.GetMouseWheelMove();
        input.middleHeld = Raylib.IsMouseButtonDown(MouseButton.Middle);
        input.rightHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        // Most frames type nothing: no builder then.
        int first = Raylib.GetCharPressed();
        if (first == 0) { input.typed = ""; return; }
        var sb = new System.Text.StringBuilder();
        for (int c = first; c != 0; c = Raylib.GetCharPressed()) sb.Append(char.ConvertFromUtf32(c));
        input.typed = sb.ToString();
    }

    /// <summary>The reference screen as a PNG, for checks and bug reports.</summary>
    sealed class ScreenImage : IDisposable
    {
        Raylib_cs.Image img;
        public ScreenImage(RenderTexture2D t) { img = Raylib.LoadImageFromTexture(t.Texture); Raylib.ImageFlipVertical(ref img); }
        ScreenImage(Raylib_cs.Image shown) { img = shown; }
        /// <summary>The window's pixels as drawn so far this frame.</summary>
        public static ScreenImage OfWindow()
        {
            Rlgl.DrawRenderBatchActive();
            return new ScreenImage(Raylib.LoadImageFromScreen());
        }
        public void Save(string path) => Raylib.ExportImage(img, path);
        public void Dispose() => Raylib.UnloadImage(img);
    }
}
