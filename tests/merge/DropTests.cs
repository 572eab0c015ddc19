/*
 * Checks how the manager deals, holds, aims and drops pieces, and how it paces merges and the
 * danger bar, by stepping a live Game and sending it pointer input. The usual path is press, step,
 * release, step: the step after the press moves the held piece, the one after the release drops
 * it, and the next deal follows half a second later. The schedule's range and order are tested
 * directly as static functions. Many checks count frames or fractions of a second, so changing the
 * number of steps between two lines can move an assertion past the event it waits for.
 */
using System.Numerics;
using CritterCrate.Games.Merge;
using Platform;
using CritterCrate.Shell;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Dealing, aiming, dropping, the schedule, the danger bar and the pacing of queued merges.</summary>
public class DropTests
{
    static Game Playing(int seed = 7) => new Game(seed: seed).Play();

    /// <summary>
    /// Turns a world x at the height of the held piece into a pointer position, so tests can aim in
    /// crate units. It reads the current engine's camera and therefore needs a Game to have been
    /// created first.
    /// </summary>
    static Vector2 ScreenOf(float worldX) => new(Engine.Current.mainCamera.WorldToScreen(new Vector3(worldX, 1.42f, 0)).X, 700);

    /// <summary>
    /// The rows sit on both sides of the band edges. The upper edge belongs to the lower band:
    /// counter 10 still draws from 5, and 11 is the first to draw from 10.
    /// </summary>
    [Theory]
    // counter, r drawn from 1..n
    [InlineData(3, 5)]
    [InlineData(10, 5)]
    [InlineData(11, 10)]
    [InlineData(50, 10)]
    [InlineData(51, 11)]
    [InlineData(100, 11)]
    [InlineData(101, 14)]
    [InlineData(150, 14)]
    [InlineData(151, 15)]
    [InlineData(500, 15)]
    [InlineData(501, 13)]
    public void Schedule_bands_draw_from_their_range(int curs, int n) => Assert.Equal(n, animalmanager.ScheduleRange(curs));

    /// <summary>
    /// Pairs of neighbouring draws pin the thresholds inside a band: at counter 101 a draw of 5
    /// deals order 1 and a draw of 6 deals order 2. Rows on both sides of 200 are needed although
    /// the range is 15 on either side.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 1)] [InlineData(10, 5, 2)]
    [InlineData(11, 8, 2)] [InlineData(11, 9, 3)] [InlineData(100, 11, 3)]
    [InlineData(101, 5, 1)] [InlineData(101, 6, 2)] [InlineData(150, 12, 3)] [InlineData(150, 13, 4)]
    [InlineData(151, 15, 5)] [InlineData(200, 14, 4)]
    [InlineData(201, 4, 1)] [InlineData(201, 5, 2)] [InlineData(500, 12, 3)] [InlineData(500, 15, 5)]
    [InlineData(501, 3, 1)] [InlineData(501, 4, 2)] [InlineData(501, 9, 3)] [InlineData(501, 12, 4)] [InlineData(501, 13, 5)]
    public void Schedule_deals_the_order_of_its_band(int curs, int r, int order) => Assert.Equal(order, animalmanager.ScheduleOrder(curs, r));

