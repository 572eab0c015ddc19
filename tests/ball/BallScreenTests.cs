/*
 * Takes the ball through a level to the screens around it and checks what they show against what
 * the store holds. Instead of steering, Touch puts the ball on a gem, the goal or the fail zone,
 * and Won builds on it to bring up the level-complete card. From there the tests tap buttons by
 * their path or press Space, then compare the card's texts, the toast and the saved gems. The card
 * and the header are reached through the static instances of qn_aniscr and qn_admanager, so a test
 * uses them while its own game is open.
 */
using System.Numerics;
using CritterCrate.Games.Ball;
using CritterCrate.Results;
using CritterCrate.Shell;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The rolling-ball game's own screens: the level-complete card (its multiplier roll and what it credits),
/// the game-over card, the gem counter of the header and the how-to card.</summary>
public class BallScreenTests
{
    /// <summary>
    /// Ends in a slash because the tests append the name of a button.
    /// </summary>
    const string Row = "/ui/results/gamecanvas/gamedonecanvag/percentadsbtn/";

    /// <summary>
    /// Clearing the velocity keeps the ball from leaving the spot with its old speed, and the three
    /// frames give the game time to notice the contact.
    /// </summary>
    static void Touch(Game g, string path)
    {
        Ball.player.transform.position = g.engine.world.Find(path).transform.position;
        Ball.player.rig.velocity = Vector3.Zero;
        g.Step(3);
    }

    /// <summary>A level won with the given number of gems, on the card until its buttons are up.</summary>
    static Game Won(int gems, int stored = 7)
    {
        // The 7 gems already stored differ from the 3 usually collected, so a total that was
        // overwritten instead of added to would show.
        var g = Ball.Playing(1, s => s.SetInt("gems", stored));
        // The gems come before the goal, because reaching the goal ends the attempt they are
        // counted in.
        for (int i = 0; i < gems; i++) Touch(g, $"/gems/gem{i}");
        Touch(g, "/zones/goal");
        for (int i = 0; i < 60 * 5 && !qn_aniscr.instance.percentadsbtn.interactive; i++) g.Step();
        // The wait gives up after 300 frames, so this tells a card that never became ready from
        // one that did.
        Assert.True(qn_aniscr.instance.percentadsbtn.interactive, "the card's buttons never came");
        return g;
    }

