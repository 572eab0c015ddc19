/*
 * Feeds the game a torn save, a scene with a misspelt field and broken object templates, then
 * checks the logged line and what still works. The save and scene tests each use their own
 * temporary folder, the scene one filled by CopyDir so the shipped resources stay untouched. The
 * template test instead writes one uniquely named file into the running game's resource root and
 * deletes it afterwards.
 */
using Platform;
using CritterCrate.Shell;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Damaged saves and data: one clear line, the game goes on, nothing saved is lost.</summary>
public class BadInputTests
{
    [Fact]
    public void An_unreadable_save_falls_back_to_the_backup_and_keeps_the_players_coins_and_best()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cc-bad-" + Guid.NewGuid().ToString("N"));
        try
        {
            var s = new KeyValueStore(folder, _ => { });
            s.SetInt("gems", 1); s.SetInt("highest", 321); s.Save();
            s.SetInt("gems", 2); s.Save();   // the first save is now the backup
            // The truncated text still mentions gems 2 while the backup holds gems 1 and highest
            // 321. Reading 1 below therefore proves that the values came from the backup, at the
            // cost of the last save's change.
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ \"ints\": { \"gems\": 2, ");   // torn write
            using var g = new Game(folder: folder);
            g.ToMenu();
            // The default of -1 tells a lost value apart from a stored one.
            Assert.Equal(1, g.store.GetInt("gems", -1));
            Assert.Equal(321, g.store.GetInt("highest", -1));
            Assert.Equal("Best 321", qn_admanager.instance.highestscore.text);
            Assert.True(g.Logged("prefs.json"));
            // The damaged file must be kept under a new name, not thrown away.
            Assert.NotEmpty(Directory.GetFiles(folder, "prefs.json.corrupt-*"));
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_scene_with_an_unknown_field_is_a_load_error_naming_the_file_and_the_path()
    {
        var root = Path.Combine(Path.GetTempPath(), "cc-res-" + Guid.NewGuid().ToString("N"));
        CopyDir(Resources.Locate(), root);
        try
        {
            var file = Path.Combine(root, "scenes", "merge", "level1.json");
            // Replace does nothing if the scene file spells or spaces this text differently; the
            // test then fails for want of a load error, so keep the two in step.
            File.WriteAllText(file, File.ReadAllText(file).Replace("\"type\": \"animalmanager\",", "\"type\": \"animalmanager\", \"speeed\": 3,"));
            var settings = new EngineSettings { resourcesRoot = root, saveFolder = Path.Combine(root, "save"), echoLog = false };
            var host = new HeadlessHost(settings);
            host.Boot();
            host.StepSeconds(6.5f);   // the opening goes on to the menu
            var line = host.engine.app.recentLines.FirstOrDefault(l => l.StartsWith("load error"));
            Assert.NotNull(line);
            Assert.Contains("scenes/merge/level1.json", line);
            Assert.Contains("/controller#animalmanager", line);
            Assert.Contains("\"speeed\"", line);
            // The menu still accepts a start although the merge scene failed to load, and no
            // animalmanager came out of that scene.
            Assert.True(qn_admanager.instance.canstartgame);
            Assert.Equal(0, host.engine.world.CountActive<Games.Merge.animalmanager>());
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Each case pairs one kind of damage with a fragment of the message it must give: unknown
    /// type, unknown field, dangling reference, wrong value type and cut-off JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"object\": {\"name\": \"x\", \"components\": [{\"type\": \"Nope\"}]}}", "unknown component type \"Nope\"")]
    [InlineData("{\"object\": {\"name\": \"x\", \"colour\": 1}}", "unknown field \"colour\"")]
    [InlineData("{\"object\": {\"name\": \"x\", \"components\": [{\"type\": \"animalclass\", \"myt\": \"./none\"}]}}", "names no object")]
    [InlineData("{\"object\": {\"name\": \"x\", \"components\": [{\"type\": \"animaltrigger\", \"life\": \"five\"}]}}", "bad value")]
    [InlineData("{\"object\": {\"name\": \"x\", ", "malformed JSON")]
    public void A_broken_template_gives_no_object_and_one_line_that_says_why(string json, string why)
    {
        using var g = new Game();
        var dir = Path.Combine(g.engine.resources.root, "animal");
        var path = "animal/broken-" + Guid.NewGuid().ToString("N")[..8];
        File.WriteAllText(Path.Combine(g.engine.resources.root, path + ".json"), json);
        try
        {
            // Instantiate takes the path relative to the resource root, without .json.
            Assert.Null(g.engine.resources.Instantiate(path));
            // Reads the very last line, so the error must be the final thing logged by the call.
            var line = g.engine.app.recentLines.Last();
            Assert.Contains(path + ".json", line);
            Assert.Contains(why, line);
        }
        finally { File.Delete(Path.Combine(g.engine.resources.root, path + ".json")); }
    }

    static void CopyDir(string from, string to)
    {
        // Folders are made first because File.Copy does not create them. It also throws on an
        // existing file, so the target should be new.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to));
    }
}
