/*
 * Boots the game in-process through the Game harness and checks its sound switches, toasts,
 * tutorial, coin credit and Escape handling. A typical test builds a Game, takes the live
 * qn_admanager.instance, acts by tapping a UI path or calling a method, then lets simulated time
 * pass before asserting, because dialogs and toasts fade over several frames. The instance has to
 * be read after the Game is built. Stored settings are read back with a default that differs from
 * the expected value, so a key that was not written fails the test.
 */
using CritterCrate.Services;
using CritterCrate.Shell;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The music and sound switches, their stored values and the settings dialog.</summary>
public class AudioSettingsTests
{
    [Fact]
    public void Fresh_install_plays_music_with_sound_on_and_shows_the_on_pictures()
    {
        // Neither switch is seeded here, so the pair below is what the game assumes for missing
        // keys: 1 is on and -1 is off.
        using var g = new Game();
        var m = qn_admanager.instance;
        Assert.Equal((1, 1), (m.musicv, m.soundv));
        Assert.True(m.music.isPlaying);
        Assert.Equal("art/music_on", m.musictog.sprite.name);
        Assert.Equal("art/sound_on", m.soundtog.sprite.name);
        Assert.Equal(1f, g.engine.audio.masterVolume);
    }

    [Fact]
    public void Settings_dialog_switches_music_and_sound_and_stores_them()
    {
        using var g = new Game();
        g.ToMenu();
        var m = qn_admanager.instance;
        Assert.False(g.host.Tap("/ui/settings/box/music"));   // the dialog is closed
        Assert.True(g.host.Tap("/ui/mainui/settingsbtn"));
        // The dialog fades in and takes taps only once it is interactive, so the test waits before
        // using its buttons.
        g.Seconds(0.2f);
        Assert.True(m.settingg.interactive);

        Assert.True(g.host.Tap("/ui/settings/box/music"));
        Assert.Equal(-1, g.store.GetInt("musict", 0));
        Assert.False(m.music.isPlaying);
        Assert.Equal("art/music_off", m.musictog.sprite.name);
        Assert.True(g.host.Tap("/ui/settings/box/music"));
        Assert.Equal(1, g.store.GetInt("musict", 0));
        Assert.True(m.music.isPlaying);
        // Filtering by source finds the newest play on the music channel, whatever other sounds
        // were recorded around it.
        Assert.Equal("music/music", g.engine.audio.played.Last(p => p.source == "music").clip);

        // Sound off silences everything, music included, but leaves the music switch alone.
        Assert.True(g.host.Tap("/ui/settings/box/sound"));
        Assert.Equal(-1, g.store.GetInt("soundt", 0));
        Assert.Equal(0f, g.engine.audio.masterVolume);
        Assert.Equal(1, g.store.GetInt("musict", 0));
        // Muting works through the master volume, so the music source itself must stay enabled.
        Assert.True(m.music.enabled);

        Assert.True(g.host.Tap("/ui/settings/box/ok"));
        g.Seconds(0.3f);
        Assert.Equal(0f, m.settingg.opacity);
        Assert.False(g.host.Tap("/ui/settings/box/sound"));
    }

    /// <summary>
    /// A stored 0 is read as -1, not kept as 0, so the click always has an opposite to switch to: 0
    /// becomes -1, and the click then stores 1.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0f)]
    [InlineData(-1, -1, 0f)]
    [InlineData(1, 1, 1f)]
    public void Any_stored_sound_value_but_one_counts_as_off(int stored, int soundv, float volume)
    {
        using var g = new Game(seedStore: s => s.SetInt("soundt", stored));
        var m = qn_admanager.instance;
        Assert.Equal(soundv, m.soundv);
        Assert.Equal(volume, g.engine.audio.masterVolume);
        m.clicksoundtog();
        Assert.Equal(-soundv, g.store.GetInt("soundt", 5));
    }

    [Fact]
    public void Changing_the_music_fades_and_ignores_the_same_clip_and_a_second_change()
    {
        using var g = new Game();
        var m = qn_admanager.instance;
        m.changemusic("music");   // already playing
        Assert.False(m.musicfading);
        m.changemusic("gem");
        Assert.True(m.musicfading);
        m.changemusic("coin");    // ignored while the first runs
        // 1.2 s outlasts the whole fade. Finding gem afterwards shows that the coin request was
        // dropped, not queued to follow.
        g.Seconds(1.2f);
        Assert.False(m.musicfading);
        Assert.Equal("music/gem", m.music.clip.name);
        Assert.Equal(m.maxvol_music, m.music.volume, 3);
    }
}

