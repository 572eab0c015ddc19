namespace Platform.RaylibHost;

// Inside the namespace so raylib's types win over same-named ones in Platform.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Font = Raylib_cs.Font;
using Rectangle = Raylib_cs.Rectangle;

/// <summary>
/// Draws text in any of the game's languages from one OpenType font. The font file stays mapped and glyphs
/// are rasterised into free space of atlas pages (a new page when one is full), so a new character costs its own
/// rasterising and never a rebuild. Each glyph can carry a second picture, its outline ring, made from its own
/// pixels, so outlined text is three quads a letter (shadow, ring, fill).
///
/// Sizes are line heights in pixels (raylib's convention: the font's ascent + descent), so a CJK glyph is about
/// 0.69 × size wide. Needs an open window; use from the render thread only.
/// </summary>
public sealed unsafe class RaylibText : IDisposable
{
    // Body text comes from a 32 px atlas, anything larger from a 64 px one: each downscales by at most 2x
    // (still clean with bilinear filtering), and the big one only holds what large text uses.
    const int SmallBase = 32, LargeBase = 64;
    const float LargeFrom = SmallBase + 0.5f;
    /// <summary>Outline radius as a share of the size, and the number of offset samples that make its ring.</summary>
    public const float OutlineShare = 1f / 20;
    const int RingSamples = 12;
    // Glyphs handed to the rasteriser in one call while preparing in the background.
    const int PrepareBatch = 8;

    readonly string path;
    readonly Action<string> log;
    readonly FontMetrics? file;         // null when the file could not be read
    FontBytes? font;                    // the file, mapped for the rasteriser
    byte* fontData;
    int fontLength;
    readonly Atlas small, large;
    readonly int fallback;              // drawn for codepoints the font lacks
    readonly List<int> missing = new();
    bool disposed;

    public RaylibText(string fontPath, Action<string> log) : this(fontPath, log, null) { }

    /// <param name="seedText">Characters to rasterise up front, e.g. all strings of the current language.</param>
    public RaylibText(string fontPath, Action<string> log, string? seedText)
    {
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("RaylibText needs an open window (textures are created on the GPU)");
        path = fontPath;
        this.log = log ?? (_ => { });
        var ahead = TakeReadAhead(fontPath);
        if (ahead != null)
        {
            font = ahead.font;
            file = ahead.file;
            fontLength = font.Length;
            fontData = font.Data;
        }
        else
            try
            {
                font = FontBytes.Open(fontPath, FontMetrics.MaxFileBytes);
                // raylib trusts every offset in the file: a damaged one must never reach it.
                if (FontCheck.Problem(font.Span) is { } problem) throw new InvalidDataException(problem);
                file = FontMetrics.Load(fontPath, font.Span);
                fontLength = font.Length;
                fontData = font.Data;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                this.log($"text: cannot use font {fontPath} ({e.Message}); using raylib's default font");
                file = null;
                font?.Dispose();
                font = null;
                fontData = null;
            }

        fallback = Fallback(file);
        small = new Atlas(this, SmallBase);
        large = new Atlas(this, LargeBase);
        var sw = Stopwatch.StartNew();
        if (ahead != null)
        {
            small.Add(ahead.small);
            large.Add(ahead.large);
        }
        else
        {
            small.AddNow(Basics(file, fallback).ToList());
            large.AddNow(LargeBasics(file, fallback).ToList());
        }
        if (seedText != null) PrepareNow(seedText);
        small.Flush(); large.Flush();
        LastBuildMs = sw.Elapsed.TotalMilliseconds;
        if (!small.UsingDefault)
            this.log($"text: {Path.GetFileName(fontPath)} atlases ready, {GlyphCount} glyphs, {LastBuildMs:F1} ms");
    }

    static int Fallback(FontMetrics? file) => file == null ? '?' : file.Has(0xFFFD) ? 0xFFFD : '?';

    // ---- read ahead ----
    // Reading, checking and rasterising a font's first letters needs no window: a host may have them made on a
    // worker while its window opens, and the text made for that file afterwards takes them instead.

