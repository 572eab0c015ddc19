using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Small files that would ask for too much are refused with a message, and a font file is checked
/// before the native rasteriser, which crashes on a damaged one, gets to read it.</summary>
public class RecipeLimitTests
{
    [Theory]
    // Each of these is a few hundred bytes at most; unbounded, the first asks for gigabytes.
    [InlineData("{\"rate\": 96000, \"voices\": [{\"wave\": \"sine\", \"freq\": 440, \"start\": 600, \"dur\": 600, \"release\": 10}]}", "\"rate\" is 96000, outside 8000..48000")]
    [InlineData("{\"voices\": [{\"wave\": \"sine\", \"freq\": 440, \"start\": 600, \"dur\": 600, \"release\": 10}]}", "past the cap of 60 s")]
    [InlineData("{\"length\": 61, \"voices\": [{\"wave\": \"sine\", \"freq\": 440}]}", "\"length\" is 61, outside 0.01..60")]
    [InlineData("{\"tempo\": 300, \"tracks\": [{\"voice\": {\"wave\": \"sine\"}, \"step\": 0.015625, \"repeat\": 256, \"notes\": \"C4+E4+G4+C5 C4+E4+G4+C5 C4+E4+G4+C5 C4+E4+G4+C5 C4+E4+G4+C5 C4+E4+G4+C5 C4+E4+G4+C5 C4+E4+G4+C5 C4+E4+G4+C5\"}]}", "more than 8192 notes")]
    [InlineData("{\"tempo\": 30, \"tracks\": [{\"voice\": {\"wave\": \"sine\", \"release\": 10}, \"step\": 0.25, \"gate\": 8, \"repeat\": 4, \"notes\": \"C4+E4+G4+C5+E5+G5+C6+E6 C4+E4+G4+C5+E5+G5+C6+E6 C4+E4+G4+C5+E5+G5+C6+E6 C4+E4+G4+C5+E5+G5+C6+E6 C4+E4+G4+C5+E5+G5+C6+E6 C4+E4+G4+C5+E5+G5+C6+E6 C4+E4+G4+C5+E5+G5+C6+E6 C4+E4+G4+C5+E5+G5+C6+E6 C4+E4+G4+C5+E5+G5+C6+E6 C4+E4+G4+C5+E5+G5+C6+E6 C4+E4+G4+C5+E5+G5+C6+E6 C4+E4+G4+C5+E5+G5+C6+E6\"}]}", "voice samples, past the cap")]
    public void A_sound_recipe_past_a_cap_is_refused_at_once(string recipe, string why)
    {
        // The work would be its samples: a minute at 48 kHz alone is 11 MB. The refusal costs the parse.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<FormatException>(() => SoundSynth.FromJson(recipe, "bomb"));
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains(why, e.Message);
        Assert.StartsWith("bomb: ", e.Message);
        Assert.True(spent < 4 << 20, $"the refusal came after the work: {spent} bytes allocated");
    }

    [Fact]
    public void A_sound_recipe_just_inside_the_caps_renders()
    {
        var clip = SoundSynth.FromJson("{\"rate\": 48000, \"length\": 60, \"voices\": [{\"wave\": \"sine\", \"freq\": 440, \"dur\": 1}]}", "edge");
        Assert.Equal(48000 * 60, clip.samples.Length);
    }

    [Fact]
    public void A_picture_past_the_size_cap_or_painting_too_many_shapes_through_use_is_refused()
    {
        const string dot = "{\"shapes\": [{\"circle\": [0.5, 0.5, 0.4], \"fill\": \"#ff0000\"}]}";
        var e = Assert.Throws<FormatException>(() => VectorArt.Render(dot, VectorArt.MaxSize + 1, "big.json"));
        Assert.Contains("past the cap", e.Message);
        Assert.Equal(VectorArt.MaxSize, VectorArt.Render(dot, VectorArt.MaxSize, "edge.json").width);

        // Each level uses the one below it 30 times: 30^4 circles from four files of one line each.
        string Level(string below) => "{\"shapes\": [" + string.Join(",", Enumerable.Repeat($"{{\"use\": \"{below}\"}}", 30)) + "]}";
        var files = new Dictionary<string, string> { ["l0.json"] = dot, ["l1.json"] = Level("l0.json"), ["l2.json"] = Level("l1.json"), ["l3.json"] = Level("l2.json") };
        // Every "use" reads its file: the reads count the work done before the refusal (837,930 unbounded).
        int reads = 0;
        e = Assert.Throws<FormatException>(() => VectorArt.Render(Level("l3.json"), 64, "top.json", n => { reads++; return files[n]; }));
        Assert.Contains($"paints more than {VectorArt.MaxShapesDrawn} shapes", e.Message);
        Assert.InRange(reads, 1, VectorArt.MaxShapesDrawn);
    }

