/*
 * Builds whole games under a set LC_ALL value and checks the language they run in, the stored
 * "lang" number and the label texts. WithLocale makes most of the games; the tests then tap, drag
 * or call qn_admanager.instance and let game time pass before they read results that need a fade.
 * The stored number is one more than a row's index: row lang9 stores 10, and a stored 3 is
 * English, which selectland takes as 2. LC_ALL is shared by the process, so the class sits in the
 * "env" collection, whose tests xunit runs one after another.
 */
using CritterCrate.Services;
using System.Numerics;
using CritterCrate.Data;
using Platform;
using CritterCrate.Shell;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The language chosen at start, the language dialog and the labels it rewrites.</summary>
[Collection("env")]
public class LanguageTests
{
    /// <summary>
    /// The variable is changed only while the constructor runs, and finally puts it back even if
    /// that throws, so the game has to read its locale during construction. A storedLang below zero
    /// means no seeding at all, which leaves the key absent; 0 would be written as a real value.
    /// </summary>
    static Game WithLocale(string locale, int storedLang = -1)
    {
        var old = Environment.GetEnvironmentVariable("LC_ALL");
        Environment.SetEnvironmentVariable("LC_ALL", locale);
        try { return new Game(seedStore: storedLang >= 0 ? s => s.SetInt("lang", storedLang) : null); }
        finally { Environment.SetEnvironmentVariable("LC_ALL", old); }
    }

    [Theory]
    [InlineData("zh_TW.UTF-8", SupportedLanguages.ChineseTraditional, "ExcelData/LangCC")]
    [InlineData("zh_CN.UTF-8", SupportedLanguages.ChineseSimplified, "ExcelData/LangCCChineseSim")]
    [InlineData("nl_NL.UTF-8", SupportedLanguages.English, "ExcelData/LangCCEnglish")]
    [InlineData("pt_BR.UTF-8", SupportedLanguages.Portuguese, "ExcelData/LangCCEnglish")]
    [InlineData("af_ZA.UTF-8", SupportedLanguages.Afrikaans, "ExcelData/LangCCEnglish")]
    public void First_start_follows_the_device_language_and_stores_nothing(string locale, SupportedLanguages lang, string table)
    {
        using var g = WithLocale(locale);
        Assert.Equal(lang, g.engine.localization.current);
        // GetInt gives 0 both for a missing key and for a stored 0, so the HasKey check is what
        // proves that nothing was written.
        Assert.Equal(0, g.store.GetInt("lang", 0));
        Assert.False(g.store.HasKey("lang"));
        // The table follows the device locale, not the current language: pt_BR runs in Portuguese
        // yet gets the English table.
        Assert.Equal(table, GameMain.TableFor(g.engine.app.deviceLocale));
    }

    [Theory]
    [InlineData(4, SupportedLanguages.Japanese)]
    [InlineData(15, SupportedLanguages.English)]   // out of range: the service stays on its own default
    public void A_stored_choice_wins_over_the_device(int stored, SupportedLanguages lang)
    {
        using var g = WithLocale("en_US.UTF-8", stored);
        Assert.Equal(lang, g.engine.localization.current);
    }

    [Fact]
    public void Choosing_a_language_in_the_dialog_stores_it_and_rewrites_the_labels()
    {
        using var g = WithLocale("en_US.UTF-8");
        g.ToMenu();
        var m = qn_admanager.instance;
        Assert.Equal("Best 0", m.highestscore.text);
        Assert.True(g.host.Tap("/ui/mainui/langbtn"));
        g.Seconds(0.6f);
        Assert.True(m.scroll.enabled);
        // Drag the list to bring Russian (button 9) into view, then tap it.
        var list = g.engine.world.Find("/ui/langg/box/list").GetComponent<UiRect>().Rect();
        // The press lands 20 above the list's bottom edge and ten moves of 50 carry it 500
        // upwards, one move a frame. The offset need only pass 300, which leaves room for a drag
        // that scrolls less than the pointer travels.
        g.host.PointerDown(new Vector2(list.center.X, list.y + list.h - 20));
        for (int i = 1; i <= 10; i++) { g.host.PointerMove(new Vector2(list.center.X, list.y + list.h - 20 - i * 50)); g.Step(); }
        g.host.PointerUp();
        g.Step();
        Assert.True(m.scroll.offset > 300);
        Assert.True(g.host.Tap("/ui/langg/box/list/content/lang9"));
        Assert.Equal(10, g.store.GetInt("lang", 0));
        Assert.Equal(SupportedLanguages.Russian, g.engine.localization.current);
        // A label of a word and a number keeps its number; scene labels follow at once.
        Assert.Equal("Рекорд 0", m.highestscore.text);
        Assert.Equal(g.engine.localization.Text("play"), g.engine.world.Find("/ui/mainui/start/text").GetComponent<Label>().text);
        Assert.True(g.host.Tap("/ui/langg/box/back"));
        g.Seconds(0.3f);
        Assert.Equal(0f, m.langg.opacity);
        Assert.False(m.scroll.enabled);
    }

