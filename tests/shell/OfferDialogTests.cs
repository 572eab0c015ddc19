/*
 * Runs the shop, its offers, the two kinds of studio card and the channel-dependent menu objects
 * inside real games. The tests open a dialog by a tap or a click method, advance frames or seconds
 * for the fade, then compare opacity, interactive, the sound clip and the stored values. A Tap
 * that returns false is itself a result here: it shows that the button could not be used at that
 * moment. Daily limits depend on the game's own clock, g.now, and the popup card's also on a store
 * folder that several games share in turn.
 */
using CritterCrate.Services;
using CritterCrate.Shell;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The shop and the offers around the studio's cards: fades, states, sounds, Esc, and what they credit.</summary>
public class OfferDialogTests
{
    static void Esc(Game g) => g.host.Press(Key.Escape);

    [Fact]
    public void The_shop_opens_over_a_faded_button_row_and_Esc_closes_the_dialog_on_top_first()
    {
        using var g = new Game();
        g.ToMenu();
        var m = qn_admanager.instance;
        Assert.True(g.host.Tap("/ui/mainui/btns/shop"));
        // Sound and state change with the tap itself, before a frame has passed; only the opacity
        // needs the steps that follow.
        Assert.Equal(("music/press", "Open"), (m.btnsound.clip.name, m.shoppop.state));
        g.Step(4);                                          // 16 a second: full in four frames
        Assert.True(m.shopg.interactive && m.shopg.opacity == 1);
        // Five frames for the whole fade is 0.2 a frame, so about 0.2 is left after four. The
        // range allows for rounding but still fails if the row vanishes at once or does not fade.
        Assert.InRange(m.mainuibtnsg.opacity, 0.01f, 0.35f); // 12 a second: five frames
        g.Step(2);
        Assert.Equal(0f, m.mainuibtnsg.opacity);

        Assert.True(g.host.Tap("/ui/shop/box/studio/go"));    // the studio-card offer, over the shop
        g.Seconds(0.1f);
        Assert.True(m.confirmshowads.interactive);
        Assert.Equal("Open", m.showadPopup.state);

        Esc(g);
        Assert.Equal(("music/close", "Close"), (m.btnsound.clip.name, m.showadPopup.state));
        g.Seconds(0.3f);
        Assert.Equal(0f, m.confirmshowads.opacity);
        Assert.True(m.shopg.interactive);                   // the shop below stays

        Esc(g);
        Assert.Equal("Close", m.shoppop.state);
        // At 4 a second the shop needs a quarter of a second to go, so it is caught about halfway.
        // It must already refuse input there, while the button row is back in full and usable.
        g.Step(7);                                          // 4 a second out, the row 8 a second in
        Assert.InRange(m.shopg.opacity, 0.3f, 0.6f);
        Assert.False(m.shopg.interactive);
        Assert.Equal(1f, m.mainuibtnsg.opacity);
        Assert.True(m.mainuibtnsg.interactive);
        g.Seconds(0.2f);
        Assert.Equal(0f, m.shopg.opacity);
        Esc(g);                                             // nothing open: nothing happens
        Assert.Equal(1f, m.big_mainui.opacity);
    }

    /// <summary>
    /// The TapTap rows fix the price at 30 coins: 29 is one short, so nothing is taken and a toast
    /// appears, while 35 leaves 5. Off TapTap the switch is free, so 3 coins stay 3. A null in the
    /// last two columns means no stored value and no toast.
    /// </summary>
    public static IEnumerable<object[]> NoAdsCases() => new[]
    {
        // TapTap channel, stored coins, coins after, "noads" after, toast
        new object[] { false, 3, 3, "YES", null },
        new object[] { true, 29, 29, null, "gems" },
        new object[] { true, 35, 5, "YES", null },
    };

    [Theory]
    [MemberData(nameof(NoAdsCases))]
    public void The_offer_to_switch_the_studio_cards_off_shows_the_channels_wording_and_charges_only_on_TapTap(
        bool tap, int coins, int after, string noads, string toast)
    {
        // Review mode keeps the store's login panel away from the menu on the store channel.
        using var g = new Game(new() { ["servers.tap"] = tap ? "true" : "false", ["servers.shenpitestmode"] = "true" }, seedStore: s => s.SetInt("gems", coins));
        g.ToMenu();
        var m = qn_admanager.instance;
        m.click_shop();
        g.Seconds(0.1f);
        Assert.True(g.host.Tap("/ui/shop/box/noads/go"));
        g.Seconds(0.1f);
        Assert.True(m.confirmnoads.interactive);
        // Exactly one of the two wordings may be active: index 0 on TapTap, index 1 elsewhere.
        Assert.Equal((tap, !tap), (m.addes[0].activeSelf, m.addes[1].activeSelf));

        Assert.True(g.host.Tap("/ui/noads/box/confirm"));
        g.Seconds(0.2f);
        Assert.Equal(after, g.store.GetInt("gems", -1));
        Assert.Equal(noads, g.store.GetString("noads", null));
        Assert.Equal(toast != null, m.haslog);
        if (toast != null) Assert.Equal(Words.Text(WordIDs.gems), m.logtext.text);
        // A refused purchase leaves the offer open; a granted one closes it.
        Assert.Equal(noads == null, m.confirmnoads.interactive);
        // Switched off: the studio's popup card is gone and the shop's switch is spent.
        Assert.Equal(noads == null, m.adsbanner.activeSelf);
        // After a refusal the offer still covers the shop, so it is closed first. The tap below
        // then tests the shop's switch and not the dialog lying over it.
        if (noads == null) { Esc(g); g.Seconds(0.3f); }
        Assert.Equal(noads == null, g.host.Tap("/ui/shop/box/noads/go"));
    }