    [Fact]
    public void Many_full_canvas_shapes_at_the_largest_size_are_refused_after_a_few()
    {
        // Within the shape and size caps, 20,000 circles over the whole canvas at 4,096 px would take minutes.
        const string disc = "{\"shapes\": [{\"circle\": [0.5, 0.5, 0.75], \"fill\": \"#ff0000\"}]}";
        var top = "{\"shapes\": [" + string.Join(",", Enumerable.Repeat("{\"use\": \"disc.json\"}", 20000)) + "]}";
        int reads = 0;
        var e = Assert.Throws<FormatException>(() => VectorArt.Render(top, VectorArt.MaxSize, "slow.json", _ => { reads++; return disc; }));
        Assert.Contains("pixels (shapes times their size)", e.Message);
        // One read per disc painted: refused after the cap's worth of full canvases, not after 20,000.
        Assert.InRange(reads, 1, (int)(VectorArt.MaxAreaPainted / ((long)VectorArt.MaxSize * VectorArt.MaxSize)) + 1);
        // The same count of small shapes stays well inside.
        const string dot = "{\"shapes\": [{\"circle\": [0.5, 0.5, 0.01], \"fill\": \"#ff0000\"}]}";
        var many = "{\"shapes\": [" + string.Join(",", Enumerable.Repeat("{\"use\": \"dot.json\"}", 2000)) + "]}";
        Assert.Equal(512, VectorArt.Render(many, 512, "dots.json", _ => dot).width);
    }

    static byte[] Font(string name) => File.ReadAllBytes(Path.Combine(Resources.Locate(), "fonts", name));

    [Theory]
    [InlineData("ui.otf")]
    [InlineData("title.otf")]
    public void The_shipped_fonts_pass_the_check(string name) => Assert.Null(FontCheck.Problem(Font(name)));

    public static IEnumerable<object[]> Damaged()
    {
        var good = Font("ui.otf");
        byte[] Cut(int n) => good[..n];
        byte[] Patch(int at, params byte[] bytes) { var d = (byte[])good.Clone(); bytes.CopyTo(d, at); return d; }
        int tables = good[4] << 8 | good[5];
        yield return new object[] { "empty", Array.Empty<byte>(), "too short" };
        yield return new object[] { "header only", Cut(12), "table directory" };
        yield return new object[] { "cut in the directory", Cut(12 + 16 * tables - 1), "table directory" };
        yield return new object[] { "cut after the directory", Cut(12 + 16 * tables + 10), "past the end" };
        yield return new object[] { "cut in half", Cut(good.Length / 2), "past the end" };
        yield return new object[] { "last byte missing", Cut(good.Length - 1), "past the end" };
        yield return new object[] { "a collection", Patch(0, (byte)'t', (byte)'t', (byte)'c', (byte)'f'), "collection" };
        yield return new object[] { "not a font", System.Text.Encoding.ASCII.GetBytes("<html>this is not a font at all</html>"), "not an OpenType font" };
        yield return new object[] { "no tables", Patch(4, 0, 0), "0 tables" };
        yield return new object[] { "a table offset far past the end", Patch(12 + 8, 0x7f, 0xff, 0xff, 0xff), "past the end" };
    }

    [Theory]
    [MemberData(nameof(Damaged), DisableDiscoveryEnumeration = true)]
    // Multi-megabyte cases: enumerated at run time, since discovery would serialise them (tens of seconds).
    public void A_damaged_font_is_caught_before_it_reaches_the_rasteriser(string what, byte[] font, string why)
    {
        var problem = FontCheck.Problem(font);
        Assert.True(problem != null, what);
        Assert.Contains(why, problem);
    }

    [Fact]
    public void No_cut_of_the_font_passes_the_check()
    {
        // The crash seen was a truncated file: every length short of the whole must be refused.
        var good = Font("ui.otf");
        for (int n = 0; n < good.Length; n += 9973)
            Assert.True(FontCheck.Problem(good[..n]) != null, $"cut at {n} bytes passed");
    }
}
