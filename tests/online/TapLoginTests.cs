/*
 * Follows the store channel's start: a stored login is checked or a login page is opened, and
 * after the login the anti-addiction check decides whether the player gets in. Two overlays hold
 * the menu meanwhile, the login panel (logins) and the check (shiming), and the tests tap the
 * start button to see whether play is blocked. TapFixture posts the browser pages' forms itself,
 * while the game learns the result by being stepped in Wait. Tests about stored logins run two
 * games one after the other on the same save folder, and move the service's clock or stop the
 * service to make the login fail.
 */
using CritterCrate.Services;
using CritterCrate.Online;
using CritterCrate.Shell;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The store channel's login and anti-addiction check against our real store service.</summary>
public class TapLoginTests
{
    static servers Srv(Game g) => g.engine.world.Find("/servers").GetComponent<servers>();

    /// <summary>
    /// The flags are the switches set to true. The store channel on its own is not among the cases:
    /// with kb beside it the store system switches itself off, and in review mode it stays on
    /// without logging in.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("tap,kb", false)]
    [InlineData("tap,shenpitestmode", true)]
    public void Off_the_store_channel_and_in_review_mode_nobody_logs_in(string flags, bool stayson)
    {
        using var tap = new TapFixture();
        var o = new Dictionary<string, string> { ["servers.tap"] = "false" };
        // Removing empty entries matters for the first case, where an empty string would otherwise
        // add a setting without a name.
        foreach (var f in flags.Split(',', StringSplitOptions.RemoveEmptyEntries)) o["servers." + f] = "true";
        var g = tap.NewGame(overrides: o);
        g.ToMenu();
        // A second of play gives an unwanted login time to start, so that the checks below could
        // catch it.
        g.Seconds(1);
        var t = g.Tap();
        Assert.Equal(stayson, t.gameObject.activeSelf);
        Assert.Null(t.curtaptapuser);
        Assert.Empty(g.Opened());
        // Either state passes, because the overlays need not have been made when nobody logs in.
        Assert.False(t.logins != null && t.logins.activeInHierarchy);
        Assert.False(t.shiming != null && t.shiming.activeInHierarchy);
        Assert.True(g.host.Tap("/ui/mainui/start"), "the game is playable");
        // Only review mode keeps the store system active, so only that case can ask it for a
        // board.
        if (!stayson) return;
        // Review mode has no player to rank: the board says so instead of opening.
        t.openranks(2);
        Assert.Equal(Words.Key("taplogin_first"), g.Toast());
        Assert.Null(t.myobj);
    }

    [Fact]
    public void A_first_start_logs_in_in_the_browser_and_the_real_name_check_blocks_play_until_it_passes()
    {
        using var tap = new TapFixture();
        var g = tap.NewGame();
        g.ToMenu();
        var t = g.Tap();
        // The line says that nobody is logged in: the new save folder holds no login, so the game
        // has to open the login page.
        Assert.True(g.Logged("当前未登录"));
        Assert.True(t.logins.activeSelf);
        Assert.False(g.host.Tap("/ui/mainui/start"), "the overlay blocks play before the login");

        TapFixture.AnswerLogin(g.LoginPage(), "create", "Maple Fox");
        // The form was posted outside the game, so the user appears only after the game has been
        // stepped far enough to get the answer.
        g.Wait(() => t.curtaptapuser != null, "the login");
        Assert.True(t.avb);
        Assert.False(t.logins.activeSelf);
        var srv = Srv(g);
        Assert.Equal("Maple Fox", srv.myname);
        Assert.Equal(t.curtaptapuser.objectId, srv.myobjid);
        Assert.Equal(srv.myobjid, t.objid);
        Assert.Contains("/150x150", srv.mydata);
        Assert.DoesNotContain("300x300", srv.mydata);
        // The picture address is the account's own with the size changed from 300x300 to 150x150;
        // the rest must stay the same.
        Assert.Equal(t.curtaptapuser.Get("avatar").Replace("300x300", "150x150"), srv.mydata);
        Assert.Equal(t.curtaptapuser.Get("shortId"), t.myshortid);
        Assert.True(g.Logged("登入成功：login sucess:"));
        Assert.True(g.Logged(srv.mydata + "@Maple Fox"));
        // Comparing the whole list also proves that the check was started just once, with the
        // prefixed object id and not as a store id.
        Assert.Equal(new[] { ("tap_" + srv.myobjid, false) }, g.Watch().started);

        // A new account has not been verified: the service opens its page and the overlay keeps blocking.
        g.Wait(() => g.Opened().Any(u => u.Contains("/antiaddiction/verify")), "the real-name page");
        Assert.Equal(AntiAddictionCodes.RealNameRequired, g.Watch().answers.Last());
        Assert.True(t.shiming.activeSelf);
        Assert.False(t.gamein);
        Assert.Equal(Words.Key("tapcheck_realname"), t.shiming.GetComponent<tapshiming>().status.text);
        Assert.False(g.host.Tap("/ui/mainui/start"));

        // The default birth date is an adult's, so the playing hours for minors do not get in the
        // way.
        TapFixture.AnswerVerification(g.Opened().Last(u => u.Contains("/antiaddiction/verify")));
        g.UntilLetIn();
        Assert.True(g.host.Tap("/ui/mainui/start"), "play after the check");
    }

