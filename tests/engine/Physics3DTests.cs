using System.Numerics;
using System.Text.Json;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Pieces of a 3D rolling-ball level: free balls, platforms, ramps, capsules.</summary>
static class Level
{
    public const float BallRadius = 0.25f;

    /// <summary>A ball free in all three dimensions (the merge scene's balls are plane-bound).</summary>
    public static Rigidbody Ball3D(this PhysicsScene s, Vector3 at, string name = "ball")
    {
        var rb = s.Ball(at, BallRadius, name: name);
        rb.lockZ = false;
        return rb;
    }

    /// <summary>A box platform of full extents <paramref name="size"/> carrying a rigidbody.</summary>
    public static Rigidbody Platform(this PhysicsScene s, Vector3 at, Vector3 size, bool kinematic, bool gravity = true)
    {
        var o = new GameObject("platform");
        o.transform.localPosition = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        rb.mass = 5;
        o.AddComponent<BoxCollider>().size = size;
        s.world.Add(o);
        return rb;
    }

    /// <summary>A static mesh collider placed by position, scale and euler degrees.</summary>
    public static MeshCollider Mesh(this PhysicsScene s, string mesh, Vector3 at, Vector3 scale, Vector3 euler = default)
    {
        var o = new GameObject(mesh);
        o.transform.localPosition = at;
        o.transform.localScale = scale;
        o.transform.localRotation = Transform.FromEuler(euler);
        var c = o.AddComponent<MeshCollider>();
        c.mesh = mesh;
        s.world.Add(o);
        return c;
    }
}

/// <summary>Moves a kinematic body along x at a speed with MovePosition every physics step.</summary>
public sealed class PathMover : Component
{
    public float speed = 1, time;
    public Vector3 start;
    public override void OnStarted() => start = transform.position;
    public override void OnPhysicsStep()
    {
        time += PhysicsScene.Dt;
        GetComponent<Rigidbody>().MovePosition(start + new Vector3(speed * time, 0, 0));
    }
}

/// <summary>Kinematic and switched bodies: platforms that carry, platforms that drop, frozen rotation.</summary>
public class PhysicsPlatformTests
{
    [Theory]
    // how the platform is driven, seconds it then goes back the other way (0 = never)
    [InlineData("velocity", 0f)]
    [InlineData("move position", 0f)]
    [InlineData("velocity", 0.6f)]
    public void A_kinematic_platform_carries_a_ball_resting_on_it(string how, float backAfter)
    {
        using var s = new PhysicsScene();
        var platform = s.Platform(new Vector3(0, -0.1f, 0), new Vector3(3, 0.2f, 3), kinematic: true);
        var ball = s.Ball3D(new Vector3(0, Level.BallRadius, 0));
        s.Advance(1.5f);
        Assert.True(ball.isSleeping, "the ball should rest first");
        float x0 = ball.transform.position.X;

        if (how == "velocity") platform.velocity = new Vector3(1, 0, 0);
        else platform.gameObject.AddComponent<PathMover>();
        if (backAfter > 0)
        {
            s.Advance(backAfter);
            platform.velocity = new Vector3(-1, 0, 0);
            s.Advance(1 - backAfter);
        }
        else s.Advance(1);

        float expected = backAfter > 0 ? backAfter - (1 - backAfter) : 1;
        var onPlatform = ball.transform.position - platform.transform.position;
        Assert.Equal(expected, platform.transform.position.X, 2);
        Assert.True(MathF.Abs(ball.transform.position.X - x0 - expected) < 0.2f, $"{how}: ball moved {ball.transform.position.X - x0}, platform {expected}");
        Assert.InRange(onPlatform.Y, 0.1f + Level.BallRadius - 0.02f, 0.1f + Level.BallRadius + 0.02f);
        Assert.InRange(MathF.Abs(onPlatform.Z), 0, 0.05f);
        if (how == "move position") Assert.Equal(Vector3.Zero, platform.velocity);
    }

