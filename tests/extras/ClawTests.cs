/*
 * Plays the claw scene in a fresh ClawGame per case, with manager fields overridden before the
 * start, and reads the results from the manager, the animation, the prizes and the labels. A test
 * usually steers to a spot, presses P and steps until a height, a clip or canMove tells that the
 * next phase is reached. Where the claw stands decides what P does: over the chute it only opens
 * and closes the claw, elsewhere it starts a drop, so tests of a drop first steer away from home.
 * Time is counted in frames of a sixtieth of a second, which is why many limits allow one frame
 * more.
 */
using System.Numerics;
using CritterCrate.Extras.Claw;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Hands out the draws a test asks for, in turn; anything else it is asked is 0.</summary>
sealed class ScriptedRandom : Random
{
    readonly int[] draws;
    int next;
    public ScriptedRandom(params int[] draws) { this.draws = draws; }
    /// <summary>
    /// The asked range is ignored, and after the last draw the list starts over: with 1 to 9 the
    /// tenth call gives 1 again. Without draws the answer is minValue.
    /// </summary>
    public override int Next(int minValue, int maxValue) => draws.Length == 0 ? minValue : draws[next++ % draws.Length];
    public override float NextSingle() => 0;
}

/// <summary>The claw machine played through its keys and on-screen buttons: steering, the drop and its grip,
/// the release, the coins and the chute.</summary>
public class ClawTests
{
    /// <summary>
    /// One frame in seconds. Expected distances and times are frame counts multiplied by it, so it
    /// must match the host's frame time.
    /// </summary>
    static float Step => 1f / 60f;

    [Theory]
    // failRate, weak grips among the nine draws 1..9
    [InlineData(0, 0)]
    [InlineData(9, 9)]
    [InlineData(3, 3)]
    public void The_weak_grip_is_drawn_in_ninths(int failRate, int weak)
    {
        using var c = new ClawGame(ClawGame.Set(("failRate", failRate)));
        // Each of the nine values comes up once, so the count of weak grips must equal failRate
        // exactly. Which values are the weak ones is left open.
        c.engine.app.random = new ScriptedRandom(1, 2, 3, 4, 5, 6, 7, 8, 9);
        int drawn = 0;
        for (int i = 0; i < 9; i++) if (c.claw.DrawWeakGrip()) drawn++;
        Assert.Equal(weak, drawn);

        // Over seeded draws of the game's own random numbers the share holds too.
        c.engine.app.Seed(2024);
        drawn = 0;
        for (int i = 0; i < 900; i++) if (c.claw.DrawWeakGrip()) drawn++;
        // The expected share is failRate in nine: for 3 that is 300 of 900, accepted from 255 to
        // 345. The fixed seed makes the outcome repeatable.
        Assert.InRange(drawn, weak * 100 - 45, weak * 100 + 45);
    }

    [Theory]
    // failRate, the clip the claw closes with at the bottom, and whether it tightens 2.15-2.85 s later
    [InlineData(0, Manager_ClawMovement.OpenClip, false)]
    [InlineData(9, Manager_ClawMovement.WeakClip, true)]
    public void A_drop_descends_pauses_grips_and_rises(int failRate, string closeClip, bool tightens)
    {
        using var c = new ClawGame(ClawGame.Set(("failRate", failRate)));
        var anim = c.claw.clawHeadAnimation;
        c.SteerTo(0.3f, 0.2f);
        var home = c.claw.clawHomePosition;
        c.PressP();
        Assert.False(c.claw.canMove);
        Assert.Equal((Manager_ClawMovement.OpenClip, 1f), (anim.currentClip, anim.speed));
        // The pause is counted from the first frame below LimitY. Still open after 0.9 s and
        // closing after 1.1 s puts the grip between the two.
        c.host.StepUntil(() => c.at.Y < c.claw.LimitY);
        c.game.Seconds(0.9f);
        Assert.Equal(1f, anim.speed);          // still open, waiting at the bottom
        c.game.Seconds(0.2f);
        // Speed -1 plays a clip backwards, which closes the claw. A firm grip runs the opening
        // clip back, a weak one has its own clip.
        Assert.Equal((closeClip, -1f), (anim.currentClip, anim.speed));
        // Taken at this check, which may come some frames after the clip began. The window for the
        // tightening below is counted from here.
        double closedAt = c.engine.time.time;
        Assert.True(c.UntilSteerable());
        Assert.True(c.at.Y > home.Y, "it rises back to the height it started from");
        Assert.Equal(0.3f, c.at.X, 3);
        // A firm grip has nothing more to do, so its clip must still be the one it closed with.
        if (!tightens) { Assert.Equal(Manager_ClawMovement.OpenClip, anim.currentClip); return; }
        c.host.StepUntil(() => anim.currentClip == Manager_ClawMovement.CloseFromWeakClip, 5);
        Assert.Equal(-1f, anim.speed);
        // The clock is read after both waits, for steering and for the clip, so it shows whichever
        // ended later. One frame is allowed at either end.
        Assert.InRange(c.engine.time.time - closedAt, 2.15 - Step, 2.85 + Step);
    }

