/*
 * Checks how labels break into lines, and that the texts of the dialogs, scenes and boards stay
 * inside their boxes in the listed languages. Fixed gives simple widths for the line-breaking
 * cases, while Measured uses the real font files and records the lines that Ui.DrawLabel draws.
 * The fit tests switch language, draw labels into Measured, compare the recorded lines with the
 * label's box and collect the misfits, so one run reports them together. Composed, FromTables and
 * OnTemplates supply texts that are put into labels at run time. Each fit test also demands a
 * minimum number of checked lines, because an empty search would otherwise pass.
 */
using CritterCrate.Services;
using System.Numerics;
using System.Text.Json;
using CritterCrate.Shell;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Labels that break their text into lines to fit their box.</summary>
public class LabelWrapTests
{
    /// <summary>Every character is 10 px wide at size 20, so widths are easy to read.</summary>
    sealed class Fixed : IDrawList
    {
        public void BeginWorld(Camera cam, in SceneLook look) { }
        public void EndWorld() { }
        public void Mesh(Mesh mesh, in System.Numerics.Matrix4x4 world, in Material material) { }
        public void Sprite(Texture tex, in System.Numerics.Matrix4x4 world, Color tint) { }
        public void Shadow(System.Numerics.Vector3 ground, float radius, float strength) { }
        public void UiRect(RectF r, Color color, float cornerRadius = 0) { }
        public void UiImage(Texture tex, RectF dst, RectF uv, Color tint, float rotDeg = 0) { }
        public void UiText(string text, RectF box, float size, Color color, TextAlign align, bool outline, bool bold = false) { }
        /// <summary>
        /// Width is half the size per character whatever the letter, so at size 20 a 100 px box
        /// holds ten characters.
        /// </summary>
        public System.Numerics.Vector2 MeasureText(string text, float size) => new(text.Length * size / 2, size);
        public void PushClip(RectF r) { }
        public void PopClip() { }
    }

    /// <summary>
    /// "roll off the" would need 120 px of 100, so the line ends after "off". A word wider than the
    /// box stays whole on its own line. In the last case four characters would fit into 45 px, but
    /// the comma would then start the next line, so the character before it moves down with it.
    /// </summary>
    [Theory]
    [InlineData("roll off the track", 100, new[] { "roll off", "the track" })]
    [InlineData("short", 100, new[] { "short" })]
    [InlineData("unbreakablewordhere x", 100, new[] { "unbreakablewordhere", "x" })]
    [InlineData("小家伙滚出跑道了", 40, new[] { "小家伙滚", "出跑道了" })]
    [InlineData("Level 3！再试", 60, new[] { "Level", "3！再试" })]
    [InlineData("one\ntwo", 200, new[] { "one", "two" })]
    [InlineData("没有跟踪，不要", 45, new[] { "没有跟", "踪，不要" })]
    public void Text_breaks_at_spaces_and_between_characters_of_unspaced_scripts(string text, float width, string[] lines)
    {
        var into = new List<string>();
        Ui.BreakLines(new Fixed(), text, width, 20, into);
        Assert.Equal(lines, into);
    }

    /// <summary>Measures with the game's own font files and records the lines a label draws.</summary>
    sealed class Measured : IDrawList
    {
        /// <summary>
        /// Both fonts are read from the resource folder when a Measured is made, so these tests
        /// need the game's assets on disk.
        /// </summary>
        public readonly FontMetrics regular = FontMetrics.Load(Path.Combine(Resources.Locate(), "fonts/ui.otf"));
        public readonly FontMetrics bold = FontMetrics.Load(Path.Combine(Resources.Locate(), "fonts/title.otf"));
        /// <summary>
        /// Holds one entry per drawn line, with that line's own box, final size and weight. It
        /// keeps growing, so the tests clear it before drawing the next label.
        /// </summary>
        public readonly List<(string text, RectF box, float size, bool bold)> drawn = new();
        public void BeginWorld(Camera cam, in SceneLook look) { }
        public void EndWorld() { }
        public void Mesh(Mesh mesh, in Matrix4x4 world, in Material material) { }
        public void Sprite(Texture tex, in Matrix4x4 world, Color tint) { }
        public void Shadow(Vector3 ground, float radius, float strength) { }
        public void UiRect(RectF r, Color color, float cornerRadius = 0) { }
        public void UiImage(Texture tex, RectF dst, RectF uv, Color tint, float rotDeg = 0) { }
        public void UiText(string text, RectF box, float size, Color color, TextAlign align, bool outline, bool bold = false) =>
            drawn.Add((text, box, size, bold));
        public Vector2 MeasureText(string text, float size) => regular.Measure(text, size);
        /// <summary>
        /// The checks pass in the weight recorded for the line. Measuring a bold line with the
        /// regular font would come out too narrow and hide an overflow.
        /// </summary>
        public Vector2 MeasureText(string text, float size, bool b) => (b ? bold : regular).Measure(text, size);
        public void PushClip(RectF r) { }
        public void PopClip() { }
    }

