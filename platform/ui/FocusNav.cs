using System.Numerics;

namespace Platform;

/// <summary>Moves a focus ring between the widgets a player could tap now, by keys and gamepad: arrows, the d-pad
/// and the left stick go the nearest way on screen, Tab and Shift+Tab go in reading order; Enter, Space or the
/// pad's south button press the focused button (down on the press, a click on the release, like a finger). A text
/// field under the ring takes the keyboard. Moving the mouse hides the ring until a key or the pad is used again.
/// Only widgets not covered by a dialog count, so the ring stays on the screen on top.</summary>
public sealed class FocusNav
{
    readonly Engine engine;
    readonly Ui ui;
    /// <summary>The widget under the ring (a button or a text field), or null.</summary>
    public GameObject? focused;
    /// <summary>The ring shows; off after the mouse moved, on at the next key or pad input.</summary>
    public bool visible;
    /// <summary>The last input that moved or pressed the ring came from the gamepad (a screen that needs typing offers a default).</summary>
    public bool padInUse;
    /// <summary>Widgets that lost the ring because a dialog covered them: it goes back to them when it closes.</summary>
    readonly List<GameObject> covered = new();
    readonly List<Target> targets = new();
    readonly List<GameObject> drawn = new();
    Button? held;
    Vector2 lastPointer;
    bool pointerKnown, fieldHadKeys;
    Vector2 heldDir;
    double repeatAt;

    /// <summary>A held direction moves again after the delay, then at each interval.</summary>
    const float RepeatDelay = 0.4f, RepeatInterval = 0.14f;
    /// <summary>Stick travel that counts as a push (past the dead zone, so a resting stick never moves the ring).</summary>
    const float StickPush = 0.5f;
    /// <summary>How much a sideways offset costs against distance along the way pressed.</summary>
    const float SidewaysCost = 2.5f;
    /// <summary>Pointer travel (reference pixels) that counts as a mouse move.</summary>
    const float MouseMove = 1.5f;
    public static readonly Color RingColor = new(1f, 0.78f, 0.1f), RingEdge = new(0.25f, 0.12f, 0.02f, 0.85f);
    const float RingWidth = 5f, RingGap = 6f;

    public FocusNav(Engine engine, Ui ui) { this.engine = engine; this.ui = ui; }

    struct Target
    {
        public GameObject obj;
        public RectF rect;
        /// <summary>Where it reads in: a list's rows read as one block where the list stands, in their own order.</summary>
        public RectF place;
        public bool isDefault;
    }

    /// <summary>The widgets the ring may stand on now, in reading order (rows top to bottom, each left to right).</summary>
    public List<GameObject> Targets()
    {
        Collect();
        return targets.Select(t => t.obj).ToList();
    }

    void Collect()
    {
        targets.Clear();
        // HitTest walks the same list Ordered() fills: take a copy first.
        drawn.Clear();
        drawn.AddRange(ui.Ordered());
        foreach (var o in drawn)
        {
            var b = o.GetComponent<Button>();
            var f = o.GetComponent<TextInput>();
            bool ok = b != null ? b.isActiveAndEnabled && b.interactable && b.focusable
                : f != null && f.isActiveAndEnabled && f.interactable;
            if (!ok) continue;
            var r = o.GetComponent<UiRect>();
            if (r == null || !Ui.Group(o).interactive || !Ui.Group(o).blocks || Ui.Group(o).alpha <= 0.01f) continue;
            var rect = r.Rect();
            if (!Reachable(o, rect)) continue;
            var list = ListOf(o);
            var place = list != null ? list.GetComponent<UiRect>()!.Rect() : rect;
            targets.Add(new Target { obj = o, rect = rect, place = place, isDefault = b != null && b.defaultFocus });
        }
        ReadingOrder(targets);
    }

    /// <summary>Not covered by anything drawn above it. A row of a list counts while the list itself shows, even
    /// scrolled out of sight: moving onto it scrolls it in.</summary>
    bool Reachable(GameObject o, RectF rect)
    {
        var list = ListOf(o);
        if (list == null) return ui.HitTest(rect.center) == o;
        var hit = ui.HitTest(list.GetComponent<UiRect>()!.Rect().center);
        for (var t = hit?.transform; t != null; t = t.parent) if (t.gameObject == list.gameObject) return true;
        return false;
    }

    static ScrollView? ListOf(GameObject o)
    {
        for (var t = o.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<ScrollView>() is { } sv && sv.GetComponent<UiRect>() != null) return sv;
        return null;
    }

