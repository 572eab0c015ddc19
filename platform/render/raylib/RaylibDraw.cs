using System.Numerics;
using Raylib_cs;

namespace Platform.RaylibHost;

/// <summary>Draws the frame's lists through Raylib into the reference screen.</summary>
sealed class RaylibDraw : IDrawList, IDisposable
{
    readonly RaylibText text, title;
    readonly Action<string> log;
    // Each upload with its picture, held weakly: a picture nothing refers to any more (a downloaded one the cache
    // dropped) can never be drawn again, and its GPU copy is freed by the next sweep.
    readonly List<(WeakReference<Texture> owner, Texture2D gpu)> uploaded = new();
    const int SweepEveryFrames = 600;
    int framesToSweep = SweepEveryFrames;
    readonly Raylib3D scene;
    // Between BeginWorld and EndWorld only.
    Camera? cam;
    SceneLook look;
    bool flat;

    /// <summary>The two faces, under resources: the host reads them ahead while its window opens.</summary>
    public const string BodyFont = "fonts/ui.otf", TitleFont = "fonts/title.otf";

    public RaylibDraw(Resources res, Action<string> log)
    {
        this.log = log;
        text = new RaylibText(res.FullPath(BodyFont), log);
        title = new RaylibText(res.FullPath(TitleFont), log);
        scene = new Raylib3D(GpuIn3D, log);
    }

    /// <summary>Draw calls and triangles of the last 3D pass.</summary>
    public (int drawCalls, int triangles) last3D => (scene.drawCalls, scene.triangles);

    public static Raylib_cs.Color C(Platform.Color c) =>
        new((byte)Math.Clamp(c.r * 255, 0, 255), (byte)Math.Clamp(c.g * 255, 0, 255), (byte)Math.Clamp(c.b * 255, 0, 255), (byte)Math.Clamp(c.a * 255, 0, 255));

    readonly HashSet<uint> blended = new(256);

    /// <summary>A texture as the 3D pass samples it: blending two mipmap levels.</summary>
    Texture2D GpuIn3D(Texture t)
    {
        var g = Gpu(t);
        if (blended.Add(g.Id)) Raylib.SetTextureFilter(g, TextureFilter.Trilinear);
        return g;
    }