    [Fact]
    public void Font_metrics_measure_the_font_files_headless()
    {
        var d = new Measured();
        Assert.Equal(0, d.regular.Measure("", 30).X);
        float w = d.regular.Measure("Menu", 30).X;
        Assert.InRange(w, 40, 110);
        // Width must grow in step with size, so twice the size gives twice the width.
        Assert.Equal(2 * w, d.regular.Measure("Menu", 60).X, 3);
        // Two lines take the width of the widest and a height of two times the size: 2 * 30 = 60.
        Assert.Equal(new Vector2(w, 60), d.regular.Measure("Menu\nMenu", 30));
        // CJK glyphs are about square; a character the font lacks takes the replacement glyph's room.
        Assert.InRange(d.regular.Measure("语言", 30).X, 30, 60);
        Assert.True(d.regular.Measure("\uE000", 30).X > 0);
        Assert.True(d.bold.Measure("Menu", 30).X > w);
    }

    /// <summary>Texts that owners compose at run time, at their widest, by label path.</summary>
    static IEnumerable<(string path, string text)> Composed(qn_admanager m)
    {
        // The texts are made while the sequence is being read, so the words come out in the
        // language current at that moment. It must be enumerated anew after each switch; a list
        // kept from one language would be checked in the wrong one.
        yield return ("/ui/scoreui/timer", "29:59");
        yield return ("/ui/scoreui/coins", "99");
        yield return ("/ui/scoreui/gemcount/text", "999");
        yield return ("/ui/mainui/levelbadge/num", "100");
        yield return ("/ui/mainui/levelbadge/next", Words.Key("nextlevel").Replace("{n}", "100"));
        yield return ("/ui/results/gamecanvas/gameoverg/oriqty", "999");
        yield return ("/ui/results/gamecanvas/gamedonecanvag/percenttext", "100%");
        yield return ("/ui/results/gamecanvas/gamedonecanvag/curgemtext", "999");
        yield return ("/ui/results/gamecanvas/gamedonecanvag/curgemcurtext", "9999");
        // The shell's dialogs.
        yield return ("/ui/daily/box/d7/day", Words.Key("dayn").Replace("{n}", "7"));
        yield return ("/ui/daily/box/d4/amount", qn_admanager.FormatValue(1000));
        // Several texts may share one path, here the two forms of the same note. Each is tried in
        // the label separately.
        foreach (var key in new[] { "dailytoday", "dailytomorrow" }) yield return ("/ui/daily/box/note", Words.Key(key));
        yield return ("/ui/showads/box/left", Words.Count("cardsleft", 10));
        yield return ("/ui/showads/box/left", Words.Key("cardsnone"));
        yield return ("/ui/studiocard/box/countdown", Words.Count("cardwait", 60));
        yield return ("/ui/studiocard/box/countdown", Words.Key("cardthanks"));
        yield return ("/ui/shop/box/noads/text", Words.Key("shopnoadsdone"));
        yield return ("/ui/reward/box/skiptext", "900" + Words.Text(WordIDs.Coins));
        // Featured games carry their own names and lines per language, so the current language is
        // passed by name instead of going through Words.
        var lang = Engine.Current.localization.current.ToString();
        foreach (var game in Engine.Current.crossPromo.games)
        {
            yield return ("/ui/studiocard/box/name0", FeaturedGame.In(game.name, lang));
            yield return ("/ui/mainui/promocard/box/name", FeaturedGame.In(game.name, lang));
            yield return ("/ui/mainui/promocard/box/line", FeaturedGame.In(game.line, lang));
        }
        // The toasts share a single label, so every one of them must fit the same box, from a
        // short notice to a sentence with two numbers filled in.
        foreach (var toast in new[]
        {
            Words.Text(WordIDs.nocoins), Words.Text(WordIDs.gems), Words.Text(WordIDs.Getting) + 500 + Words.Text(WordIDs.Coins),
            Words.GemsWon(9999),
            Words.Key("levelreset"), Words.Key("levelbroken"), Words.Key("levelmissing").Replace("{n}", "100").Replace("{m}", "1"),
            Words.Count("levelsdone", 100).Replace("{m}", "100"),
        })
            yield return ("/overlay/toast/text", toast);
    }

