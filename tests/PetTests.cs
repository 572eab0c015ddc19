/*
 * Runs the pet controller on a small hand-built strip and checks its jumps, its animator
 * parameters and the state names it reports. PetStrip builds the ground, the trigger volumes, the
 * pet and its state machine, then steps the game once; each test owns one strip and disposes of
 * it. The tests set a destination, step a fixed frame time and read the results from the
 * controller, agent and animator. The pet starts at x 0.5 and reaches full speed at once, so at 2
 * units/s its place after t seconds is 0.5 + 2t, and the waits in the tests are chosen from that.
 */
using System.Numerics;
using CritterCrate.Extras.Pet;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>A pet built in code on a 20 x 2 strip of ground (x 0..20, z 0..2), walking along +x, with trigger
/// volumes across its way: the same parts the garden uses, with nothing else around.</summary>
sealed class PetStrip : IDisposable
{
    public readonly Game game;
    public readonly ControllerPetZoo pet;
    public readonly NavMeshAgent agent;
    public readonly Animator anim;

    public PetStrip(float speed = 2, int fps = 60, params (string tag, float x0, float x1)[] zones)
    {
        game = new Game(boot: false);
        // The fixed frame length decides the result of the jump tests, since the arc advances by
        // one step a frame.
        game.host.frameTime = 1f / fps;
        var world = game.engine.world;
        var mesh = NavFixtures.Grid(20, 2);
        var ground = new GameObject("ground");
        var surface = ground.AddComponent<NavMeshSurface>();
        surface.vertices = mesh.vertices.ToList();
        surface.polygons = mesh.polygons.Select(p => p.ToList()).ToList();
        world.Add(ground);
        foreach (var (tag, x0, x1) in zones)
        {
            var z = new GameObject(tag.ToLowerInvariant()) { tag = tag };
            // The volume is centred between x0 and x1 and is 2 high and 2 wide, so it spans the
            // strip and the pet can't walk round it. A zone from 2.85 to 3.15 becomes a box 0.3
            // long at x 3.
            z.transform.localPosition = new Vector3((x0 + x1) / 2, 1, 1);
            var box = z.AddComponent<BoxCollider>();
            box.size = new Vector3(x1 - x0, 2, 2);
            box.isTrigger = true;
            world.Add(z);
        }
        var o = new GameObject("pet") { tag = "Player" };
        o.transform.localPosition = new Vector3(0.5f, 0, 1);
        // A quarter turn about y makes the pet face +x, the way it will walk.
        o.transform.localRotation = Transform.FromEuler(new Vector3(0, 90, 0));
        var rb = o.AddComponent<Rigidbody>();
        // The agent moves the pet, so the body is kinematic and has no gravity that would pull
        // against it.
        rb.isKinematic = true;
        rb.useGravity = false;
        var sphere = o.AddComponent<SphereCollider>();
        // The radius makes the pet meet a volume 0.28 before its centre gets there; the positions
        // expected in the fence test depend on it.
        sphere.radius = 0.28f;
        sphere.center = new Vector3(0, 0.3f, 0);
        agent = o.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.acceleration = 1000;     // at full speed from the first frame, so distances read as times
        agent.angularSpeed = 100000;
        agent.surface = surface;
        pet = o.AddComponent<ControllerPetZoo>();
        var model = new GameObject("model");
        model.transform.SetParent(o.transform, false);
        anim = model.AddComponent<Animator>();
        anim.defaultState = "Idle";
        anim.states = States();
        // Both references are set by hand before the pet joins the world, as no scene fills them
        // in here.
        pet.mecanim = anim;
        pet.agent = agent;
        world.Add(o);
        game.Step();
    }

    /// <summary>
    /// The value v is the threshold for Less and Greater; tests for True and False leave it at 0.
    /// </summary>
    static AnimCondition If(string p, AnimTest t, float v = 0) => new() { param = p, test = t, value = v };

