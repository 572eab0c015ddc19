using System.Numerics;
using Raylib_cs;

namespace Platform.RaylibHost;

/// <summary>Where a frame is drawn, always in reference coordinates.
/// A flat frame (pictures and text only) goes straight into the window's letterbox at the window's own pixels:
/// each picture is resampled once, from its texture, and nothing is cleared or copied twice. On software GL the
/// off-screen clear and copy alone cost nearly three bare window frames.
/// A frame with a 3D world goes into an off-screen picture of as many pixels as the window shows of the reference
/// screen, but never fewer than the 720x1280 reference: shrunk into a smaller window, its averaging is the only
/// smoothing the 3D edges get (drawn at the small size they stair-step; multisampling the window costs more here
/// than the whole copy). A frame saved as a screenshot is drawn at the reference size, so shots keep their coordinates.</summary>
sealed class FrameTarget : IDisposable
{
    /// <summary>The letterbox's colour.</summary>
    public static readonly Raylib_cs.Color Letterbox = new(18, 14, 24, 255);

    RenderTexture2D shown, reference;
    bool hasShown, hasReference;
    RenderTexture2D current;

    /// <summary>True while the frame is drawn straight into the window.</summary>
    public bool InWindow { get; private set; }

    /// <summary>The texture the last off-screen frame was drawn into.</summary>
    public RenderTexture2D Current => current;

    /// <summary>Starts the frame off screen; <paramref name="atReference"/> for a saved shot.</summary>
    public void Begin(Screen sc, bool atReference)
    {
        int w, h;
        if (atReference) (w, h) = ((int)Screen.Width, (int)Screen.Height);
        else
        {
            float scale = MathF.Max(1, sc.scale);
            (w, h) = ((int)MathF.Round(Screen.Width * scale), (int)MathF.Round(Screen.Height * scale));
        }
        ref var t = ref atReference ? ref reference : ref shown;
        ref bool has = ref atReference ? ref hasReference : ref hasShown;
        if (has && (t.Texture.Width != w || t.Texture.Height != h)) { Raylib.UnloadRenderTexture(t); has = false; }
        if (!has)
        {
            t = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            has = true;
        }
        current = t;
        Raylib.BeginTextureMode(t);
        ReferenceUnits();
        RaylibDraw.SetPixels(w / Screen.Width, 0, 0, h, bars: false);
    }

    /// <summary>Starts the frame in the window's letterbox, which becomes GL's viewport.</summary>
    public void BeginWindow(Screen sc)
    {
        InWindow = true;
        var (x, y, w, h) = Picture(sc);
        bool fills = FillsWindow(sc);
        Raylib.BeginDrawing();
        if (!fills) Raylib.ClearBackground(Letterbox);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, (int)sc.windowHeight - (y + h), w, h);
        ReferenceUnits();
        RaylibDraw.SetPixels(w / Screen.Width, x, y, (int)sc.windowHeight, bars: !fills);
    }

    /// <summary>Ends the frame's drawing; an off-screen frame still needs <see cref="Blit"/>.</summary>
    public void End(Screen sc)
    {
        if (InWindow)
        {
            Rlgl.DrawRenderBatchActive();
            // Anything else drawn into the window this frame (a saved window shot) sees the whole of it.
            Rlgl.Viewport(0, 0, (int)sc.windowWidth, (int)sc.windowHeight);
            InWindow = false;
        }
        else Raylib.EndTextureMode();
        RaylibDraw.SetPixels(1, 0, 0, (int)sc.windowHeight, bars: false);
    }

    static void ReferenceUnits()
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Screen.Width, Screen.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>The letterboxed picture in window pixels, from the top left.</summary>
    static (int x, int y, int w, int h) Picture(Screen sc) =>
        ((int)MathF.Round(sc.offsetX), (int)MathF.Round(sc.offsetY),
         (int)MathF.Round(Screen.Width * sc.scale), (int)MathF.Round(Screen.Height * sc.scale));

    /// <summary>True when the picture covers every pixel of the window (no letterbox), so the window needs no clear.</summary>
    public static bool FillsWindow(Screen sc)
    {
        var (x, y, w, h) = Picture(sc);
        return x <= 0 && y <= 0 && x + w >= sc.windowWidth && y + h >= sc.windowHeight;
    }

    /// <summary>Puts the off-screen picture in its letterbox; pixel for pixel when it was drawn at the shown size.</summary>
    public void Blit(Screen sc)
    {
        var tex = current.Texture;
        var (x, y, w, h) = Picture(sc);
        // The frame is the whole picture: copied as it is. Blended, the alpha that translucent pictures leave in it
        // would let the dark window show through them as a grey veil.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (hasShown) Raylib.UnloadRenderTexture(shown);
        if (hasReference) Raylib.UnloadRenderTexture(reference);
        hasShown = hasReference = false;
    }
}
