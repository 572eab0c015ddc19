using System.Numerics;

namespace Platform;

/// <summary>Root of a tree of widgets drawn over the world; higher <see cref="order"/> draws on top.</summary>
public sealed class UiCanvas : Component
{
    public int order;
    /// <summary>Off where the game steers with the arrows and the stick itself: the focus ring then moves by
    /// Tab and the pad's shoulder buttons only.</summary>
    public bool arrowsMoveFocus = true;
}

/// <summary>Placement of a widget inside its parent's rectangle, in reference pixels (y down).</summary>
public sealed class UiRect : Component
{
    /// <summary>Point of the parent (0..1 each way) the widget's centre is placed at.</summary>
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pos;
    public Vector2 size = new(100, 100);
    /// <summary>Fill the parent rectangle (pos and size are then ignored).</summary>
    public bool stretch;

    public RectF Rect()
    {
        var parent = ParentRect(gameObject);
        if (stretch) return parent;
        var s = transform.localScale;
        float w = size.X * s.X, h = size.Y * s.Y;
        float cx = parent.x + anchor.X * parent.w + pos.X;
        float cy = parent.y + anchor.Y * parent.h + pos.Y;
        return new RectF(cx - w / 2, cy - h / 2, w, h);
    }

    public static RectF ParentRect(GameObject o)
    {
        for (var p = o.transform.parent; p != null; p = p.parent)
        {
            var r = p.gameObject.GetComponent<UiRect>();
            if (r != null) return r.Rect();
        }
        return new RectF(0, 0, Screen.Width, Screen.Height);
    }
}

/// <summary>A group of widgets with opacity, interactive and blocks-input set as one.</summary>
public sealed class Panel : Component
{
    public float opacity = 1;
    public bool interactive = true;
    public bool blocksInput = true;

    public void Set(float opacity, bool interactive, bool blocks)
    {
        this.opacity = opacity; this.interactive = interactive; blocksInput = blocks;
    }

    public void SetInteractive(bool on) { interactive = on; blocksInput = on; }
}

/// <summary>A picture or a plain (rounded) rectangle; fill cuts it from the left or the bottom.</summary>
public sealed class Image : Component
{
    /// <summary>Null for a plain rectangle.</summary>
    public Texture? sprite;
    public Color color = Color.white;
    public float fillAmount = 1;
    public bool fillVertical;
    public float cornerRadius;
    /// <summary>Stops taps (buttons always do).</summary>
    public bool raycastTarget;
    public bool preserveAspect;
    public float rotation;

    /// <summary>Shown from the next draw on: a picture not read yet is read meanwhile.</summary>
    public override void OnEnabled() => sprite?.ReadSoon();
}

/// <summary>A text label.</summary>
public sealed class Label : Component
{
    public string text = "";
    public float size = 32;
    public Color color = Color.white;
    public TextAlign align = TextAlign.Center;
    public bool outline;
    /// <summary>Drawn with the bold title face.</summary>
    public bool bold;
    /// <summary>Broken into lines that fit the width, and made smaller if the lines do not fit the height.</summary>
    public bool wrap;
    // The last layout, kept so a still label costs nothing per frame.
    internal string? laidText;
    internal float laidWidth, laidHeight, laidFor, laidSize;
    internal readonly List<string> lines = new();
}

/// <summary>A tappable widget; it clicks when pressed and released over it. onDown and onUp come with the
/// press and its release (wherever the pointer then is), for buttons held down like a pedal.
/// Not interactable, it is drawn greyed and takes no presses.</summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public Action? onClick;
    public Action? onDown;
    public Action? onUp;
    public bool pressed;
    public int clicks;
    /// <summary>Keys and the pad may put the focus ring on it; off for controls the game reads keys for itself.</summary>
    public bool focusable = true;
    /// <summary>Where the ring starts on its screen (the main action), else the first in reading order.</summary>
    public bool defaultFocus;

    /// <summary>Pressed and not yet released.</summary>
    public bool isHeld => pressed;

    public void Click() { clicks++; Invoke(onClick, "click"); }

    internal void Down() { pressed = true; Invoke(onDown, "down"); }

    internal void Up()
    {
        if (!pressed) return;
        pressed = false;
        Invoke(onUp, "up");
    }

    void Invoke(Action? a, string what)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Engine.Log($"button {gameObject.Path} {what}: {e}"); }
    }

    /// <summary>Let go when hidden or switched off mid-press, so an onDown always gets its onUp.</summary>
    public override void OnDisabled() => Up();
}

