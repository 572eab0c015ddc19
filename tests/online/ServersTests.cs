/*
 * Checks how the servers object chooses identity, discussion link and store-app result from its
 * channel flags, and how its start-up version check fills the server list. Each test builds a game
 * through WithFlags, which turns flags into configuration, boots the game, and then reads the
 * static servers.instance. The link and store-app tests swap in delegates that record calls. The
 * version-check tests vary the device locale and put either a HostileServer with canned answers or
 * a real RankServer behind servers.rankserver.
 */
using CritterCrate.Online;
using CritterCrate.Server;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The channel configuration: identity, links, the store-app test and the version check.</summary>
public class ServersTests
{
    /// <summary>
    /// Turns a flag list into configuration, so "kb,s4399" sets servers.kb and servers.s4399 to
    /// "true" and an empty string sets neither. Entries in more are written last and win over a
    /// flag with the same key. The caller owns the returned game and disposes it.
    /// </summary>
    static Game WithFlags(string flags, string tapid = null, string locale = null, Dictionary<string, string> more = null)
    {
        var o = new Dictionary<string, string>();
        foreach (var f in flags.Split(',', StringSplitOptions.RemoveEmptyEntries)) o["servers." + f] = "true";
        if (more != null) foreach (var (k, v) in more) o[k] = v;
        // The game is built unbooted so that the locale below is in place before Boot runs. A null
        // tapid seeds nothing, which is different from storing an empty one.
        var g = new Game(o, seedStore: tapid == null ? null : s => s.SetString("tapid", tapid), boot: false);
        if (locale != null) g.engine.app.deviceLocale = locale;
        g.host.Boot();
        return g;
    }

    /// <summary>
    /// With both kb and s4399 set, kb decides the type. The kb and s4399 channels keep the stored
    /// value as the name, the other two keep it as the id, and the unused one stays empty.
    /// </summary>
    [Theory]
    [InlineData("kb", "Fox", "Fox", "", usertype.kb)]
    [InlineData("s4399", "Fox", "Fox", "", usertype.s4399)]
    [InlineData("kb,s4399", "Fox", "Fox", "", usertype.kb)]
    [InlineData("tap", "12345", "", "12345", usertype.taptap)]
    [InlineData("", "Fox", "", "Fox", usertype.other)]
    [InlineData("kb", null, "", "", usertype.kb)]
    [InlineData("", null, "", "", usertype.other)]
    public void The_stored_identity_goes_where_the_channel_keeps_it(string flags, string tapid, string name, string id, usertype type)
    {
        using var g = WithFlags(flags, tapid);
        var s = servers.instance;
        Assert.Equal((name, id, type), (s.myname, s.myid, s.mytype));
        // The channel's name, whatever the player typed.
        Assert.Equal(type.ToString(), s.getmyname());
    }