    [Fact]
    public void A_rolling_level_allocates_nothing_per_step_after_warm_up()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "floor");
        s.Mesh("ramp", new Vector3(0, 0.5f, 4), new Vector3(3, 1, 4));
        var platform = s.Platform(new Vector3(-3, 0.1f, 0), new Vector3(2, 0.2f, 2), kinematic: true);
        var mover = platform.gameObject.AddComponent<PathMover>();
        mover.speed = 0.5f;
        var rider = s.Ball3D(new Vector3(-3, 0.2f + Level.BallRadius, 0), "rider");
        var roller = s.Ball3D(new Vector3(0, 1.6f, 5.5f), "roller");
        var zone = PhysicsScene.Add<TriggerCounter>(s.Box(new Vector3(0, 0.5f, 1), new Vector3(3, 1, 0.5f), trigger: true, name: "zone"));
        s.Advance(0.5f);
        var starts = new[] { rider, roller, platform }.Select(b => (b, b.transform.position)).ToArray();

        // The first run meets every pair of shapes once, which grows Jitter's pools; the second must not allocate.
        long bytes = 0;
        for (int run = 0; run < 2; run++)
        {
            foreach (var (b, p) in starts) { b.transform.position = p; b.velocity = b.angularVelocity = Vector3.Zero; }
            mover.time = 0;
            bytes = 0;
            for (int i = 0; i < 240; i++)
            {
                s.world.StartPending();
                s.world.RunPhysicsHooks();
                long before = GC.GetAllocatedBytesForCurrentThread();
                s.physics.Step(PhysicsScene.Dt);
                s.physics.Raycast(rider.transform.position, -Vector3.UnitY, 1, out _);
                if (i > 0) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                s.world.EndOfFrame();
            }
        }
        Assert.Equal(0, bytes);
        Assert.True(zone.enters >= 2, $"the roller should have passed the zone twice, entered {zone.enters}");
        Assert.True(rider.transform.position.X > -1.2f, $"the rider should have ridden along, at {rider.transform.position}");
    }

    [Fact]
    public void Move_position_and_rotation_reach_their_targets_in_one_step()
    {
        using var s = new PhysicsScene();
        var platform = s.Platform(new Vector3(0, 1, 0), new Vector3(1, 0.2f, 1), kinematic: true);
        s.Advance(PhysicsScene.Dt);
        var turn = Transform.FromEuler(new Vector3(0, 30, 0));
        platform.MovePosition(new Vector3(0.1f, 1, 0.05f));
        platform.MoveRotation(turn);
        s.Advance(PhysicsScene.Dt);
        Assert.True(Vector3.Distance(new Vector3(0.1f, 1, 0.05f), platform.transform.position) < 1e-4f, $"at {platform.transform.position}");
        Assert.True(MathF.Abs(Quaternion.Dot(turn, platform.transform.rotation)) > 0.99999f, $"turned to {platform.transform.rotation}");
        s.Advance(0.5f);
        Assert.True(Vector3.Distance(new Vector3(0.1f, 1, 0.05f), platform.transform.position) < 1e-4f, "the move should last one step");
    }

    [Theory]
    [InlineData("gravity switched on")]
    [InlineData("kinematic switched off")]
    public void A_held_platform_falls_when_let_go_even_asleep(string how)
    {
        using var s = new PhysicsScene();
        s.Floor(20);
        var platform = s.Platform(new Vector3(0, 3, 0), new Vector3(2, 0.2f, 2), kinematic: how.StartsWith("kinematic"), gravity: how.StartsWith("kinematic"));
        s.Advance(2);
        Assert.Equal(3f, platform.transform.position.Y, 4);
        Assert.True(platform.isSleeping || platform.isKinematic, "the held platform should sleep");

        if (how.StartsWith("gravity")) platform.useGravity = true; else platform.isKinematic = false;
        s.Advance(0.5f);
        // Free fall drops it 1.2 m in half a second.
        Assert.InRange(platform.transform.position.Y, 1.5f, 2f);
        s.Advance(1.5f);
        Assert.InRange(platform.transform.position.Y, 0.085f, 0.105f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frozen_ball_slides_without_turning_and_a_free_one_rolls(bool freeze)
    {
        using var s = new PhysicsScene();
        s.Floor(40);
        var ball = s.Ball3D(new Vector3(0, Level.BallRadius, 0));
        ball.freezeRotation = freeze;
        s.Advance(0.5f);
        ball.velocity = new Vector3(3, 0, 0);
        s.Advance(0.5f);
        if (freeze)
        {
            Assert.Equal(Vector3.Zero, ball.angularVelocity);
            Assert.True(MathF.Abs(ball.transform.rotation.W) > 0.99999f, $"turned to {ball.transform.rotation}");
            // Sliding friction (0.5 g) takes about 2.45 m/s off in half a second.
            Assert.InRange(ball.velocity.X, 0f, 1f);
        }
        else
        {
            // Rolling: spin about -z matches the speed, and a rolling ball keeps 5/7 of it.
            Assert.True(MathF.Abs(ball.angularVelocity.Z * Level.BallRadius + ball.velocity.X) < 0.05f, $"spin {ball.angularVelocity}, speed {ball.velocity}");
            Assert.InRange(ball.velocity.X, 1.9f, 2.3f);
        }
    }
}

/// <summary>Rays and layers against resting bodies.</summary>
public class PhysicsLayerTests
{
    const int PlayerLayer = 8;

    [Theory]
    // where the ray starts (bottom of the ball, or a height above the ground), its length, expect the ground
    [InlineData("ball bottom", 0.1f, true)]
    [InlineData("0.15 above ground", 0.1f, false)]
    [InlineData("0.15 above ground", 0.2f, true)]
    public void A_short_ray_down_tells_a_grounded_ball_from_a_raised_point(string from, float length, bool hits)
    {
        using var s = new PhysicsScene();
        var ground = s.Floor();
        var ball = s.Ball3D(new Vector3(0, Level.BallRadius, 0));
        ball.GetComponent<SphereCollider>().layer = PlayerLayer;
        s.Advance(1);
        var origin = from == "ball bottom" ? ball.transform.position - new Vector3(0, Level.BallRadius, 0) : new Vector3(0.5f, 0.15f, 0);
        bool got = s.physics.Raycast(origin, -Vector3.UnitY, length, out var hit, Physics.DefaultLayers & ~(1 << PlayerLayer));
        Assert.Equal(hits, got);
        if (hits) Assert.Same(ground, hit.collider);
    }

    [Theory]
    // layer of the box above the floor, mask, expect the box (else the floor)
    [InlineData(0, Physics.DefaultLayers, true)]
    [InlineData(Physics.IgnoreRaycastLayer, Physics.DefaultLayers, false)]
    [InlineData(Physics.IgnoreRaycastLayer, Physics.AllLayers, true)]
    [InlineData(5, 1 << 5, true)]
    [InlineData(5, ~(1 << 5), false)]
    public void A_layer_mask_picks_what_a_ray_can_hit(int layer, int mask, bool hitsBox)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box(new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        box.layer = layer;
        // A trigger in every layer the mask names is still never hit.
        s.Box(new Vector3(0, 2, 0), new Vector3(1, 0.5f, 1), trigger: true).layer = layer;
        Assert.True(s.physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 10, out var hit, mask | 1));
        Assert.Equal(hitsBox ? "box" : "floor", hit.collider.name);
        Assert.Equal(hitsBox ? 1.25f : 0f, hit.point.Y, 3);
    }
}