/// <summary>A vertical list that the player drags (or wheels) through; what lies outside it is cut off.
/// Its content child is moved; turned off, or with <see cref="scrollEnabled"/> off, the list stays where it is
/// but its buttons still work. A <see cref="VerticalLayout"/> on the content stacks the rows and sizes it.</summary>
public sealed class ScrollView : Component
{
    public UiRect? content;
    /// <summary>Off: dragging and the wheel leave the list where it is; taps inside still work.</summary>
    public bool scrollEnabled = true;
    /// <summary>Pixels scrolled from the top.</summary>
    public float offset;
    internal bool dragging;
    internal float startY, startOffset, dragDistance;

    public float maxOffset
    {
        get
        {
            if (content == null) return 0;
            float view = GetComponent<UiRect>()?.Rect().h ?? 0;
            return MathF.Max(0, content.size.Y - view);
        }
    }

    /// <summary>Shown while rows lie beyond the top edge (scrolled down), hidden otherwise: a fade or an arrow, so
    /// the player sees there is more. Kept outside the content, so it stays at the edge.</summary>
    public GameObject? moreAbove;
    /// <summary>Shown while rows lie beyond the bottom edge.</summary>
    public GameObject? moreBelow;

    /// <summary>Keeps the offset in range and places the content (top-anchored) by it.</summary>
    public void Apply()
    {
        float max = maxOffset;
        offset = Math.Clamp(offset, 0, max);
        if (content != null)
        {
            content.anchor = new Vector2(0.5f, 0);
            content.pos = new Vector2(content.pos.X, content.size.Y / 2 - offset);
        }
        // Within a pixel of an end counts as there, so a rounding remainder does not keep a hint lit.
        moreAbove?.SetActive(offset > 1);
        moreBelow?.SetActive(offset < max - 1);
    }

    public override void OnStarted() => Apply();
}

/// <summary>Draws widget trees and turns pointer presses into clicks, honouring panels' interactive and blocks-input.</summary>
public sealed class Ui
{
    readonly Engine engine;
    readonly List<UiCanvas> canvases = new();
    // Room for every widget of a busy screen: drawn each frame, the list must not grow in play.
    readonly List<GameObject> order = new(512);
    Button? pressedButton;
    static readonly Comparison<UiCanvas> byOrder = (a, b) => a.order.CompareTo(b.order);

    /// <summary>The focus ring that keys and the gamepad move between the buttons.</summary>
    public readonly FocusNav focus;

    public Ui(Engine engine) { this.engine = engine; focus = new FocusNav(engine, this); }

    /// <summary>Widgets in drawing order (back to front), active only.</summary>
    public List<GameObject> Ordered()
    {
        canvases.Clear();
        engine.world.FindActive(canvases);
        canvases.Sort(byOrder);
        order.Clear();
        foreach (var c in canvases) Walk(c.gameObject);
        return order;
    }

    void Walk(GameObject o)
    {
        if (!o.activeSelf) return;
        order.Add(o);
        foreach (var ch in o.transform.children) Walk(ch.gameObject);
    }

    /// <summary>Combined opacity, interactive and blocks-input of the panels above and on an object.</summary>
    public static (float alpha, bool interactive, bool blocks) Group(GameObject o)
    {
        float a = 1; bool i = true, b = true;
        for (var t = o.transform; t != null; t = t.parent)
        {
            var p = t.gameObject.GetComponent<Panel>();
            if (p == null) continue;
            a *= Math.Clamp(p.opacity, 0, 1);
            i &= p.interactive;
            b &= p.blocksInput;
        }
        return (a, i, b);
    }

    /// <summary>The top-most widget under a point that takes taps, or null.</summary>
    public GameObject? HitTest(Vector2 p)
    {
        var list = Ordered();
        for (int k = list.Count - 1; k >= 0; k--)
        {
            var o = list[k];
            var btn = o.GetComponent<Button>();
            var img = o.GetComponent<Image>();
            var joy = o.GetComponent<Joystick>();
            var field = o.GetComponent<TextInput>();
            if (btn == null && joy == null && field == null && (img == null || !img.raycastTarget)) continue;
            var r = o.GetComponent<UiRect>();
            if (r == null || !r.Rect().Contains(p)) continue;
            if (joy != null && btn == null && !joy.Contains(p) && (img == null || !img.raycastTarget)) continue;   // round, not square
            if (!Group(o).blocks || Clipped(o, p)) continue;
            return o;
        }
        return null;
    }