    [Fact]
    public void A_restart_keeps_the_login_and_reads_the_stored_id_while_a_fresh_login_does_not()
    {
        using var tap = new TapFixture();
        // Both games are given this folder, which is how the second one finds the first one's
        // login.
        var save = Path.Combine(tap.folder, "save");
        var first = tap.NewGame(gameFolder: save);
        first.ToMenu();
        TapFixture.AnswerLogin(first.LoginPage(), "create", "Otter");
        // Tap returns the shared taptapsystem.Instance whichever game it is called on, so the
        // first game's system is kept here before the second game exists.
        var t = first.Tap();
        first.Wait(() => t.curtaptapuser != null, "the login");
        // The fresh login does not read "myid", even when the record has one.
        t.curtaptapuser.Set("myid", "4242");
        var saved = t.kit.SaveUser(t.curtaptapuser);
        first.Wait(() => saved.isDone, "the record");
        Assert.True(saved.succeeded);
        // The record now holds 4242 while the servers object still has an empty id, since this
        // session began with a fresh login.
        Assert.Equal("", Srv(first).myid);
        // The first game is closed before another opens the same save folder.
        first.Dispose();

        var second = tap.NewGame(gameFolder: save);
        second.ToMenu();
        var t2 = second.Tap();
        second.Wait(() => t2.curtaptapuser != null, "the stored login");
        Assert.DoesNotContain(second.Opened(), u => u.Contains("/store/login?"));
        Assert.False(t2.logins.activeSelf);
        Assert.Equal("Otter", Srv(second).myname);
        // A login restored from the save does read the id from the record, unlike the fresh one
        // above.
        Assert.Equal("4242", Srv(second).myid);
        Assert.Equal(t.objid, t2.objid);
    }

    [Fact]
    public void A_stored_login_the_store_no_longer_takes_is_logged_out_and_the_panel_stays()
    {
        using var tap = new TapFixture();
        var save = Path.Combine(tap.folder, "save");
        // This game is made and closed at once; its only use is the stored login it leaves in the
        // folder.
        using (var first = tap.NewGame(login: "Heron", gameFolder: save)) { }
        tap.clock.now = tap.clock.now.AddDays(31);
        // No name is passed here, because with one the fixture would log in anew and replace the
        // expired login.
        var g = tap.NewGame(gameFolder: save);
        g.ToMenu();
        var t = g.Tap();
        g.Wait(() => t.logins.GetComponent<taplogin>().said == "taplogin_expired", "the expired login");
        Assert.Null(t.curtaptapuser);
        Assert.True(t.logins.activeSelf);
        // The store has refused this login for good, so keeping it would only repeat the failure
        // at the next start.
        Assert.False(File.Exists(Path.Combine(save, HttpStoreKit.FileName)), "the stored login is gone");
        // The anti-addiction check needs a player, so it must not start after a refused login.
        Assert.Empty(g.Watch().started);
    }

    [Fact]
    public void A_cancelled_login_leaves_the_panel_whose_button_logs_in()
    {
        using var tap = new TapFixture();
        var g = tap.NewGame();
        g.ToMenu();
        var t = g.Tap();
        TapFixture.AnswerLogin(g.LoginPage(), "cancel");
        g.Wait(() => g.Logged("登录取消"), "the cancellation");
        // A cancellation is logged with code 80002, while a store that cannot be reached gives
        // 80001.
        Assert.True(g.Logged("encounter exception:80002 message:"));
        Assert.False(t.avb);
        Assert.True(t.logins.activeSelf);
        Assert.Equal("taplogin_cancel", t.logins.GetComponent<taplogin>().said);

        Assert.True(g.host.Tap(t.logins.Path + "/box/login"));
        // Asking for the second page matters: the first address is still in the list, but its
        // login has been cancelled.
        TapFixture.AnswerLogin(g.LoginPage(2), "create", "Wren");
        g.Wait(() => t.avb && t.curtaptapuser != null, "the second login");
        Assert.False(t.logins.activeSelf);
    }