    [Fact]
    public void The_studio_card_can_be_closed_only_after_its_time_and_gives_a_coin_a_limited_number_of_times_a_day()
    {
        // A limit of two a day lets the loop use up the allowance, so the third offer below meets
        // the refusal.
        using var g = new Game(new() { ["qn_studiocard.perday"] = "2" });
        g.ToMenu();
        var m = qn_admanager.instance;
        var card = m.studiocard;
        for (int watched = 0; watched < 2; watched++)
        {
            m.click_showads();
            g.Seconds(0.1f);
            Assert.True(g.host.Tap("/ui/showads/box/watch"));
            Assert.True(card.playing);
            g.Seconds(0.2f);
            // Both ways out, the skip button and Esc, must fail until card.seconds have passed.
            // The wait below comes on top of the 0.2 seconds already played, so it ends just past
            // that time.
            Assert.False(g.host.Tap("/ui/studiocard/box/skip"));
            Esc(g);                                          // not before its time either
            Assert.True(card.playing);
            g.Seconds(card.seconds);
            Assert.True(g.host.Tap("/ui/studiocard/box/skip"));
            Assert.False(card.playing);
            // The balance starts at 3, so the first card makes it 4 and the second 5, one coin
            // each.
            Assert.Equal(4 + watched, g.store.GetInt("gems", -1));
            Assert.Equal("You got 1 coin", m.logtext.text);
            g.Seconds(0.3f);
            Assert.Equal(0f, card.gp.opacity);
        }
        m.click_showads();
        g.Seconds(0.1f);
        Assert.False(g.host.Tap("/ui/showads/box/watch"));
        Assert.Equal(Words.Key("cardsnone"), card.leftlabel.text);
        // The offer is still open from the refusal. Moving the clock on a day and running one
        // frame has to enable its button again, without reopening the dialog.
        g.now = g.now.AddDays(1);
        g.Step();
        Assert.True(g.host.Tap("/ui/showads/box/watch"));   // a new day, new cards
    }

    [Fact]
    public void The_reward_offer_sets_its_amounts_and_fades_in_and_only_Esc_closes_it()
    {
        using var g = new Game();
        g.ToMenu();
        var m = qn_admanager.instance;
        // The argument decides whether the press sound is played: with false the clip stays null,
        // with true it is set, as the last lines check.
        m.openadask(false);
        Assert.Null(m.btnsound.clip);
        g.Seconds(0.3f);                                    // 4 a second
        Assert.True(m.randomadcanvasg.interactive);
        Assert.Equal("100" + Words.Text(WordIDs.Coins), m.award_skip.text);
        Assert.Equal("900" + Words.Text(WordIDs.Coins), m.award_notskip.text);
        foreach (var b in new[] { "skip", "notskip", "giveup" }) Assert.True(g.host.Tap("/ui/reward/box/" + b));
        Assert.True(m.randomadcanvasg.interactive);         // its buttons only make the press sound
        Esc(g);
        g.Seconds(0.3f);
        Assert.Equal(0f, m.randomadcanvasg.opacity);
        m.openadask(true);
        Assert.Equal("music/press", m.btnsound.clip.name);
    }
}

/// <summary>The studio's popup card: at most once a day, the list's games in turn, never after the cards are switched off.</summary>
public class PromoCardTests
{
    /// <summary>
    /// The game is built without booting so that its clock can be set first; the popup card is
    /// decided by the date, and a boot before that would use another one. The folder carries the
    /// stored data from one Start to the next.
    /// </summary>
    static Game Start(string folder, DateTime now, Action<KeyValueStore> seed = null)
    {
        var g = new Game(folder: folder, seedStore: seed, boot: false) { now = now };
        g.host.Boot();
        g.ToMenu();
        return g;
    }