    /// <summary>True when the point is over a widget that takes taps, or a widget holds the pointer (a stick being dragged).</summary>
    public bool PointerOverUi(Vector2 p) => engine.input.pointerCaptured || HitTest(p) != null;

    Joystick? stick;

    /// <summary>Runs right after input is sampled: a press on a stick takes the pointer before the world reads it.</summary>
    public void RoutePointer()
    {
        var input = engine.input;
        if (stick != null && !stick.isActiveAndEnabled) { stick.EndDrag(); stick = null; input.ReleaseCapture(); }
        if (input.uiPressed && stick == null)
        {
            var joy = HitTest(input.pointer)?.GetComponent<Joystick>();
            if (joy != null && joy.isActiveAndEnabled && Group(joy.gameObject).interactive && joy.Contains(input.pointer))
            {
                stick = joy;
                input.Capture();
                stick.BeginDrag(input.pointer);
            }
        }
        if (stick == null) return;
        if (input.uiHeld) stick.DragTo(input.pointer);
        if (input.uiReleased || !input.uiHeld)
        {
            stick.EndDrag();
            stick = null;
            input.ReleaseCapture();
        }
    }

    /// <summary>True when a list above the object cuts the point off.</summary>
    static bool Clipped(GameObject o, Vector2 p)
    {
        for (var t = o.transform.parent; t != null; t = t.parent)
        {
            var sv = t.gameObject.GetComponent<ScrollView>();
            var r = sv != null ? t.gameObject.GetComponent<UiRect>() : null;
            if (r != null && !r.Rect().Contains(p)) return true;
        }
        return false;
    }

    ScrollView? dragged;
    readonly List<ScrollView> lists = new();

    ScrollView? ListAt(Vector2 p)
    {
        lists.Clear();
        engine.world.FindActive(lists);
        ScrollView? best = null;
        foreach (var sv in lists)
        {
            var r = sv.GetComponent<UiRect>();
            if (r != null && r.Rect().Contains(p) && Group(sv.gameObject).blocks) best = sv;
        }
        return best;
    }

    void Scroll(Input input)
    {
        if (input.uiPressed && !input.pointerCaptured)
        {
            dragged = ListAt(input.pointer);
            if (dragged != null)
            {
                dragged.dragging = true;
                dragged.startY = input.pointer.Y;
                dragged.startOffset = dragged.offset;
                dragged.dragDistance = 0;
            }
        }
        if (dragged != null && input.uiHeld)
        {
            float dy = input.pointer.Y - dragged.startY;
            dragged.dragDistance = MathF.Max(dragged.dragDistance, MathF.Abs(dy));
            if (dragged.enabled && dragged.scrollEnabled) { dragged.offset = dragged.startOffset - dy; dragged.Apply(); }
        }
        if (input.wheel != 0 && ListAt(input.pointer) is { enabled: true, scrollEnabled: true } w)
        {
            w.offset -= input.wheel * 80;
            w.Apply();
        }
    }

    readonly List<VerticalLayout> layouts = new();
    readonly List<GridLayout> grids = new();

    /// <summary>Lays out what changed, inner layouts first (they are registered after the ones holding them);
    /// grids before lists, so a list holding a grid sees its height.</summary>
    void Relayout()
    {
        grids.Clear();
        engine.world.FindActive(grids);
        for (int i = grids.Count - 1; i >= 0; i--) grids[i].Refresh();
        layouts.Clear();
        engine.world.FindActive(layouts);
        for (int i = layouts.Count - 1; i >= 0; i--) layouts[i].Refresh();
    }

