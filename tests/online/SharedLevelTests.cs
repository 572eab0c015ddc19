using System.Text;
using System.Text.Json;
using CritterCrate.Bench;
using CritterCrate.Games.Ball;
using CritterCrate.Online;
using CritterCrate.Shell;
using CritterCrate.Protocol;
using CritterCrate.Protocol.Tests;
using CritterCrate.Services;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Shared levels in the game against our real server: one profile shares a level, a second finds it in the
/// list, downloads it into its levels/, is asked to play it, sends a time and rates it, and the first sees the play
/// and the rating. Damaged and hostile files never get past the check into levels/, and never crash the loader.</summary>
public class SharedLevelTests
{
    static readonly string level = LevelFuzzCases.Level1();
    /// <summary>A level made with the editor: a straight run from the start to the goal arch.</summary>
    static readonly string straight = LevelPieces.Text(EditorLevel.Starter().pieces);

    static Game Profile(RankFixture rank, string name, string folder = null) =>
        rank.NewGame(s => { if (name != null) s.SetString("tapid", name); }, overrides: Ball.Ids(), gameFolder: folder);

    /// <summary>Plays the downloaded level as a player would, to the goal, and waits for the menu and its prompt.</summary>
    static void PlayToGoal(Game g, SharedLevelsUi list)
    {
        g.Until(() => td_customrun.current?.wired == true && qn_pauseui.inplay, "the level played");
        var player = new LevelPlayer(g, new[] { Way.Go(0, 6.5f) });
        for (int i = 0; i < 60 * 20 && list.rating == 0; i++) player.Frame();
        Assert.True(list.rating != 0, "the goal was not reached");
        // Keys still going as the ball crosses the arch (steering, a jump) answer nothing.
        g.host.Key(Key.Up, true); g.Seconds(0.6f); g.host.Key(Key.Up, false);
        g.host.Press(Key.Space); g.host.Press(Key.Enter);
        Assert.True(list.rating != 0, "a key at the goal answered the rating prompt");
        g.Until(() => td_customrun.current == null && !g.engine.world.sceneLoadPending && list.isopen, "back at the list");
        // The menu comes back and opens the list again: the prompt stays until it is answered.
        g.Seconds(3);
        g.Until(() => !list.busy, "the list reloaded");
        Assert.True(list.isopen && list.ratepanel.activeSelf, "the rating prompt went with the list's reload");
    }

    static SharedLevelsUi OpenList(Game g)
    {
        GameServices.sharedlevels.OpenList();
        var ui = SharedLevelsUi.instance;
        Assert.NotNull(ui);
        g.Until(() => !ui.busy && ui.isopen, "the list");
        g.Step();
        return ui;
    }

    static string Share(Game g, string file, string name)
    {
        string result = "pending";
        GameServices.sharedlevels.Share(file, name, m => result = m);
        g.Until(() => result != "pending", "the share");
        return result;
    }

