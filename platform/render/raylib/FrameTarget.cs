using System.Numerics;
using Raylib_cs;

namespace Platform.RaylibHost;

/// <summary>The off-screen picture a frame is drawn into: as many pixels as the window shows of the reference screen,
/// but never fewer than the 720x1280 reference. A window larger than the reference gets a sharp picture instead of
/// an enlarged one; a smaller one keeps the reference shrunk into it, whose averaging is the only smoothing the 3D
/// edges get (drawn at the small size they stair-step). A frame saved as a screenshot is drawn at the reference size,
/// so shots keep their coordinates.</summary>
sealed class FrameTarget : IDisposable
{
    RenderTexture2D shown, reference;
    bool hasShown, hasReference;
    RenderTexture2D current;

    /// <summary>The texture the last frame was drawn into.</summary>
    public RenderTexture2D Current => current;

    /// <summary>Starts drawing the frame in reference coordinates; <paramref name="atReference"/> for a saved shot.</summary>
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
        // The frame's drawing is in reference units whatever the target's size.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Screen.Width, Screen.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        RaylibDraw.clipScale = w / Screen.Width;
    }

    public void End()
    {
        Raylib.EndTextureMode();
        RaylibDraw.clipScale = 1;
    }

    /// <summary>True when the picture covers every pixel of the window (no letterbox), so the window needs no clear.</summary>
    public static bool FillsWindow(Screen sc) =>
        MathF.Round(sc.offsetX) <= 0 && MathF.Round(sc.offsetY) <= 0
        && MathF.Round(sc.offsetX) + MathF.Round(Screen.Width * sc.scale) >= sc.windowWidth
        && MathF.Round(sc.offsetY) + MathF.Round(Screen.Height * sc.scale) >= sc.windowHeight;

    /// <summary>Puts the picture in its letterbox; pixel for pixel when it was drawn at the shown size.</summary>
    public void Blit(Screen sc)
    {
        var tex = current.Texture;
        float x = MathF.Round(sc.offsetX), y = MathF.Round(sc.offsetY);
        // The frame is the whole picture: copied as it is. Blended, the alpha that translucent pictures leave in it
        // would let the dark window show through them as a grey veil.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(x, y, MathF.Round(Screen.Width * sc.scale), MathF.Round(Screen.Height * sc.scale)), Vector2.Zero, 0, Raylib_cs.Color.White);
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
