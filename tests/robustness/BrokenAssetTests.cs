using CritterCrate.Services;
using Platform;
using CritterCrate.Games.Merge;
using CritterCrate.Shell;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>A copy of the game's resources with files broken on purpose, booted in the headless host:
/// a broken picture or sound costs only itself, a broken scene says so and never takes a coin.</summary>
[Collection("env")]
public class BrokenAssetTests
{
    /// <summary>The resources copied to a temporary folder, so a test can break files.</summary>
    sealed class Copy : IDisposable
    {
        public readonly string root = Path.Combine(Path.GetTempPath(), "cc-assets-" + Guid.NewGuid().ToString("N"));

        public Copy()
        {
            var from = Resources.Locate();
            foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(root + d[from.Length..]);
            foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
                File.Copy(f, root + f[from.Length..]);
        }

        public void Write(string relative, string text) => File.WriteAllText(Path.Combine(root, relative), text);

        public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    // A sound recipe of about 120 bytes that would need over a thousand seconds of samples.
    const string SoundBomb = "{\"voices\": [{\"wave\": \"sine\", \"freq\": 440, \"start\": 600, \"dur\": 600, \"release\": 10}]}";

    [Theory]
    [InlineData("music/press", "{ \"voices\": [", "malformed JSON")]                    // a menu button's sound
    [InlineData("music/music", "{\"tracks\": [{\"voice\": {\"wave\": \"organ\"}}]}", "unknown wave")]
    [InlineData("music/press", SoundBomb, "past the cap of 60 s")]
    [InlineData("music/merge3", "", "malformed JSON")]                                  // a merge sound of the level
    public void A_broken_sound_recipe_is_silence_with_one_line_naming_the_file(string clip, string text, string why)
    {
        using var res = new Copy();
        res.Write(clip + ".json", text);
        using var g = new Game(resourcesRoot: res.root);
        g.Play();   // the menu and the merge scene both load, and a round starts
        var lines = g.engine.app.recentLines.Where(l => l.Contains($"sound \"{clip}\"")).ToList();
        Assert.Single(lines);
        Assert.Contains(Path.Combine(res.root, clip + ".json"), lines[0]);
        Assert.Contains(why, lines[0]);
        Assert.All(g.engine.resources.LoadClip(clip).samples, s => Assert.Equal(0f, s));
        Assert.Null(g.engine.resources.SceneError("main"));
        Assert.Null(g.engine.resources.SceneError("level1"));
    }

    [Theory]
    [InlineData("art/music_on", "{ \"shapes\": ")]                                     // the menu's music switch
    [InlineData("art/crate_wood", "{\"shapes\": [{\"circle\": [0.5, 0.5]}]}")]          // the crate of the level
    [InlineData("art/danger", "{\"w\": -1, \"shapes\": []}")]
    public void A_broken_picture_is_a_magenta_checker_with_one_line_naming_the_file(string picture, string text)
    {
        using var res = new Copy();
        res.Write(picture + ".json", text);
        using var g = new Game(resourcesRoot: res.root);
        g.Play();
        Assert.Single(g.engine.app.recentLines, l => l.Contains($"picture \"{picture}\"") && l.Contains(Path.Combine(res.root, picture + ".json")));
        var img = g.engine.resources.LoadTexture(picture).image;
        var corner = img.GetPixel(0, 0);
        Assert.Equal((255, 0, 255, 255), ((int)corner.r, (int)corner.g, (int)corner.b, (int)corner.a));
        var next = img.GetPixel(img.width / 8, 0);
        Assert.Equal((0, 0, 0), ((int)next.r, (int)next.g, (int)next.b));
    }

    [Fact]
    public void Resource_files_of_two_gigabytes_are_refused_unread_with_one_line_each()
    {
        using var res = new Copy();
        const long Huge = 2L << 30;
        string[] files = { "music/press.json", "art/music_on.json", "lang/promo.json" };
        // Sparse: the size is there, the blocks are not.
        foreach (var f in files)
            using (var fs = new FileStream(Path.Combine(res.root, f), FileMode.Open, FileAccess.Write)) fs.SetLength(Huge);

        // Each refusal costs a look at the size: a read would allocate the 2 GB, or die trying.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var art = Assert.Throws<FormatException>(() => VectorArt.RenderFile(Path.Combine(res.root, files[1]), 64));
        var lines = new List<string>();
        new Localization().Load(Path.Combine(res.root, files[2]), lines.Add);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "a huge file was read");
        Assert.Contains("over the", art.Message);
        Assert.Contains(files[2].Replace('/', Path.DirectorySeparatorChar), Assert.Single(lines));

