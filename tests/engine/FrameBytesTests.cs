using System.Numerics;
using CritterCrate.Extras.Claw;
using CritterCrate.Extras.Pet;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Frames of play, drawn as the window draws them, allocate nothing once a scene is warm: a steady
/// allocation would bring the collector into play every few seconds.</summary>
public class FrameBytesTests
{
    const int WarmFrames = 240, MeasuredFrames = 600;

    static long BytesOver(Game g, int frames, Action<Game> eachFrame = null)
    {
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            g.Step();
            total += GC.GetAllocatedBytesForCurrentThread() - b0;
            eachFrame?.Invoke(g);
        }
        return total;
    }

    [Fact]
    public void The_menu_over_the_crate_allocates_nothing_a_frame()
    {
        using var g = new Game();
        g.host.drawEachFrame = true;
        g.ToMenu();
        // Past the promotion card, which closes once by itself.
        g.Seconds(15);
        Assert.Equal(0, BytesOver(g, MeasuredFrames));
    }

    // On this side of the fence; the hops are below.
    [Fact]
    public void The_garden_with_its_pet_walking_to_and_fro_allocates_nothing_a_frame()
    {
        using var g = new Game(boot: false);
        g.engine.settings.firstScene = "pet";
        g.host.Boot();
        g.host.drawEachFrame = true;
        var pet = g.Find<ControllerPetZoo>("/world/pet");
        var goals = new[] { new Vector3(3, 0.2f, -6.2f), new Vector3(-2.9f, 0.05f, -2.5f) };
        int next = 0;
        void Walk(Game _) { if (pet.agent != null && !pet.agent.hasPath) pet.SetDestination(goals[next++ % goals.Length]); }
        // Both ways once, so every state, path and contact has been met before the frames that count.
        for (int i = 0; i < WarmFrames * 6; i++) { g.Step(); Walk(g); }
        long bytes = BytesOver(g, MeasuredFrames, Walk);
        Assert.True(next >= 3, "the pet walked both ways");
        Assert.Equal(0, bytes);
    }

    /// <summary>Bytes of the frames stepped through it.</summary>
    sealed class Meter
    {
        public long bytes;

        public void Step(Game g)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            g.Step();
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
    }

    // What a player does again and again runs timed tasks (a hop, a drop, a grip, a release): done once to warm up,
    // then again in the frames that count.
    [Theory]
    [InlineData("the pet hops both fences to the cushion and back")]
    [InlineData("the claw drops, grips, rises and lets go")]
    public void Doing_it_again_allocates_nothing(string what)
    {
        bool pet = what.StartsWith("the pet");
        using var claw = pet ? null : new ClawGame();
        using var garden = pet ? Garden() : null;
        var g = pet ? garden : claw.game;
        g.host.drawEachFrame = true;
        var warm = new Meter();
        int warmRuns = pet ? PetRound(g, warm) : ClawRound(claw, warm);
        var measured = new Meter();
        int runs = pet ? PetRound(g, measured) : ClawRound(claw, measured);
        Assert.True(warmRuns > 0 && runs == warmRuns, $"{warmRuns} runs to warm up, {runs} measured");
        Assert.Equal(0, measured.bytes);
    }

    static Game Garden()
    {
        var g = new Game(boot: false);
        g.engine.settings.firstScene = "pet";
        g.host.Boot();
        return g;
    }

    /// <summary>To the cushion over both fences and back to the bowl's side; the hops that started.</summary>
    static int PetRound(Game g, Meter m)
    {
        var pet = g.Find<ControllerPetZoo>("/world/pet");
        int hops = 0;
        foreach (var goal in new[] { new Vector3(-2.9f, 0.05f, 5.9f), new Vector3(3, 0.2f, -6.2f) })
        {
            pet.SetDestination(goal);
            float cooldown = pet.jump_cooldown;
            for (int i = 0; i < 60 * 20 && pet.agent.hasPath; i++)
            {
                m.Step(g);
                if (pet.jump_cooldown > cooldown) hops++;
                cooldown = pet.jump_cooldown;
            }
        }
        return hops;
    }

    /// <summary>A drop from where the claw stands, up again, and the release; 1 once it could be steered again.</summary>
    static int ClawRound(ClawGame c, Meter m)
    {
        var g = c.game;
        c.host.Key(Key.P, true);
        m.Step(g);
        c.host.Key(Key.P, false);
        for (int i = 0; i < 60 * 20 && !c.claw.canMove; i++) m.Step(g);
        if (!c.claw.canMove) return 0;
        c.host.Key(Key.O, true);
        m.Step(g);
        c.host.Key(Key.O, false);
        for (int i = 0; i < 60; i++) m.Step(g);
        return 1;
    }
}