    static readonly Comparison<Target> byY = (a, b) => a.place.center.Y.CompareTo(b.place.center.Y);
    static readonly Comparer<Target> inRow = Comparer<Target>.Create((a, b) =>
    {
        int c = a.place.center.X.CompareTo(b.place.center.X);
        if (c == 0) c = a.rect.center.Y.CompareTo(b.rect.center.Y);
        return c != 0 ? c : a.rect.center.X.CompareTo(b.rect.center.X);
    });

    static void ReadingOrder(List<Target> list)
    {
        list.Sort(byY);
        // Greedy rows: a widget joins the row while its centre lies within half a height of the row's first.
        int start = 0;
        for (int i = 1; i <= list.Count; i++)
        {
            bool newRow = i == list.Count;
            if (!newRow)
            {
                var first = list[start].place;
                var r = list[i].place;
                newRow = r.center.Y - first.center.Y > MathF.Min(first.h, r.h) / 2;
            }
            if (!newRow) continue;
            list.Sort(start, i - start, inRow);
            start = i;
        }
    }

    int IndexOf(GameObject? o)
    {
        for (int i = 0; i < targets.Count; i++) if (targets[i].obj == o) return i;
        return -1;
    }

    /// <summary>Runs before clicks are delivered: moves the ring and presses what it stands on.</summary>
    public void Update()
    {
        var input = engine.input;
        if (pointerKnown && (Vector2.Distance(input.pointer, lastPointer) > MouseMove || input.uiPressed)) Hide();
        lastPointer = input.pointer; pointerKnown = true;

        var typing = ui.focusedInput;
        bool shift = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
        bool ctrlOrAlt = input.KeyHeld(Key.LeftControl) || input.KeyHeld(Key.RightControl) || input.KeyHeld(Key.LeftAlt) || input.KeyHeld(Key.RightAlt);
        bool keysToField = fieldHadKeys && typing != null;
        int step = 0;
        if (!ctrlOrAlt && input.KeyPressed(Key.Tab)) step = shift ? -1 : 1;
        if (input.GamepadButtonPressed(GamepadButton.RightShoulder)) step = 1;
        if (input.GamepadButtonPressed(GamepadButton.LeftShoulder)) step = -1;
        var dir = Direction(input, keysToField);
        // A field that had the keyboard last frame owns this frame's Enter even if it has just closed on it,
        // so the Enter that confirms a name does not also press the button the ring falls back to.
        bool activate = !fieldHadKeys && !ctrlOrAlt && (input.KeyPressed(Key.Enter) || input.KeyPressed(Key.KeypadEnter) || input.KeyPressed(Key.Space));
        int page = input.KeyPressed(Key.PageDown) || input.GamepadButtonPressed(GamepadButton.RightTrigger) ? 1
            : input.KeyPressed(Key.PageUp) || input.GamepadButtonPressed(GamepadButton.LeftTrigger) ? -1 : 0;
        bool asked = step != 0 || dir != Vector2.Zero || activate || page != 0;
        if (asked) padInUse = PadUsed(input);
        // Nothing to do while the ring is hidden and no key asks for it: the mouse's frames cost nothing here.
        if (!visible && !asked && held == null) { fieldHadKeys = typing != null; return; }

        Collect();
        // A field the mouse focused carries the ring's place, so Tab goes on from it.
        if (typing != null && IndexOf(typing.gameObject) >= 0) focused = typing.gameObject;
        Refocus();
        if (!ArrowsMoveFocus()) dir = Vector2.Zero;
        if (page != 0) ScrollList(page);
        if (step != 0 || dir != Vector2.Zero || activate)
        {
            if (!visible)
            {
                // The first key only shows where the ring is, so a stray Enter presses nothing unseen.
                visible = true;
                if (focused == null) focused = Default();
                Enter(focused);
            }
            else if (step != 0) Move(Step(step));
            else if (dir != Vector2.Zero)
            {
                var to = Nearest(dir);
                // Up or down past the last widget that way scrolls the list on screen instead.
                if (to == focused && dir.Y != 0) ScrollList(MathF.Sign(dir.Y) * 0.25f);
                Move(to);
            }
            else if (focused?.GetComponent<Button>() is { } b) { held = b; b.Down(); }
        }
        Release(input);
        fieldHadKeys = ui.focusedInput != null;
    }

