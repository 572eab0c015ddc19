/*
 * Plays short scenes in a running game and checks how pieces merge, queue, score and leave play.
 * Each test starts with Playing, which gives a started game with an emptied crate; Place and Drop
 * then put pieces at exact spots, and Step or Seconds moves the game on. Results are read from the
 * scene through Active and Flatten, and from the manager. The helpers reach the game through the
 * static instances of qn_admanager and animalmanager, so a game must be running before any of them
 * is called. Several tests first step to a chosen frame number, because queued merges depend on
 * it.
 */
using System.Numerics;
using CritterCrate.Games.Merge;
using Platform;
using CritterCrate.Shell;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Merging pieces through real contacts in the crate.</summary>
public class MergeTests
{
    static Game Playing()
    {
        var g = new Game().Play();
        qn_admanager.instance.clearall();   // the held piece out of the way; the next comes a second later
        return g;
    }

    /// <summary>
    /// Takes a piece from the pool and opens it with opencol, without the isended reset and the
    /// spawn call that make Drop a player's release. The caller gets the trigger; the pooled object
    /// behind it is its myobj.
    /// </summary>
    static animaltrigger Place(string size, float x, float y, bool queued = true)
    {
        var p = qn_admanager.instance.createpool("animal/" + size, new Vector3(x, y, 0));
        var t = p.GetComponentInChildren<animaltrigger>();
        t.opencol(queued);
        return t;
    }

    /// <summary>A piece dropped as the player drops one: held, then released with spawn.</summary>
    static animaltrigger Drop(string size, float x, float y)
    {
        var p = qn_admanager.instance.createpool("animal/" + size, new Vector3(x, y, 0));
        var t = p.GetComponentInChildren<animaltrigger>();
        // A piece taken out of play has isended set, so the flag is cleared before spawn lets the
        // piece go.
        t.isended = false;
        t.spawn();
        return t;
    }

    /// <summary>
    /// The path keeps its pool prefix, so results compare with "animal/middle", while Place and
    /// Drop take the bare "middle".
    /// </summary>
    static string Size(GameObject o) => o.GetComponent<animalclass>().mypath;

    /// <summary>
    /// Lists the pieces in the crate without the one held for the next drop. That one appears by
    /// itself about a second after Playing, so counting it would make results depend on how long a
    /// test runs.
    /// </summary>
    static List<GameObject> Active(Game g)
    {
        var l = new List<animaltrigger>();
        g.engine.world.FindActive(l);
        return l.Select(t => t.myobj).Where(o => o != animalmanager.instance.next).ToList();
    }