    unsafe Texture2D Gpu(Texture t)
    {
        if (t.gpu is Texture2D g) return g;
        int size = MipChain.Size(t.width, t.height, out int levels);
        var p = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)size);
        try
        {
            MipChain.Build(t.image, new Span<byte>(p, size));
            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            g = Raylib.LoadTextureFromImage(img);
        }
        finally { System.Runtime.InteropServices.NativeMemory.Free(p); }
        // Flat pictures keep one scale, so the nearest mipmap shows them as sharp as two blended levels would, at
        // half the texel reads (a fifth of a 200-piece frame on software GL). Receding 3D surfaces would show the
        // levels' seams: they blend two.
        Raylib.SetTextureFilter(g, TextureFilter.Bilinear);
        t.gpu = g;
        uploaded.Add((new WeakReference<Texture>(t), g));
        // The GPU holds it now; the rare reader (a grey copy) gets the pixels read back.
        t.DropPixels(ReadBack);
        return g;
    }

    static unsafe PixelImage? ReadBack(Texture t)
    {
        if (t.gpu is not Texture2D g) return null;
        var img = Raylib.LoadImageFromTexture(g);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var p = new PixelImage(img.Width, img.Height);
            new Span<byte>(img.Data, p.rgba.Length).CopyTo(p.rgba);
            return p;
        }
        finally { Raylib.UnloadImage(img); }
    }

    // The target is cleared only when the first thing is drawn: a first layer that is one opaque colour over the
    // whole screen (a menu's backdrop, the sky below the horizon) becomes the clear's colour instead of being
    // shaded over it, pixel for pixel the same.
    bool clearPending;
    Raylib_cs.Color clearColor;

    /// <summary>Starts a frame in the bound target, which is cleared to <paramref name="background"/> before anything is drawn.</summary>
    public void BeginFrame(Raylib_cs.Color background)
    {
        clearPending = true;
        clearColor = background;
    }

    void Touch()
    {
        if (!clearPending) return;
        clearPending = false;
        if (!letterboxed) { Raylib.ClearBackground(clearColor); return; }
        Scissor(new RectF(0, 0, Screen.Width, Screen.Height));
        Raylib.ClearBackground(clearColor);
        Raylib.EndScissorMode();
    }

    public void BeginWorld(Camera c, in SceneLook look)
    {
        cam = c;
        this.look = look;
        flat = c.isFlat;
        scene.Clear();
        if (!look.hasSky) return;
        var horizon = C(look.skyHorizon);
        bool asClear = clearPending && horizon.A == 255;
        if (asClear) clearColor = horizon;
        Touch();
        Raylib3D.DrawSky(c, look, belowHorizon: !asClear);
    }

    public void EndWorld()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (cam != null && scene.hasWork) { Touch(); scene.Flush(cam, look); }
        worldTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        cam = null;
    }

    /// <summary>Time spent drawing the depth-tested 3D passes since the last <see cref="TakeWorldMs"/>, for benchmarks.</summary>
    long worldTicks;

    public double TakeWorldMs()
    {
        double ms = worldTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        worldTicks = 0;
        return ms;
    }

    public void Mesh(Mesh mesh, in Matrix4x4 world, in Material material)
    {
        if (cam != null) scene.AddMesh(mesh, world, material);
    }

    public void Shadow(Vector3 ground, float radius, float strength)
    {
        if (cam != null) scene.AddShadow(ground, radius, strength);
    }

    public void Sprite(Texture? tex, in Matrix4x4 world, Platform.Color tint)
    {
        if (cam == null) return;
        if (flat) Touch();
        if (!flat) { scene.AddMesh(Meshes.quad, world, new Material(tint, tex, true), twoSided: true); return; }
        // Flat: straight onto the screen in the order given, as the 2D game always drew them.
        var p = cam.WorldToScreen(world.Translation);
        float k = 1f / cam.unitsPerPixel;
        float sx = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13);
        float sy = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23);
        bool mirrored = world.M11 * world.M22 - world.M12 * world.M21 < 0;
        // The angle of the quad's x axis; a mirrored quad takes it from its y axis, which the mirror leaves alone.
        float rot = (mirrored ? MathF.Atan2(-world.M21, world.M22) : MathF.Atan2(world.M12, world.M11)) * (180f / MathF.PI);
        float w = sx * k, h = sy * k;
        if (tex == null)
        {
            if (rot == 0) Raylib.DrawRectangleRec(new Rectangle(p.X - w / 2, p.Y - h / 2, w, h), C(tint));
            else Raylib.DrawRectanglePro(new Rectangle(p.X, p.Y, w, h), new Vector2(w / 2, h / 2), -rot, C(tint));
            return;
        }
        var g = Gpu(tex);
        var src = new Rectangle(0, 0, mirrored ? -g.Width : g.Width, g.Height);
        Raylib.DrawTexturePro(g, src, new Rectangle(p.X, p.Y, w, h), new Vector2(w / 2, h / 2), -rot, C(tint));
    }

    public void UiRect(RectF r, Platform.Color color, float cornerRadius = 0)
    {
        var c = C(color);
        if (clearPending && cornerRadius <= 0 && c.A == 255 && clips.Count == 0 && r.x <= 0 && r.y <= 0 && r.x + r.w >= Screen.Width && r.y + r.h >= Screen.Height)
        {
            clearColor = c;
            return;
        }
        Touch();
        var rec = new Rectangle(r.x, r.y, r.w, r.h);
        if (cornerRadius <= 0) Raylib.DrawRectangleRec(rec, c);
        else
        {
            float rn = Math.Clamp(2 * cornerRadius / MathF.Min(r.w, r.h), 0, 1);
            Raylib.DrawRectangleRounded(rec, rn, 12, c);
        }
    }

    public void UiImage(Texture tex, RectF dst, RectF uv, Platform.Color tint, float rotDeg = 0)
    {
        Touch();
        var g = Gpu(tex);
        var src = new Rectangle(uv.x * g.Width, uv.y * g.Height, uv.w * g.Width, uv.h * g.Height);
        if (rotDeg == 0) Raylib.DrawTexturePro(g, src, new Rectangle(dst.x, dst.y, dst.w, dst.h), Vector2.Zero, 0, C(tint));
        else Raylib.DrawTexturePro(g, src, new Rectangle(dst.x + dst.w / 2, dst.y + dst.h / 2, dst.w, dst.h), new Vector2(dst.w / 2, dst.h / 2), rotDeg, C(tint));
    }

    /// <summary>Time spent laying out and drawing text since the last <see cref="TakeTextMs"/>, for benchmarks.</summary>
    long textTicks;

    public double TakeTextMs()
    {
        double ms = textTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        textTicks = 0;
        return ms;
    }

    public void UiText(string s, RectF box, float size, Platform.Color color, TextAlign align, bool outline, bool bold = false)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawText(s, box, size, color, align, outline, bold);
        textTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    void DrawText(string s, RectF box, float size, Platform.Color color, TextAlign align, bool outline, bool bold)
    {
        Touch();
        var text = bold ? title : this.text;
        var m = text.Measure(s, size);
        float x = align switch
        {
            TextAlign.Left => box.x,
            TextAlign.Right => box.x + box.w - m.X,
            _ => box.x + (box.w - m.X) / 2,
        };
        float y = box.y + (box.h - m.Y) / 2;
        if (outline)
        {
            // A soft drop shadow under a brown ring: reads on any background. The ring comes from the atlas.
            var shadow = C(new Platform.Color(0.2f, 0.1f, 0.04f, color.a * 0.35f));
            var ring = C(new Platform.Color(0.33f, 0.19f, 0.09f, color.a));
            float o = MathF.Max(1.5f, size * RaylibText.OutlineShare);
            text.DrawOutlined(s, new Vector2(x, y), size, C(color), ring, shadow, new Vector2(0, o * 1.6f));
        }
        else text.Draw(s, new Vector2(x, y), size, C(color));
    }

    /// <summary>Glyph rasterising allowed per frame for a language's texts still being prepared.</summary>
    const double PrepareBudgetMs = 1.5;
    Localization? language;
    int preparedVersion = -1;

    /// <summary>Prepares every glyph the current language can show, and again after each switch, a little a
    /// frame: what the first frames draw is rasterised as they draw it, so the first frame does not wait for the rest.</summary>
    public void Watch(Localization loc)
    {
        language = loc;
        PrepareLanguage(loc, false);
    }

    /// <summary>After each frame: a switched language's glyphs are rasterised a little a frame (what a frame
    /// draws is rasterised at once anyway).</summary>
    public void EndFrame()
    {
        Touch();
        if (--framesToSweep <= 0) SweepTextures();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (language != null && language.version != preparedVersion) PrepareLanguage(language, false);
        // One font a frame: each frame then renews at most one atlas' textures.
        if (text.PendingCount > 0) text.PrepareSome(PrepareBudgetMs);
        else if (title.PendingCount > 0) title.PrepareSome(PrepareBudgetMs);
        text.EndFrame();
        title.EndFrame();
        textTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Frees the GPU copies of pictures that are gone.</summary>
    void SweepTextures()
    {
        framesToSweep = SweepEveryFrames;
        int freed = 0;
        // A plain loop: the sweep runs in play and must not allocate.
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(uploaded[i].gpu);
            // GL hands the name out again.
            blended.Remove(uploaded[i].gpu.Id);
            uploaded.RemoveAt(i);
            freed++;
        }
        if (freed > 0) log($"render: freed {freed} pictures no longer used");
        int meshes = scene.SweepMeshes();
        if (meshes > 0) log($"render: freed {meshes} meshes no longer used");
    }

    void PrepareLanguage(Localization language, bool now)
    {
        preparedVersion = language.version;
        var all = string.Concat(language.CurrentTexts());
        var sw = System.Diagnostics.Stopwatch.StartNew();
        foreach (var t in new[] { text, title })
            if (now) t.PrepareNow(all); else t.Prepare(all);
        if (now) log($"text: {language.current} prepared, {text.GlyphCount + title.GlyphCount} glyphs, {sw.Elapsed.TotalMilliseconds:F1} ms");
    }

    public Vector2 MeasureText(string s, float size) => MeasureText(s, size, false);

    public Vector2 MeasureText(string s, float size, bool bold)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var m = (bold ? title : text).Measure(s, size);
        textTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return m;
    }

    readonly Stack<RectF> clips = new();

    // Scissor rectangles are in the bound framebuffer's pixels: the reference screen is scaled by pixelScale and
    // starts at pixelX, pixelY (the letterbox's corner when drawing straight into the window).
    static float pixelScale = 1;
    static int pixelX, pixelY, framebufferHeight = (int)Screen.Height;
    static bool letterboxed;

    /// <summary>Where the reference screen lies in the bound framebuffer, of <paramref name="height"/> pixels;
    /// <paramref name="bars"/> when it is a letterbox inside it, whose bars a clear must leave alone.</summary>
    internal static void SetPixels(float scale, int x, int y, int height, bool bars)
    {
        pixelScale = scale;
        pixelX = x;
        pixelY = y;
        framebufferHeight = height;
        letterboxed = bars;
    }

    static void Scissor(RectF r)
    {
        float k = pixelScale;
        int x = (int)MathF.Floor(r.x * k), y = (int)MathF.Floor(r.y * k);
        int w = (int)MathF.Ceiling((r.x + r.w) * k) - x, h = (int)MathF.Ceiling((r.y + r.h) * k) - y;
        // GL counts rows from the bottom: flipped with the height of the framebuffer this frame is drawn into.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(pixelX + x, framebufferHeight - (pixelY + y + h), w, h);
    }

    public void PushClip(RectF r)
    {
        // A clear is cut by the scissor: it comes first.
        Touch();
        if (clips.Count > 0)
        {
            var o = clips.Peek();
            float x0 = MathF.Max(o.x, r.x), y0 = MathF.Max(o.y, r.y);
            float x1 = MathF.Min(o.x + o.w, r.x + r.w), y1 = MathF.Min(o.y + o.h, r.y + r.h);
            r = new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        clips.Pop();
        if (clips.Count == 0) Raylib.EndScissorMode();
        else Scissor(clips.Peek());
    }

    public void Dispose()
    {
        scene.Dispose();
        foreach (var (_, g) in uploaded) Raylib.UnloadTexture(g);
        text.Dispose();
        title.Dispose();
    }
}
