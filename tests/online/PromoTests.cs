/*
 * Drives the more-games panel from download to click in a running game. A test builds a list with
 * Entry, serves it through PromoFixture or, for bodies that one would refuse, through
 * HostileServer, then opens the panel and reads the buttons back from PromoPanel. Downloads are
 * counted from the log, and opened links land in a list instead of a browser. PromoPanel goes
 * through the static promotesystem.Instance, so a game must be up before it is read.
 */
using CritterCrate.Shell;
using Platform;
using Promotes_QN_Studio;
using Xunit;
using static CritterCrate.Tests.Promo;

namespace CritterCrate.Tests;

/// <summary>The more-games panel against our real server serving a game list. The game's own id is 1 and its
/// studio 1 (the defaults).</summary>
public class PromoTests
{
    // Pictures the server draws for its built-in games.
    const string IconA = "{base}/store/icons/2.png", IconB = "{base}/store/icons/5.png";

    [Fact]
    public void The_list_becomes_buttons_own_studio_first_and_big_before_small_with_their_icons()
    {
        // Text before the first ＃ is a heading and makes no button. Size "3" goes to the big
        // section, "2" to the middle, "1" to the small. Studio 1 has 5 small, 9 big and 4 middle,
        // which sort to 9, 4, 5; studio 2 follows in the same way with 7, 6, 8.
        using var promo = new PromoFixture("the studio's games" +
            Entry(7, 2, "3", IconA) + Entry(5, 1, "1", IconB) + Entry(9, 1, "3", IconA) + Entry(1, 1, "3", IconA) +
            Entry(4, 1, "2", "{base}/store/icons/no-such-icon.png") + Entry(8, 2, "1") + Entry(6, 2, "2", IconB));
        var g = promo.NewGame();
        g.OpenPanel();
        var p = PromoPanel;
        Assert.NotNull(p);
        Assert.Equal("/servers/promoscanvas", p.gameObject.Path);
        // The game's own entry (1) is never shown.
        Assert.Equal(new[] { 9, 4, 5, 7, 6, 8 }, p.Ids());
        // Each section keeps the overall order, so the own studio's game leads in all three.
        Assert.Equal(new[] { 9, 7 }, p.Ids(p.big_mother));
        Assert.Equal(new[] { 4, 6 }, p.Ids(p.middle_mother));
        Assert.Equal(new[] { 5, 8 }, p.Ids(p.small_mother));
        Assert.True(PromoShown);
        Assert.Equal("Open", promotesystem.Instance.ani.state);

        // Also waits for the log to name the missing picture. Otherwise button 4 could pass the
        // default-icon check below merely because its download had not ended.
        g.Until(() => new[] { 9, 7, 5, 6 }.All(id => p.Button(id).icons.sprite.name.StartsWith("http")) && g.Logged("no-such-icon"), "the icons");
        // One address is one download: the second button shows the picture the first brought.
        Assert.Same(p.Button(9).icons.sprite, p.Button(7).icons.sprite);
        Assert.True(g.engine.http.IsCached(p.Button(5).icons.sprite.name));
        // No picture, or one that does not come: the default icon stays.
        Assert.Equal("art/promo_icon", p.Button(4).icons.sprite.name);
        Assert.Equal("art/promo_icon", p.Button(8).icons.sprite.name);
        Assert.Equal(1, g.ListDownloads());
    }