    public void DeliverEvents()
    {
        Relayout();
        var input = engine.input;
        focus.Update();
        Scroll(input);
        if (input.uiPressed && !input.pointerCaptured)
        {
            var hit = HitTest(input.pointer);
            var btn = hit?.GetComponent<Button>();
            // A button found means something was hit.
            pressedButton = btn != null && btn.interactable && Group(hit!).interactive ? btn : null;
            pressedButton?.Down();
            FocusOnPress(hit);
        }
        bool wasDrag = dragged != null && dragged.enabled && dragged.scrollEnabled && dragged.dragDistance > 12;
        if (input.uiReleased && dragged != null) { dragged.dragging = false; dragged = null; }
        if (input.uiReleased && pressedButton != null)
        {
            var b = pressedButton;
            pressedButton = null;
            bool stillHeld = b.pressed;
            b.Up();
            if (wasDrag) return;   // the press scrolled a list; it was no tap
            if (!stillHeld) return;   // hidden mid-press: that press was let go already
            var hit = HitTest(input.pointer);
            if (hit == b.gameObject && b.interactable && Group(hit).interactive && b.isActiveAndEnabled) b.Click();
        }
    }

    readonly List<TextInput> fields = new();

    /// <summary>A press focuses the text field under it and lets go of any other.</summary>
    void FocusOnPress(GameObject? hit)
    {
        var target = hit?.GetComponent<TextInput>();
        // A field found means something was hit.
        if (target != null && !(target.isActiveAndEnabled && target.interactable && Group(hit!).interactive)) target = null;
        BlurAllBut(target);
        target?.FocusAt(engine.input.pointer);
    }

    /// <summary>One field at a time takes the keyboard.</summary>
    internal void BlurAllBut(TextInput? keep)
    {
        fields.Clear();
        engine.world.FindActive(fields);
        foreach (var f in fields) if (f.focused && f != keep) f.Blur();
    }

    /// <summary>The text field taking the keyboard, or null; game code that reads keys may stand back meanwhile.</summary>
    public TextInput? focusedInput
    {
        get
        {
            fields.Clear();
            engine.world.FindActive(fields);
            foreach (var f in fields) if (f.focused) return f;
            return null;
        }
    }

    /// <summary>Presses and releases a button as a player would, if it can be tapped now. For tests and tools.</summary>
    public bool CanTap(Button b)
    {
        if (b == null || !b.isActiveAndEnabled || !b.interactable) return false;
        Relayout();
        var r = b.GetComponent<UiRect>();
        if (r == null) return false;
        return HitTest(r.Rect().center) == b.gameObject && Group(b.gameObject).interactive;
    }

    public void Draw(IDrawList draw)
    {
        Prepare();
        DrawPrepared(draw);
    }

    // The widget from which drawing starts this frame (see Prepare); null draws all.
    GameObject? drawFrom;

    /// <summary>Lays the widgets out and looks for the top-most one that hides the whole screen (a plain opaque
    /// rectangle over all of it). True when there is one: nothing drawn before it can show, the world included,
    /// so it is not drawn at all (a menu over the game behind it would otherwise shade every pixel twice).</summary>
    public bool Prepare()
    {
        Relayout();
        var list = Ordered();
        drawFrom = null;
        for (int k = list.Count - 1; k >= 0 && drawFrom == null; k--)
            if (Covers(list[k])) drawFrom = list[k];
        return drawFrom != null;
    }

    /// <summary>Draws what <see cref="Prepare"/> found to be seen, back to front, and the focus ring over it.</summary>
    public void DrawPrepared(IDrawList draw)
    {
        foreach (var c in canvases) DrawTree(draw, c.gameObject, false, null);
        drawFrom = null;
        focus.Draw(draw);
    }

    static bool Covers(GameObject o)
    {
        var img = o.GetComponent<Image>();
        if (img == null || !img.enabled || img.sprite != null || img.fillAmount < 1 || img.cornerRadius > 0 || img.rotation != 0) return false;
        if (img.color.a < 1 || Group(o).alpha < 1 || Transform.ToEuler(o.transform.localRotation).Z != 0) return false;
        var r = o.GetComponent<UiRect>()?.Rect();
        if (r is not { } rect || rect.x > 0 || rect.y > 0 || rect.x + rect.w < Screen.Width || rect.y + rect.h < Screen.Height) return false;
        // A greyed one is see-through; one in a list is cut to the list.
        for (var t = o.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Button>() is { interactable: false } || t.gameObject.GetComponent<ScrollView>() != null) return false;
        return true;
    }