    [Theory]
    // LimitY; the claw stops within one frame's fall below it
    [InlineData(2.074f)]
    [InlineData(2.6f)]
    public void The_descent_stops_as_soon_as_the_claw_is_below_LimitY(float limit)
    {
        using var c = new ClawGame(ClawGame.Set(("LimitY", limit), ("failRate", 0)));
        c.SteerTo(0.5f, 0f);
        c.PressP();
        float lowest = c.at.Y;
        // The claw rises again within these three seconds, so the lowest point is kept frame by
        // frame instead of reading the height at the end.
        for (int i = 0; i < 60 * 3; i++) { c.host.Step(); lowest = MathF.Min(lowest, c.at.Y); }
        // The claw has to get to the limit, and may pass it by no more than dropSpeed times one
        // frame. The 1e-4 covers rounding.
        Assert.InRange(lowest, limit - c.claw.dropSpeed * Step - 1e-4f, limit);
    }

    [Theory]
    // where the claw waits: at home, or pushed into the front corner over the chute as players park it
    [InlineData(false)]
    [InlineData(true)]
    public void P_over_the_chute_opens_and_closes_the_claw_and_costs_nothing(bool inCorner)
    {
        using var c = new ClawGame(ClawGame.Set(("freePlay", false), ("playerCoins", 1)));
        var anim = c.claw.clawHeadAnimation;
        if (inCorner)
        {
            // By way of the middle, so the claw comes into the corner from outside the chute
            // instead of sliding along from home.
            c.SteerTo(0, 0);
            c.SteerTo(c.claw.boundaryX_Left, c.claw.boundaryZ_Forward);
        }
        Assert.True(c.claw.prizeCatcherDetector.isClawAbovePrizeCatcher, "the claw waits over the chute");
        // Held for two seconds: it opens, closes 0.55 s later, opens again, and so on.
        c.host.Key(Key.P, true);
        var turns = new List<(double at, float speed)>();
        float last = 0;
        for (int i = 0; i < 120; i++)
        {
            c.host.Step();
            // Notes the time whenever the speed changes sign, 1 for opening and -1 for closing.
            // Since last starts at 0, the first speed seen counts as a turn too.
            if (anim.speed != last || (turns.Count == 0 && anim.isPlaying)) turns.Add((c.engine.time.time, last = anim.speed));
        }
        c.host.Key(Key.P, false);
        c.host.Step();
        // 0.55 s is 33 frames, so three openings with their closings take about 100 of the 120
        // frames, which makes six turns.
        Assert.True(turns.Count >= 6, $"{turns.Count} opens and closes");
        Assert.Equal(1f, turns[0].speed);
        for (int i = 1; i < turns.Count; i++)
        {
            Assert.Equal(-turns[i - 1].speed, turns[i].speed);
            // Closed 0.55 s after each open (whole frames); opened again at once while P is held.
            if (turns[i].speed < 0) Assert.InRange(turns[i].at - turns[i - 1].at, 0.55 - 1e-6, 0.55 + Step + 1e-6);
        }
        // The same press elsewhere would take the single coin, count a drop and lower the claw.
        // Coins, drops, canMove and height together show that none of this began.
        Assert.Equal(1, c.claw.playerCoins);
        Assert.Equal(0, c.claw.drops);
        Assert.True(c.claw.canMove);
        Assert.Equal(c.claw.clawHomePosition.Y, c.at.Y, 4);
    }