    /// <summary>
    /// The game gets no overrides here, so list, icons and links come from the server it runs
    /// itself, on a port known only at run time.
    /// </summary>
    [Fact]
    public void With_nothing_configured_the_server_inside_the_game_lists_the_studios_other_games()
    {
        using var g = new Game();
        var opened = new List<string>();
        g.engine.app.urlOpener = opened.Add;
        g.ToMenu();
        // The finally block stops the board even when an assertion fails, so it does not run on
        // into later tests.
        try
        {
            g.OpenPanel();
            // Its list holds this game as 1; the others are sorted own studio first.
            Assert.Equal(new[] { 2, 3, 4, 5, 6, 7 }, PromoPanel.Ids());
            g.Until(() => PromoPanel.games.All(b => b.icons.sprite.name.EndsWith(b.gameid + ".png")), "the icons");
            // Each is its game's drawn picture, not a letter: many colours, none like another.
            var pictures = PromoPanel.games.Select(b => b.icons.sprite.image).ToList();
            // Looks at every fourth pixel in both directions and counts the distinct colours of
            // the opaque ones, so a transparent border adds nothing.
            foreach (var img in pictures)
            {
                var colours = new HashSet<(byte, byte, byte)>();
                for (int y = 0; y < img.height; y += 4)
                    for (int x = 0; x < img.width; x += 4) { var c = img.GetPixel(x, y); if (c.a == 255) colours.Add((c.r, c.g, c.b)); }
                Assert.True(colours.Count > 40, $"{colours.Count} colours: a letter on a tile, not a picture");
            }
            // Compares a single pixel, (128, 128), for each pair. Two different pictures that
            // share that colour would fail here, and the pictures must reach beyond 128 pixels
            // each way.
            for (int i = 0; i < pictures.Count; i++)
                for (int j = i + 1; j < pictures.Count; j++)
                    Assert.NotEqual(pictures[i].GetPixel(128, 128), pictures[j].GetPixel(128, 128));
            Assert.True(g.host.Tap(PromoPanel.Button(2).gameObject.Path));
            Assert.Single(opened);
            Assert.Matches("^http://127.0.0.1:[0-9]+/store/game/2", opened[0]);
            // The press answers on screen: the page is opening, or it could not be opened and this is where it is.
            Assert.Equal(Services.Words.Key("promo_opening"), g.Toast());
            g.Seconds(4);
            g.engine.app.urlOpener = _ => throw new InvalidOperationException("no browser");
            Assert.True(g.host.Tap(PromoPanel.Button(2).gameObject.Path));
            // The prefix check works only while {url} stands at the end of the text; the address
            // itself is matched on its own below.
            Assert.StartsWith(Services.Words.Key("promo_noopen").Replace("{url}", ""), g.Toast());
            Assert.Matches("/store/game/2", g.Toast());
        }
        finally { CritterCrate.Online.servers.instance.board.Stop(); }
    }