    /// <summary>
    /// A message waiting in nextstring is newer than the one on screen, so it is preferred; only
    /// when nothing waits is the displayed text the latest.
    /// </summary>
    static string Toast(Game g)
    {
        var m = qn_admanager.instance;
        return m.nextstring != "" ? m.nextstring : m.logtext.text;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void Stopping_the_roll_credits_the_multiple_the_card_shows(int multiple, bool bySpace)
    {
        using var g = Won(3);
        var r = qn_aniscr.instance;
        // Wait for the roll to come round to the multiple, then stop it there.
        for (int i = 0; i < 60 * 3 && r.times != multiple; i++) g.Step();
        // The wait above can also end by running out of frames, so the match is confirmed. No
        // frame is stepped between this and the stop, or the roll could move on to another
        // multiple.
        Assert.Equal(multiple, r.times);
        if (bySpace) { g.host.Key(Key.Space, true); g.Step(); g.host.Key(Key.Space, false); }
        else Assert.True(g.host.Tap(Row + "stop"));

        // With 3 gems and a multiple of 4 the card reads 3, ×4 and 12, and the store goes from 7
        // to 19.
        Assert.Equal("3", r.curgemtext.text);
        Assert.Equal("×" + multiple, r.curgemtimes.text);
        Assert.Equal((3 * multiple).ToString(), r.curgemcurtext.text);
        Assert.Equal(7 + 3 * multiple, g.store.GetInt("gems", 0));
        Assert.Equal($"You got {3 * multiple} gems", Toast(g));
        // The card holds what it stopped on, and nothing more can be taken from it.
        g.Seconds(0.5f);
        Assert.Equal("×" + multiple, r.curgemtimes.text);
        // Both ways of taking a reward are tried again, button and key, since either could credit
        // the gems twice.
        Assert.False(g.host.Tap(Row + "nothanks"));
        g.host.Key(Key.Space, true); g.Step(); g.host.Key(Key.Space, false);
        Assert.Equal(7 + 3 * multiple, g.store.GetInt("gems", 0));
        // Leaves time for the move to the next level, whose header must show the same total as the
        // store.
        g.Seconds(3f);
        Assert.Equal("level2", g.engine.world.sceneName);
        Assert.Equal((7 + 3 * multiple).ToString(), qn_admanager.instance.curgem.text);
    }

    [Fact]
    public void No_thanks_takes_the_plain_gems_whatever_the_roll_shows()
    {
        using var g = Won(3);
        var r = qn_aniscr.instance;
        for (int i = 0; i < 60 * 3 && r.times != 4; i++) g.Step();
        // Waiting for ×4 makes the two outcomes differ: 12 on the card against the plain 3, so 10
        // in the store proves that the roll was ignored.
        Assert.Equal("12", r.curgemcurtext.text);
        Assert.True(g.host.Tap(Row + "nothanks"));
        Assert.Equal(10, g.store.GetInt("gems", 0));
        Assert.Equal("You got 3 gems", Toast(g));
        // The stop that would have given 12 is gone with the card.
        Assert.False(g.host.Tap(Row + "stop"));
        Assert.Equal(10, g.store.GetInt("gems", 0));
    }

    [Fact]
    public void A_level_won_without_gems_offers_no_roll_and_one_gem_reads_singular()
    {
        // The two games run one after the other, each closed before the next opens, as they share
        // the static instances.
        using (var g = Won(0))
        {
            var r = qn_aniscr.instance;
            // Three times nothing is nothing: with no gems the roll stands still, and a continue
            // button takes the place of stop and no thanks.
            Assert.False(r.ani.enabled);
            Assert.False(g.host.Tap(Row + "stop"));
            Assert.Equal("0", r.curgemcurtext.text);
            Assert.True(g.host.Tap(Row + "continue"));
            Assert.Equal(7, g.store.GetInt("gems", 0));
            Assert.Equal("You got 0 gems", Toast(g));
        }
        using (var g = Won(1))
        {
            // A single gem is enough to bring back the usual choice, so continue must not be
            // there.
            Assert.False(g.host.Tap(Row + "continue"));
            Assert.True(g.host.Tap(Row + "nothanks"));
            Assert.Equal("You got 1 gem", Toast(g));
        }
    }

    [Theory]
    // the language dialog's order, the card's line: the device's table where it is in the shown language, else the game's texts
    [InlineData(2, "Level 1 complete!")]
    [InlineData(9, "Уровень 1 пройден!")]
    [InlineData(6, "Niveau 1 terminé\u00a0!")]
    [InlineData(4, "레벨 1 클리어!")]
    [InlineData(0, "第1关完成！")]
    public void The_level_complete_line_speaks_every_language(int order, string line)
    {
        var g = Ball.Playing(1, s => s.SetInt("gems", 7));
        using (g)
        {
            // With an English device only order 2 has the shown language and the device's agree;
            // the other four cases differ from it.
            g.engine.app.deviceLocale = "en-US";
            // Chosen before the goal is touched, so the card is filled in this language from the
            // start.
            qn_admanager.instance.selectland(order);
            Touch(g, "/zones/goal");
            for (int i = 0; i < 60 * 5 && !qn_aniscr.instance.percentadsbtn.interactive; i++) g.Step();
            Assert.Equal(line, qn_aniscr.instance.curlevelcomplete.text);
        }
    }

    [Fact]
    public void The_toast_names_gems_in_the_chosen_language()
    {
        using var g = Won(3);
        // Switched while the card is already up: the toast is worded when the gems are credited,
        // so it must follow the new choice.
        qn_admanager.instance.selectland(9); // Russian
        Assert.True(g.host.Tap(Row + "stop"));
        var r = qn_aniscr.instance;
        // The roll is stopped wherever it happens to be, so the amount is read back from the card;
        // it is a multiple of 3.
        int n = int.Parse(r.curgemcurtext.text);
        // Russian picks the noun's form by number: 3 takes the "few" form, while 6 or 12 fall to
        // the last one.
        var form = Localization.Plural(SupportedLanguages.Russian, n) switch { "one" => "кристалл", "few" => "кристалла", _ => "кристаллов" };
        Assert.Equal($"Ты получил {n} {form}", Toast(g));
    }

    /// <summary>The gem icons and the coin icon of the header that a player can see.</summary>
    static (int gems, int coins) HeaderIcons(Game g)
    {
        int gems = 0, coins = 0;
        var images = new List<Image>();
        g.engine.world.Find("/ui/scoreui").GetComponentsInChildren(images);
        foreach (var img in images)
        {
            // Hidden icons are skipped by their whole chain of parents, since a counter may be
            // switched off through its container.
            if (!img.gameObject.activeInHierarchy || img.sprite == null) continue;
            // Matching the end of the name lets it carry any prefix.
            if (img.sprite.name.EndsWith("gem")) gems++;
            if (img.sprite.name.EndsWith("coin")) coins++;
        }
        return (gems, coins);
    }

    [Fact]
    public void The_header_shows_one_gem_counter_the_total_on_the_menu_the_attempt_in_play()
    {
        using var g = Ball.AtMenu(1, s => s.SetInt("gems", 12));
        var m = qn_admanager.instance;
        // One gem icon and no coin: a second counter left visible would make this (2, 0).
        Assert.Equal((1, 0), HeaderIcons(g));
        Assert.True(m.curgem.gameObject.activeInHierarchy);
        Assert.Equal("12", m.curgem.text);
        Assert.False(m.battlegemtext.gameObject.activeInHierarchy);

        Assert.True(g.host.Tap("/ui/mainui/start"));
        g.Seconds(0.5f);
        Touch(g, "/gems/gem0");
        Assert.Equal((1, 0), HeaderIcons(g));
        Assert.False(m.curgem.gameObject.activeInHierarchy);
        // The attempt's counter starts from nothing and shows 1, not 13.
        Assert.Equal("1", m.battlegemtext.text);

        // Fallen off and back on the menu by Continue: the total again, alone.
        Touch(g, "/zones/fail");
        g.Seconds(0.5f);
        Assert.True(g.host.Tap("/ui/results/gamecanvas/gameoverg/continue"));
        g.Seconds(0.6f);
        Assert.Equal((1, 0), HeaderIcons(g));
        Assert.True(m.curgem.gameObject.activeInHierarchy);
        // Still 12: the gem picked up in the failed attempt is not added to the total.
        Assert.Equal("12", m.curgem.text);
    }

    [Fact]
    public void The_game_over_card_dims_the_level_put_back_at_its_start()
    {
        using var g = Ball.Playing(1);
        var spawn = td_resetcamera.instance.spawnPoint.position;
        // Starts the ball below the track and already falling at 8 m/s, so nothing but the game
        // itself can bring it back up.
        Ball.player.transform.position = new Vector3(0, -2.2f, 0);
        Ball.player.rig.velocity = new Vector3(0, -8, 0);
        g.Seconds(0.5f);
        var r = qn_aniscr.instance;
        Assert.Equal(1f, r.gameoverg.opacity);
        // The ball, and with it the camera, is back above the track behind the card, not falling through the sky.
        Assert.True(Vector3.Distance(spawn, Ball.player.transform.position) < 0.5f, $"ball at {Ball.player.transform.position}");
        var cam = g.engine.mainCamera.transform.position;
        Assert.True(cam.Y > 0, $"camera at {cam}");
        // Continue still starts the attempt from the spawn point.
        Assert.True(g.host.Tap("/ui/results/gamecanvas/gameoverg/continue"));
        g.Seconds(0.6f);
        // Height is left out of the comparison, because the ball settles on the track after being
        // put back.
        Assert.True(Vector3.Distance(Ball.Flat(spawn), Ball.Flat(Ball.player.transform.position)) < 0.05f);
    }

    [Fact]
    public void The_how_to_card_tells_how_to_roll_not_how_to_drop()
    {
        using var g = Ball.AtMenu();
        qn_admanager.instance.opentuto();
        g.Seconds(0.5f);
        var words = new List<LocalizedLabel>();
        g.engine.world.Find("/ui/tutorial").GetComponentsInChildren(words);
        // Compares the keys of the labels, not their translations, and only of visible ones; the
        // exact list also fails on an extra line.
        var shown = words.Where(w => w.gameObject.activeInHierarchy).Select(w => w.word).ToList();
        Assert.Equal(new[] { "howto", "tutball1", "tutball2", "tutball3", "tutball4", "OK" }, shown);
    }

    [Fact]
    public void The_daily_gift_of_the_rolling_ball_game_is_gems_in_picture_toast_and_total()
    {
        using var g = new Game(new() { ["qn_admanager.gameid"] = "0" }, seedStore: s => s.SetInt("gems", 2));
        g.ToMenu();
        g.Seconds(0.6f);
        var m = qn_admanager.instance;
        Assert.True(g.host.Tap("/ui/mainui/btns/daily"));
        g.Seconds(0.2f);
        Assert.All(m.dailyui.icons, i => Assert.Equal(m.dailyui.gem, i.sprite));
        Assert.True(g.host.Tap("/ui/daily/box/claim"));
        // The default of -1 tells a missing entry from a stored zero; 2 gems plus the gift of 1
        // make 3.
        Assert.Equal(3, g.store.GetInt("gems", -1));
        Assert.Equal("3", m.curgem.text);
        Assert.Equal("You got 1 gem", m.logtext.text);
    }
}