    [Fact]
    public void Without_a_browser_the_panel_shows_the_address_to_copy_offers_offline_at_once_and_a_retry_shows_the_new_login()
    {
        using var tap = new TapFixture();
        var g = tap.NewGame();
        // This is the live list, so a page opened later would still show up in it.
        var opened = g.Opened();
        // The probe is replaced before the game is stepped to the menu, because the first login
        // starts on the way there.
        g.engine.app.urlHandlerProbe = _ => false;
        g.ToMenu();
        var t = g.Tap();
        var panel = t.logins.GetComponent<taplogin>();
        g.Wait(() => panel.page.activeSelf, "the address row");
        Assert.Empty(opened);
        Assert.Equal("taplogin_nobrowser", panel.said);
        Assert.Equal(Words.Key("taplogin_nobrowser"), panel.status.text);
        Assert.True(panel.offlinebtn.activeSelf, "offline play is offered while the login waits");
        // The first address is kept to compare with the clipboard, the overtyped field and the
        // address after the retry.
        var first = panel.address.text;
        Assert.Contains("/store/login?", first);
        Assert.Single(g.engine.app.recentLines, l => l.Contains("no program opens http links"));

        g.Seconds(0.3f);
        Assert.True(g.host.Tap(t.logins.Path + "/box/page/copy"));
        Assert.Equal(first, g.engine.app.clipboard.GetText());
        // The field can be selected, not changed.
        panel.address.text = "typed over";
        g.Step();
        // One step is enough for the panel to put its own address back.
        Assert.Equal(first, panel.address.text);

        // A retry replaces the login: the panel shows the new page, never the old one's cancellation.
        Assert.True(g.host.Tap(t.logins.Path + "/box/login"));
        g.Wait(() => panel.address.text != first && panel.page.activeSelf, "the second login's address");
        // The replaced login could still report its cancellation late, so a second passes before
        // the message is checked.
        g.Seconds(1);
        Assert.Equal("taplogin_nobrowser", panel.said);
        Assert.NotEqual("taplogin_cancel", panel.said);

        // Finished on another device, from the copied address.
        TapFixture.AnswerLogin(panel.address.text, "create", "Otter");
        // The game opened no browser, so it can learn of this login only from the service.
        g.Wait(() => t.curtaptapuser != null, "the login");
        Assert.False(t.logins.activeSelf);
    }

    [Fact]
    public void Playing_offline_before_any_login_leaves_the_menu_playable()
    {
        using var tap = new TapFixture();
        var g = tap.NewGame();
        // Without a browser the login stays waiting, and offline play has to be chosen while it is
        // still open.
        g.engine.app.urlHandlerProbe = _ => false;
        g.ToMenu();
        var t = g.Tap();
        g.Seconds(0.3f);
        Assert.True(g.host.Tap(t.logins.Path + "/box/offline"));
        Assert.False(t.logins.activeSelf);
        // Both overlays must be gone, since either one would block the start button.
        Assert.False(t.shiming.activeSelf);
        g.Play();
        Assert.True(Games.Merge.animalmanager.instance.gamest);
    }

    [Fact]
    public void The_store_builds_privacy_text_names_the_store_account()
    {
        using var tap = new TapFixture();
        var g = tap.NewGame();
        g.ToMenu();
        var views = new List<qn_privacyview>();
        foreach (var r in g.engine.world.roots) r.GetComponentsInChildren(views);
        // Single also fails the test if there is no privacy view or more than one.
        views.Single().open();
        var labels = new List<LocalizedLabel>();
        foreach (var r in g.engine.world.roots) r.GetComponentsInChildren(labels);
        // The general wording must not be left on any label, even beside the store's own.
        Assert.DoesNotContain(labels, l => l.word == "privtext");
        var shown = labels.Where(l => l.word == "privtext_tap").ToList();
        Assert.NotEmpty(shown);
        Assert.Equal(Words.Key("privtext_tap"), shown[0].GetComponent<Label>().text);
        // If both keys gave the same text, the comparison above would pass with the wrong wording
        // on screen.
        Assert.NotEqual(Words.Key("privtext"), Words.Key("privtext_tap"));
    }