    /// <summary>
    /// Only zh-CN picks the Simplified name; zh, zh-TW and zh-HK pick the Traditional one, and
    /// other languages the "Game" one. Under zh-CN, game 4 has an empty Simplified name and falls
    /// back to "Game 4".
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "简3", "Game 4")]
    [InlineData("zh-TW", "繁3", "繁4")]
    [InlineData("zh-HK", "繁3", "繁4")]
    [InlineData("zh", "繁3", "繁4")]
    [InlineData("en-US", "Game 3", "Game 4")]
    [InlineData("ru-RU", "Game 3", "Game 4")]
    public void Names_follow_the_device_language_not_the_games_own(string locale, string name3, string name4)
    {
        // Game 4 has no Simplified Chinese name: any name it has is better than none.
        using var promo = new PromoFixture(Entry(3, 1, "3") + Entry(4, 1, "3", zh: ""));
        // The saved language is Simplified Chinese in every case, so names taken from the game's
        // own setting would fail the other rows.
        var g = promo.NewGame(locale: locale, seed: s => s.SetInt("lang", 1));
        Assert.Equal(SupportedLanguages.ChineseSimplified, g.engine.localization.current);
        g.OpenPanel();
        Assert.Equal(name3, PromoPanel.Button(3).gamename.text);
        Assert.Equal(name4, PromoPanel.Button(4).gamename.text);
    }

    [Fact]
    public void A_second_opening_while_the_list_loads_only_clicks_and_a_closed_panel_comes_back_without_a_download()
    {
        using var promo = new PromoFixture(Entry(3, 1, "3") + Entry(4, 2, "3"));
        var g = promo.NewGame();
        // The played list keeps growing, so the count before the first press is the base for the
        // comparison below.
        int presses = g.engine.audio.played.Count(s => s.clip == "music/press");
        qn_admanager.instance.moregame();
        qn_admanager.instance.moregame();
        Assert.True(promotesystem.Instance.opening);
        // This is the third press while the first download is still running: OpenPanel calls
        // moregame again before it waits. Hence three press sounds but one download.
        g.OpenPanel();
        Assert.Equal(1, g.ListDownloads());
        Assert.Equal(presses + 3, g.engine.audio.played.Count(s => s.clip == "music/press"));
        var p = PromoPanel;
        Assert.True(PromoShown);

        // Sections without games say so; the tabs show one section at a time.
        Assert.True(g.host.Tap("/servers/promoscanvas/box/tabmiddle"));
        g.Step();
        Assert.False(p.bigobj.activeSelf);
        Assert.True(p.middleobj.activeSelf);
        // Both games have size "3", so the middle section is empty and shows its notice, while the
        // big one must not.
        Assert.True(p.middleempty.activeSelf);
        Assert.True(g.host.Tap("/servers/promoscanvas/box/tabbig"));
        g.Step();
        Assert.False(p.bigempty.activeSelf);

        Assert.True(g.host.Tap("/servers/promoscanvas/box/close"));
        g.Seconds(0.3f);
        // Closing only fades the panel out and stops it taking input. The object stays, which lets
        // the next opening show the same panel and buttons.
        Assert.Equal(0, p.GetComponent<Platform.Panel>().opacity);
        Assert.False(p.GetComponent<Platform.Panel>().interactive);
        Assert.Equal("Close", promotesystem.Instance.ani.state);
        Assert.Equal("music/close", g.engine.audio.played.Last().clip);

        qn_admanager.instance.moregame();
        // Checked straight after the call with no frame between, so a download started by this
        // opening would show here.
        Assert.False(promotesystem.Instance.opening);
        g.Seconds(0.3f);
        Assert.True(PromoShown);
        Assert.Same(p, PromoPanel);
        Assert.Equal(new[] { 3, 4 }, p.Ids());
        Assert.Equal(1, g.ListDownloads());

        // Esc is "back" on the desktop.
        g.host.Press(Key.Escape);
        g.Seconds(0.3f);
        Assert.Equal(0, p.GetComponent<Platform.Panel>().opacity);
    }

    /// <summary>
    /// The channel picks the link a game must have to be shown: the web link by default, the store,
    /// Kuaibao or 4399 link on the others. A click is decided apart from that: the store link if
    /// there is one and the store app is installed, the fallback page if the app is missing, the
    /// web link if the game has no store link. So the kb and s4399 rows still open "tap/3".
    /// </summary>
    [Theory]
    // Game 2 has no Kuaibao or 4399 link, game 10 no web link, game 11 no store link.
    [InlineData("", true, new[] { 3, 2, 11 }, 3, "https://games.example/tap/3")]
    [InlineData("", true, new[] { 3, 2, 11 }, 11, "https://games.example/web/11")]
    [InlineData("tap", true, new[] { 3, 2, 10 }, 3, "https://games.example/tap/3")]
    [InlineData("tap", false, new[] { 3, 2, 10 }, 3, "https://games.example/page/3")]
    [InlineData("kb", true, new[] { 3 }, 3, "https://games.example/tap/3")]
    [InlineData("s4399", true, new[] { 3 }, 3, "https://games.example/tap/3")]
    public void The_channel_decides_which_games_show_and_a_click_opens_the_store_link_or_the_fallback(
        string channel, bool storeApp, int[] shown, int clicked, string link)
    {
        // All four are big games of the own studio, so nothing reorders them and the expected ids
        // follow the list: 3, 2, then 10 or 11.
        using var promo = new PromoFixture(
            Entry(3, 1, "3", kb: "https://games.example/kb/3", s4399: "https://games.example/4399/3") +
            Entry(2, 1, "3") + Entry(10, 1, "3", google: "") + Entry(11, 1, "3", tap: ""));
        promo.storeAppInstalled = storeApp;
        var g = promo.NewGame(channel == "" ? null : new() { ["servers." + channel] = "true" });
        g.OpenPanel();
        Assert.Equal(shown, PromoPanel.Ids());
        Assert.True(g.host.Tap(PromoPanel.Button(clicked).gameObject.Path));
        // Comparing the whole list also shows that the click opened one link and that opening the
        // panel opened none.
        Assert.Equal(new[] { link }, promo.opened);
    }

    /// <summary>
    /// The button needs both a page address and a channel other than the store's; the third row has
    /// a page and still hides it.
    /// </summary>
    [Theory]
    [InlineData("", "https://forum.example/critters", true)]
    [InlineData("", "", false)]
    [InlineData("tap", "https://forum.example/critters", false)]
    public void The_discussion_button_shows_only_where_there_is_a_page_to_open(string channel, string page, bool shown)
    {
        using var promo = new PromoFixture(Entry(3, 1, "3"));
        var o = new Dictionary<string, string> { ["servers.engdiscusswww"] = page };
        if (channel != "") o["servers." + channel] = "true";
        var g = promo.NewGame(o);
        g.OpenPanel();
        Assert.Equal(shown, PromoPanel.discuss.activeSelf);
        if (!shown) return;
        Assert.True(g.host.Tap("/servers/promoscanvas/box/discuss"));
        Assert.Equal(new[] { page }, promo.opened);
    }

    /// <summary>
    /// Both shortcuts are called in either case. Off the store channel they must leave no trace:
    /// the rank selection takes no input, no link is opened and the log line is missing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_shortcuts_open_the_rank_selection_and_the_chat_group_only_on_the_store_channel(bool tap)
    {
        using var promo = new PromoFixture(Entry(3, 1, "3"));
        var g = promo.NewGame(new()
        {
            ["servers.tap"] = tap ? "true" : "false",
            ["promotesystem.qqgrouplink"] = "https://chat.example/join/critters",
        });
        promotesystem.Instance.openrank();
        promotesystem.Instance.opencup();
        g.Seconds(0.5f);
        Assert.Equal(tap, qn_admanager.instance.rankui.gp.interactive);
        Assert.Equal(tap ? new[] { "https://chat.example/join/critters" } : new string[0], promo.opened);
        Assert.Equal(tap, g.Logged("QQQQQQQQQQQ"));
    }

    [Fact]
    public void A_huge_list_shows_its_first_games_only()
    {
        // Ids 2 to 71, where id % 2 gives odd ids studio 1, the game's own, and even ids studio 0.
        using var promo = new PromoFixture(string.Concat(Enumerable.Range(2, 70).Select(id => Entry(id, id % 2, "3"))));
        var g = promo.NewGame(new() { ["promotesystem.maxgames"] = "12" });
        // Sorting comes before the cut: cutting first would leave ids 2 to 13, with even ones
        // among them. The cut leaves 70 - 12 = 58 entries for the log line.
        g.OpenPanel();
        // Own studio's first, so the twelve are the first twelve odd ids.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => 3 + 2 * i), PromoPanel.Ids());
        Assert.True(g.Logged("58 entries beyond the first 12 not shown"));
    }

    /// <summary>Bodies our server never sends (it refuses such a list file) come from the misbehaving one.</summary>
    [Theory]
    [InlineData("fail")]
    [InlineData("fail after an entry")]
    [InlineData("a page that is no list")]
    [InlineData("no readable entry")]
    [InlineData("empty")]
    [InlineData("nothing listens")]
    [InlineData("not found")]
    public void A_refused_or_failed_list_shows_nothing_and_the_next_opening_downloads_again(string fault)
    {
        using var hostile = new HostileServer();
        using var good = new PromoFixture(Entry(3, 1, "3"));
        // "fail after an entry" shows that a good entry does not save a list that also holds the
        // fail mark. "no readable entry" has 4 fields where Entry writes 14. Cases that never ask
        // for this path, and "empty", take the last arm.
        hostile.canned["/canned/games"] = fault switch
        {
            "fail" => "＃fail",
            "fail after an entry" => "the studio's games" + Entry(4, 1, "3") + "＃fail",
            "a page that is no list" => "<html><body>Sign in to this network first</body></html>",
            "no readable entry" => "＃3＠1＠only＠four",
            _ => "",
        };
        var url = fault switch
        {
            "nothing listens" => "http://127.0.0.1:9/store/games",
            "not found" => good.address + "/store/nothing",
            _ => hostile.address + "/canned/games",
        };
        // Only the list address is overridden; the game's configured server stays the good one,
        // which the second half relies on.
        var g = good.NewGame(new() { ["promotesystem.wwwstring"] = url });
        g.OpenPanel();
        Assert.Null(PromoPanel);
        Assert.Null(g.engine.world.Find("/servers/promoscanvas"));
        Assert.True(g.Logged("讀取失敗"));

        // With the override emptied, the list comes from the configured server. The failed try
        // left no panel behind, so this opening downloads again, and the failed download counts as
        // one of the two.
        promotesystem.Instance.wwwstring = "";
        g.OpenPanel();
        Assert.Equal(new[] { 3 }, PromoPanel.Ids());
        Assert.Equal(2, g.ListDownloads());
    }

    /// <summary>Our server refuses to serve such a list, so the misbehaving one does.</summary>
    [Fact]
    public void Malformed_entries_are_skipped_one_by_one_and_the_good_ones_around_them_stay()
    {
        using var hostile = new HostileServer();
        using var promo = new PromoFixture(Entry(3, 1, "3"));
        // The replacements include the leading ＃, so they change only the id or studio field and
        // not the same digits inside links. Entry 7 ends in a line break and entry 8 has 16 fields
        // instead of 14; both are still accepted.
        hostile.canned["/canned/games"] = "head" +
            Entry(3, 1, "3") +
            "＃12＠1＠too＠few＠fields" +
            Entry(4, 1, "3").Replace("＃4＠", "＃four＠") +
            Entry(5, 1, "3").Replace("＃5＠1＠", "＃5＠one＠") +
            Entry(6, 1, "1") + Entry(6, 1, "1", other: "Twice") +
            // The same id in another section is another button.
            Entry(6, 2, "1") +
            Entry(7, 1, "2") + "\r\n" +
            Entry(8, 1, "3") + "＠more＠fields" +
            "＃  \n";
        var g = promo.NewGame(new() { ["promotesystem.wwwstring"] = hostile.address + "/canned/games" });
        g.OpenPanel();
        // Big 3 and 8, middle 7, then small 6 of studio 1 and small 6 of studio 2. A repeat under
        // the same studio is dropped and the first one stays, which the name "Game 6" instead of
        // "Twice" shows.
        Assert.Equal(new[] { 3, 8, 7, 6, 6 }, PromoPanel.Ids());
        Assert.Equal("Game 6", PromoPanel.games[3].gamename.text);
        Assert.Equal(4, g.engine.app.recentLines.Count(l => l.StartsWith("game list entry skipped")));
    }
}