    /// <summary>A font file read and checked, and the glyphs every text starts with, rasterised at both sizes.</summary>
    sealed class ReadAhead
    {
        public required FontBytes font;
        public required FontMetrics file;
        public required Rasterised small, large;
    }

    /// <summary>Glyphs as raylib's rasteriser gave them; freed by the atlas that takes them.</summary>
    sealed class Rasterised
    {
        public required int[] codes;
        public GlyphInfo* infos;
    }

    static readonly Dictionary<string, Task<ReadAhead?>> readAhead = new();

    /// <summary>Starts reading and rasterising a font on a worker, for the next text made for that file. A file
    /// that cannot be used leaves nothing ahead: the text then reads it itself and reports why.</summary>
    public static void ReadAheadOf(string fontPath)
    {
        lock (readAhead)
            if (!readAhead.ContainsKey(fontPath)) readAhead[fontPath] = Task.Run(() => MakeReadAhead(fontPath));
    }

    static ReadAhead? MakeReadAhead(string fontPath)
    {
        FontBytes? font = null;
        try
        {
            font = FontBytes.Open(fontPath, FontMetrics.MaxFileBytes);
            if (FontCheck.Problem(font.Span) is not null) { font.Dispose(); return null; }
            var file = FontMetrics.Load(fontPath, font.Span);
            int fallback = Fallback(file);
            var small = Rasterise(font, SmallBase, Basics(file, fallback).ToArray());
            var large = Rasterise(font, LargeBase, LargeBasics(file, fallback).ToArray());
            if (small.infos == null || large.infos == null)
            {
                Free(small); Free(large);
                font.Dispose();
                return null;
            }
            return new ReadAhead { font = font, file = file, small = small, large = large };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            font?.Dispose();
            return null;
        }
    }

    static Rasterised Rasterise(FontBytes font, int baseSize, int[] codes)
    {
        var r = new Rasterised { codes = codes };
        if (codes.Length == 0) return r;
        fixed (int* p = codes) r.infos = Raylib.LoadFontData(font.Data, font.Length, baseSize, p, codes.Length, FontType.Default);
        return r;
    }

    static void Free(Rasterised r)
    {
        if (r.infos != null) Raylib.UnloadFontData(r.infos, r.codes.Length);
        r.infos = null;
    }

    static ReadAhead? TakeReadAhead(string fontPath)
    {
        Task<ReadAhead?>? task;
        lock (readAhead)
            if (!readAhead.Remove(fontPath, out task)) return null;
        return task.GetAwaiter().GetResult();
    }

    static IEnumerable<int> Basics(FontMetrics? file, int fallback)
    {
        // Only what any text may hold: the current language's own letters are prepared with its texts, and
        // anything else (a name on a board) arrives when first drawn. Whole alphabets up front cost both fonts
        // two atlas pages and some 40 ms of start-up for letters most runs never show.
        var pre = new List<int>();
        void Range(int lo, int hi) { for (int c = lo; c <= hi; c++) pre.Add(c); }
        Range(0x20, 0x7E);      // ASCII
        Range(0x2010, 0x2027);  // dashes, quotes, bullet, ellipsis
        pre.Add(0x3000); pre.Add(0x3001); pre.Add(0x3002); pre.Add(fallback);
        return pre.Where(c => file == null || file.Has(c)).Distinct();
    }

    // Titles mostly need the plain alphabet; anything else arrives when asked for.
    static IEnumerable<int> LargeBasics(FontMetrics? file, int fallback) => Basics(file, fallback).Where(c => c < 0x100 || c == fallback);

    /// <summary>Glyphs currently rasterised, over both atlases.</summary>
    public int GlyphCount => small.Count + large.Count;
    /// <summary>Codepoints the font file can draw (0 when it could not be read).</summary>
    public int FontCodepointCount => file?.CodepointCount ?? 0;
    /// <summary>Times glyphs were rasterised and added (never a rebuild), and how long the last took.</summary>
    public int Rebuilds { get; private set; }
    public double LastBuildMs { get; private set; }
    /// <summary>Glyphs queued by <see cref="Prepare"/> and not yet rasterised.</summary>
    public int PendingCount => small.PendingCount + large.PendingCount;
    public bool UsingDefaultFont => small.UsingDefault;
    /// <summary>Whether the font has a glyph for the codepoint (others draw as U+FFFD).</summary>
    public bool Supports(int codepoint) => file?.Has(codepoint) ?? codepoint is >= 0x20 and < 0x100;

