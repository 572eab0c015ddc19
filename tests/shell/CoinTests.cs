/*
 * Checks how coins are spent, refilled by a 450 s countdown and credited for time away, from the
 * bare Refill arithmetic up to two runs of the real process. Three stored values link one run to
 * the next: gems is the stock, curcd the seconds left and datetimeads the time stamp. The start-up
 * cases follow Refill with d = curcd minus the seconds away, after which the countdown takes its
 * first tick at once, so the live value is one below the stored one. Tests that fake time away
 * must therefore set the store and the clock before Boot.
 */
using CritterCrate.Services;
using Platform;
using CritterCrate.Shell;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Coins: one per game, one back every 450 s up to three, also across restarts.</summary>
public class CoinTests
{
    /// <summary>
    /// d is the seconds left minus the seconds away. At zero or below the coin in progress is due,
    /// and every further 450 s pays another until the stock is three. With stock 0 and d = -500,
    /// one coin falls due at 0 and one at -450, and 50 s of the next have passed, leaving 2 coins
    /// and 400 s. At -450 the second coin is just paid, while -449 pays one and leaves 1 s.
    /// </summary>
    [Theory]
    // stock, D, coins, cd
    [InlineData(0, -1000, 3, 0)]
    [InlineData(0, -900, 3, 0)]
    [InlineData(0, -899, 2, 1)]
    [InlineData(0, -500, 2, 400)]
    [InlineData(0, -450, 2, 450)]
    [InlineData(0, -449, 1, 1)]
    [InlineData(0, 0, 1, 450)]
    [InlineData(0, 1, 0, 1)]
    [InlineData(0, 50, 0, 50)]
    [InlineData(0, 800, 0, 450)]
    [InlineData(1, -900, 3, 0)]
    [InlineData(1, -450, 3, 0)]
    [InlineData(1, -449, 2, 1)]
    [InlineData(1, 0, 2, 450)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(1, 800, 1, 800)]
    [InlineData(1, 2000, 1, 900)]
    [InlineData(2, -900, 3, 0)]
    [InlineData(2, -450, 3, 0)]
    [InlineData(2, 0, 3, 0)]
    [InlineData(2, 1, 2, 1)]
    [InlineData(2, 800, 2, 450)]
    [InlineData(-4, -300, 1, 150)]
    public void Refill_table_with_inclusive_thresholds(int stock, int d, int coins, int cd)
    {
        // Oversized remainders are capped by stock: 800 becomes 450 with stock 0 or 2 but stays
        // 800 with stock 1, where the cap is 900. A negative stock counts as 0, so -4 with d =
        // -300 gives 1 coin and 150 s.
        Assert.Equal((coins, (long)cd), qn_admanager.Refill(stock, d));
    }

    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(5, "00:05")]
    [InlineData(59, "00:59")]
    [InlineData(60, "01:00")]
    [InlineData(61, "01:01")]
    [InlineData(420, "07:00")]
    [InlineData(450, "07:30")]
    [InlineData(899, "14:59")]
    public void Inttotime_writes_minutes_and_seconds(int s, string text) => Assert.Equal(text, qn_admanager.inttotime(s));

    /// <summary>Starts the game on a store as a previous run left it, the given seconds after its stamp.</summary>
    static Game StartAfter(int stock, int curcd, double secondsAway, Action<KeyValueStore> more = null)
    {
        var stamp = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local);
        // Boot is held back so that start-up sees the seeded store and the clock set below.
        var g = new Game(boot: false, seedStore: s =>
        {
            s.SetInt("gems", stock);
            s.SetInt("curcd", curcd);
            s.SetString("datetimeads", AppServices.FormatStamp(stamp));
            // Runs last, so a caller can overwrite the values above, such as the stamp.
            more?.Invoke(s);
        });
        g.now = stamp.AddSeconds(secondsAway);
        g.host.Boot();
        return g;
    }

    /// <summary>
    /// In the second row 100 - 600 = -500, which pays two coins and leaves 400 s. Where counting is
    /// false the cd column is not checked, since a full stock has no countdown.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 1000, 3, 450, false)]
    [InlineData(0, 100, 600, 2, 400, true)]
    [InlineData(0, 100, 50, 0, 50, true)]
    [InlineData(1, 300, 300, 2, 450, true)]
    [InlineData(2, 300, 300, 3, 450, false)]
    public void Start_up_credits_time_away(int stock, int curcd, double away, int coins, int cd, bool counting)
    {
        using var g = StartAfter(stock, curcd, away);
        var m = qn_admanager.instance;
        Assert.Equal(coins, g.store.GetInt("gems", -1));
        Assert.Equal(coins.ToString(), m.curgem.text);
        Assert.Equal(counting, m.iscounting);
        if (counting)
        {
            // Stored as worked out at the start; the first tick has already counted one second off.
            Assert.Equal(cd, g.store.GetInt("curcd", -1));
            Assert.Equal(cd - 1, m.countdown);
            Assert.Equal(qn_admanager.inttotime(cd - 1), m.timertext.text);
        }
        else Assert.Equal("", m.timertext.text);
    }

    [Fact]
    public void A_countdown_from_450_adds_a_coin_450_seconds_later_and_stops_at_three()
    {
        using var g = new Game(seedStore: s => s.SetInt("gems", 1));
        var m = qn_admanager.instance;
        // With one coin the countdown already runs from the start; this call must not add a second
        // one, which would bring the coin early.
        m.counttime();
        Assert.True(m.iscounting);
        // Ticks fall at 0, 1 and so on up to 449 s, 450 in all, so the timer reads 00:00 while the
        // coin is still unpaid; the tick at 450 s pays it. The half second keeps the check clear
        // of a tick.
        g.Seconds(449.5f);
        Assert.Equal(1, g.store.GetInt("gems", -1));
        Assert.Equal("00:00", m.timertext.text);
        g.Seconds(1f);
        Assert.Equal(2, g.store.GetInt("gems", -1));
        Assert.True(m.iscounting);
        g.Seconds(450.5f);
        Assert.Equal(3, g.store.GetInt("gems", -1));
        Assert.False(m.iscounting);
        Assert.Equal("", m.timertext.text);
        Assert.Equal("3", m.curgem.text);
    }

    [Fact]
    public void Spending_from_three_starts_one_countdown_and_from_two_none_more()
    {
        using var g = new Game();
        g.ToMenu();
        var m = qn_admanager.instance;
        Assert.False(m.iscounting);
        Assert.Equal("", m.timertext.text);
        Assert.True(g.host.Tap("/ui/mainui/start"));
        // The number of scheduled routines is noted so that a second countdown would show as a
        // higher count.
        int routines = g.engine.scheduler.count;
        Assert.True(m.iscounting);
        m.counttime();   // while counting with fewer than three: nothing new
        Assert.Equal(routines, g.engine.scheduler.count);
    }

    [Fact]
    public void A_real_restart_credits_the_coins_the_time_away_earned()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cc-restart-" + Guid.NewGuid().ToString("N"));
        var t0 = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Local);
        try
        {
            // The inner block disposes the first game before the second opens the same folder. The
            // test owns that folder and deletes it itself, since it has to outlive both.
            using (var g = new Game(folder: folder))
            {
                g.now = t0;
                g.ToMenu();
                Assert.True(g.host.Tap("/ui/mainui/start"));
                g.Seconds(1.1f);
                Games.Merge.animalmanager.instance.gameover();
                g.Seconds(0.5f);
                g.engine.Shutdown();   // closing the window: the quit stamp is written and saved
                Assert.Equal(2, g.store.GetInt("gems", -1));
            }
            // 20 minutes later: 450 s refills the third coin, the rest is capped at a full stock.
            using (var g = new Game(folder: folder, boot: false))
            {
                // Set before Boot, because the time away is worked out during start-up.
                g.now = t0.AddMinutes(20);
                g.host.Boot();
                Assert.Equal(3, g.store.GetInt("gems", -1));
                Assert.False(qn_admanager.instance.iscounting);
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void Restart_after_a_few_minutes_resumes_the_countdown_where_time_left_it()
    {
        using var g = StartAfter(1, 450, 200);
        Assert.Equal(1, g.store.GetInt("gems", -1));
        // 450 - 200 leaves 250 s, and the first tick has taken one.
        Assert.Equal(249, qn_admanager.instance.countdown);
        // Covers the 249 ticks left and the one after them that pays the coin.
        g.Seconds(250.5f);
        Assert.Equal(2, g.store.GetInt("gems", -1));
    }

    [Theory]
    [InlineData("not a time")]
    [InlineData("12/01/2026 12:00:00")]
    [InlineData("")]
    public void An_unreadable_stamp_counts_as_now_with_a_log_line(string stamp)
    {
        // No time away is simulated, so reading the stamp as now keeps one coin and 300 s, 299
        // after the first tick. Reading it as a long-past time would have filled the stock.
        using var g = StartAfter(1, 300, 0, s => s.SetString("datetimeads", stamp));
        Assert.Equal(1, g.store.GetInt("gems", -1));
        Assert.Equal(299, qn_admanager.instance.countdown);
        Assert.True(g.Logged("unreadable"));
    }

    /// <summary>
    /// The rows give a negative countdown, two far too large ones, and a start long before the
    /// stamp, which makes the time away negative.
    /// </summary>
    [Theory]
    [InlineData(0, -50, 1000)]
    [InlineData(1, 1000000, 5)]
    [InlineData(2, int.MaxValue, 0)]
    [InlineData(1, 300, -100000)]   // the clock was set back
    public void Odd_stored_counts_and_clocks_keep_coins_and_countdown_in_range(int stock, int curcd, double away)
    {
        using var g = StartAfter(stock, curcd, away);
        int coins = g.store.GetInt("gems", -1);
        int cd = g.store.GetInt("curcd", -1);
        // The lower bound is the seeded stock: odd values may earn a coin but must not take one
        // away.
        Assert.InRange(coins, stock, 3);
        Assert.InRange(cd, 0, 900);
        g.Seconds(2);
        Assert.InRange(qn_admanager.instance.countdown, 0, 900);
        Assert.DoesNotContain("-", qn_admanager.instance.timertext.text);
    }

    /// <summary>Quits while counting with this many seconds left, then starts again after the time away.</summary>
    static (int coins, int countdown) QuitThenStart(int stock, int secondsLeftAtQuit, double away)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cc-quit-" + Guid.NewGuid().ToString("N"));
        var t0 = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Local);
        try
        {
            using (var g = new Game(folder: folder, seedStore: s => s.SetInt("gems", stock), boot: false))
            {
                g.now = t0;
                g.host.Boot();   // no countdown stored yet: one starts now
                var m = qn_admanager.instance;
                Assert.True(m.iscounting);
                // Stops halfway between ticks. For 100 seconds left it runs 349.5 s, which holds
                // 350 ticks from 0 to 349, and 450 - 350 = 100.
                g.Seconds(qn_admanager.RefillSeconds - secondsLeftAtQuit - 0.5f);
                Assert.Equal(secondsLeftAtQuit, m.countdown);
                Assert.Equal(stock, g.store.GetInt("gems", -1));
                g.engine.Shutdown();
            }
            using (var g = new Game(folder: folder, boot: false))
            {
                // Adds the length of the first run, rounded up by its last half second, and the
                // time away to the first start.
                g.now = t0.AddSeconds(qn_admanager.RefillSeconds - secondsLeftAtQuit + away);
                g.host.Boot();
                return (g.store.GetInt("gems", -1), qn_admanager.instance.countdown);
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>
    /// In the third row the countdown stood at 0 and 100 s passed: the due coin makes 2, 350 s
    /// remain, and the first tick leaves 349. In the last row 100 - 60 = 40, so no coin is due and
    /// 39 is shown.
    /// </summary>
    [Theory]
    // stock, seconds left at the quit, seconds away, coins after the start, countdown after its first tick
    [InlineData(0, 0, 0, 1, 449)]       // the last second: the due coin is paid at the start
    [InlineData(0, 0, 3600, 3, 0)]      // an hour away fills the stock
    [InlineData(1, 0, 100, 2, 349)]
    [InlineData(0, 1, 0, 0, 0)]         // one second left stays one second (its tick is the first)
    [InlineData(0, 200, 3600, 3, 0)]
    [InlineData(2, 100, 60, 2, 39)]
    public void A_quit_in_the_countdown_keeps_the_coin_and_the_time_away(int stock, int left, double away, int coins, int countdown)
    {
        var (c, cd) = QuitThenStart(stock, left, away);
        Assert.Equal(coins, c);
        // A full stock has no running countdown, so there is nothing to compare.
        if (coins < 3) Assert.Equal(countdown, cd);
    }

    [Fact]
    public void Counting_down_writes_nothing_to_disk_until_the_coin()
    {
        using var g = new Game(seedStore: s => s.SetInt("gems", 1));
        var m = qn_admanager.instance;
        g.ToMenu();
        int left = m.countdown;
        // The whole file is compared byte by byte, so any save during the minute that changed a
        // stored value would show.
        byte[] before = File.ReadAllBytes(g.store.FilePath);
        g.Seconds(60);
        Assert.Equal(left - 60, m.countdown);
        Assert.Equal(before, File.ReadAllBytes(g.store.FilePath));
        // The remaining seconds and one more, to get past the tick that pays the coin.
        g.Seconds(left - 60 + 1);
        // A second store opened on the folder reads the file itself, not the running game's
        // memory.
        Assert.Equal(2, new KeyValueStore(g.folder, _ => { }).GetInt("gems", -1)); // the new coin is on disk at once
    }

    /// <summary>
    /// int.MinValue has no positive counterpart, so a correction that merely changed the sign would
    /// not bring it into range.
    /// </summary>
    [Theory]
    [InlineData(-7)]
    [InlineData(int.MinValue)]
    public void A_negative_stored_stock_reads_as_zero(int stored)
    {
        using var g = new Game(seedStore: s => s.SetInt("gems", stored));
        Assert.Equal("0", qn_admanager.instance.curgem.text);
        Assert.Equal(0, g.store.GetInt("gems", -1));
        Assert.True(qn_admanager.instance.iscounting);
    }

    [Fact]
    public void A_failing_save_is_told_once_with_a_toast_and_the_game_goes_on()
    {
        using var g = new Game();
        g.ToMenu();
        var m = qn_admanager.instance;
        // A directory standing where the temporary file should go makes it impossible to write
        // that file.
        Directory.CreateDirectory(g.store.TempPath); // every save fails from here on
        Assert.True(g.host.Tap("/ui/mainui/start")); // spends a coin and saves
        g.Step();
        Assert.Equal(Words.Key("savefailed"), m.logtext.text);
        Assert.NotEqual("savefailed", m.logtext.text); // a real word, not the key
        // Long enough for the toast to end and the round to begin, so that a second toast would be
        // noticed below.
        g.Seconds(6);
        Assert.True(Games.Merge.animalmanager.instance.gamest);
        Assert.False(m.haslog);
        m.Stamp();   // fails again: no second toast
        g.Step();
        Assert.False(m.haslog);
        // The coin stays spent in memory even though no save got through.
        Assert.Equal(2, g.store.GetInt("gems", -1));
    }

    [Fact]
    public void Losing_focus_schedules_a_coin_notification_only_for_more_than_ten_seconds()
    {
        using var g = new Game(seedStore: s => { s.SetInt("gems", 2); s.SetInt("curcd", 10); });
        var notes = g.engine.notifications;
        var m = qn_admanager.instance;
        Assert.True(m.iscounting);
        // The countdown is set by hand to test both sides of the limit: 10 schedules nothing,
        // while 11 schedules one note due 11 s from now.
        m.countdown = 10;
        g.engine.app.RaiseFocus(false);
        Assert.Empty(notes.pending);
        m.countdown = 11;
        g.engine.app.RaiseFocus(false);
        var n = Assert.Single(notes.pending);
        Assert.Equal(g.now.AddSeconds(11), n.due);
        Assert.Equal("免费硬币", n.title);
        // Returning to the game withdraws the pending note, since the player can see the coins
        // again.
        g.engine.app.RaiseFocus(true);
        Assert.Empty(notes.pending);
    }
}

/// <summary>The game process itself closed and started again, with the time away simulated by moving the stamp back.</summary>
[Collection("child processes")]
public class RestartProcessTests
{
    static void RunHeadless(string folder, int frames)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "CritterCrate.dll"), "--headless", "--frames", frames.ToString(), "--save-dir", folder })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi);
        // Errors are read in the background while standard output is drained below. Reading the
        // two pipes one after the other could leave the child blocked on a full one.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60000), "headless run did not end");
        // The child's error text becomes the failure message, as its exit code alone would not
        // explain much.
        Assert.True(p.ExitCode == 0, err.Result);
    }

    [Fact]
    public void Closing_and_starting_the_game_again_credits_the_coins_of_the_time_away()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cc-proc-" + Guid.NewGuid().ToString("N"));
        try
        {
            var seed = new KeyValueStore(folder, _ => { });
            // An empty stock makes the first run start a countdown, and no curcd is stored, so it
            // starts from the full 450 s.
            seed.SetInt("gems", 0);
            seed.Save();
            seed.Dispose();   // the game takes the folder's writer lock
            RunHeadless(folder, 120);   // starts a 450 s countdown, ticks twice, stamps the time at quit
            var after1 = new KeyValueStore(folder, _ => { });
            Assert.Equal(0, after1.GetInt("gems", -1));
            int left = after1.GetInt("curcd", -1);
            // A range, because the number of ticks in the run may vary slightly: one to three are
            // allowed.
            Assert.InRange(left, 447, 449);
            Assert.True(AppServices.TryParseStamp(after1.GetString("datetimeads", ""), out var stamp));
            // Moving the stamp back stands in for waiting. With 448 s left, 448 - 700 = -252, so
            // one coin is due and 450 - 252 = 198 s remain for the next.
            after1.SetString("datetimeads", AppServices.FormatStamp(stamp.AddSeconds(-700)));   // 700 s away
            after1.Save();
            after1.Dispose();

            RunHeadless(folder, 60);
            var after2 = new KeyValueStore(folder, _ => { });
            Assert.Equal(1, after2.GetInt("gems", -1));
            // Less the seconds the second start itself took (the clock is real here), and its own tick.
            Assert.InRange(after2.GetInt("curcd", -1), left + 450 - 700 - 20, left + 450 - 700);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}
