using System.Numerics;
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

    // On this side of the fence: a jump over it starts a routine, which is an object of its own.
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
}
