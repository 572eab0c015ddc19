/*
 * Steps the real loop at 60 frames per second and watches qn_admanager lead from the opening to
 * the menu, into a round and back. Settings are passed in as overrides and stored values as a
 * seed, both before the boot. The panels share one fade, which also decides when they take taps,
 * so many checks count frames against a fade speed. Two tests draw a frame into the recording list
 * Covers to see whether the scene behind the menu is drawn.
 */
using CritterCrate.Services;
using CritterCrate.Games.Merge;
using Platform;
using CritterCrate.Shell;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The opening, the panel fade and the game start, driven through the real main loop.</summary>
public class ShellFlowTests
{
    /// <summary>
    /// Overrides are keyed by component and field and given as text, just as the engine settings
    /// hold them, hence the strings for a number and a bool.
    /// </summary>
    static Dictionary<string, string> Ids(int gameid, bool testmode = false) => new()
    {
        ["qn_admanager.gameid"] = gameid.ToString(),
        ["qn_admanager.testmode"] = testmode ? "true" : "false",
    };

    [Fact]
    public void Opening_shows_logo_then_cover_then_menu_in_order()
    {
        using var g = new Game();
        var m = qn_admanager.instance;
        // -1 means not seen yet; each time is taken once, at the first frame that meets its
        // condition, so later changes of opacity do not move it.
        float logoPeakAt = -1, coverPeakAt = -1, sceneAt = -1;
        // Ends after 8 s at the latest, so an opening that hangs fails the checks below instead of
        // looping for ever.
        for (int f = 1; f <= 60 * 8; f++)
        {
            g.Step();
            float t = f / 60f;
            if (logoPeakAt < 0 && m.big_studio.opacity >= 1) logoPeakAt = t;
            if (coverPeakAt < 0 && m.big_loading.opacity >= 1) coverPeakAt = t;
            if (sceneAt < 0 && g.engine.world.sceneName == "level1") sceneAt = t;
            if (m.canstartgame) break;
        }
        Assert.InRange(logoPeakAt, 0.45f, 0.55f);      // fades in at 2 per second
        Assert.True(coverPeakAt > logoPeakAt + 2.1f);   // after the 2 s hold and the logo fade-out
        Assert.True(sceneAt >= coverPeakAt);            // the box loads under the full cover
        Assert.Equal("level1", g.engine.world.sceneName);
        float total = g.engine.time.frameCount / 60f;
        Assert.InRange(total, 5.7f, 6.0f);
        Assert.Equal(1f, m.big_mainui.opacity);
        Assert.True(m.big_mainui.interactive && m.big_mainui.blocksInput);
        Assert.False(m.big_loading.interactive || m.big_studio.blocksInput);
        Assert.Equal("Best 0", m.highestscore.text);
        Assert.Equal("3", m.curgem.text);
    }

    /// <summary>Keeps the plain-colour rectangles of a frame and counts what the world drew.</summary>
    sealed class Covers : IDrawList
    {
        public readonly List<(RectF r, Color c)> rects = new();
        /// <summary>
        /// worlds counts the passes begun, world the meshes and sprites inside them. Shadows,
        /// images and texts are ignored, so a check on world says nothing about those.
        /// </summary>
        public int world, worlds;
        public void BeginWorld(Camera cam, in SceneLook look) => worlds++;
        public void EndWorld() { }
        public void Mesh(Mesh mesh, in System.Numerics.Matrix4x4 w, in Material material) => world++;
        public void Sprite(Texture tex, in System.Numerics.Matrix4x4 w, Color tint) => world++;
        public void Shadow(System.Numerics.Vector3 ground, float radius, float strength) { }
        public void UiRect(RectF r, Color color, float cornerRadius = 0) => rects.Add((r, color));
        public void UiImage(Texture tex, RectF dst, RectF uv, Color tint, float rotDeg = 0) { }
        public void UiText(string text, RectF box, float size, Color color, TextAlign align, bool outline, bool bold = false) { }
        /// <summary>
        /// A made-up but steady measure, half the size for each character: four characters at size
        /// 20 are 40 wide and 20 high. Layout gets numbers without a real font.
        /// </summary>
        public System.Numerics.Vector2 MeasureText(string text, float size) => new(text.Length * size / 2, size);
        public void PushClip(RectF r) { }
        public void PopClip() { }
    }