    [Theory]
    // keys held together, the way the claw goes in x and z
    [InlineData(new[] { Key.Left, Key.Up }, -1, 1)]
    [InlineData(new[] { Key.Right, Key.Down }, 1, -1)]
    [InlineData(new[] { Key.Right }, 1, 0)]
    public void Held_keys_steer_the_claw_the_motor_and_the_rail(Key[] keys, int dx, int dz)
    {
        using var c = new ClawGame();
        // From the middle there is room for half a second of travel in each direction before a
        // boundary could cut it short.
        c.SteerTo(0, 0);
        var claw = c.at;
        var motor = c.claw.topMainMotor.position;
        var rail = c.claw.overHeadMotorRailSystem.position;
        foreach (var k in keys) c.host.Key(k, true);
        c.host.Step(30);
        foreach (var k in keys) c.host.Key(k, false);
        c.host.Step();
        // Each axis runs at full speed and a diagonal is not shortened: at a movementSpeed of 1,
        // 30 frames of Left and Up give -0.5 in x and 0.5 in z.
        var moved = new Vector3(dx, 0, dz) * 30 * c.claw.movementSpeed * Step;
        Assert.True(Vector3.Distance(claw + moved, c.at) < 1e-4f, $"claw at {c.at}, expected {claw + moved}");
        Assert.True(Vector3.Distance(motor + moved, c.claw.topMainMotor.position) < 1e-4f, "the motor follows in x and z");
        Assert.True(Vector3.Distance(rail + new Vector3(0, 0, moved.Z), c.claw.overHeadMotorRailSystem.position) < 1e-4f, "the rail follows in z only");
    }

    [Fact]
    public void The_on_screen_buttons_steer_while_held_and_drop_and_release_when_pressed()
    {
        using var c = new ClawGame(ClawGame.Set(("freePlay", false), ("playerCoins", 3)));
        var up = c.engine.world.Find("/ui/controls/up").GetComponent<UiRect>().Rect().center;
        var right = c.engine.world.Find("/ui/controls/right").GetComponent<UiRect>().Rect().center;
        float z0 = c.at.Z, x0 = c.at.X;
        c.host.PointerDown(up);
        // Held for 20 frames, then 10 more pass with the pointer up. Movement that went on after
        // the release would spoil the distance.
        c.host.Step(20);
        c.host.PointerUp();
        c.host.Step(10);
        // Takes movementSpeed as 1: 20 frames make 0.33 here and 40 make 0.67 below, compared to
        // two decimals.
        Assert.Equal(z0 + 20 * Step, c.at.Z, 2);
        c.host.PointerDown(right);
        c.host.Step(40);
        c.host.PointerUp();
        c.host.Step(10);
        Assert.Equal(x0 + 40 * Step, c.at.X, 2);
        Assert.False(c.claw.UI_ClawButtonUp || c.claw.UI_ClawButtonRight);

        // The steering above has also taken the claw off the chute, where this button would not
        // start a drop.
        Assert.True(c.host.Tap("/ui/controls/drop"));
        Assert.False(c.claw.canMove);
        // The coin goes at the press, not when the drop ends.
        Assert.Equal(2, c.claw.playerCoins);
        // Pressed again during the drop: ignored, as P is.
        c.game.Seconds(0.5f);
        c.host.Tap("/ui/controls/drop");
        c.host.Tap("/ui/controls/release");
        // Neither tap during the drop may take a second coin or count a second drop.
        Assert.Equal((2, 1), (c.claw.playerCoins, c.claw.drops));
        Assert.True(c.UntilSteerable());
        Assert.True(c.host.Tap("/ui/controls/release"));
        Assert.True(c.claw.isDroppingBall);
        // A drop asked for while the release runs waits for it: the release would close the claw on the way down.
        c.PressP();
        Assert.Equal((2, 1), (c.claw.playerCoins, c.claw.drops));
    }

