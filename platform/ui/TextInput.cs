using System.Globalization;
using System.Numerics;

namespace Platform;

/// <summary>A one-line text field. A press on it focuses it (the caret goes to the nearest character), a press
/// elsewhere lets it go. While focused it takes typed text in any script, Backspace/Delete, Left/Right (Shift
/// selects), Home/End, Ctrl+A/C/X/V and Enter (<see cref="onSubmit"/>).
/// Lengths count characters as a reader does (text elements: an emoji with its modifiers is one), and the caret
/// only ever stands between them, so a surrogate pair is never split. <see cref="caret"/> and
/// <see cref="selectionStart"/> are indices into <see cref="text"/>; nothing is selected when they are equal.
/// With a <see cref="label"/> the label shows the text; without one the field draws its own, scrolled to the caret.</summary>
public sealed class TextInput : Component
{
    public string text = "";
    /// <summary>Most characters (text elements) typing or pasting may make; what is beyond is dropped.</summary>
    public int maxLength = 24;
    /// <summary>Shown, dimmed, while the text is empty.</summary>
    public string placeholder = "";
    public int caret, selectionStart;
    public bool focused;
    public Label? label;
    public Action? onSubmit, onChanged;
    public bool interactable = true;

    public float textSize = 32;
    public float padding = 14;
    public float cornerRadius = 10;
    public Color boxColor = new(1, 1, 1, 0.96f);
    public Color borderColor = new(0.55f, 0.45f, 0.35f);
    public Color focusColor = new(0.95f, 0.6f, 0.15f);
    public Color textColor = new(0.2f, 0.13f, 0.08f);
    public Color placeholderColor = new(0.2f, 0.13f, 0.08f, 0.4f);
    public Color selectionColor = new(0.35f, 0.6f, 1f, 0.45f);
    public Color caretColor = new(0.2f, 0.13f, 0.08f);

    /// <summary>The caret shows for half of each period; an edit or a move shows it at once.</summary>
    const float BlinkPeriod = 1.06f;
    /// <summary>A held Backspace, Delete or arrow acts again after the delay, then at each interval.</summary>
    const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;
    const float CaretWidth = 2.5f, BorderWidth = 2.5f, SelectionHeight = 1.25f;

    double blinkFrom;
    Key repeatKey;
    double repeatAt;
    // Where each caret stop of the drawn text lies, from the text's left edge; remade when the text changes.
    readonly List<int> stopAt = new();
    readonly List<float> stopX = new();
    string? stopsFor;
    float stopsSize;
    bool stopsBold;
    float originX, scrollX;
    bool drawn;
    // The label's own colour, while it shows the placeholder dimmed.
    Color labelColor;
    bool labelShowsPlaceholder;

    static double Now => Engine.Current?.time.time ?? 0;

    public bool hasSelection => caret != selectionStart;
    public string selectedText => hasSelection ? text[Math.Min(caret, selectionStart)..Math.Max(caret, selectionStart)] : "";

    /// <summary>Focuses with the caret at the end and nothing selected; any other field lets go.</summary>
    public void Focus()
    {
        text ??= "";
        Engine.Current?.ui.BlurAllBut(this);
        focused = true;
        caret = selectionStart = text.Length;
        blinkFrom = Now;
    }

    /// <summary>Focuses with the caret at the stop nearest to a point (reference pixels) of the last drawn frame;
    /// at the end when the field has not been drawn as it now reads.</summary>
    internal void FocusAt(Vector2 p)
    {
        Focus();
        if (!drawn || stopsFor != text || stopAt.Count == 0) return;
        float x = p.X - originX;
        int best = 0;
        for (int i = 1; i < stopX.Count; i++)
            if (MathF.Abs(stopX[i] - x) < MathF.Abs(stopX[best] - x)) best = i;
        caret = selectionStart = stopAt[best];
    }

    public void Blur()
    {
        focused = false;
        selectionStart = caret;
        repeatKey = Key.None;
    }

    public override void OnDisabled() => Blur();

    public override void OnFrame()
    {
        SyncLabel();
        if (!focused) return;
        if (!interactable) { Blur(); return; }
        Normalize();
        var input = Engine.Input;
        bool ctrl = input.KeyHeld(Key.LeftControl) || input.KeyHeld(Key.RightControl) || input.KeyHeld(Key.LeftSuper) || input.KeyHeld(Key.RightSuper);
        bool alt = input.KeyHeld(Key.LeftAlt) || input.KeyHeld(Key.RightAlt);
        bool shift = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
        // Control chords type nothing (AltGr, which some systems report as Ctrl+Alt, still does).
        if (input.typed.Length > 0 && (!ctrl || alt)) Insert(input.typed);
        if (ctrl)
        {
            if (input.KeyPressed(Key.A)) { selectionStart = 0; caret = text.Length; blinkFrom = Now; }
            if (input.KeyPressed(Key.C) && hasSelection) Engine.App.clipboard.SetText(selectedText);
            if (input.KeyPressed(Key.X) && hasSelection) { Engine.App.clipboard.SetText(selectedText); if (DeleteSelection()) Changed(); }
            if (input.KeyPressed(Key.V)) Insert(Engine.App.clipboard.GetText());
        }
        if (input.KeyPressed(Key.Home)) Move(0, shift);
        if (input.KeyPressed(Key.End)) Move(text.Length, shift);
        foreach (var k in Repeating)
            if (input.KeyPressed(k)) { Act(k, shift); repeatKey = k; repeatAt = Now + RepeatDelay; }
        if (repeatKey != Key.None)
        {
            if (!input.KeyHeld(repeatKey)) repeatKey = Key.None;
            else for (int n = 0; n < 4 && Now >= repeatAt; n++) { Act(repeatKey, shift); repeatAt += RepeatInterval; }
        }
        if (input.KeyPressed(Key.Enter) || input.KeyPressed(Key.KeypadEnter)) Invoke(onSubmit, "submit");
        SyncLabel();
    }