    /// <summary>The rows of the three spreadsheet language tables: the level-complete panel reads one of them.</summary>
    static IEnumerable<(string path, string text)> FromTables()
    {
        // Yields the rows of every table found, whichever language is current, since the texts
        // come from the files and not from Words.
        foreach (var file in Directory.GetFiles(Path.Combine(Resources.Locate(), "ExcelData"), "LangCC*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // Indexes the rows by ID. A repeated ID throws here and a missing one throws at the
            // lookups below, so a damaged table fails the test instead of being skipped.
            var rows = doc.RootElement.GetProperty("dataArray").EnumerateArray()
                .ToDictionary(r => r.GetProperty("ID").GetString(), r => r.GetProperty("DES").GetString());
            yield return ("/ui/results/gamecanvas/gamedonecanvag/curlevelcomplete", rows["Level"] + 100 + rows["Nos"]);
            yield return ("/ui/results/gamecanvas/gamedonecanvag/curgemtimes", rows["Get"] + 3 + rows["X"]);
        }
    }

    /// <summary>What the boards' and the store panels' owners write into their labels, at their widest.</summary>
    static IEnumerable<(string path, string text)> OnTemplates()
    {
        // The paths start with the names that the dialog test gives its instantiated templates, so
        // renaming one there breaks the lookups here.
        const string row = "/fitboard/box/list/content/row";
        yield return (row + "/place/text", "1000");
        // Twelve capital W's stand for a player name at its widest, as W is among the broadest
        // letters.
        yield return (row + "/name", "WWWWWWWWWWWW");
        yield return (row + "/score", "9999999");
        yield return ("/fitboard/box/list/content/more/text", Words.Count("rank_more", 1000));
        yield return ("/fitboard/box/title", Words.Text(WordIDs.ScoreRank));
        yield return ("/fitboard/box/title", Words.Text(WordIDs.CoinRank));
        yield return ("/fitboard/box/title", Words.Key("timerank").Replace("{n}", "32"));
        foreach (var key in new[] { "tap_best", "tap_coins" }) yield return ("/fitboard/cloud/mine/caption", Words.Key(key));
        yield return ("/fitboard/cloud/mine/value", "999999");
        yield return ("/fitboard/cloud/mine/place", "第1000名");
        foreach (var key in new[] { "taplogin_hint", "taplogin_wait", "taplogin_cancel", "taplogin_failed", "taplogin_expired",
                     "taplogin_down", "taplogin_nobrowser", "taplogin_noopen" })
            yield return ("/fitlogin/box/status", Words.Key(key));
        foreach (var key in new[] { "tapcheck_wait", "tapcheck_realname", "tapcheck_limit", "tapcheck_retry" })
            yield return ("/fitshiming/box/status", Words.Key(key));
    }

    /// <summary>The active buttons and pictures beside a label (its siblings), other than backgrounds it sits on.</summary>
    static IEnumerable<UiRect> Beside(Label label)
    {
        // A label without a parent has no siblings, so the sequence is empty.
        var parent = label.transform.parent;
        if (parent == null) yield break;
        var own = label.GetComponent<UiRect>().Rect();
        foreach (var c in parent.children)
        {
            var o = c.gameObject;
            // Other labels are passed over, so this finds letters running into a button or picture
            // but not two texts that overlap each other.
            if (o == label.gameObject || !o.activeSelf || o.GetComponent<Label>() != null) continue;
            if (o.GetComponent<Button>() == null && o.GetComponent<Image>() == null) continue;
            var rect = o.GetComponent<UiRect>();
            // A stretched rectangle fills its parent and serves as a background, so touching it is
            // no collision.
            if (rect == null || rect.stretch) continue;
            var r = rect.Rect();
            // True when the sibling covers the whole label, give or take 1 px on each side: a
            // button behind its own caption is ground to sit on, not an obstacle.
            bool under = r.x <= own.x + 1 && r.y <= own.y + 1 && r.x + r.w >= own.x + own.w - 1 && r.y + r.h >= own.y + own.h - 1;
            if (!under) yield return rect;
        }
    }

    /// <summary>
    /// Goes depth first and does not look at whether objects are active, so labels in closed
    /// dialogs are returned too. A caller that wants only shown labels has to filter them.
    /// </summary>
    static IEnumerable<Label> Labels(GameObject o)
    {
        var l = o.GetComponent<Label>();
        if (l != null) yield return l;
        foreach (var c in o.transform.children)
            foreach (var x in Labels(c.gameObject)) yield return x;
    }

    [Fact]
    public void Every_label_of_every_dialog_fits_its_box_in_all_fourteen_languages()
    {
        // The high score is put into the store as the game is set up, giving six digits to the
        // labels that show it.
        using var g = new Game(seedStore: s => s.SetInt("highest", 888888));
        g.ToMenu();
        var m = qn_admanager.instance;
        var ui = g.engine.world.Find("/ui");
        var d = new Measured();
        var misfits = new List<string>();
        // Counts drawn lines, not labels, so a wrapped text adds more than one.
        int checkedTexts = 0;
        // The boards, their rows and lines, and the store's panels: made as their owners make them.
        var templates = new List<GameObject>();
        // Each template gets a fixed name before it enters the world, because OnTemplates looks
        // its labels up by paths beginning with that name.
        foreach (var (path, name) in new[] { ("ranking/rank", "fitboard"), ("tap/login", "fitlogin"), ("tap/shiming", "fitshiming") })
        {
            var o = g.engine.resources.Instantiate(path);
            o.name = name;
            g.engine.world.Add(o);
            templates.Add(o);
        }
        // The row and the "more" line go under the list's content, where they take the width they
        // have in use.
        foreach (var path in new[] { "ranking/prefabclass", "ranking/moreline" })
            g.engine.world.Add(g.engine.resources.Instantiate(path), g.engine.world.Find("/fitboard/box/list/content").transform);
        g.Step(2);
        // The parts their owners show only now and then.
        templates[1].GetComponent<Online.taplogin>().page = null;
        // Shown by hand because Beside passes over inactive siblings: a hidden button would not be
        // noticed next to a label.
        foreach (var path in new[] { "/fitboard/cloud", "/fitboard/box/empty", "/fitlogin/box/page", "/fitlogin/box/offline" })
            g.engine.world.Find(path).SetActive(true);

        // Draws one label into the recorder and tests each resulting line twice: that it lies
        // inside the label's box, and that its letters keep clear of the buttons and pictures
        // beside it. Failures are noted rather than thrown.
        void Check(Label label, string language)
        {
            if (string.IsNullOrEmpty(label.text)) return;
            var box = label.GetComponent<UiRect>().Rect();
            d.drawn.Clear();
            Ui.DrawLabel(d, label, box, Color.white);
            foreach (var (text, lineBox, size, bold) in d.drawn)
            {
                var need = d.MeasureText(text, size, bold);
                checkedTexts++;
                // Allows half a pixel for rounding. The width is compared with the label's box,
                // the height with the line's own box, so a font larger than its line fails even if
                // the line is well placed.
                bool inside = need.X <= box.w + 0.5f && lineBox.y >= box.y - 0.5f && lineBox.y + lineBox.h <= box.y + box.h + 0.5f
                    && size <= lineBox.h + 0.5f;
                if (!inside)
                    misfits.Add($"{language} {label.gameObject.Path} \"{text}\" at {size:F0}: {need.X:F0}x{need.Y:F0} in {box.w:F0}x{box.h:F0}");
                // Nor may the letters run into a button or picture beside them (a close button, an icon).
                float x0 = label.align == TextAlign.Left ? box.x : label.align == TextAlign.Right ? box.x + box.w - need.X : box.x + (box.w - need.X) / 2;
                // Titles and running text keep a margin (letters a few pixels short still look as if they touch);
                // a number set beside its icon may sit close.
                float Clear = label.wrap || label.gameObject.name == "title" ? 8 : 0;
                var ink = new RectF(x0 - Clear, lineBox.y + (lineBox.h - size) / 2, need.X + 2 * Clear, size);
                foreach (var other in Beside(label))
                {
                    var r = other.Rect();
                    // Counts as touching only if the two overlap by more than 2 px both across and
                    // down, so edges that merely meet are accepted.
                    if (ink.x < r.x + r.w - 2 && r.x < ink.x + ink.w - 2 && ink.y < r.y + r.h - 2 && r.y < ink.y + ink.h - 2)
                        misfits.Add($"{language} {label.gameObject.Path} \"{text}\" touches {other.gameObject.name}");
                }
            }
        }

        for (int order = 0; order < qn_admanager.languages.Length; order++)
        {
            // Has to come before the texts below are composed, since they are built from the words
            // of the language just chosen.
            m.selectland(order);
            string language = qn_admanager.languages[order].lang.ToString();
            // The composed word-and-number labels, as their owners set them.
            m.addlangtext(m.highestscore, WordIDs.Highest, 888888);
            m.addlangtext(Results.qn_aniscr.instance.scores, WordIDs.Scores, 888888);
            m.addlangtext(Results.qn_aniscr.instance.highest, WordIDs.Highest, 888888);
            foreach (var label in Labels(ui)) Check(label, language);
            // The merge round's own labels (score, warning, the tilt arrow's caption) under the menu.
            foreach (var label in Labels(g.engine.world.Find("/hud"))) Check(label, language);
            foreach (var t in templates)
                foreach (var label in Labels(t)) Check(label, language);
            // Enumerated again in each round, which is what brings the composed texts into the
            // current language.
            foreach (var (path, text) in Composed(m).Concat(FromTables()).Concat(OnTemplates()))
            {
                // A path that no longer exists ends the test with a null reference here, so
                // renaming a label's object means changing its path in the lists above.
                var label = g.engine.world.Find(path).GetComponent<Label>();
                string kept = label.text;
                label.text = text;
                Check(label, language);
                // The label's own text is put back, so the next text and the next language start
                // from what the game had set.
                label.text = kept;
            }
        }
        // At least 60 lines for each of the 14 languages, 840 in all, must have been measured for
        // the result to count.
        Assert.True(checkedTexts > 14 * 60, $"only {checkedTexts} texts checked");
        Assert.True(misfits.Count == 0, $"{misfits.Count} texts cross their box:\n" + string.Join("\n", misfits));
    }

    [Fact]
    public void The_claw_machine_fits_its_texts_in_all_fourteen_languages()
    {
        using var g = new Game(boot: false);
        // The first scene must be chosen before Boot, which is why the game is created with boot:
        // false.
        g.engine.settings.firstScene = "claw";
        g.host.Boot();
        g.Step(2);
        // FitLines skips hidden labels, so the panel has to be shown or its texts would go
        // unchecked.
        g.engine.world.Find("/ui/nocoins").SetActive(true);
        var d = new Measured();
        var misfits = new List<string>();
        int lines = 0;
        foreach (var (lang, _) in qn_admanager.languages)
        {
            g.engine.localization.Switch(lang);
            foreach (var label in Labels(g.engine.world.Find("/ui")))
            {
                lines += FitLines(d, label, lang, misfits);
            }
        }
        Assert.True(lines > 14 * 8, $"only {lines} lines checked");
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    /// <summary>Draws a shown label and notes each of its lines that leaves the label's box; the lines drawn.</summary>
    static int FitLines(Measured d, Label label, SupportedLanguages lang, List<string> misfits, Action<string, RectF, float, bool> each = null)
    {
        // Returns 0 for a label that is empty or hidden through any of its parents. This differs
        // from the dialog test's Check, which also measures labels in closed panels.
        if (string.IsNullOrEmpty(label.text) || !label.gameObject.activeInHierarchy) return 0;
        var box = label.GetComponent<UiRect>().Rect();
        d.drawn.Clear();
        Ui.DrawLabel(d, label, box, Color.white);
        foreach (var (text, lineBox, size, bold) in d.drawn)
        {
            // A line fails if it is too wide or reaches above or below the box, with half a pixel
            // of tolerance.
            if (d.MeasureText(text, size, bold).X > box.w + 0.5f || lineBox.y < box.y - 0.5f || lineBox.y + lineBox.h > box.y + box.h + 0.5f)
                misfits.Add($"{lang} {label.gameObject.Path} \"{text}\" at {size:F0}");
            // Called for every drawn line, fitting or not, so the caller can gather positions for
            // checks of its own.
            each?.Invoke(text, lineBox, size, bold);
        }
        return d.drawn.Count;
    }

    [Fact]
    public void The_editor_and_the_shared_levels_list_fit_their_texts_in_all_fourteen_languages()
    {
        Games.Ball.EditorSession.Forget();
        using var g = new Game(boot: false);
        g.engine.settings.firstScene = "editor";
        g.host.Boot();
        g.Step(2);
        // A piece chosen, so the settings panel shows; the help card and the list's parts shown now and then.
        Games.Ball.LevelEditor.instance.level.Select(0);
        // The whole card around the help text is switched on, since a label under an inactive
        // parent would be skipped.
        Games.Ball.LevelEditor.instance.help.transform.parent!.gameObject.SetActive(true);
        var list = g.engine.resources.Instantiate(Online.SharedLevelsUi.Template);
        g.engine.world.Add(list);
        var row = g.engine.resources.Instantiate(Online.SharedLevelsUi.RowTemplate);
        // The row is placed inside the list, so its width and position are those of a real entry.
        g.engine.world.Add(row, g.engine.world.Find(list.Path + "/box/rows").transform);
        g.Step(2);
        // Switched on after the frames above have run.
        foreach (var path in new[] { "/box/empty", "/rate" }) g.engine.world.Find(list.Path + path).SetActive(true);
        // The longest a name and an author may be, and numbers as wide as they get.
        var longest = new Online.SharedLevelEntry(1, "Mountain Madness With Big Jumps!", "Bartholomew_1234", 99999, 44999, 9999);
        var d = new Measured();
        var misfits = new List<string>();
        int lines = 0;
        (RectF ink, string name) Ink(Label label, string text, RectF lineBox, float size, bool bold)
        {
            var box = label.GetComponent<UiRect>().Rect();
            float w = d.MeasureText(text, size, bold).X;
            // Where the letters start, by alignment. For a text 80 px wide in a box at x = 100 and
            // 200 px wide, that is 100 when left aligned, 220 when right aligned and 160 when
            // centred.
            float x0 = label.align == TextAlign.Left ? box.x : label.align == TextAlign.Right ? box.x + box.w - w : box.x + (box.w - w) / 2;
            return (new RectF(x0, lineBox.y + (lineBox.h - size) / 2, w, size), label.gameObject.name);
        }
        foreach (var (lang, _) in qn_admanager.languages)
        {
            g.engine.localization.Switch(lang);
            g.Step();
            // Filled again after each switch and after the frame, so the row's texts are made in
            // the new language from the widest values.
            row.GetComponent<Online.SharedLevelRow>().Show(longest, null);
            var inks = new List<(RectF ink, string name)>();
            foreach (var root in new[] { g.engine.world.Find("/editorui"), list })
                foreach (var label in Labels(root))
                {
                    lines += FitLines(d, label, lang, misfits, (text, lineBox, size, bold) =>
                    {
                        // Keeps only labels directly under the row; the other labels are checked
                        // against their boxes but not against each other.
                        if (label.transform.parent == row.transform) inks.Add(Ink(label, text, lineBox, size, bold));
                    });
                }
            // The row's name, author, plays and rating stay apart, and inside the row.
            var rowBox = row.GetComponent<UiRect>().Rect();
            for (int i = 0; i < inks.Count; i++)
            {
                var a = inks[i].ink;
                // The letters themselves, not just their boxes, must stay 8 px away from the row's
                // left and right edges.
                if (a.x < rowBox.x + 8 || a.x + a.w > rowBox.x + rowBox.w - 8) misfits.Add($"{lang} row {inks[i].name} at the row's edge");
                // Starts at i + 1, so each pair is compared once and no line with itself.
                for (int j = i + 1; j < inks.Count; j++)
                {
                    var b = inks[j].ink;
                    // Lines that share any height need at least 6 px between them. If one ends at
                    // x = 180 and the next begins at 185, they are reported; a start at 186
                    // passes.
                    if (a.x < b.x + b.w + 6 && b.x < a.x + a.w + 6 && a.y < b.y + b.h && b.y < a.y + a.h)
                        misfits.Add($"{lang} row {inks[i].name} touches {inks[j].name}");
                }
            }
        }
        Assert.True(lines > 14 * 40, $"only {lines} lines checked");
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Fact]
    public void The_privacy_gate_fits_its_texts_in_all_fourteen_languages()
    {
        using var g = new Game(boot: false);
        g.engine.settings.firstScene = "privacy";
        g.host.Boot();
        var d = new Measured();
        var misfits = new List<string>();
        int lines = 0;
        foreach (var (lang, _) in qn_admanager.languages)
        {
            g.engine.localization.Switch(lang);
            foreach (var label in Labels(g.engine.world.Find("/ui")))
            {
                // Does not ask whether the label is shown, unlike FitLines, so hidden texts of the
                // gate are measured too.
                var box = label.GetComponent<UiRect>().Rect();
                d.drawn.Clear();
                Ui.DrawLabel(d, label, box, Color.white);
                foreach (var (text, lineBox, size, bold) in d.drawn)
                {
                    lines++;
                    // The privacy text shrinks to fit, but not below an easy read.
                    if (d.MeasureText(text, size, bold).X > box.w + 0.5f || lineBox.y < box.y - 0.5f || lineBox.y + lineBox.h > box.y + box.h + 0.5f
                        || size < 24)
                        misfits.Add($"{lang} {label.gameObject.Path} \"{text}\" at {size:F0}");
                }
            }
        }
        Assert.True(lines > 14 * 6, $"only {lines} lines checked");
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    /// <summary>The cream part of a card drawn with the panel art (its shadow and transparent edge lie outside).</summary>
    static RectF PanelFace(RectF card)
    {
        // Reads the face from the art's own description, so the test follows the picture if its
        // shapes change.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources.Locate(), "art", "panel.json")));
        float h = doc.RootElement.GetProperty("h").GetSingle();
        // Takes the first shape noted as "panel", whose first four numbers are x, y, width and
        // height; with no such shape, First throws.
        var face = doc.RootElement.GetProperty("shapes").EnumerateArray()
            .First(s => s.GetProperty("note").GetString() == "panel").GetProperty("rrect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        // The art is described with its width as 1 and its height as h, so x values scale by the
        // card's width directly, while y values are divided by h first. With h = 1.5, a y of 0.15
        // lies a tenth of the way down the card.
        return new RectF(card.x + face[0] * card.w, card.y + face[1] / h * card.h, face[2] * card.w, face[3] / h * card.h);
    }

    [Fact]
    public void The_settings_dialog_keeps_every_switch_link_and_button_on_its_panel()
    {
        using var g = new Game();
        g.ToMenu();
        Assert.True(g.host.Tap("/ui/mainui/settingsbtn"));
        // Gives the dialog half a second to open before its rectangles are read.
        g.Seconds(0.5f);
        var box = g.engine.world.Find("/ui/settings/box");
        var face = PanelFace(g.engine.world.Find("/ui/settings/box/card").GetComponent<UiRect>().Rect());
        var outside = new List<string>();
        int seen = 0;
        foreach (var c in box.transform.children)
        {
            var o = c.gameObject;
            // The card is the panel itself and reaches beyond its cream face, so it would fail its
            // own test; hidden items do not matter to the player.
            if (o.name == "card" || !o.activeInHierarchy) continue;
            var r = o.GetComponent<UiRect>().Rect();
            seen++;
            // All four edges must lie within the face, with no tolerance.
            if (r.x < face.x || r.y < face.y || r.x + r.w > face.x + face.w || r.y + r.h > face.y + face.h)
                outside.Add($"{o.name} {r.x:F0},{r.y:F0} {r.w:F0}x{r.h:F0}");
        }
        // Makes sure the privacy link is among the items checked, since a hidden link would be
        // skipped without notice.
        Assert.Contains(box.transform.children, c => c.gameObject.name == "privacy" && c.gameObject.activeInHierarchy);
        Assert.True(seen >= 6, $"only {seen} items");
        Assert.True(outside.Count == 0, $"off the panel {face.x:F0},{face.y:F0} {face.w:F0}x{face.h:F0}: " + string.Join("; ", outside));
    }
}
