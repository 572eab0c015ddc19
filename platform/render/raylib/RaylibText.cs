namespace Platform.RaylibHost;

// Inside the namespace so raylib's types win over same-named ones in Platform.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Font = Raylib_cs.Font;
using Rectangle = Raylib_cs.Rectangle;

/// <summary>
/// Draws text in any of the game's languages from one OpenType font, keeping the
/// glyph atlases small: they start with the alphabetic scripts plus a seed text
/// and grow on demand when a string (a typed or received name) needs more.
///
/// Sizes are line heights in pixels (raylib's convention: the font's
/// ascent + descent), so a CJK glyph is about 0.69 × size wide.
/// Needs an open window; use from the render thread only.
/// </summary>
public sealed unsafe class RaylibText : IDisposable
{
    // Body text comes from a 32 px atlas, anything larger from a 64 px one: each
    // downscales by at most 2x (still clean with bilinear filtering), and the
    // big atlas only holds what titles use, so it stays small.
    const int SmallBase = 32, LargeBase = 64;
    const int SmallCap = 4096, LargeCap = 1024; // keeps each atlas within 4096×2048
    const float LargeFrom = SmallBase + 0.5f;

    readonly string path;
    readonly Action<string> log;
    readonly FontMetrics file;          // null when the file could not be read
    readonly Atlas small, large;
    readonly int fallback;           // drawn for codepoints the font lacks
    readonly int[] prepared;
    float lastFrameTime = -1;
    long frame;
    bool disposed;

    public RaylibText(string fontPath, Action<string> log) : this(fontPath, log, null) { }