/// <summary>Static trigger volumes and gems against a ball rolling in 3D.</summary>
public class PhysicsTrigger3DTests
{
    /// <summary>A ball rolling along +x on a floor, with a sensing sphere on a child.</summary>
    static (Rigidbody ball, SphereCollider sense) RollingBall(PhysicsScene s, float senseRadius)
    {
        s.Floor(30);
        var ball = s.Ball3D(new Vector3(-3, Level.BallRadius, 0));
        ball.gameObject.tag = "player";
        var child = new GameObject("sense") { tag = "player" };
        var sense = child.AddComponent<SphereCollider>();
        sense.radius = senseRadius;
        sense.isTrigger = true;
        s.world.Add(child, ball.transform);
        s.Advance(0.2f);
        ball.velocity = new Vector3(3, 0, 0);
        return (ball, sense);
    }

    [Theory]
    // what waits on the path: a box volume the ball goes through, or a gem beside the path that only the sense reaches
    [InlineData("volume")]
    [InlineData("gem")]
    public void A_static_trigger_hears_the_rolling_ball_enter_once_and_leave_once(string kind)
    {
        using var s = new PhysicsScene();
        var (ball, sense) = RollingBall(s, 0.6f);
        var solid = ball.GetComponent<SphereCollider>();
        Collider trigger;
        if (kind == "volume") trigger = s.Box(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), trigger: true, name: "zone");
        else
        {
            // 0.5 off the path: inside the 0.6 sense plus the gem's 0.1, clear of the 0.25 ball plus 0.1.
            var gem = new GameObject("gem");
            gem.transform.localPosition = new Vector3(0, Level.BallRadius, 0.5f);
            var c = gem.AddComponent<SphereCollider>();
            c.radius = 0.1f;
            c.isTrigger = true;
            s.world.Add(gem);
            trigger = c;
        }
        var log = PhysicsScene.Add<TriggerLog>(trigger);
        var action = PhysicsScene.Add<TriggerAction>(trigger);
        action.tagFilter = "player";
        int calls = 0;
        action.onEnter = () => calls++;

