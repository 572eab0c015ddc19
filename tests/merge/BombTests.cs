/*
 * Runs the merge game's bombs and boxes inside a live Game, except for the wall arithmetic of
 * Contain, which is tested as a plain function. Playing starts a round and empties the crate;
 * Bomb, Box and Piece then take objects from the pool at chosen positions, and a few steps let
 * contacts fill a bomb's target lists before bomb() is called. That order matters, because a bomb
 * that has not been stepped has no targets to act on. The manager, pool and dealer are reached
 * through static instances, so a Game must exist before the helpers are used.
 */
using System.Numerics;
using CritterCrate.Games.Merge;
using CritterCrate.Results;
using CritterCrate.Shell;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Bombs and boxes through real contacts in the crate: the countdown, the blast and what it clears, the
/// pool, the dealer, and the bonus coins on the result screen.</summary>
public class BombTests
{
    /// <summary>A round under way with the crate emptied; the dealer is left out unless a test wants it.</summary>
    static Game Playing(bool dealer = false, Dictionary<string, string> overrides = null, int seed = 7)
    {
        var g = new Game(overrides, seed: seed).Play();
        // With bombs null, gg() deals plain pieces and no fuse gets lit, so a bomb that a blast
        // brings to zero stays there to be inspected.
        if (!dealer) animalmanager.instance.bombs = null;
        // Clearing comes after Play, so that it also takes away the piece the round began with.
        qn_admanager.instance.clearall();
        return g;
    }

    /// <summary>
    /// A bomb shows one more than its power, so a test that wants a given counter passes counter -
    /// 1. Collider and gravity are switched on by hand because the bomb is placed straight in the
    /// crate instead of being held and released.
    /// </summary>
    static animalbomb Bomb(float x, float y, int power)
    {
        var o = qn_admanager.instance.createpool(BombDealer.BombPath, new Vector3(x, y, 0));
        o.GetComponent<SphereCollider>().enabled = true;
        o.GetComponent<Rigidbody>().useGravity = true;
        var b = o.GetComponentInChildren<animalbomb>();
        b.createbomb(power);
        return b;
    }

    static GameObject Box(float x, float y) => qn_admanager.instance.createpool(BombDealer.BoxPath, new Vector3(x, y, 0));

    static animaltrigger Piece(string size, float x, float y)
    {
        var t = qn_admanager.instance.createpool("animal/" + size, new Vector3(x, y, 0)).GetComponentInChildren<animaltrigger>();
        t.opencol(true);
        return t;
    }

    /// <summary>
    /// Looks at the object's own active flag, not its parents', so an active child under an
    /// inactive parent would still be counted.
    /// </summary>
    static int Shown(Game g, string name) =>
        g.engine.world.roots.SelectMany(Flatten).Count(o => o.activeSelf && o.name == name);

    static IEnumerable<GameObject> Flatten(GameObject o) =>
        new[] { o }.Concat(o.transform.children.SelectMany(c => Flatten(c.gameObject)));