    [Fact]
    public void Touching_an_inner_wall_on_the_way_down_turns_the_drop_back_without_a_grip()
    {
        // With failRate 9 a grip would be drawn weak, so weakGrips still at 0 at the end proves
        // that no grip was drawn at all.
        using var c = new ClawGame(ClawGame.Set(("failRate", 9)));
        var anim = c.claw.clawHeadAnimation;
        // Beside the chute's fence, not over the chute.
        c.SteerTo(-0.45f, -0.55f);
        Assert.False(c.claw.prizeCatcherDetector.isClawAbovePrizeCatcher);
        c.PressP();
        c.host.StepUntil(() => c.claw.stopMovement, 3);
        Assert.True(c.claw.stopMovement);
        float stoppedAt = c.at.Y;
        // Well above LimitY, so it was the wall that ended the descent and not the depth.
        Assert.True(stoppedAt > c.claw.LimitY + 0.1f, $"stopped at {stoppedAt}");
        c.game.Seconds(0.9f);
        // The claw hangs still and open for the pause before it rises, as it does at the bottom of
        // a full drop.
        Assert.Equal(stoppedAt, c.at.Y, 4);
        Assert.Equal(1f, anim.speed);
        c.host.StepUntil(() => c.at.Y > c.claw.clawHomePosition.Y, 5);
        Assert.Equal(1f, anim.speed);           // risen open, and only then closed
        c.game.Seconds(0.2f);
        Assert.Equal((Manager_ClawMovement.OpenClip, -1f), (anim.currentClip, anim.speed));
        Assert.True(c.claw.canMove);
        // The flag must be down again, or it would still stand when the next drop starts.
        Assert.False(c.claw.stopMovement);
        Assert.Equal(0, c.claw.weakGrips);
    }

    [Theory]
    // the claw goes home by itself, or the player steers it there and presses P
    [InlineData(true)]
    [InlineData(false)]
    public void A_firm_grip_carries_a_prize_to_the_chute_and_pays_its_value(bool homeByItself)
    {
        using var c = new ClawGame(ClawGame.Set(("failRate", 0), ("shouldReturnHomeAutomatically", homeByItself), ("freePlay", false)));
        var prize = c.engine.world.Find("/prizes/prize10");
        var item = prize.GetComponent<Item_ClawMachine>();
        var burst = c.Find<ParticleBurst>("/cabinet/coinburst");
        // Both are read before the drop: the value while the prize still exists, the coins before
        // the drop takes one.
        int value = item.value, coins = c.claw.playerCoins;
        c.SteerTo(prize.transform.position.X, prize.transform.position.Z);
        c.PressP();
        c.host.StepUntil(() => c.at.Y < c.claw.LimitY, 5);
        c.host.StepUntil(() => c.at.Y > 3f, 10);
        // The claw is above 3 by now, so a prize higher than 2.3 hangs in it and was not left in
        // the pile.
        Assert.True(prize.transform.position.Y > 2.3f, $"the prize should ride up in the claw, it is at {prize.transform.position}");
        // By itself the claw also lets go at home. Otherwise the player steers there, and the
        // second P only opens the claw over the chute.
        if (!homeByItself)
        {
            Assert.True(c.UntilSteerable());
            c.SteerTo(c.claw.clawHomePosition.X, c.claw.clawHomePosition.Z);
            c.PressP();
        }
        bool burst0 = false;
        // The burst is looked for on each frame of the wait, because it may be over by the time
        // the prize is destroyed.
        c.host.StepUntil(() => { burst0 |= burst.activeCount > 0; return prize.destroyedFlag; }, 10);
        Assert.True(prize.destroyedFlag, "the prize falls down the chute and is gone");
        Assert.True(burst0, "coins burst from the door");
        // One coin paid, the value gained: 5 coins and a prize worth 3 end at 7. The release over
        // the chute is free, so both rows share the sum.
        Assert.Equal(coins - 1 + value, c.claw.playerCoins);
        Assert.True(c.UntilSteerable());
    }