        using var g = new Game(resourcesRoot: res.root);
        before = GC.GetAllocatedBytesForCurrentThread();
        var clip = g.engine.resources.LoadClip("music/press");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the sound recipe was read");
        Assert.All(clip.samples, s => Assert.Equal(0f, s));
        g.Play();
        foreach (var f in files)
            Assert.Single(g.engine.app.recentLines, l => l.Contains(Path.Combine(res.root, f)) && l.Contains("over the"));
    }

    /// <summary>Bytes this process has read through read calls so far (Linux), or -1 where it cannot be told.</summary>
    static long BytesRead()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/io"))
                if (line.StartsWith("rchar:")) return long.Parse(line.AsSpan(6).Trim());
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return -1;
    }

    [Fact]
    public void A_font_file_of_two_gigabytes_is_refused_unread()
    {
        using var res = new Copy();
        var font = Path.Combine(res.root, "fonts", "ui.otf");
        // As large as one array may be, so reading it whole would really be tried: sparse, the blocks are not there.
        using (var fs = new FileStream(font, FileMode.Open, FileAccess.Write)) fs.SetLength(Array.MaxLength);

        long allocated = GC.GetAllocatedBytesForCurrentThread(), read = BytesRead();
        var refused = Assert.Throws<InvalidDataException>(() => FontMetrics.Load(font));
        long readNow = BytesRead();
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 1 << 20, "the font's bytes were taken into memory");
        // Other tests read files meanwhile; far below the file's size is what counts.
        if (read >= 0) Assert.True(readNow - read < 256 << 20, $"{readNow - read} bytes read");
        Assert.Contains("over the " + FontMetrics.MaxFileBytes, refused.Message);
        // The font as shipped stays under the cap with room to spare.
        foreach (var f in new[] { "ui.otf", "title.otf" })
            Assert.InRange(new FileInfo(Path.Combine(Resources.Locate(), "fonts", f)).Length, 1, FontMetrics.MaxFileBytes / 4);
    }

    [Theory]
    [InlineData("{ \"objects\": [ ")]                                                   // torn
    [InlineData("{\"objects\": [{\"name\": \"controller\", \"components\": [{\"type\": \"animalmanagr\"}]}]}")]
    public void A_broken_merge_scene_is_told_to_the_player_and_play_keeps_the_coin(string text)
    {
        using var res = new Copy();
        res.Write("scenes/merge/level1.json", text);
        using var g = new Game(resourcesRoot: res.root, seedStore: s => s.SetInt("gems", 2));
        g.ToMenu();
        Assert.NotNull(g.engine.resources.SceneError("level1"));
        Assert.Equal(Words.Key("levelbroken"), qn_admanager.instance.logtext.text);
        g.Seconds(4);   // the toast has gone
        Assert.True(g.host.Tap(CritterCrate.Bench.MergeAutoplay.StartButton), "the menu is not usable");
        g.Seconds(1.5f);
        Assert.Equal(2, g.store.GetInt("gems", -1));
        Assert.Equal(0, g.engine.world.CountActive<animalmanager>());
        Assert.Equal(Words.Key("levelbroken"), qn_admanager.instance.logtext.text);
        Assert.True(qn_admanager.instance.haslog, "no toast for the refused start");
        Assert.True(g.host.Tap(CritterCrate.Bench.MergeAutoplay.StartButton), "the menu did not stay");
    }

    [Fact]
    public void A_broken_first_scene_stops_the_start_with_exit_1_and_one_line()
    {
        using var res = new Copy();
        res.Write("scenes/main.json", "{ \"objects\": [ {\"name\": 3} ] }");
        var save = Path.Combine(res.root, "save");
        Environment.SetEnvironmentVariable("CRITTERCRATE_RESOURCES", res.root);
        try
        {
            var (code, _, stderr) = CommandLineTests.Launch("--save-dir", save, "--headless", "--frames", "10");
            Assert.Equal(1, code);
            // The log's echo of the load error, then the line that ends the start.
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("cannot start"));
            Assert.Contains("scenes/main.json: /object: \"name\" must be text", line);
            Assert.DoesNotContain("Exception", stderr);
        }
        finally { Environment.SetEnvironmentVariable("CRITTERCRATE_RESOURCES", null); }
    }

    [Fact]
    public void A_resources_variable_without_the_first_scene_is_refused()
    {
        var empty = Path.Combine(Path.GetTempPath(), "cc-empty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        Environment.SetEnvironmentVariable("CRITTERCRATE_RESOURCES", empty);
        try
        {
            var (code, _, stderr) = CommandLineTests.Launch("--headless");
            Assert.Equal(2, code);
            Assert.StartsWith("CRITTERCRATE_RESOURCES", stderr);
            Assert.Contains("scenes/main.json", stderr);
        }
        finally
        {
            Environment.SetEnvironmentVariable("CRITTERCRATE_RESOURCES", null);
            Directory.Delete(empty, true);
        }
    }
}
