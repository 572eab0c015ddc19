/*
 * Opens a desktop window and runs the engine in it until the window closes, the game asks to quit
 * or a probe ends the run. Each frame passes focus and pause changes, window size and input to the
 * engine, advances it, draws it into a texture of fixed reference size, then stretches that
 * texture into the window. The mapping in engine.screen serves both ways: it places the picture
 * and turns the mouse position back into reference pixels. Window creation must precede the GPU
 * resources, and they are released before the window closes.
 */
using System.Numerics;
using Raylib_cs;

namespace CritterCrate.Platform.RaylibHost;

/// <summary>The desktop window: draws the portrait reference screen letterboxed into any window size.</summary>
public static class WindowHost
{
    public static int Run(EngineSettings settings) => Run(settings, null);

    /// <summary>The last frame's wait in EndDrawing (the swap, where software GL finishes drawing) and its 3D pass, for benchmarks.</summary>
    public static double lastSwapMs;
    public static int last3DDrawCalls, last3DTriangles;

    /// <summary>Runs the window; a probe, if given, sees each frame's CPU time (ms) and returns false to close.</summary>
    public static int Run(EngineSettings settings, Func<Engine, double, bool> probe)
    {
        // Without a display the run ends here with exit code 3, before raylib is touched; a run
        // that gets through the loop returns 0.
        if (!DisplayProbe.HasDisplay(out var why))
        {
            Console.Error.WriteLine($"{Launcher.Product}: {why}. Run it on a desktop, or with --headless.");
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(450, 800, Launcher.Product);
        // raylib closes the window on Escape by default; clearing the exit key leaves Escape to
        // the game, which receives it through the key table.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetTargetFPS(60);
        var engine = new Engine(settings);
        engine.notifications.deliver = true;
        SetIcon(engine);
        var draw = new RaylibDraw(engine.resources, engine.app.Log);
        var audio = new RaylibAudio(engine.app.Log);
        if (audio.ready) engine.audio.backend = audio;
        // Needs the GL context that InitWindow made.
        var target = Raylib.LoadRenderTexture((int)Screen.Width, (int)Screen.Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        engine.physics.Warmup();
        engine.Boot();
        bool focused = true, minimised = false;
        // For checks and bug reports: CRITTERCRATE_SCREENSHOT=/path/shot.png and CRITTERCRATE_SCREENSHOT_AT="6,9.5"
        // save the reference screen at those game times (shot-1.png, shot-2.png, ... when there are several).
        string shot = Environment.GetEnvironmentVariable("CRITTERCRATE_SCREENSHOT");
        // An entry that does not parse counts as 6. Times are taken in the order written, so they
        // should ascend: with "9,6" the second shot waits for the first and comes a frame later.
        var shotTimes = (Environment.GetEnvironmentVariable("CRITTERCRATE_SCREENSHOT_AT") ?? "6")
            .Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => float.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 6f).ToList();
        int shotIndex = 0;
        try
        {
            var clock = new System.Diagnostics.Stopwatch();
            while (!Raylib.WindowShouldClose() && !engine.app.quitRequested)
            {
                clock.Restart();
                bool f = Raylib.IsWindowFocused();
                if (f != focused) { focused = f; engine.app.RaiseFocus(f); }
                bool m = Raylib.IsWindowMinimized();
                if (m != minimised) { minimised = m; engine.app.RaisePause(m); }
                // Refitted before input is sampled, so the pointer is mapped with this frame's
                // window size.
                engine.screen.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                SampleInput(engine);
                engine.Frame(Raylib.GetFrameTime());
                audio.Update();
                engine.notifications.Update();

                Raylib.BeginTextureMode(target);
                var bg = engine.mainCamera?.background ?? new Color(0.1f, 0.1f, 0.15f);
                Raylib.ClearBackground(RaylibDraw.C(bg));
                engine.Draw(draw);
                Raylib.EndTextureMode();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(18, 14, 24, 255));
                var sc = engine.screen;
                // The negative source height flips the picture, because OpenGL stores render
                // textures bottom row first.
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, Screen.Width, -Screen.Height),
                    new Rectangle(sc.offsetX, sc.offsetY, Screen.Width * sc.scale, Screen.Height * sc.scale), Vector2.Zero, 0, Raylib_cs.Color.White);
                // Read before EndDrawing, which also waits for vsync and the 60 FPS cap; that wait
                // goes into lastSwapMs, not into the time the probe sees.
                double cpuMs = clock.Elapsed.TotalMilliseconds;
                Raylib.EndDrawing();
                lastSwapMs = clock.Elapsed.TotalMilliseconds - cpuMs;
                (last3DDrawCalls, last3DTriangles) = draw.last3D;
                if (probe != null && !probe(engine, cpuMs)) break;
                // At most one shot is saved per frame, even when several times have already
                // passed.
                if (shot != null && shotIndex < shotTimes.Count && engine.time.time >= shotTimes[shotIndex])
                {
                    shotIndex++;
                    // The index is already raised, so with two times shot.png gives shot-1.png,
                    // then shot-2.png.
                    var file = shotTimes.Count == 1 ? shot : Path.ChangeExtension(shot, null) + "-" + shotIndex + ".png";
                    using (var img = new ScreenImage(target)) img.Save(file);
                    if (shotIndex == shotTimes.Count && Environment.GetEnvironmentVariable("CRITTERCRATE_QUIT_AFTER_SHOT") == "1") break;
                }
            }
        }
        finally
        {
            // Also reached when a frame throws. The engine stops before the audio backend it may
            // use is disposed, and GPU resources go before CloseWindow destroys their context.
            engine.Shutdown();
            audio.Dispose();
            draw.Dispose();
            Raylib.UnloadRenderTexture(target);
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>The chick as the window's icon.</summary>
    static unsafe void SetIcon(Engine engine)
    {
        try
        {
            var art = VectorArt.RenderFile(engine.resources.FullPath("art/small.json"), 64);
            // The image borrows the managed array, so it stays pinned during the call and must not
            // be passed to UnloadImage.
            fixed (byte* p = art.rgba)
            {
                var img = new Raylib_cs.Image { Data = p, Width = art.width, Height = art.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.SetWindowIcon(img);
            }
        }
        catch (Exception e) when (e is FormatException or IOException) { engine.app.Log("window icon: " + e.Message); }
    }

    /// <summary>
    /// Only keys listed here are forwarded; the axes in SampleInput depend on the arrow and WASD
    /// rows.
    /// </summary>
    static readonly (KeyboardKey raylib, Key ours)[] keys =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F12, Key.F12),
    };

    static void SampleInput(Engine engine)
    {
        var input = engine.input;
        var p = engine.screen.WindowToReference(Raylib.GetMousePosition());
        input.SamplePointer(p, Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        foreach (var (rk, k) in keys) input.SetKey(k, Raylib.IsKeyDown(rk));
        // Uses the key states set just above. Opposite keys cancel to 0, and Left with A still
        // gives -1, not -2.
        float h = 0, v = 0;
        if (input.KeyHeld(Key.Left) || input.KeyHeld(Key.A)) h -= 1;
        if (input.KeyHeld(Key.Right) || input.KeyHeld(Key.D)) h += 1;
        if (input.KeyHeld(Key.Up) || input.KeyHeld(Key.W)) v += 1;
        if (input.KeyHeld(Key.Down) || input.KeyHeld(Key.S)) v -= 1;
        input.axisHorizontal = h; input.axisVertical = v;
        input.wheel = Raylib.GetMouseWheelMove();
        var sb = new System.Text.StringBuilder();
        // Each call takes one code point off raylib's queue, and 0 means it is empty. A code point
        // above U+FFFF becomes two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) sb.Append(char.ConvertFromUtf32(c));
        input.typed = sb.ToString();
    }

    /// <summary>The reference screen as a PNG, for checks and bug reports.</summary>
    sealed class ScreenImage : IDisposable
    {
        Raylib_cs.Image img;
        /// <summary>
        /// The read-back copy is bottom row first, hence the flip; its unmanaged pixels are held
        /// until Dispose.
        /// </summary>
        public ScreenImage(RenderTexture2D t) { img = Raylib.LoadImageFromTexture(t.Texture); Raylib.ImageFlipVertical(ref img); }
        public void Save(string path) => Raylib.ExportImage(img, path);
        public void Dispose() => Raylib.UnloadImage(img);
    }
}
