using CritterCrate.Online;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The player-name filter: spread-out word matches, masking, check-only mode, trimming and stop characters.</summary>
public class FilterTests : IClassFixture<FilterTests.World>
{
    /// <summary>One engine for the class; every case starts a filter object of its own in it.</summary>
    public sealed class World : IDisposable
    {
        public readonly Game game = new(boot: false);
        public void Dispose() => game.Dispose();
    }

    readonly Game g;
    public FilterTests(World w) => g = w.game;

    /// <summary>A started filter with these words; null words and a missing file leave it without a list.</summary>
    aa2 Start(string[] words, string file = "online/nosuchlist.txt")
    {
        var o = new GameObject("filter");
        var f = new aa2 { slist = words, wordsfile = file };
        o.AddComponent(f);
        g.engine.world.Add(o);
        g.Step();
        Assert.Same(f, aa2.instance);
        return f;
    }

    int Lines(Func<string, bool> which) => g.engine.app.recentLines.Count(which);

    public static TheoryData<string[], string, int, bool, bool, bool, string, bool> Cases => new()
    {
        // words, content, depth, check only, trim → refused, result, refused for a stop character (logs "1")
        { new[] { "ab" }, "xaby", 0, true, false, true, "xaby", false },
        { new[] { "ab" }, "xABy", 0, true, false, true, "xABy", false },
        { new[] { "AB" }, "xaby", 0, false, false, true, "x**y", false },
        { new[] { "ab" }, "axb", 0, true, false, false, "axb", false },
        { new[] { "ab" }, "axb", 1, true, false, true, "axb", false },
        { new[] { "ab" }, "axb", 1, false, false, true, "***", false },          // the letter between is masked too
        { new[] { "ab" }, "a-ab", 0, true, false, false, "a-ab", false },        // greedy: the first a is taken, no retry
        { new[] { "ab" }, "a1b a2b", 1, false, false, true, "*** ***", false },
        { new[] { "ab" }, "abab", 0, false, false, true, "****", false },
        { new[] { "zz", "ab" }, "ab zz", 0, false, false, true, "** **", false },
        { new[] { "zz", "ab" }, "ab zz", 0, true, false, true, "ab zz", false }, // check-only stops unmasked
        { new[] { "a*b" }, "xaby", 0, false, false, true, "x**y", false },       // the mask is taken out of a word
        { new[] { "", "*", "**" }, "abc", 0, false, false, false, "abc", false },
        { new[] { "zz" }, "nick@home", 0, false, false, true, "nick@home", true },
        { new[] { "zz" }, "名字：猫", 0, true, false, true, "名字：猫", true },    // full-width colon
        { new[] { "zz" }, "a,b:c", 0, true, false, false, "a,b:c", false },     // ASCII comma and colon are fine
        { new[] { "zz" }, " ab@ ", 0, false, true, true, "ab@", true },
        { new[] { "ab" }, "  ab  ", 0, false, true, true, "**", false },
        { new[] { " x" }, " x", 0, true, true, false, "x", false },              // words meet the trimmed text
        { new[] { " x" }, " x", 0, true, false, true, " x", false },
        { null, "@@：；", 0, true, true, false, "@@：；", false },              // no list: nothing is refused
        { null, " ab ", 0, false, true, false, "ab", false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Filter(string[] words, string content, int depth, bool checkOnly, bool trim, bool refused, string result, bool stop)
    {
        var f = Start(words);
        int ones = Lines(l => l == "1");
        Assert.Equal(refused, f.filter(content, out var got, depth, checkOnly, trim, "*"));
        Assert.Equal(result, got);
        Assert.Equal(stop ? ones + 1 : ones, Lines(l => l == "1"));
    }

    [Fact]
    public void Masking_variants_whole_words_and_the_stop_list()
    {
        var f = Start(new[] { "ab", "", "cd" });
        Assert.Equal("x**y **z", f.filters("xaby abz", 0));
        Assert.Equal("x***y", f.filters("xa-by", 1));
        Assert.Equal("**", f.filters("  ab ", out var r, 0, false, true, "*"));
        Assert.Equal("**", r);
        Assert.Equal("", f.filters("xaby", out r, 0, true, false, "*"));      // check-only: empty at the first word
        Assert.Equal("xaby", r);
        Assert.Equal("a@b", f.filters("a@b", out _, 0, false, false, "*"));  // no stop-character test here
        Assert.Equal("*xAB**", f.newtt("abxABcdab"));                          // whole words, exact case

        Assert.Equal(78, f.禁用文字.Count);
        Assert.Equal(76, f.禁用文字.Distinct().Count());                     // 、 and ︳ stand twice
        Assert.All(f.禁用文字, s => Assert.False(f.checkoktext("name" + s + "x"), $"U+{(int)s[0]:X4} let through"));
        foreach (var ok in new[] { "", "plain name", "a,b", "a:b", "a-b", "a.b", "a_b", "名字", "(x)" })
            Assert.True(f.checkoktext(ok), ok);

        // A mask one of whose letters a word holds would find itself again for ever.
        var k = Start(new[] { "kat" });
        Assert.Throws<ArgumentException>(() => k.filter("kat", out _, 0, false, false, "K"));
        Assert.True(k.filter("kat", out _, 0, true, false, "K"));
    }

    [Fact]
    public void Without_a_word_list_the_filter_says_so_once_and_refuses_nothing()
    {
        int said = Lines(l => l.StartsWith("name filter:"));
        var f = Start(null);
        Assert.Null(f.slist);
        Assert.Equal(said + 1, Lines(l => l.StartsWith("name filter:")));
        Assert.False(f.filter("admin@", out _, 0, true, false, "*"));
        Assert.Equal("", f.filters("admin", out _, 0, false, false, "*"));
        Assert.Throws<InvalidOperationException>(() => f.filters("admin", 0));
        Assert.Throws<InvalidOperationException>(() => f.newtt("admin"));
    }

    [Fact]
    public void The_shipped_word_list_loads_and_refuses_its_words_in_any_case()
    {
        var f = Start(null, new aa2().wordsfile);
        Assert.InRange(f.slist.Length, 30, 80);
        Assert.All(f.slist, w => Assert.True(w.Length > 1 && f.checkoktext(w), $"\"{w}\" is no usable word"));

        foreach (var name in new[] { "TheAdMiNcat", "我是客服", "xFuCkx", "草泥马123" })
            Assert.True(f.filter(name, out var kept, 0, true, false, "*"), name);
        Assert.False(f.filter("a_d_m_i_n", out _, 0, true, false, "*"));
        Assert.True(f.filter("a_d_m_i_n", out _, 1, true, false, "*"));
        Assert.Equal("x*****y", f.filters("xAdminy", 0));

        // Entries short enough to sit inside ordinary names would refuse them.
        foreach (var name in new[] { "Critter", "小猫咪", "Classic Grape", "Hannah", "Peacock", "Assassin", "Shiitake", "张伟" })
            Assert.False(f.filter(name, out _, 0, true, false, "*"), name);
    }
}
