/*
 * Measures how the two games sound, without a window or sound device. Run has PlayGame step each
 * game headless and pull the audio due after each step from a mixer, collecting figures in a Tally
 * and clips in a shared dictionary. It then plays the clips alone through fresh mixers for
 * loudness, looks for the strongest tone in the note-playing ones, compares the music loop with
 * its own samples and has Spectrogram draw two pictures. CollectClips fills the static clip list
 * and volumes during play, so both games must be played before the loudness and loop passes read
 * them.
 */
using System.Diagnostics;
using System.Numerics;
using CritterCrate.Games.Merge;
using CritterCrate.Shell;
using Platform;

namespace CritterCrate.Bench;

/// <summary>`bench --audio`: four scripted minutes of each game played headless with the sound going through the
/// mixer into a buffer, as the window's device would take it; prints the mix's figures beside their goals and
/// writes spectrograms of the music and of a merge chain.
/// Loudness is the RMS of the mixer's output over a clip's loudest 100 ms (sliding by 1 ms), at the volume and pitch
/// the game plays it; the music's is its RMS over the whole loop at its volume.</summary>
public static class AudioBench
{
    /// <summary>
    /// Divides evenly by 10 and by 1000, so the 100 ms loudness window is exactly 4800 samples and
    /// its 1 ms hop 48.
    /// </summary>
    const int Rate = 48000;
    /// <summary>Frames of one device request, as the window's stream asks for them.</summary>
    const int Callback = 512;
    /// <summary>
    /// Sets both the length of each scripted game (4 × 60 × 60 = 14400 measured frames) and the
    /// stretch of music that LoopCheck compares.
    /// </summary>
    const double Minutes = 4;
    const double FrameMs = 1000.0 / 60;
    /// <summary>The music's scale: C major, as pitch classes from C.</summary>
    static readonly int[] Scale = { 0, 2, 4, 5, 7, 9, 11 };
    /// <summary>
    /// Names of sources, not of clips: what these play counts toward the interface spread, and what
    /// other sources play, the music aside, is held against the music's level.
    /// </summary>
    static readonly string[] Interface = { "btnsound", "btnsound2", "tick" };
    /// <summary>The pitch each merge sound is played at: life × 0.07 + 0.9 of the piece whose merge picks it
    /// (the three small pieces have 4 lives, the rest 5; the largest merge falls back to merge0; merge1 is not
    /// picked by any piece and is measured as a small one).</summary>
    static readonly float[] MergePitch = { 5 * 0.07f + 0.9f, 4 * 0.07f + 0.9f, 4 * 0.07f + 0.9f, 4 * 0.07f + 0.9f, 4 * 0.07f + 0.9f,
        5 * 0.07f + 0.9f, 5 * 0.07f + 0.9f, 5 * 0.07f + 0.9f, 5 * 0.07f + 0.9f, 5 * 0.07f + 0.9f, 5 * 0.07f + 0.9f };

    /// <summary>
    /// One game's figures. The `played` key holds pitch and volume as well as the clip, so the same
    /// clip at two pitches is two entries; Run later adds entries with a count of 0, which are
    /// there to be measured and leave the sum of sounds started unchanged.
    /// </summary>
    sealed class Tally
    {
        public string game = "";
        public double seconds;
        public float peak;
        public long over, samples;
        public float maxStep;
        public long wraps, musicStarts, callbacks, callbackBytes;
        public float limiterMin = 1;
        public long clamped;
        public double renderMs, renderMsMax;
        public readonly List<double> frameMs = new();
        public int frames, jumps, gems;
        public readonly Dictionary<(string source, string clip, float pitch, float volume), int> played = new();
    }