    /// <summary>Every prize of the fresh scene aimed at alike, once with firm grips and once with weak ones: the weak
    /// grip brings some home, but far fewer (the scene brings 11 of 16 home firmly and 4 weakly).</summary>
    [Fact]
    public void Weak_grips_let_most_prizes_slip_that_firm_grips_bring_home()
    {
        // Counts the prizes won with one failRate. Each prize gets a fresh game, so no drop
        // changes the pile for the next.
        int Won(int failRate)
        {
            int won = 0;
            for (int p = 0; p < 16; p++)
            {
                using var c = new ClawGame(ClawGame.Set(("failRate", failRate), ("shouldReturnHomeAutomatically", true)));
                var prize = c.engine.world.Find("/prizes/prize" + p);
                int coins = c.claw.playerCoins;
                c.SteerTo(prize.transform.position.X, prize.transform.position.Z);
                c.PressP();
                c.host.StepUntil(() => c.at.Y < c.claw.LimitY, 5);
                Assert.True(c.UntilSteerable());
                // A prize let go at home needs time to fall down the chute before the coins are
                // compared.
                c.game.Seconds(1.5f);
                // Exactly one grip was drawn in the drop, and it was of the kind the row asks for.
                Assert.Equal(failRate == 9 ? 1 : 0, c.claw.weakGrips);
                if (c.claw.playerCoins > coins) won++;
            }
            return won;
        }
        int firm = Won(0), weak = Won(9);
        Assert.True(firm >= 8, $"firm grips brought {firm} of 16 home");
        // Integer division: 11 firm wins allow at most 5 weak ones. At least one is required, so a
        // weak grip must not amount to no grip.
        Assert.InRange(weak, 1, firm / 2);
    }

    [Fact]
    public void Out_of_coins_a_drop_shows_the_panel_whose_button_gives_ten()
    {
        using var c = new ClawGame(ClawGame.Set(("freePlay", false), ("playerCoins", 1)));
        var panel = c.engine.world.Find("/ui/nocoins");
        c.SteerTo(0.4f, 0.3f);
        c.PressP();
        Assert.Equal(0, c.claw.playerCoins);
        Assert.True(c.UntilSteerable());
        // Spending the last coin does not bring up the panel; only the next press without one
        // does.
        Assert.False(panel.activeSelf);
        c.PressP();
        Assert.True(panel.activeSelf);
        // The refused press leaves the claw steerable and the count at the one paid drop.
        Assert.True(c.claw.canMove);
        Assert.Equal(1, c.claw.drops);
        // The label takes up the new count when a frame runs, so one is stepped before its text is
        // read.
        c.game.Step();
        Assert.Equal("0", c.Find<Label>("/ui/top/coins/count").text);
        Assert.True(c.host.Tap("/ui/nocoins/card/more"));
        Assert.False(panel.activeSelf);
        Assert.Equal(10, c.claw.playerCoins);
        c.game.Step();
        Assert.Equal("10", c.Find<Label>("/ui/top/coins/count").text);
    }

    [Fact]
    public void Free_play_drops_cost_nothing()
    {
        // No coins at all: free play must neither refuse the drop nor take the count below zero.
        using var c = new ClawGame(ClawGame.Set(("freePlay", true), ("playerCoins", 0)));
        c.SteerTo(0.4f, 0.3f);
        c.PressP();
        Assert.False(c.claw.canMove);
        Assert.Equal(0, c.claw.playerCoins);
        Assert.False(c.engine.world.Find("/ui/nocoins").activeSelf);
    }

    [Fact]
    public void A_prize_pays_once_though_two_of_its_colliders_enter_the_chute()
    {
        using var c = new ClawGame(ClawGame.Set(("freePlay", true)));
        var prize = c.engine.world.Find("/prizes/prize3");
        int coins = c.claw.playerCoins, value = prize.GetComponent<Item_ClawMachine>().value;
        // Dropped straight down the chute.
        prize.transform.position = new Vector3(-0.95f, 1.45f, -0.5f);
        c.host.StepUntil(() => prize.destroyedFlag, 3);
        Assert.True(prize.destroyedFlag);
        // An exact sum, since a second payment would give twice the value. No drop is made, so
        // nothing else changes the coins.
        Assert.Equal(coins + value, c.claw.playerCoins);
    }