    [Fact]
    public void Dropped_small_on_a_small_merges_at_once_into_a_middle_between_them()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        var below = Place("small", 0.2f, 0.09f);
        g.Seconds(0.3f);
        var dropped = Drop("small", 0.22f, 0.6f);
        int score = mgr.myscores;
        GameObject product = null;
        // Looks after each step, so the product is caught on the first frame it is seen, before it
        // can roll away from where it was made. The two pieces were at x 0.2 and 0.22, hence the
        // range 0.19 to 0.23 with 0.01 to spare on each side.
        for (int i = 0; i < 60 && product == null; i++)
        {
            g.Step();
            product = Active(g).FirstOrDefault(o => Size(o) == "animal/middle");
        }
        Assert.NotNull(product);
        Assert.False(below.myobj.activeSelf);
        Assert.False(dropped.myobj.activeSelf);
        Assert.InRange(product.transform.position.X, 0.19f, 0.23f);
        Assert.Equal(score + 2, mgr.myscores);
        var (src, clip, pitch, _) = g.engine.audio.played.Last(p => p.source == "sound");
        Assert.Equal("music/merge2", clip);
        Assert.Equal(1.18f, pitch, 2);   // life 4
        Assert.Contains(g.engine.world.roots.SelectMany(Flatten), o => o.activeSelf && o.name == "smallex1");
        Assert.Contains(g.engine.world.roots.SelectMany(Flatten), o => o.activeSelf && o.name == "combos");
        Assert.Equal(1, mgr.combo);
    }

    /// <summary>
    /// Yields the object, then its children at every depth, inactive ones included; callers that
    /// want what is showing must test activeSelf themselves.
    /// </summary>
    static IEnumerable<GameObject> Flatten(GameObject o) =>
        new[] { o }.Concat(o.transform.children.SelectMany(c => Flatten(c.gameObject)));

    [Fact]
    public void Merge_products_that_touch_wait_in_the_queue_for_a_frame_that_is_a_multiple_of_thirty()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        while (g.engine.time.frameCount % 30 != 10) g.Step();
        // Placed at remainder 10, the pair has 20 steps to wait for the next multiple of thirty.
        // The 40 steps below cover remainders 11 round to 20, with just one multiple among them,
        // so a merge made on contact would show a nonzero remainder.
        var a = Place("middle", -0.1f, 0.102f);
        var b = Place("middle", 0.1f, 0.102f);
        // Stays -1 if nothing merges, and -1 % 30 is -1 in C#, so a run without a merge fails the
        // remainder check too.
        long merged = -1;
        for (int i = 0; i < 40 && merged < 0; i++)
        {
            g.Step();
            if (Active(g).Any(o => Size(o) == "animal/middle2")) merged = g.engine.time.frameCount;
        }
        Assert.Equal(0, merged % 30);
        Assert.True(merged > 0);
    }

    [Fact]
    public void A_piece_touching_two_of_its_size_merges_with_the_one_it_touched_first()
    {
        using var g = Playing();
        var left = Place("small", -0.3f, 0.09f);
        var right = Place("small", 0.3f, 0.09f);
        g.Seconds(0.2f);
        // Dropped onto the left one; the right one rolls against it a little later.
        var dropped = Drop("small", -0.3f, 0.35f);
        dropped.firsttri = true;   // queue instead of merging at once, so both contacts are recorded
        g.Seconds(0.15f);
        // Moving the right piece by hand puts its contact after the left one's, which was made
        // during the fall. The order in target is what decides the partner.
        right.myobj.transform.position = new Vector3(-0.12f, 0.09f, 0);
        g.Step(2);
        Assert.True(dropped.target.Count >= 1);
        Assert.Same(left.myobj, dropped.target[0]);
        // Asks for the merge directly instead of waiting for a queue frame. The partner is
        // target[0], so the left piece goes and the right one stays.
        dropped.biger(false);
        g.Step();
        Assert.False(left.myobj.activeSelf);
        Assert.True(right.myobj.activeSelf);
    }

    [Fact]
    public void A_drop_that_lands_on_other_sizes_first_still_merges_at_once_on_meeting_its_own()
    {
        using var g = Playing();
        var big = Place("big", 0f, 0.142f);
        var small = Place("small", 0.3f, 0.09f);
        g.Seconds(0.3f);
        var dropped = Drop("small", 0.03f, 0.6f);
        g.Seconds(0.4f);
        Assert.True(dropped.myobj.activeSelf);
        Assert.False(dropped.firsttri);       // met only the big one
        Assert.Empty(dropped.target);
        // It rolls off the big piece onto the small one: a merge without waiting for the queue.
        dropped.myobj.transform.position = new Vector3(0.3f, 0.27f, 0);
        // Clears the speed left from the first fall, so the piece starts at rest 0.18 above the
        // small one's starting height.
        dropped.rig.velocity = Vector3.Zero;
        GameObject product = null;
        for (int i = 0; i < 40 && product == null; i++)
        {
            g.Step();
            product = Active(g).FirstOrDefault(o => Size(o) == "animal/middle");
        }
        Assert.NotNull(product);
        Assert.DoesNotContain(animalmanager.instance.triggerlist, t => t.isended);
    }

    [Fact]
    public void Pieces_of_different_sizes_never_merge()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        var sizes = new[] { "small", "middle", "middle2", "big", "big2" };
        float x = -0.5f;
        // The pieces start at x -0.5, -0.28, -0.06, 0.16 and 0.38. Names such as "middle" and
        // "middle2" begin alike, so this also shows that sizes are compared whole.
        foreach (var s in sizes) { var t = Place(s, x, 0.2f); x += 0.22f; }
        g.Seconds(4f);
        Assert.Equal(0, mgr.myscores);
        Assert.Empty(mgr.triggerlist);
        Assert.Equal(sizes.Length, Active(g).Count);
    }

    [Fact]
    public void Leaving_all_same_size_contacts_takes_a_piece_out_of_the_queue()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        while (g.engine.time.frameCount % 30 != 2) g.Step();
        // From remainder 2 the steps below reach only remainder 5, so the pair is queued and
        // parted well before the queue frame that would merge it.
        var a = Place("middle", -0.1f, 0.102f);
        var b = Place("middle", 0.1f, 0.102f);
        g.Step();
        Assert.Contains(a, mgr.triggerlist);
        b.myobj.transform.position = new Vector3(0.45f, 0.102f, 0);
        g.Step(2);
        Assert.Empty(a.target);
        Assert.DoesNotContain(a, mgr.triggerlist);
        Assert.DoesNotContain(b, mgr.triggerlist);
        // Gives the queue time to act on anything left in it; the score must still be 0.
        g.Seconds(1f);
        Assert.Equal(0, mgr.myscores);
    }

    [Fact]
    public void Danger_sensor_lists_only_pieces_whose_tag_says_size()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        var piece = Place("small", 0.0f, 1.45f);
        // Without gravity the piece stays at the sensor's height for all the steps.
        piece.rig.useGravity = false;
        var stranger = new GameObject("stranger") { tag = "box" };
        stranger.transform.localPosition = new Vector3(0.3f, 1.45f, 0);
        // The stranger gets a body and a collider like a real piece, so that its tag is what keeps
        // it off the list.
        stranger.AddComponent(new Rigidbody { useGravity = false, lockZ = true });
        stranger.AddComponent(new SphereCollider { radius = 0.05f });
        g.engine.world.Add(stranger);
        g.Step(3);
        Assert.Contains(piece.myobj, mgr.deadsys.ciramimal);
        Assert.DoesNotContain(stranger, mgr.deadsys.ciramimal);
        Assert.Single(mgr.deadsys.ciramimal);
    }

    [Fact]
    public void A_piece_taken_out_of_play_any_way_leaves_every_list_of_the_game_at_once()
    {
        // Merged (the trigger's own path) and cleared or blown up (the pooled object's path) alike.
        foreach (bool merged in new[] { true, false })
        {
            using var g = Playing();
            var mgr = animalmanager.instance;
            while (g.engine.time.frameCount % 30 != 2) g.Step();
            var a = Place("middle", -0.1f, 1.45f);
            var b = Place("middle", 0.1f, 1.45f);
            a.rig.useGravity = b.rig.useGravity = false;
            g.Step();
            Assert.Contains(a, mgr.triggerlist);
            Assert.Contains(a.myobj, mgr.deadsys.ciramimal);
            // Set by hand so that one piece is in the queue, in the sensor's list and in the held
            // slot together. No step follows the removal, so all three must be cleared within the
            // call itself.
            mgr.next = a.myobj;
            if (merged) a.destorys();
            else a.myclass.destorys(false, null, false, null);
            Assert.DoesNotContain(a, mgr.triggerlist);
            Assert.DoesNotContain(a.myobj, mgr.deadsys.ciramimal);
            Assert.Null(mgr.next);
            Assert.False(a.myobj.activeSelf);
            Assert.True(a.isended);
        }
    }

    [Fact]
    public void Two_of_the_largest_burst_into_a_coin_that_leaves_the_crate()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        var a = Place("big7", -0.25f, 0.355f);
        var b = Drop("big7", 0.2f, 1.1f);
        g.Seconds(1.2f);
        Assert.False(a.myobj.activeSelf);
        Assert.False(b.myobj.activeSelf);
        Assert.Equal(100, mgr.myscores);
        // The coin does not count as an active piece, so the crate already reads as empty here;
        // its object "big8" is looked for by name further down.
        Assert.Empty(Active(g));
        g.Seconds(1.6f);
        Assert.DoesNotContain(g.engine.world.roots.SelectMany(Flatten), o => o.activeSelf && o.name == "big8");
    }

    [Fact]
    public void Combo_labels_count_merges_half_a_second_apart_and_start_again_after_a_pause()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        // Calls addcombo directly, so the timing is exact: a gap of 0.4 seconds raises the count
        // to 2, and one of 0.6 starts again at 1. All three labels must still be showing at the
        // end.
        mgr.addcombo(Vector3.Zero);
        g.Seconds(0.4f);
        mgr.addcombo(Vector3.Zero);
        Assert.Equal(2, mgr.combo);
        g.Seconds(0.6f);
        mgr.addcombo(Vector3.Zero);
        Assert.Equal(1, mgr.combo);
        var labels = g.engine.world.roots.SelectMany(Flatten).Where(o => o.activeSelf && o.name == "combos")
            .Select(o => o.GetComponent<animalclass>().myt.text).ToList();
        Assert.Equal(new[] { "1", "2", "1" }, labels);
    }

    /// <summary>
    /// The name decides when it is a known size: "big5" gives clip 8 although order is 0. With an
    /// empty or unknown name the order itself is the clip number, so "nothing" with 3 gives 3.
    /// </summary>
    [Theory]
    [InlineData("big5", 0, 8)]
    [InlineData("small", 0, 1)]
    [InlineData("", 0, 0)]
    [InlineData("nothing", 3, 3)]
    public void Merge_sound_is_chosen_by_the_size_produced(string name, int order, int clip)
    {
        using var g = Playing();
        animalmanager.instance.playsound(order, 1.1f, name);
        Assert.Equal($"music/merge{clip}", g.engine.audio.played.Last().clip);
        Assert.Equal(1.1f, g.engine.audio.played.Last().pitch);
    }
}