    [Fact]
    public void The_list_ends_above_Back_cuts_a_row_at_its_edge_and_marks_the_edge_with_more_rows_beyond()
    {
        using var g = WithLocale("en_US.UTF-8");
        g.ToMenu();
        var m = qn_admanager.instance;
        m.openlang();
        g.Seconds(0.6f);
        RectF R(string path) => g.engine.world.Find(path).GetComponent<UiRect>().Rect();
        bool On(string name) => g.engine.world.Find("/ui/langg/box/" + name).activeSelf;
        var list = R("/ui/langg/box/list");
        var back = R("/ui/langg/box/back");
        Assert.True(list.y + list.h <= back.y, $"list ends at {list.y + list.h:F0}, Back starts at {back.y:F0}");
        // Some row is cut by the bottom edge, so the list does not look as if it ended there.
        var rows = Enumerable.Range(0, qn_admanager.languages.Length).Select(i => R("/ui/langg/box/list/content/lang" + i)).ToList();
        // More than 10 units of the row must lie on each side of the edge. With the edge at 500, a
        // row from 480 to 530 counts, while one from 495 to 545 does not, as only 5 of it would
        // show.
        Assert.Contains(rows, r => r.y < list.y + list.h - 10 && r.y + r.h > list.y + list.h + 10);
        Assert.Equal((false, true), (On("moreabove"), On("morebelow")));
        var hint = R("/ui/langg/box/morebelow");
        Assert.True(hint.y >= list.y && hint.y + hint.h <= list.y + list.h, "the hint sits on the list's bottom edge");

        // The pointer has to rest over the list before the wheel turns. Twenty notches must reach
        // maxOffset, so a much longer list would need more of them.
        g.host.PointerMove(list.center);
        for (int i = 0; i < 20; i++) { g.host.Wheel(-1); g.Step(); }
        Assert.Equal(m.scroll.maxOffset, m.scroll.offset, 3);
        Assert.Equal((true, false), (On("moreabove"), On("morebelow")));
        var last = R("/ui/langg/box/list/content/lang" + (qn_admanager.languages.Length - 1));
        Assert.True(last.y + last.h <= list.y + list.h + 0.5f && last.y + last.h <= back.y, "the last row shows whole, clear of Back");
    }

    [Fact]
    public void A_drag_through_the_list_is_no_tap_and_a_label_keeps_its_first_word()
    {
        using var g = WithLocale("en_US.UTF-8");
        g.ToMenu();
        var m = qn_admanager.instance;
        m.openlang();
        g.Seconds(0.6f);
        var b = g.engine.world.Find("/ui/langg/box/list/content/lang2").GetComponent<UiRect>().Rect();
        g.host.PointerDown(b.center);
        g.Step();
        // Moving 60 before the release turns the press into a scroll. No language was seeded, so a
        // "lang" key could only come from the row being taken as tapped.
        g.host.PointerMove(b.center + new Vector2(0, -60));
        g.Step();
        g.host.PointerUp();
        g.Step();
        Assert.False(g.store.HasKey("lang"));

        m.addlangtext(m.timertext, WordIDs.Coins);
        m.addlangtext(m.timertext, WordIDs.Scores);
        Assert.Equal(WordIDs.Coins, m.langlist[m.timertext]);
    }

    [Fact]
    public void Labels_of_a_word_and_a_number_keep_the_number_through_a_language_switch()
    {
        // The seeded record is far above the 56 points scored below, so it stays 1234 on both the
        // menu and the results panel.
        using var g = new Game(seedStore: s => { s.SetInt("highest", 1234); s.SetInt("lang", 3); }).Play();
        var m = qn_admanager.instance;
        Assert.Equal("Best 1234", m.highestscore.text);
        Games.Merge.animalmanager.instance.addsc(56);
        Games.Merge.animalmanager.instance.gameover();
        g.Seconds(0.3f);
        var r = Results.qn_aniscr.instance;
        m.selectland(6);   // French
        Assert.Equal("Record 1234", m.highestscore.text);
        Assert.Equal("Record 1234", r.highest.text);
        Assert.Equal(g.engine.localization.Text("Scores") + "56", r.scores.text);
        m.selectland(0);   // Simplified Chinese
        Assert.Equal("最高分：1234", m.highestscore.text);
        // A label registered with a word alone still shows just the word.
        m.addlangtext(m.timertext, WordIDs.Coins);
        m.selectland(2);
        // The leading space belongs to the word itself, which is made to follow a number.
        Assert.Equal(" coins", m.timertext.text);
    }
}
