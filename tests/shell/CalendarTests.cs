/*
 * Tests DailyCalendar alone on a temporary folder with a movable clock, then inside a running game
 * through the menu button and dialog. In the first class the calendars share the fields now, log
 * and credited: the clock delegate reads now when called, so moving it also affects a calendar
 * already open. Calling Open() again stands for a restart, because the new calendar knows just
 * what the state file holds. That file carries a version, the last day claimed in the week and the
 * local date of that claim, and these decide whether a claim is due and which reward it pays.
 */
using CritterCrate.Services;
using CritterCrate.Shell;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The daily-reward calendar: one claim per local day, a week of rewards, its own state file.</summary>
public class CalendarTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the unique name gives each its own folder
    /// and state file.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "cc-cal-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Two minutes before midnight, so that adding minutes is enough to cross into the next local
    /// day.
    /// </summary>
    DateTime now = new(2026, 12, 1, 23, 58, 0, DateTimeKind.Local);
    readonly List<string> log = new();
    readonly List<(int day, int reward)> credited = new();

    public CalendarTests() => Directory.CreateDirectory(folder);
    /// <summary>
    /// A file still held open must not turn a passed test into a failure, so an IOException during
    /// cleanup is ignored.
    /// </summary>
    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    string StateFile => Path.Combine(folder, DailyCalendar.FileName);

    /// <summary>A calendar as the engine makes one, read afresh from the folder (a new start).</summary>
    DailyCalendar Open()
    {
        var c = new DailyCalendar { clock = () => now, log = log.Add, clickListener = (d, r, _) => credited.Add((d, r)) };
        // The delegates are set before the folder is opened, since reading the state may already
        // need the clock and the log.
        c.Open(folder);
        return c;
    }

    [Fact]
    public void One_claim_per_local_day_across_midnight_and_restarts()
    {
        var c = Open();
        Assert.True(c.canClaim);
        Assert.True(c.Claim());
        Assert.False(c.Claim());                  // same day
        now = now.AddMinutes(1);                  // 23:59
        Assert.False(Open().canClaim);            // a restart the same day
        now = now.AddMinutes(2);                  // 00:01, the next day
        c = Open();
        Assert.True(c.Claim());
        // The list collects credits from all calendars opened above, so a claim paid twice over a
        // restart would show as an extra entry.
        Assert.Equal(new[] { (1, 1), (2, 1) }, credited);
        Assert.Equal(2, Open().claimedDays);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void A_clock_set_back_gives_no_second_claim_until_the_day_after_the_last()
    {
        var c = Open();
        now = new DateTime(2026, 12, 5, 10, 0, 0, DateTimeKind.Local);
        Assert.True(c.Claim());
        foreach (var back in new[] { -1, -30, -400 })
        {
            // Counted from the fixed date and not from the previous value, so the tries are 1, 30
            // and 400 days before the claim.
            now = new DateTime(2026, 12, 5, 10, 0, 0, DateTimeKind.Local).AddDays(back);
            Assert.False(Open().Claim(), $"{back} days back");
        }
        // Midnight is just 14 hours after the claim at 10:00: the calendar date decides, not 24
        // elapsed hours.
        now = new DateTime(2026, 12, 6, 0, 0, 0, DateTimeKind.Local);
        Assert.True(Open().Claim());
        Assert.Equal(2, credited.Count);
    }

    [Fact]
    public void A_week_pays_the_seven_rewards_in_turn_and_starts_again_with_missed_days_costing_nothing()
    {
        var c = Open();
        for (int i = 0; i < 9; i++)
        {
            Assert.True(c.Claim());
            // The gap after the fourth claim must not reset the week, so the next claim is still
            // day 5; claims eight and nine are days 1 and 2 again.
            now = now.AddDays(i == 3 ? 4 : 1);    // four days away in the middle of the week
        }
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 3, 5, 1, 1 }, credited.Select(x => x.reward));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 1, 2 }, credited.Select(x => x.day));
    }

    [Fact]
    public void A_finished_week_shows_all_seven_claimed_until_the_next_day()
    {
        // Day 7 claimed today is a full week. The same record read a day later counts as no days
        // claimed, with day 1 next.
        File.WriteAllText(StateFile, "{\"version\":1,\"day\":7,\"last\":\"2026-12-01\"}");
        var c = Open();
        Assert.True(Enumerable.Range(1, 7).All(c.IsClaimed));
        now = now.AddDays(1);
        Assert.DoesNotContain(Enumerable.Range(1, 7), c.IsClaimed);
        Assert.Equal(1, c.nextDay);
    }

    /// <summary>
    /// The rows break the format in different ways: no JSON, a missing date, another version, a day
    /// beyond 7, a date not written year-month-day, and an array in place of an object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"day\":3}")]
    [InlineData("{\"version\":2,\"day\":3,\"last\":\"2026-11-30\"}")]
    [InlineData("{\"version\":1,\"day\":9,\"last\":\"2026-11-30\"}")]
    [InlineData("{\"version\":1,\"day\":3,\"last\":\"30.11.2026\"}")]
    [InlineData("[1,2,3]")]
    public void A_damaged_state_file_is_set_aside_with_one_log_line_and_the_week_starts_again(string damaged)
    {
        File.WriteAllText(StateFile, damaged);
        var c = Open();
        Assert.Equal(0, c.claimedDays);
        Assert.True(c.Claim());
        Assert.True(c.IsClaimed(1));
        Assert.Single(log, l => l.Contains("calendar.json unreadable"));
        // The damaged text is kept unchanged beside the new file, so nothing is lost when the week
        // restarts.
        Assert.Equal(damaged, File.ReadAllText(StateFile + ".bad"));
        // What replaced it reads back cleanly.
        Assert.Equal(1, Open().claimedDays);
        // Still one line in total: neither the claim nor the second opening logged anything more.
        Assert.Single(log);
    }

    [Fact]
    public void A_claim_with_no_one_to_credit_it_is_refused_and_not_spent()
    {
        var c = Open();
        c.clickListener = null;
        Assert.False(c.Claim());
        // The day stays claimable, so a listener attached later could still credit it.
        Assert.True(c.canClaim);
    }

    [Fact]
    public void While_another_copy_holds_the_folder_a_claim_stays_in_memory()
    {
        var c = Open();
        c.canWrite = () => false;
        // The claim succeeds and blocks a second one the same day, although no state file is
        // written.
        Assert.True(c.Claim());
        Assert.False(File.Exists(StateFile));
        Assert.False(c.canClaim);
    }
}

