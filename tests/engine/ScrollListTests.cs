/*
 * Checks a vertical scroll list through the real engine: a game is built without booting, rows are
 * added under the content object, and `Step` runs the frames in which layout, input and drawing
 * happen. `MakeList` builds the scene and returns a `Rows` holder through which the tests add rows
 * and read back their rectangles. A change to a row shows in positions and in `maxOffset` only
 * after the next `Step`, so the tests step before they assert. Expected sizes come from `Height`,
 * which repeats the layout's arithmetic from the constants that also configure the scene. Each
 * test owns its game and disposes it at the end.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>A scroll view whose content stacks its rows and sizes itself; wheel, drag and the scroll switch.</summary>
public class ScrollListTests
{
    const float ListH = 600, RowH = 100, Spacing = 10, Pad = 20;

    /// <summary>
    /// Bundles one scene's objects. `rect` and `Row` ask the engine for the rectangle at each call,
    /// so they show the latest layout instead of a remembered one.
    /// </summary>
    sealed class Rows
    {
        public Game g;
        public ScrollView view;
        public VerticalLayout layout;
        public GameObject content;
        public RectF rect => view.GetComponent<UiRect>().Rect();

        /// <summary>
        /// Puts background, button and label on one object, so a drawn row costs one quad and one
        /// text. The row goes under the content by way of the world, and its place is settled at
        /// the next `Step`.
        /// </summary>
        public Button Add(string name, float height = RowH)
        {
            var row = new GameObject(name);
            row.AddComponent<UiRect>().size = new Vector2(380, height);
            row.AddComponent<Image>().color = new Color(0.9f, 0.8f, 0.6f);
            var b = row.AddComponent<Button>();
            row.AddComponent<Label>().text = name;
            g.engine.world.Add(row, content.transform);
            return b;
        }

        public RectF Row(string name) => content.Find(name).GetComponent<UiRect>().Rect();
    }

    /// <summary>A 400×600 list in the middle of the screen; its content has no rows yet.</summary>
    static Rows MakeList()
    {
        var g = new Game(boot: false);
        var canvas = new GameObject("canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>().stretch = true;
        var list = new GameObject("list");
        list.transform.SetParent(canvas.transform, false);
        list.AddComponent<UiRect>().size = new Vector2(400, ListH);
        var content = new GameObject("content");
        content.transform.SetParent(list.transform, false);
        var cr = content.AddComponent<UiRect>();
        // The height starts at 0 because the layout sets it from the rows; only the width of 400
        // is fixed here.
        cr.size = new Vector2(400, 0);
        var layout = content.AddComponent<VerticalLayout>();
        layout.spacing = Spacing;
        layout.padding = Pad;
        var view = list.AddComponent<ScrollView>();
        view.content = cr;
        // The tree is complete, with `view.content` set, before it enters the world, and one frame
        // runs so that callers start from a list already laid out.
        g.engine.world.Add(canvas);
        g.Step();
        return new Rows { g = g, view = view, layout = layout, content = content };
    }

    /// <summary>
    /// Padding at both ends, the rows, and one gap fewer than there are rows. Five rows give 40 +
    /// 500 + 40 = 580. The `Max` keeps an empty list at 40 instead of 30.
    /// </summary>
    static float Height(int rows) => 2 * Pad + rows * RowH + Math.Max(0, rows - 1) * Spacing;

    [Fact]
    public void Rows_stack_top_to_bottom_and_the_range_follows_as_they_come_go_and_change_size()
    {
        var l = MakeList();
        using var _ = l.g;
        for (int i = 0; i < 5; i++) l.Add("row" + i);
        l.g.Step();
        float top = l.rect.y;
        for (int i = 0; i < 5; i++) Assert.Equal(top + Pad + i * (RowH + Spacing), l.Row("row" + i).y, 3);
        Assert.Equal(Height(5), l.view.content.size.Y, 3);
        // Content of 580 in a view of 600 would give -20, so the range has to stop at 0.
        Assert.Equal(0, l.view.maxOffset);
        for (int i = 5; i < 15; i++) l.Add("row" + i);
        l.g.Step();
        // Fifteen rows are 40 + 1500 + 140 = 1680 high, which leaves 1080 to scroll.
        Assert.Equal(Height(15) - ListH, l.view.maxOffset, 3);

        // A hidden row gives up both its height and its gap: row1 moves into the first place and
        // the range drops by 110 to 970.
        l.content.Find("row0").SetActive(false);
        l.g.Step();
        Assert.Equal(top + Pad, l.Row("row1").y, 3);
        Assert.Equal(Height(14) - ListH, l.view.maxOffset, 3);

        // Growing from 100 to 300 moves row2 down by 200 and lengthens the range by the same
        // amount, with no call to the layout from here.
        l.content.Find("row1").GetComponent<UiRect>().size = new Vector2(380, 300);
        l.g.Step();
        Assert.Equal(top + Pad + 300 + Spacing, l.Row("row2").y, 3);
        Assert.Equal(Height(14) + 200 - ListH, l.view.maxOffset, 3);

        // Scrolled to the end, a shorter list pulls the offset back into range.
        l.view.offset = 1e6f; l.view.Apply();
        // Only row1 stays, 300 high: 340 with padding, less than the view, so the offset has to
        // return to 0.
        for (int i = 2; i < 15; i++) l.content.Find("row" + i).SetActive(false);
        l.g.Step();
        Assert.Equal(0, l.view.offset);
    }

    [Fact]
    public void Ten_thousand_rows_added_in_one_frame_are_laid_out_in_one_pass_and_only_the_visible_ones_are_drawn()
    {
        var l = MakeList();
        using var _ = l.g;
        // Counted from here because building the list may already have run passes.
        int before = l.layout.passes;
        for (int i = 0; i < 10_000; i++) l.Add("row" + i);
        l.g.host.drawEachFrame = true;
        l.g.Step();
        Assert.Equal(before + 1, l.layout.passes);
        // About 1.1 million pixels is where a float resolves only 0.125, hence the comparison to
        // whole numbers.
        Assert.Equal(Height(10_000) - ListH, l.view.maxOffset, 0);
        Assert.Equal(l.rect.y + Pad + 9_999 * (RowH + Spacing), l.Row("row9999").y, 0);
        // The counters are cleared after the layout frame, so the three frames below are counted
        // alone. Row tops lie at 20 + 110 × i, so row5 starts at 570 and still shows 30 px, while
        // row6 at 680 is outside.
        l.g.host.draw.Reset();
        l.g.Step(3);
        Assert.Equal(before + 1, l.layout.passes);   // nothing changed, nothing laid out again
        // Six rows show in 600 px, an image and a label each, over three frames; the other 9,994 cost nothing to draw.
        Assert.Equal(3 * 6, l.g.host.draw.quads);
        Assert.Equal(3 * 6, l.g.host.draw.texts);
    }

    /// <summary>
    /// Dragging up by 200 moves the content with the pointer, one pixel of offset per pixel, while
    /// one wheel notch down is worth 80. The 20 rows leave 1630 to scroll, so the lower end does
    /// not limit these cases.
    /// </summary>
    public static TheoryData<bool, string, float> Gestures => new()
    {
        // scrolling on, gesture → offset after it
        { true, "wheel down", 80 },
        { true, "drag up 200", 200 },
        { true, "drag down 200", 0 },     // already at the top
        { false, "wheel down", 0 },
        { false, "drag up 200", 0 },
    };

    [Theory, MemberData(nameof(Gestures))]
    public void Wheel_and_drag_scroll_unless_scrolling_is_switched_off(bool on, string gesture, float offset)
    {
        var l = MakeList();
        using var _ = l.g;
        for (int i = 0; i < 20; i++) l.Add("row" + i);
        l.g.Step();
        l.view.scrollEnabled = on;
        var at = l.rect.center;
        if (gesture == "wheel down") { l.g.host.PointerMove(at); l.g.host.Wheel(-1); l.g.Step(); }
        else
        {
            float dy = gesture.Contains("up") ? -200 : 200;
            l.g.host.PointerDown(at); l.g.Step();
            // The drag goes in ten moves of 20 px with a frame after each, so the view sees a
            // moving pointer and not one jump.
            for (int k = 1; k <= 10; k++) { l.g.host.PointerMove(at + new Vector2(0, dy * k / 10)); l.g.Step(); }
            l.g.host.PointerUp(); l.g.Step();
        }
        Assert.Equal(offset, l.view.offset, 3);
    }

    [Theory, InlineData(true), InlineData(false)]
    public void Rows_take_taps_with_scrolling_on_or_off_but_a_scrolling_drag_is_no_tap(bool on)
    {
        var l = MakeList();
        using var _ = l.g;
        var buttons = Enumerable.Range(0, 20).Select(i => l.Add("row" + i)).ToList();
        l.g.Step();
        l.view.scrollEnabled = on;
        l.g.host.TapAt(l.Row("row2").center);
        Assert.Equal(1, buttons[2].clicks);
        // A press that moves 100 px: with scrolling on it scrolled the list; off, it is still a tap.
        var p = l.Row("row3").center;
        l.g.host.PointerDown(p); l.g.Step();
        // Up by 40 px from the centre of a row 100 high, so the pointer is still over row3 at
        // release. That is why it can count as a tap when scrolling is off.
        l.g.host.PointerMove(p - new Vector2(0, 40)); l.g.Step();
        l.g.host.PointerUp(); l.g.Step();
        Assert.Equal(on ? 0 : 1, buttons[3].clicks);
        // Rows scrolled out of the list take no taps.
        l.view.offset = 1000; l.view.Apply();
        // The offset of 1000 is within the range of 1630 and puts the bottom of row0 880 px above
        // the list's top edge.
        l.g.Step();
        Assert.False(l.g.engine.ui.CanTap(buttons[0]));
    }

    [Fact]
    public void The_edge_hints_show_only_while_rows_lie_beyond_their_edge_and_follow_rows_that_come_and_go()
    {
        var l = MakeList();
        using var _ = l.g;
        var above = new GameObject("above");
        var below = new GameObject("below");
        // The hints are added beside the list, under its parent, and not in the content, where the
        // layout would stack them as rows.
        foreach (var o in new[] { above, below }) l.g.engine.world.Add(o, l.view.transform.parent);
        l.view.moreAbove = above;
        l.view.moreBelow = below;
        (bool, bool) Hints() => (above.activeSelf, below.activeSelf);

        l.Add("row0");
        l.g.Step();
        Assert.Equal((false, false), Hints());   // one row: nothing beyond either edge
        for (int i = 1; i < 20; i++) l.Add("row" + i);
        l.g.Step();
        Assert.Equal((false, true), Hints());
        l.g.host.PointerMove(l.rect.center); l.g.host.Wheel(-1); l.g.Step();
        Assert.Equal((true, true), Hints());
        l.view.offset = l.view.maxOffset - 0.5f;   // within a pixel of the end is the end
        l.view.Apply();
        Assert.Equal((true, false), Hints());
        // Three notches would add 240 to an offset already at the end; the range holds it there,
        // so the hints stay as they are.
        l.g.host.Wheel(-3); l.g.Step();
        Assert.Equal((true, false), Hints());
        // Rows removed at the end: the list shrinks under the view, which comes back into range.
        for (int i = 19; i >= 3; i--) l.g.engine.world.Destroy(l.content.Find("row" + i));
        // Three rows are left, 360 high, so nothing lies beyond either edge and both hints have to
        // go out.
        l.g.Step(2);
        Assert.Equal((false, false), Hints());
    }
}
