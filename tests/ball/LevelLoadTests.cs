/*
 * Boots the game with chosen stored level numbers, on intact or damaged resources, and checks
 * which scene is played, what the toast says and what remains in the store. Intact cases go
 * through Ball.AtMenu; damaged ones make a ResourceCopy, spoil a level file in it and start the
 * game with OnCopy. The copy is declared before the game, so the game is disposed first and its
 * folder is deleted afterwards.
 */
using CritterCrate.Games.Ball;
using CritterCrate.Shell;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Level scenes that cannot be played, and stored level numbers out of range: one message, the menu, nothing lost.</summary>
public class LevelLoadTests
{
    [Fact]
    public void Every_level_loads_with_its_gems_numbered_by_their_place()
    {
        for (int level = 1; level <= 8; level++)
        {
            using var g = Ball.AtMenu(level);
            Assert.Equal("level" + level, g.engine.world.sceneName);
            Assert.False(g.Logged("load error"), $"level {level}: {g.engine.app.recentLines.FirstOrDefault(l => l.Contains("load error"))}");
            var lm = qn_levelmanager.instance;
            Assert.NotEmpty(lm.gems);
            // Saved gem ids address gems by list position, so an id that differs from its index
            // would hide or count the wrong gem.
            for (int i = 0; i < lm.gems.Count; i++) Assert.Equal(i, lm.gems[i].GetComponent<tg_gemclass>().id);
            Assert.Equal(lm.gems.Count, g.engine.world.Find("/level").GetComponent<td_rotamanager>().gemlist.Count);
        }
    }

    /// <summary>
    /// Read through the static instance, so it is meaningful only once a game has reached the menu.
    /// </summary>
    static string Toast => qn_admanager.instance.logtext.text;

    /// <summary>A game on a copy of the resources, changed by the test.</summary>
    static Game OnCopy(string root, int curlv, int gems = 6)
    {
        var g = new Game(Ball.Ids(new() { ["qn_admanager.testmode"] = "true" }), seedStore: s => { s.SetInt("curlv", curlv); s.SetInt("gems", gems); },
            boot: false, resourcesRoot: root);
        g.host.Boot();
        g.ToMenu();
        return g;
    }

    [Theory]
    [InlineData("unknown field")]
    [InlineData("missing")]
    public void A_level_that_cannot_be_loaded_says_so_and_the_first_level_is_played_instead(string fault)
    {
        using var copy = new ResourceCopy();
        var file = Path.Combine(copy.root, "scenes", "ball", "level3.json");
        if (fault == "missing") File.Delete(file);
        else File.WriteAllText(file, File.ReadAllText(file).Replace("\"type\": \"qn_levelmanager\",", "\"type\": \"qn_levelmanager\", \"speeed\": 3,"));
        using var g = OnCopy(copy.root, 3);
        Assert.Equal("Level 3 could not be loaded; playing level 1", Toast);
        if (fault != "missing") Assert.True(g.Logged("\"speeed\""));
        Assert.Equal("level1", g.engine.world.sceneName);
        Assert.NotNull(qn_levelmanager.instance);
        // The fallback changes only the scene: the store still says 3 while level 1 is played, so
        // progress is kept.
        Assert.Equal(3, g.store.GetInt("curlv", 0));
        Assert.Equal(6, g.store.GetInt("gems", 0));
        Assert.True(g.host.Tap("/ui/mainui/start"));
    }

    [Fact]
    public void With_no_playable_level_the_menu_stays_and_the_start_button_says_why()
    {
        using var copy = new ResourceCopy();
        // Level 1 is both the stored level and the fallback, so removing it leaves nothing to play
        // even though the other level files remain.
        File.Delete(Path.Combine(copy.root, "scenes", "ball", "level1.json"));
        using var g = OnCopy(copy.root, 1);
        Assert.Equal(1f, qn_admanager.instance.big_mainui.opacity);
        g.Seconds(3);
        g.host.Tap("/ui/mainui/start");
        Assert.Equal("The levels could not be loaded; please reinstall the game", Toast);
        Assert.False(qn_admanager.instance.ingame);
        Assert.Equal(6, g.store.GetInt("gems", 0));
    }

    /// <summary>
    /// Numbers below 1 are rewritten to 1. Numbers above 12 are kept, and the scene wraps round: 99
    /// gives (99 - 1) % 12 + 1 = 3, and 13 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, "The saved level was unreadable; starting at level 1")]
    [InlineData(-4, 1, 1, "The saved level was unreadable; starting at level 1")]
    [InlineData(13, 13, 1, "All 12 levels cleared! Playing level 1 again")]
    [InlineData(99, 99, 3, "All 12 levels cleared! Playing level 3 again")]
    public void A_stored_level_out_of_range_is_explained_and_played(int stored, int kept, int scene, string message)
    {
        using var g = Ball.AtMenu(stored, s => s.SetInt("gems", 6));
        Assert.Equal(message, Toast);
        Assert.Equal("level" + scene, g.engine.world.sceneName);
        Assert.Equal(kept, g.store.GetInt("curlv", 0));
        Assert.Equal(kept.ToString(), qn_admanager.instance.curlv.text);
        Assert.Equal(6, g.store.GetInt("gems", 0));
        Assert.True(g.host.Tap("/ui/mainui/start"));
    }
}

/// <summary>A throw-away copy of the resources folder.</summary>
public sealed class ResourceCopy : IDisposable
{
    public readonly string root = Path.Combine(Path.GetTempPath(), "cc-res-" + Guid.NewGuid().ToString("N"));

    public ResourceCopy()
    {
        var from = Resources.Locate();
        // Folders come first because File.Copy does not create missing ones.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(d.Replace(from, root));
        Directory.CreateDirectory(root);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, root));
    }

    /// <summary>
    /// A file still in use leaves the folder behind in the temp directory instead of failing the
    /// test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }
}