    /// <summary>The garden pet's machine without its tracks.</summary>
    static List<AnimState> States() => new()
    {
        new AnimState { name = "Idle", loop = true, duration = 1, transitions = {
            new AnimTransition { to = "Eat", when = { If("eating", AnimTest.True), If("speed", AnimTest.Less, 0.01f) } },
            new AnimTransition { to = "Rest", when = { If("resting", AnimTest.True), If("speed", AnimTest.Less, 0.01f) } },
            new AnimTransition { to = "Move", when = { If("speed", AnimTest.Greater, 0.01f) } } } },
        new AnimState { name = "Move", loop = true, duration = 0.36f, transitions = {
            new AnimTransition { to = "Idle", when = { If("speed", AnimTest.Less, 0.01f) } } } },
        new AnimState { name = "Eat", loop = true, duration = 0.5f, transitions = {
            new AnimTransition { to = "Move", when = { If("speed", AnimTest.Greater, 0.01f) } },
            new AnimTransition { to = "Idle", when = { If("eating", AnimTest.False) } } } },
        new AnimState { name = "Rest", loop = true, duration = 3, transitions = {
            new AnimTransition { to = "Move", when = { If("speed", AnimTest.Greater, 0.01f) } },
            new AnimTransition { to = "Idle", when = { If("resting", AnimTest.False) } } } },
        new AnimState { name = "Jump", duration = 0.45f, whenTrigger = "jump", next = "Idle" },
    };

    public void Dispose() => game.Dispose();
}

/// <summary>The pet's controller: the jump arc, the fence cooldown, the speed it reports and its state names.</summary>
public class PetControllerTests
{
    [Theory]
    // frames per second, peak height, seconds to the peak, seconds to landing (the arc runs one step a frame)
    [InlineData(60, 0.81f, 0.18f, 0.47f)]
    [InlineData(30, 0.68f, 0.17f, 0.43f)]
    public void The_fence_jump_arc_depends_on_the_frame_rate(int fps, float peak, float peakAt, float landAt)
    {
        using var s = new PetStrip(fps: fps);
        float dt = 1f / fps;
        var heights = new List<float>();
        s.pet.StartRoutine(s.pet.JumpOverFence(s.pet.jump_power));
        heights.Add(s.pet.base_height);                  // the first step runs at once
        Assert.Equal(1f, s.pet.jump_cooldown);
        Assert.Equal("Jump", s.anim.GetCurrentStateName());
        // The limit of 200 steps ends the loop if the pet never lands, so a broken arc fails the
        // checks below instead of hanging.
        while (s.pet.base_height > 0 && heights.Count < 200) { s.game.Step(); heights.Add(s.pet.base_height); }

        float top = heights.Max();
        Assert.True(MathF.Abs(top - peak) < 0.01f, $"peak {top}");
        // The entry at index 0 is already the first step, hence the + 1. At 60 frames a second a
        // peak at index 10 counts as 11 steps, or 0.183 s.
        Assert.True(MathF.Abs((heights.IndexOf(top) + 1) * dt - peakAt) <= dt, $"peak after {(heights.IndexOf(top) + 1) * dt} s");
        // Half a frame of tolerance allows just one step count: 28 steps (0.467 s) at 60 frames a
        // second and 13 steps (0.433 s) at 30.
        Assert.True(MathF.Abs(heights.Count * dt - landAt) < dt / 2, $"landed after {heights.Count * dt} s");
        Assert.Equal(0, heights[^1]);
        Assert.True(heights.Take(heights.Count - 1).All(h => h > 0), "never below the ground in the air");
    }

    [Fact]
    public void Of_two_fences_half_a_second_apart_only_the_first_starts_a_jump_and_a_later_one_does()
    {
        // At 2 units/s: fences 1 unit apart are 0.5 s apart; the third comes 1.75 s after the first.
        using var s = new PetStrip(2, 60, ("Fence", 2.85f, 3.15f), ("Fence", 3.85f, 4.15f), ("Fence", 6.35f, 6.65f));
        s.pet.SetDestination(new Vector3(12, 0, 1));
        var jumpsAt = new List<float>();
        float lastCooldown = s.pet.jump_cooldown, highest = 0;
        // The walk from x 0.5 to 12 takes 5.75 s, so six seconds carry the pet past all three
        // fences and let it arrive.
        for (int i = 0; i < 60 * 6; i++)
        {
            s.game.Step();
            // The cooldown is set to 1 when a jump starts, so a rise from one frame to the next
            // marks a new jump.
            if (s.pet.jump_cooldown > lastCooldown) jumpsAt.Add(s.agent.position.X);
            lastCooldown = s.pet.jump_cooldown;
            highest = MathF.Max(highest, s.pet.transform.position.Y);
        }
        Assert.True(jumpsAt.Count == 2, "jumps at x " + string.Join(", ", jumpsAt));
        // The hop starts as the pet's body (radius 0.28) meets the first and the third fence's volume.
        Assert.True(jumpsAt[0] > 2.5f && jumpsAt[0] < 2.65f && jumpsAt[1] > 6 && jumpsAt[1] < 6.15f, "jumps at x " + string.Join(", ", jumpsAt));
        Assert.True(highest > 0.75f, $"the base offset should have lifted the pet; highest {highest}");
        Assert.Equal(0, s.agent.baseOffset);
    }