    [Fact]
    public void A_level_shared_by_one_profile_is_played_timed_and_rated_by_another_and_the_first_sees_it()
    {
        using var rank = new RankFixture();
        string folderA = Path.Combine(rank.folder, "a");
        var a = Profile(rank, "Ann", folderA);
        Assert.True(a.engine.files.Write(SharedLevels.Folder, "mine.json", Encoding.UTF8.GetBytes(straight)));
        Assert.Null(Share(a, "mine.json", "Twisty"));
        // Names that are no plain file of levels/, and a file that fails the check, are not sent.
        Assert.Equal(Words.Key("shared_notfound"), Share(a, "../rankkey", "Up"));
        a.engine.files.Write(SharedLevels.Folder, "bad.json", Encoding.UTF8.GetBytes(level.Replace("\"art/finish\"", "\"/etc/passwd\"")));
        Assert.Contains("\"/etc/passwd\" is not a picture", Share(a, "bad.json", "Bad"));
        a.Dispose();

        // Without a board name there is no author: the editor is told so.
        var nameless = Profile(rank, null);
        nameless.engine.files.Write(SharedLevels.Folder, "mine.json", Encoding.UTF8.GetBytes(level));
        Assert.Equal(Words.Key("shared_noname"), Share(nameless, "mine.json", "Nameless"));
        nameless.Dispose();

        var b = Profile(rank, "Bob");
        var list = OpenList(b);
        var row = Assert.Single(list.shown);
        Assert.Equal("Twisty", row.levelname.text);
        Assert.Equal(b.engine.localization.Text("shared_by").Replace("{name}", "Ann"), row.author.text);
        Assert.Equal(b.engine.localization.Count("shared_plays", 0), row.plays.text);
        Assert.True(b.host.Tap(row.gameObject.Path), "the row");
        // Kept in levels/ as sent, so it plays offline later.
        b.Until(() => td_customrun.current != null, "the download");
        var kept = b.engine.files.Read(SharedLevels.Folder, SharedLevels.FileOf(row.entry.id), out _);
        Assert.Equal(straight, Encoding.UTF8.GetString(kept));

        // Played to the goal: the time goes to the level's own board, and the prompt asks for stars.
        PlayToGoal(b, list);
        Assert.True(b.host.Tap(list.gameObject.Path + "/rate/box/s4"), "four stars");
        b.Until(() => b.Toast() == Words.Key("shared_thanks"), "the thanks");
        using (var http = new HttpClient())
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { [ListRequest.Platform] = "other", [ListRequest.Board] = LevelFile.BoardOf(row.entry.id) });
            var body = http.PostAsync(rank.address + ListRequest.Path, form).Result.Content.ReadAsStringAsync().Result;
            Assert.Matches("^success@1#other#Bob;[0-9]+;;@$", body);
        }
        b.Dispose();

        var again = Profile(rank, "Ann", folderA);
        var seen = Assert.Single(OpenList(again).shown);
        Assert.Equal(again.engine.localization.Count("shared_plays", 1), seen.plays.text);
        Assert.Equal("4.0/5", seen.rating.text);
    }

    [Fact]
    public void The_editor_shares_its_level_and_opens_the_list_from_the_menu_where_the_online_services_are()
    {
        using var rank = new RankFixture();
        var g = Profile(rank, "Maker");
        Assert.True(g.host.Tap("/ui/mainui/extrasbtn"));
        g.Seconds(0.6f);
        Assert.True(g.host.Tap("/ui/extras/box/editor"));
        g.Step(3);
        var ed = LevelEditor.instance;
        Assert.Equal("editor", g.engine.world.sceneName);
        ed.level.levelName = "From the editor";
        ed.share();
        g.Until(() => g.engine.world.sceneName != "editor" && g.Toast() == Words.Key("shared_done"), "the share from the menu");
        Assert.True(g.host.Tap("/ui/mainui/extrasbtn"));
        g.Seconds(0.6f);
        Assert.True(g.host.Tap("/ui/extras/box/editor"));
        g.Step(3);
        LevelEditor.instance.openshared();
        g.Until(() => SharedLevelsUi.instance is { busy: false, isopen: true } && g.engine.world.sceneName != "editor", "the list over the menu");
        g.Step();
        Assert.Equal("From the editor", Assert.Single(SharedLevelsUi.instance.shown).levelname.text);
    }

    [Fact]
    public void The_list_pages_and_orders_by_plays_and_rating()
    {
        using var rank = new RankFixture();
        var g = Profile(rank, "Maker");
        g.engine.files.Write(SharedLevels.Folder, "mine.json", Encoding.UTF8.GetBytes(straight));
        for (int i = 0; i < SharedLevelsUi.LevelsPerPage + 2; i++) Assert.Null(Share(g, "mine.json", "Level" + i));
        var list = OpenList(g);
        Assert.Equal(SharedLevelsUi.LevelsPerPage, list.shown.Count);
        Assert.Equal("Level9", list.shown[0].levelname.text);
        Assert.Equal("1/2", list.page.text);
        Assert.False(list.prev.interactable);
        Assert.True(g.host.Tap(list.next.gameObject.Path), "next page");
        g.Until(() => !list.busy && list.pageno == 1, "page two");
        g.Step();
        Assert.Equal(new[] { "Level1", "Level0" }, list.shown.Select(r => r.levelname.text));
        // Level1 is played here: it leads the most played; rated four, it leads the best rated too.
        Assert.True(g.host.Tap(list.shown[0].gameObject.Path));
        PlayToGoal(g, list);
        Assert.True(g.host.Tap(list.gameObject.Path + "/rate/box/s4"));
        g.Until(() => g.Toast() == Words.Key("shared_thanks") && !list.busy, "the rating");
        Assert.True(g.host.Tap(list.gameObject.Path + "/box/played"));
        g.Until(() => !list.busy && list.order == 1, "most played");
        g.Step();
        Assert.Equal("Level1", list.shown[0].levelname.text);
        Assert.True(g.host.Tap(list.gameObject.Path + "/box/rated"));
        g.Until(() => !list.busy && list.order == 2, "best rated");
        g.Step();
        Assert.Equal(("Level1", "4.0/5"), (list.shown[0].levelname.text, list.shown[0].rating.text));
    }

    [Fact]
    public void Keys_reach_the_tabs_the_rows_and_the_rating_prompt_and_Esc_closes()
    {
        using var rank = new RankFixture();
        var g = Profile(rank, "Maker");
        g.engine.files.Write(SharedLevels.Folder, "mine.json", Encoding.UTF8.GetBytes(straight));
        Assert.Null(Share(g, "mine.json", "Keyed"));
        var list = OpenList(g);
        var focus = g.engine.ui.focus;
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            g.host.Press(Key.Tab);
            seen.Add(focus.focused?.Path ?? "");
        }
        // Every button of the dialog in turn, and nothing of the menu under it.
        string at = list.gameObject.Path;
        Assert.Superset(new HashSet<string> { at + "/box/newest", at + "/box/played", at + "/box/rated", at + "/box/rows/level0", at + "/box/close" }, seen);
        Assert.All(seen, p => Assert.StartsWith(at, p));
        // Enter on the row downloads and plays it.
        while (focus.focused?.Path != at + "/box/rows/level0") g.host.Press(Key.Tab);
        g.host.Press(Key.Enter);
        PlayToGoal(g, list);
        g.host.Press(Key.Tab);
        Assert.StartsWith(at + "/rate/box/", focus.focused?.Path);
        // Esc skips the rating, a second closes the list.
        g.host.Press(Key.Escape);
        Assert.False(list.ratepanel.activeSelf);
        g.Until(() => !list.busy, "the list again");
        g.host.Press(Key.Escape);
        Assert.False(list.isopen);
    }

    [Fact]
    public void Damaged_and_hostile_files_are_refused_by_the_loader_and_never_reach_levels()
    {
        var cases = LevelFuzzCases.All();
        using var hostile = new HostileServer();
        using var g = new Game(new Dictionary<string, string> { ["servers.rankserver"] = hostile.address + "/canned" });
        g.ToMenu();
        var binder = g.engine.resources.binder;
        int refusedByLoader = 0;
        foreach (var c in cases)
        {
            // The game's own loader, given the file as it reads a scene: a refusal is a ResourceException or bad JSON,
            // never another exception.
            var text = Encoding.UTF8.GetString(c.file);
            try
            {
                using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("objects", out var objs) && objs.ValueKind == JsonValueKind.Array)
                    binder.Build(objs.EnumerateArray().ToList(), "levels/fuzz.json");
            }
            catch (Exception e) when (e is ResourceException or JsonException) { refusedByLoader++; }

            // A download of it is checked before it is written: refused with the check's message, nothing kept. (The
            // HTTP layer drops a byte order mark, as UTF-8 readers do; what is left of that case is a good level.)
            if (c.label == "byte order mark") continue;
            hostile.canned["/canned" + SharedLevels.GetPath] = text;
            string got = "pending";
            SharedLevelsUi.Ensure().StartRoutine(SharedLevels.Download(7, f => got = f));
            g.Until(() => got != "pending", c.label);
            Assert.True(got == null, c.label + " was kept");
            Assert.Null(g.engine.files.Read(SharedLevels.Folder, SharedLevels.FileOf(7), out _));
        }
        // The check refuses more than the loader (paths to pictures outside, references out of the level, caps).
        Assert.InRange(refusedByLoader, 1, cases.Count);
        Assert.True(g.Logged("shared level 7 refused: "));
    }
}

/// <summary>The level check's allowlist against the game itself: every field it lets a level set is a settable field
/// of that component type, and every mesh it allows is one the engine builds or a model the game ships.</summary>
public class LevelAllowlistTests
{
    [Fact]
    public void Every_allowed_field_and_mesh_exists_in_the_game()
    {
        using var g = new Game();
        var wrong = LevelFile.Fields
            .Select(f => (f, why: SceneBinder.CheckOverride(f.type + "." + f.field, "0")))
            .Where(x => x.why != null && (x.why.StartsWith("no component type") || x.why.Contains("no settable field") || x.why.Contains("more than once")))
            .Select(x => $"{x.f.type}.{x.f.field}: {x.why}").ToList();
        Assert.Empty(wrong);
        foreach (var mesh in LevelFile.MeshNames)
            Assert.True(Meshes.names.Contains(mesh) || File.Exists(g.engine.resources.FullPath(mesh + ".json")), mesh);
    }
}