    [Fact]
    public void The_card_shows_once_a_day_a_game_a_day_and_not_once_switched_off()
    {
        // The fresh folder name keeps other runs' data out, while the four starts below share it,
        // so each sees what the earlier ones stored.
        var folder = Path.Combine(Path.GetTempPath(), "cc-promo-" + Guid.NewGuid().ToString("N"));
        var day1 = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Local);
        try
        {
            string first;
            using (var g = Start(folder, day1))
            {
                var card = qn_admanager.instance.promocard;
                Assert.True(g.Logged("AB2"));
                Assert.True(card.showing);
                first = card.gamename.text;
                Assert.Equal(FeaturedGame.In(g.engine.crossPromo.Featured(day1).name, "English"), first);
                Assert.Equal(card.morebtn.activeSelf, qn_admanager.instance.hasmoregames);
                // The card must not block the menu: Start can be tapped while the card is showing.
                Assert.True(g.engine.world.Find("/ui/mainui/start").GetComponent<Button>() is { } start && g.engine.ui.CanTap(start));
                g.Seconds(card.showfor + 0.3f);
                Assert.False(card.showing);
                Assert.Equal(0f, card.gp.opacity);
            }
            // Ten hours on is 19:00 of the same date, so the card has already had its turn.
            using (var g = Start(folder, day1.AddHours(10)))
                Assert.False(qn_admanager.instance.promocard.showing);
            using (var g = Start(folder, day1.AddDays(1)))
            {
                var card = qn_admanager.instance.promocard;
                Assert.True(card.showing);
                // This needs at least two games in the featured list, as the pick has to change
                // from one day to the next.
                Assert.NotEqual(first, card.gamename.text);
                g.host.Press(Key.Escape);
                Assert.False(card.showing);
            }
            // A third day would bring a card again, so only the stored "noads" value can keep it
            // away.
            using (var g = Start(folder, day1.AddDays(2), s => s.SetString("noads", "YES")))
                Assert.False(qn_admanager.instance.promocard.showing);
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The four bodies fail in different ways: text that does not parse, an empty games list, no
    /// "games" key, and a game whose name has French but no English.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"games\": []}")]
    [InlineData("{\"list\": []}")]
    [InlineData("{\"games\": [{\"id\": \"x\", \"name\": {\"French\": \"Jeu\"}}]}")]
    public void A_broken_list_fails_the_start_with_its_reason(string body)
    {
        var file = Path.Combine(Path.GetTempPath(), "cc-featured-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, body);
        try
        {
            // The presenter accepts whatever it is given, so popupShown can stay false only
            // because the failed start stops ShowPopup.
            var s = new CrossPromoService { listFile = file, presenter = _ => true };
            (bool ok, string why) got = (true, "");
            s.Initialize((ok, why) => got = (ok, why));
            Assert.False(got.ok);
            Assert.Contains(file, got.why);
            s.ShowPopup();
            Assert.False(s.popupShown);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_failed_start_is_logged_and_shows_nothing()
    {
        using var g = new Game();
        qn_admanager.instance.InitializationComplete(false, "no list here");
        Assert.True(g.Logged("AB3"));
        Assert.True(g.Logged("no list here"));
    }
}

/// <summary>Menu objects shown by channel: the 4399 age badge or the all-ages tag, the TapTap badge, the discussion button.</summary>
public class ChannelSwitchTests
{
    /// <summary>
    /// The channels have an order. s4399 beats tap, giving the age badge and no TapTap badge, and
    /// kb also hides that badge. The discussion button needs a link and is hidden on tap alone. The
    /// age badge and the all-ages tag are never shown together.
    /// </summary>
    [Theory]
    // channel flags, discussion link set, shown: age badge, all-ages tag, TapTap badge, discussion button
    [InlineData("", false, false, true, false, false)]
    [InlineData("", true, false, true, false, true)]
    [InlineData("tap", true, false, true, true, false)]
    [InlineData("s4399", true, true, false, false, true)]
    [InlineData("tap,s4399", true, true, false, false, true)]
    [InlineData("tap,kb", true, false, true, false, true)]
    public void Each_channel_shows_its_own_menu_objects(string flags, bool link, bool age, bool allages, bool tapbadge, bool discuss)
    {
        // Review mode keeps the store's login panel away from the menu on the store channel.
        var set = new Dictionary<string, string> { ["servers.shenpitestmode"] = "true" };
        foreach (var f in flags.Split(',', StringSplitOptions.RemoveEmptyEntries)) set["servers." + f] = "true";
        // All three links are set together, so the address opened at the end tells which one the
        // channel picked.
        if (link)
            foreach (var k in new[] { "engdiscusswww", "kbdiscusswww", "s4399discusswww" }) set["servers." + k] = "https://talk.example/" + k;
        using var g = new Game(set);
        g.Step();
        bool Shown(string name) => g.engine.world.Find("/ui/mainui/" + name).activeSelf;
        Assert.Equal((age, allages, tapbadge, discuss), (Shown("agebadge"), Shown("allages"), Shown("tapbadge"), Shown("btns/discuss")));
        if (!discuss) return;
        string opened = null;
        // The opener is replaced before the tap, so the address is caught in a variable and no
        // browser starts.
        g.engine.app.urlOpener = u => opened = u;
        g.ToMenu();
        Assert.True(g.host.Tap("/ui/mainui/btns/discuss"));
        Assert.Equal(flags.Contains("kb") ? "https://talk.example/kbdiscusswww"
            : flags.Contains("s4399") ? "https://talk.example/s4399discusswww" : "https://talk.example/engdiscusswww", opened);
    }
}