    [Fact]
    public void Schedule_draws_cover_every_order_of_a_band_and_nothing_else()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        mgr.bombs = null;   // the schedule alone, without bombs dealt in place of pieces
        var seen = new HashSet<string>();
        mgr.curs = 150;     // the next deal is in the 151..200 band
        for (int i = 0; i < 400; i++)
        {
            // gg() advances the counter before it draws, so it is set back each time; otherwise
            // 400 deals would run on into later bands.
            mgr.curs = 150;
            mgr.gg();
            seen.Add(mgr.next.GetComponent<animalclass>().mypath);
            // Empties the crate once the path has been noted, so pieces do not pile up over the
            // 400 deals.
            qn_admanager.instance.clearall();
        }
        Assert.Equal(new HashSet<string> { "animal/small", "animal/middle", "animal/middle2", "animal/big", "animal/big2" }, seen);
    }

    /// <summary>
    /// Tapping start does not yet hand over control. Almost a second later the piece still ignores
    /// the aim, and letting go must not drop it.
    /// </summary>
    [Fact]
    public void First_piece_is_a_held_small_one_that_cannot_move_before_play_begins()
    {
        using var g = new Game();
        g.ToMenu();
        var mgr = animalmanager.instance;
        Assert.Equal("animal/small", mgr.next.GetComponent<animalclass>().mypath);
        Assert.Equal(new Vector3(0, 1.42f, 0), mgr.next.transform.position);
        Assert.True(g.host.Tap("/ui/mainui/start"));
        g.host.PointerDown(ScreenOf(0.3f));
        g.Seconds(0.9f);
        Assert.Equal(0f, mgr.next.transform.position.X);
        g.host.PointerUp();
        g.Step();
        Assert.NotNull(mgr.next);   // still held
    }

    /// <summary>
    /// An aim of 5 or -5 is far outside the crate and shows the clamp. The range narrows as the
    /// order grows and is not symmetrical: order 1 reaches from -0.521 to 0.497, order 5 from
    /// -0.433 to 0.417. An aim of 0.2 is inside and is kept.
    /// </summary>
    [Theory]
    [InlineData(1, 5f, 0.497f)]
    [InlineData(1, -5f, -0.521f)]
    [InlineData(5, 5f, 0.417f)]
    [InlineData(5, -5f, -0.433f)]
    [InlineData(3, 0.2f, 0.2f)]
    public void Aiming_follows_the_pointer_within_the_range_of_the_order(int order, float aimX, float expected)
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        // The piece the round began with has to go first, so that gems() can put up one of the
        // wanted order.
        qn_admanager.instance.clearall();
        mgr.gems(order);
        g.host.PointerDown(ScreenOf(aimX));
        g.Step(2);
        Assert.Equal(expected, mgr.next.transform.position.X, 3);
        Assert.Equal(1.42f, mgr.next.transform.position.Y, 4);
        // The arrow leans 90 degrees per unit of x, so 0.497 gives about 44.7 degrees and negative
        // positions lean the other way.
        Assert.Equal(expected * 90, Transform.ToEuler(mgr.joy.localRotation).Z, 1);
    }

    [Fact]
    public void Release_drops_the_piece_under_gravity_and_the_next_comes_half_a_second_later()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        var piece = mgr.next;
        g.host.PointerDown(ScreenOf(0.25f));
        g.Step(3);
        g.host.PointerUp();
        g.Step();
        Assert.Null(mgr.next);
        var trig = piece.GetComponentInChildren<animaltrigger>();
        Assert.False(trig.firsttri);
        Assert.True(piece.GetComponent<Rigidbody>().useGravity);
        // Checked just before and just after the half second, at about 0.45 and 0.55, so a deal
        // that comes too early fails as well as one that comes too late.
        g.Seconds(0.45f);
        Assert.Null(mgr.next);
        Assert.True(piece.transform.position.Y < 1.2f);   // falling
        g.Seconds(0.1f);
        Assert.NotNull(mgr.next);
        Assert.Equal(3, mgr.curs);
        g.Seconds(1.5f);
        Assert.InRange(piece.transform.position.Y, 0.05f, 0.15f);   // resting on the floor
        Assert.Equal(0.25f, piece.transform.position.X, 1);
        // Releasing with nothing held does nothing.
        var held = mgr.next;
        g.Step();
        Assert.Same(held, mgr.next);
    }

    [Fact]
    public void Tilt_decays_to_zero_after_release()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        g.host.PointerDown(ScreenOf(0.45f));
        g.Step(2);
        Assert.Equal(0.45f, mgr.xxx, 3);
        g.host.PointerUp();
        g.Step(3);
        // Three frames at 60 a second are 0.05 seconds, which takes 0.15 off the 0.45.
        Assert.InRange(mgr.xxx, 0.28f, 0.32f);   // 3 per second
        g.Seconds(0.2f);
        // The remaining 0.3 needs a tenth of a second, so the wait runs past the end and shows
        // that the value stops at exactly zero without swinging to the other side.
        Assert.Equal(0f, mgr.xxx);
        Assert.Equal(0f, Transform.ToEuler(mgr.joy.localRotation).Z, 3);
    }

    /// <summary>
    /// A lost piece takes another route than a released one: the replacement comes after one
    /// second, not half a second.
    /// </summary>
    [Fact]
    public void A_held_piece_that_vanishes_is_replaced_a_second_later()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        mgr.next.GetComponentInChildren<animaltrigger>().destorys();
        Assert.Null(mgr.next);
        g.Seconds(0.95f);
        Assert.Null(mgr.next);
        g.Seconds(0.1f);
        Assert.NotNull(mgr.next);
    }

    /// <summary>
    /// The bar gains 0.3 per second while a listed piece is above the line at 1.3. After 3.2
    /// seconds it stands near 0.96, and it is full at about 3.33.
    /// </summary>
    [Fact]
    public void Danger_bar_fills_in_about_three_and_a_third_seconds_then_ends_the_game()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        var high = qn_admanager.instance.createpool("animal/big", new Vector3(0.3f, 1.35f, 0));
        var warn = mgr.danagerani;
        // Listed by hand, so the test depends on the height check alone and not on the piece
        // entering the danger zone by contact.
        mgr.deadsys.ciramimal.Add(high);
        g.Seconds(3.2f);
        Assert.False(mgr.isgameover);
        Assert.True(warn.GetBool("open"));
        Assert.InRange(mgr.dangerbar.fillAmount, 0.94f, 0.97f);
        g.Seconds(0.2f);
        Assert.True(mgr.isgameover);
        Assert.Equal(1f, mgr.dangerbar.fillAmount);
        Assert.False(warn.GetBool("open"));
    }

    [Fact]
    public void Danger_bar_drains_at_one_per_second_with_the_warning_on_until_empty()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        var high = qn_admanager.instance.createpool("animal/big", new Vector3(0.3f, 1.35f, 0));
        mgr.deadsys.ciramimal.Add(high);
        g.Seconds(1f);
        // One second at 0.3 per second. Draining is faster: 0.2 seconds later about 0.1 is left,
        // and the last wait outlasts that.
        Assert.InRange(mgr.dangerbar.fillAmount, 0.28f, 0.32f);
        high.transform.localPosition = new Vector3(0.3f, 1.3f, 0);   // exactly on the line does not count
        g.Seconds(0.2f);
        Assert.InRange(mgr.dangerbar.fillAmount, 0.07f, 0.12f);
        Assert.True(mgr.danagerani.GetBool("open"));
        g.Seconds(0.15f);
        Assert.Equal(0f, mgr.dangerbar.fillAmount);
        Assert.False(mgr.danagerani.GetBool("open"));
        Assert.False(mgr.isgameover);
    }

    /// <summary>
    /// The piece waiting above the crate is over the danger line by nature; if it counted, the bar
    /// would fill while the player was only aiming.
    /// </summary>
    [Fact]
    public void Held_piece_in_the_danger_list_is_taken_out_with_a_log_line_not_counted()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        mgr.deadsys.ciramimal.Add(mgr.next);
        g.Step();
        Assert.Empty(mgr.deadsys.ciramimal);
        Assert.True(g.Logged("clean errrorororroorr"));
        Assert.Equal(0f, mgr.dangerbar.fillAmount);
    }

    [Fact]
    public void Queued_merges_run_one_per_thirty_frames_in_queue_order()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        var m = qn_admanager.instance;
        // Two pairs of touching middles, put into play as merge products are (queued on contact).
        while (g.engine.time.frameCount % 30 != 5) g.Step();
        for (int i = 0; i < 2; i++)
        {
            float x = -0.3f + i * 0.6f;
            // The centres are 0.202 apart, close enough for the two to touch.
            var a = m.createpool("animal/middle", new Vector3(x - 0.101f, 0.102f, 0));
            var b = m.createpool("animal/middle", new Vector3(x + 0.101f, 0.102f, 0));
            a.GetComponentInChildren<animaltrigger>().opencol(true);
            b.GetComponentInChildren<animaltrigger>().opencol(true);
        }
        // Contacts arrive with the next physics step; every piece of a pair queues itself.
        int scoreBefore = mgr.myscores;
        g.Step();
        Assert.Equal(4, mgr.triggerlist.Count);
        var merges = new List<long>();
        int score = mgr.myscores;
        // A hundred frames span three merge turns for two pairs. A leftover entry whose piece has
        // already been merged would show up as a third change of score.
        for (int f = 0; f < 100; f++)
        {
            g.Step();
            if (mgr.myscores != score) { merges.Add(g.engine.time.frameCount); score = mgr.myscores; }
        }
        Assert.Equal(2, merges.Count);
        Assert.All(merges, f => Assert.Equal(0, f % 30));
        Assert.Equal(30, merges[1] - merges[0]);
        // Each of the two merges is worth 4 points.
        Assert.Equal(2 * 4, mgr.myscores - scoreBefore);
        Assert.Equal(3, g.engine.world.CountActive<animaltrigger>());   // two middle2 plus the held piece
    }

    /// <summary>
    /// The pool may hand the deal a piece that was lying in the crate a moment earlier in the same
    /// frame. Gravity or speed left over from there would make the held piece sink.
    /// </summary>
    [Fact]
    public void A_piece_merged_away_by_the_queue_and_dealt_again_in_the_same_frame_hangs_still()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        var m = qn_admanager.instance;
        // The deal comes a fixed number of frames after a release; measure it once.
        g.host.PointerDown(ScreenOf(0.3f)); g.Step(2); g.host.PointerUp(); g.Step();
        long released = g.engine.time.frameCount;
        while (mgr.next == null) g.Step();
        // Measured from the game instead of written as a number, so the alignment below still
        // works if the pause between release and deal changes.
        long delay = g.engine.time.frameCount - released;
        g.Seconds(1);
        m.clearall();
        while (mgr.next == null) g.Step();
        // Release so that the deal falls in a frame of the merge queue, with a queued pair of smalls
        // whose pieces go back to the small pool just before the deal takes one from it.
        // The release step is two steps from here.
        while ((g.engine.time.frameCount + 2 + delay) % 30 != 0) g.Step();
        g.host.PointerDown(ScreenOf(0.3f)); g.Step(); g.host.PointerUp(); g.Step();
        var pair = new[] { -0.3f, -0.13f }.Select(x =>
        {
            var p = m.createpool("animal/small", new Vector3(x, 0.09f, 0));
            p.GetComponentInChildren<animaltrigger>().opencol(true);
            return p;
        }).ToArray();
        bool mergedInDealFrame = false;
        while (mgr.next == null)
        {
            int before = mgr.myscores;
            g.Step();
            // Overwritten at each step, so when the loop ends it tells whether the merge fell in
            // the very frame of the deal.
            mergedInDealFrame = mgr.myscores != before;
        }
        var held = mgr.next;
        Assert.True(mergedInDealFrame, "the queued merge did not fall in the frame of the deal");
        // Proves that the pool gave back one of the merged pieces; with a fresh object the rest of
        // the test would show nothing.
        Assert.Contains(held, pair);
        Assert.Equal("animal/small", held.GetComponent<animalclass>().mypath);
        var rig = held.GetComponent<Rigidbody>();
        // Watches two seconds of frames, because a slow drift would not show right after the deal.
        for (int i = 0; i < 120; i++)
        {
            g.Step();
            Assert.Equal(animalmanager.HoldY, held.transform.position.Y, 4);
        }
        Assert.Equal(Vector3.Zero, rig.velocity);
    }

    /// <summary>
    /// Pieces aimed at exactly one x could balance into a column up to the danger line. The drop is
    /// therefore allowed to differ from the aim, but by less than two decimals can show, and the
    /// pile has to spread more than 0.2 from it.
    /// </summary>
    [Theory]
    [InlineData(1, 0.1f)]
    [InlineData(2, -0.25f)]
    public void Pieces_dropped_again_and_again_at_one_x_roll_off_each_other(int seed, float x)
    {
        using var g = Playing(seed);
        var mgr = animalmanager.instance;
        int drops = 0;
        // A drop comes round about every 30 turns of this loop, so 1200 turns give a few more than
        // the 35 asked for below.
        for (int f = 0; f < 60 * 20; f++)
        {
            if (mgr.next != null)
            {
                var piece = mgr.next;
                g.host.PointerDown(ScreenOf(x)); g.Step(); g.host.PointerUp(); g.Step();
                Assert.Equal(x, piece.transform.position.X, 2);   // off the aim by too little to see
                drops++;
            }
            else g.Step();
        }
        Assert.True(drops >= 35, $"only {drops} drops");
        Assert.False(mgr.isgameover, "a column built at one x reached the danger line");
        var resting = new List<animaltrigger>();
        g.engine.world.FindActive(resting);
        float spread = resting.Where(t => t.myobj != mgr.next).Max(t => MathF.Abs(t.myobj.transform.position.X - x));
        Assert.True(spread > 0.2f, $"the pile stands within {spread} of the drop x");
    }

    [Fact]
    public void The_score_and_tilt_arrow_stay_hidden_under_the_menu_and_show_once_play_is_asked_for()
    {
        using var g = new Game();
        g.ToMenu();
        var hud = animalmanager.instance.hud;
        Assert.Equal(0f, hud.opacity);
        Assert.True(g.host.Tap("/ui/mainui/start"));
        // Leaves time for the change of opacity after the tap before full visibility is expected.
        g.Seconds(0.3f);
        Assert.Equal(1f, hud.opacity);
    }
}