    /// <summary>Queues the glyphs of <paramref name="text"/> for the body-text atlas.</summary>
    public void EnsureGlyphs(string text) => EnsureGlyphs(text, SmallBase);

    /// <summary>Same, for the atlas that draws at <paramref name="size"/>.</summary>
    public void EnsureGlyphs(string text, float size)
    {
        if (!string.IsNullOrEmpty(text)) Pick(size).Queue(Compose(text));
    }

    /// <summary>Queues the glyphs of a text for every size, with their outline rings at large sizes (where outlined
    /// titles are); <see cref="PrepareSome"/> rasterises them.</summary>
    public void Prepare(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        text = Compose(text);
        small.Queue(text);
        large.Queue(text, rings: true);
    }

    /// <summary>Once a frame, after drawing: lets go of textures no batch uses any more.</summary>
    public void EndFrame()
    {
        small.EndFrame();
        large.EndFrame();
    }

    /// <summary>Rasterises the glyphs of a text for every size at once.</summary>
    public void PrepareNow(string text)
    {
        Prepare(text);
        PrepareSome(double.PositiveInfinity);
    }

    /// <summary>Rasterises queued glyphs for about <paramref name="budgetMs"/>, small sizes first; true when none is left.</summary>
    public bool PrepareSome(double budgetMs)
    {
        long end = budgetMs == double.PositiveInfinity ? long.MaxValue
            : Stopwatch.GetTimestamp() + (long)(budgetMs * Stopwatch.Frequency / 1000);
        // One atlas a call, so a frame puts at most its pages on new textures.
        var atlas = small.PendingCount > 0 ? small : large;
        while (Stopwatch.GetTimestamp() < end && atlas.AddPending(PrepareBatch)) { }
        if (budgetMs == double.PositiveInfinity) while (small.AddPending(PrepareBatch) || large.AddPending(PrepareBatch)) { }
        small.Flush(); large.Flush();
        return PendingCount == 0;
    }

    public void Draw(string text, Vector2 pos, float size, Color color, float spacing = 0)
    {
        if (disposed || string.IsNullOrEmpty(text) || size <= 0) return;
        text = Compose(text);
        var atlas = Ready(text, size, false);
        Pass(atlas, text, pos, size, color, spacing, false);
    }

    /// <summary>Text with a soft ring of <paramref name="outline"/> colour (radius size × <see cref="OutlineShare"/>)
    /// over a drop shadow offset by <paramref name="shadowOffset"/>.</summary>
    public void DrawOutlined(string text, Vector2 pos, float size, Color color, Color outline, Color shadow, Vector2 shadowOffset,
        float spacing = 0)
    {
        if (disposed || string.IsNullOrEmpty(text) || size <= 0) return;
        text = Compose(text);
        var atlas = Ready(text, size, true);
        // Pass by pass over the whole string, so no letter's ring covers its neighbour's fill.
        Pass(atlas, text, pos + shadowOffset, size, shadow, spacing, false);
        if (atlas.UsingDefault)
        {
            // raylib's own font has no rings: copies around the letter stand in.
            float o = MathF.Max(1, size * OutlineShare);
            for (int i = 0; i < 8; i++)
                Pass(atlas, text, pos + new Vector2(MathF.Cos(i * MathF.PI / 4), MathF.Sin(i * MathF.PI / 4)) * o, size, outline, spacing, false);
        }
        else Pass(atlas, text, pos, size, outline, spacing, true);
        Pass(atlas, text, pos, size, color, spacing, false);
    }

    /// <summary>Size of the text's box: widest line × (lines × size). Uses the font's advances, never an atlas.</summary>
    public Vector2 Measure(string text, float size, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return Vector2.Zero;
        text = Compose(text);
        var atlas = Pick(size);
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
            float adv = (cp = Resolve(cp)) < 0 ? Whitespace(text, i, size, spacing) : Advance(atlas, cp, size);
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
        font?.Dispose();
        font = null;
        fontData = null;
    }

