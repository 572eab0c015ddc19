/*
 * Plays keys, pad, stick and mouse into a Game through its host and checks where the focus ring
 * ends up and what it presses. TestScreen builds the six-button screen used throughout; its at
 * property names the widget under the ring and clicks counts presses by button name. The first key
 * only shows the ring, so tests about moving it press Tab once before they start. Other widgets,
 * such as a dialog, a text field or a scrolled list, are added to the same canvas by the tests
 * that need them.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The focus ring: which widgets it may stand on, the order keys and the pad move it in, pressing,
/// the mouse taking over, text fields and lists.</summary>
public class FocusNavTests
{
    /// <summary>A screen of buttons laid out as a player sees them:
    ///   a (top, centre)
    ///   b  c  d (a row)
    ///   e (bottom left)         f (bottom right, the screen's first choice)</summary>
    sealed class TestScreen : IDisposable
    {
        public readonly Game g = new(boot: false);
        public readonly GameObject canvas = new("canvas");
        public readonly Dictionary<string, int> clicks = new();
        public FocusNav nav => g.engine.ui.focus;
        /// <summary>
        /// Null while nothing has the focus.
        /// </summary>
        public string at => nav.focused?.name;

        public TestScreen()
        {
            canvas.AddComponent<UiCanvas>();
            canvas.AddComponent<UiRect>().stretch = true;
            g.engine.world.Add(canvas);
            // Positions count from the top left with y growing downwards. The row b, c, d is
            // uneven on purpose, at 500, 510 and 495.
            Add("a", 360, 200); Add("b", 160, 500); Add("c", 360, 510); Add("d", 560, 495);
            Add("e", 160, 900); Add("f", 560, 900).defaultFocus = true;
            g.Step();
        }

        /// <summary>
        /// The name is also the key into clicks, so it has to be unique on the screen: a second
        /// button of the same name would reset the count and share it. Without a parent the button
        /// goes on the canvas.
        /// </summary>
        public Button Add(string name, float x, float y, Transform parent = null, float w = 160, float h = 90)
        {
            var o = new GameObject(name);
            var r = o.AddComponent<UiRect>();
            r.anchor = Vector2.Zero; r.pos = new Vector2(x, y); r.size = new Vector2(w, h);
            o.AddComponent<Image>();
            var b = o.AddComponent<Button>();
            clicks[name] = 0;
            b.onClick = () => clicks[name]++;
            g.engine.world.Add(o, parent ?? canvas.transform);
            return b;
        }

        /// <summary>A dialog over everything, with a full-screen dim that stops taps, and one button.</summary>
        public Panel Dialog()
        {
            // The panel sits under the same canvas as the buttons, added after them and therefore
            // over them. It is returned because the test closes the dialog through it.
            var d = new GameObject("dialog");
            d.AddComponent<UiRect>().stretch = true;
            var p = d.AddComponent<Panel>();
            g.engine.world.Add(d, canvas.transform);
            var dim = new GameObject("dim");
            dim.AddComponent<UiRect>().stretch = true;
            dim.AddComponent<Image>().raycastTarget = true;
            g.engine.world.Add(dim, d.transform);
            Add("ok", 360, 640, d.transform);
            return p;
        }

        public void Key(Key k, params Key[] mods) => g.host.Press(k, mods);

        /// <summary>
        /// One frame with the button down and one with it up, so that both the press and the
        /// release are seen.
        /// </summary>
        public void Pad(GamepadButton b) { g.host.Pad(b, true); g.Step(); g.host.Pad(b, false); g.Step(); }

        public void Dispose() => g.Dispose();
    }

    [Fact]
    public void The_first_key_shows_the_ring_on_the_first_choice_and_presses_nothing()
    {
        using var s = new TestScreen();
        Assert.False(s.nav.visible);
        s.Key(Platform.Key.Enter);
        Assert.True(s.nav.visible);
        Assert.Equal("f", s.at);
        Assert.All(s.clicks.Values, n => Assert.Equal(0, n));
        // With the ring now visible the same key presses what it stands on.
        s.Key(Platform.Key.Enter);
        Assert.Equal(1, s.clicks["f"]);
    }

    [Fact]
    public void Tab_goes_in_reading_order_and_Shift_Tab_back_wrapping_at_both_ends()
    {
        using var s = new TestScreen();
        s.Key(Platform.Key.Tab);   // shows it on f
        var seen = new List<string>();
        // Starting on f, the last in order, the first of the six Tabs wraps round to a and the
        // sixth comes back to f. Sorting by y alone would have put d (495) before b (500) and c
        // (510).
        for (int i = 0; i < 6; i++) { s.Key(Platform.Key.Tab); seen.Add(s.at); }
        // c sits 10 px below b and d 5 px above it: one row all the same, read left to right.
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "f" }, seen);
        s.Key(Platform.Key.Tab, Platform.Key.LeftShift);
        Assert.Equal("e", s.at);
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "f" }, s.nav.Targets().Select(t => t.name));
    }

    [Theory]
    // from, way pressed (keys), where the ring goes
    [InlineData("c", "Up", "a")]
    [InlineData("a", "Down", "c")]
    [InlineData("c", "Left", "b")]
    [InlineData("c", "Right", "d")]
    [InlineData("b", "Down", "e")]
    [InlineData("d", "Down", "f")]
    [InlineData("e", "Right", "f")]
    [InlineData("a", "Up", "a")]      // nothing above: it stays
    [InlineData("f", "Right", "f")]
    public void Arrows_the_d_pad_and_the_stick_go_to_the_nearest_widget_that_way(string from, string way, string to)
    {
        // A new screen for each device, so none starts from where the last one left the ring.
        foreach (var hand in new[] { "keys", "dpad", "stick" })
        {
            using var s = new TestScreen();
            // Shows the ring first; otherwise the key under test would be spent on that and move
            // nothing.
            s.Key(Platform.Key.Tab);
            s.nav.FocusOn(s.canvas.Find(from));
            switch (hand)
            {
                case "keys": s.Key(Enum.Parse<Key>(way)); break;
                // The way is part of the names in both enums, so "Up" becomes Key.Up here above
                // and DpadUp for the pad.
                case "dpad": s.Pad(Enum.Parse<GamepadButton>("Dpad" + way)); break;
                default:
                    // On the stick y grows upwards, the opposite of screen positions.
                    var v = way switch { "Up" => new Vector2(0, 1), "Down" => new Vector2(0, -1), "Left" => new Vector2(-1, 0), _ => new Vector2(1, 0) };
                    s.g.host.Stick(v.X * 0.9f, v.Y * 0.9f); s.g.Step();
                    // Back to rest, so the held stick does not repeat and one push stays one move.
                    s.g.host.Stick(0, 0); s.g.Step();
                    break;
            }
            // The message names the device, which the theory's own data does not show.
            Assert.True(to == s.at, $"{hand} {way} from {from}: on {s.at}, not {to}");
        }
    }

    [Fact]
    public void A_held_stick_moves_once_then_repeats_after_a_pause_and_a_resting_one_not_at_all()
    {
        using var s = new TestScreen();
        s.Key(Platform.Key.Tab);
        s.nav.FocusOn(s.canvas.Find("b"));
        s.g.host.Stick(0.15f, 0);   // inside the dead zone of a worn stick
        s.g.Seconds(1);
        Assert.Equal("b", s.at);
        s.g.host.Stick(1, 0);
        s.g.Step();
        Assert.Equal("c", s.at);
        // 0.3 s after the first move nothing has repeated; 0.2 s later it has. The pause before
        // the first repeat thus lies between about 0.3 and 0.5 s, and a change to it has to stay
        // in there or alter this test.
        s.g.Seconds(0.3f);
        Assert.Equal("c", s.at);
        s.g.Seconds(0.2f);
        Assert.Equal("d", s.at);
    }

    [Fact]
    public void Enter_and_the_south_button_click_on_the_release_and_hold_the_button_down_meanwhile()
    {
        using var s = new TestScreen();
        var f = s.canvas.Find("f").GetComponent<Button>();
        int downs = 0, ups = 0;
        f.onDown = () => downs++;
        f.onUp = () => ups++;
        s.Key(Platform.Key.Tab);
        s.g.host.Key(Platform.Key.Enter, true); s.g.Step();
        Assert.True(f.pressed);
        Assert.Equal(0, s.clicks["f"]);
        s.g.Seconds(0.5f);
        Assert.True(f.pressed);   // a pedal stays down while held
        s.g.host.Key(Platform.Key.Enter, false); s.g.Step();
        Assert.False(f.pressed);
        // One click, one down and one up for a key held over half a second: holding it does not
        // repeat the press.
        Assert.Equal((1, 1, 1), (s.clicks["f"], downs, ups));
        s.Pad(GamepadButton.South);
        Assert.Equal(2, s.clicks["f"]);
        // Moved off while held: let go without a click, as a finger slid off.
        s.g.host.Key(Platform.Key.Space, true); s.g.Step();
        // Space is still down while Left takes the ring off f; the release that follows must
        // neither click f nor leave it pressed.
        s.Key(Platform.Key.Left);
        s.g.host.Key(Platform.Key.Space, false); s.g.Step();
        Assert.Equal(2, s.clicks["f"]);
        Assert.False(f.pressed);
    }

    [Fact]
    public void Moving_the_mouse_hides_the_ring_until_a_key_and_buttons_switched_off_are_skipped()
    {
        using var s = new TestScreen();
        s.Key(Platform.Key.Tab);
        Assert.True(s.nav.visible);
        // Any position will do; the movement itself hides the ring.
        s.g.host.PointerMove(new Vector2(100, 100)); s.g.Step();
        Assert.False(s.nav.visible);
        s.Key(Platform.Key.Enter);   // shows it again, where it was
        Assert.True(s.nav.visible);
        Assert.Equal("f", s.at);
        // Like the very first key, the one that brings the ring back is used up by that and does
        // not click.
        Assert.Equal(0, s.clicks["f"]);

        // Two separate ways out of the ring's reach: c cannot be pressed at all, d is only barred
        // from focus.
        s.canvas.Find("c").GetComponent<Button>().interactable = false;
        s.canvas.Find("d").GetComponent<Button>().focusable = false;
        Assert.Equal(new[] { "a", "b", "e", "f" }, s.nav.Targets().Select(t => t.name));
    }

    [Fact]
    public void A_dialog_takes_the_ring_while_open_and_gives_it_back_where_it_was()
    {
        using var s = new TestScreen();
        s.Key(Platform.Key.Tab); s.Key(Platform.Key.Tab);   // on a
        Assert.Equal("a", s.at);
        var dialog = s.Dialog();
        s.g.Step();
        Assert.Equal("ok", s.at);
        Assert.Equal(new[] { "ok" }, s.nav.Targets().Select(t => t.name));   // the covered screen is out of reach
        s.Key(Platform.Key.Tab);
        Assert.Equal("ok", s.at);
        // The dialog is switched off through its panel and not destroyed, so its button and dim
        // still exist and have to drop out of reach by the panel's state.
        dialog.Set(0, false, false);
        s.g.Step();
        Assert.Equal("a", s.at);
    }

    [Fact]
    public void A_text_field_under_the_ring_takes_the_keys_until_Tab_or_Up_and_Down_leave_it()
    {
        using var s = new TestScreen();
        var o = new GameObject("name");
        var r = o.AddComponent<UiRect>();
        r.anchor = Vector2.Zero; r.pos = new Vector2(360, 700); r.size = new Vector2(400, 90);
        var field = o.AddComponent<TextInput>();
        int submitted = 0;
        field.onSubmit = () => submitted++;
        s.g.engine.world.Add(o, s.canvas.transform);
        s.g.Step();
        s.Key(Platform.Key.Tab);
        while (s.at != "name") s.Key(Platform.Key.Tab);
        Assert.True(field.focused);
        s.g.host.Type("Ab c"); s.g.Step();
        s.Key(Platform.Key.Space);   // the space is typed; it presses nothing
        s.Key(Platform.Key.Left);    // the caret moves; the ring stays
        Assert.Equal("name", s.at);
        // Characters come in through Type; the Space key pressed afterwards adds none, so the text
        // is still the four typed ones.
        Assert.Equal("Ab c", field.text);
        s.Key(Platform.Key.Enter);
        Assert.Equal(1, submitted);
        Assert.All(s.clicks.Values, n => Assert.Equal(0, n));
        // Down has no use in a one-line field, so it moves the ring on, and the field loses its
        // own focus with it.
        s.Key(Platform.Key.Down);
        Assert.NotEqual("name", s.at);
        Assert.False(field.focused);
    }

    [Fact]
    public void Rows_of_a_list_scrolled_out_of_sight_are_reached_and_scrolled_in()
    {
        using var s = new TestScreen();
        var list = new GameObject("list");
        var lr = list.AddComponent<UiRect>();
        lr.anchor = Vector2.Zero; lr.pos = new Vector2(360, 1150); lr.size = new Vector2(400, 200);
        var content = new GameObject("content");
        var cr = content.AddComponent<UiRect>();
        // The height is left at 0 for the layout to deal with. Six rows of 90 need at least 540 px
        // in a view of 200, so the last ones start out of sight.
        cr.size = new Vector2(400, 0);
        content.AddComponent<VerticalLayout>();
        content.transform.SetParent(list.transform, false);
        var sv = list.AddComponent<ScrollView>();
        sv.content = cr;
        s.g.engine.world.Add(list, s.canvas.transform);
        for (int i = 0; i < 6; i++)
        {
            var row = new GameObject("row" + i);
            row.AddComponent<UiRect>().size = new Vector2(380, 90);
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            s.g.engine.world.Add(row, content.transform);
        }
        // A button over the list's lower edge, as a dialog's Back often is: the rows behind it still count.
        s.Add("over", 360 - 80, 1230, h: 40);
        s.g.Step(2);
        var order = s.nav.Targets().Select(t => t.name).ToList();
        // Skips a to f. "over" comes after all six rows although it overlaps the list, so it does
        // not split them.
        Assert.Equal(new[] { "row0", "row1", "row2", "row3", "row4", "row5", "over" }, order.Skip(6));   // the rows read as one block
        s.nav.FocusOn(content.Find("row0"));
        s.Key(Platform.Key.Tab);
        // Five moves from row0 end on row5; the Tab before them is the first key of this test and
        // only shows the ring.
        for (int i = 0; i < 5; i++) s.Key(Platform.Key.Down);
        Assert.Equal("row5", s.at);
        var row5 = content.Find("row5").GetComponent<UiRect>().Rect();
        var view = lr.Rect();
        Assert.True(sv.offset > 0);
        // A row of 90 fits whole into the view of 200, so both its edges must lie inside; half a
        // pixel is allowed for rounding.
        Assert.True(row5.y >= view.y - 0.5f && row5.y + row5.h <= view.y + view.h + 0.5f, "the row was not scrolled into view");
    }

    [Fact]
    public void Where_the_game_steers_with_the_arrows_only_Tab_and_the_shoulders_move_the_ring()
    {
        using var s = new TestScreen();
        s.canvas.GetComponent<UiCanvas>().arrowsMoveFocus = false;
        s.Key(Platform.Key.Tab);
        s.Key(Platform.Key.Left);
        // The arrow leaves the ring alone, though f has e to its left and would lose the ring with
        // the default setting.
        Assert.Equal("f", s.at);
        s.Pad(GamepadButton.RightShoulder);
        // From f, the last in order, the right shoulder wraps forward to a, and the left one wraps
        // back again.
        Assert.Equal("a", s.at);
        s.Pad(GamepadButton.LeftShoulder);
        Assert.Equal("f", s.at);
    }
}