    [Fact]
    public void The_merge_menu_covers_the_crate_behind_it_whole()
    {
        using var g = new Game();
        g.ToMenu();
        g.Seconds(1);
        var d = new Covers();
        g.engine.Draw(d);
        // Without this the zero counts below would also hold for an empty scene and prove nothing
        // about the cover.
        Assert.True(g.engine.world.CountActive<SpriteRenderer>() > 0, "the merge game's crate is in the scene behind the menu");
        // Any see-through backdrop lets the crate show as a faint ghost.
        Assert.Contains(d.rects, x => x.r.x <= 0 && x.r.y <= 0 && x.r.w >= Screen.Width && x.r.h >= Screen.Height && x.c.a >= 0.999f);
        // Hidden whole, the crate is not drawn at all: every pixel would be shaded twice.
        Assert.Equal(0, d.world);
        Assert.Equal(0, d.worlds);
    }

    [Fact]
    public void A_see_through_backdrop_leaves_the_crate_drawn()
    {
        using var g = new Game();
        g.ToMenu();
        g.Seconds(1);
        var cover = g.engine.world.Find("/ui/mainui/backdrop").GetComponent<Image>();
        // Only the alpha changes, to 0.9, below the 0.999 that the test above takes as opaque; the
        // panel itself stays fully shown.
        cover.color = new Color(cover.color.r, cover.color.g, cover.color.b, 0.9f);
        var d = new Covers();
        g.engine.Draw(d);
        Assert.True(d.world > 0, "the crate shows through a backdrop that is not opaque");
    }

    [Theory]
    [InlineData(1, 1.5f)]
    [InlineData(0, 1.0f)]
    public void Test_mode_skips_logo_and_cover_and_loads_the_stored_level(int gameid, float menuAfter)
    {
        // curlv is seeded with 1 so that the rolling ball id, which opens on the stored level,
        // ends on "level1" like the merge id.
        using var g = new Game(Ids(gameid, testmode: true), seedStore: s => s.SetInt("curlv", 1));
        var m = qn_admanager.instance;
        float maxCover = 0;
        int frames = 0;
        while (!m.canstartgame && frames < 600)
        {
            g.Step(); frames++;
            // Keeps the highest opacity of either panel over all the frames, so even a single
            // frame of logo or cover would show.
            maxCover = MathF.Max(maxCover, MathF.Max(m.big_loading.opacity, m.big_studio.opacity));
        }
        Assert.Equal(0f, maxCover);
        Assert.Equal("level1", g.engine.world.sceneName);
        // The margin of 0.05 s is three frames to either side.
        Assert.InRange(frames / 60f, menuAfter - 0.05f, menuAfter + 0.05f);
    }

    [Fact]
    public void Rolling_ball_id_opens_on_the_stored_level_and_shows_it_in_the_menu()
    {
        // The level and coins are seeded with values other than 1 and 3, so the menu cannot pass
        // by showing what the other tests see without a seed.
        using var g = new Game(Ids(0), seedStore: s => { s.SetInt("curlv", 5); s.SetInt("gems", 12); });
        g.ToMenu();
        Assert.Equal("level5", g.engine.world.sceneName);
        Assert.NotNull(Games.Ball.qn_levelmanager.instance);
        Assert.Equal("12", qn_admanager.instance.curgem.text);
        Assert.Equal("5", qn_admanager.instance.curlv.text);
        Assert.Equal("", qn_admanager.instance.highestscore.text);
    }

