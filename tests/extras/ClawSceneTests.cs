/*
 * Opens the claw scene from the command line, as a headless game's first scene and from the menu,
 * then checks what the player gets and where leaving leads. The command-line rows go through
 * CommandLineTests.Launch and are judged by exit code and output. The other playing tests drive a
 * Game or ClawGame with keys and taps, step a few frames and look in the world for the claw's
 * manager or the menu's. The last test plays nothing: it holds the language table, the font's
 * character list and the scene file against each other.
 */
using System.Text;
using System.Text.Json;
using CritterCrate.Extras.Claw;
using CritterCrate.Shell;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Reaching the claw machine and leaving it: the command line, Esc and the back button, its texts.</summary>
public class ClawSceneTests
{
    static string TempFolder()
    {
        // The GUID keeps runs side by side out of each other's saves. The caller deletes the
        // folder.
        var dir = Path.Combine(Path.GetTempPath(), "cc-claw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Theory]
    // arguments after --save-dir, exit code, text expected on stdout or stderr
    [InlineData("--scene|claw|--headless|--frames|30", 0, "scene claw")]
    [InlineData("--scene|claw|--set|Manager_ClawMovement.freePlay=false|--set|Manager_ClawMovement.shouldReturnHomeAutomatically=true|--headless|--frames|5", 0, "scene claw")]
    [InlineData("--scene|claw|--set|Manager_ClawMovement.failRate=10|--headless", 2, "--set Manager_ClawMovement.failRate: 10 is out of range (0 to 9)")]
    [InlineData("--scene|../../etc/passwd|--headless", 2, "--scene: \"../../etc/passwd\" is not a scene name")]
    [InlineData("--scene|/tmp/x|--headless", 2, "is not a scene name")]
    [InlineData("--scene|clow|--headless", 1, "scene \"clow\" not found")]
    public void The_command_line_opens_the_claw_machine(string args, int code, string said)
    {
        var dir = TempFolder();
        try
        {
            // A row packs its arguments into one string parted by |, so no argument may contain
            // that sign.
            var (exit, stdout, stderr) = CommandLineTests.Launch(new[] { "--save-dir", dir }.Concat(args.Split('|')).ToArray());
            Assert.True(code == exit, $"exit {exit}\n{stdout}\n{stderr}");
            // The two streams are joined, so a row need not say which one carries its text.
            Assert.Contains(said, stdout + stderr);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    // how the player leaves: Esc or the back button
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_the_claw_machine_started_on_its_own_opens_the_menu(bool esc)
    {
        using var c = new ClawGame(new() { ["qn_admanager.testmode"] = "true" });
        if (esc) c.host.Press(Key.Escape);
        else Assert.True(c.host.Tap("/ui/top/back"));
        // The scene changes while frames run, so the world is looked at only after two of them.
        c.host.Step(2);
        // The menu's scene, which loads the game under its menu at once.
        Assert.NotNull(qn_admanager.instance);
        Assert.Null(c.engine.world.FindFirst<Manager_ClawMovement>());
        c.game.ToMenu();
    }

    [Fact]
    public void From_the_menu_and_back_the_game_starts_over_with_one_of_each_kept_object()
    {
        using var g = new Game(new() { ["qn_admanager.testmode"] = "true" });
        g.ToMenu();
        // What the menu's extras entry does.
        g.engine.world.LoadSceneAlone("claw");
        g.Step(2);
        Assert.Equal("claw", g.engine.world.sceneName);
        // Both the static reference and the world are checked: a reference cleared while its
        // object lives on, or the reverse, fails one of the two.
        Assert.Null(qn_admanager.instance);
        Assert.Equal(0, g.engine.world.CountActive<qn_admanager>());
        Assert.NotNull(g.engine.world.FindFirst<Manager_ClawMovement>());
        g.host.Press(Key.Escape);
        g.Step(2);
        Assert.Null(g.engine.world.FindFirst<Manager_ClawMovement>());
        g.ToMenu();
        // Exactly one: a kept object that survived the trip beside a newly loaded one would count
        // 2.
        Assert.Equal(1, g.engine.world.CountActive<qn_admanager>());
        Assert.Equal(1, g.engine.world.CountActive<Online.servers>());
        Assert.True(g.host.Tap("/ui/mainui/start"), "the menu plays again");
    }

    [Theory]
    [InlineData("claw")]
    [InlineData("pet")]
    public void Back_from_an_extra_goes_straight_to_the_menu_without_logo_or_cover(string extra)
    {
        using var g = new Game(new() { ["qn_admanager.testmode"] = "false" });
        g.ToMenu();
        // The method's name is put together from the row, giving openclaw or openpet. Both must
        // stay public and without parameters, or GetMethod finds nothing and the call throws.
        qn_admanager.instance.GetType().GetMethod("open" + extra).Invoke(qn_admanager.instance, null);
        g.Step(2);
        Assert.Equal(extra, g.engine.world.sceneName);
        g.Seconds(0.5f);
        g.host.Press(Key.Escape);
        g.Step(2);
        var m = qn_admanager.instance;
        Assert.NotNull(m);
        float studio = 0, cover = 0;
        int frames = 0;
        // The highest opacity over the frames is kept, so a logo or cover that shows for a single
        // frame still fails the test. Ten seconds is only the bound for a menu that never gets
        // ready.
        for (; frames < 60 * 10 && !m.canstartgame; frames++)
        {
            g.Step();
            studio = MathF.Max(studio, m.big_studio.opacity);
            cover = MathF.Max(cover, m.big_loading.opacity);
        }
        Assert.True(m.canstartgame);
        Assert.Equal(0f, studio);
        Assert.Equal(0f, cover);
        // The menu's own fade and the best score's pause, not the 3.5 s opening.
        Assert.True(frames < 60 * 2.5f, $"{frames} frames to the menu");
        Assert.True(g.host.Tap("/ui/mainui/start"), "the menu plays");
    }

    [Theory]
    // stored language choice (the language dialog's order, from 1), the title shown
    [InlineData(10, "Автомат-хватайка")]
    [InlineData(7, "Machine à pince")]
    [InlineData(1, "抓娃娃机")]
    [InlineData(0, "Claw Machine")]
    public void Opened_on_its_own_it_speaks_the_stored_language(int stored, string title)
    {
        var dir = TempFolder();
        try
        {
            // The store is saved and disposed before the game opens the same folder, so the game
            // reads a finished file.
            using (var s = new KeyValueStore(dir, _ => { })) { s.SetInt("lang", stored); s.Save(); }
            // Not booted yet: the locale and the first scene must be set before Boot. Being inside
            // the try, the game is also disposed before the folder is deleted.
            using var g = new Game(folder: dir, boot: false);
            // A fixed locale keeps the row with 0, which lies before the first choice, independent
            // of the machine the test runs on.
            g.engine.app.deviceLocale = "en-US";
            g.engine.settings.firstScene = "claw";
            g.host.Boot();
            g.Step();
            Assert.Equal(title, g.Find<Label>("/ui/top/title").text);
        }
        finally { Directory.Delete(dir, true); }
    }

    static string RepoFile(string relative)
    {
        // Climbs from the test binaries towards the root and takes the nearest folder that holds
        // the file, so the build's output depth does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, relative))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException("no " + relative + " above " + AppContext.BaseDirectory);
    }

    static readonly string[] languages = { "ChineseSimplified", "ChineseTraditional", "English", "Japanese", "Korean", "German",
        "French", "Italian", "Spanish", "Russian", "Portuguese", "Polish", "Indonesian", "Afrikaans" };

    [Fact]
    public void Its_texts_are_in_every_language_and_the_font_has_their_letters()
    {
        var root = Resources.Locate();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "lang", "claw.json")));
        // Language to key to text. ToDictionary throws on a repeated name, so a language or key
        // written twice fails here.
        var table = doc.RootElement.EnumerateObject().ToDictionary(l => l.Name, l => l.Value.EnumerateObject().ToDictionary(w => w.Name, w => w.Value.GetString()));
        Assert.Equal(languages.Order(), table.Keys.Order());
        var keys = table["English"].Keys.ToList();
        var font = File.ReadAllText(RepoFile(Path.Combine("tools", "font-chars.txt")), Encoding.UTF8);
        var missing = new List<string>();
        foreach (var (lang, words) in table)
        {
            // Whole keys may differ between languages; what BaseKeys makes of them must not.
            Assert.Equal(TextForms.BaseKeys(keys), TextForms.BaseKeys(words.Keys));
            foreach (var (key, text) in words)
            {
                Assert.False(string.IsNullOrWhiteSpace(text) || text.Trim() != text, $"{lang}.{key} is blank or padded");
                // Goes by runes, not chars, so a letter stored as a surrogate pair is looked up
                // whole. Characters up to ~ are not looked up. Missing ones are gathered first, so
                // one failure lists them together, é for example as U+00E9.
                foreach (var r in text.EnumerateRunes())
                    if (r.Value > 0x7E && !font.Contains(r.ToString())) missing.Add($"{lang}.{key} U+{r.Value:X4}");
            }
        }
        Assert.Empty(missing);
        // Every word the scene asks for is there.
        var scene = File.ReadAllText(Path.Combine(root, "scenes", "claw.json"));
        // The pattern counts on the scene file's spacing, one space after the colon.
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(scene, "\"word\": \"([^\"]+)\""))
            Assert.Contains(m.Groups[1].Value, TextForms.BaseKeys(keys));
    }
}