    /// <summary>Measured over seeded drops at random places in both modes: no prize leaves the cabinet or passes
    /// through a finger, the glass or the floor; the deepest overlaps stay at a few centimetres, and no prize the
    /// claw pressed leaps out of the pile.</summary>
    [Theory]
    [InlineData(false, 11)]
    [InlineData(true, 12)]
    public void Prizes_never_tunnel_out_of_the_cabinet_or_through_the_claw(bool homeByItself, int seed)
    {
        using var c = new ClawGame(ClawGame.Set(("failRate", 3), ("shouldReturnHomeAutomatically", homeByItself)));
        // Picks the places to drop at. It is apart from the game's own random numbers, so the
        // places depend on the seed alone.
        var rng = new Random(seed);
        var tines = new List<CapsuleCollider>();
        foreach (var f in new[] { "/clawparts/fingerL", "/clawparts/fingerR" }) c.engine.world.Find(f).GetComponentsInChildren(tines);
        float inGlass = 0, inFloor = 0, inTine = 0, fastest = 0;
        // Runs after single frames, because a prize could pass through something and be back in
        // place by the end of a drop. It keeps the worst value seen of each kind.
        void Measure()
        {
            foreach (var it in c.Prizes())
            {
                var p = it.transform.position;
                // A prize is measured as a ball whose diameter is its scale in x.
                float r = it.transform.lossyScale.X / 2;
                Assert.True(MathF.Abs(p.X) < 1.3f && MathF.Abs(p.Z) < 0.8f && p.Y > 0 && p.Y < 3.9f, $"{it.name} escaped to {p}");
                // How far the ball reaches past the glass at 1.3 in x or 0.8 in z: a centre at x
                // 1.1 with radius 0.22 is 0.02 in.
                inGlass = MathF.Max(inGlass, MathF.Max(MathF.Abs(p.X) + r - 1.3f, MathF.Abs(p.Z) + r - 0.8f));
                // The floor lies at 1.5. The corner left out is the chute, where prizes are meant
                // to go lower.
                if (!(p.X < -0.6f && p.Z < -0.2f)) inFloor = MathF.Max(inFloor, 1.5f - (p.Y - r));
                foreach (var t in tines)
                {
                    // A tine is a line with a thickness: its half length without the round cap,
                    // turned as the tine is, gives the ends a and b. Height and radius are taken
                    // as world sizes around the tine's position.
                    var axis = Vector3.Transform(Vector3.UnitY, t.transform.rotation) * (t.height / 2 - t.radius);
                    var a = t.transform.position - axis; var b = t.transform.position + axis;
                    // The point of the line nearest to the prize, as a fraction from a to b, held
                    // to 0..1 so that beyond an end the cap counts.
                    float u = Math.Clamp(Vector3.Dot(p - a, b - a) / (b - a).LengthSquared(), 0, 1);
                    // The overlap as a share of the prize's radius: radii 0.2 and 0.05 at a
                    // distance of 0.2 overlap by 0.05, a quarter.
                    inTine = MathF.Max(inTine, (r + t.radius - Vector3.Distance(p, a + (b - a) * u)) / r);
                }
                var rb = it.GetComponent<Rigidbody>();
                // Prizes in the grip are left out because the claw itself lifts them, and those
                // below the floor's height are in the chute.
                if (p.Y > 1.5f && !c.engine.world.FindFirst<ClawGrip_ClawMachine>().Holds(rb)) fastest = MathF.Max(fastest, rb.velocity.Y);
            }
        }
        for (int drop = 0; drop < 16; drop++)
        {
            // Places from -0.9 to 1.0 in x and -0.65 to 0.65 in z. One over the chute starts no
            // drop, and the wait below ends at once.
            c.SteerTo((float)(rng.NextDouble() * 1.9 - 0.9), (float)(rng.NextDouble() * 1.3 - 0.65));
            c.PressP();
            for (int i = 0; i < 60 * 12 && !c.claw.canMove; i++) { c.host.Step(); Measure(); }
            if (homeByItself) continue;
            // Here the player brings the claw home and opens it. The 90 frames after that follow
            // what was carried down the chute.
            c.SteerTo(c.claw.clawHomePosition.X, c.claw.clawHomePosition.Z);
            c.PressP();
            for (int i = 0; i < 90; i++) { c.host.Step(); Measure(); }
        }
        // The limits are checked after the last drop, so a failure reports the worst case of the
        // whole run.
        Assert.True(inTine < 0.5f, $"a prize sank {inTine:P0} of its radius into a finger");
        Assert.True(inGlass < 0.05f, $"a prize sank {inGlass:F3} into the glass");
        Assert.True(inFloor < 0.06f, $"a prize sank {inFloor:F3} into the floor");
        Assert.True(fastest < 2f, $"a loose prize leapt up at {fastest:F2} units/s");
    }
}