    /// <summary>
    /// mgr.gg() stands for one piece dealt. With power 3 the bomb starts at 4, three calls bring it
    /// to 3, 2 and 1, and the fourth empties the text and moves the bomb from bomblistfree to
    /// bomblist. With power 0 the loop is skipped and the first call runs it out.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    public void A_bomb_set_up_with_power_p_shows_p_plus_one_and_runs_out_after_as_many_pieces(int power)
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        var b = Bomb(0, 0.2f, power);
        Assert.Equal((power + 1).ToString(), b.turns.text);
        Assert.Equal(new Vector3(animalbomb.Scale), b.myclass.transform.localScale);
        Assert.Contains(b, mgr.bomblistfree);
        for (int i = 1; i <= power; i++)
        {
            mgr.gg();
            Assert.Equal((power + 1 - i).ToString(), b.turns.text);
            Assert.Contains(b, mgr.bomblistfree);
        }
        mgr.gg();
        Assert.Equal("", b.turns.text);
        Assert.DoesNotContain(b, mgr.bomblistfree);
        Assert.Contains(b, mgr.bomblist);
    }

    /// <summary>
    /// A blast takes four turns off its neighbour: 3 and 4 both end at zero and get a fuse, while 6
    /// ends at 2 and keeps counting. The dealer is left in here because it does the lighting.
    /// </summary>
    [Theory]
    // counter of the bomb next to the blast; whether the dealer then lights it
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(6, false)]
    public void A_bomb_a_blast_brings_to_zero_is_lit_shows_its_fuse_and_goes_off(int counter, bool spent)
    {
        using var g = Playing(dealer: true, overrides: new() { ["BombDealer.firstbomb"] = "0", ["BombDealer.firstbox"] = "0" });
        var mgr = animalmanager.instance;
        var blasting = Bomb(-0.15f, 0.11f, 3);
        var beside = Bomb(0.1f, 0.11f, counter - 1);
        g.Step(3);
        blasting.bomb();
        // The fuse is not lit inside bomb() itself; the dealer needs frames of its own to notice
        // the spent bomb.
        g.Step(2);
        Assert.Equal(spent, beside.fuse > 0);
        if (!spent)
        {
            Assert.Equal("2", beside.turns.text);
            Assert.Contains(beside, mgr.bomblistfree);
            return;
        }
        Assert.Equal(BombDealer.FuseMark, beside.turns.text);
        Assert.DoesNotContain(beside, mgr.bomblistfree);
        // The extra tenth of a second carries the clock past the end of the fuse whatever frame it
        // was lit in.
        g.Seconds(BombDealer.FuseDelay + 0.1f);
        Assert.True(beside.isg);
        Assert.False(beside.myclass.gameObject.activeSelf);
        Assert.Empty(mgr.bomblist);
    }

    /// <summary>
    /// Without the dealer nothing lights the spent bomb, so the bare arithmetic can be seen: 6 - 4
    /// = 2, while 3 - 4 stops at 0 instead of going negative. Even at zero the bomb stays active
    /// and listed in bomblistfree.
    /// </summary>
    [Theory]
    // counter of the bomb next to the blast, what it shows after
    [InlineData(6, 2)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    public void A_blast_takes_four_turns_off_a_bomb_beside_it_down_to_zero_and_leaves_it_where_it_was(int counter, int after)
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        var blasting = Bomb(-0.15f, 0.11f, 3);
        var beside = Bomb(0.1f, 0.11f, counter - 1);
        g.Step(3);
        // If this fails, the two bombs were placed too far apart and the checks below would say
        // nothing about the blast.
        Assert.Contains(beside.myclass.gameObject, blasting.targetbomb);
        blasting.bomb();
        Assert.Equal(after, beside.curturn);
        Assert.Equal(after.ToString(), beside.turns.text);
        Assert.False(beside.isg);
        Assert.True(beside.myclass.gameObject.activeSelf);
        Assert.Contains(beside, mgr.bomblistfree);
        Assert.True(blasting.isg);
        Assert.False(blasting.myclass.gameObject.activeSelf);
        Assert.Equal(2, Shown(g, "boxexplosion") + Shown(g, "bomb1"));
    }

    [Theory]
    // seed: each draws the coin chances of the three boxes
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_blast_over_three_boxes_adds_600_points_and_a_coin_for_each_lucky_draw(int seed)
    {
        using var g = Playing(seed: seed);
        var mgr = animalmanager.instance;
        var b = Bomb(0, 0.11f, 3);
        var boxes = new[] { Box(-0.22f, 0.105f), Box(0.22f, 0.105f), Box(0, 0.33f) };
        g.Step(3);
        Assert.Equal(3, b.targetbox.Count);
        int score = mgr.myscores;
        // Predicts the coins by drawing from the game's own generator, then seeds it again so that
        // the blast repeats the same three draws. This holds as long as bomb() draws nothing else
        // before the coin chances; another random call ahead of them would shift the sequence.
        g.engine.app.Seed(seed);
        int lucky = Enumerable.Range(0, 3).Count(_ => g.engine.app.RandomRange(1, 11) == 1);
        g.engine.app.Seed(seed);
        b.bomb();
        // 200 points for each of the three boxes, whether or not it holds a coin.
        Assert.Equal(score + 600, mgr.myscores);
        Assert.Equal(lucky, mgr.maxcoins);
        Assert.Equal(lucky, Shown(g, "big8"));
        Assert.All(boxes, o => Assert.False(o.activeSelf));
        Assert.Equal(3, Shown(g, "boxexplosion"));
        Assert.Equal("music/boom", g.engine.audio.played.Last(p => p.source == "boom").clip);
        Assert.Contains(g.engine.audio.played, p => p.source == "crack");
    }

    [Fact]
    public void Over_many_blasts_about_one_box_in_ten_gives_a_coin()
    {
        // The draw itself, over many boxes: one in ten, not never and not always.
        using var g = Playing();
        // 40 rounds of three boxes make 120 draws, so about 12 coins are expected; 4 to 24 leaves
        // room for chance while still failing if the odds become nil or certain.
        var mgr = animalmanager.instance;
        int boxes = 0;
        for (int round = 0; round < 40; round++)
        {
            var b = Bomb(0, 0.11f, 3);
            Box(-0.22f, 0.105f); Box(0.22f, 0.105f); Box(0, 0.33f);
            g.Step(3);
            // Counted before the blast, and checked against 120 below, so that a box missed by the
            // contacts cannot quietly thin out the sample.
            boxes += b.targetbox.Count;
            b.bomb();
            g.Step(2);
        }
        Assert.Equal(120, boxes);
        Assert.InRange(mgr.maxcoins, 4, 24);
    }

    /// <summary>
    /// The limit lies between life 4, which is cleared, and life 5, which stays. The life is
    /// asserted first, so a changed piece fails there and not in the blast.
    /// </summary>
    [Theory]
    // piece, its life, cleared by a blast
    [InlineData("small", 4, true)]
    [InlineData("middle2", 4, true)]
    [InlineData("big", 5, false)]
    [InlineData("big3", 5, false)]
    public void A_blast_clears_pieces_of_life_four_or_less_without_points_and_leaves_the_others(string size, int life, bool cleared)
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        var piece = Piece(size, 0.25f, 0.2f);
        Assert.Equal(life, piece.life);
        var b = Bomb(-0.05f, 0.11f, 3);
        g.Step(3);
        // The big pieces are in the target list as well; they survive because of their life, not
        // because the blast missed them.
        Assert.Contains(piece.myobj, b.targetanimal);
        int score = mgr.myscores;
        b.bomb();
        Assert.Equal(score, mgr.myscores);
        Assert.Equal(!cleared, piece.myobj.activeSelf);
        Assert.Equal(cleared, piece.isended);
    }

    /// <summary>
    /// The box is 0.8 from the bomb and is out of reach, while the piece at 0.25 is within it.
    /// Moving the piece away has to take it off the list, or the blast would clear something no
    /// longer near.
    /// </summary>
    [Fact]
    public void What_lies_outside_the_blast_is_not_touched_and_what_leaves_it_is_forgotten()
    {
        using var g = Playing();
        var b = Bomb(-0.35f, 0.11f, 3);
        var far = Box(0.45f, 0.105f);
        var piece = Piece("small", -0.1f, 0.09f);
        g.Step(3);
        Assert.DoesNotContain(far, b.targetbox);
        Assert.Contains(piece.myobj, b.targetanimal);
        piece.myobj.transform.position = new Vector3(0.4f, 0.4f, 0);
        // Setting the position does not update the list; the contact ends during the physics
        // steps.
        g.Step(3);
        Assert.DoesNotContain(piece.myobj, b.targetanimal);
        b.bomb();
        Assert.True(far.activeSelf);
        Assert.True(piece.myobj.activeSelf);
    }

    [Fact]
    public void An_exploded_bomb_no_longer_counts_down_and_ignores_contacts()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        var b = Bomb(0, 0.11f, 5);
        g.Step(2);
        b.bomb();
        Assert.True(b.isg);
        // Still listed as counting (nothing takes it out), it is passed over.
        mgr.bomblistfree.Add(b);
        mgr.gg();
        Assert.Equal(0, b.curturn);
        var piece = Piece("small", 0, 0.09f);
        // Called directly, without waiting for physics, so the refusal is the bomb's own and does
        // not depend on its collider being off.
        b.OnTriggerEnter(piece.solid);
        Assert.DoesNotContain(piece.myobj, b.targetanimal);
    }

    /// <summary>
    /// The box is in both target lists when the first blast clears it. No step runs between the two
    /// calls, so the second bomb has to notice by itself that the box is gone: 200 points, not 400.
    /// </summary>
    [Fact]
    public void A_box_in_two_blasts_of_one_frame_counts_once()
    {
        using var g = Playing();
        var mgr = animalmanager.instance;
        var left = Bomb(-0.2f, 0.11f, 3);
        var right = Bomb(0.2f, 0.11f, 3);
        var box = Box(0, 0.105f);
        g.Step(3);
        Assert.Contains(box, left.targetbox);
        Assert.Contains(box, right.targetbox);
        int score = mgr.myscores;
        left.bomb();
        right.bomb();
        Assert.Equal(score + 200, mgr.myscores);
    }

    /// <summary>
    /// Exploding returns the bomb to the pool, and the next request gets the same object back.
    /// Whatever createbomb fails to reset would carry over: old targets, the exploded flag or a
    /// running fuse. An unlit fuse reads -1.
    /// </summary>
    [Fact]
    public void A_bomb_taken_from_the_pool_again_starts_afresh()
    {
        using var g = Playing();
        var first = Bomb(0, 0.11f, 3);
        Piece("small", 0.2f, 0.09f);
        Box(-0.22f, 0.105f);
        g.Step(3);
        Assert.NotEmpty(first.targetanimal);
        first.bomb();
        g.Step(2);
        // No step follows, so empty lists here mean they were reset, not that no contact was
        // found.
        var again = Bomb(0.4f, 0.6f, 2);
        Assert.Same(first, again);
        Assert.False(again.isg);
        Assert.Empty(again.targetanimal);
        Assert.Empty(again.targetbox);
        Assert.Empty(again.targetbomb);
        Assert.Equal("3", again.turns.text);
        Assert.Equal(-1, again.fuse);
    }

    /// <summary>
    /// Plays through the pointer from deal to blast. With power 2 the bomb shows 3 while held and
    /// when dropped; the next two deals bring it to 2 and 1, and the third lights the fuse.
    /// </summary>
    [Fact]
    public void The_dealer_hands_over_a_bomb_that_counts_down_with_each_piece_dealt_after_its_drop_and_then_goes_off()
    {
        var set = new Dictionary<string, string>
        {
            ["BombDealer.firstbomb"] = "4", ["BombDealer.bombevery"] = "1000", ["BombDealer.bombpower"] = "2",
            ["BombDealer.firstbox"] = "0",
        };
        using var g = new Game(set).Play();
        var mgr = animalmanager.instance;
        var screen = new Vector2(360, 700);
        animalbomb held = null;
        // Six drops are enough to reach a first bomb set at 4. The wait of 0.6 seconds outlasts
        // the half second between a release and the next deal.
        for (int i = 0; i < 6 && held == null; i++)
        {
            g.host.PointerDown(screen);
            g.Step(2);
            g.host.PointerUp();
            g.Seconds(0.6f);
            held = mgr.next?.GetComponentInChildren<animalbomb>();
        }
        Assert.NotNull(held);
        Assert.Equal("3", held.turns.text);
        Assert.Empty(mgr.bomblistfree);   // not counting while held
        g.host.PointerDown(screen);
        g.Step(2);
        g.host.PointerUp();
        g.Step(2);
        Assert.Contains(held, mgr.bomblistfree);
        for (int shown = 2; shown >= 1; shown--)
        {
            g.Seconds(0.6f);
            Assert.Equal(shown.ToString(), held.turns.text);
            g.host.PointerDown(screen);
            g.Step(2);
            g.host.PointerUp();
            g.Step(2);
        }
        g.Seconds(0.6f);
        Assert.Equal(BombDealer.FuseMark, held.turns.text);
        Assert.True(held.fuse > 0);
        g.Seconds(BombDealer.FuseDelay + 0.1f);
        Assert.True(held.isg);
        Assert.False(held.myclass.gameObject.activeSelf);
        Assert.Empty(mgr.bomblist);
        Assert.Equal(1, Shown(g, "bomb1"));
    }

    [Fact]
    public void A_pile_with_boxes_and_bombs_in_it_falls_asleep()
    {
        // An idle crate must cost next to nothing: boxes resting on balls could keep a pile creeping.
        using var g = Playing();
        // The fixed seed makes the pile the same on every run: 6 boxes, 3 bombs and 15 pieces,
        // stacked 0.12 apart so that they fall in one after another. Power 30 keeps the bombs from
        // running out during the wait.
        var rng = new Random(3);
        for (int i = 0; i < 24; i++)
        {
            float x = (float)rng.NextDouble() * 0.9f - 0.45f, y = 0.2f + i * 0.12f;
            if (i % 4 == 0) Box(x, y);
            else if (i % 7 == 0) Bomb(x, y, 30);
            else Piece(i % 3 == 0 ? "big" : "middle2", x, y);
        }
        g.Seconds(8f);
        var rigs = new List<Rigidbody>();
        g.engine.world.FindActive(rigs);
        // The held piece hangs above the crate and is not part of the pile, so it is left out.
        var awake = rigs.Where(r => !r.isSleeping && r.gameObject != animalmanager.instance.next).Select(r => r.gameObject.name).ToList();
        Assert.Empty(awake);
    }

    [Fact]
    public void A_crate_without_the_dealer_gets_neither_bombs_nor_boxes()
    {
        var set = new Dictionary<string, string> { ["BombDealer.bombevery"] = "0", ["BombDealer.boxevery"] = "0" };
        using var g = new Game(set).Play();
        var mgr = animalmanager.instance;
        // Deals directly, without dropping anything, so that 40 turns pass without any physics.
        for (int i = 0; i < 40; i++) mgr.gg();
        Assert.Equal(0, BombDealer.instance.bombsdealt + BombDealer.instance.boxesdealt);
    }

    /// <summary>
    /// The store starts one above the coins named in the row because the round itself uses one up:
    /// 3 stored and no bonus leaves 2, and with a bonus of 2 it ends at 4.
    /// </summary>
    [Theory]
    // bonus coins, stored coins before the round, shown, stored after
    [InlineData(0, 2, "0", 2)]
    [InlineData(2, 2, "2", 4)]
    public void Bonus_coins_show_on_the_result_screen_and_are_credited(int bonus, int coins, string shown, int after)
    {
        using var g = new Game(seedStore: s => s.SetInt("gems", coins + 1)).Play();
        var mgr = animalmanager.instance;
        mgr.maxcoins = bonus;
        mgr.gameover();
        g.Seconds(0.5f);
        Assert.Equal(shown, g.Find<Label>("/ui/results/gamecanvas/gameoverg/oriqty").text);
        // The default of -1 makes a missing key fail instead of passing for zero coins.
        Assert.Equal(after, g.store.GetInt("gems", -1));
    }

    [Theory]
    // where the bomb sits: the bottom corners and the middle of the floor; boxes beside it and above it
    [InlineData(-0.5f)]
    [InlineData(0.48f)]
    [InlineData(0f)]
    public void A_blast_at_a_wall_or_in_the_middle_keeps_all_its_smoke_inside_the_crate(float x)
    {
        using var g = Playing(seed: 3);
        var b = Bomb(x, 0.11f, 3);
        Box(x, 0.33f);
        // The second box goes on the side away from the nearer wall: at -0.5 it lands at -0.28, at
        // 0.48 at 0.26. Zero has no sign, so it is treated as positive and the box goes to -0.22.
        Box(x - MathF.Sign(x == 0 ? 1 : x) * 0.22f, 0.105f);
        g.Step(3);
        Assert.Equal(2, b.targetbox.Count);
        var inside = g.engine.world.Find(animalbomb.InsidePath);
        var board = inside.GetComponent<RectRenderer>().size;
        var c = inside.transform.position;
        // There is no upper limit, since the crate is open at the top.
        float left = c.X - board.X / 2, right = c.X + board.X / 2, floor = c.Y - board.Y / 2;
        b.bomb();
        int seen = 0;
        var outside = new List<string>();
        // Through the whole animation, as drawn: the picture's quad at the effect's animated scale.
        for (int frame = 0; frame < 45; frame++)
        {
            foreach (var o in g.engine.world.roots.SelectMany(Flatten).Where(o => o.activeInHierarchy && (o.name == "bomb1" || o.name == "boxexplosion")))
            {
                var sprite = o.GetComponent<SpriteRenderer>();
                var s = o.transform.lossyScale;
                var p = o.transform.position;
                float hx = sprite.size.X * s.X / 2, hy = sprite.size.Y * s.Y / 2;
                seen++;
                if (p.X - hx < left - 1e-4f || p.X + hx > right + 1e-4f || p.Y - hy < floor - 1e-4f)
                    outside.Add($"{o.name} frame {frame}: {p.X - hx:F3}..{p.X + hx:F3}, from {p.Y - hy:F3}");
            }
            g.Step();
        }
        // Guards against an empty pass: if the effects were renamed or did not appear, the loop
        // would find nothing outside.
        Assert.True(seen > 30, $"only {seen} effect frames seen");
        Assert.True(outside.Count == 0, $"crate inside {left:F3}..{right:F3} from {floor:F3}:\n" + string.Join("\n", outside.Take(10)));
    }

    /// <summary>
    /// The size share is the room to the nearest wall or the floor divided by the reach, held
    /// between one half and 1. At x -0.55 the room is 0.05, so the share stops at 0.5, the drawn
    /// reach is 0.2, and the centre moves to -0.6 + 0.2 = -0.4.
    /// </summary>
    [Theory]
    // x, y, reach → drawn at x, y, share of size (crate -0.6..0.6, floor 0)
    [InlineData(0f, 0.8f, 0.4f, 0f, 0.8f, 1f)]          // room all round: as it is
    [InlineData(-0.4f, 0.8f, 0.4f, -0.4f, 0.8f, 0.5f)]   // 0.2 to the wall: half size, in place
    [InlineData(-0.55f, 0.8f, 0.4f, -0.4f, 0.8f, 0.5f)]  // closer still: no smaller, moved in
    [InlineData(0.3f, 0.1f, 0.4f, 0.3f, 0.2f, 0.5f)]     // near the floor: the same, upward
    [InlineData(0f, 2.5f, 0.4f, 0f, 2.5f, 1f)]           // above the crate: the top is open
    [InlineData(0f, 0.8f, 0.9f, 0f, 0.8f, 2f / 3)]       // wider than the crate: fills it
    public void Contain_shrinks_a_blast_toward_a_wall_or_the_floor_then_moves_it_in(float x, float y, float reach, float ex, float ey, float efit)
    {
        var (at, fit) = animalbomb.Contain(new Vector3(x, y, 0), reach, -0.6f, 0.6f, 0);
        Assert.Equal(ex, at.X, 4);
        Assert.Equal(ey, at.Y, 4);
        Assert.Equal(efit, fit, 4);
    }
}
