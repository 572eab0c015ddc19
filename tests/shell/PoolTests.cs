/*
 * Runs a real Game to the menu and then drives qn_admanager's pool by hand through createpool,
 * destorypool and clearall. An object is known by its template path: poollist holds the free ones
 * of a path, poollistused those handed out. The merge game already holds one piece at the menu, so
 * that piece enters the counts of "animal/small" and of active animalclass objects. The last test
 * leaves the return to the running clock instead of calling destorypool.
 */
using System.Numerics;
using CritterCrate.Games.Merge;
using Platform;
using CritterCrate.Shell;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Keyed pools, the effect pool and clearing the box between games.</summary>
public class PoolTests
{
    [Fact]
    public void Pool_reuses_returned_objects_first_in_first_out_keeping_their_rotation_and_scale()
    {
        using var g = new Game();
        g.ToMenu();
        var m = qn_admanager.instance;
        var a = m.createpool("animal/small", new Vector3(0.1f, 0.5f, 0));
        var b = m.createpool("animal/small", new Vector3(0.2f, 0.5f, 0));
        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(0.1f, 0.5f, 0), a.transform.position);
        Assert.Same(m.poolmother, a.transform.parent);
        a.transform.localScale = new Vector3(2, 2, 2);
        // Returned in the opposite order to their creation, so the check that b comes out first
        // proves the order of return, not that of creation.
        m.destorypool("animal/small", b);
        m.destorypool("animal/small", a);
        m.destorypool("animal/small", a);           // twice: still once in the free list
        Assert.False(a.activeSelf);
        Assert.Equal(2, m.poollist["animal/small"].Count);
        var c = m.createpool("animal/small", new Vector3(0, 1, 0));
        var d = m.createpool("animal/small", new Vector3(0, 1, 0));
        Assert.Same(b, c);
        Assert.Same(a, d);
        Assert.True(d.activeSelf);
        Assert.Equal(new Vector3(0, 1, 0), d.transform.position);
        // The scale set on a before its return is still there, so whoever scales a pooled piece
        // has to set the scale again on reuse.
        Assert.Equal(2f, d.transform.localScale.X, 3);
        Assert.Empty(m.poollist["animal/small"]);
        Assert.Equal(3, m.poollistused["animal/small"].Count);   // with the held piece
    }

    [Fact]
    public void Returning_with_an_unknown_path_logs_and_only_deactivates()
    {
        using var g = new Game();
        g.ToMenu();
        var m = qn_admanager.instance;
        var a = m.createpool("animal/smallex1", Vector3.Zero);
        m.destorypool("animal/nothing", a);
        Assert.False(a.activeSelf);
        Assert.True(g.Logged("erroranimal/nothing"));
        // The path passed in picks the free list, not the object itself: with a wrong path the
        // effect does not reach even the list of its own template.
        Assert.Empty(m.poollist["animal/smallex1"]);
    }

    [Fact]
    public void A_template_that_does_not_exist_gives_no_object_and_one_clear_log_line()
    {
        using var g = new Game();
        g.ToMenu();
        Assert.Null(qn_admanager.instance.createpool("animal/unicorn", Vector3.Zero));
        Assert.True(g.Logged("template \"animal/unicorn\" not found"));
        g.Step(5);   // the game goes on
    }

    [Fact]
    public void Clearall_returns_every_active_piece_and_leaves_none_with_old_contacts()
    {
        using var g = new Game();
        g.ToMenu();
        var m = qn_admanager.instance;
        m.clearall();   // the held piece
        Assert.Equal(0, g.engine.world.CountActive<animalclass>());
        m.clearall();   // nothing active: nothing happens
        var pieces = new List<GameObject>();
        for (int i = 0; i < 10; i++)
        {
            var p = m.createpool("animal/small", new Vector3(-0.5f + i * 0.1f, 0.3f, 0));
            var t = p.GetComponentInChildren<animaltrigger>();
            // Gives each piece an open collider and a contact, here itself, so that clearall has
            // something to undo and the checks below cannot pass on untouched pieces.
            t.opencol(true);
            t.target.Add(p);
            pieces.Add(p);
        }
        Assert.Equal(10, g.engine.world.CountActive<animalclass>());
        m.clearall();
        Assert.Equal(0, g.engine.world.CountActive<animalclass>());
        foreach (var p in pieces)
        {
            var t = p.GetComponentInChildren<animaltrigger>();
            Assert.Empty(t.target);
            Assert.True(t.isended);
            Assert.False(t.col.enabled);
        }
    }

    [Fact]
    public void Effects_and_combo_labels_return_to_their_pool_after_about_a_second_and_a_half()
    {
        using var g = new Game();
        g.ToMenu();
        var m = qn_admanager.instance;
        var fx = m.createpool("animal/smallex1", new Vector3(0, 0.5f, 0));
        // 1.4 s and then 0.2 s more: the return has to fall between 1.4 s and 1.6 s.
        g.Seconds(1.4f);
        Assert.True(fx.activeSelf);
        g.Seconds(0.2f);
        Assert.False(fx.activeSelf);
        Assert.Contains(fx, m.poollist["animal/smallex1"]);
        var again = m.createpool("animal/smallex1", Vector3.Zero);
        Assert.Same(fx, again);
        Assert.Equal(0f, again.GetComponent<animaldestory>().curf);
    }
}