    /// <summary>
    /// Returns 1 only when a game could not be played. A missed goal does not change the exit code:
    /// the goals are printed beside the figures for a reader to judge.
    /// </summary>
    public static int Run(string[] args, EngineSettings settings)
    {
        string outDir = Path.GetFullPath(args.SkipWhile(a => a != "--out").Skip(1).FirstOrDefault() ?? "audio-bench");
        Directory.CreateDirectory(outDir);
        var clips = new Dictionary<string, AudioClip>();
        var runs = new List<Tally>();
        foreach (var game in new[] { "merge", "ball" })
        {
            // Each game gets its own copy because PlayGame writes a save folder and overrides into
            // its settings, which would otherwise carry over to the next game and to the caller.
            var r = PlayGame(game, Clone(settings), clips);
            if (r == null) return 1;
            runs.Add(r);
        }

        Console.WriteLine($"{Minutes} scripted minutes of each game, headless, mixed at {Rate} Hz in requests of {Callback} frames");
        foreach (var r in runs)
            Console.WriteLine($"  {r.game}: {r.frames} frames, {r.played.Values.Sum()} sounds started ({Describe(r)}), music restarted {r.musicStarts} time(s) after the warm-up and wrapped {r.wraps} time(s)");
        Console.WriteLine($"{"figure",-58}{"merge",12}{"ball",12}{"goal",14}");
        // The columns are fixed: runs[0] is merge and runs[1] is ball, the order of the loop that
        // played them.
        void Row(string name, Func<Tally, string> f, string goal) => Console.WriteLine($"{name,-58}{f(runs[0]),12}{f(runs[1]),12}{goal,14}");
        Row("peak (dBFS)", r => Db(r.peak), "< 0");
        Row("samples over full scale", r => r.over.ToString(), "0");
        Row("limiter: deepest gain reduction (dB)", r => Db(r.limiterMin), "");
        Row("largest step at any voice start or stop (dBFS)", r => Db(r.maxStep), "< -50");
        Row("mixer CPU per 60 Hz frame, mean (% of frame)", r => $"{100 * r.renderMs / r.frames / FrameMs:F3}", "");
        Row("mixer CPU per 60 Hz frame, p99 (% of frame)", r => $"{100 * Percentile.Of(r.frameMs.ToArray(), 99) / FrameMs:F3}", "");
        Row("mixer CPU per 60 Hz frame, worst (% of frame)", r => $"{100 * r.renderMsMax / FrameMs:F3}", "");
        Row("managed bytes per callback (mean)", r => $"{r.callbackBytes / (double)Math.Max(1, r.callbacks):F1}", "0");

        // Every step of the combo's climb, reached in the runs or not.
        if (clips.ContainsKey("music/combo"))
            for (int k = 2; k <= 10; k++) runs[0].played.TryAdd(("combosound", "music/combo", animalmanager.ComboPitch(k), comboVolume), 0);
        // Loudness of every sound as played, each alone through a fresh mixer.
        var levels = new List<(string what, bool ui, double db)>();
        // Leaves the source out of the key, so a clip that two sources play alike is measured
        // once, under the source met first. The two passes after the loop share this set and add
        // only what the runs left out.
        var seen = new HashSet<(string, float, float)>();
        // Stays NaN if no music was heard, and the figures relative to the music then print as NaN
        // instead of a misleading number.
        double musicDb = double.NaN;
        foreach (var r in runs)
            foreach (var ((source, clip, pitch, volume), _) in r.played)
            {
                if (!clips.TryGetValue(clip, out var c) || !seen.Add((clip, pitch, volume))) continue;
                // The music is averaged over exactly one pass of the loop, and int.MaxValue is cut
                // to the buffer's length inside Rms. Skipping on keeps it out of `levels`, where
                // it would be compared with itself.
                if (source == "music") { musicDb = 20 * Math.Log10(Rms(Alone(c, volume, 1, c.length), 0, int.MaxValue)); continue; }
                bool ui = Interface.Contains(source);
                // A clip played faster ends sooner, so the time rendered is divided by the pitch:
                // at 1.25 a 1 s clip needs 0.8 s.
                levels.Add(($"{Short(clip)}{(pitch != 1 ? $" x{pitch:0.00}" : "")}{(volume != 1 ? $" @{volume:0.0#}" : "")}", ui, Loudest100ms(Alone(c, volume, pitch, c.length / pitch))));
            }
        // Every interface sound, played in the runs or not, at the volume of the source the shell plays it on.
        if (interfaceClips.Count > 0)
            foreach (var (c, volume) in interfaceClips)
                if (seen.Add((c.name, 1, volume)))
                    levels.Add(($"{Short(c.name)}{(volume != 1 ? $" @{volume:0.0#}" : "")}", true, Loudest100ms(Alone(c, volume, 1, c.length))));
        // Every merge sound at the pitch the game plays it at, whether the scripted round reached its size or not.
        for (int k = 0; k < MergePitch.Length; k++)
            if (clips.TryGetValue("music/merge" + k, out var mc) && seen.Add((mc.name, MergePitch[k], 1)))
            {
                levels.Add(($"merge{k} x{MergePitch[k]:0.00}", false, Loudest100ms(Alone(mc, 1, MergePitch[k], mc.length / MergePitch[k]))));
                // A count of 0 brings these pitches into the tuning pass below, which walks
                // `played`; TryAdd leaves a real count alone.
                foreach (var r in runs) r.played.TryAdd(("sound", mc.name, MergePitch[k], 1), 0);
            }
        var ui_ = levels.Where(l => l.ui).ToList();
        var fx = levels.Where(l => !l.ui).ToList();
        double spread = ui_.Count > 0 ? ui_.Max(l => l.db) - ui_.Min(l => l.db) : double.NaN;
        Console.WriteLine($"{"interface sounds: loudness spread (dB)",-58}{spread,24:F1}{"<= 3",14}");
        Console.WriteLine("    " + string.Join(", ", ui_.OrderBy(l => l.db).Select(l => $"{l.what} {l.db:F1}")));
        // A difference of two dB figures is a ratio of levels: an effect at -14 dBFS over music at
        // -22 dBFS reads +8.0, inside the goal.
        double lo = fx.Count > 0 ? fx.Min(l => l.db) - musicDb : double.NaN, hi = fx.Count > 0 ? fx.Max(l => l.db) - musicDb : double.NaN;
        Console.WriteLine($"{"effects above the music (dB, quietest..loudest)",-58}{$"{lo:F1}..{hi:F1}",24}{"6..10",14}");
        Console.WriteLine($"    music {musicDb:F1} dBFS; " + string.Join(", ", fx.OrderBy(l => l.db).Select(l => $"{l.what} {l.db - musicDb:+0.0;-0.0;+0.0}")));

        // Heard pitch of every note-playing effect: the clip's strongest tone times the pitch it was played at.
        var cents = new List<(string what, double hz, double off)>();
        // Volume is left out of this key because it does not move the pitch.
        var seenPitch = new HashSet<(string, float)>();
        foreach (var r in runs)
            foreach (var ((_, clip, pitch, _), _) in r.played)
            {
                if (!(Short(clip).StartsWith("merge") || Short(clip) == "combo") || !seenPitch.Add((clip, pitch)) || !clips.TryGetValue(clip, out var c)) continue;
                // Playing a clip at another pitch scales its frequencies, so a 440 Hz tone at 1.25
                // is heard at 550 Hz. The analysis starts a little way into the clip, much sooner
                // for the combo than for the merges.
                double hz = Strongest(c.samples, c.sampleRate, Short(clip) == "combo" ? 0.004 : 0.05) * pitch;
                cents.Add(($"{Short(clip)} x{pitch:0.000}", hz, OffScale(hz)));
            }
        double worstCents = cents.Count > 0 ? cents.Max(c => Math.Abs(c.off)) : double.NaN;
        Console.WriteLine($"{"largest pitch deviation from C major (cents)",-58}{worstCents,24:F1}{"<= 5",14}");
        // Rounding -0.04 gives a negative zero; adding 0.0 makes it a plain zero, so it prints as
        // +0.0. The name is that of the nearest semitone while the cents count from the nearest
        // note of the scale, so the two can refer to different notes.
        Console.WriteLine("    " + string.Join(", ", cents.OrderBy(c => c.hz).Select(c => $"{c.what} {NoteName(c.hz)}{Math.Round(c.off, 1) + 0.0:+0.0;-0.0;+0.0}")));

        // The loop on its own: the mixer's output against the clip tiled end to start, for as many wraps as four minutes hold.
        if (clips.TryGetValue("music/music", out var music))
        {
            var (gaps, wrapsChecked, worst) = LoopCheck(music, musicVolume);
            Console.WriteLine($"{"music loop gaps (samples off the tiled clip, over wraps)",-58}{$"{gaps} / {wrapsChecked}",24}{"0",14}");
            Console.WriteLine($"    loop {music.length:F2} s; largest difference from the tiled clip {worst:E1}; silent tail {SilentTail(music.samples) * 1000.0 / music.sampleRate:F0} ms");
            // Six seconds more than the loop, so that the picture shows the wrap, with the marker
            // at music.length.
            Spectrogram.Write(Path.Combine(outDir, "music.png"), Alone(music, 1, 1, music.length + 6), Rate, music.length);
        }
        Spectrogram.Write(Path.Combine(outDir, "merge-chain.png"), MergeChain(clips), Rate, -1);
        Console.WriteLine($"spectrograms: {Path.Combine(outDir, "music.png")}, {Path.Combine(outDir, "merge-chain.png")}");
        return 0;
    }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. It copies shallowly, so `overrides` gets
    /// a new dictionary; without that, PlayGame's writes would land in the caller's. Other
    /// reference members stay shared with `s`.
    /// </summary>
    static EngineSettings Clone(EngineSettings s)
    {
        var c = (EngineSettings)s.GetType().GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(s, null)!;
        c.overrides = new Dictionary<string, string>(s.overrides);
        return c;
    }

    /// <summary>
    /// Adds up each clip's counts over its pitches and volumes and names the eight most played.
    /// </summary>
    static string Describe(Tally r) => string.Join(", ", r.played.GroupBy(p => Short(p.Key.clip)).OrderByDescending(g => g.Sum(p => p.Value)).Take(8).Select(g => $"{g.Key} {g.Sum(p => p.Value)}"))
        + (r.game == "ball" ? $"; {r.jumps} jumps asked, {r.gems} gem chimes" : "");

    static string Short(string clip) => clip.StartsWith("music/") ? clip[6..] : clip;

    /// <summary>
    /// Plays one game for the warm-up and the measured minutes, rendering after each step the audio
    /// that step's time calls for. Gives null when the ball level never became playable, which Run
    /// turns into exit code 1.
    /// </summary>
    static Tally PlayGame(string game, EngineSettings settings, Dictionary<string, AudioClip> clips)
    {
        // The game's name and the process id keep the save folders of two games, or of two benches
        // running at once, apart.
        settings.saveFolder = Path.Combine(Path.GetTempPath(), $"cc-audio-{game}-{Environment.ProcessId}");
        settings.echoLog = false;
        settings.overrides["qn_admanager.testmode"] = "true";
        Directory.CreateDirectory(settings.saveFolder);
        if (game == "ball")
        {
            settings.overrides["qn_admanager.gameid"] = "0";
            var store = new KeyValueStore(settings.saveFolder, _ => { });
            // Saved before the host is built, so the value is already in the save folder when the
            // game starts up.
            store.SetInt("curlv", 11);
            store.Save();
        }
        var host = new HeadlessHost(settings);
        var e = host.engine;
        var mixer = new Mixer(Rate) { metering = true };
        // Attached before Boot, so that sounds started while the game boots reach this mixer too.
        e.audio.backend = new MixerBackend(mixer);
        e.physics.Warmup();
        host.Boot();
        var r = new Tally { game = game };
        // A fixed seed repeats the same sequence of jump and chime gaps from one bench to the
        // next, which keeps the figures comparable.
        var rng = new Random(4242);
        MergeAutoplay player = game == "merge" ? new MergeAutoplay(host, 4242) : null;
        BallPilot pilot = null;
        bool started = false;
        double nextJump = 2, nextGem = 3;
        var buf = new float[Callback * 2];
        var sw = new Stopwatch();
        // Audio frames due but not yet rendered, carried from step to step because a request does
        // not fit a step evenly. At 60 steps a second each adds 800: the first renders one request
        // of 512 and leaves 288, the second has 1088, renders two and leaves 64.
        double owed = 0;
        int total = (int)(Minutes * 60 * 60);
        // The first seconds warm the JIT; the meters start after them.
        const int Warm = 120;
        for (int frame = 0; frame < total + Warm; frame++)
        {
            // Clears what the warm-up put into the mixer's meters and these two counters; the
            // other meters below skip warm-up frames themselves. `played` is not cleared, so its
            // counts include sounds started in the warm-up, and those clips get measured as well.
            if (frame == Warm) { mixer.ResetMeters(); r.jumps = r.gems = 0; }
            if (player != null) player.BeforeFrame();
            else
            {
                // Tried again on each frame until the tap lands, since the button may not take
                // taps yet when the game first allows a start.
                if (!started && qn_admanager.instance is { canstartgame: true } && host.Tap("/ui/mainui/start")) started = true;
                if (BallPilot.Playing)
                {
                    // Made on the first playable frame. A pilot that is still null after the loop
                    // is how the method knows that the level never started.
                    pilot ??= new BallPilot();
                    pilot.Steer(e, out var stick);
                    host.Stick(stick.X, stick.Y);
                    double t = e.time.time;
                    // Down for a single frame: the line below moves nextJump at least 0.9 s on, so
                    // the next frame releases the key.
                    host.Key(Key.Space, t >= nextJump);
                    if (t >= nextJump) { nextJump = t + 0.9 + rng.NextDouble() * 1.6; r.jumps++; }
                    // Gem chimes at seeded moments on the shell's interface source, where the game plays them.
                    if (t >= nextGem) { nextGem = t + 1.5 + rng.NextDouble() * 4; qn_admanager.instance?.playsound(5); r.gems++; }
                }
            }
            host.Step();
            foreach (var p in e.audio.played)
            {
                var key = (p.source, p.clip, p.pitch, p.volume);
                r.played[key] = r.played.GetValueOrDefault(key) + 1;
                if (p.source == "music" && frame >= Warm) r.musicStarts++;
            }
            // The list has to be emptied after each step, or the same sounds would be counted
            // again on the next one.
            e.audio.played.Clear();
            // Repeated each frame because the managers that hold the clips may appear only once
            // their scene is up.
            CollectClips(e, clips);

            owed += host.frameTime * Rate;
            double frameMs = 0;
            while (owed >= Callback)
            {
                owed -= Callback;
                // The counter belongs to the current thread, and Render is called on this thread,
                // so what other threads allocate stays out of the figure.
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                mixer.Render(buf);
                sw.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                frameMs += sw.Elapsed.TotalMilliseconds;
                // Warm-up requests are still rendered, so the mixer keeps pace with the game; they
                // are just not counted.
                if (frame < Warm) continue;
                r.callbacks++;
                r.callbackBytes += bytes;
                foreach (var v in buf)
                {
                    float a = MathF.Abs(v);
                    if (a > r.peak) r.peak = a;
                    // Counts values, not frames: a frame over full scale in both channels adds
                    // two.
                    if (a >= 1) r.over++;
                }
                r.samples += buf.Length;
            }
            if (frame < Warm) continue;
            r.frames++;
            r.renderMs += frameMs;
            // Sums the one or two requests that fell into this frame, so the worst case is the
            // load on a game frame and not on a single request.
            r.renderMsMax = Math.Max(r.renderMsMax, frameMs);
            r.frameMs.Add(frameMs);
        }
        r.maxStep = mixer.maxStep;
        r.wraps = mixer.loopWraps;
        r.limiterMin = mixer.limiter.minGain;
        r.clamped = mixer.limiter.clamped;
        r.seconds = r.frames / 60.0;
        if (game == "ball" && pilot == null) { Console.Error.WriteLine("bench: the rolling-ball level never started"); return null; }
        e.Shutdown();
        try { Directory.Delete(settings.saveFolder, true); } catch (IOException) { }
        return r;
    }

    /// <summary>The clips the scene's sources hold, by name, for measuring each alone afterwards.</summary>
    static readonly List<(AudioClip clip, float volume)> interfaceClips = new();
    /// <summary>
    /// Both stay at 1 until CollectClips meets the sources, and then follow the volume last seen.
    /// Run uses them for the combo's ladder and for the loop check.
    /// </summary>
    static float comboVolume = 1, musicVolume = 1;

    /// <summary>
    /// Gathers clips from whichever managers exist at the moment. TryAdd keeps the first clip met
    /// under a name, so repeated calls, and the second game, only add new names.
    /// </summary>
    static void CollectClips(Engine e, Dictionary<string, AudioClip> clips)
    {
        if (qn_admanager.instance is { } app)
        {
            // Filled from the first non-empty button list and then left alone, also in the second
            // game, because the list is static. Without a source to read, the volume counts as 1.
            if (interfaceClips.Count == 0 && app.btnclips.Count > 0)
                foreach (var c in app.btnclips) if (c != null && !interfaceClips.Any(i => i.clip.name == c.name)) interfaceClips.Add((c, app.btnsound?.volume ?? 1));
            foreach (var c in app.btnclips) if (c != null) clips.TryAdd(c.name, c);
            if (app.music?.clip is { } m) { clips.TryAdd(m.name, m); musicVolume = app.music.volume; }
        }
        if (animalmanager.instance is { } mgr)
        {
            foreach (var c in mgr.clips) if (c != null) clips.TryAdd(c.name, c);
            if (mgr.comboao?.clip is { } cc) { clips.TryAdd(cc.name, cc); comboVolume = mgr.comboao.volume; }
        }
        if (BombDealer.instance is { } d)
            foreach (var s in new[] { d.boomao, d.breakao, d.coinao })
                if (s?.clip is { } c) clips.TryAdd(c.name, c);
    }

    /// <summary>One clip alone through a fresh mixer (mono: the left channel), for `seconds`.</summary>
    static float[] Alone(AudioClip c, float volume, float pitch, double seconds)
    {
        var m = new Mixer(Rate);
        m.Play(c.samples, c.sampleRate, volume, pitch, 0, loop: c.name == "music/music");
        // The limiter delays its output, so that many extra frames are rendered and the same
        // number dropped from the front: mono[0] then lines up with the clip's first sample and
        // the end is not cut short.
        int n = (int)(seconds * Rate) + m.limiter.latency;
        var st = new float[n * 2];
        m.Render(st);
        var mono = new float[n - m.limiter.latency];
        for (int i = 0; i < mono.Length; i++) mono[i] = st[2 * (i + m.limiter.latency)];
        return mono;
    }

    static float[] MergeChain(Dictionary<string, AudioClip> clips)
    {
        // A chain as the game plays it: each size at its pitch (small pieces 1.18, larger 1.25), a combo under it.
        var m = new Mixer(Rate);
        var b = new MixerBackend(m);
        var merge = new AudioSource();
        var combo = new AudioSource();
        var seconds = 4.0;
        var st = new float[(int)(seconds * Rate) * 2];
        int at = 0;
        for (int k = 2; k <= 10; k++)
        {
            // The same pitches as MergePitch: 4 × 0.07 + 0.9 = 1.18 for sizes 2 to 4, 1.25 from
            // size 5 on.
            if (clips.TryGetValue("music/merge" + k, out var c)) b.Play(merge, c, 1, (k <= 4 ? 4 : 5) * 0.07f + 0.9f);
            if (k >= 3 && clips.TryGetValue("music/combo", out var cc)) b.Play(combo, cc, 0.6f, animalmanager.ComboPitch(k - 1));
            // Counted in floats, two to a frame: 0.32 s is 15360 frames or 30720 floats. Nine such
            // steps take 2.88 s of the 4 s buffer.
            int len = (int)(0.32 * Rate) * 2;
            m.Render(st.AsSpan(at, len));
            at += len;
        }
        // The remaining 1.12 s lets the last sounds ring out.
        m.Render(st.AsSpan(at));
        var mono = new float[st.Length / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = st[2 * i];
        return mono;
    }

    /// <summary>At the game's music volume, where the limiter leaves the music alone, the output must be the clip
    /// itself, read at the mixer's rate and tiled without a sample lost or added at any wrap.</summary>
    static (long gaps, long wraps, double worst) LoopCheck(AudioClip c, float volume)
    {
        var m = new Mixer(Rate);
        m.Play(c.samples, c.sampleRate, volume, 1, 0, loop: true);
        double step = (double)c.sampleRate / Rate;
        // Output is compared only once the start fade is over, with two frames to spare, since the
        // fade makes it differ from the clip on purpose.
        int len = c.samples.Length, lat = m.limiter.latency, fadeIn = (int)(Mixer.StartFadeSeconds * Rate) + 2;
        long total = (long)(Minutes * 60 * Rate), gaps = 0, n = 0;
        double worst = 0;
        var buf = new float[4096 * 2];
        var s = c.samples;
        for (long done = 0; done < total; done += 4096)
        {
            m.Render(buf);
            for (int i = 0; i < 4096; i++, n++)
            {
                // Position in the music of this output frame, the limiter's delay taken off.
                long t = n - lat;
                if (t < fadeIn) continue;
                // Worked out from the frame count each time instead of being added up, so the
                // reference itself does not drift over millions of frames.
                double p = t * step % len;
                int k = (int)p;
                // Linear interpolation between neighbouring samples: at p = 10.25 it takes three
                // quarters of s[10] and one quarter of s[11]. After the last sample the neighbour
                // is the first one, which is what makes the wrap seamless.
                double want = volume * (s[k] + (s[(k + 1) % len] - s[k]) * (p - k));
                double d = Math.Abs(buf[2 * i] - want);
                worst = Math.Max(worst, d);
                // A tolerance of -80 dBFS, which leaves room for float rounding.
                if (d > 1e-4) gaps++;
            }
        }
        return (gaps, m.loopWraps, worst);
    }

    /// <summary>
    /// Samples at the end that stay below -80 dBFS; a wholly silent clip gives its full length.
    /// </summary>
    static int SilentTail(float[] s)
    {
        int n = 0;
        for (int i = s.Length - 1; i >= 0 && MathF.Abs(s[i]) < 1e-4f; i--) n++;
        return n;
    }

    /// <summary>
    /// Root mean square of s[from..to), with `to` cut to the array's end. The divisor is the number
    /// of samples really read, at least 1, so an empty range gives 0.
    /// </summary>
    static double Rms(float[] s, int from, int to)
    {
        to = Math.Min(to, s.Length);
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }

    static double Loudest100ms(float[] s)
    {
        int w = Rate / 10, hop = Rate / 1000;
        double best = 0;
        // The Max lets a clip shorter than 100 ms through for one pass at i = 0, where Rms
        // averages over just the samples there are.
        for (int i = 0; i + w <= Math.Max(w, s.Length); i += hop) best = Math.Max(best, Rms(s, i, i + w));
        return 20 * Math.Log10(Math.Max(best, 1e-9));
    }

    /// <summary>Frequency of the strongest tone from `from` seconds on (a 4096-sample Hann window), found on a
    /// 2 Hz grid from 80 Hz to 4 kHz and refined by halving steps.</summary>
    static double Strongest(float[] s, int rate, double from)
    {
        // A clip shorter than the window is analysed over what is left after `from`; it must last
        // beyond that point.
        int start = (int)(from * rate), w = Math.Min(4096, s.Length - start);
        var win = new double[w];
        for (int i = 0; i < w; i++) win[i] = s[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (w - 1)));
        // The spectrum's power at one frequency, which need not fall on an FFT bin. It is not
        // normalised, so it serves only to compare frequencies within this window.
        double Power(double hz)
        {
            double re = 0, im = 0, dw = 2 * Math.PI * hz / rate;
            for (int i = 0; i < w; i++) { re += win[i] * Math.Cos(dw * i); im -= win[i] * Math.Sin(dw * i); }
            return re * re + im * im;
        }
        // Starting below any possible power makes the first grid point count, so silence gives 80
        // Hz.
        double best = 80, bestP = -1;
        for (double hz = 80; hz <= 4000; hz += 2)
        {
            double p = Power(hz);
            if (p > bestP) { bestP = p; best = hz; }
        }
        // The grid leaves the peak within about 1 Hz. Steps of 1, 0.5 and so on down to 1/128 Hz
        // close in on it, far finer than a cent, which is about 0.25 Hz at 440 Hz.
        for (double step = 1; step > 0.005; step /= 2)
        {
            double a = Power(best - step), c = Power(best + step);
            if (a > bestP && a >= c) { best -= step; bestP = a; }
            else if (c > bestP) { best += step; bestP = c; }
        }
        return best;
    }

    /// <summary>
    /// Note number on the MIDI scale, fractions kept: 440 Hz is 69, 880 Hz is 81, and 0.01 is one
    /// cent.
    /// </summary>
    static double Midi(double hz) => 69 + 12 * Math.Log2(hz / 440);

    /// <summary>Cents from the nearest note of the scale.</summary>
    static double OffScale(double hz)
    {
        double m = Midi(hz), bestOff = double.MaxValue;
        for (int oct = -1; oct <= 10; oct++)
            foreach (var pc in Scale)
            {
                // Positive when sharp. 550 Hz is note 72.863: 86.3 cents above C (72) and 113.7
                // below D (74), so +86.3 is kept. C sharp, though nearer, is not in the scale.
                double off = (m - (12 * (oct + 1) + pc)) * 100;
                if (Math.Abs(off) < Math.Abs(bestOff)) bestOff = off;
            }
        return bestOff;
    }

    static string NoteName(double hz)
    {
        // Note 69 gives index 9 and octave 69 / 12 - 1 = 4, so A4.
        int m = (int)Math.Round(Midi(hz));
        string[] names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };
        return names[((m % 12) + 12) % 12] + (m / 12 - 1);
    }

    /// <summary>
    /// Turns a linear level into decibels: 1 is 0.0 and 0.5 is -6.0. Zero has no logarithm and
    /// prints as -inf.
    /// </summary>
    static string Db(float v) => v <= 0 ? "-inf" : $"{20 * Math.Log10(v):F1}";
}

/// <summary>Spectrogram PNGs for looking at the sound: time across, a log frequency axis up (60 Hz – 12 kHz, a
/// faint line at every C), level in colour from −90 dB (black) to 0 dB (white).</summary>
static class Spectrogram
{
    /// <summary>
    /// The window length has to be a power of two for Transform. At 48 kHz a bin is about 11.7 Hz
    /// wide.
    /// </summary>
    const int Fft = 4096, Height = 420;
    const double Low = 60, High = 12000, Floor = -90;

    /// <summary>
    /// Draws one column per hop, each from a full window of 4096 samples, so `s` must hold at least
    /// that many. `markAt` is in seconds; a negative value draws no marker.
    /// </summary>
    public static void Write(string path, float[] s, int rate, double markAt)
    {
        // Keeps the picture at no more than about 1600 columns for long sounds. The 4 s merge
        // chain has 192000 samples, so the minimum hop of 128 applies and it comes out 1468 wide.
        int hop = Math.Max(128, s.Length / 1600);
        int width = Math.Max(1, (s.Length - Fft) / hop);
        var rgba = new byte[width * Height * 4];
        var re = new double[Fft];
        var im = new double[Fft];
        var mag = new double[Fft / 2];
        // Window sum, so a full-scale sine reads 0 dB.
        double norm = 0;
        for (int i = 0; i < Fft; i++) norm += 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Fft - 1));
        for (int x = 0; x < width; x++)
        {
            int start = x * hop;
            for (int i = 0; i < Fft; i++) { re[i] = s[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Fft - 1))); im[i] = 0; }
            Transform(re, im);
            // Doubled because a real tone splits evenly between its positive and negative
            // frequency, and only the positive half is read.
            for (int k = 0; k < Fft / 2; k++) mag[k] = 2 * Math.Sqrt(re[k] * re[k] + im[k] * im[k]) / norm;
            for (int y = 0; y < Height; y++)
            {
                // Upper and lower edge of the pixel row; y = 0 is the top of the picture and the
                // highest frequency.
                double f0 = Freq(Height - 1 - y + 0.5), f1 = Freq(Height - 1 - y - 0.5);
                // Bin 0, the constant offset, is skipped. Low rows are narrower than a bin and
                // still get at least one; high rows span several, and taking their loudest keeps a
                // thin tone visible.
                int k0 = Math.Max(1, (int)(f1 * Fft / rate)), k1 = Math.Max(k0, (int)Math.Ceiling(f0 * Fft / rate));
                double m = 0;
                for (int k = k0; k <= k1 && k < mag.Length; k++) m = Math.Max(m, mag[k]);
                double db = 20 * Math.Log10(Math.Max(m, 1e-9));
                var (r, g, b) = Colour(Math.Clamp((db - Floor) / -Floor, 0, 1));
                int o = (y * width + x) * 4;
                rgba[o] = r; rgba[o + 1] = g; rgba[o + 2] = b; rgba[o + 3] = 255;
            }
        }
        // A faint line at every C; a dashed one where the loop wraps.
        for (int oct = 2; oct <= 8; oct++)
        {
            // Middle C is octave 4, so the lines run from about 65 Hz to 4186 Hz.
            double hz = 261.6256 * Math.Pow(2, oct - 4);
            int y = Height - 1 - (int)Math.Round(Math.Log(hz / Low) / Math.Log(High / Low) * (Height - 1));
            if (y < 0 || y >= Height) continue;
            // Half the old value plus 60 reaches 187 at most, so the byte cannot overflow.
            for (int x = 0; x < width; x += 2) { int o = (y * width + x) * 4; rgba[o] = (byte)(rgba[o] / 2 + 60); rgba[o + 1] = (byte)(rgba[o + 1] / 2 + 60); rgba[o + 2] = (byte)(rgba[o + 2] / 2 + 60); }
        }
        if (markAt >= 0)
        {
            // A column stands for the middle of its window, 2048 samples after its start, hence
            // the shift to the left.
            int mx = (int)((markAt * rate - Fft / 2) / hop);
            if (mx >= 0 && mx < width)
                for (int y = 0; y < Height; y += 6)
                    for (int d = 0; d < 3 && y + d < Height; d++) { int o = ((y + d) * width + mx) * 4; rgba[o] = 0; rgba[o + 1] = 255; rgba[o + 2] = 120; }
        }
        CritterCrate.Protocol.Png.Save(path, width, Height, rgba);
    }

    /// <summary>
    /// Equal steps in rows are equal ratios in pitch: row 0 is 60 Hz, row 419 is 12 kHz and halfway
    /// lies about 849 Hz. The lines at each C use the inverse of this formula.
    /// </summary>
    static double Freq(double row) => Low * Math.Pow(High / Low, row / (Height - 1));

    /// <summary>
    /// Blends between the two stops around `t`, which the caller clamps to 0..1. At 0.4 it is two
    /// fifths of the way from the second stop to the third, about (76, 14, 122).
    /// </summary>
    static (byte, byte, byte) Colour(double t)
    {
        // black → deep blue → magenta → orange → pale yellow
        (double p, double r, double g, double b)[] stops = { (0, 0, 0, 0), (0.3, 20, 10, 110), (0.55, 160, 20, 140), (0.8, 250, 130, 30), (1, 255, 250, 200) };
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].p)
            {
                var (p0, r0, g0, b0) = stops[i - 1];
                var (p1, r1, g1, b1) = stops[i];
                double u = (t - p0) / (p1 - p0);
                return ((byte)(r0 + (r1 - r0) * u), (byte)(g0 + (g1 - g0) * u), (byte)(b0 + (b1 - b0) * u));
            }
        return (255, 250, 200);
    }

    /// <summary>In-place radix-2 FFT.</summary>
    static void Transform(double[] re, double[] im)
    {
        // Both arrays must have this same length, a power of two.
        int n = re.Length;
        // Reorders the input by reversed index bits, as the passes below expect. `j` counts upward
        // in reversed bits: for n = 8, i = 1 pairs with 4 and i = 3 with 6. Swapping only when i <
        // j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        // Joins transforms of half the length into ones of length `len`, until a single one covers
        // the whole array.
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * cr - im[b] * ci, xi = re[b] * ci + im[b] * cr;
                    // Element b is written first because it needs the old value of element a,
                    // which the next line overwrites.
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                    // Turns the factor by one more step of `ang`; `t` holds the new real part
                    // until the imaginary part has used the old one.
                    double t = cr * wr - ci * wi; ci = cr * wi + ci * wr; cr = t;
                }
            }
        }
    }
}
