// Every sound of the game is synthesised at load time from a small JSON recipe ("music/merge3" reads
// resources/music/merge3.json). Comments (//) and trailing commas are allowed. Unknown keys and bad values
// are errors: a FormatException that names the file and the voice or track.
//
// Top level (all optional, but there must be "voices" or "tracks"):
//   "rate"     samples per second, 8000..48000 (44100)
//   "length"   seconds; by default the clip lasts until the last voice has died away; at most 60 either way
//   "loop"     true: the clip lasts exactly as long as its tracks (or "length"), and whatever rings past the
//              end wraps round to the start, so the clip repeats without a seam
//   "tempo"    beats per minute for "tracks" (100)
//   "gain"     level applied to the mix (1)
//   "peak"     instead of "gain": scale the mix so its loudest sample ends up at this level (0.05..0.89)
//   "lowpass"  corner in Hz of the gentle one-pole low-pass over the mix (10000; 0 turns it off)
//   "fade"     seconds of fade at both ends, 0.002..0.005 (0.003)
//   "voices"   [voice, ...]     "tracks"  [track, ...]
//
// A voice is one note:
//   "wave"     sine | triangle | square | noise | fm | bell | marimba | pluck
//   "note"     "A4", "C#5", "Eb3"   or   "freq" in Hz (required except for unfiltered noise)
//   "to" (Hz) or "toNote"  sweeps the pitch there, evenly in semitones, over "glide" seconds (default "dur")
//   "start"    seconds (0)      "dur"  seconds the note is held (0.2; exp envelopes: until silent)
//   "volume"   0..1 (0.5)       "detune"  cents (0)
//   "env"      "adsr": "attack", "decay", "sustain" (level), "release" (default for sine/triangle/square/noise/fm)
//              "exp":  "attack", then falls by 1/e every "decay" seconds; "release" after "dur"
//                      (the only envelope of bell, marimba and pluck, whose "decay" is their ring time)
//   "vibrato"  { "rate": Hz, "depth": cents, "delay": seconds it takes to fade in }
//   square:  "soft" 0..1, how rounded the edges are (0.5; a square is a tanh-shaped sine, never hard)
//   fm:      "ratio" modulator/carrier (2), "index" (2), "indexDecay" seconds, 0 = steady (0)
//   noise:   "filter" none | low | band | high (band when a pitch is given), "q" (1); the pitch is the corner
//   pluck:   "bright" 0..1, how much the string's attack rings in the highs (0.5)
//   bell and marimba are fixed sets of bar partials; pluck is a plucked string (Karplus-Strong)
//   "seed"     integer for noise and pluck, so a recipe always renders the same samples (voice index)
//
// A track plays a line of notes with one voice (music):
//   "voice"     a voice without note, freq, to, toNote, glide, start or dur
//   "notes"     a string (or an array of strings, joined) of tokens split by spaces: a note "C5", a chord
//               "C4+E4+G4", "-" holds the note before one step longer, "." rests a step, "|" is a bar line
//   "step"      beats per token (0.5)      "gate"  how much of its steps a note is held, 0.05..8 (0.9)
//   "start"     beats before the first token (0)   "transpose"  semitones (0)   "repeat"  times (1)
//   A noise track's notes set its filter corner, so "A7" is a bright shaker tick. In a loop, a note that would
//   ring all the way round fades out just before it reaches its own start again.
//
// After mixing: low-pass, a 10 Hz DC blocker, a soft limiter that keeps every sample below 0.9, and fades.
// A recipe is small but could ask for a lot: past the caps on length, rate, notes and synthesis work it is refused.
using System.Text.Json;

namespace Platform;