    [Fact]
    public void The_speed_parameter_is_the_squared_walking_speed()
    {
        using var s = new PetStrip(2);
        s.game.Seconds(0.2f);
        Assert.Equal(0, s.anim.GetFloat("speed"));
        s.pet.SetDestination(new Vector3(8, 0, 1));
        s.game.Seconds(1);
        // The speed is 2, so the parameter must read 4. After one second the pet has gone about 2
        // of its 7.5 units and is still walking steadily.
        Assert.True(MathF.Abs(s.anim.GetFloat("speed") - 4) < 0.01f, $"speed {s.anim.GetFloat("speed")}");
        Assert.Equal(0, s.pet.speed.Y);
        // The whole walk takes 3.75 s, so after five seconds in all the pet has arrived and
        // dropped its path.
        s.game.Seconds(4);
        Assert.False(s.agent.hasPath);
        Assert.Equal(0, s.anim.GetFloat("speed"));
    }

    [Fact]
    public void The_current_state_is_named_from_its_full_path_hash()
    {
        using var s = new PetStrip(2, 60, ("Fence", 4.85f, 5.15f));
        Assert.Equal("Idle", s.pet.GetCurrentState());
        s.pet.SetDestination(new Vector3(8, 0, 1));
        s.game.Seconds(0.5f);
        Assert.Equal("Base.Move", "Base." + s.anim.GetCurrentStateName());
        Assert.Equal(Animator.FullPathHash("Base", "Move"), s.anim.GetCurrentStateFullPathHash(0));
        Assert.Equal("Move", s.pet.GetCurrentState());
        // The body meets the volume at x 4.57, about 2.04 s into the walk, and the Jump state
        // lasts 0.45 s. This check at 2.3 s falls inside that window.
        s.game.Seconds(1.8f);   // the fence at x 5: reached about 2.1 s after the start
        Assert.Equal("Jump", s.pet.GetCurrentState());
        s.game.Seconds(3);
        Assert.Equal("Idle", s.pet.GetCurrentState());
        // A state outside the five has no name.
        s.anim.states.Add(new AnimState { name = "Dance", loop = true });
        s.anim.Play("Dance");
        s.game.Step();
        Assert.Equal("", s.pet.GetCurrentState());
    }

    [Theory]
    [InlineData("Eat", "eating", "Eat")]
    [InlineData("Rest", "resting", "Rest")]
    public void Inside_an_area_the_pet_eats_or_rests_and_leaving_it_clears_that(string tag, string param, string state)
    {
        using var s = new PetStrip(2, 60, (tag, 4, 6));
        s.pet.SetDestination(new Vector3(5, 0, 1));
        // After 1.8 s the pet is near x 4.1, inside the area that starts at 4 but short of its
        // destination at 5, so the flag is set while it still moves.
        s.game.Seconds(1.8f);
        Assert.True(s.anim.GetBool(param), $"{param} on walking in");
        Assert.Equal("Move", s.pet.GetCurrentState());   // passing through, it walks on
        // It stops at x 5 after about 2.25 s. Only then does the speed fall below 0.01, which lets
        // the machine go from Move through Idle to the area's state.
        s.game.Seconds(2);
        Assert.Equal(state, s.pet.GetCurrentState());    // stopped inside
        s.pet.SetDestination(new Vector3(9, 0, 1));
        // Four units take 2 s, so the pet has left the area, which ends at x 6, and has come to
        // rest again.
        s.game.Seconds(3);
        Assert.False(s.anim.GetBool(param), $"{param} off after leaving");
        Assert.Equal("Idle", s.pet.GetCurrentState());
    }
}
