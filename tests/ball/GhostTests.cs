/*
 * Plays level 1 to the goal with a steered ball and checks the stored best time, the run file
 * beside it and the ghost that replays it. A game is made by Level1 on a folder of the test's own
 * and brought into play by Start; using the same folder again stands for restarting the game.
 * DriveToGoal supplies the run and reports positions by clock step, which is how the ghost is
 * matched to the earlier run. The remaining tests exercise the run format itself, with damaged
 * files and with a long made-up path.
 */
using System.Numerics;
using CritterCrate.Games.Ball;
using CritterCrate.Shell;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Best times and the ghost of the best run: recorded at the goal, kept across starts, replayed in step
/// with the play clock; a run file that cannot be read is set aside and never stops a level.</summary>
public class GhostTests
{
    /// <summary>Level 1's track, corner to corner, past the goal arch.</summary>
    static readonly Vector3[] Route = { new(0, 0, 16), new(6, 0, 16), new(6, 0, 31) };
    /// <summary>
    /// Units a second along the ground. The last two legs of the route are 6 + 15 = 21 long and so
    /// take a little over 5 s.
    /// </summary>
    const float Speed = 4;

    /// <summary>Rolls the ball along the route by setting its velocity every frame (so the run does not hang on the
    /// ball's tuning) until the goal; after each frame tells the caller the play clock and the ball's position.</summary>
    internal static void DriveToGoal(Game g, Action<int, Vector3> afterFrame = null)
    {
        var manager = qn_levelmanager.instance;
        int i = 0;
        // Gives up after 1800 frames, 30 s at 60 a second; once turns true at the goal and ends
        // the loop early.
        for (int frame = 0; frame < 60 * 30 && !manager.once; frame++)
        {
            var b = Ball.player;
            var p = Ball.Flat(b.transform.position);
            while (i < Route.Length - 1 && Vector3.Distance(p, Route[i]) < 0.3f) i++;
            // The index moves on within 0.3 of a corner but stops at the last point, so the ball
            // keeps heading past the arch until the goal is noted.
            var dir = Vector3.Normalize(Route[i] - p);
            // Only the ground speed is forced; the vertical part is left as it was, so gravity and
            // the track still act on the ball.
            b.rig.velocity = new Vector3(dir.X * Speed, b.rig.velocity.Y, dir.Z * Speed);
            g.Seconds(g.host.frameTime);
            // Called after the frame has run, so the step count and the position belong together.
            afterFrame?.Invoke(manager.besttime.steps, b.transform.position);
        }
        Assert.True(manager.once, $"no goal; the ball is at {Ball.player.transform.position}");
    }

    /// <summary>
    /// Stored values in the folder outlive the game, so a second call with the same folder sees the
    /// first one's times and runs.
    /// </summary>
    static Game Level1(string folder) => new(Ball.Ids(), folder: folder, seedStore: s => s.SetInt("curlv", 1));

    static Game Start(Game g)
    {
        g.ToMenu();
        Assert.True(g.host.Tap("/ui/mainui/start"));
        g.Seconds(0.5f);
        return g;
    }