    /// <summary>The way pressed this frame, or held long enough to repeat; zero otherwise. Left and Right stay
    /// with a text field that takes the keyboard.</summary>
    Vector2 Direction(Input input, bool keysToField)
    {
        var now = new Vector2(
            (Held(input, Key.Right, GamepadButton.DpadRight, keysToField) ? 1 : 0) - (Held(input, Key.Left, GamepadButton.DpadLeft, keysToField) ? 1 : 0),
            (Held(input, Key.Down, GamepadButton.DpadDown, false) ? 1 : 0) - (Held(input, Key.Up, GamepadButton.DpadUp, false) ? 1 : 0));
        if (now == Vector2.Zero && input.gamepadConnected)
        {
            // Stick y grows up; the screen's grows down. The stronger axis wins, so a diagonal push goes one way.
            float sx = input.axisHorizontal, sy = -input.axisVertical;
            if (MathF.Max(MathF.Abs(sx), MathF.Abs(sy)) >= StickPush)
                now = MathF.Abs(sx) >= MathF.Abs(sy) ? new Vector2(MathF.Sign(sx), 0) : new Vector2(0, MathF.Sign(sy));
        }
        if (now != Vector2.Zero && now.X != 0 && now.Y != 0) now = new Vector2(now.X, 0);
        double t = engine.time.time;
        if (now == Vector2.Zero) { heldDir = now; return now; }
        if (now != heldDir) { heldDir = now; repeatAt = t + RepeatDelay; return now; }
        if (t < repeatAt) return Vector2.Zero;
        repeatAt = t + RepeatInterval;
        return now;
    }

    readonly List<ScrollView> lists = new();

    /// <summary>Scrolls the list on top by pages (a fraction of its height each), for lists whose rows take no focus.</summary>
    void ScrollList(float pages)
    {
        lists.Clear();
        engine.world.FindActive(lists);
        ScrollView? top = null;
        foreach (var sv in lists)
        {
            var r = sv.GetComponent<UiRect>();
            if (r == null || !sv.scrollEnabled || !Ui.Group(sv.gameObject).interactive) continue;
            var hit = ui.HitTest(r.Rect().center);
            bool shows = false;
            for (var t = hit?.transform; t != null; t = t.parent) if (t.gameObject == sv.gameObject) { shows = true; break; }
            if (shows || hit == null && Ui.Group(sv.gameObject).blocks) top = sv;
        }
        if (top == null) return;
        visible = true;
        top.offset += pages * top.GetComponent<UiRect>()!.Rect().h;
        top.Apply();
    }

    static readonly GamepadButton[] navButtons =
    {
        GamepadButton.South, GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight,
        GamepadButton.LeftShoulder, GamepadButton.RightShoulder, GamepadButton.LeftTrigger, GamepadButton.RightTrigger,
    };

    static bool PadUsed(Input input)
    {
        foreach (var b in navButtons) if (input.GamepadButtonHeld(b) || input.GamepadButtonPressed(b)) return true;
        return input.gamepadConnected && MathF.Max(MathF.Abs(input.axisHorizontal), MathF.Abs(input.axisVertical)) >= StickPush;
    }

    bool ArrowsMoveFocus()
    {
        var o = focused ?? (targets.Count > 0 ? targets[0].obj : null);
        for (var t = o?.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<UiCanvas>() is { } c) return c.arrowsMoveFocus;
        return true;
    }

    static bool Held(Input input, Key k, GamepadButton b, bool skipKey) => (!skipKey && input.KeyHeld(k)) || input.GamepadButtonHeld(b);

    void Release(Input input)
    {
        if (held == null) return;
        bool down = input.KeyHeld(Key.Enter) || input.KeyHeld(Key.KeypadEnter) || input.KeyHeld(Key.Space);
        if (down && held.isActiveAndEnabled && focused == held.gameObject) return;
        var b = held;
        held = null;
        bool still = b.pressed;
        b.Up();
        // Let go elsewhere (the ring moved, the button went): no click, as with a finger slid off.
        if (still && !down && focused == b.gameObject && b.isActiveAndEnabled && b.interactable && IndexOf(b.gameObject) >= 0) b.Click();
    }

    /// <summary>When the widget under the ring is gone or covered: back to one a closed dialog had covered, else the
    /// default. A covered widget still fading back in (its row coming back with the menu) is waited for a moment.</summary>
    void Refocus()
    {
        if (focused != null && IndexOf(focused) >= 0) { lostAt = double.NaN; return; }
        if (focused != null && !focused.destroyedFlag && focused.activeInHierarchy && !covered.Contains(focused)) covered.Add(focused);
        covered.RemoveAll(o => o.destroyedFlag);
        double now = engine.time.time;
        if (double.IsNaN(lostAt)) lostAt = now;
        GameObject? back = null;
        for (int i = covered.Count - 1; i >= 0; i--)
            if (IndexOf(covered[i]) >= 0) { back = covered[i]; covered.RemoveAt(i); break; }
        if (back == null && now - lostAt < ComeBackWait && covered.Exists(ComingBack)) { focused = null; return; }
        var was = focused;
        focused = back ?? (targets.Count > 0 ? Default() : null);
        if (focused != null) lostAt = double.NaN;
        if (focused != was && visible) Enter(focused);
    }