    static readonly Key[] Repeating = { Key.Backspace, Key.Delete, Key.Left, Key.Right };

    void Act(Key k, bool shift)
    {
        switch (k)
        {
            case Key.Backspace:
                if (!DeleteSelection())
                {
                    if (caret == 0) return;
                    int from = Previous(text, caret);
                    text = text.Remove(from, caret - from);
                    caret = selectionStart = from;
                }
                Changed();
                break;
            case Key.Delete:
                if (!DeleteSelection())
                {
                    if (caret >= text.Length) return;
                    text = text.Remove(caret, Next(text, caret) - caret);
                    selectionStart = caret;
                }
                Changed();
                break;
            // Without Shift an arrow first collapses a selection to its side.
            case Key.Left: Move(hasSelection && !shift ? Math.Min(caret, selectionStart) : Previous(text, caret), shift); break;
            case Key.Right: Move(hasSelection && !shift ? Math.Max(caret, selectionStart) : Next(text, caret), shift); break;
        }
    }

    void Move(int to, bool select)
    {
        caret = to;
        if (!select) selectionStart = caret;
        blinkFrom = Now;
    }

    /// <summary>Puts text at the caret in place of the selection: control characters and line breaks are
    /// dropped, and characters past <see cref="maxLength"/>.</summary>
    public void Insert(string s)
    {
        Normalize();
        var clean = Clean(s);
        bool removed = DeleteSelection();
        int room = maxLength - Length(text);
        if (clean.Length > 0 && room > 0)
        {
            int cut = 0;
            for (int n = 0; n < room && cut < clean.Length; n++) cut = Next(clean, cut);
            var piece = clean[..cut];
            text = text.Insert(caret, piece);
            caret = selectionStart = caret + piece.Length;
            Changed();
        }
        else if (removed) Changed();
    }

    static string Clean(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        bool ok = true;
        foreach (char c in s) if (Dropped(c)) { ok = false; break; }
        if (ok) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (char c in s) if (!Dropped(c)) sb.Append(c);
        return sb.ToString();
    }

    static bool Dropped(char c) => char.IsControl(c) || c == '\u2028' || c == '\u2029';

    bool DeleteSelection()
    {
        if (!hasSelection) return false;
        int from = Math.Min(caret, selectionStart), to = Math.Max(caret, selectionStart);
        text = text.Remove(from, to - from);
        caret = selectionStart = from;
        return true;
    }

    void Changed()
    {
        blinkFrom = Now;
        SyncLabel();
        Invoke(onChanged, "changed");
    }