/// <summary>Toasts: one shown, one waiting, the latest request wins the waiting place.</summary>
public class ToastTests
{
    [Fact]
    public void Three_quick_toasts_show_the_first_and_the_third()
    {
        using var g = new Game();
        var m = qn_admanager.instance;
        var shown = new List<string>();
        m.showlog("one");
        m.showlog("two");
        m.showlog("three");
        m.showlog("one");   // the text on screen: dropped, "three" keeps the waiting place
        // At 60 steps a second this is six seconds, room for two toasts of about 2.5 s.
        for (int i = 0; i < 60 * 6; i++)
        {
            g.Step();
            // A text counts once it is nearly opaque, and comparing it with the last entry folds
            // the many frames of one toast into a single item.
            if (m.logcanvs.opacity > 0.9f && (shown.Count == 0 || shown[^1] != m.logtext.text)) shown.Add(m.logtext.text);
        }
        Assert.Equal(new[] { "one", "three" }, shown);
        Assert.False(m.haslog);
    }

    [Fact]
    public void A_toast_lasts_about_two_and_a_half_seconds_and_never_blocks_taps()
    {
        using var g = new Game();
        var m = qn_admanager.instance;
        m.showlog("hello");
        g.Seconds(2.3f);
        Assert.True(m.haslog);
        // With the 2.3 s above this makes 2.5 s, so the toast must end between those two moments.
        g.Seconds(0.2f);
        Assert.False(m.haslog);
        Assert.False(m.logcanvs.blocksInput);
    }
}

/// <summary>The tutorial dialog and the calendar's hooks.</summary>
public class TutorialTests
{
    [Fact]
    public void Tutorial_opens_from_the_menu_and_automatically_only_once()
    {
        using var g = new Game();
        g.ToMenu();
        var m = qn_admanager.instance;
        Assert.True(g.host.Tap("/ui/mainui/helpbtn"));
        g.Seconds(0.3f);
        Assert.True(m.tutorial.interactive);
        Assert.True(g.host.Tap("/ui/tutorial/box/ok"));
        g.Seconds(0.2f);
        Assert.Equal(0f, m.tutorial.opacity);
        Assert.False(m.ingame, "opened from its button, OK only closes it");
        // showtuto is the automatic way in. The first call records tuto2 = 1; after closing, a
        // second call must leave the dialog hidden, and the 0.3 s wait gives it time to appear if
        // it were opening.
        m.showtuto();
        Assert.Equal(1, g.store.GetInt("tuto2", 0));
        g.Seconds(0.3f);
        m.closetuto();
        g.Seconds(0.2f);
        m.showtuto();
        g.Seconds(0.3f);
        Assert.Equal(0f, m.tutorial.opacity);
    }

    /// <summary>
    /// Grouping runs from the right with a point as separator, so 1234567 splits into 1, 234 and
    /// 567; 999 and 1000 stand on either side of the first separator.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(100, "100")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.000")]
    [InlineData(1234567, "1.234.567")]
    public void Reward_amounts_group_digits_by_three(int v, string text) => Assert.Equal(text, qn_admanager.FormatValue(v));

    [Fact]
    public void Claiming_a_calendar_day_credits_and_shows_the_coins()
    {
        using var g = new Game(seedStore: s => s.SetInt("gems", 2));
        var m = qn_admanager.instance;
        // Day 3 pays 5 coins onto the 2 seeded, giving 7 in both the store and the label. The last
        // argument is null, so crediting must work without it.
        m.CalendarButtonClicked(3, 5, null);
        Assert.Equal(7, g.store.GetInt("gems", -1));
        Assert.Equal("7", m.curgem.text);
        Assert.Equal(Words.Text(WordIDs.Getting) + 5 + Words.Text(WordIDs.Coins), m.logtext.text);
        Assert.True(g.Logged("Click 3 5"));
    }
}

public class BackKeyTests
{
    [Fact]
    public void Escape_closes_the_open_dialog_and_otherwise_does_nothing()
    {
        using var g = new Game();
        g.ToMenu();
        var m = qn_admanager.instance;
        // A step runs between press and release so that a frame sees the key down.
        g.host.Key(Platform.Key.Escape, true); g.Step(); g.host.Key(Platform.Key.Escape, false); g.Step();
        Assert.False(g.engine.app.quitRequested);
        m.click_setting();
        g.Seconds(0.2f);
        g.host.Key(Platform.Key.Escape, true); g.Step(); g.host.Key(Platform.Key.Escape, false);
        g.Seconds(0.3f);
        Assert.Equal(0f, m.settingg.opacity);
        Assert.Equal(1f, m.big_mainui.opacity);
    }
}
