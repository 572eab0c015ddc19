/*
 * Drives a `TextInput` through a game with simulated input and checks the text, caret, selection,
 * focus, clipboard and label that result. `Field` builds the game with one unfocused field and
 * hands both to the test, which disposes the game when it ends. A test that wants keys to arrive
 * must focus the field first, by `Focus()` or by a tap. `Run` then plays short step strings
 * against the game's host, and typed text is followed by a `Step` before the outcome is read.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The text field: focus by press, typing in any script, editing keys, the cap, the clipboard.</summary>
public class TextInputTests
{
    /// <summary>A canvas over the whole screen with one field (400×64, centred) and, if asked, a label child.</summary>
    static (Game g, TextInput f) Field(string text = "", int maxLength = 24, bool withLabel = false)
    {
        var g = new Game(boot: false);
        g.host.drawEachFrame = true;
        var canvas = new GameObject("canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>().stretch = true;
        var o = new GameObject("name");
        o.transform.SetParent(canvas.transform, false);
        o.AddComponent<UiRect>().size = new Vector2(400, 64);
        var f = o.AddComponent<TextInput>();
        f.text = text;
        f.maxLength = maxLength;
        if (withLabel)
        {
            var l = new GameObject("label");
            l.transform.SetParent(o.transform, false);
            l.AddComponent<UiRect>().stretch = true;
            f.label = l.AddComponent<Label>();
        }
        g.engine.world.Add(canvas);
        // One frame runs with the canvas in the world before a test reads the field's rectangle or
        // taps on it.
        g.Step();
        return (g, f);
    }

    /// <summary>Steps: "t:TEXT" types, "k:KEY" presses a key, "s:KEY" with Shift, "c:KEY" with Control,
    /// "clip:TEXT" puts text on the clipboard.</summary>
    static void Run(Game g, string[] steps)
    {
        foreach (var step in steps)
        {
            // The split is at the first colon, so the argument may itself hold colons. A step with
            // no colon gives -1 and fails in the slicing below, before the `default` case is
            // reached.
            int colon = step.IndexOf(':');
            string kind = step[..colon], arg = step[(colon + 1)..];
            switch (kind)
            {
                case "t": g.host.Type(arg); g.Step(); break;
                case "k": g.host.Press(Enum.Parse<Key>(arg)); break;
                case "s": g.host.Press(Enum.Parse<Key>(arg), Key.LeftShift); break;
                case "c": g.host.Press(Enum.Parse<Key>(arg), Key.LeftControl); break;
                case "clip": g.engine.app.clipboard.SetText(arg); break;
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// Caret and selection start are indexes in UTF-16 units, while the cap counts whole visible
    /// characters. The joined family emoji is 3 pairs plus 2 joiners, 8 units, so with "x" the
    /// caret stands at 9 though the cap of 2 is just met. The selection start is the fixed end, not
    /// the lower one: two Shift+Left from the end of "abcd" give caret 2 and start 4. Equal values
    /// mean nothing is selected.
    /// </summary>
    public static TheoryData<string, int, string[], string, int, int, string> Edits => new()
    {
        // start text, cap, steps → text, caret, selection start, clipboard (null: not checked)
        { "", 24, new[] { "t:猫 Кот chat" }, "猫 Кот chat", 10, 10, null },
        { "", 24, new[] { "t:a\u0001b\nc\t" }, "abc", 3, 3, null },                          // control characters dropped
        { "", 5, new[] { "t:abcdefgh", "t:😀" }, "abcde", 5, 5, null },                        // the cap drops the rest
        { "", 2, new[] { "t:👨‍👩‍👧x y" }, "👨‍👩‍👧x", 9, 9, null },                             // a joined emoji is one character
        { "", 24, new[] { "t:a😀b", "k:Left", "k:Left" }, "a😀b", 1, 1, null },               // never inside the pair
        { "", 24, new[] { "t:a😀b", "k:Left", "k:Backspace" }, "ab", 1, 1, null },           // the whole pair goes
        { "hello", 24, new[] { "k:Home", "s:Right", "s:Right", "t:J" }, "Jllo", 1, 1, null },
        { "hello", 24, new[] { "k:Home", "k:Delete" }, "ello", 0, 0, null },
        { "hello", 24, new[] { "k:Home", "k:Backspace" }, "hello", 0, 0, null },
        { "abcd", 24, new[] { "s:Left", "s:Left" }, "abcd", 2, 4, null },
        { "abcd", 24, new[] { "s:Left", "s:Left", "k:Left" }, "abcd", 2, 2, null },            // an arrow first collapses
        { "abcd", 24, new[] { "s:Home", "k:Right" }, "abcd", 4, 4, null },
        { "hello", 24, new[] { "c:A", "t:z" }, "z", 1, 1, null },
        { "hello", 24, new[] { "c:A", "c:C", "k:End", "c:V" }, "hellohello", 10, 10, "hello" },
        { "hello", 24, new[] { "s:Left", "s:Left", "c:X" }, "hel", 3, 3, "lo" },
        { "", 24, new[] { "clip:ab\r\ncd\tef" , "c:V" }, "abcdef", 6, 6, null },              // pasted line breaks dropped
        { "12345", 7, new[] { "clip:abcdef", "c:V" }, "12345ab", 7, 7, null },                 // pasting respects the cap
        { "hello", 5, new[] { "s:Left", "clip:XYZ", "c:V" }, "hellX", 5, 5, null },            // the selection's room counts
        { "ab", 24, new[] { "c:A", "c:C", "c:X", "c:V", "c:V" }, "abab", 4, 4, "ab" },
    };

    [Theory, MemberData(nameof(Edits))]
    public void Editing_keys_typing_and_the_clipboard(string start, int cap, string[] steps, string text, int caret, int selStart, string clip)
    {
        var (g, f) = Field(start, cap);
        using var _ = g;
        // Focusing from code leaves the caret at the end of the start text, which the rows rely
        // on: Shift+Left twice on "hello" selects "lo".
        f.Focus();
        Run(g, steps);
        Assert.Equal(text, f.text);
        Assert.Equal((caret, selStart), (f.caret, f.selectionStart));
        if (clip != null) Assert.Equal(clip, g.engine.app.clipboard.GetText());
    }

    [Fact]
    public void A_press_focuses_at_the_nearest_character_a_press_elsewhere_lets_go_and_only_a_focused_field_takes_keys()
    {
        var (g, f) = Field("abcdef");
        using var _ = g;
        // The step gives the unfocused field a frame in which it could wrongly take the letter.
        g.host.Type("x"); g.Step();
        Assert.Equal("abcdef", f.text);   // not focused: typing goes nowhere
        // The headless measure gives each letter 0.55 of the size; the text starts a padding in.
        var r = f.GetComponent<UiRect>().Rect();
        float letter = f.textSize * 0.55f;
        // Two letters past the text's start plus 3 lies nearest to boundary 2 as long as a letter
        // is wider than 6, so the caret must land between "b" and "c".
        g.host.TapAt(new Vector2(r.x + f.padding + 2 * letter + 3, r.center.Y));
        Assert.True(f.focused);
        Assert.Equal((2, 2), (f.caret, f.selectionStart));
        Assert.Same(f, g.engine.ui.focusedInput);
        g.host.Type("Z"); g.Step();
        Assert.Equal("abZcdef", f.text);
        g.host.TapAt(new Vector2(50, 50));
        Assert.False(f.focused);
        Assert.Null(g.engine.ui.focusedInput);
        // Focused from code, a second field takes the keyboard from the first.
        var other = new GameObject("other");
        var otherRect = other.AddComponent<UiRect>();
        otherRect.size = new Vector2(100, 40);
        otherRect.pos = new Vector2(0, 300);
        var second = other.AddComponent<TextInput>();
        // The second field goes under the same canvas as the first, so both compete for the one
        // `focusedInput`.
        g.engine.world.Add(other, f.transform.parent);
        f.Focus();
        second.Focus();
        Assert.False(f.focused);
        Assert.Same(second, g.engine.ui.focusedInput);
        // With the second field blurred and the first already unfocused, a tap on the first
        // field's centre would be the one thing to focus it, so the last check isolates
        // `interactable`.
        second.Blur();
        f.interactable = false;
        g.host.TapAt(r.center);
        Assert.False(f.focused);
    }

    [Fact]
    public void Enter_submits_every_edit_reports_a_change_and_moves_do_not()
    {
        var (g, f) = Field("ab");
        using var _ = g;
        int submits = 0, changes = 0;
        f.onSubmit = () => submits++;
        f.onChanged = () => changes++;
        f.Focus();
        // Traced: typing gives "abc" (change 1), Left and Home just move, Backspace at 0 removes
        // nothing and so reports nothing, Delete gives "bc" (change 2), and Control+A changes no
        // text. Enter then submits once and leaves the selected text in place.
        Run(g, new[] { "t:c", "k:Left", "k:Home", "k:Backspace", "k:Delete", "c:A", "k:Enter" });
        Assert.Equal(("bc", 1, 2), (f.text, submits, changes));
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay_and_stops_when_let_go()
    {
        // These 24 letters just fill the default cap and leave plenty to delete during the hold.
        var (g, f) = Field("abcdefghijklmnopqrstuvwx");
        using var _ = g;
        f.Focus();
        g.host.Key(Key.Backspace, true);
        g.host.StepSeconds(0.3f);
        Assert.Equal(23, f.text.Length);   // one, then the delay
        g.host.StepSeconds(0.5f);
        int held = f.text.Length;
        // From 23 letters, half a second more must remove between 5 and 18. The wide range leaves
        // the exact repeat rate free, and the lower bound keeps letters in the field, so a repeat
        // that ran on after release would still show below.
        Assert.InRange(held, 5, 18);
        g.host.Key(Key.Backspace, false);
        g.host.StepSeconds(0.5f);
        Assert.Equal(held, f.text.Length);
    }

    [Fact]
    public void A_label_shows_the_text_or_the_placeholder_dimmed()
    {
        var (g, f) = Field("", withLabel: true);
        using var _ = g;
        f.placeholder = "your name";
        f.label.color = new Color(0.1f, 0.2f, 0.3f);
        // The placeholder and colour were set after the first frame, so another step is needed
        // before the label is read.
        g.Step();
        Assert.Equal("your name", f.label.text);
        Assert.True(f.label.color.a < 1);
        f.Focus();
        g.host.Type("Кот"); g.Step();
        Assert.Equal("Кот", f.label.text);
        // Dimming must not wear away the colour the caller set: once there is text, alpha is back
        // to 1 and the green channel is still 0.2.
        Assert.Equal(1, f.label.color.a);
        Assert.Equal(0.2f, f.label.color.g);
    }
}