    [Fact]
    public void A_minor_outside_the_allowed_hours_gets_the_limit_page_and_stays_blocked()
    {
        // The fixture's clock starts at 04:00 UTC, which is noon at UTC+8, and by that clock the
        // player below is twelve years old.
        using var tap = new TapFixture();
        // 12:00 in the service's time zone: minors may play only in the evening hour.
        var g = tap.NewGame(login: "Sprout", birth: "2014-03-03");
        g.ToMenu();
        var t = g.Tap();
        g.Wait(() => g.Opened().Any(u => u.Contains("/antiaddiction/limit")), "the limit page");
        // The login itself went through; it is only play that the service refuses.
        Assert.NotNull(t.curtaptapuser);
        // The watched kit notes each code before passing it on, so the last one is the answer the
        // game acted on.
        Assert.Equal(AntiAddictionCodes.TimeLimit, g.Watch().answers.Last());
        Assert.False(t.gamein);
        Assert.True(t.shiming.activeSelf);
        Assert.False(g.host.Tap("/ui/mainui/start"));
    }

    [Fact]
    public void With_the_store_down_the_panel_says_so_and_the_merge_game_plays_offline()
    {
        using var tap = new TapFixture();
        // This address replaces the fixture's own, so the service that is running is not the one
        // asked. Without a name no test login is tried, which could not succeed here.
        var g = tap.NewGame(cloud: "http://127.0.0.1:9");
        g.ToMenu();
        var t = g.Tap();
        var panel = t.logins.GetComponent<taplogin>();
        g.Wait(() => panel.said == "taplogin_down", "the unreachable store");
        Assert.Equal(Words.Key("taplogin_down"), panel.status.text);
        Assert.True(g.Logged("encounter exception:80001"));
        // The check never began, so its overlay must not cover the menu once the panel is closed.
        Assert.False(t.shiming.activeSelf);
        g.Seconds(0.3f);
        Assert.True(g.host.Tap(t.logins.Path + "/box/offline"));
        Assert.False(t.logins.activeSelf);
        g.Play();
        Assert.True(Games.Merge.animalmanager.instance.gamest);
    }

    [Fact]
    public void A_stored_login_the_store_cannot_check_is_kept_and_the_panel_button_tries_again()
    {
        using var tap = new TapFixture();
        var save = Path.Combine(tap.folder, "save");
        // The login is stored while the service is still up; the next game then starts with the
        // service stopped.
        using (var first = tap.NewGame(login: "Heron", gameFolder: save)) { }
        tap.Stop();
        var g = tap.NewGame(gameFolder: save);
        g.ToMenu();
        var t = g.Tap();
        var panel = t.logins.GetComponent<taplogin>();
        g.Wait(() => panel.said == "taplogin_down", "the unreachable store");
        // An unreachable store says nothing about the login, so the file stays, unlike after a
        // refusal.
        Assert.True(File.Exists(Path.Combine(save, HttpStoreKit.FileName)), "the stored login is kept");
        Assert.Null(t.curtaptapuser);

        // The same port and database let the waiting game find the service again and let its
        // stored login be recognised.
        tap.Restart();
        g.Seconds(0.3f);
        Assert.True(g.host.Tap(t.logins.Path + "/box/login"));
        g.UntilLetIn();
        Assert.Equal("Heron", Srv(g).myname);
        // The panel's button checked the stored login again and did not ask for a new one in the
        // browser.
        Assert.DoesNotContain(g.Opened(), u => u.Contains("/store/login?"));
    }

    [Fact]
    public void The_picture_cache_keeps_the_first_picture_of_an_id()
    {
        using var tap = new TapFixture();
        // Review mode keeps the store system on without a login, so no player's picture can enter
        // the cache during the test.
        var g = tap.NewGame(overrides: new() { ["servers.shenpitestmode"] = "true" });
        g.Step();
        var t = g.Tap();
        Texture a = new("a", new PixelImage(2, 2)), b = new("b", new PixelImage(2, 2));
        // An id that was never added gives null.
        Assert.Null(t.gettapicon("obj1"));
        t.addtapicon("obj1", a);
        t.addtapicon("obj1", b);
        // The second add for obj1 is dropped with a log line, so the cache still returns the very
        // texture that was added first.
        Assert.Same(a, t.gettapicon("obj1"));
        Assert.True(g.Logged("already have icon"));
    }
}
