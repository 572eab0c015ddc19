// Renders every sound recipe, writes the clips as WAV files and prints their figures.
//   dotnet run -c Release -- [resources folder] [output folder, default /tmp/sounds]
using System.Diagnostics;
using Platform;
using CritterCrate.Tests;

// Loads each sound recipe through SoundSynth in two timed rounds, then prints a row of figures per
// clip and writes it as a WAV file. The first round keeps the clips and the cold times; the second
// keeps only times, which --bench replaces with the best of eight loads. The dictionaries share
// the names list as keys, so both rounds must finish before the table is printed.
bool bench = args.Contains("--bench");
// Removing the flag first lets it stand anywhere without shifting the two folder arguments.
args = args.Where(a => a != "--bench").ToArray();
var resRoot = args.Length > 0 ? args[0] : FindResources();
var outDir = args.Length > 1 ? args[1] : "/tmp/sounds";
Directory.CreateDirectory(outDir);
var res = new Resources(resRoot, null);
// Sorting by length before ordinal order puts a name ending in 2 ahead of the same name ending in
// 10.
var names = Directory.GetFiles(Path.Combine(resRoot, "music"), "*.json")
    .Select(f => "music/" + Path.GetFileNameWithoutExtension(f))
    .OrderBy(n => n.Length).ThenBy(n => n, StringComparer.Ordinal).ToList();

// The first round includes start-up; the engine renders once per path, so both figures matter.
var clips = new Dictionary<string, AudioClip>();
var sw = Stopwatch.StartNew();
var coldEach = new Dictionary<string, double>();
foreach (var n in names)
{
    var t = Stopwatch.StartNew();
    clips[n] = SoundSynth.Load(res, n);
    coldEach[n] = t.Elapsed.TotalMilliseconds;
}
double cold = sw.Elapsed.TotalMilliseconds;
var each = new Dictionary<string, double>();
sw.Restart();
foreach (var n in names)
{
    var t = Stopwatch.StartNew();
    SoundSynth.Load(res, n);
    each[n] = t.Elapsed.TotalMilliseconds;
}
double warm = sw.Elapsed.TotalMilliseconds;
if (bench)
{
    // Best of several rounds per clip, once the code is fully compiled.
    foreach (var n in names)
    {
        double best = double.MaxValue;
        for (int r = 0; r < 8; r++) { var t = Stopwatch.StartNew(); SoundSynth.Load(res, n); best = Math.Min(best, t.Elapsed.TotalMilliseconds); }
        // Changes only the per-clip ms column; the warm total printed at the end still comes from
        // the second round.
        each[n] = best;
    }
}

Console.WriteLine($"{"clip",-16}{"len s",8}{"peak",8}{"rms",8}{"mean",10}{"first",10}{"last",10}{"pitch Hz",10}{"ms",8}{"cold ms",9}");
foreach (var n in names)
{
    var c = clips[n];
    var s = c.samples;
    double peak = 0, sum = 0, sq = 0;
    bool finite = true;
    // Infinity clears the flag as well, so the NaN! mark means at least one sample was not finite.
    foreach (var v in s) { if (!float.IsFinite(v)) finite = false; peak = Math.Max(peak, Math.Abs(v)); sum += v; sq += v * v; }
    // Only tonal clips long enough have a pitch worth printing.
    double pitch;
    try { pitch = Pitch.Estimate(s, c.sampleRate, 0.06, 40, 2000); }
    catch (ArgumentException) { pitch = double.NaN; }
    Console.WriteLine($"{n,-16}{c.length,8:0.000}{peak,8:0.000}{Math.Sqrt(sq / s.Length),8:0.000}{sum / s.Length,10:0.00000}{s[0],10:0.0000}{s[^1],10:0.0000}{pitch,10:0.0}{each[n],8:0.0}{coldEach[n],9:0.0}{(finite ? "" : "  NaN!")}");
    Wav.Write(Path.Combine(outDir, Path.GetFileName(n) + ".wav"), s, c.sampleRate);
}
Console.WriteLine($"render all: {cold:0.0} ms first round, {warm:0.0} ms warm; wav files in {outDir}");

static string FindResources()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
    {
        var p = Path.Combine(d.FullName, "resources", "music");
        // Returns the parent of music, because the clip names already carry the "music/" prefix.
        if (Directory.Exists(p)) return Path.GetDirectoryName(p);
    }
    throw new DirectoryNotFoundException("no resources/music above " + AppContext.BaseDirectory);
}

static class Wav
{
    /// <summary>
    /// Writes 16-bit mono PCM. Each sample takes two bytes, which gives the byte rate of rate * 2
    /// and the block size of 2.
    /// </summary>
    public static void Write(string file, float[] s, int rate)
    {
        using var w = new BinaryWriter(File.Create(file));
        // The RIFF size leaves out its own first 8 bytes, so the 44-byte header counts as 36: 1000
        // samples give 2036.
        w.Write("RIFF"u8); w.Write(36 + s.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(s.Length * 2);
        // Clamping comes before scaling so loud samples flatten instead of wrapping round: 1.5
        // becomes 32767 and -1 becomes -32767.
        foreach (var v in s) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767));
    }
}