    [Fact]
    public void Fade_in_and_out_set_interactivity_as_panels_expect()
    {
        using var g = new Game();
        g.ToMenu();
        var m = qn_admanager.instance;
        var p = m.controlui;

        // Already at 1: ends at its first step, interactive, and clears the guard.
        p.Set(1, false, false);
        // Raised by hand, because the fade is expected to lower it. No step follows before the
        // checks: a panel already at its goal has to finish inside the call to fades.
        m.fading = true;
        m.fades(p, true, 4);
        Assert.True(p.interactive && p.blocksInput);
        Assert.False(m.fading);

        // Fading out: not interactive at once and after the end.
        m.fades(p, false, 10);
        Assert.False(p.interactive || p.blocksInput);
        // At 10 per second five frames take off 5/6, leaving about 0.17; the next ten run well
        // past the end, where the opacity must stop at 0.
        g.Step(5);
        Assert.InRange(p.opacity, 0.1f, 0.25f);
        g.Step(10);
        Assert.Equal(0f, p.opacity);
        Assert.False(p.interactive || p.blocksInput);

        // Fading in: not interactive until full, 0.25 s at 4 per second.
        m.fades(p, true, 4);
        // At 4 per second 14 frames reach about 0.93, not yet full; two more pass 1 and are held
        // there, and only then does the panel take input.
        g.Step(14);
        Assert.False(p.interactive);
        g.Step(2);
        Assert.Equal(1f, p.opacity);
        Assert.True(p.interactive && p.blocksInput);
    }

    [Fact]
    public void Buttons_under_a_hidden_or_fading_panel_cannot_be_tapped()
    {
        using var g = new Game();
        // 3 s is well inside the opening, which takes close to 6 s.
        for (int i = 0; i < 60 * 3; i++) g.Step();
        Assert.False(g.host.Tap("/ui/mainui/start"));   // the menu is not shown yet
        g.ToMenu();
        Assert.True(g.host.Tap("/ui/mainui/start"));
        Assert.False(g.host.Tap("/ui/mainui/start"));   // fading out at once
    }

    /// <summary>
    /// A free start is used up before any coin is touched: with 2 coins and free set, 2 coins
    /// remain and free is false. With neither, nothing starts, the count stays at 0 and the toast
    /// appears.
    /// </summary>
    public static IEnumerable<object[]> StartCases() => new[]
    {
        // stored coins, free, coins after, free after, started, toast
        new object[] { 3, false, 2, false, true, false },
        new object[] { 2, true, 2, false, true, false },
        new object[] { 0, true, 0, false, true, false },
        new object[] { 0, false, 0, false, false, true },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void Start_button_charges_a_coin_unless_free(int coins, bool free, int after, bool freeAfter, bool started, bool toast)
    {
        using var g = new Game(seedStore: s => s.SetInt("gems", coins));
        g.ToMenu();
        var m = qn_admanager.instance;
        // Set only once the menu is up, directly on the manager, since it is not among the seeded
        // values.
        m.free = free;
        Assert.True(g.host.Tap("/ui/mainui/start"));
        Assert.Equal(after, g.store.GetInt("gems", -1));
        Assert.Equal(after.ToString(), m.curgem.text);
        Assert.Equal(freeAfter, m.free);
        Assert.Equal(started, m.ingame);
        Assert.Equal(toast, m.haslog);
        if (toast) Assert.Equal(Words.Text(WordIDs.nocoins), m.logtext.text);
        // Only the first case spends a coin, and so only there is the countdown checked.
        if (started && coins == 3 && !free)
        {
            Assert.True(m.iscounting);
            Assert.Equal("07:29", m.timertext.text);
        }
        // Stored at once, not only at the next save.
        var reread = new KeyValueStore(g.folder, _ => { });
        Assert.Equal(after, reread.GetInt("gems", -1));
    }

    [Fact]
    public void Continue_after_a_game_reloads_a_fresh_box_and_shows_the_menu_and_sets_taptaps_once()
    {
        using var g = new Game();
        g.ToMenu();
        Assert.True(g.host.Tap("/ui/mainui/start"));
        // Kept to compare with the instance after Continue: a different one shows that the box was
        // loaded anew and not just cleared.
        var first = animalmanager.instance;
        g.Seconds(1.2f);
        first.gameover();
        g.Seconds(0.5f);
        Assert.True(g.host.Tap("/ui/results/gamecanvas/gameoverg/continue"));
        g.Seconds(3f);
        Assert.NotSame(first, animalmanager.instance);
        Assert.Equal(1, g.store.GetInt("taptaps", 0));
        var m = qn_admanager.instance;
        Assert.Equal(1f, m.big_mainui.opacity);
        Assert.Equal(0f, m.big_loading.opacity);
        Assert.Equal(0f, Results.qn_aniscr.instance.gamecanvas.opacity);
        // Only the new game's held piece is out of its pool.
        Assert.Equal(1, g.engine.world.CountActive<animalclass>());
    }
}
