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
            z.transform.localPosition = new Vector3((x0 + x1) / 2, 1, 1);
            var box = z.AddComponent<BoxCollider>();
            box.size = new Vector3(x1 - x0, 2, 2);
            box.isTrigger = true;
            world.Add(z);
        }
        var o = new GameObject("pet") { tag = "Player" };
        o.transform.localPosition = new Vector3(0.5f, 0, 1);
        o.transform.localRotation = Transform.FromEuler(new Vector3(0, 90, 0));
        var rb = o.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var sphere = o.AddComponent<SphereCollider>();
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
        pet.mecanim = anim;
        pet.agent = agent;
        world.Add(o);
        game.Step();
    }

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
        while (s.pet.base_height > 0 && heights.Count < 200) { s.game.Step(); heights.Add(s.pet.base_height); }

        float top = heights.Max();
        Assert.True(MathF.Abs(top - peak) < 0.01f, $"peak {top}");
        Assert.True(MathF.Abs((heights.IndexOf(top) + 1) * dt - peakAt) <= dt, $"peak after {(heights.IndexOf(top) + 1) * dt} s");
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
        for (int i = 0; i < 60 * 6; i++)
        {
            s.game.Step();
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
        Assert.True(MathF.Abs(s.anim.GetFloat("speed") - 4) < 0.01f, $"speed {s.anim.GetFloat("speed")}");
        Assert.Equal(0, s.pet.speed.Y);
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
        s.game.Seconds(1.8f);
        Assert.True(s.anim.GetBool(param), $"{param} on walking in");
        Assert.Equal("Move", s.pet.GetCurrentState());   // passing through, it walks on
        s.game.Seconds(2);
        Assert.Equal(state, s.pet.GetCurrentState());    // stopped inside
        s.pet.SetDestination(new Vector3(9, 0, 1));
        s.game.Seconds(3);
        Assert.False(s.anim.GetBool(param), $"{param} off after leaving");
        Assert.Equal("Idle", s.pet.GetCurrentState());
    }
}

/// <summary>The garden scene itself, opened as `--scene pet` opens it, and played with taps on the lawn.</summary>
public class PetGardenTests
{
    static Game Open(string scene = "pet")
    {
        var g = new Game(boot: false);
        g.engine.settings.firstScene = scene;
        g.host.Boot();
        g.Step();
        return g;
    }

    static ControllerPetZoo Pet(Game g) => g.Find<ControllerPetZoo>("/world/pet");

    /// <summary>A press and release on the screen point over a point of the garden.</summary>
    static void TapOn(Game g, Vector3 world) => g.host.TapAt(g.engine.mainCamera.WorldToScreen(world));

    /// <summary>Footprints of what stands on the lawn (x0, x1, z0, z1), as the scene tool lays them out.</summary>
    static readonly (string name, float x0, float x1, float z0, float z1)[] obstacles =
    {
        ("front hedge", -0.3f, 0.3f, -7, -3.4f), ("bowl", 2.75f, 3.25f, -6.45f, -5.95f), ("pond", 0.8f, 3.4f, 0.4f, 3),
        ("rock", -2.6f, -1.6f, 1.2f, 2), ("nook hedge", -4, -1.7f, 4.3f, 4.7f),
    };

    /// <summary>Walks until the pet stops (or 15 s), checking every frame that it stays on the mesh and clear of
    /// every obstacle by its body's radius; returns the number of fence jumps that started.</summary>
    static int WalkAndCount(Game g, ControllerPetZoo pet, List<string> states = null)
    {
        var mesh = g.Find<NavMeshSurface>("/garden/navmesh").mesh;
        int jumps = 0;
        float cooldown = pet.jump_cooldown;
        for (int i = 0; i < 60 * 15 && (pet.agent.hasPath || i < 2); i++)
        {
            g.Step();
            var p = pet.agent.position;
            mesh.Nearest(p, out var on);
            Assert.True(Geometry2D.Distance(p, on) < 2e-3f, $"off the mesh at {p}");
            foreach (var (name, x0, x1, z0, z1) in obstacles)
                Assert.False(p.X > x0 - 0.29f && p.X < x1 + 0.29f && p.Z > z0 - 0.29f && p.Z < z1 + 0.29f, $"into the {name} at {p}");
            if (pet.jump_cooldown > cooldown) jumps++;
            cooldown = pet.jump_cooldown;
            if (states != null && (states.Count == 0 || states[^1] != pet.GetCurrentState())) states.Add(pet.GetCurrentState());
        }
        Assert.False(pet.agent.hasPath, "the pet should have arrived");
        return jumps;
    }

    [Fact]
    public void A_tap_by_the_bowl_sends_the_pet_round_the_hedge_and_there_it_eats()
    {
        using var g = Open();
        var pet = Pet(g);
        Assert.Equal("Idle", pet.GetCurrentState());
        var goal = new Vector3(2.2f, 0, -6.2f);
        TapOn(g, goal);
        Assert.True(pet.agent.hasPath);
        // The hedge runs from the near edge up to z -3.4: the way goes round its end, grown by the pet's radius.
        Assert.Contains(pet.agent.corners, c => Vector3.Distance(c, new Vector3(-0.6f, 0, -3.1f)) < 0.01f);
        var marker = g.engine.world.Find("/world/marker");
        Assert.True(marker.activeSelf);
        Assert.True(Geometry2D.Distance(marker.transform.position, goal) < 0.05f);

        var states = new List<string>();
        Assert.Equal(0, WalkAndCount(g, pet, states));
        Assert.True(Geometry2D.Distance(pet.agent.position, goal) < 0.05f, $"stopped at {pet.agent.position}");
        g.Seconds(0.3f);
        Assert.False(marker.activeSelf);
        Assert.True(pet.mecanim.GetBool("eating"));
        Assert.Equal("Eat", pet.GetCurrentState());
        Assert.Contains("Move", states);
        Assert.Equal(g.engine.localization.Text("pet_Eat"), g.Find<Label>("/petui/top/status").text);
    }