    double lostAt = double.NaN;
    /// <summary>Longest the ring waits for a widget fading back in before it takes the screen's first choice.</summary>
    const float ComeBackWait = 0.5f;

    static bool ComingBack(GameObject o)
    {
        if (!o.activeInHierarchy) return false;
        var (alpha, interactive, _) = Ui.Group(o);
        return !interactive && alpha > 0.01f;
    }

    GameObject? Default()
    {
        foreach (var t in targets) if (t.isDefault) return t.obj;
        return targets.Count > 0 ? targets[0].obj : null;
    }

    GameObject? Step(int by)
    {
        if (targets.Count == 0) return null;
        int i = IndexOf(focused);
        if (i < 0) return Default();
        return targets[((i + by) % targets.Count + targets.Count) % targets.Count].obj;
    }

    /// <summary>The widget the way pressed: ahead of the ring's centre, the nearest with sideways offset costing more.</summary>
    GameObject? Nearest(Vector2 dir)
    {
        int i = IndexOf(focused);
        if (i < 0) return Default();
        var from = targets[i].rect;
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var t in targets)
        {
            if (t.obj == focused) continue;
            var v = t.rect.center - from.center;
            float along = Vector2.Dot(v, dir);
            // Ahead by more than overlapping edges: a widget beside the ring is not "below" it.
            float reach = dir.X != 0 ? (from.w + t.rect.w) / 4 : (from.h + t.rect.h) / 4;
            if (along < reach) continue;
            float side = MathF.Abs(dir.X != 0 ? v.Y : v.X);
            float score = along + SidewaysCost * side;
            if (score < bestScore) { bestScore = score; best = t.obj; }
        }
        return best ?? focused;
    }

    void Move(GameObject? to)
    {
        if (to == null || to == focused) return;
        focused = to;
        Enter(to);
    }

    /// <summary>The ring arrives: a text field takes the keyboard, any other lets it go, and a list scrolls it into view.</summary>
    void Enter(GameObject? o)
    {
        if (o == null) return;
        var field = o.GetComponent<TextInput>();
        if (field != null) { if (!field.focused) field.Focus(); }
        else ui.BlurAllBut(null);
        var list = ListOf(o);
        if (list == null) return;
        var r = o.GetComponent<UiRect>()!.Rect();
        var view = list.GetComponent<UiRect>()!.Rect();
        if (r.y < view.y) list.offset -= view.y - r.y;
        else if (r.y + r.h > view.y + view.h) list.offset += r.y + r.h - (view.y + view.h);
        list.Apply();
    }

    /// <summary>The mouse took over: the ring goes until the next key or pad input.</summary>
    public void Hide()
    {
        visible = false;
        if (held != null) { held.Up(); held = null; }
    }

    /// <summary>Puts the ring on a widget (a scene's first choice, a test); shown at the next key or pad input.</summary>
    public void FocusOn(GameObject? o)
    {
        focused = o;
        if (visible) Enter(o);
    }

    public void Draw(IDrawList draw)
    {
        if (!visible || focused == null || !focused.activeInHierarchy) return;
        var r = focused.GetComponent<UiRect>();
        if (r == null) return;
        var rect = r.Rect();
        float a = Ui.Group(focused).alpha;
        if (a <= 0.01f) return;
        Frame(draw, Grow(rect, RingGap + RingWidth), RingWidth + 2, RingEdge.Scaled(a));
        Frame(draw, Grow(rect, RingGap + RingWidth - 1), RingWidth, RingColor.Scaled(a));
    }

    static RectF Grow(RectF r, float by) => new(r.x - by, r.y - by, r.w + 2 * by, r.h + 2 * by);

    static void Frame(IDrawList draw, RectF r, float w, Color c)
    {
        draw.UiRect(new RectF(r.x, r.y, r.w, w), c);
        draw.UiRect(new RectF(r.x, r.y + r.h - w, r.w, w), c);
        draw.UiRect(new RectF(r.x, r.y + w, w, r.h - 2 * w), c);
        draw.UiRect(new RectF(r.x + r.w - w, r.y + w, w, r.h - 2 * w), c);
    }
}
