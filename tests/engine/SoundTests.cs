/*
 * Checks the sound synthesizer by rendering JSON recipes to samples and measuring those instead of
 * comparing with stored audio. Shipped recipes come in through `Load`, while the smaller tests
 * hand recipe text to `SoundSynth.FromJson` to isolate one feature. Loudness is judged by `Rms`
 * and sample peaks, pitch by `Pitch.Estimate` at a given time into the clip. Time windows are
 * turned into sample counts from the clip's own rate, so the tests don't depend on a particular
 * rate. Recipes with mistakes must fail with a `FormatException` that names the recipe and the
 * place in it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

public class SoundTests
{
    /// <summary>The clips the scenes ask for by path.</summary>
    static readonly string[] gameClips =
    {
        "merge0", "merge1", "merge2", "merge3", "merge4", "merge5", "merge6", "merge7", "merge8", "merge9", "merge10",
        "combo", "gameover", "start", "press", "close", "jump", "gem", "coin", "music",
    };

    static string Root() => Resources.Locate();

    static AudioClip Load(string name) => SoundSynth.Load(new Resources(Root(), null), "music/" + name);

    /// <summary>
    /// Joins the clip names above with the recipes on disk. A listed clip without a file still gets
    /// a case, which fails on loading, and a new recipe file is tested without being listed.
    /// Ordinal sorting keeps the order of cases the same on different machines.
    /// </summary>
    public static IEnumerable<object[]> Recipes() =>
        gameClips.Concat(Directory.GetFiles(Path.Combine(Root(), "music"), "*.json").Select(Path.GetFileNameWithoutExtension))
            .Distinct().OrderBy(n => n, StringComparer.Ordinal).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Every_recipe_renders_a_clean_clip(string name)
    {
        var c = Load(name);
        var s = c.samples;
        Assert.Equal("music/" + name, c.name);
        Assert.InRange(c.length, 0.04f, (float)SoundSynth.MaxSeconds);
        Assert.True(s.All(float.IsFinite), $"{name} has samples that are not numbers");
        // The peak has to leave headroom below 1 and yet be audible. The average near zero and the
        // quiet first and last samples guard against clicks when the clip starts and stops.
        double peak = s.Max(v => Math.Abs(v));
        Assert.InRange(peak, 0.05, 0.9);
        Assert.True(Rms(s, 0, s.Length) > 0.01, $"{name} is nearly silent");
        Assert.True(Math.Abs(s.Average()) < 0.002, $"{name} has a DC offset of {s.Average()}");
        Assert.True(Math.Abs(s[0]) < 0.01 && Math.Abs(s[^1]) < 0.01, $"{name} starts at {s[0]} and ends at {s[^1]}");
    }

    [Fact]
    public void Merge_sounds_rise_in_pitch_with_size()
    {
        var found = new List<string>();
        double last = 0;
        // Starts at merge1; merge0 is left out of the comparison. `last` begins at 0, so the first
        // size only has to have a pitch above zero.
        for (int size = 1; size <= 10; size++)
        {
            var c = Load("merge" + size);
            Assert.InRange(c.length, 0.25f, 0.6f);
            double hz = Pitch.Estimate(c.samples, c.sampleRate, 0.06);
            // Collected before the assertion, so a failure lists the pitches up to and including
            // the one that broke the rise.
            found.Add($"merge{size} {hz:0.0} Hz");
            // Neighbouring sizes are at least a whole tone apart, so the rise is plain to hear.
            Assert.True(hz > last * 1.1, "pitches: " + string.Join(", ", found));
            last = hz;
        }
        Assert.True(Load("merge10").length > Load("merge1").length);
    }

    [Theory]
    [InlineData("sine", "A4", 440.0)]
    [InlineData("sine", "C#5", 554.37)]
    [InlineData("sine", "Eb3", 155.56)]
    [InlineData("triangle", "C4", 261.63)]
    [InlineData("square", "E5", 659.26)]
    [InlineData("fm", "G3", 196.0)]
    [InlineData("bell", "A4", 440.0)]
    [InlineData("marimba", "C5", 523.25)]
    [InlineData("pluck", "A2", 110.0)]
    [InlineData("pluck", "E5", 659.26)]
    public void Voices_sound_at_their_note(string wave, string note, double hz)
    {
        // The two dollar signs make only doubled braces insert values, so the single braces stay
        // JSON.
        var c = SoundSynth.FromJson($$"""{"voices": [{"wave": "{{wave}}", "note": "{{note}}", "dur": 0.5}]}""", "tuning");
        // Measured once the strike's upper partials have died down.
        Assert.InRange(Pitch.Estimate(c.samples, c.sampleRate, 0.3), hz * 0.996, hz * 1.004);
    }

    [Fact]
    public void A_clip_cut_short_fades_in_a_few_milliseconds()
    {
        // Held far longer than the clip and started without an attack: only the fades keep the edges from clicking.
        var c = SoundSynth.FromJson("""{"length": 0.5, "voices": [{"wave": "square", "soft": 1, "freq": 1000, "attack": 0, "dur": 2, "volume": 0.5}]}""", "cut");
        var s = c.samples;
        int ms = c.sampleRate / 1000;
        // Highest absolute sample in a half-open range, `to` excluded. A 1000 Hz wave repeats each
        // millisecond, so the 5 ms windows below hold five full periods and are sure to meet its
        // crests.
        double Top(int from, int to) => Enumerable.Range(from, to - from).Max(i => Math.Abs(s[i]));
        // The checks work in pairs at each edge: the outermost 0.2 ms must be nearly silent, and
        // from 5 to 10 ms inside the tone must be back at strength. Together they bound the fade
        // from both sides.
        Assert.True(Top(s.Length - ms / 5, s.Length) < 0.02, "the end is cut, not faded");
        Assert.True(Top(s.Length - 10 * ms, s.Length - 5 * ms) > 0.3, "the fade-out is longer than 5 ms");
        Assert.True(Top(0, ms / 5) < 0.02, "the start clicks");
        Assert.True(Top(5 * ms, 10 * ms) > 0.3, "the fade-in is longer than 5 ms");
    }

    [Fact]
    public void A_sweep_ends_at_its_target_pitch()
    {
        var c = SoundSynth.FromJson("""{"voices": [{"wave": "sine", "freq": 300, "to": 600, "glide": 0.1, "dur": 0.4}]}""", "sweep");
        // Measured 5 ms in, with a short window because the pitch is already moving. The band of
        // 291 to 327 Hz therefore reaches further up than down. At 0.2 s the glide of 0.1 s is
        // over and 1 % is enough.
        Assert.InRange(Pitch.Estimate(c.samples, c.sampleRate, 0.005, window: 512), 300 * 0.97, 300 * 1.09);
        Assert.InRange(Pitch.Estimate(c.samples, c.sampleRate, 0.2), 600 * 0.99, 600 * 1.01);
    }

    [Theory]
    [InlineData("""{"wave": "sine", "note": "A4", "volum": 0.5}""", "voice 1", "volum")]
    [InlineData("""{"wave": "sine", "note": "A4", "volume": 2}""", "voice 1", "volume")]
    [InlineData("""{"wave": "sine", "note": "A4", "volume": "loud"}""", "voice 1", "volume")]
    [InlineData("""{"wave": "saw", "note": "A4"}""", "voice 1", "saw")]
    [InlineData("""{"wave": "sine", "note": "H4"}""", "voice 1", "H4")]
    [InlineData("""{"wave": "sine"}""", "voice 1", "note")]
    [InlineData("""{"wave": "sine", "note": "A4", "ratio": 3}""", "voice 1", "ratio")]
    [InlineData("""{"wave": "marimba", "note": "A4", "env": "adsr"}""", "voice 1", "env")]
    [InlineData("""{"wave": "sine", "note": "A4", "vibrato": {"rate": 5, "deep": 3}}""", "voice 1 vibrato", "deep")]
    public void A_bad_voice_names_the_recipe_and_the_voice(string voice, string where, string culprit)
    {
        // A correct voice goes in front, so the bad one has index 1. This shows that voices are
        // counted from 0 and that the error names the faulty one and not simply the first.
        var json = """{"voices": [{"wave": "sine", "note": "A4"}, """ + voice + "]}";
        var e = Assert.Throws<FormatException>(() => SoundSynth.FromJson(json, "music/bad"));
        Assert.StartsWith("music/bad: " + where + ":", e.Message);
        Assert.Contains(culprit, e.Message);
    }

    /// <summary>
    /// Tracks count from 0 but the tokens in a note string from 1: in "C4 X9 -" the unknown X9 is
    /// token 2. The malformed case lacks its closing bracket and brace.
    /// </summary>
    [Theory]
    [InlineData("""{"voices": [], "tempo2": 90}""", "tempo2")]
    [InlineData("""{"peak": 1.5, "voices": [{"wave": "sine", "note": "A4"}]}""", "peak")]
    [InlineData("""{"voices": [{"wave": "sine", "note": "A4"}""", "malformed")]
    [InlineData("""{"tracks": [{"voice": {"wave": "pluck"}, "notes": "C4 X9 -"}]}""", "track 0: token 2 \"X9\"")]
    [InlineData("""{"tracks": [{"voice": {"wave": "pluck", "note": "C4"}, "notes": "C4"}]}""", "track 0 voice: unknown key \"note\"")]
    [InlineData("""{"loop": true, "voices": [{"wave": "sine", "note": "A4"}]}""", "loop")]
    public void A_bad_recipe_says_what_is_wrong(string json, string culprit)
    {
        var e = Assert.Throws<FormatException>(() => SoundSynth.FromJson(json, "music/bad"));
        Assert.StartsWith("music/bad: ", e.Message);
        Assert.Contains(culprit, e.Message);
    }

    [Fact]
    public void Loading_a_broken_or_missing_recipe_names_the_file()
    {
        // A folder with a unique name, so runs at the same time don't meet; the `finally` below
        // removes it even when an assertion fails.
        var root = Path.Combine(Path.GetTempPath(), "cc-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "music"));
        try
        {
            var file = Path.Combine(root, "music", "broken.json");
            File.WriteAllText(file, """
                // a typo in the third voice
                {"voices": [{"wave": "sine", "note": "A4"}, {"wave": "bell", "note": "E5"}, {"wave": "pluck", "note": "C4", "brite": 1}]}
                """);
            var res = new Resources(root, null);
            var e = Assert.Throws<FormatException>(() => SoundSynth.Load(res, "music/broken"));
            // The third voice has index 2. That the error concerns `brite` also shows that the
            // comment line at the top of the file was accepted.
            Assert.Contains(file + ": voice 2: unknown key \"brite\"", e.Message);
            // A missing file must give the same exception type as a broken one, with the full path
            // in its message.
            var missing = Assert.Throws<FormatException>(() => SoundSynth.Load(res, "music/nothing"));
            Assert.Contains(Path.Combine(root, "music", "nothing.json"), missing.Message);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Music_loops_on_the_beat_without_a_seam()
    {
        var c = Load("music");
        var s = c.samples;
        // 16 bars or more, so an hour of play does not hear the same few bars 190 times.
        Assert.InRange(c.length, 36f, (float)SoundSynth.MaxSeconds);
        // Read a second time as plain JSON to get the tempo independently of the synthesizer; the
        // options allow for comments and trailing commas in the recipe.
        using var recipe = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Root(), "music", "music.json")),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        double tempo = recipe.RootElement.GetProperty("tempo").GetDouble();
        Assert.InRange(tempo, 90, 110);
        // Samples to seconds, to beats, to bars of four. At 100 bpm, 38.4 s would be 64 beats or
        // 16 bars.
        double bars = s.Length / (double)c.sampleRate * tempo / 60 / 4;
        // Turns the distance from the nearest whole bar back into samples, so the loop may be off
        // by less than one sample.
        Assert.True(Math.Abs(bars - Math.Round(bars)) * 4 * 60 / tempo * c.sampleRate < 1, $"{c.length} s is not whole bars of 4/4 at {tempo} bpm");
        Assert.InRange(s.Max(v => Math.Abs(v)), 0.3, 0.89);
        // It rings into the wrap: no silent tail before the start comes round.
        int ms = c.sampleRate / 1000;
        Assert.True(Rms(s, s.Length - 100 * ms, s.Length) > 0.05 * Rms(s, 0, s.Length), "the loop's last 100 ms are nearly silent");
        // Going round from the last sample to the first is no bigger a step than the music takes anyway.
        var steps = new double[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The join is held against the 99th percentile of the sorted steps and not the largest
        // one, so a single sharp attack in the music can't excuse a click at the seam.
        Assert.True(Math.Abs(s[0] - s[^1]) <= steps[steps.Length * 99 / 100], $"join step {Math.Abs(s[0] - s[^1])}");
    }

    [Fact]
    public void A_loop_carries_a_ringing_note_round_to_its_start()
    {
        // One long pluck on the last of four beats: in a loop its ring goes on at the start of the clip.
        var json = """{"loop": true, "tempo": 120, "tracks": [{"voice": {"wave": "pluck", "decay": 1.5}, "step": 1, "gate": 8, "notes": ". . . A3"}]}""";
        var c = SoundSynth.FromJson(json, "wrap");
        var s = c.samples;
        // Four steps of one beat at 120 bpm are 4 × 0.5 s, so the clip is 2 s long. The gate of 8
        // steps holds the note, which starts at 1.5 s, well past the end.
        Assert.Equal(2 * c.sampleRate, s.Length);
        int ms = c.sampleRate / 1000;
        // Equal windows of 35 ms on either side of the join, each 5 ms away from it. The ring
        // decays slowly, so their ratio should be near 1.
        double before = Rms(s, s.Length - 40 * ms, s.Length - 5 * ms), after = Rms(s, 5 * ms, 40 * ms);
        Assert.True(before > 0.02, $"the note rings only {before} at the end");
        Assert.InRange(after / before, 0.7, 1.2);
        Assert.InRange(Pitch.Estimate(s, c.sampleRate, 0.01), 220 * 0.99, 220 * 1.01);
        // Just before its own start comes round, the ring has faded out rather than being cut.
        int onset = 3 * c.sampleRate / 2;
        Assert.True(Rms(s, onset - 2 * ms, onset) < 0.05 * Rms(s, onset - 60 * ms, onset - 30 * ms), "the ring runs into its own start");

        var once = SoundSynth.FromJson(json.Replace("\"loop\": true", "\"loop\": false"), "once");
        Assert.True(once.samples.Length > s.Length, "without the loop the tail lengthens the clip");
        // Without the loop the clip begins with three rests, so its start must be silent. This
        // proves that the sound found there above came from the wrap.
        Assert.True(Rms(once.samples, 5 * ms, 40 * ms) < 1e-6);
    }

    /// <summary>
    /// Root mean square over a half-open range. An empty range gives 0, because the divisor is kept
    /// at 1 or more.
    /// </summary>
    static double Rms(float[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * s[i];
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }
}