    /// <summary>Draws an object and what is below it. <paramref name="rowsIn"/> is set for a list's content:
    /// its rows that lie wholly outside the list are not drawn, so a long list costs what shows.</summary>
    void DrawTree(IDrawList draw, GameObject o, bool greyed, RectF? rowsIn)
    {
        if (!o.activeSelf) return;
        // A button switched off greys itself and what it carries (its label, its icon).
        greyed |= o.GetComponent<Button>() is { interactable: false };
        // Below the cover: hidden, but what it holds may be drawn over it (the cover itself may be a child).
        if (drawFrom == o) drawFrom = null;
        if (drawFrom == null) DrawOne(draw, o, greyed);
        var sv = o.GetComponent<ScrollView>();
        var clip = sv != null ? o.GetComponent<UiRect>() : null;
        RectF clipRect = default;
        if (clip != null) { clipRect = clip.Rect(); draw.PushClip(clipRect); }
        foreach (var ch in o.transform.children)
        {
            if (rowsIn is RectF view && ch.gameObject.GetComponent<UiRect>() is { } row && !Overlaps(row.Rect(), view)) continue;
            // A clip is taken from a list only.
            bool isContent = clip != null && sv!.content != null && sv.content.gameObject == ch.gameObject;
            DrawTree(draw, ch.gameObject, greyed, isContent ? clipRect : null);
        }
        if (clip != null) draw.PopClip();
    }

    static bool Overlaps(RectF a, RectF b) => a.x <= b.x + b.w && b.x <= a.x + a.w && a.y <= b.y + b.h && b.y <= a.y + a.h;

    /// <summary>How far a greyed widget's colours move to grey, and how much it fades.</summary>
    const float GreyAmount = 0.9f, GreyAlpha = 0.8f;

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, Texture> greyPictures = new();

    /// <summary>A tint can only darken a picture, not drain its colour: a greyed button draws a grey copy,
    /// made once per picture.</summary>
    public static Texture Greyed(Texture t) => greyPictures.GetValue(t, static src =>
    {
        var img = new PixelImage(src.width, src.height);
        var a = src.image.rgba; var b = img.rgba;
        for (int i = 0; i < a.Length; i += 4)
        {
            float l = 0.3f * a[i] + 0.59f * a[i + 1] + 0.11f * a[i + 2];
            for (int k = 0; k < 3; k++) b[i + k] = (byte)Math.Clamp(a[i + k] + (l - a[i + k]) * GreyAmount, 0, 255);
            b[i + 3] = a[i + 3];
        }
        return new Texture(src.name + "#grey", img);
    });

    public static Color Greyed(Color c)
    {
        float l = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
        var g = new Color(l, l, l, c.a * GreyAlpha);
        return Color.Lerp(c, g, GreyAmount);
    }

    void DrawOne(IDrawList draw, GameObject o, bool greyed)
    {
        var rect = o.GetComponent<UiRect>();
        if (rect == null) return;
        var (alpha, _, _) = Group(o);
        if (alpha <= 0.001f) return;
        var r = rect.Rect();
        var img = o.GetComponent<Image>();
        float turn = img != null ? -Transform.ToEuler(o.transform.localRotation).Z : 0;
        if (img != null && img.enabled) DrawImage(draw, img, r, img.color.Scaled(alpha), turn, greyed);
        var btn = o.GetComponent<Button>();
        var label = o.GetComponent<Label>();
        var field = o.GetComponent<TextInput>();
        if (field != null && field.enabled) field.DrawBack(draw, r, alpha, img != null && img.enabled);
        if (label != null && label.enabled && !string.IsNullOrEmpty(label.text))
        {
            var lc = label.color.Scaled(alpha);
            if (greyed) lc = Greyed(lc);
            DrawLabel(draw, label, r, lc);
        }
        if (field != null && field.enabled) field.DrawFront(draw, r, alpha);
        // The press darkens the button's own shape: its picture drawn again in black keeps the picture's outline.
        if (btn != null && btn.pressed)
        {
            var shade = new Color(0, 0, 0, PressShade * alpha);
            if (img != null && img.enabled) DrawImage(draw, img, r, shade, turn, false);
            else draw.UiRect(r, shade);
        }
    }

    const float LineGap = 1.2f, SmallestText = 12f, ShrinkStep = 0.92f;

    /// <summary>Draws a label's text into its rectangle; a wrapped label is laid out first (see <see cref="Layout"/>).</summary>
    public static void DrawLabel(IDrawList draw, Label label, RectF r, Color c)
    {
        if (!label.wrap)
        {
            draw.UiText(label.text, r, label.size, c, label.align, label.outline, label.bold);
            return;
        }
        Layout(draw, label, r);
        float lh = label.laidSize * LineGap;
        float top = r.y + (r.h - label.lines.Count * lh) / 2;
        for (int i = 0; i < label.lines.Count; i++)
            draw.UiText(label.lines[i], new RectF(r.x, top + i * lh, r.w, lh), label.laidSize, c, label.align, label.outline, label.bold);
    }