    /// <summary>
    /// A fresh name per call keeps tests that run side by side out of each other's files.
    /// </summary>
    static string TempFolder() => Path.Combine(Path.GetTempPath(), "cc-ghost-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_best_run_is_kept_across_a_restart_and_its_ghost_replays_it_within_a_centimetre()
    {
        string folder = TempFolder();
        try
        {
            // Keyed by the clock's step, not the frame. The clock may stand still for some frames,
            // and the indexer then overwrites where Add would throw.
            var first = new Dictionary<int, Vector3>();
            int time, steps;
            using (var g = Start(Level1(folder)))
            {
                Assert.Null(qn_levelmanager.instance.besttime.best);
                Assert.False(qn_levelmanager.instance.ghost.shown, "no ghost before a first run");
                DriveToGoal(g, (n, p) => first[n] = p);
                var clock = qn_levelmanager.instance.besttime;
                Assert.True(clock.newbest);
                time = clock.lasttime;
                steps = clock.steps;
                // The clock counts play from the controls coming up, at 60 steps a second.
                Assert.InRange(time, 600, 1200);
                // Times are in hundredths of a second: 600 steps at 60 a second are 10 s, or 1000.
                // The range above thus allows 6 to 12 s.
                Assert.Equal(td_run.centis(steps), time);
                Assert.Equal(time, g.store.GetInt("besttime1", 0));
                long size = new FileInfo(Path.Combine(folder, "runs", "level1.run")).Length;
                // Under 4 bytes a step, against 12 for three plain floats, so the file must hold
                // the path in packed form.
                Assert.True(size < 4 * steps, $"{size} bytes for {steps} steps");
                g.Seconds(0.5f);
                Assert.Contains(" s", g.Find<Label>("/ui/results/gamecanvas/gamedonecanvag/timetext").text);
            }

            using (var g = Start(Level1(folder)))
            {
                var clock = qn_levelmanager.instance.besttime;
                var ghost = qn_levelmanager.instance.ghost;
                Assert.Equal(time, clock.besttime);
                Assert.Equal(steps, clock.best.steps);
                int shownFrames = 0;
                float worst = 0;
                // The ghost is compared with the first run at the same clock step. If it were
                // still shown beyond the last recorded step, the lookup in first would throw and
                // fail the test.
                DriveToGoal(g, (n, p) =>
                {
                    if (!ghost.shown) return;
                    shownFrames++;
                    worst = MathF.Max(worst, Vector3.Distance(ghost.transform.position, first[n]));
                });
                // Guards the next check: a ghost that hardly appeared would leave worst near 0 and
                // pass without proving anything.
                Assert.True(shownFrames > steps / 2, $"the ghost showed in {shownFrames} frames of {steps}");
                Assert.True(worst < 0.01f, $"the ghost strayed {worst * 1000:0.0} mm from the recorded run");
                // Only a faster try replaces the best.
                Assert.Equal(clock.lasttime < time, clock.newbest);
                Assert.Equal(Math.Min(time, clock.lasttime), g.store.GetInt("besttime1", 0));
            }

            // Switched off in the settings, the ghost stays away on the next try.
            using (var g = Start(Level1(folder)))
            {
                qn_admanager.instance.clickghosttog();
                // Off is stored as -1, and a missing key reads as 1, which is on.
                Assert.Equal(-1, g.store.GetInt("ghost", 1));
                Assert.Equal("Off", qn_admanager.instance.ghosttog.GetComponent<Label>().text);
                g.Seconds(0.5f);
                Assert.False(qn_levelmanager.instance.ghost.shown);
                Assert.False(qn_levelmanager.instance.ghost.look.activeSelf);
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Makes 120 positions in a straight line, 0.05 apart, encoded as a sound file for the given
    /// level.
    /// </summary>
    static byte[] ValidRun(int level)
    {
        var run = new td_run(level);
        for (int i = 0; i < 120; i++) run.add(new Vector3(0, 0.35f, i * 0.05f));
        return run.encode();
    }

    public static TheoryData<string> Damage => new() { "truncated", "garbage", "empty", "wrong version", "wrong level", "one bit flipped" };

    /// <summary>
    /// Starts from a sound run and spoils it in one way, so a failure points to one check in the
    /// decoder. The names must match those in Damage; an unknown one throws.
    /// </summary>
    static byte[] Damaged(string how)
    {
        var b = ValidRun(1);
        switch (how)
        {
            case "truncated": return b[..(b.Length / 2)];
            // The seed is fixed, so the same bytes come up on every run.
            case "garbage": var r = new byte[300]; new Random(5).NextBytes(r); return r;
            case "empty": return Array.Empty<byte>();
            case "wrong version": b[4] = 9; return b;
            // A sound file in itself, but for level 2; stored under level 1's name it must still
            // be refused.
            case "wrong level": return ValidRun(2);
            // Flips a single bit deep in the data, which leaves the length and the start of the
            // file as they were.
            case "one bit flipped": b[40] ^= 4; return b;
        }
        throw new ArgumentException(how);
    }

    [Theory, MemberData(nameof(Damage))]
    public void An_unreadable_run_is_set_aside_with_one_line_and_the_level_still_plays(string how)
    {
        string folder = TempFolder();
        try
        {
            var bytes = Damaged(how);
            Directory.CreateDirectory(Path.Combine(folder, "runs"));
            string file = Path.Combine(folder, "runs", "level1.run");
            File.WriteAllBytes(file, bytes);
            // Left by a copy of the game killed while writing a run.
            string stale = file + ".424242.tmp";
            File.WriteAllBytes(stale, ValidRun(1));
            using var g = Start(Level1(folder));
            Assert.False(File.Exists(stale));
            Assert.Null(qn_levelmanager.instance.besttime.best);
            Assert.Single(g.engine.app.recentLines, l => l.Contains("level1.run unreadable"));
            var aside = Directory.GetFiles(Path.Combine(folder, "runs"), "level1.run.corrupt-*");
            Assert.Single(aside);
            // The file set aside must hold the same bytes as before, so it was moved or copied and
            // not rewritten.
            Assert.Equal(bytes, File.ReadAllBytes(aside[0]));

            DriveToGoal(g);
            Assert.True(qn_levelmanager.instance.besttime.newbest);
            // The new best goes under the ordinary name again and can be read, so one bad file
            // does not block later records.
            Assert.NotNull(td_run.decode(File.ReadAllBytes(file), 1, out string error));
            Assert.Null(error);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_run_reads_back_to_the_millimetre_and_takes_a_few_bytes_a_step()
    {
        // A ball rolling, turning, jumping and falling, as a level asks of it.
        var run = new td_run(7);
        var rnd = new Random(3);
        var pos = new Vector3(1, 0.35f, -2);
        var v = Vector3.Zero;
        var raw = new List<Vector3>();
        // Runs to 1800 inclusive: 1801 positions make 1800 steps, or 30 s.
        for (int i = 0; i <= 1800; i++)
        {
            run.add(pos);
            raw.Add(pos);
            v += new Vector3((float)rnd.NextDouble() - 0.5f, 0, (float)rnd.NextDouble() - 0.5f) * 0.3f;
            // A jump every 200 steps, at 100, 300 and so on, gives sudden changes in height among
            // the smooth rolling.
            if (i % 200 == 100) v.Y = 5;
            v.Y -= 9.81f / 60;
            pos += v / 60;
            // The floor holds until step 1500; after that the ball falls freely for 5 s, over 100
            // m, and the moves per step grow far beyond those of rolling.
            if (pos.Y < 0.35f && i < 1500) { pos.Y = 0.35f; v.Y = 0; }
        }
        var bytes = run.encode();
        var back = td_run.decode(bytes, 7, out string error);
        Assert.Null(error);
        Assert.Equal(1800, back.steps);
        float worst = 0;
        for (int i = 0; i <= 1800; i++) worst = MathF.Max(worst, Vector3.Distance(back.at(i), raw[i]));
        // Half a millimetre on each axis at most.
        Assert.True(worst <= 0.00087f, $"{worst * 1000:0.00} mm off");
        Assert.True(bytes.Length < 4 * 1800, $"{bytes.Length} bytes for 30 s");
    }
}