/// <summary>The calendar in the game: the menu's button and badge, the dialog's amounts, a claim that credits coins.</summary>
public class CalendarDialogTests
{
    [Fact]
    public void A_waiting_claim_shows_the_badge_and_claiming_day_seven_worth_five_with_two_coins_stores_seven()
    {
        using var g = new Game(seedStore: s => s.SetInt("gems", 2));
        File.WriteAllText(Path.Combine(g.folder, DailyCalendar.FileName), "{\"version\":1,\"day\":6,\"last\":\"2026-11-30\"}");
        // Index 3 is day 4. The large amount shows the digit grouping in the dialog without
        // changing the claim for day 7, which is index 6 and still pays 5.
        g.engine.calendar.rewards[3] = 1000;
        g.ToMenu();
        g.Seconds(0.6f);
        var m = qn_admanager.instance;
        Assert.True(m.dailybtn.activeInHierarchy);
        Assert.True(m.dailybtntips.activeInHierarchy);

        Assert.True(g.host.Tap("/ui/mainui/btns/daily"));
        Assert.Equal("music/press", m.btnsound.clip.name);
        g.Seconds(0.2f);
        Assert.True(m.dailyui.isopen);
        Assert.Equal("Open", m.dailyui.ani.state);
        Assert.Equal("1.000", m.dailyui.amounts[3].text);   // amounts printed by FormatValue
        Assert.Equal("5", m.dailyui.amounts[6].text);

        Assert.True(g.host.Tap("/ui/daily/box/claim"));
        Assert.Equal(7, g.store.GetInt("gems", -1));
        Assert.Equal("7", m.curgem.text);
        Assert.Equal(Words.Text(WordIDs.Getting) + 5 + Words.Text(WordIDs.Coins), m.logtext.text);
        Assert.True(g.Logged("Click 7 5"));
        Assert.False(m.dailybtntips.activeSelf);
        Assert.False(g.host.Tap("/ui/daily/box/claim"));    // greyed until tomorrow
        Assert.True(m.dailyui.checks.All(c => c.activeSelf));

        g.host.Press(Key.Escape);
        g.Seconds(0.2f);
        Assert.Equal(0f, m.dailyui.gp.opacity);
        Assert.Equal("Close", m.dailyui.ani.state);
    }

    [Fact]
    public void Without_the_calendar_wired_the_menu_shows_no_daily_button()
    {
        // The test mode skips the opening's hooks, the calendar's listener among them.
        using var g = new Game(new() { ["qn_admanager.testmode"] = "true" });
        g.ToMenu();
        // The same wait as in the badge test, so a missing button is not merely one that has yet
        // to appear.
        g.Seconds(0.6f);
        Assert.False(qn_admanager.instance.dailybtn.activeSelf);
    }
}
