/*
 * Follows the consent flag "passpr" from the privacy scene into the menu and across a restart.
 * AtGate boots a Game on that scene; accepting stores 1 and lets the start go on, declining stores
 * 0 and asks the app to quit. A restart is played by opening a second Game on the same folder, so
 * the first must be disposed before it. The remaining tests cover the gate's language, reading the
 * terms again from the settings, and the choice of the first scene from the engine settings.
 */
using CritterCrate.Services;
using CritterCrate.Shell;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The privacy gate before the menu scene: asked once, passed at once when accepted, reset by declining.</summary>
public class PrivacyGateTests
{
    /// <summary>The game started as the window starts it: on the privacy scene.</summary>
    static Game AtGate(string folder = null, Action<KeyValueStore> seed = null)
    {
        // Created without booting because firstScene is read during the boot: it has to be set
        // between the constructor and Boot. A seed fills the store before either.
        var g = new Game(folder: folder, seedStore: seed, boot: false);
        g.engine.settings.firstScene = "privacy";
        g.host.Boot();
        return g;
    }

    [Fact]
    public void First_start_asks_then_accepting_opens_the_menu_and_the_tutorial_once_and_later_starts_pass_at_once()
    {
        // One folder for both starts, with a fresh name so that no stored consent from another run
        // is found.
        var folder = Path.Combine(Path.GetTempPath(), "cc-privacy-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = AtGate(folder))
            {
                Assert.Equal("privacy", g.engine.world.sceneName);
                // The app manager does not exist yet while the gate is open, so
                // qn_admanager.instance is only fetched after ToMenu.
                Assert.Null(g.engine.world.Find("/appmanager"));
                g.Step(30);
                Assert.Equal("privacy", g.engine.world.sceneName);   // nothing goes on by itself
                Assert.True(g.host.Tap("/ui/accept"));
                // A second store on the same folder reads what is on disk, so this shows that the
                // consent was saved by the tap itself, with the game still running.
                using (var saved = new KeyValueStore(folder, _ => { })) Assert.Equal(1, saved.GetInt("passpr", 0));
                g.ToMenu();
                g.Seconds(0.3f);
                var m = qn_admanager.instance;
                Assert.False(m.promocard.showing);                 // the game first, before the studio's card
                // A new player's first Play shows how to play; its OK starts the round that Play asked for.
                Assert.True(g.host.Tap("/ui/mainui/start"));
                g.Seconds(0.3f);
                Assert.True(m.tutorial.interactive);
                Assert.Equal(1, g.store.GetInt("tuto2", 0));
                Assert.False(m.ingame);
                // Read after Play but before OK: the one coin must go when the tutorial is closed
                // and the round really starts.
                int coins = g.store.GetInt("gems", 3);
                Assert.True(g.host.Tap("/ui/tutorial/box/ok"));
                g.Seconds(1.2f);
                Assert.True(m.ingame);
                Assert.True(CritterCrate.Games.Merge.animalmanager.instance.gamest);
                Assert.Equal(coins - 1, g.store.GetInt("gems", 3));
            }
            using (var g = AtGate(folder))
            {
                // Passed within the boot: the start is the menu scene's, as without a gate.
                Assert.Equal("main", g.engine.world.sceneName);
                g.ToMenu();
                g.Seconds(0.3f);
                Assert.Equal(0f, qn_admanager.instance.tutorial.opacity);   // showtuto does nothing after a restart
                Assert.True(qn_admanager.instance.promocard.showing);
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void Declining_resets_the_consent_and_quits()
    {
        using var g = AtGate(seed: s => s.SetInt("passpr", 0));
        Assert.True(g.host.Tap("/ui/quit"));
        Assert.True(g.engine.app.quitRequested);
        // The default of -1 tells a stored 0 from a missing key, which would also ask again at the
        // next start.
        Assert.Equal(0, g.store.GetInt("passpr", -1));
        Assert.Equal("privacy", g.engine.world.sceneName);
    }

    [Fact]
    public void The_gate_speaks_the_players_language()
    {
        using var g = AtGate(seed: s => s.SetInt("lang", 10));   // Russian
        // Compares the label with the same word lookup, which alone would not show which language
        // is in use; the next check pins it to Russian.
        Assert.Equal(Words.Key("privtitle"), g.engine.world.Find("/ui/title").GetComponent<Label>().text);
        Assert.Equal(SupportedLanguages.Russian, g.engine.localization.current);
    }

    [Fact]
    public void The_terms_can_be_read_again_from_the_settings_and_Esc_steps_back()
    {
        using var g = new Game();
        g.ToMenu();
        var m = qn_admanager.instance;
        m.click_setting();
        g.Seconds(0.2f);
        Assert.True(g.host.Tap("/ui/settings/box/privacy"));
        Assert.Equal("music/press", m.btnsound.clip.name);
        g.Seconds(0.3f);
        Assert.True(m.privacyview.isopen);
        // The first Esc closes only the terms and leaves the settings usable; the second closes
        // the settings.
        g.host.Press(Key.Escape);
        g.Seconds(0.2f);
        Assert.Equal(0f, m.privacyview.gp.opacity);
        Assert.True(m.settingg.interactive);
        g.host.Press(Key.Escape);
        g.Seconds(0.3f);
        Assert.Equal(0f, m.settingg.opacity);
    }

    [Theory]
    [InlineData(new string[0], "privacy")]
    [InlineData(new[] { "qn_admanager.testmode=true" }, null)]
    [InlineData(new[] { "qn_admanager.testmode=false" }, "privacy")]
    public void The_window_starts_on_the_gate_unless_in_test_mode(string[] sets, string first)
    {
        var s = new EngineSettings();
        // Splits "qn_admanager.testmode=true" into its key and "true". A null result from
        // firstScene means that no gate is put first.
        foreach (var kv in sets) s.overrides[kv.Split('=')[0]] = kv.Split('=')[1];
        Assert.Equal(first, Program.product.firstScene(s));
    }
}