        s.Advance(2.5f);

        Assert.True(ball.transform.position.X > 1.2f, $"the ball should have rolled past, at {ball.transform.position}");
        var heard = kind == "volume" ? new[] { solid, sense } : new[] { sense };
        foreach (var c in heard)
        {
            Assert.Equal(1, log.Count("enter", c));
            Assert.Equal(1, log.Count("leave", c));
        }
        Assert.Equal(heard.Length * 2, log.events.Count(e => e.kind != "stay"));
        // Two shapes of one ball make one call.
        Assert.Equal(1, calls);
    }

    [Theory]
    // tag filter, once, passes, expected calls
    [InlineData("player", false, 2, 2)]
    [InlineData("player", true, 2, 1)]
    [InlineData("", false, 1, 1)]
    [InlineData("enemy", false, 1, 0)]
    public void A_trigger_action_bound_in_data_calls_its_method_when_a_matching_ball_enters(string tagFilter, bool once, int passes, int expected)
    {
        using var game = new Game(boot: false);
        var e = game.engine;
        // The target lives in the scene already: data finds it by its path.
        var counter = new GameObject("counter").AddComponent<EnterCounter>();
        e.world.Add(counter.gameObject);
        var json = $$"""
        [
          { "name": "floor", "pos": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [30, 1, 4] } ] },
          { "name": "zone", "pos": [0, 0.5, 0], "components": [
              { "type": "BoxCollider", "isTrigger": true },
              { "type": "TriggerAction", "tagFilter": "{{tagFilter}}", "once": {{(once ? "true" : "false")}}, "onEnter": "/counter:EnterCounter.Hit" } ] },
          { "name": "ball", "tag": "player", "pos": [-3, 0.25, 0], "components": [
              { "type": "Rigidbody" }, { "type": "SphereCollider", "radius": 0.25 } ] }
        ]
        """;
        var objects = JsonDocument.Parse(json).RootElement.EnumerateArray().Select(x => x.Clone()).ToList();
        foreach (var o in e.resources.binder.Build(objects, "test.json")) e.world.Add(o);
        var ball = e.world.Find("/ball").GetComponent<Rigidbody>();
        game.host.StepSeconds(0.2f);
        for (int i = 0; i < passes; i++)
        {
            ball.velocity = new Vector3(i % 2 == 0 ? 3 : -3, 0, 0);
            game.host.StepSeconds(2.2f);
        }
        Assert.Equal(expected, counter.hits);
    }
}

/// <summary>The target of a data-bound trigger action.</summary>
public sealed class EnterCounter : Component
{
    public int hits;
    public void Hit() => hits++;
}