    [Fact]
    public void To_the_cushion_the_pet_hops_both_fences_once_each_and_curls_up()
    {
        using var g = Open();
        var pet = Pet(g);
        TapOn(g, new Vector3(-2.9f, 0.05f, 5.9f));
        var states = new List<string>();
        int jumps = WalkAndCount(g, pet, states);
        Assert.Equal(2, jumps);
        Assert.Contains("Jump", states);
        g.Seconds(0.3f);
        Assert.True(pet.mecanim.GetBool("resting"));
        Assert.Equal("Rest", pet.GetCurrentState());
        Assert.False(pet.mecanim.GetBool("eating"));
    }

    [Fact]
    public void A_tap_in_the_pond_walks_the_pet_to_the_nearest_bank()
    {
        using var g = Open();
        var pet = Pet(g);
        TapOn(g, new Vector3(-1.5f, 0, -5));   // first into the open, clear of the hedge
        WalkAndCount(g, pet);
        TapOn(g, new Vector3(1.0f, 0.06f, 1.7f));  // near the pond's left side
        WalkAndCount(g, pet);
        // The pond's footprint starts at x 0.8; the bank is 0.3 (the pet's radius) further out.
        Assert.True(MathF.Abs(pet.agent.position.X - 0.5f) < 0.01f && MathF.Abs(pet.agent.position.Z - 1.7f) < 0.01f, $"at {pet.agent.position}");
    }

    [Theory]
    [InlineData("esc")]
    [InlineData("back button")]
    public void Esc_and_the_back_button_go_back_to_the_menu(string how)
    {
        using var g = Open();
        if (how == "esc") g.host.Press(Key.Escape);
        else Assert.True(g.host.Tap("/petui/top/back"));
        g.Step();
        Assert.Equal("main", g.engine.world.sceneName);
        Assert.Null(g.engine.world.Find("/world/pet"));
        Assert.NotNull(Shell.qn_admanager.instance);
        g.ToMenu();
    }

    [Theory]
    // how the mesh in the scene file is broken, and what the refusal says
    [InlineData("degenerate", "polygon 3 is degenerate")]
    [InlineData("open edge", "open edge")]
    public void A_garden_with_a_broken_mesh_is_refused_with_a_message_naming_it_and_the_menu_comes_back(string fault, string why)
    {
        string name = "pet-broken-" + Guid.NewGuid().ToString("N")[..8];
        var root = Resources.Locate();
        var file = Path.Combine(root, "scenes", name + ".json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(root, "scenes", "pet.json")));
        var surface = json["objects"].AsArray().First(o => (string)o["name"] == "garden")["children"][0]["components"][0];
        var polys = surface["polygons"].AsArray();
        var verts = surface["vertices"].AsArray();
        if (fault == "degenerate") polys[3] = new System.Text.Json.Nodes.JsonArray((int)polys[3][0], (int)polys[3][1]);
        else
        {
            // Polygon 3 takes a copy of its first vertex: the edges it shares there no longer join.
            int v = (int)polys[3][0];
            verts.Add(verts[v].DeepClone());
            polys[3][0] = verts.Count - 1;
        }
        File.WriteAllText(file, json.ToJsonString());
        try
        {
            using var g = Open(name);
            var line = g.engine.app.recentLines.FirstOrDefault(l => l.StartsWith("load error") && l.Contains("navigation mesh"));
            Assert.NotNull(line);
            Assert.Contains($"scenes/{name}.json: /garden/navmesh", line);
            Assert.Contains(why, line);
            var card = g.Find<Panel>("/petui/refused");
            Assert.Equal(1, card.opacity);
            var text = g.Find<Label>("/petui/refused/card/text").text;
            Assert.Contains(g.engine.localization.Text("pet_broken"), text);
            Assert.Contains($"{name}.json", text);
            Assert.Contains(why, text);
            Assert.False(g.engine.world.Find("/world/pet").activeSelf);
            g.Seconds(4.1f);
            Assert.Equal("main", g.engine.world.sceneName);
            Assert.NotNull(Shell.qn_admanager.instance);
        }
        finally { File.Delete(file); }
    }
}

/// <summary>What the pet's machine leans on in the animator: a state left midway through its bob.</summary>
public class AnimatorStateChangeTests
{
    [Fact]
    public void A_state_left_midway_takes_back_its_position_offset()
    {
        using var g = new Game(boot: false);
        var o = new GameObject("model");
        o.transform.localPosition = new Vector3(0, 1, 0);
        var a = o.AddComponent<Animator>();
        a.states = new()
        {
            new AnimState { name = "Move", duration = 0.4f, loop = true, position = { new(0, 0, 0, 0), new(0.2f, 0, 0.3f, 0), new(0.4f, 0, 0, 0) } },
            new AnimState { name = "Idle", duration = 1, loop = true },
        };
        a.defaultState = "Move";
        g.engine.world.Add(o);
        g.Seconds(0.2f);
        Assert.True(o.transform.localPosition.Y > 1.25f, $"mid-bob at {o.transform.localPosition}");
        a.Play("Idle");
        g.Step();
        Assert.Equal(1, o.transform.localPosition.Y, 4);
    }
}
