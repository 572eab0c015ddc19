/*
 * Checks the physics engine through its game-facing surface: bodies, colliders, forces, ray casts
 * and trigger callbacks. Tests build a PhysicsScene, place objects with its Box, Floor and Ball
 * helpers, move time on with Advance, then assert on transforms, velocities, ray hits or the
 * events that a TriggerLog or TriggerCounter component received. Time passes only in whole steps
 * of Dt, and many expected numbers are counted in such steps, so changing Dt changes those
 * results. Edits made between two Advance calls must show in the next step, or at once for some
 * ray casts. The pooling tests step by hand through StepCounting so they can measure the bytes
 * allocated inside the physics step.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>A bare scene with its own physics, stepped the way the engine's main loop steps it.</summary>
public sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// Expected values below depend on this: a force of 120 on a mass of 2 gives 120 / 2 / 60 = 1
    /// after one step, and one second means 60 stay events per resting pair.
    /// </summary>
    public const float Dt = 1f / 60f;
    public readonly World world = new();
    public readonly PhysicsWorld physics;

    /// <summary>
    /// Field initialisers run before the constructor body, so world already exists when the physics
    /// is bound to it.
    /// </summary>
    public PhysicsScene() { physics = new PhysicsWorld(world); }

    /// <summary>
    /// Runs the nearest whole number of steps: 0.2 s is 12 and 1.2 s is 72. Less than half a step
    /// runs nothing.
    /// </summary>
    public void Advance(float seconds)
    {
        // Rounds instead of truncating because callers pass multiples such as 5 * Dt, and a
        // quotient just below 5 would otherwise lose a step.
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            // StepCounting repeats these four calls in the same order. Change both together, or
            // the allocation tests will measure a different loop from the one the other tests run.
            world.StartPending();
            world.RunPhysicsHooks();
            physics.Step(Dt);
            world.EndOfFrame();
        }
    }

    /// <summary>A static box of full extents <paramref name="size"/> centred at <paramref name="at"/>.</summary>
    public BoxCollider Box(Vector3 at, Vector3 size, bool trigger = false, string name = "box")
    {
        // Without a Rigidbody the box is static, and it does not count towards bodyCount. The
        // extents go into the collider's size, so the transform keeps its own scale.
        var o = new GameObject(name);
        o.transform.localPosition = at;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        // Added last, once position, size and trigger flag are set, so the world first sees the
        // finished object.
        world.Add(o);
        return c;
    }

    /// <summary>Floor whose top face is y = 0, 1 unit thick.</summary>
    public BoxCollider Floor(float width = 6) => Box(new Vector3(0, -0.5f, 0), new Vector3(width, 1, 2), name: "floor");

    /// <summary>
    /// Returns the body, not the collider; tests that need the shape fetch it with GetComponent.
    /// Mass and drag keep their defaults.
    /// </summary>
    public Rigidbody Ball(Vector3 at, float radius = 0.1f, bool gravity = true, bool trigger = false, string name = "ball")
    {
        var o = new GameObject(name);
        o.transform.localPosition = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        // Holds the ball in the z = 0 plane by default. Tests that want free motion in depth set
        // it back to false.
        rb.lockZ = true;
        var c = o.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        world.Add(o);
        return rb;
    }

    /// <summary>
    /// Puts the component on the object that owns the given one, so a log added through a zone's
    /// collider or a ball's body hears that object's events.
    /// </summary>
    public static T Add<T>(Component on) where T : Component, new() => on.gameObject.AddComponent<T>();

    public void Dispose() => physics.Dispose();
}

/// <summary>Writes down every trigger event it receives.</summary>
public sealed class TriggerLog : Component
{
    /// <summary>
    /// Kept in order of arrival. Some tests compare the whole sequence, not just the counts.
    /// </summary>
    public readonly List<(string kind, Collider other)> events = new();
    public int Count(string kind) => events.Count(e => e.kind == kind);
    /// <summary>
    /// Narrows the count to one partner, which matters when several balls or colliders share a
    /// zone.
    /// </summary>
    public int Count(string kind, Collider other) => events.Count(e => e.kind == kind && e.other == other);
    public override void OnTriggerEnter(Collider other) => events.Add(("enter", other));
    public override void OnTriggerStay(Collider other) => events.Add(("stay", other));
    public override void OnTriggerLeave(Collider other) => events.Add(("leave", other));
}

/// <summary>The pile of pieces in the box: nothing escapes, nothing sinks, nothing jitters.</summary>
public class PhysicsPileTests
{
    /// <summary>
    /// Half the free space between the walls. Each wall is 1 wide and centred 0.5 further out, so
    /// the inner faces lie at x = -0.6 and 0.6.
    /// </summary>
    const float HalfWidth = 0.6f;

    /// <summary>
    /// Each row drops 150 balls of seeded random size and place into a narrow box, at a different
    /// pace and height, then lets the pile settle before checking every ball and every pair.
    /// </summary>
    [Theory]
    // seed, steps between drops, drop height above the resting pile (0 = from y 11, above the final pile)
    [InlineData(7, 6, 0.5f)]
    [InlineData(11, 3, 0.5f)]
    [InlineData(23, 2, 1.5f)]
    [InlineData(5, 4, 0f)]
    public void A_full_box_rests_without_escapes_or_deep_overlaps(int seed, int stepsBetweenDrops, float dropHeight)
    {
        using var s = new PhysicsScene();
        s.physics.Warmup();
        // The width of 3.2 puts the floor's edges at x = ±1.6, flush with the outer faces of the
        // walls, so there is no gap under them.
        s.Floor(2 * HalfWidth + 2);
        // The walls reach from y = 0 to y = 16, above the fixed drop height of 11.
        s.Box(new Vector3(-HalfWidth - 0.5f, 8, 0), new Vector3(1, 16, 1));
        s.Box(new Vector3(HalfWidth + 0.5f, 8, 0), new Vector3(1, 16, 1));

        var rng = new Random(seed);
        var balls = new List<(Rigidbody rb, float r)>();
        // Highest upper edge among the balls that are nearly at rest, and 0, the floor, while
        // there are none.
        float top = 0;
        for (int n = 0; n < 150; n++)
        {
            // Radii run from 0.09 up to 0.2. The radius is drawn before x, and the order of draws
            // is part of what a seed means.
            float r = 0.09f + (float)rng.NextDouble() * 0.11f;
            // Scaled by the room left for this radius, so |x| + r stays within HalfWidth and no
            // ball starts inside a wall.
            float x = (float)(rng.NextDouble() * 2 - 1) * (HalfWidth - r);
            // Puts the ball's lowest point dropHeight above the pile; a drop height of 0 selects
            // the fixed start instead.
            float y = dropHeight > 0 ? top + dropHeight + r : 11;
            balls.Add((s.Ball(new Vector3(x, y, 0), r), r));
            s.Advance(stepsBetweenDrops * PhysicsScene.Dt);
            // Balls still falling do not count, or each drop would start above the last one.
            top = balls.Where(b => b.rb.velocity.Length() < 0.3f).Select(b => b.rb.transform.position.Y + b.r).DefaultIfEmpty(0).Max();
        }
        // Ten seconds, 600 steps, for the pile to come to rest before the speed and spin limits
        // apply.
        s.Advance(10);

        // Only the balls are counted; the floor and the two walls are static and add nothing.
        Assert.Equal(150, s.physics.bodyCount);
        float maxOverlap = 0, maxSpeed = 0, maxSpin = 0;
        for (int i = 0; i < balls.Count; i++)
        {
            var (rb, r) = balls[i];
            var p = rb.transform.position;
            Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z), $"ball {i} is NaN");
            // The balls have lockZ set, so even a crowded pile may not squeeze one out of the
            // plane.
            Assert.InRange(p.Z, -1e-4f, 1e-4f);
            // The centre must stay one radius inside each wall face, with 0.02 allowed for contact
            // give.
            Assert.InRange(p.X, -HalfWidth + r - 0.02f, HalfWidth - r + 0.02f);
            Assert.True(p.Y > r - 0.02f, $"ball {i} sank into the floor: y {p.Y}, r {r}");
            maxSpeed = MathF.Max(maxSpeed, rb.velocity.Length());
            maxSpin = MathF.Max(maxSpin, rb.angularVelocity.Length());
            // A turn about z alone leaves the quaternion's X and Y at zero, so any value there
            // means the ball tipped out of the plane.
            var q = rb.transform.rotation;
            Assert.True(MathF.Abs(q.X) < 1e-4f && MathF.Abs(q.Y) < 1e-4f, $"ball {i} tilted out of the plane: {q}");
            // Starting at i + 1 visits each pair once. The overlap is the sum of the radii less
            // the distance between centres: radii 0.1 and 0.15 at distance 0.24 overlap by 0.01.
            // Separated pairs come out negative and cannot raise the maximum from 0.
            for (int j = i + 1; j < balls.Count; j++)
                maxOverlap = MathF.Max(maxOverlap, r + balls[j].r - Vector3.Distance(p, balls[j].rb.transform.position));
        }
        Assert.True(maxOverlap < 0.02f, $"max overlap {maxOverlap}");
        Assert.True(maxSpeed < 0.01f, $"max speed {maxSpeed}");
        Assert.True(maxSpin < 0.05f, $"max spin {maxSpin} rad/s");
    }
}

/// <summary>Gravity, velocities, forces and teleports as game code drives them.</summary>
public class PhysicsBodyTests
{
    /// <summary>
    /// Each row is one way for game code to set a body moving. The body is asleep when it happens,
    /// so the row fails if the call changes a value without waking the body.
    /// </summary>
    [Theory]
    [InlineData("gravity on")]
    [InlineData("velocity set")]
    [InlineData("impulse")]
    [InlineData("force")]
    public void A_held_body_stays_put_then_moves_when_told_even_asleep(string how)
    {
        using var s = new PhysicsScene();
        var rb = s.Ball(new Vector3(0, 2, 0), gravity: false);
        s.Advance(3);
        // Exact equality: without gravity, three seconds of stepping may not add even a rounding
        // drift.
        Assert.Equal(new Vector3(0, 2, 0), rb.transform.position);
        Assert.True(rb.isSleeping, "a still body should fall asleep");

        switch (how)
        {
            case "gravity on": rb.useGravity = true; break;
            // At 3 units a second for half a second the body falls 1.5, from y = 2 to about 0.5,
            // well under the 1.2 limit.
            case "velocity set": rb.velocity = new Vector3(0, -3, 0); break;
            case "impulse": rb.AddForce(new Vector3(0, -3, 0), ForceMode.Impulse); break;
            // A force counts for one step only, hence the large number: 600 over 1/60 s amounts to
            // an impulse of 10.
            case "force": rb.AddForce(new Vector3(0, -600, 0)); break;
        }
        s.Advance(0.5f);
        Assert.True(rb.transform.position.Y < 1.2f, $"{how}: y is {rb.transform.position.Y}");
    }

    /// <summary>
    /// Expected speeds: Force divides by mass and step rate, 120 / 2 / 60 = 1; Acceleration ignores
    /// mass, 120 / 60 = 2; Impulse divides by mass, 3 / 2 = 1.5; VelocityChange is taken as it is,
    /// 3.
    /// </summary>
    [Theory]
    // mode, vector, mass, expected velocity after one step (no gravity)
    [InlineData(ForceMode.Force, 120f, 2f, 1f)]
    [InlineData(ForceMode.Acceleration, 120f, 2f, 2f)]
    [InlineData(ForceMode.Impulse, 3f, 2f, 1.5f)]
    [InlineData(ForceMode.VelocityChange, 3f, 2f, 3f)]
    public void Forces_act_for_one_step_and_impulses_at_once(ForceMode mode, float amount, float mass, float expected)
    {
        using var s = new PhysicsScene();
        var rb = s.Ball(new Vector3(0, 2, 0), gravity: false);
        rb.mass = mass;
        s.Advance(PhysicsScene.Dt);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // Impulses and velocity changes must be readable before any step runs. The other two modes
        // need the step, so they are first checked after it.
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) Assert.Equal(expected, rb.velocity.X, 3);
        s.Advance(PhysicsScene.Dt);
        Assert.Equal(expected, rb.velocity.X, 3);
        // Five more steps without a new call. A force that stayed on would take the first row from
        // 1 to 6, and drag left on by default would lower the speed.
        s.Advance(5 * PhysicsScene.Dt);
        Assert.Equal(expected, rb.velocity.X, 3);
    }

    /// <summary>
    /// Pins the decay to the exponential. Both sides are rounded to two places, so e^-1 = 0.368
    /// becomes 0.37, while simply multiplying by 1 - 1/60 on each of 60 steps would give 0.365,
    /// which becomes 0.36 and fails.
    /// </summary>
    [Fact]
    public void Drag_slows_a_body_by_e_to_the_minus_drag_per_second()
    {
        using var s = new PhysicsScene();
        var rb = s.Ball(new Vector3(0, 2, 0), gravity: false);
        rb.drag = 1;
        rb.velocity = new Vector3(1, 0, 0);
        s.Advance(1);
        Assert.Equal(MathF.Exp(-1), rb.velocity.X, 2);
    }

    /// <summary>
    /// Covers a body hanging without gravity and one asleep on the floor. A write to the transform
    /// has to reach the physics in both cases, and the jump must not be taken for motion.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Writing_the_transform_teleports_the_body_without_giving_it_speed(bool fromRestOnFloor)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var rb = s.Ball(fromRestOnFloor ? new Vector3(0, 0.1f, 0) : new Vector3(0, 1, 0), gravity: fromRestOnFloor);
        s.Advance(2);
        if (fromRestOnFloor) Assert.True(rb.isSleeping);

        // The floor case keeps y at 0.1, the ball's radius, so it arrives already resting and does
        // not fall or get pushed out of the floor.
        var target = fromRestOnFloor ? new Vector3(1.5f, 0.1f, 0) : new Vector3(0.5f, 2, 0);
        rb.transform.position = target;
        // Twelve steps give any speed wrongly derived from the jump time to carry the body away
        // from the target.
        s.Advance(0.2f);
        Assert.True(Vector3.Distance(target, rb.transform.position) < 0.011f, $"body at {rb.transform.position}");
        Assert.True(rb.velocity.Length() < 1e-3f, $"velocity {rb.velocity}");
        // The shape moved too, not just the transform.
        Assert.True(s.physics.Raycast(target + new Vector3(0, 1, 0), -Vector3.UnitY, 2, out var hit));
        Assert.Same(rb, hit.collider.attachedRigidbody);
        // The ray comes from straight above, so it meets the ball one radius, 0.1, over its
        // centre.
        Assert.True(MathF.Abs(target.Y + 0.1f - hit.point.Y) < 0.011f, $"top of the ball at {hit.point.Y}");
    }

    /// <summary>
    /// The hit height is the body's y of 1 plus the scaled radius: 1 + 0.1 = 1.1, or 1 + 0.1 * 2 =
    /// 1.2 at scale 2. The last row aims at x = 0 to show that the parent keeps its own shape
    /// beside the child's.
    /// </summary>
    [Theory]
    // child local position, child scale, ray x, expected hit y
    [InlineData(0.5f, 1f, 0.5f, 1.1f)]
    [InlineData(0.5f, 2f, 0.5f, 1.2f)]
    [InlineData(-0.3f, 1f, -0.3f, 1.1f)]
    [InlineData(0.5f, 1f, 0f, 1.1f)]
    public void Child_colliders_are_shapes_of_the_parent_body_at_their_offsets(float childX, float childScale, float rayX, float hitY)
    {
        using var s = new PhysicsScene();
        var rb = s.Ball(new Vector3(0, 1, 0), gravity: false);
        var child = new GameObject("arm");
        child.transform.SetParent(rb.transform, false);
        child.transform.localPosition = new Vector3(childX, 0, 0);
        child.transform.localScale = new Vector3(childScale);
        child.AddComponent<SphereCollider>().radius = 0.1f;
        // No step runs between this and the ray cast, so shapes must be in place as soon as the
        // object is added.
        s.world.Add(child, rb.transform);

        Assert.True(s.physics.Raycast(new Vector3(rayX, 3, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal(hitY, hit.point.Y, 3);
        Assert.Same(rb, hit.collider.attachedRigidbody);
        // The child's shape belongs to the parent's body, yet the hit still names the collider
        // that was struck.
        Assert.Equal(rayX == 0 ? "ball" : "arm", hit.collider.name);
    }

    /// <summary>
    /// The ball's centre is at y = 1 with radius 0.1. Doubling the radius gives a top of 1.2,
    /// raising the shape's centre by 0.1 gives the same, a moved arm is met at its new x with top
    /// 1.1, and an arm at scale 2 reaches 1.2.
    /// </summary>
    [Theory]
    // what is edited while the body sleeps untouched, ray x, expected hit y
    [InlineData("radius", 0f, 1.2f)]
    [InlineData("center", 0f, 1.2f)]
    [InlineData("child moved", -0.5f, 1.1f)]
    [InlineData("child scaled", 0.5f, 1.2f)]
    [InlineData("container scaled", 0f, 1.2f)]
    public void Edits_reach_the_shapes_of_a_sleeping_body(string edit, float rayX, float hitY)
    {
        using var s = new PhysicsScene();
        var container = new GameObject("pile");
        s.world.Add(container);
        var rb = s.Ball(new Vector3(0, 1, 0), gravity: false);
        rb.transform.SetParent(container.transform, false);
        var ball = rb.GetComponent<SphereCollider>();
        var arm = new GameObject("arm");
        arm.transform.localPosition = new Vector3(0.5f, 0, 0);
        arm.AddComponent<SphereCollider>().radius = 0.1f;
        s.world.Add(arm, rb.transform);
        s.Advance(3);
        // The precondition of the test: a sleeping body must pick up the edit although nothing
        // moves or touches it.
        Assert.True(rb.isSleeping, "the body should sleep before the edit");

        switch (edit)
        {
            case "radius": ball.radius = 0.2f; break;
            case "center": ball.center = new Vector3(0, 0.1f, 0); break;
            case "child moved": arm.transform.localPosition = new Vector3(-0.5f, 0, 0); break;
            case "child scaled": arm.transform.localScale = new Vector3(2); break;
            case "container scaled": container.transform.localScale = new Vector3(2); break;
        }
        // A single step is all the physics gets to bring its shapes in line with the edit.
        s.Advance(PhysicsScene.Dt);
        Assert.True(s.physics.Raycast(new Vector3(rayX, 3, 0), -Vector3.UnitY, 10, out var h), edit);
        Assert.Equal(hitY, h.point.Y, 3);
    }

    /// <summary>
    /// Both shapes have radius 0.1 and sit level, so the body should land flat with both centres
    /// near 0.1. If the arm did not collide, nothing would hold up its end.
    /// </summary>
    [Fact]
    public void A_compound_body_rests_on_all_its_shapes()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var rb = s.Ball(new Vector3(0, 1, 0));
        var child = new GameObject("arm");
        child.transform.localPosition = new Vector3(0.5f, 0, 0);
        child.AddComponent<SphereCollider>().radius = 0.1f;
        s.world.Add(child, rb.transform);
        s.Advance(3);
        Assert.InRange(rb.transform.position.Y, 0.085f, 0.105f);
        Assert.InRange(child.transform.position.Y, 0.085f, 0.105f);
    }
}

/// <summary>Ray casts hit solid shapes and see through triggers.</summary>
public class PhysicsRaycastTests
{
    /// <summary>
    /// The trigger fills y from 1 to 2 between the ray's start at y = 3 and the floor at y = 0. The
    /// floor is 3 units away, so a limit of 2.5 falls short, and x = 4 is past the floor's edge at
    /// 3.
    /// </summary>
    [Theory]
    // origin x, max distance, expect a hit
    [InlineData(0.3f, 10f, true)]
    [InlineData(-2f, 10f, true)]
    [InlineData(0.3f, 2.5f, false)]
    [InlineData(4f, 10f, false)]
    public void A_ray_down_finds_the_floor_through_a_trigger(float x, float maxDistance, bool hits)
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        s.Box(new Vector3(0, 1.5f, 0), new Vector3(6, 1, 2), trigger: true);

        // The direction is deliberately not of unit length. Distances must still be in world
        // units: measured in multiples of the direction, the hit would read 1.5 and the 2.5 limit
        // would wrongly reach the floor.
        bool got = s.physics.Raycast(new Vector3(x, 3, 0), new Vector3(0, -2, 0), maxDistance, out var hit);
        Assert.Equal(hits, got);
        // After a miss the hit value carries nothing worth checking.
        if (!hits) return;
        Assert.Same(floor, hit.collider);
        Assert.Equal(3f, hit.distance, 3);
        Assert.True(Vector3.Distance(new Vector3(x, 0, 0), hit.point) < 1e-3f, $"point {hit.point}");
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.normal) < 1e-3f, $"normal {hit.normal}");
    }

    [Fact]
    public void A_ray_stops_at_a_body_above_the_floor_and_misses_a_disabled_one()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball(new Vector3(0, 1, 0), radius: 0.2f, gravity: false);
        Assert.True(s.physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Same(ball, hit.collider.attachedRigidbody);
        Assert.Equal(1.2f, hit.point.Y, 3);

        // The next ray cast follows without a step, so disabling a collider must take it out of
        // queries at once.
        ball.GetComponent<SphereCollider>().enabled = false;
        Assert.True(s.physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 10, out hit));
        Assert.Equal("floor", hit.collider.name);
    }
}

/// <summary>Trigger enter/stay/leave on both sides, without pushing, through sleep, disabling and destruction.</summary>
public class PhysicsTriggerTests
{
    /// <summary>
    /// The zone spans y from 1.5 to 2.5 and there is no floor, so the ball passes right through.
    /// The second row makes the ball a trigger as well, and both sides must report the same.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_falling_through_a_trigger_enters_stays_and_leaves_once_and_is_not_slowed(bool ballIsTrigger)
    {
        using var s = new PhysicsScene();
        var zone = s.Box(new Vector3(0, 2, 0), new Vector3(2, 1, 2), trigger: true, name: "zone");
        var zoneLog = PhysicsScene.Add<TriggerLog>(zone);
        var rb = s.Ball(new Vector3(0, 3, 0), trigger: ballIsTrigger);
        var ballCollider = rb.GetComponent<SphereCollider>();
        var ballLog = PhysicsScene.Add<TriggerLog>(rb);
        // An identical ball at x = 5, outside the zone, whose fall gives the height to compare
        // with.
        var reference = s.Ball(new Vector3(5, 3, 0), name: "reference");

        s.Advance(1.2f);

        // It fell exactly as a ball that met nothing: the zone gave no push.
        Assert.True(rb.transform.position.Y < 0);
        Assert.Equal(reference.transform.position.Y, rb.transform.position.Y, 4);
        Assert.Equal(1, zoneLog.Count("enter", ballCollider));
        Assert.Equal(1, zoneLog.Count("leave", ballCollider));
        Assert.True(zoneLog.Count("stay") >= 3, $"stays: {zoneLog.Count("stay")}");
        Assert.Equal("enter", zoneLog.events[0].kind);
        Assert.Equal("leave", zoneLog.events[^1].kind);
        // Both sides must hear the same kinds in the same order, not merely equal counts.
        Assert.Equal(zoneLog.events.Select(e => e.kind), ballLog.events.Select(e => e.kind));
        Assert.All(ballLog.events, e => Assert.Same(zone, e.other));
    }

    /// <summary>
    /// Whichever way the ball goes out of play, the zone must hear exactly one leave for it, in the
    /// first step afterwards.
    /// </summary>
    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("disable rigidbody")]
    public void A_collider_that_goes_away_inside_a_trigger_leaves_at_the_next_step(string how)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zone = s.Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true, name: "zone");
        var zoneLog = PhysicsScene.Add<TriggerLog>(zone);
        var rb = s.Ball(new Vector3(0, 0.1f, 0));
        var ballCollider = rb.GetComponent<SphereCollider>();
        s.Advance(0.5f);
        Assert.Equal(1, zoneLog.Count("enter"));
        Assert.Equal(0, zoneLog.Count("leave"));

        switch (how)
        {
            case "disable collider": ballCollider.enabled = false; break;
            case "deactivate object": rb.gameObject.SetActive(false); break;
            // EndOfFrame is called by hand so that the destruction is dealt with before the next
            // step and not after it.
            case "destroy object": s.world.Destroy(rb.gameObject); s.world.EndOfFrame(); break;
            case "disable rigidbody": rb.enabled = false; break;
        }
        s.Advance(PhysicsScene.Dt);
        Assert.Equal(1, zoneLog.Count("leave", ballCollider));
        // Counts every kind of event, so a late stay or a second leave in the next half second
        // would show.
        int events = zoneLog.events.Count;
        s.Advance(0.5f);
        Assert.Equal(events, zoneLog.events.Count);
    }

    [Fact]
    public void A_disabled_collider_that_comes_back_enters_again()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zone = s.Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true, name: "zone");
        var zoneLog = PhysicsScene.Add<TriggerLog>(zone);
        var rb = s.Ball(new Vector3(0, 0.1f, 0));
        s.Advance(2);
        var c = rb.GetComponent<SphereCollider>();
        c.enabled = false;
        s.Advance(0.2f);
        c.enabled = true;
        s.Advance(0.2f);
        // Stays are left out because their number depends on the step count; what matters is the
        // order of the other events.
        Assert.Equal(new[] { "enter", "leave", "enter" }, zoneLog.events.Where(e => e.kind != "stay").Select(e => e.kind));
    }

    [Fact]
    public void A_sensing_sphere_on_a_child_reports_other_balls_to_both_objects_and_pushes_nothing()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // Piece A: solid r 0.1, sensing r 0.14 on a child. Ball B rests 0.23 away: inside the sense, clear of the solid.
        var a = s.Ball(new Vector3(0, 0.1f, 0), name: "a");
        var sense = new GameObject("sense");
        var senseCollider = sense.AddComponent<SphereCollider>();
        senseCollider.radius = 0.14f;
        senseCollider.isTrigger = true;
        var senseLog = sense.AddComponent<TriggerLog>();
        s.world.Add(sense, a.transform);
        var aLog = PhysicsScene.Add<TriggerLog>(a);
        var b = s.Ball(new Vector3(0.23f, 0.1f, 0), name: "b");
        var bLog = PhysicsScene.Add<TriggerLog>(b);
        var bCollider = b.GetComponent<SphereCollider>();

        s.Advance(1);

        Assert.Equal(1, senseLog.Count("enter", bCollider));
        // An event on the child's collider goes to the child object and also to the object that
        // holds the body.
        Assert.Equal(1, aLog.Count("enter", bCollider));
        // The other side is told which collider it met, the sensing one, not the solid ball beside
        // it.
        Assert.Equal(1, bLog.Count("enter", senseCollider));
        Assert.Same(a, senseCollider.attachedRigidbody);
        // An unchanged x for both balls shows that the sensing overlap gave no push.
        Assert.Equal(0.23f, b.transform.position.X, 3);
        Assert.Equal(0f, a.transform.position.X, 3);
    }

    /// <summary>
    /// The balls start 0.21 apart in x with radii of 0.1, so they land side by side without
    /// touching and can both fall asleep in the zone.
    /// </summary>
    [Fact]
    public void Bodies_asleep_inside_a_trigger_get_no_false_leave()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zone = s.Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true, name: "zone");
        var zoneLog = PhysicsScene.Add<TriggerLog>(zone);
        var a = s.Ball(new Vector3(-0.1f, 0.3f, 0));
        var b = s.Ball(new Vector3(0.11f, 0.5f, 0));

        s.Advance(4);
        Assert.True(a.isSleeping && b.isSleeping, "both should be asleep");
        int stays = zoneLog.Count("stay");
        s.Advance(1);

        Assert.Equal(2, zoneLog.Count("enter"));
        Assert.Equal(0, zoneLog.Count("leave"));
        // Stays go on during sleep, one per ball per step: two balls over 60 steps add 120.
        Assert.Equal(stays + 2 * 60, zoneLog.Count("stay"));
    }

    /// <summary>
    /// Sleep must neither end the pair early nor hide its real end. The rows wake the ball without
    /// moving it, push it directly, and have another ball knock it out.
    /// </summary>
    [Theory]
    // how the resting ball is woken, whether it then leaves the zone
    [InlineData("woken in place", false)]
    [InlineData("pushed out", true)]
    [InlineData("struck by a ball", true)]
    public void A_sleeping_pair_gets_no_leave_while_asleep_and_its_leave_once_it_wakes_and_parts(string how, bool parts)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zone = s.Box(new Vector3(-1.2f, 0.5f, 0), new Vector3(0.6f, 1, 2), trigger: true, name: "zone");
        var log = PhysicsScene.Add<TriggerLog>(zone);
        var rb = s.Ball(new Vector3(-1.2f, 0.1f, 0), name: "rester");
        var rester = rb.GetComponent<SphereCollider>();
        s.Advance(3);
        Assert.True(rb.isSleeping, "the ball should be asleep in the zone");
        s.Advance(2);
        Assert.Equal((1, 0), (log.Count("enter", rester), log.Count("leave", rester)));

        if (how == "woken in place") rb.WakeUp();
        else if (how == "pushed out") rb.AddForce(new Vector3(3, 0, 0), ForceMode.Impulse);
        else
        {
            // The striker starts 1.4 away and must cover 1.2 before touching, so the rester has
            // not moved when the single step below is checked. It crosses the zone too, which is
            // why the counts name the rester.
            var striker = s.Ball(new Vector3(-2.6f, 0.1f, 0), name: "striker");
            striker.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        }
        // Taken after the wake-up call but before any step, so the next step must add exactly one
        // stay and no leave.
        int stays = log.Count("stay", rester);
        s.Advance(PhysicsScene.Dt);
        Assert.Equal(0, log.Count("leave", rester));
        Assert.Equal(stays + 1, log.Count("stay", rester));
        s.Advance(3);

        Assert.Equal(parts ? 1 : 0, log.Count("leave", rester));
        Assert.Equal(1, log.Count("enter", rester));
        // The zone is 0.6 wide and the ball's radius is 0.1, so they part once the ball's centre
        // is more than 0.3 + 0.1 from the zone's centre.
        Assert.Equal(parts, MathF.Abs(rb.transform.position.X + 1.2f) > 0.4f);
    }

    /// <summary>
    /// Runs the same seeded scene twice and compares the event texts. Names are used because the
    /// two runs have different collider objects.
    /// </summary>
    [Fact]
    public void Events_come_in_collider_order_and_repeat_identically()
    {
        List<string> Run()
        {
            using var s = new PhysicsScene();
            s.Floor();
            s.Box(new Vector3(-1.5f, 1, 0), new Vector3(1, 2, 1));
            s.Box(new Vector3(1.5f, 1, 0), new Vector3(1, 2, 1));
            var zone = s.Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true, name: "zone");
            var log = PhysicsScene.Add<TriggerLog>(zone);
            var rng = new Random(3);
            for (int i = 0; i < 12; i++)
                s.Ball(new Vector3((float)rng.NextDouble() * 1.6f - 0.8f, 1.2f + i * 0.05f, 0), name: "ball" + i);
            s.Advance(3);
            // Splits the log at the last step. The "|" entry marks the place, so that step's
            // events can be picked out below.
            int before = log.events.Count;
            s.Advance(PhysicsScene.Dt);
            return log.events.Take(before).Select(e => e.kind + " " + e.other.name)
                .Append("|").Concat(log.events.Skip(before).Select(e => e.kind + " " + e.other.name)).ToList();
        }
        var first = Run();
        Assert.Equal(first, Run());
        // One step's stays, one per ball, in the order the balls were made.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "stay ball" + i), first.SkipWhile(e => e != "|").Skip(1));
    }
}

/// <summary>Counts trigger events without allocating, for the allocation test.</summary>
public sealed class TriggerCounter : Component
{
    /// <summary>
    /// Plain counters, because a growing list such as TriggerLog's would allocate inside the step
    /// being measured.
    /// </summary>
    public int enters, stays, leaves;
    public override void OnTriggerEnter(Collider other) => enters++;
    public override void OnTriggerStay(Collider other) => stays++;
    public override void OnTriggerLeave(Collider other) => leaves++;
}

/// <summary>
/// Pooled objects switched off and on: the physics keeps their Jitter bodies and shapes for the next use,
/// a switched-off piece is out of play, and a reused Jitter body behaves as a fresh one.
/// </summary>
public class PhysicsPoolingTests
{
    const float Dt = PhysicsScene.Dt;

    /// <summary>Steps as <see cref="PhysicsScene.Advance"/> does, counting only the bytes the physics step allocates.</summary>
    static long StepCounting(PhysicsScene s, int steps)
    {
        long bytes = 0;
        for (int i = 0; i < steps; i++)
        {
            s.world.StartPending();
            s.world.RunPhysicsHooks();
            // The runtime's counter covers the current thread only, and just the physics step lies
            // between the two readings. What the hooks and the end of the frame allocate is left
            // out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.physics.Step(Dt);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            s.world.EndOfFrame();
        }
        return bytes;
    }

    /// <summary>A piece as the game builds it: a solid ball and a larger sensing sphere on a child.</summary>
    static (Rigidbody rb, SphereCollider solid, SphereCollider sense) Piece(PhysicsScene s, Vector3 at, string name)
    {
        var rb = s.Ball(at, name: name);
        // The child stays at local position zero, so the sensing sphere shares the ball's centre
        // and reaches 0.04 past its radius of 0.1.
        var child = new GameObject(name + " sense");
        var sense = child.AddComponent<SphereCollider>();
        sense.radius = 0.14f;
        sense.isTrigger = true;
        s.world.Add(child, rb.transform);
        return (rb, rb.GetComponent<SphereCollider>(), sense);
    }

    /// <summary>
    /// Each round takes the piece out in two ways, by deactivating its object and by disabling its
    /// colliders, and switches a static wall as well. The first 10 rounds may allocate to fill the
    /// pools; the 50 after them may not.
    /// </summary>
    [Fact]
    public void Switching_pieces_and_colliders_off_and_on_allocates_nothing_after_warm_up()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zone = PhysicsScene.Add<TriggerCounter>(s.Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true, name: "zone"));
        var wall = s.Box(new Vector3(1.5f, 1, 0), new Vector3(1, 2, 1), name: "wall");
        // The neighbour rests inside the piece's sense and clear of its solid ball, so pairs and contacts come and go.
        Piece(s, new Vector3(0.22f, 0.1f, 0), "neighbour");
        var (piece, solid, sense) = Piece(s, new Vector3(0, 0.1f, 0), "piece");
        var home = new Vector3(0, 0.1f, 0);
        s.Advance(1);

        const int warmUp = 10, rounds = 50;
        long bytes = 0;
        int enters = 0, leaves = 0, raysPastTheFloor = 0;
        for (int round = 0; round < warmUp + rounds; round++)
        {
            // Starts the measurement afresh after the warm-up, so the totals below cover only the
            // last 50 rounds.
            if (round == warmUp) { bytes = 0; enters = zone.enters; leaves = zone.leaves; }
            piece.gameObject.SetActive(false);
            wall.enabled = false;
            bytes += StepCounting(s, 2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool hit = s.physics.Raycast(home + new Vector3(0, 1, 0), -Vector3.UnitY, 2, out var h);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Where the switched-off piece stood, a ray finds the floor.
            if (!hit || h.collider.attachedRigidbody != null) raysPastTheFloor++;

            piece.transform.position = home;
            piece.gameObject.SetActive(true);
            wall.enabled = true;
            bytes += StepCounting(s, 3);
            // The Rigidbody stays enabled here, so its body is left without a single shape, a
            // different case from deactivating the object.
            solid.enabled = false;
            sense.enabled = false;
            bytes += StepCounting(s, 1);
            solid.enabled = true;
            sense.enabled = true;
            bytes += StepCounting(s, 3);
        }

        Assert.Equal(0, bytes);
        Assert.Equal(0, raysPastTheFloor);
        // Per round the zone lost the piece's two colliders twice and found them again twice.
        Assert.Equal(4 * rounds, zone.enters - enters);
        Assert.Equal(4 * rounds, zone.leaves - leaves);
        // The neighbour and the piece. A count above 2 would mean that rounds leave old bodies
        // behind.
        Assert.Equal(2, s.physics.bodyCount);
    }

    // A pet reaching its cushion, a ball its goal: the first meeting of two colliders comes after the scene warmed up.
    [Fact]
    public void The_first_touch_of_a_zone_and_a_body_that_never_met_allocates_nothing()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // Warm the pair machinery with another zone and ball, so only what is new to these two is left.
        PhysicsScene.Add<TriggerCounter>(s.Box(new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 2), trigger: true, name: "warm zone"));
        s.Ball(new Vector3(-2, 0.6f, 0), name: "warm ball");
        var zone = PhysicsScene.Add<TriggerCounter>(s.Box(new Vector3(1.5f, 0.5f, 0), new Vector3(1, 1, 2), trigger: true, name: "zone"));
        // Without gravity the ball waits at x = 0, clear of the zone, which begins at x = 1.
        var ball = s.Ball(new Vector3(0, 0.1f, 0), gravity: false, name: "ball");
        PhysicsScene.Add<TriggerCounter>(ball);
        s.Advance(1);
        Assert.Equal(0, zone.enters);

        // Unslowed, the ball touches the zone at x = 0.9 and is at x = 2 after 60 steps, still
        // overlapping it, so the measured span holds the enter and many stays but no leave.
        ball.velocity = new Vector3(2, 0, 0);
        long bytes = StepCounting(s, 60);
        Assert.Equal(1, zone.enters);
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData("deactivate object")]
    [InlineData("disable rigidbody")]
    [InlineData("disable colliders")]
    public void A_piece_switched_off_meets_nothing_and_comes_back_as_edited_meanwhile(string how)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zone = s.Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true, name: "zone");
        var log = PhysicsScene.Add<TriggerLog>(zone);
        var (piece, solid, sense) = Piece(s, new Vector3(0, 0.1f, 0), "piece");
        // Without gravity the piece stays where it is put, which keeps the ray heights below
        // exact.
        piece.useGravity = false;
        var arm = new GameObject("arm");
        arm.transform.localPosition = new Vector3(0.3f, 0, 0);
        arm.AddComponent<SphereCollider>().radius = 0.05f;
        s.world.Add(arm, piece.transform);
        s.Advance(0.5f);
        Assert.Equal(1, log.Count("enter", solid));

        void Switch(bool on)
        {
            switch (how)
            {
                case "deactivate object": piece.gameObject.SetActive(on); break;
                case "disable rigidbody": piece.enabled = on; break;
                // The arm's collider is left on here, so the body keeps one shape in play.
                case "disable colliders": solid.enabled = on; sense.enabled = on; break;
            }
        }
        // Counts events from these two colliders alone; the arm and the dropped ball also send
        // events to the zone.
        int Heard() => log.events.Count(e => e.other == solid || e.other == sense);
        Switch(false);
        s.Advance(Dt);
        // Read after the step that reports the two leaves, so from here until the piece returns
        // the number may not change.
        int heard = Heard();
        // With only its colliders off the body still counts, thanks to the arm; in the other two
        // rows no body is left.
        Assert.Equal(how == "disable colliders" ? 1 : 0, s.physics.bodyCount);
        Assert.True(s.physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, 5, out var hit));
        Assert.Equal("floor", hit.collider.name);
        // A ball dropped on its place goes through to the floor, and the zone hears nothing more of it.
        var dropped = s.Ball(new Vector3(0, 0.6f, 0), name: "dropped");
        s.Advance(1.5f);
        Assert.InRange(dropped.transform.position.Y, 0.085f, 0.105f);
        // Sideways drift would show that the ball had glanced off something at the piece's old
        // place.
        Assert.InRange(dropped.transform.position.X, -1e-3f, 1e-3f);
        Assert.Equal(1, log.Count("leave", solid));
        Assert.Equal(1, log.Count("leave", sense));
        Assert.Equal(heard, Heard());

        // Edited while away, then back where its transform now says.
        solid.radius = 0.15f;
        arm.transform.localPosition = new Vector3(-0.3f, 0, 0);
        // The new height equals the new radius of 0.15, so the piece comes back just touching the
        // floor.
        piece.transform.position = new Vector3(-0.5f, 0.15f, 0);
        Switch(true);
        s.Advance(0.5f);
        Assert.Equal(2, s.physics.bodyCount);
        Assert.Equal(2, log.Count("enter", solid));
        Assert.Equal(2, log.Count("enter", sense));
        // The two new enters alone make heard + 2, so only a larger number proves that stays came
        // too.
        Assert.True(Heard() > heard + 2, "stays should follow the enters");
        // x of the ray, what it should hit, at what height
        foreach (var (x, name, y) in new[] { (-0.5f, "piece", 0.3f), (-0.8f, "arm", 0.2f), (-0.2f, "floor", 0f) })
        {
            Assert.True(s.physics.Raycast(new Vector3(x, 1, 0), -Vector3.UnitY, 5, out hit));
            Assert.Equal(name, hit.collider.name);
            Assert.Equal(y, hit.point.Y, 2);
        }
    }

    [Fact]
    public void A_trigger_switched_off_and_on_finds_the_sleeping_bodies_again()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zone = s.Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true, name: "zone");
        var log = PhysicsScene.Add<TriggerLog>(zone);
        var a = s.Ball(new Vector3(-0.3f, 0.1f, 0));
        var b = s.Ball(new Vector3(0.3f, 0.1f, 0));
        s.Advance(2);
        for (int i = 0; i < 3; i++)
        {
            // Checked at the start of each round, so switching the zone may not leave the balls
            // awake.
            Assert.True(a.isSleeping && b.isSleeping, "both should be asleep");
            zone.enabled = false;
            s.Advance(0.2f);
            zone.enabled = true;
            s.Advance(0.2f);
        }
        // Two enters at the start and two in each of three rounds make 8; each round also brings
        // two leaves, 6 in all.
        Assert.Equal(4 * 2, log.Count("enter"));
        Assert.Equal(3 * 2, log.Count("leave"));
    }

    /// <summary>
    /// The balls stand 0.2 apart, just touching. The new piece's sense reaches 0.14 + 0.1 = 0.24 to
    /// a ball's centre, so it covers the sleeping c and must report it although c itself does not
    /// move.
    /// </summary>
    [Fact]
    public void A_piece_put_in_where_sleeping_ones_left_senses_its_sleeping_neighbour_at_its_first_step()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var a = s.Ball(new Vector3(-0.2f, 0.1f, 0), name: "a");
        var b = s.Ball(new Vector3(0, 0.1f, 0), name: "b");
        var c = s.Ball(new Vector3(0.2f, 0.1f, 0), name: "c");
        s.Advance(2);
        Assert.True(a.isSleeping && b.isSleeping && c.isSleeping, "the row should be asleep");

        // A merge: two pieces leave and the product comes in, in one frame.
        a.gameObject.SetActive(false);
        b.gameObject.SetActive(false);
        var (_, _, sense) = Piece(s, new Vector3(0, 0.1f, 0), "product");
        // Added after the piece is in the world but before its first step, early enough to hear
        // the first enter.
        var log = sense.gameObject.AddComponent<TriggerLog>();
        s.Advance(Dt);
        Assert.Equal(1, log.Count("enter", c.GetComponent<SphereCollider>()));
    }

    /// <summary>
    /// Runs one scene with and without earlier objects and demands the same motion. Each row gives
    /// the earlier objects one trait that a reused body might wrongly carry over.
    /// </summary>
    [Theory]
    // what the leaving objects were, how many of them (more than the physics keeps awake for reuse)
    [InlineData("kinematic", 3)]
    [InlineData("no gravity", 3)]
    [InlineData("drag", 3)]
    [InlineData("plane-bound", 3)]
    [InlineData("static", 3)]
    [InlineData("no gravity", 12)]
    public void Bodies_made_after_others_left_move_as_in_a_world_that_never_had_them(string donor, int count)
    {
        List<Vector3[]> Run(bool withDonors)
        {
            using var s = new PhysicsScene();
            s.Floor(40);
            var donors = new List<GameObject>();
            for (int i = 0; withDonors && i < count; i++)
            {
                // These stand at z = 1 and x from 0 up, the later balls at z = -0.5 and x from -10
                // up, so the two groups never touch and only reuse could make the runs differ.
                var at = new Vector3(i * 0.5f, 2, 1);
                if (donor == "static") { donors.Add(s.Box(at, new Vector3(0.2f)).gameObject); continue; }
                var rb = s.Ball(at);
                rb.lockZ = donor == "plane-bound";
                rb.isKinematic = donor == "kinematic";
                rb.useGravity = donor != "no gravity";
                rb.drag = donor == "drag" ? 5 : 0;
                // Speed and spin are set so that leftovers of them would show in a later ball's
                // path.
                rb.velocity = new Vector3(0.3f, 0.2f, 0.1f);
                rb.angularVelocity = new Vector3(1, 2, 3);
                donors.Add(rb.gameObject);
            }
            s.Advance(0.2f);
            foreach (var d in donors) d.SetActive(false);
            // Lets the physics take note of the departures before the new balls ask for bodies.
            s.Advance(2 * Dt);

            var balls = new List<Rigidbody>();
            for (int i = 0; i < count; i++)
            {
                var rb = s.Ball(new Vector3(i * 0.5f - 10, 1, -0.5f));
                rb.lockZ = false;
                // Drag brings the balls to rest within the four seconds sampled, so falling asleep
                // is compared as well.
                rb.drag = 2;
                rb.velocity = new Vector3(0.2f, 0, 0.1f);
                balls.Add(rb);
            }
            var track = new List<Vector3[]>();
            for (int k = 0; k < 8; k++)
            {
                s.Advance(0.5f);
                // Position, velocity, and whether it sleeps (as x of a third vector).
                track.Add(balls.SelectMany(b => new[] { b.transform.position, b.velocity, new Vector3(b.isSleeping ? 1 : 0, 0, 0) }).ToArray());
            }
            return track;
        }

        var fresh = Run(false);
        var reused = Run(true);
        // Entries come in threes per ball, so value 4 is the second ball's velocity. A sleep flag
        // that differs gives a distance of 1, far above the limit.
        for (int k = 0; k < fresh.Count; k++)
            for (int i = 0; i < fresh[k].Length; i++)
                Assert.True(Vector3.Distance(fresh[k][i], reused[k][i]) < 1e-3f, $"after {(k + 1) * 0.5f} s, value {i}: {reused[k][i]} against {fresh[k][i]}");
        // Every third entry is a sleep flag. Without this check two runs that both stayed awake
        // would pass and the comparison of sleep would prove nothing.
        Assert.True(fresh[^1].Where((v, i) => i % 3 == 2).All(v => v.X == 1), "the balls should sleep at the end");
    }
}