    void Invoke(Action? a, string what)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Engine.Log($"text input {gameObject?.Path} {what}: {e}"); }
    }

    /// <summary>Keeps caret and selection inside the text and on character boundaries, whatever code set.</summary>
    void Normalize()
    {
        text ??= "";
        caret = Snap(text, caret);
        selectionStart = Snap(text, selectionStart);
    }

    // ---- characters as a reader counts them ----

    /// <summary>Characters (text elements) in a text.</summary>
    public static int Length(string s)
    {
        int n = 0;
        if (s != null) for (int i = 0; i < s.Length; i = Next(s, i)) n++;
        return n;
    }

    static int Next(string s, int i) => i >= s.Length ? s.Length : i + StringInfo.GetNextTextElementLength(s, i);

    static int Previous(string s, int i)
    {
        int at = 0;
        for (int n = Next(s, 0); n < i && n > at; n = Next(s, n)) at = n;
        return at;
    }

    /// <summary>The nearest boundary at or before an index.</summary>
    static int Snap(string s, int i)
    {
        if (i <= 0) return 0;
        if (i >= s.Length) return s.Length;
        int at = 0;
        for (int n = Next(s, 0); n <= i && n > at; n = Next(s, n)) at = n;
        return at;
    }

    // ---- drawing ----

    bool showsPlaceholder => text.Length == 0 && !string.IsNullOrEmpty(placeholder);

    /// <summary>The label shows the text, or the placeholder dimmed.</summary>
    void SyncLabel()
    {
        if (label == null) return;
        text ??= "";
        var want = showsPlaceholder ? placeholder : text;
        if (!ReferenceEquals(label.text, want) && label.text != want) label.text = want;
        if (showsPlaceholder != labelShowsPlaceholder)
        {
            labelShowsPlaceholder = showsPlaceholder;
            if (labelShowsPlaceholder) { labelColor = label.color; label.color = label.color.Scaled(placeholderColor.a); }
            else label.color = labelColor;
        }
    }

    /// <summary>Box and selection, drawn under the text.</summary>
    internal void DrawBack(IDrawList draw, RectF r, float alpha, bool hasImage)
    {
        SyncLabel();
        Normalize();
        if (!hasImage)
        {
            var edge = focused ? focusColor : borderColor;
            draw.UiRect(r, Tint(edge, alpha), cornerRadius);
            var inner = new RectF(r.x + BorderWidth, r.y + BorderWidth, r.w - 2 * BorderWidth, r.h - 2 * BorderWidth);
            draw.UiRect(inner, Tint(boxColor, alpha), MathF.Max(0, cornerRadius - BorderWidth));
        }
        var (size, bold, line) = Layout(draw, r);
        if (focused && hasSelection)
        {
            float x0 = originX + StopX(Math.Min(caret, selectionStart)), x1 = originX + StopX(Math.Max(caret, selectionStart));
            float h = size * SelectionHeight;
            var sel = Clip(new RectF(x0, line - h / 2, x1 - x0, h), r);
            if (sel.w > 0) draw.UiRect(sel, Tint(selectionColor, alpha));
        }
    }

    /// <summary>The field's own text (without a label) and the caret, drawn over the text.</summary>
    internal void DrawFront(IDrawList draw, RectF r, float alpha)
    {
        var (size, _, line) = Layout(draw, r);
        if (label == null)
        {
            var shown = showsPlaceholder ? placeholder : text;
            if (shown.Length > 0)
            {
                var inner = Inner(r);
                draw.PushClip(inner);
                float width = MathF.Max(inner.w, draw.MeasureText(shown, size).X + size);
                draw.UiText(shown, new RectF(originX, r.y, width, r.h), size, Tint(showsPlaceholder ? placeholderColor : textColor, alpha), TextAlign.Left, false);
                draw.PopClip();
            }
        }
        bool blinkOn = (Now - blinkFrom) % BlinkPeriod < BlinkPeriod / 2;
        if (focused && interactable && blinkOn)
        {
            float x = originX + StopX(caret);
            float h = size * 1.1f;
            var c = Clip(new RectF(x - CaretWidth / 2, line - h / 2, CaretWidth, h), r);
            if (c.w > 0) draw.UiRect(c, Tint(caretColor, alpha));
        }
    }

    RectF Inner(RectF r) => new(r.x + padding, r.y, MathF.Max(0, r.w - 2 * padding), r.h);

    static RectF Clip(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.x, b.x), x1 = MathF.Min(a.x + a.w, b.x + b.w);
        return new RectF(x0, a.y, MathF.Max(0, x1 - x0), a.h);
    }

    Color Tint(Color c, float alpha)
    {
        c = c.Scaled(alpha);
        return interactable ? c : Ui.Greyed(c);
    }

    float StopX(int index)
    {
        int i = stopAt.BinarySearch(index);
        return i >= 0 ? stopX[i] : stopX.Count > 0 ? stopX[^1] : 0;
    }

    /// <summary>Caret stops of the text, where its left edge is, and the line's middle; scrolled so the caret shows.</summary>
    (float size, bool bold, float line) Layout(IDrawList draw, RectF r)
    {
        float size = label?.size ?? textSize;
        bool bold = label?.bold ?? false;
        if (stopsFor != text || stopsSize != size || stopsBold != bold)
        {
            stopsFor = text; stopsSize = size; stopsBold = bold;
            stopAt.Clear(); stopX.Clear();
            for (int i = 0; ; i = Next(text, i))
            {
                stopAt.Add(i);
                stopX.Add(i == 0 ? 0 : draw.MeasureText(text[..i], size, bold).X);
                if (i >= text.Length) break;
            }
        }
        drawn = true;
        float full = stopX[^1];
        if (label != null)
        {
            var lr = label.GetComponent<UiRect>()?.Rect() ?? r;
            float shownWidth = showsPlaceholder ? 0 : full;
            originX = label.align switch
            {
                TextAlign.Left => lr.x,
                TextAlign.Right => lr.x + lr.w - shownWidth,
                _ => lr.x + (lr.w - shownWidth) / 2,
            };
            return (size, bold, lr.y + lr.h / 2);
        }
        var inner = Inner(r);
        float caretX = StopX(caret);
        if (caretX - scrollX > inner.w - CaretWidth) scrollX = caretX - inner.w + CaretWidth;
        if (caretX - scrollX < 0) scrollX = caretX;
        scrollX = Math.Clamp(scrollX, 0, MathF.Max(0, full - inner.w + CaretWidth));
        originX = inner.x - scrollX;
        return (size, bold, r.y + r.h / 2);
    }
}