/// <summary>Turns sound recipes into clips.</summary>
public static partial class SoundSynth
{
    /// <summary>A sound recipe larger than this is refused unread; the longest tune of the game is a few kilobytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Renders the recipe at a resource path ("music/merge3" reads music/merge3.json).</summary>
    public static AudioClip Load(Resources res, string path)
    {
        var file = res.FullPath(path + ".json");
        string text;
        try { text = ResourceSize.ReadText(file, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new FormatException($"{file}: cannot read the sound recipe ({e.Message})");
        }
        return Render(text, path, file);
    }

    /// <summary>Renders a recipe given as text; errors name it by <paramref name="name"/>.</summary>
    public static AudioClip FromJson(string json, string name) => Render(json, name, name);

    static AudioClip Render(string json, string name, string file)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e) { throw new FormatException($"{file}: malformed JSON at line {e.LineNumber + 1} ({e.Message})"); }
        var recipe = Recipe.Parse(root, file);
        return new AudioClip(name, recipe.Render(), recipe.rate);
    }

    // ---- parsing ----

    sealed class Fields
    {
        readonly JsonElement obj;
        readonly string file, where;
        readonly HashSet<string> allowed;

        public Fields(JsonElement obj, string file, string where, IEnumerable<string> allowed)
        {
            this.file = file;
            this.where = where;
            if (obj.ValueKind != JsonValueKind.Object) throw Fail("expected an object");
            this.obj = obj;
            this.allowed = new HashSet<string>(allowed);
            foreach (var p in obj.EnumerateObject())
                if (!this.allowed.Contains(p.Name)) throw Fail($"unknown key \"{p.Name}\"");
        }

        public FormatException Fail(string message) =>
            new($"{file}: {(where.Length > 0 ? where + ": " : "")}{message}");

        public bool Has(string key) => obj.TryGetProperty(key, out _);

        public double Number(string key, double fallback, double min, double max)
        {
            if (!obj.TryGetProperty(key, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number) throw Fail($"\"{key}\" must be a number, not {v.GetRawText()}");
            double d = v.GetDouble();
            if (!(d >= min && d <= max)) throw Fail($"\"{key}\" is {d}, outside {min}..{max}");
            return d;
        }

        [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(fallback))]
        public string? Text(string key, string? fallback, params string[] choices)
        {
            if (!obj.TryGetProperty(key, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.String) throw Fail($"\"{key}\" must be a string, not {v.GetRawText()}");
            var s = v.GetString()!;
            if (choices.Length > 0 && Array.IndexOf(choices, s) < 0) throw Fail($"\"{key}\" is \"{s}\", expected one of {string.Join(", ", choices)}");
            return s;
        }

        public bool Flag(string key, bool fallback)
        {
            if (!obj.TryGetProperty(key, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.True && v.ValueKind != JsonValueKind.False) throw Fail($"\"{key}\" must be true or false");
            return v.GetBoolean();
        }

        public JsonElement Element(string key) => obj.TryGetProperty(key, out var v) ? v : default;
    }

    static readonly string[] Waves = { "sine", "triangle", "square", "noise", "fm", "bell", "marimba", "pluck" };
    static readonly string[] PitchKeys = { "note", "freq", "to", "toNote", "glide", "start", "dur" };
    static readonly string[] CommonKeys = { "wave", "volume", "detune", "env", "attack", "decay", "sustain", "release", "vibrato" };

    static IEnumerable<string> KeysFor(string wave, bool inTrack)
    {
        var keys = new List<string>(CommonKeys);
        if (!inTrack) keys.AddRange(PitchKeys);
        switch (wave)
        {
            case "square": keys.Add("soft"); break;
            case "fm": keys.AddRange(new[] { "ratio", "index", "indexDecay" }); break;
            case "noise": keys.AddRange(new[] { "filter", "q", "seed" }); break;
            case "pluck": keys.AddRange(new[] { "bright", "seed" }); break;
        }
        if (wave is "bell" or "marimba" or "pluck") keys.Remove("sustain");
        return keys;
    }

    /// <summary>Frequency of a note name such as "A4" (440), "C#5" or "Eb3"; NaN when it is not one.</summary>
    public static double NoteFrequency(string note)
    {
        if (string.IsNullOrEmpty(note) || note.Length < 2) return double.NaN;
        int pc = char.ToUpperInvariant(note[0]) switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
        if (pc < 0) return double.NaN;
        int i = 1;
        if (note[i] == '#') { pc++; i++; }
        else if (note[i] == 'b') { pc--; i++; }
        if (!int.TryParse(note.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave)
            || octave < -1 || octave > 9) return double.NaN;
        int midi = 12 * (octave + 1) + pc;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }

    sealed class Voice
    {
        public required string wave;
        public double freq, to;
        public bool pitched, sweep;
        public double glide, start, dur, volume, detune;
        public bool exp;
        public double attack, decay, sustain, release;
        public double vibRate, vibDepth, vibDelay;
        public double soft, ratio, index, indexDecay;
        // Set by Parse, as every field is.
        public string filter = null!;
        public double q, bright;
        public uint seed;

        public Voice Copy() => (Voice)MemberwiseClone();

        /// <summary>Seconds from its start until the voice is silent.</summary>
        public double Length
        {
            get
            {
                double held = dur;
                if (exp) held = Math.Min(held, attack + decay * 12);
                return held + release;
            }
        }

        public static Voice Parse(JsonElement e, string file, string where, bool inTrack, int rate, uint defaultSeed)
        {
            string? wave = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("wave", out var w) && w.ValueKind == JsonValueKind.String ? w.GetString() : null;
            if (wave == null) throw new FormatException($"{file}: {where}: needs a \"wave\" ({string.Join(", ", Waves)})");
            if (Array.IndexOf(Waves, wave) < 0) throw new FormatException($"{file}: {where}: unknown wave \"{wave}\" (expected {string.Join(", ", Waves)})");
            var f = new Fields(e, file, where, KeysFor(wave, inTrack));
            double top = rate / 4.0;
            var v = new Voice { wave = wave };

            if (f.Has("note") && f.Has("freq")) throw f.Fail("give \"note\" or \"freq\", not both");
            if (f.Has("to") && f.Has("toNote")) throw f.Fail("give \"to\" or \"toNote\", not both");
            if (f.Has("note")) v.freq = NoteOf(f, "note", top);
            else if (f.Has("freq")) v.freq = f.Number("freq", 0, 20, top);
            v.pitched = v.freq > 0;
            if (!inTrack && !v.pitched && !(wave == "noise" && f.Text("filter", "none") == "none"))
                throw f.Fail("needs a \"note\" or \"freq\"");
            if (f.Has("to") || f.Has("toNote"))
            {
                if (!v.pitched) throw f.Fail("a sweep needs a starting \"note\" or \"freq\"");
                v.to = f.Has("to") ? f.Number("to", 0, 20, top) : NoteOf(f, "toNote", top);
                v.sweep = true;
            }

            v.exp = wave is "bell" or "marimba" or "pluck" || f.Text("env", "adsr", "adsr", "exp") == "exp";
            if (wave is "bell" or "marimba" or "pluck" && f.Text("env", "exp", "adsr", "exp") != "exp")
                throw f.Fail($"{wave} rings out by itself: its \"env\" can only be \"exp\"");
            double defDecay = wave switch { "bell" => 0.6, "marimba" => 0.25, "pluck" => 0.5, _ => v.exp ? 0.2 : 0.08 };
            v.attack = f.Number("attack", v.exp ? 0.002 : 0.005, 0, 10);
            v.decay = f.Number("decay", defDecay, 0.001, 30);
            v.sustain = v.exp ? 0 : f.Number("sustain", 0.7, 0, 1);
            v.release = f.Number("release", v.exp ? 0.02 : 0.05, 0, 10);
            // A ramp of a millisecond or two at each end keeps any voice from clicking.
            v.attack = Math.Max(v.attack, 0.001);
            v.release = Math.Max(v.release, 0.002);
            v.start = f.Number("start", 0, 0, 600);
            v.dur = f.Number("dur", v.exp ? v.attack + v.decay * 12 : 0.2, 0.001, 600);
            v.glide = f.Number("glide", v.dur, 0.001, 600);
            v.volume = f.Number("volume", 0.5, 0, 1);
            v.detune = f.Number("detune", 0, -1200, 1200);

            var vib = f.Element("vibrato");
            if (vib.ValueKind != JsonValueKind.Undefined)
            {
                var vf = new Fields(vib, file, where + " vibrato", new[] { "rate", "depth", "delay" });
                v.vibRate = vf.Number("rate", 5, 0.1, 30);
                v.vibDepth = vf.Number("depth", 15, 0, 200);
                v.vibDelay = vf.Number("delay", 0, 0, 10);
            }

            v.soft = f.Number("soft", 0.5, 0, 1);
            v.ratio = f.Number("ratio", 2, 0.1, 20);
            v.index = f.Number("index", 2, 0, 20);
            v.indexDecay = f.Number("indexDecay", 0, 0, 30);
            v.filter = f.Text("filter", v.pitched || inTrack ? "band" : "none", "none", "low", "band", "high");
            if (wave == "noise" && v.filter == "none" && (v.pitched || v.sweep)) throw f.Fail("unfiltered noise has no pitch; drop \"note\"/\"freq\" or pick a \"filter\"");
            v.q = f.Number("q", 1, 0.3, 30);
            v.bright = f.Number("bright", 0.5, 0, 1);
            v.seed = (uint)f.Number("seed", defaultSeed, 0, uint.MaxValue);
            return v;
        }

        static double NoteOf(Fields f, string key, double top)
        {
            // Asked only for a key the recipe has.
            var s = f.Text(key, null)!;
            double hz = NoteFrequency(s);
            if (double.IsNaN(hz)) throw f.Fail($"\"{key}\" is \"{s}\", not a note like \"C#5\"");
            if (hz < 20 || hz > top) throw f.Fail($"\"{key}\" {s} is outside 20..{top} Hz");
            return hz;
        }
    }

    /// <summary>Caps that keep a small recipe from asking for gigabytes or minutes of work.</summary>
    public const int MaxRate = 48000, MaxVoices = 8192;
    public const double MaxSeconds = 60;
    /// <summary>Samples rendered over all voices together: about five times the background music.</summary>
    public const long MaxVoiceSamples = 64_000_000;

    sealed class Recipe
    {
        public int rate;
        double length = -1, gain, peak = -1, lowpass, fade;
        bool loop;
        double sequenceEnd;
        readonly List<Voice> voices = new();

        static readonly string[] TopKeys = { "rate", "length", "loop", "tempo", "gain", "peak", "lowpass", "fade", "voices", "tracks" };
        static readonly string[] TrackKeys = { "voice", "notes", "step", "gate", "start", "transpose", "repeat" };

        public static Recipe Parse(JsonElement root, string file)
        {
            var f = new Fields(root, file, "", TopKeys);
            var r = new Recipe();
            r.rate = (int)f.Number("rate", 44100, 8000, MaxRate);
            if (f.Has("length")) r.length = f.Number("length", 1, 0.01, MaxSeconds);
            r.loop = f.Flag("loop", false);
            double tempo = f.Number("tempo", 100, 30, 300);
            if (f.Has("gain") && f.Has("peak")) throw f.Fail("give \"gain\" or \"peak\", not both");
            r.gain = f.Number("gain", 1, 0, 4);
            if (f.Has("peak")) r.peak = f.Number("peak", 0.5, 0.05, 0.89);
            r.lowpass = f.Number("lowpass", 10000, 0, 20000);
            if (r.lowpass > 0 && r.lowpass < 200) throw f.Fail("\"lowpass\" is 0 (off) or at least 200 Hz");
            r.fade = f.Number("fade", 0.003, 0.002, 0.005);

            var vs = f.Element("voices");
            var ts = f.Element("tracks");
            if (vs.ValueKind == JsonValueKind.Undefined && ts.ValueKind == JsonValueKind.Undefined) throw f.Fail("needs \"voices\" or \"tracks\"");
            if (vs.ValueKind != JsonValueKind.Undefined)
            {
                if (vs.ValueKind != JsonValueKind.Array) throw f.Fail("\"voices\" must be an array");
                int i = 0;
                foreach (var e in vs.EnumerateArray())
                {
                    if (r.voices.Count >= MaxVoices) throw f.Fail($"plays more than {MaxVoices} notes");
                    r.voices.Add(Voice.Parse(e, file, $"voice {i}", false, r.rate, (uint)i));
                    i++;
                }
            }
            if (ts.ValueKind != JsonValueKind.Undefined)
            {
                if (ts.ValueKind != JsonValueKind.Array) throw f.Fail("\"tracks\" must be an array");
                int i = 0;
                foreach (var e in ts.EnumerateArray()) r.ParseTrack(e, file, i++, 60.0 / tempo);
            }
            if (r.voices.Count == 0 && r.sequenceEnd <= 0) throw f.Fail("has nothing to play");
            if (r.loop && r.length < 0 && r.sequenceEnd <= 0) throw f.Fail("a loop needs tracks or a \"length\"");
            double seconds = r.Seconds();
            if (seconds > MaxSeconds) throw f.Fail($"lasts {seconds:F1} s, past the cap of {MaxSeconds} s");
            long n = r.SampleCount(seconds), work = 0;
            foreach (var v in r.voices) work += Math.Min(n, (long)Math.Ceiling(v.Length * r.rate));
            if (work > MaxVoiceSamples) throw f.Fail($"needs {work} voice samples, past the cap of {MaxVoiceSamples}");
            return r;
        }

        void ParseTrack(JsonElement e, string file, int index, double beat)
        {
            string where = $"track {index}";
            var f = new Fields(e, file, where, TrackKeys);
            if (!f.Has("voice")) throw f.Fail("needs a \"voice\"");
            var template = Voice.Parse(f.Element("voice"), file, where + " voice", true, rate, (uint)(1000 + index * 7919));
            double step = f.Number("step", 0.5, 1.0 / 64, 64);
            double gate = f.Number("gate", 0.9, 0.05, 8);
            double startBeats = f.Number("start", 0, 0, 10000);
            double transposeD = f.Number("transpose", 0, -48, 48), repeatD = f.Number("repeat", 1, 1, 256);
            if (transposeD != Math.Floor(transposeD) || repeatD != Math.Floor(repeatD))
                throw f.Fail("\"transpose\" and \"repeat\" are whole numbers");
            int transpose = (int)transposeD, repeat = (int)repeatD;

            var notes = f.Element("notes");
            string text;
            if (notes.ValueKind == JsonValueKind.String) text = notes.GetString()!;
            else if (notes.ValueKind == JsonValueKind.Array)
            {
                var parts = new List<string>();
                foreach (var p in notes.EnumerateArray())
                {
                    if (p.ValueKind != JsonValueKind.String) throw f.Fail("\"notes\" lines must be strings");
                    parts.Add(p.GetString()!);
                }
                text = string.Join(" ", parts);
            }
            else throw f.Fail("needs \"notes\", a string of note tokens");

            var tokens = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Where(t => t != "|").ToArray();
            if (tokens.Length == 0) throw f.Fail("\"notes\" is empty");
            double top = rate / 4.0;
            var parsed = new double[tokens.Length][];
            for (int i = 0; i < tokens.Length; i++)
            {
                var t = tokens[i];
                if (t == "-" || t == ".") continue;
                var names = t.Split('+');
                parsed[i] = new double[names.Length];
                for (int k = 0; k < names.Length; k++)
                {
                    double hz = NoteFrequency(names[k]) * Math.Pow(2, transpose / 12.0);
                    if (double.IsNaN(hz)) throw f.Fail($"token {i + 1} \"{t}\" is not a note, chord (C4+E4), \"-\" or \".\"");
                    if (hz < 20 || hz > top) throw f.Fail($"token {i + 1} \"{t}\" is outside 20..{top} Hz");
                    parsed[i][k] = hz;
                }
            }

            double stepSec = step * beat;
            for (int rep = 0; rep < repeat; rep++)
            {
                double origin = (startBeats + rep * tokens.Length * step) * beat;
                for (int i = 0; i < tokens.Length; i++)
                {
                    if (parsed[i] == null) continue;
                    int held = 1;
                    while (i + held < tokens.Length && tokens[i + held] == "-") held++;
                    foreach (var hz in parsed[i])
                    {
                        if (voices.Count >= MaxVoices) throw f.Fail($"plays more than {MaxVoices} notes");
                        var v = template.Copy();
                        v.freq = hz;
                        v.pitched = true;
                        v.start = origin + i * stepSec;
                        v.dur = held * stepSec * gate;
                        v.seed = template.seed + (uint)(rep * tokens.Length + i) * 31u;
                        voices.Add(v);
                    }
                }
            }
            sequenceEnd = Math.Max(sequenceEnd, (startBeats + repeat * tokens.Length * step) * beat);
        }

        double Seconds()
        {
            double seconds = length;
            if (seconds < 0)
            {
                seconds = sequenceEnd;
                if (!loop) foreach (var v in voices) seconds = Math.Max(seconds, v.start + v.Length);
            }
            return seconds;
        }

        int SampleCount(double seconds) => Math.Max(1, (int)Math.Round(seconds * rate));

        public float[] Render()
        {
            var mix = new float[SampleCount(Seconds())];
            var scratch = new Synth.Scratch();
            foreach (var v in voices) Synth.Voice(v, mix, rate, loop, scratch);
            Synth.Finish(mix, rate, loop, lowpass, gain, peak, fade);
            return mix;
        }
    }
}