    /// <param name="seedText">Characters to rasterise up front, e.g. all strings of the current language.</param>
    public RaylibText(string fontPath, Action<string> log, string seedText)
    {
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("RaylibText needs an open window (textures are created on the GPU)");
        path = fontPath;
        this.log = log ?? (_ => { });
        try
        {
            // raylib trusts every offset in the file: a damaged one must never reach it.
            if (FontCheck.Problem(File.ReadAllBytes(fontPath)) is { } problem) throw new InvalidDataException(problem);
            file = FontMetrics.Load(fontPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            this.log($"text: cannot use font {fontPath} ({e.Message}); using raylib's default font");
        }

        fallback = file == null ? '?' : file.Has(0xFFFD) ? 0xFFFD : '?';
        var pre = new List<int>();
        void Range(int lo, int hi) { for (int c = lo; c <= hi; c++) pre.Add(c); }
        Range(0x20, 0x7E);      // ASCII
        Range(0xA0, 0x24F);     // Latin-1, Latin Extended-A/B
        Range(0x1EA0, 0x1EF9);  // Vietnamese
        Range(0x400, 0x45F);    // Cyrillic
        Range(0x2010, 0x2027);  // dashes, quotes, bullet, ellipsis
        pre.Add(0x3000); pre.Add(0x3001); pre.Add(0x3002); pre.Add(fallback);
        prepared = pre.Where(c => file == null || file.Has(c)).Distinct().ToArray();

        small = new Atlas(this, SmallBase, SmallCap, prepared);
        // Titles mostly need the plain alphabet; anything else arrives on demand.
        large = new Atlas(this, LargeBase, LargeCap, prepared.Where(c => c < 0x100 || c == fallback).ToArray());
        if (seedText != null) small.Queue(Compose(seedText), this);
        small.Build(frame);
    }

    /// <summary>Glyphs currently rasterised, over both atlases.</summary>
    public int GlyphCount => small.Count + large.Count;
    /// <summary>Codepoints the font file can draw (0 when it could not be read).</summary>
    public int FontCodepointCount => file?.CodepointCount ?? 0;
    /// <summary>Atlas rebuilds so far, and the duration of the last one.</summary>
    public int Rebuilds { get; private set; }
    public double LastBuildMs { get; private set; }
    public bool UsingDefaultFont => small.UsingDefault;
    /// <summary>Whether the font has a glyph for the codepoint (others draw as U+FFFD).</summary>
    public bool Supports(int codepoint) => file?.Has(codepoint) ?? codepoint is >= 0x20 and < 0x100;

    /// <summary>Queues the glyphs of <paramref name="text"/> for the body-text atlas; the next Draw that may rebuild adds them.</summary>
    public void EnsureGlyphs(string text) => EnsureGlyphs(text, SmallBase);

    /// <summary>Same, for the atlas that draws at <paramref name="size"/>.</summary>
    public void EnsureGlyphs(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return;
        Pick(size).Queue(Compose(text), this);
    }

    public void Draw(string text, Vector2 pos, float size, Color color, float spacing = 0)
    {
        if (disposed || string.IsNullOrEmpty(text) || size <= 0) return;
        text = Compose(text);
        NoteFrame();
        var atlas = Pick(size);
        atlas.Queue(text, this);
        atlas.BuildIfDue(frame);

        float scale = size / atlas.PixelBase;
        float pad = atlas.Padding;
        var tex = atlas.Texture;
        float x0 = MathF.Round(pos.X), x = x0, y = MathF.Round(pos.Y);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Next(text, ref i);
            if (cp == '\n') { x = x0; y += size; continue; }
            float adv;
            if (atlas.TryGet(cp, out int g) || (cp = Resolve(cp)) >= 0 && atlas.TryGet(cp, out g))
            {
                ref var gl = ref atlas.Glyphs[g];
                gl.LastUsed = frame;
                if (gl.Src.Width > 0)
                {
                    var src = new Rectangle(gl.Src.X - pad, gl.Src.Y - pad, gl.Src.Width + 2 * pad, gl.Src.Height + 2 * pad);
                    var dst = new Rectangle(x + (gl.OffsetX - pad) * scale, y + (gl.OffsetY - pad) * scale,
                        src.Width * scale, src.Height * scale);
                    Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, color);
                }
                adv = gl.Advance * scale;
            }
            else if (cp < 0)
            {
                x += Whitespace(text, i, size, spacing);
                continue;
            }
            else
            {
                // Still waiting for the next rebuild: it takes its space but stays blank for a frame.
                adv = Advance(atlas, cp, size);
            }
            x += adv + (adv > 0 ? spacing : 0);
        }
    }

    /// <summary>Size of the text's box: widest line × (lines × size). Uses font metrics, so it never waits for an atlas.</summary>
    public Vector2 Measure(string text, float size, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return Vector2.Zero;
        text = Compose(text);
        var atlas = Pick(size);
        atlas.Queue(text, this); // it is about to be drawn, most likely
        float width = 0, line = 0;
        int lines = 1, glyphs = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Next(text, ref i);
            if (cp == '\n')
            {
                width = MathF.Max(width, line - (glyphs > 0 ? spacing : 0));
                line = 0; glyphs = 0; lines++;
                continue;
            }
            float adv = atlas.TryGet(cp, out int g) ? atlas.Glyphs[g].Advance * size / atlas.PixelBase
                : (cp = Resolve(cp)) < 0 ? Whitespace(text, i, size, spacing) : Advance(atlas, cp, size);
            if (adv > 0) { line += adv + spacing; glyphs++; }
        }
        width = MathF.Max(width, line - (glyphs > 0 ? spacing : 0));
        return new Vector2(width, lines * size);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        small.Unload();
        large.Unload();
    }

    // ---- internals ----

    Atlas Pick(float size) => size >= LargeFrom && !small.UsingDefault ? large : small;

    // raylib only reports frame boundaries through the frame time it stamps in
    // EndDrawing; two frames with bit-identical float durations just delay a
    // rebuild by one frame.
    void NoteFrame()
    {
        float ft = Raylib.GetFrameTime();
        if (ft != lastFrameTime) { lastFrameTime = ft; frame++; }
    }

    static int Next(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(c, s[++i]);
        return c;
    }

    // Codepoint to draw for cp: itself, the fallback, or -1 for layout-only
    // characters (controls, tabs, zero-width formatting, variation selectors).
    int Resolve(int cp)
    {
        if (cp < 0x20 || cp == 0x7F) return -1;
        if (file == null ? cp < 0x100 : file.Has(cp)) return cp;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (cat is UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark) return -1;
        return fallback;
    }

    float Whitespace(string text, int i, float size, float spacing) =>
        text[i] == '\t' ? 4 * (Advance(small, ' ', size) + spacing) : 0;

    // Advance in pixels at size, for glyphs that may not be in the atlas yet.
    float Advance(Atlas atlas, int cp, float size)
    {
        if (atlas.TryGet(cp, out int g)) return atlas.Glyphs[g].Advance * size / atlas.PixelBase;
        return file != null && !atlas.UsingDefault ? file.Advance(cp) * size / file.LineUnits : 0;
    }

    // Vietnamese and others may arrive decomposed; the font has the composed
    // letters and raylib cannot position combining marks.
    static string Compose(string s)
    {
        foreach (char c in s)
            if (c >= '\u0300' && c <= '\u036F')
                return s.Normalize(NormalizationForm.FormC);
        return s;
    }

    struct Glyph
    {
        public Rectangle Src;
        public float OffsetX, OffsetY, Advance;
        public long LastUsed;
    }

    /// One raylib font (atlas texture + glyph rectangles) at one base size.
    sealed class Atlas
    {
        readonly RaylibText owner;
        public readonly int BaseSize;
        int cap;
        readonly int[] prepared;
        readonly HashSet<int> pending = new();
        readonly Dictionary<int, int> index = new(); // codepoint -> glyph slot
        Font font;
        bool loaded, failed, warnedFull;
        long builtInFrame = -1;
        public Glyph[] Glyphs = Array.Empty<Glyph>();
        public Texture2D Texture => font.Texture;
        public float Padding => font.GlyphPadding;
        // Size the glyph data is in: BaseSize, or 10 for raylib's default font.
        public float PixelBase => font.BaseSize > 0 ? font.BaseSize : BaseSize;
        public int Count => loaded ? index.Count : 0;
        public bool UsingDefault { get; private set; }

        public Atlas(RaylibText owner, int baseSize, int cap, int[] prepared)
        {
            this.owner = owner; BaseSize = baseSize; this.cap = cap; this.prepared = prepared;
        }

        public bool TryGet(int cp, out int slot) => index.TryGetValue(cp, out slot);

        public void Queue(string text, RaylibText t)
        {
            if (failed) return;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = Next(text, ref i);
                if (index.ContainsKey(cp)) continue;
                cp = t.Resolve(cp);
                if (cp >= 0 && !index.ContainsKey(cp)) pending.Add(cp);
            }
        }

        public void BuildIfDue(long frame)
        {
            if (!failed && (!loaded || pending.Count > 0) && builtInFrame != frame) Build(frame);
        }

        public void Build(long frame)
        {
            builtInFrame = frame;
            var inSet = new HashSet<int>(prepared);
            // Loaded extras, least recently drawn first: the ones a full atlas sheds.
            var extras = index.Where(kv => inSet.Add(kv.Key))
                .OrderBy(kv => Glyphs[kv.Value].LastUsed).Select(kv => kv.Key).ToList();
            var fresh = pending.Where(inSet.Add).ToList();
            pending.Clear();
            int excess = prepared.Length + extras.Count + fresh.Count - cap;
            int shed = 0;
            // Never shed a glyph drawn in this frame: it would be queued again at once.
            while (excess > 0 && shed < extras.Count && Glyphs[index[extras[shed]]].LastUsed < frame) { shed++; excess--; }
            if (excess > 0)
            {
                if (!warnedFull) owner.log($"text: {BaseSize} px atlas full ({cap} glyphs), {excess} glyphs left out");
                warnedFull = true;
                fresh.RemoveRange(Math.Max(0, fresh.Count - excess), Math.Min(excess, fresh.Count));
            }
            var all = prepared.Concat(extras.Skip(shed)).Concat(fresh).ToArray();

            var sw = Stopwatch.StartNew();
            // Without a checked font file there is nothing safe to hand to raylib.
            Font f = owner.file != null ? Raylib.LoadFontEx(owner.path, BaseSize, all, all.Length) : Raylib.GetFontDefault();
            sw.Stop();
            owner.LastBuildMs = sw.Elapsed.TotalMilliseconds;
            owner.Rebuilds++;
            uint defaultId = Raylib.GetFontDefault().Texture.Id;
            if (f.Texture.Id == 0 || f.Texture.Id == defaultId)
            {
                // raylib falls back silently; say so once and stop trying.
                if (owner.file != null) owner.log($"text: raylib could not load {owner.path} at {BaseSize} px; drawing with its default font");
                failed = true;
                if (loaded) return; // keep the atlas that worked
                f = Raylib.GetFontDefault();
                UsingDefault = true;
            }
            else
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            }

            var glyphs = new Glyph[f.GlyphCount];
            var oldGlyphs = Glyphs;
            var oldIndex = new Dictionary<int, int>(index);
            index.Clear();
            int unpacked = 0;
            for (int i = 0; i < f.GlyphCount; i++)
            {
                GlyphInfo gi = f.Glyphs[i];
                Rectangle r = f.Recs[i];
                bool inside = r.X >= 0 && r.Y >= 0 && r.X + r.Width <= f.Texture.Width && r.Y + r.Height <= f.Texture.Height;
                if (!inside || (r.Width == 0 && gi.Image.Width > 0))
                {
                    unpacked++; // the atlas packer ran out of room for it
                    continue;
                }
                glyphs[i] = new Glyph
                {
                    Src = r, OffsetX = gi.OffsetX, OffsetY = gi.OffsetY,
                    // raylib truncates advances to whole pixels; the file has them exact.
                    Advance = owner.file != null && !UsingDefault
                        ? owner.file.Advance(gi.Value) * (float)BaseSize / owner.file.LineUnits
                        : gi.AdvanceX != 0 ? gi.AdvanceX : r.Width,
                    LastUsed = oldIndex.TryGetValue(gi.Value, out int old) ? oldGlyphs[old].LastUsed : frame,
                };
                index[gi.Value] = i;
            }
            if (unpacked > 0)
            {
                // The packer's room is the real limit; shedding starts there next time.
                cap = Math.Max(prepared.Length, index.Count);
                owner.log($"text: {unpacked} glyphs did not fit the {BaseSize} px atlas; cap now {cap}");
            }

            if (loaded) Raylib.UnloadFont(font); // raylib itself never unloads its default font
            font = f;
            Glyphs = glyphs;
            loaded = true;
            owner.log($"text: {BaseSize} px atlas {f.Texture.Width}x{f.Texture.Height}, {index.Count} glyphs, " +
                      $"{owner.LastBuildMs:F1} ms");
        }

        public void Unload()
        {
            if (loaded) Raylib.UnloadFont(font);
            loaded = false;
            index.Clear();
        }
    }
}