    [Theory]
    [InlineData("kb", "https://kb.example/d")]
    [InlineData("kb,s4399", "https://kb.example/d")]
    [InlineData("s4399", "https://4399.example/d")]
    [InlineData("", "https://en.example/d")]
    [InlineData("tap", null)]
    public void The_discussion_link_follows_the_channel(string flags, string opened)
    {
        // All three links are configured in every case, so choosing the wrong channel shows up as
        // a wrong address and not as a missing one.
        using var g = WithFlags(flags, more: new()
        {
            ["servers.kbdiscusswww"] = "https://kb.example/d",
            ["servers.s4399discusswww"] = "https://4399.example/d",
            ["servers.engdiscusswww"] = "https://en.example/d",
        });
        var calls = new List<string>();
        g.engine.app.urlOpener = calls.Add;
        servers.instance.opendiscuss();
        // Comparing the whole list also catches a link opened twice. The tap case expects no call
        // at all.
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, calls);
    }

    [Theory]
    [InlineData("", false, true)]
    [InlineData("kb", false, true)]
    [InlineData("tap", true, true)]
    [InlineData("tap", false, false)]
    public void The_store_app_counts_as_installed_when_its_links_have_a_handler(string flags, bool handler, bool expected)
    {
        using var g = WithFlags(flags);
        var asked = new List<string>();
        // The probe notes each scheme it is asked about. Without the tap flag the result must be
        // true although handler is false, and the empty list shows that the probe was not
        // consulted.
        g.engine.app.urlHandlerProbe = scheme => { asked.Add(scheme); return handler; };
        Assert.Equal(expected, servers.instance.checkisexsit());
        Assert.Equal(flags == "tap" ? new[] { "taptap" } : Array.Empty<string>(), asked);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("zh-TW")]
    public void Off_Simplified_Chinese_devices_the_check_sends_nothing_and_reads_the_built_in_list(string locale)
    {
        using var hostile = new HostileServer();
        // The rank server points at the counting server, so a request sent by mistake would raise
        // hostile.requests above zero.
        using var g = WithFlags("", locale: locale, more: new() { ["servers.rankserver"] = hostile.address + "/canned" });
        g.Seconds(0.3f);
        Assert.Equal(0, hostile.requests);
        var s = servers.instance;
        Assert.True(s.stya.activeSelf);
        Assert.False(s.errors.activeSelf);
        Assert.Equal(Platform.ProductVersion.Into(Data.GameMain.Instance.Des("versionmsg"), Platform.ProductVersion.Current), s.text.text);
        Assert.EndsWith(" " + Platform.ProductVersion.Current, s.text.text);
        Assert.Equal(servers.newstringtoold(s.fallbacklist).Split('\uFFFD'), s.serverslist);
        // Splitting an empty string still gives one empty entry, so the comparison above could
        // pass on an empty built-in list. This line rules that out.
        Assert.NotEmpty(s.serverslist[0]);
    }

    [Fact]
    public void On_Simplified_Chinese_devices_the_server_sends_its_list()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cc-ver-" + Guid.NewGuid().ToString("N"));
        var server = RankServer.StartAsync(new RankServerOptions
        {
            connectionString = "Data Source=" + Path.Combine(folder, "v.db"),
            servers = new[] { "http://a.example", "http://b.example" },
            jsonLogs = false,
        }).Result;
        // The game is declared inside the try, so it is disposed before the finally block stops
        // the server and deletes the database folder.
        try
        {
            using var g = WithFlags("", locale: "zh-CN", more: new() { ["servers.rankserver"] = server.address.ToString() });
            // The list arrives over HTTP, so the game is stepped until it has entries before
            // anything is compared.
            g.Until(() => servers.instance.serverslist.Count > 0, "the server list");
            Assert.Equal(new[] { "http://a.example", "http://b.example" }, servers.instance.serverslist);
            Assert.True(servers.instance.stya.activeSelf);
        }
        finally
        {
            server.StopAsync().Wait();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// In the third case the answer's third piece, after the second @, is split at U+FFFD: "one",
    /// nothing, "two" gives three entries. In the last case the success mark still shows the normal
    /// panel although the list stays empty.
    /// </summary>
    [Theory]
    // An answer without the mark, or no answer at all, shows the error panel and adds nothing.
    [InlineData("busy", false, new string[0])]
    [InlineData(null, false, new string[0])]
    // An unmarked third piece is taken as plain text; two separators in a row give an empty entry.
    [InlineData("9@success@one\uFFFD\uFFFDtwo", true, new[] { "one", "", "two" })]
    // A marked piece that does not decode ends the check without an entry.
    [InlineData("9@success@jiamideshiqing!!notbase64", true, new string[0])]
    public void The_version_answer_decides_panel_and_list(string body, bool ok, string[] list)
    {
        using var hostile = new HostileServer();
        if (body != null) hostile.canned["/canned/loadversion.php"] = body;
        var url = body == null ? "http://127.0.0.1:9" : hostile.address + "/canned";
        using var g = WithFlags("", locale: "zh-CN", more: new() { ["servers.rankserver"] = url });
        var s = servers.instance;
        // Waits for either panel, so a wrong outcome fails on the assertions below and not as a
        // timeout.
        g.Until(() => s.stya.activeSelf || s.errors.activeSelf, "the check's end");
        Assert.Equal(ok, s.stya.activeSelf);
        Assert.Equal(!ok, s.errors.activeSelf);
        Assert.Equal(list, s.serverslist);
    }
}
