/*
 * Plays three whole rounds by tapping the real buttons and dropping pieces at seeded random
 * places. One loop serves menu, play and game over: each pass reads the manager's state, acts on
 * it and steps once, with AllInside checking positions now and then.
 */
using System.Numerics;
using CritterCrate.Games.Merge;
using CritterCrate.Shell;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Whole rounds played by a seeded player, start to game over to the menu, several times over.</summary>
public class SessionTests
{
    [Fact]
    public void Several_rounds_end_cleanly_with_every_piece_inside_the_crate()
    {
        using var g = new Game();
        g.ToMenu();
        var rng = new Random(5);
        int rounds = 0, frames = 0, best = 0;
        // Counts passes of the loop, not game frames. The cap of 54,000 makes a round that never
        // ends fail the count of rounds instead of hanging.
        while (rounds < 3 && frames < 60 * 60 * 15)
        {
            var mgr = animalmanager.instance;
            if (qn_admanager.instance.canstartgame && !mgr.gamest) g.host.Tap("/ui/mainui/start");
            if (mgr.gamest && !mgr.isgameover && mgr.next != null && frames % 20 == 0)
            {
                g.host.PointerDown(new Vector2(rng.Next(100, 620), 600));
                // The press lasts two steps, so the game sees it before the release.
                g.Step(2);
                g.host.PointerUp();
            }
            if (mgr.isgameover)
            {
                best = Math.Max(best, mgr.myscores);
                g.Seconds(0.5f);
                Assert.Equal(best, g.store.GetInt("highest", -1));
                Assert.True(g.host.Tap("/ui/results/gamecanvas/gameoverg/continue"));
                rounds++;
                g.Seconds(3);
                Assert.Equal(1, g.engine.world.CountActive<animaltrigger>());   // a fresh crate: only the held piece
                // With no gems left, play is made free so that the next round can start.
                if (g.store.GetInt("gems", 3) == 0) qn_admanager.instance.free = true;
            }
            g.Step();
            frames++;
            if (frames % 300 == 0) AllInside(g);
        }
        Assert.Equal(3, rounds);
        Assert.True(best > 0);
        Assert.DoesNotContain(g.engine.app.recentLines, l => l.Contains("Exception") || l.Contains("load error") || l.Contains("switched off"));
    }

    /// <summary>
    /// Checks edges, not centres, with 0.02 of give: a piece of radius 0.09 may have its centre
    /// between x -0.54 and 0.52.
    /// </summary>
    static void AllInside(Game g)
    {
        var pieces = new List<animaltrigger>();
        g.engine.world.FindActive(pieces);
        foreach (var t in pieces)
        {
            var p = t.myobj.transform.position;
            float r = t.solid.radius;
            Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y));
            Assert.InRange(p.X - r, -0.61f - 0.02f, 0.59f);
            Assert.InRange(p.X + r, -0.61f, 0.59f + 0.02f);
            Assert.True(p.Y - r > -0.02f, $"a piece sank through the floor at {p}");
            Assert.Equal(0f, p.Z, 3);
        }
    }
}
