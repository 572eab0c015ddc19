/*
 * Lays out seven cells by a three-column grid inside a scroll view, in a game that has not booted,
 * and checks the result against numbers worked out by hand. The canvas, list and content go into
 * the world as one tree and the cells join the content afterwards; positions and sizes are read
 * once a frame has been stepped. Hiding a cell and stepping again checks that places, height and
 * scroll range follow the change.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>A grid of cells as a scroll view's content: placement, its height, the list's range, changes.</summary>
public class GridLayoutTests
{
    [Fact]
    public void Cells_fill_rows_left_to_right_and_the_list_scrolls_over_the_rows()
    {
        using var g = new Game(boot: false);
        var canvas = new GameObject("canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>().stretch = true;
        var list = new GameObject("list");
        list.transform.SetParent(canvas.transform, false);
        list.AddComponent<UiRect>().size = new Vector2(600, 400);
        var content = new GameObject("content");
        content.transform.SetParent(list.transform, false);
        var cr = content.AddComponent<UiRect>();
        // The height starts at zero, so the height checked below has to come from the grid.
        cr.size = new Vector2(600, 0);
        var grid = content.AddComponent<GridLayout>();
        grid.columns = 3; grid.cell = new Vector2(180, 200); grid.spacing = new Vector2(10, 20); grid.padding = 5;
        var view = list.AddComponent<ScrollView>();
        view.content = cr;
        g.engine.world.Add(canvas);
        var cells = new List<UiRect>();
        for (int i = 0; i < 7; i++)
        {
            var c = new GameObject("cell" + i);
            var r = c.AddComponent<UiRect>();
            r.size = new Vector2(160, 180);
            g.engine.world.Add(c, content.transform);
            cells.Add(r);
        }
        g.Step();

        // Three rows of 200 with 20 between and 5 above and below; the list shows 400 of them.
        Assert.Equal(2 * 5 + 3 * 200 + 2 * 20, cr.size.Y);
        Assert.Equal(cr.size.Y - 400, view.maxOffset);
        var top = cr.Rect();
        (float x, float y) Centre(int i) { var r = cells[i].Rect(); return (r.center.X - top.center.X, r.center.Y - top.y); }
        // Columns lie 180 + 10 = 190 apart about the content's middle, and rows 200 + 20 = 220
        // apart from 5 + 100 = 105.
        Assert.Equal((-190f, 105f), Centre(0));
        Assert.Equal((190f, 105f), Centre(2));
        Assert.Equal((-190f, 325f), Centre(3));
        Assert.Equal((-190f, 545f), Centre(6));

        // A hidden cell gives its place to the next; two rows remain.
        cells[1].gameObject.SetActive(false);
        g.Step();
        Assert.Equal((0f, 105f), Centre(2));
        // Six cells remain, so the last takes the third place of row two.
        Assert.Equal((190f, 325f), Centre(6));
        Assert.Equal(2 * 5 + 2 * 200 + 20, cr.size.Y);
        Assert.Equal(30, view.maxOffset);
    }
}
