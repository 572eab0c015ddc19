/*
 * Checks the disk cache for made pictures and sounds, and at the end the CPU mip builder. Each
 * cache test works in its own temporary folder with three small recipes; LoadArt and LoadSound
 * send these through a newly opened ContentCache and report whether the maker callback ran, so a
 * hit is told from a miss by a flag. The damage tests fill the cache, alter the entry on disk and
 * load again. CachedGame puts the same cache folder behind a whole Game, where the order of calls
 * is LoadAhead, the loads, then LoadedAhead.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Made art and sounds kept on disk: read back whole, missed when anything that made them changes,
/// and made again, never a crash, when an entry is damaged or the folder cannot be written.</summary>
[Collection("env")]
public class ContentCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this initializer gives each one a
    /// folder of its own, and the Guid keeps runs going on at the same time apart.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cc-cachetest-" + Guid.NewGuid().ToString("N"));
    readonly string cacheDir, art, part, sound;
    readonly List<string> log = new();

    /// <summary>
    /// The picture draws on a second file through "use", so its entry has to depend on part.json as
    /// well as art.json. The colours are also the strings the change test replaces: altered here
    /// alone, its Replace would find nothing and the recipe would stay the same.
    /// </summary>
    const string PartJson = """{"shapes": [{"circle": [0.5, 0.5, 0.4], "fill": "#ff8800"}]}""";
    const string ArtJson = """{"w": 2, "h": 1, "shapes": [{"rrect": [0, 0, 2, 1], "fill": "#3366cc"}, {"use": "part.json", "at": [0, 0, 1]}]}""";
    const string SoundJson = """{"rate": 22050, "length": 0.05, "voices": [{"wave": "sine", "freq": 440, "dur": 0.04}]}""";

    public ContentCacheTests()
    {
        // The path is only named here, not created: the cache has to make the folder itself, and
        // one test puts a plain file in its place.
        cacheDir = Path.Combine(dir, "cache");
        Directory.CreateDirectory(dir);
        art = Path.Combine(dir, "art.json");
        part = Path.Combine(dir, "part.json");
        sound = Path.Combine(dir, "sound.json");
        File.WriteAllText(art, ArtJson);
        File.WriteAllText(part, PartJson);
        File.WriteAllText(sound, SoundJson);
    }

    /// <summary>
    /// Runs after each test, passed or failed. An IOException, such as a file still held open, is
    /// swallowed so that cleaning up cannot fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    ContentCache Open() => new(cacheDir, log.Add);

    /// <summary>Loads through a fresh cache (as a new start would) and says whether the picture was made.</summary>
    (PixelImage img, bool made) LoadArt(int size = 64)
    {
        // The maker itself sets the flag, so false after the call means the pixels came from the
        // cache folder.
        bool made = false;
        var img = Open().Image(art, size, () => { made = true; return VectorArt.RenderFile(art, size); });
        return (img, made);
    }

    (AudioClip clip, bool made) LoadSound()
    {
        bool made = false;
        var clip = Open().Clip(sound, "sound", () => { made = true; return SoundSynth.FromJson(File.ReadAllText(sound), "sound"); });
        return (clip, made);
    }

    [Fact]
    public void A_second_start_reads_back_what_the_first_made_bit_for_bit()
    {
        var (first, made1) = LoadArt();
        var (second, made2) = LoadArt();
        Assert.True(made1);
        Assert.False(made2);
        Assert.Equal((first.width, first.height), (second.width, second.height));
        Assert.Equal(first.rgba, second.rgba);

        var (c1, s1) = LoadSound();
        var (c2, s2) = LoadSound();
        Assert.True(s1);
        Assert.False(s2);
        Assert.Equal(c1.sampleRate, c2.sampleRate);
        Assert.Equal(c1.samples, c2.samples);
        // Checked on the clip that was read back, which has to carry the name given to Clip.
        Assert.Equal("sound", c2.name);
    }

    /// <summary>
    /// Each case fills the cache, alters one input and loads again. The "used file" case leaves
    /// art.json untouched, so a key taken from the recipe's own text alone would wrongly hit.
    /// </summary>
    [Theory]
    [InlineData("recipe")]
    [InlineData("used file")]
    [InlineData("size")]
    public void A_change_to_what_made_an_entry_misses_it(string change)
    {
        var (before, _) = LoadArt();
        int size = 64;
        switch (change)
        {
            case "recipe": File.WriteAllText(art, ArtJson.Replace("#3366cc", "#33cc66")); break;
            case "used file": File.WriteAllText(part, PartJson.Replace("#ff8800", "#0088ff")); break;
            case "size": size = 32; break;
        }
        var (after, made) = LoadArt(size);
        Assert.True(made);
        // Catches a maker that ran while the old pixels came back. In the size case the arrays
        // already differ in length.
        Assert.NotEqual(before.rgba, after.rgba);
    }

    /// <summary>
    /// Names only; the bytes are altered in the switch of the test below. A name without a case
    /// there would leave the entry whole and fail on made being false.
    /// </summary>
    public static IEnumerable<object[]> Damages() => new[]
    {
        new object[] { "empty file" }, new object[] { "truncated" }, new object[] { "magic" }, new object[] { "key" },
        new object[] { "width" }, new object[] { "pixel" }, new object[] { "checksum" }, new object[] { "appended" },
        new object[] { "oversized" }, new object[] { "older build" },
    };

    /// <summary>An entry as the build before the XXH128 checksum wrote it: "CCC1", a 32-byte key, SHA-256 last.
    /// Whole and correct in its own format, it must still never be read as this build's.</summary>
    static byte[] OlderBuildsEntry(byte[] entry)
    {
        // Old layout: magic at 0, one byte at 4, key at 5 to 36, eight size bytes at 37 to 44, so
        // the body starts at 45.
        const int oldHeader = 4 + 1 + 32 + 8;
        // The present header is 4 + 1 + 16 + 8 = 29 bytes and the checksum the last 16; what lies
        // between is the body, carried over unchanged.
        var body = entry[29..^16];
        var old = new byte[oldHeader + body.Length + 32];
        "CCC1"u8.CopyTo(old);
        old[4] = entry[4];
        // The present key is 16 bytes and the old field 32, so bytes 21 to 36 stay zero and the
        // size bytes move from 21 to 37.
        entry.AsSpan(5, 16).CopyTo(old.AsSpan(5));
        entry.AsSpan(21, 8).CopyTo(old.AsSpan(37));
        body.CopyTo(old.AsSpan(oldHeader));
        // The hash covers header and body, everything before itself, so the entry can be refused
        // only for its format and not for a wrong sum.
        System.Security.Cryptography.SHA256.HashData(old.AsSpan(0, oldHeader + body.Length), old.AsSpan(oldHeader + body.Length));
        return old;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_entry_is_made_again_and_rewritten(string damage)
    {
        var (good, _) = LoadArt();
        // Single also fails if one load left no entry or more than one.
        var entry = Directory.GetFiles(cacheDir, "art-*.bin").Single();
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            case "empty file": bytes = Array.Empty<byte>(); break;
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            // The offsets follow the present layout: 0 to 3 magic, 5 to 20 key, 21 onwards the
            // size, then the pixels, with the checksum last. One flipped bit in any of these must
            // be enough for a miss.
            case "magic": bytes[0] ^= 0x20; break;
            case "key": bytes[10] ^= 1; break;
            case "width": bytes[21] ^= 1; break;
            case "pixel": bytes[bytes.Length / 2] ^= 0x10; break;
            case "checksum": bytes[^1] ^= 0x80; break;
            // The original bytes are all still there and correct; only the length gives the damage
            // away.
            case "appended": bytes = bytes.Concat(new byte[] { 0 }).ToArray(); break;
            // One byte over the limit, the smallest file that is too large.
            case "oversized": bytes = new byte[ContentCache.MaxEntryBytes + 1]; break;
            case "older build": bytes = OlderBuildsEntry(bytes); break;
        }
        File.WriteAllBytes(entry, bytes);

        var (again, made) = LoadArt();
        Assert.True(made);
        Assert.Equal(good.rgba, again.rgba);
        Assert.Contains(log, l => l.Contains("content cache") && l.Contains(Path.GetFileName(entry)));
        // Rewritten whole: the next start reads it back.
        Assert.False(LoadArt().made);
    }

    [Fact]
    public void A_damaged_sound_entry_is_made_again()
    {
        var (good, _) = LoadSound();
        var entry = Directory.GetFiles(cacheDir, "sound-*.bin").Single();
        var bytes = File.ReadAllBytes(entry);
        // One flipped bit beyond the header; the samples compared below must come from the maker,
        // not from this file.
        bytes[60] ^= 0x04;
        File.WriteAllBytes(entry, bytes);
        var (again, made) = LoadSound();
        Assert.True(made);
        Assert.Equal(good.samples, again.samples);
    }

    /// <summary>A sound whose maker gave a sample that is not a number is kept, checksum and all, but never read
    /// back: wherever the bad sample sits (first, inside a vector's lanes, in the tail past the last whole vector).</summary>
    [Theory]
    [InlineData(0, float.NaN)]
    [InlineData(13, float.PositiveInfinity)]
    [InlineData(1000, float.NegativeInfinity)]
    [InlineData(1026, float.NaN)]
    public void A_sound_entry_holding_a_sample_that_is_not_a_number_is_made_again(int at, float bad)
    {
        // Counts calls over both makers below, so it shows which of the four loads were answered
        // from disk.
        int makes = 0;
        AudioClip Make()
        {
            makes++;
            // 1027 = 1024 + 3, so with vectors of 4, 8 or 16 floats the last whole one ends at
            // index 1023 and index 1026 falls in the tail.
            var samples = Enumerable.Range(0, 1027).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray();
            samples[at] = bad;
            return new AudioClip("sound", samples, 22050);
        }
        Open().Clip(sound, "sound", Make);
        Assert.Single(Directory.GetFiles(cacheDir, "sound-*.bin"));
        // The entry exists, as just asserted, yet the second load has to call Make again: makes
        // goes from 1 to 2.
        Open().Clip(sound, "sound", Make);
        Assert.Equal(2, makes);
        // The same samples made finite are read back.
        AudioClip Good() { makes++; return new AudioClip("sound", Enumerable.Range(0, 1027).Select(i => (float)i / 1027).ToArray(), 22050); }
        // The entry on disk still holds the bad sample, so this load makes the third call and
        // replaces it. The next one reads that back, and makes stays at 3.
        Open().Clip(sound, "sound", Good);
        Assert.Equal(1026f / 1027, Open().Clip(sound, "sound", Good).samples[^1]);
        Assert.Equal(3, makes);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_still_gives_the_picture_and_says_so_once()
    {
        // A plain file at the folder's path makes creating the folder fail on every platform,
        // without touching permissions.
        File.WriteAllText(cacheDir, "a file where the folder should be");
        // One cache serves all three loads, so a message repeated per load would show up in the
        // log.
        var cache = Open();
        int made = 0;
        for (int i = 0; i < 3; i++)
        {
            var img = cache.Image(art, 32, () => { made++; return VectorArt.RenderFile(art, 32); });
            Assert.Equal(32, img.width);
        }
        Assert.Equal(3, made);
        Assert.Single(log, l => l.Contains("cannot write"));
    }

    /// <summary>A game whose resources use this test's cache folder, as a window's start would.</summary>
    Game CachedGame()
    {
        // A copy of the art and sounds of its own: none of them was made earlier in this process by another test.
        var root = Path.Combine(dir, "resources");
        // A test opens several games in turn; the copy is made for the first and reused, so the
        // later ones find the same recipes and hit the same entries.
        if (!Directory.Exists(root))
            foreach (var sub in new[] { "art", "music" })
            {
                var from = Path.Combine(Resources.Locate(), sub);
                Directory.CreateDirectory(Path.Combine(root, sub));
                foreach (var f in Directory.GetFiles(from, "*.json")) File.Copy(f, Path.Combine(root, sub, Path.GetFileName(f)));
            }
        var game = new Game(boot: false, resourcesRoot: root);
        game.engine.resources.cache = new ContentCache(cacheDir, log.Add);
        return game;
    }

    static readonly string[] Sounds = { "music/close", "music/coin" };

    [Fact]
    public void The_sounds_the_last_start_loaded_are_read_ahead_and_are_the_same_sounds()
    {
        float[][] first;
        using (var game = CachedGame())
        {
            var res = game.engine.resources;
            // In the first start there is no list yet, so this has nothing to read; LoadedAhead
            // below writes the list from what was loaded in between.
            res.LoadAhead();
            first = Sounds.Select(p => res.LoadClip(p).samples).ToArray();
            res.LoadedAhead();
        }
        var listed = File.ReadAllLines(Path.Combine(cacheDir, Resources.AheadList));
        Assert.Equal(new[] { "c music/close", "c music/coin" }, listed);

        using (var game = CachedGame())
        {
            var res = game.engine.resources;
            var cache = res.cache!;
            res.LoadAhead();
            // Read before anything asks for them.
            Assert.True(System.Threading.SpinWait.SpinUntil(() => cache.hits == 2, TimeSpan.FromSeconds(30)));
            Assert.Equal(first, Sounds.Select(p => res.LoadClip(p).samples).ToArray());
            res.LoadedAhead();
            // Still two hits after both LoadClip calls: they were given the sounds read ahead and
            // did not go to the disk again.
            Assert.Equal((2, 0), (cache.hits, cache.misses));
        }
        Assert.Equal(listed, File.ReadAllLines(Path.Combine(cacheDir, Resources.AheadList)));
    }

    [Fact]
    public void A_list_naming_paths_outside_the_resources_or_gone_is_passed_over_and_written_anew()
    {
        Directory.CreateDirectory(cacheDir);
        // In turn: climbing out, an absolute path, climbing from within, an empty path segment, a
        // file that does not exist, an unknown kind, an empty line, and a kind without a path.
        // Only the last line names something to load.
        File.WriteAllLines(Path.Combine(cacheDir, Resources.AheadList), new[]
        {
            "c ../../../etc/passwd", "c /etc/passwd", "c music/../../x", "c music//close", "c music/gone", "x music/close", "", "c",
            "c music/close",
        });
        using var game = CachedGame();
        var res = game.engine.resources;
        res.LoadAhead();
        Assert.NotEmpty(res.LoadClip("music/close").samples);
        res.LoadedAhead();
        // Looks in both the cache's log and the app's, since a complaint could end up in either.
        Assert.DoesNotContain(log.Concat(game.engine.app.recentLines), l => l.Contains("load error") || l.Contains("passwd") || l.Contains("gone"));
        // The new list holds what this run loaded, so the bad lines are gone after one start.
        Assert.Equal(new[] { "c music/close" }, File.ReadAllLines(Path.Combine(cacheDir, Resources.AheadList)));
    }

    [Fact]
    public void A_picture_kept_on_disk_binds_at_its_size_and_is_read_only_when_its_pixels_are_wanted()
    {
        // A static shared by the whole process, so the old value is put back in the finally block
        // even when an assertion fails.
        bool shared = Resources.shareMadeImages;
        // As in the window, whose one engine lets go of pixels once they are on the GPU.
        Resources.shareMadeImages = false;
        try
        {
            PixelImage made;
            using (var game = CachedGame()) made = game.engine.resources.LoadTexture("art/coin").image;
            using (var game = CachedGame())
            {
                var res = game.engine.resources;
                var t = res.LoadTexture("art/coin");
                Assert.Equal((made.width, made.height), (t.width, t.height));
                // The size is known although no entry has been read as a hit; asking for image on
                // the next line is what reads the pixels.
                Assert.Equal(0, res.cache!.hits);
                Assert.Equal(made.rgba, t.image.rgba);
                Assert.Equal(1, res.cache.hits);
            }
            // Asked for soon (a renderer showing it was enabled): read once, on a worker, before the draw wants it.
            using (var game = CachedGame())
            {
                var res = game.engine.resources;
                var t = res.LoadTexture("art/coin");
                t.ReadSoon();
                // The second call must not start a second read: the hit count below stays at 1.
                t.ReadSoon();
                Assert.True(System.Threading.SpinWait.SpinUntil(() => !t.unread, TimeSpan.FromSeconds(30)));
                Assert.Equal(made.rgba, t.image.rgba);
                Assert.Equal(1, res.cache!.hits);
            }
            // Damaged between the binding and the first draw: made again, at the same size.
            using (var game = CachedGame())
            {
                var t = game.engine.resources.LoadTexture("art/coin");
                // The damage has to come after LoadTexture, so that the texture is already bound
                // at its size when the read fails.
                var entry = Directory.GetFiles(cacheDir, "art-*.bin").Single();
                var bytes = File.ReadAllBytes(entry);
                bytes[bytes.Length / 2] ^= 0x10;
                File.WriteAllBytes(entry, bytes);
                Assert.Equal(made.rgba, t.image.rgba);
                Assert.Equal(1, game.engine.resources.cache!.misses);
            }
        }
        finally { Resources.shareMadeImages = shared; }
    }

    [Fact]
    public void Tests_and_headless_engines_keep_no_disk_cache_and_the_user_folder_follows_xdg()
    {
        Assert.Null(new EngineSettings().cacheFolder);
        using (var game = new Game()) Assert.Null(game.engine.resources.cache);
        if (!OperatingSystem.IsLinux()) return;
        // The variable belongs to the process, so it is restored below; if it was unset, old is
        // null, and setting null removes it again.
        var old = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "/somewhere/cache");
            Assert.Equal("/somewhere/cache/crittercrate", ContentCache.DefaultFolder("crittercrate"));
            // A relative value is not a base directory, by the XDG rules: the home one is used.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative");
            Assert.EndsWith("/.cache/crittercrate", ContentCache.DefaultFolder("crittercrate"));
        }
        finally { Environment.SetEnvironmentVariable("XDG_CACHE_HOME", old); }
    }
}

/// <summary>The mip levels made on the CPU for upload: the sizes the GPU expects, and box-filtered pixels.</summary>
public class MipChainTests
{
    /// <summary>
    /// Sizes halve rounding down and stop at 1: 5x3 gives 2x1 and then 1x1, so 15 + 2 + 1 = 18
    /// pixels. The -1 for 768x38 leaves out the length check and tests only the count: 768, 384,
    /// 192, 96, 48, 24, 12, 6, 3, 1 are ten levels.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 3, 4 * 4 + 2 * 2 + 1)]
    [InlineData(768, 38, 10, -1)]
    [InlineData(5, 3, 3, 5 * 3 + 2 * 1 + 1)]
    [InlineData(1, 1, 1, 1)]
    public void Levels_halve_down_to_one_pixel(int w, int h, int levels, int pixels)
    {
        var chain = MipChain.Build(new PixelImage(w, h), out int n);
        Assert.Equal(levels, n);
        if (pixels > 0) Assert.Equal(pixels * 4, chain.Length);
    }

    [Fact]
    public void Each_level_averages_two_by_two_pixels_of_the_last()
    {
        var img = new PixelImage(2, 2);
        byte[] reds = { 0, 100, 200, 255 };
        for (int i = 0; i < 4; i++) { img.rgba[i * 4] = reds[i]; img.rgba[i * 4 + 3] = 255; }
        var chain = MipChain.Build(img, out _);
        // The 2x2 level takes 16 bytes, so byte 16 is the red of the 1x1 level and byte 19 its
        // alpha. The + 2 rounds to nearest: 557 / 4 gives 139, where 555 / 4 would be cut to 138.
        Assert.Equal((0 + 100 + 200 + 255 + 2) / 4, chain[16]);
        Assert.Equal(255, chain[19]);
    }
}