    // ---- internals ----

    Atlas Pick(float size) => size >= LargeFrom && !small.UsingDefault ? large : small;

    // The atlas for size, holding every glyph of text (and its ring when asked): what is missing is rasterised now.
    Atlas Ready(string text, float size, bool rings)
    {
        var atlas = Pick(size);
        missing.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Resolve(Next(text, ref i));
            if (cp >= 0 && !atlas.Has(cp) && !missing.Contains(cp)) missing.Add(cp);
        }
        if (missing.Count > 0) atlas.AddNow(missing);
        if (rings && !atlas.UsingDefault)
            for (int i = 0; i < text.Length; i++)
            {
                int cp = Resolve(Next(text, ref i));
                if (cp >= 0) atlas.EnsureRing(cp);
            }
        atlas.Flush();
        return atlas;
    }

    void Pass(Atlas atlas, string text, Vector2 pos, float size, Color color, float spacing, bool rings)
    {
        float scale = size / atlas.PixelBase;
        float x0 = MathF.Round(pos.X), x = x0, y = MathF.Round(pos.Y);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Next(text, ref i);
            if (cp == '\n') { x = x0; y += size; continue; }
            cp = Resolve(cp);
            if (cp < 0) { x += Whitespace(text, i, size, spacing); continue; }
            float adv;
            int g = atlas.Slot(cp);
            if (g >= 0)
            {
                ref var gl = ref atlas.Glyphs[g];
                var src = rings ? gl.Ring : gl.Src;
                if (src.Width > 0)
                {
                    float ox = gl.OffsetX, oy = gl.OffsetY;
                    if (rings) { ox -= gl.RingPad; oy -= gl.RingPad; }
                    // One pixel more all round: the gutter is clear, so bilinear edges fade out as raylib's did.
                    int m = atlas.UsingDefault ? 0 : 1;
                    var s = new Rectangle(src.X - m, src.Y - m, src.Width + 2 * m, src.Height + 2 * m);
                    var dst = new Rectangle(x + (ox - m) * scale, y + (oy - m) * scale, s.Width * scale, s.Height * scale);
                    Raylib.DrawTexturePro(atlas.Page(rings ? gl.RingPage : gl.Page), s, dst, Vector2.Zero, 0, color);
                }
                adv = gl.Advance * scale;
            }
            else adv = Advance(atlas, cp, size); // left out (atlas full): keeps its room
            x += adv + (adv > 0 ? spacing : 0);
        }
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

    // Advance in pixels at size, from the file (raylib truncates advances to whole pixels).
    float Advance(Atlas atlas, int cp, float size)
    {
        if (file != null && !atlas.UsingDefault) return file.Advance(cp) * size / file.LineUnits;
        int g = atlas.Slot(cp);
        return g >= 0 ? atlas.Glyphs[g].Advance * size / atlas.PixelBase : 0;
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
        public Rectangle Src, Ring;     // in the page; width 0 for none (a space, or no ring made yet)
        public int Page, RingPage;
        public float OffsetX, OffsetY, Advance;
        public float RingPad;           // how far the ring picture reaches past the glyph's on each side
        public byte[] Alpha;            // the glyph's coverage, kept to make its ring when first asked
        public int W, H;
    }

    /// One base size: glyph pictures packed into pages, and a codepoint index.
    sealed class Atlas
    {
        // Small pages: one language fills little of a 1024² page, and a page renewed while preparing costs a
        // fresh texture of its size. 48 of them hold what 12 large ones did.
        const int PageSize = 512, MaxPages = 48, Gutter = 1;

        readonly RaylibText owner;
        public readonly int BaseSize;
        readonly float ringRadius;
        // Each page keeps its pixels here. Changing a texture that drawing has used makes software GL wait for that
        // drawing (4-10 ms a frame here), so a changed page gets a fresh texture and the old one is let go a frame later.
        sealed class PageData { public required byte[] Pixels; public Texture2D Tex; public bool Dirty, Fresh; public int Y0 = int.MaxValue, Y1; }
        readonly List<PageData> pages = new();
        readonly List<Texture2D> retiring = new(), retired = new();
        readonly List<int> pending = new();
        readonly HashSet<int> queued = new();
        // Codepoint -> glyph slot + 1, in blocks of 256 codepoints made as they are needed: no scan, no hashing.
        readonly int[][] blocks = new int[0x110000 >> 8][];
        public Glyph[] Glyphs = new Glyph[256];
        int count;
        bool warnedFull;
        // Shelf packing: rows of similar height across the current page.
        readonly List<(int y, int h, int x)> shelves = new();
        int nextShelfY;
        public bool UsingDefault { get; private set; }
        Font defaultFont;
        public float PixelBase => UsingDefault ? defaultFont.BaseSize : BaseSize;
        public int Count => count;
        public int PendingCount => pending.Count + ringsPending.Count;

        public Atlas(RaylibText owner, int baseSize)
        {
            this.owner = owner;
            BaseSize = baseSize;
            ringRadius = baseSize * OutlineShare;
            if (owner.file == null) UseDefault();
        }

        public Texture2D Page(int i) => UsingDefault ? defaultFont.Texture : pages[i].Tex;

        /// Puts changed pages on fresh textures, before anything draws from them.
        public void Flush()
        {
            foreach (var pg in pages)
            {
                if (!pg.Dirty) continue;
                pg.Dirty = false;
                int y0 = pg.Y0, y1 = pg.Y1;
                pg.Y0 = int.MaxValue; pg.Y1 = 0;
                if (pg.Fresh)
                {
                    // Made this frame, so no drawing has reached it yet: changing its rows costs no wait.
                    fixed (byte* p = &pg.Pixels[y0 * PageSize * 2])
                        Raylib.UpdateTextureRec(pg.Tex, new Rectangle(0, y0, PageSize, y1 - y0), p);
                    continue;
                }
                pg.Fresh = true;
                Texture2D tex;
                fixed (byte* p = pg.Pixels)
                    tex = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                if (pg.Tex.Id != 0) retiring.Add(pg.Tex);
                pg.Tex = tex;
            }
        }

        /// Once a frame: textures replaced two frames ago are no longer in any batch.
        public void EndFrame()
        {
            foreach (var t in retired) Raylib.UnloadTexture(t);
            retired.Clear();
            foreach (var pg in pages) pg.Fresh = false;
            retired.AddRange(retiring);
            retiring.Clear();
        }

        public int Slot(int cp)
        {
            var b = blocks[cp >> 8];
            return b == null ? -1 : b[cp & 0xFF] - 1;
        }

        public bool Has(int cp) => Slot(cp) >= 0;

        void Index(int cp, int slot) => (blocks[cp >> 8] ??= new int[256])[cp & 0xFF] = slot + 1;

        public void Queue(string text, bool rings = false)
        {
            if (UsingDefault) return;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = owner.Resolve(Next(text, ref i));
                if (cp < 0) continue;
                if (!Has(cp) && queued.Add(cp)) pending.Add(cp);
                if (rings && ringsQueued.Add(cp)) ringsPending.Add(cp);
            }
        }

        readonly List<int> ringsPending = new();
        readonly HashSet<int> ringsQueued = new();

        /// Rasterises up to n queued glyphs, else makes a few queued rings; false when nothing was queued.
        public bool AddPending(int n)
        {
            if (pending.Count == 0)
            {
                if (ringsPending.Count == 0) return false;
                for (int k = 0; k < 2 && ringsPending.Count > 0; k++)
                {
                    int cp = ringsPending[^1];
                    ringsPending.RemoveAt(ringsPending.Count - 1);
                    EnsureRing(cp);
                }
                return true;
            }
            int take = Math.Min(n, pending.Count);
            var batch = pending.GetRange(pending.Count - take, take);
            pending.RemoveRange(pending.Count - take, take);
            foreach (int cp in batch) queued.Remove(cp);
            AddNow(batch);
            return true;
        }

        /// Takes glyphs rasterised ahead for this base size, and frees raylib's copy.
        public void Add(Rasterised r)
        {
            if (!UsingDefault)
                for (int i = 0; i < r.codes.Length; i++)
                    if (!Has(r.infos[i].Value)) Add(r.infos[i]);
            Free(r);
            owner.Rebuilds++;
        }

        public void AddNow(List<int> cps)
        {
            if (UsingDefault) return;
            cps = cps.Where(c => !Has(c)).ToList();
            if (cps.Count == 0) return;
            var sw = Stopwatch.StartNew();
            var codes = cps.ToArray();
            GlyphInfo* infos;
            fixed (int* p = codes)
                infos = Raylib.LoadFontData(owner.fontData, owner.fontLength, BaseSize, p, codes.Length, FontType.Default);
            if (infos == null)
            {
                owner.log($"text: raylib could not rasterise {owner.path} at {BaseSize} px; drawing with its default font");
                UseDefault();
                return;
            }
            for (int i = 0; i < codes.Length; i++) Add(infos[i]);
            Raylib.UnloadFontData(infos, codes.Length);
            owner.Rebuilds++;
            owner.LastBuildMs = sw.Elapsed.TotalMilliseconds;
        }

        void Add(in GlyphInfo gi)
        {
            var img = gi.Image;
            int w = img.Width, h = img.Height;
            var alpha = new byte[Math.Max(0, w * h)];
            if (img.Data != null && img.Format == PixelFormat.UncompressedGrayscale && w > 0 && h > 0)
                new Span<byte>(img.Data, w * h).CopyTo(alpha);
            bool blank = alpha.AsSpan().IndexOfAnyExcept((byte)0) < 0;
            var g = new Glyph
            {
                OffsetX = gi.OffsetX, OffsetY = gi.OffsetY, W = w, H = h,
                // Rasterised from the font's own data, which is read only with its file (else the default font is used).
                Advance = owner.file!.Advance(gi.Value) * (float)BaseSize / owner.file.LineUnits,
            };
            if (!blank && w > 0 && h > 0)
            {
                if (!Place(w, h, out g.Page, out g.Src)) return; // full: drawn as its room only
                Upload(g.Page, g.Src, alpha);
                g.Alpha = alpha;
            }
            if (count == Glyphs.Length) Array.Resize(ref Glyphs, count * 2);
            Glyphs[count] = g;
            Index(gi.Value, count++);
        }

        /// Makes the glyph's outline ring beside it: where offset copies of it around a circle would cover,
        /// 1 - Π(1 - a), as the copies drawn on top of each other used to.
        public void EnsureRing(int cp)
        {
            int slot = Slot(cp);
            if (slot < 0) return;
            ref var g = ref Glyphs[slot];
            if (g.Alpha == null || g.Ring.Width > 0) return;
            int pad = (int)MathF.Ceiling(ringRadius) + 1;
            int w = g.W + 2 * pad, h = g.H + 2 * pad;
            var ring = new byte[w * h];
            // The glyph's coverage with a clear border, so every offset sample stays inside without checks.
            int b = 2 * pad, sw = g.W + 2 * b, sh = g.H + 2 * b;
            var src = new float[sw * sh];
            for (int y = 0; y < g.H; y++)
                for (int x = 0; x < g.W; x++) src[(y + b) * sw + x + b] = g.Alpha[y * g.W + x] * (1f / 255);
            // Each offset is a fixed 2×2 bilinear kernel at a fixed whole-pixel shift.
            Span<int> at = stackalloc int[RingSamples];
            Span<float> w00 = stackalloc float[RingSamples], w10 = stackalloc float[RingSamples],
                w01 = stackalloc float[RingSamples], w11 = stackalloc float[RingSamples];
            for (int k = 0; k < RingSamples; k++)
            {
                float a = k * 2 * MathF.PI / RingSamples;
                float u = -MathF.Cos(a) * ringRadius, v = -MathF.Sin(a) * ringRadius;
                int ix = (int)MathF.Floor(u), iy = (int)MathF.Floor(v);
                float fx = u - ix, fy = v - iy;
                at[k] = (iy + b - pad) * sw + ix + b - pad;
                w00[k] = (1 - fx) * (1 - fy); w10[k] = fx * (1 - fy); w01[k] = (1 - fx) * fy; w11[k] = fx * fy;
            }
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float clear = 1;
                    int o = y * sw + x;
                    for (int k = 0; k < RingSamples; k++)
                    {
                        int i = o + at[k];
                        clear *= 1 - (src[i] * w00[k] + src[i + 1] * w10[k] + src[i + sw] * w01[k] + src[i + sw + 1] * w11[k]);
                    }
                    ring[y * w + x] = (byte)(255.5f - clear * 255);
                }
            if (!Place(w, h, out g.RingPage, out g.Ring)) return;
            Upload(g.RingPage, g.Ring, ring);
            g.RingPad = pad;
        }

        // A spot for a w × h picture with a clear gutter round it, on the last page or a new one.
        bool Place(int w, int h, out int page, out Rectangle rect)
        {
            int cw = w + 2 * Gutter, ch = h + 2 * Gutter;
            page = 0; rect = default;
            if (cw > PageSize || ch > PageSize) return false;
            for (int attempt = 0; attempt < 2; attempt++)
            {
                if (pages.Count > 0)
                {
                    for (int s = 0; s < shelves.Count; s++)
                    {
                        var sh = shelves[s];
                        if (ch <= sh.h && ch * 4 >= sh.h * 3 && sh.x + cw <= PageSize)
                        {
                            shelves[s] = (sh.y, sh.h, sh.x + cw);
                            page = pages.Count - 1;
                            rect = new Rectangle(sh.x + Gutter, sh.y + Gutter, w, h);
                            return true;
                        }
                    }
                    if (nextShelfY + ch <= PageSize)
                    {
                        shelves.Add((nextShelfY, ch, cw));
                        page = pages.Count - 1;
                        rect = new Rectangle(Gutter, nextShelfY + Gutter, w, h);
                        nextShelfY += ch;
                        return true;
                    }
                }
                if (!NewPage()) return false;
            }
            return false;
        }

        bool NewPage()
        {
            if (pages.Count >= MaxPages)
            {
                if (!warnedFull) owner.log($"text: {BaseSize} px atlas full ({MaxPages} pages, {count} glyphs); further glyphs are left out");
                warnedFull = true;
                return false;
            }
            var pixels = new byte[PageSize * PageSize * 2];
            for (int i = 0; i < pixels.Length; i += 2) pixels[i] = 255; // white, clear
            pages.Add(new PageData { Pixels = pixels, Dirty = true });
            shelves.Clear();
            nextShelfY = 0;
            if (pages.Count > 1) owner.log($"text: {BaseSize} px atlas page {pages.Count} opened at {count} glyphs");
            return true;
        }

        // Coverage into the page as white with alpha, the format raylib's own atlases use.
        void Upload(int page, Rectangle r, byte[] alpha)
        {
            var pg = pages[page];
            int w = (int)r.Width, h = (int)r.Height, x0 = (int)r.X, y0 = (int)r.Y;
            for (int y = 0; y < h; y++)
            {
                int row = ((y0 + y) * PageSize + x0) * 2 + 1;
                for (int x = 0; x < w; x++) pg.Pixels[row + 2 * x] = alpha[y * w + x];
            }
            pg.Dirty = true;
            pg.Y0 = Math.Min(pg.Y0, y0 - Gutter); pg.Y1 = Math.Max(pg.Y1, y0 + h + Gutter);
        }

        void UseDefault()
        {
            UsingDefault = true;
            defaultFont = Raylib.GetFontDefault();
            for (int i = 0; i < defaultFont.GlyphCount; i++)
            {
                var gi = defaultFont.Glyphs[i];
                var r = defaultFont.Recs[i];
                if (count == Glyphs.Length) Array.Resize(ref Glyphs, count * 2);
                Glyphs[count] = new Glyph { Src = r, OffsetX = gi.OffsetX, OffsetY = gi.OffsetY, Advance = gi.AdvanceX != 0 ? gi.AdvanceX : r.Width };
                Index(gi.Value, count++);
            }
        }

        public void Unload()
        {
            foreach (var pg in pages) if (pg.Tex.Id != 0) Raylib.UnloadTexture(pg.Tex);
            foreach (var t in retiring.Concat(retired)) Raylib.UnloadTexture(t);
            pages.Clear(); retiring.Clear(); retired.Clear();
        }
    }
}