/// <summary>Capsules and triangle meshes as level geometry.</summary>
public class PhysicsShapeTests
{
    [Theory]
    // roll of the capsule (degrees about z), expected height of its centre at rest
    [InlineData(0f, 0.5f)]
    [InlineData(90f, 0.2f)]
    public void A_capsule_rests_on_a_box_standing_or_lying(float roll, float restY)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var o = new GameObject("capsule");
        o.transform.localPosition = new Vector3(0, restY + 0.05f, 0);
        o.transform.localRotation = Transform.FromEuler(new Vector3(0, 0, roll));
        var rb = o.AddComponent<Rigidbody>();
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = 0.2f;
        c.height = 1f;
        s.world.Add(o);
        s.Advance(3);
        Assert.InRange(rb.transform.position.Y, restY - 0.015f, restY + 0.005f);
        var axis = Vector3.Transform(Vector3.UnitY, rb.transform.rotation);
        Assert.True(MathF.Abs(Vector3.Dot(axis, roll == 0 ? Vector3.UnitY : Vector3.UnitX)) > 0.999f, $"axis {axis}");
        Assert.True(rb.isSleeping);
        // The ray sees the capsule's own shape, cap included.
        Assert.True(s.physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 5, out var hit));
        Assert.Same(c, hit.collider);
        Assert.Equal(restY + (roll == 0 ? 0.5f : 0.2f), hit.point.Y, 1);
    }

    [Theory]
    // ramp scale (width, height, length), ball start above its top
    [InlineData(3f, 1f, 4f)]
    [InlineData(3f, 2f, 3f)]
    public void A_ball_rolls_down_a_mesh_ramp_without_tunnelling_or_sticking(float width, float height, float length)
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "floor");
        // The wedge's low edge rests on the floor at z = -length/2; it rises toward +z.
        s.Mesh("ramp", new Vector3(0, height / 2, 0), new Vector3(width, height, length));
        // How deep the ball is in the slope: its radius less its distance to the slope's line (in y-z).
        var low = new Vector2(-length / 2, 0);
        var up = new Vector2(length, height);
        float Depth(Vector3 p)
        {
            var q = new Vector2(p.Z, p.Y);
            float t = Math.Clamp(Vector2.Dot(q - low, up) / up.LengthSquared(), 0, 1);
            return Level.BallRadius - Vector2.Distance(q, low + t * up);
        }
        var ball = s.Ball3D(new Vector3(0, height + Level.BallRadius + 0.3f, length / 2 - 0.4f));
        // Through the fall and the roll the ball never sinks into the slope.
        float deepest = 0;
        for (int i = 0; i < 180; i++)
        {
            s.Advance(PhysicsScene.Dt);
            deepest = MathF.Max(deepest, Depth(ball.transform.position));
        }
        var end = ball.transform.position;
        // Landing at 3 m/s sinks it a few centimetres for a step or two; rolling it rests 1 cm deep.
        Assert.True(deepest < 0.05f, $"sank {deepest} into the ramp");
        Assert.True(end.Z < -length / 2 - 1, $"stuck at {end}");
        Assert.InRange(end.Y, Level.BallRadius - 0.02f, Level.BallRadius + 0.02f);
        // Crossing the seam of the slope's two triangles gives it a sideways nudge of about 0.05 m/s.
        Assert.InRange(end.X, -0.15f, 0.15f);
    }

    [Theory]
    // mesh, scale, ray x, expected hit height, expected normal y
    [InlineData("box", 2f, 0.3f, 1f, 1f)]
    [InlineData("cylinder", 2f, 0.5f, 1f, 1f)]
    [InlineData("plane", 4f, 1.5f, 0f, 1f)]
    [InlineData("ramp", 2f, 0.3f, 0f, 0.7071f)]
    public void Built_in_meshes_are_unit_sized_and_face_outward(string mesh, float scale, float x, float y, float normalY)
    {
        using var s = new PhysicsScene();
        s.Mesh(mesh, Vector3.Zero, new Vector3(scale));
        Assert.True(s.physics.Raycast(new Vector3(x, 5, 0), -Vector3.UnitY, 10, out var hit), $"{mesh}: no hit");
        Assert.Equal(mesh, hit.collider.name);
        Assert.Equal(y, hit.point.Y, 3);
        Assert.Equal(normalY, hit.normal.Y, 3);
        // A ball dropped on a flat top comes to rest on it.
        if (normalY < 1) return;
        var ball = s.Ball3D(new Vector3(x, y + 1, 0));
        s.Advance(2);
        Assert.True(ball.transform.position.Y > y, $"{mesh}: ball fell through to {ball.transform.position}");
    }

    [Fact]
    public void A_model_is_its_parts_placed_and_an_unknown_mesh_is_an_error()
    {
        var tris = BuiltinMeshes.FromModel("""{ "parts": [ { "mesh": "box", "pos": [0, 1, 0], "scale": [2, 1, 2], "color": "#fff" }, { "mesh": "ramp", "rot": [0, 90, 0] } ] }""", "test");
        Assert.Equal(BuiltinMeshes.Triangles("box").Length + BuiltinMeshes.Triangles("ramp").Length, tris.Length);
        Assert.Equal(1.5f, tris.Max(v => v.Y), 4);
        Assert.Equal(1f, tris.Max(v => v.X), 4);
        var e = Assert.Throws<ResourceException>(() => BuiltinMeshes.Triangles("teapot"));
        Assert.Contains("teapot", e.Message);
    }
}