    /// <summary>Breaks a wrapped label into lines at its size, and makes it smaller until the lines fit both
    /// ways (a word longer than the width included), down to a smallest readable size.</summary>
    public static void Layout(IDrawList draw, Label label, RectF r)
    {
        if (label.laidText == label.text && label.laidWidth == r.w && label.laidHeight == r.h && label.laidFor == label.size) return;
        label.laidText = label.text; label.laidWidth = r.w; label.laidHeight = r.h; label.laidFor = label.size;
        float size = label.size;
        while (true)
        {
            BreakLines(draw, label.text, r.w, size, label.lines, label.bold);
            if (size <= SmallestText || Fits(draw, label.lines, r, size, label.bold)) break;
            size = MathF.Max(SmallestText, size * ShrinkStep);
        }
        label.laidSize = size;
    }

    static bool Fits(IDrawList draw, List<string> lines, RectF r, float size, bool bold)
    {
        if (lines.Count * size * LineGap > r.h) return false;
        foreach (var l in lines)
            if (draw.MeasureText(l, size, bold).X > r.w) return false;
        return true;
    }

    /// <summary>Breaks at spaces, and between any two characters of scripts written without spaces.</summary>
    public static void BreakLines(IDrawList draw, string text, float width, float size, List<string> into, bool bold = false)
    {
        into.Clear();
        foreach (var para in text.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            int i = 0;
            while (i < para.Length)
            {
                // The next piece: a word with its leading space, or one character that needs no space around it.
                int j = i;
                if (para[j] == ' ') j++;
                if (j < para.Length && Unspaced(para[j]))
                {
                    j++;
                    // A comma or a full stop never starts a line: it goes with the character before it.
                    while (j < para.Length && Closing(para[j])) j++;
                }
                else while (j < para.Length && para[j] != ' ' && !Unspaced(para[j])) j++;
                var piece = para[i..j];
                var tryLine = line.ToString() + piece;
                if (line.Length > 0 && draw.MeasureText(tryLine.TrimEnd(), size, bold).X > width)
                {
                    into.Add(line.ToString().TrimEnd());
                    line.Clear().Append(piece.TrimStart());
                }
                else line.Append(piece);
                i = j;
            }
            into.Add(line.ToString().TrimEnd());
        }
    }

    static bool Closing(char ch) => "，。、！？：；）」』》〉】…".IndexOf(ch) >= 0;

    static bool Unspaced(char ch) => ch >= 0x2E80 && ch <= 0x9FFF || ch >= 0xAC00 && ch <= 0xD7AF || ch >= 0xF900 && ch <= 0xFAFF || ch >= 0xFF00 && ch <= 0xFFEF;

    const float PressShade = 0.15f;

    static void DrawImage(IDrawList draw, Image img, RectF r, Color c, float turn, bool greyed)
    {
        if (greyed) c = Greyed(c);
        float f = Math.Clamp(img.fillAmount, 0, 1);
        if (f <= 0) return;
        var dst = r;
        var uv = new RectF(0, 0, 1, 1);
        if (img.sprite != null && img.preserveAspect)
        {
            float ar = (float)img.sprite.width / img.sprite.height;
            if (r.w / r.h > ar) { float w = r.h * ar; dst = new RectF(r.x + (r.w - w) / 2, r.y, w, r.h); }
            else { float h = r.w / ar; dst = new RectF(r.x, r.y + (r.h - h) / 2, r.w, h); }
        }
        if (f < 1)
        {
            if (img.fillVertical) { dst = new RectF(dst.x, dst.y + dst.h * (1 - f), dst.w, dst.h * f); uv = new RectF(0, 1 - f, 1, f); }
            else { dst = new RectF(dst.x, dst.y, dst.w * f, dst.h); uv = new RectF(0, 0, f, 1); }
        }
        if (img.sprite != null) draw.UiImage(greyed ? Greyed(img.sprite) : img.sprite, dst, uv, c, img.rotation + turn);
        else draw.UiRect(dst, c, img.cornerRadius);
    }
}
