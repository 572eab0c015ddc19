/*
 * Renders the mixer into plain arrays and judges the samples, with no audio device involved. A
 * test starts clips on a Mixer directly, or through a MixerBackend that ties voices to sources,
 * renders a stretch, changes something and renders on. Each render continues where the last one
 * ended, so the pieces are joined into one signal before they are measured. The click tests look
 * for the largest jump between neighbouring frames, the loop test compares the output with an
 * interpolation of the clip, and the last test tracks the peak and the limiter's counters.
 */
using System;
using System.IO;
using System.Linq;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The mixer rendered headless: what it does at the edges of voices, at loops, under ramps and under a
/// pile-up. A steady clip (a constant level) makes every sample-to-sample change the mixer's own doing.</summary>
public class MixerTests
{
    const int Rate = 44100;
    /// <summary>−50 dBFS.</summary>
    static readonly float StepLimit = MathF.Pow(10, -50 / 20f);
    /// <summary>Below the limiter's knee, so only the mixer's envelopes move the level.</summary>
    const float Level = 0.45f;

    /// <summary>
    /// The clips of 2 s and 3 s outlast what their tests render, so their own end never enters the
    /// measurement; the 0.05 s clip ends on purpose.
    /// </summary>
    static float[] Steady(float seconds, float level = Level) => Enumerable.Repeat(level, (int)(seconds * Rate)).ToArray();

    /// <summary>
    /// The output is interleaved stereo, hence two floats per frame: 0.1 s gives 4410 frames and
    /// 8820 floats.
    /// </summary>
    static float[] Render(Mixer m, float seconds)
    {
        var buf = new float[(int)(seconds * Rate) * 2];
        m.Render(buf);
        return buf;
    }

    /// <summary>
    /// Compares each sample with the one two places back, which is the same channel one frame
    /// earlier; comparing neighbours would measure left against right. The limit it is held to is
    /// 10^-2.5, about 0.0032 of full scale.
    /// </summary>
    static float LargestStep(float[] stereo)
    {
        float max = 0;
        for (int i = 2; i < stereo.Length; i++) max = MathF.Max(max, MathF.Abs(stereo[i] - stereo[i - 2]));
        return max;
    }

    /// <summary>
    /// The floor of 1e-12 keeps the logarithm finite, so a step of zero prints as -240 dBFS.
    /// </summary>
    static string Db(float v) => $"{20 * Math.Log10(Math.Max(v, 1e-12)):F1} dBFS";

    public enum Edge { StolenBySamePlay, Stopped, StolenByVoiceLimit, Started }

    [Theory]
    [InlineData(Edge.StolenBySamePlay)]
    [InlineData(Edge.Stopped)]
    [InlineData(Edge.StolenByVoiceLimit)]
    [InlineData(Edge.Started)]
    public void A_voice_that_starts_stops_or_is_stolen_leaves_no_step_above_minus_50_dBFS(Edge edge)
    {
        var m = new Mixer(Rate);
        var backend = new MixerBackend(m);
        var src = new AudioSource();
        var clip = new AudioClip("steady", Steady(2), Rate);
        var all = new System.Collections.Generic.List<float>();
        // Appending to one list keeps the join between two renders in the signal, and that join is
        // exactly where the cut happens.
        void Run(float s) => all.AddRange(Render(m, s));

        if (edge == Edge.Started) { backend.Play(src, clip, 1, 1); Run(0.1f); }
        else
        {
            // The voice first plays for 0.1 s to reach its full level, so the cut that follows has
            // the whole 0.45 to hide.
            backend.Play(src, clip, 1, 1);
            Run(0.1f);
            switch (edge)
            {
                // On a constant clip the pitch of 1.3 changes nothing audible; only the level
                // tells the new voice from the old one.
                case Edge.StolenBySamePlay: backend.Play(src, new AudioClip("other", Steady(2, 0.2f), Rate), 1, 1.3f); break;
                case Edge.Stopped: backend.Stop(src); break;
                case Edge.StolenByVoiceLimit:
                    // Quiet one-shots fill every other voice; the next one takes the oldest, ours.
                    var tiny = new AudioClip("tiny", Steady(2, 0.001f), Rate);
                    // Our voice holds one place, so MaxVoices - 1 of these fit and the last must
                    // steal. They go to the mixer directly and leave the source's own link to its
                    // voice alone.
                    for (int i = 0; i < Mixer.MaxVoices; i++) m.Play(tiny.samples, Rate, 1, 1);
                    break;
            }
            Run(0.1f);
            // After a replay on the same source the source is still playing, the new clip, so that
            // case is left out.
            if (edge is Edge.Stopped or Edge.StolenByVoiceLimit) Assert.False(backend.IsPlaying(src));
        }
        var out_ = all.ToArray();
        float step = LargestStep(out_);
        Assert.True(step < StepLimit, $"{edge}: step {Db(step)}");
        // It is a cut still: within 15 ms the old voice is gone.
        if (edge is Edge.Stopped) Assert.True(MathF.Abs(out_[(int)(0.115 * Rate) * 2]) < 1e-6);
        // The cut came at 0.1 s, so this is the left sample 15 ms later, frame 5071. The new clip
        // must stand alone at 0.2 by then; a remnant of the old voice would add to it.
        if (edge is Edge.StolenBySamePlay) Assert.Equal(0.2f, out_[(int)(0.115 * Rate) * 2], 4);
    }

    /// <summary>Without the fades, the same stop steps by the whole level: the measure above would see it.</summary>
    [Fact]
    public void A_clip_that_simply_ends_is_the_step_the_measure_catches()
    {
        // The clip runs out halfway through the render, so the level falls from 0.45 to 0 between
        // two frames, which is above the 0.4 asked for.
        var m = new Mixer(Rate);
        m.Play(Steady(0.05f), Rate, 1, 1);
        Assert.True(LargestStep(Render(m, 0.1f)) > 0.4f);
    }

    public enum Ramp { MasterOff, MasterOn, FadeByFrames, VolumeJump }

    [Theory]
    [InlineData(Ramp.MasterOff)]
    [InlineData(Ramp.MasterOn)]
    [InlineData(Ramp.FadeByFrames)]
    [InlineData(Ramp.VolumeJump)]
    public void Volume_changes_ramp_with_no_step_above_minus_50_dBFS(Ramp ramp)
    {
        var m = new Mixer(Rate);
        // Muted before the clip starts, so that the later rise to full volume is the only change
        // heard.
        if (ramp == Ramp.MasterOn) m.SetMasterVolume(0);
        // The handle is what SetVolume addresses. Looping is harmless here because a constant clip
        // wraps onto its own level.
        int h = m.Play(Steady(3), Rate, 1, 1, 0, loop: true);
        var all = new System.Collections.Generic.List<float>(Render(m, 0.1f));
        // The left sample of the last frame: the list ends with a left and right pair.
        float before = all[^2];
        switch (ramp)
        {
            case Ramp.MasterOff: m.SetMasterVolume(0); break;
            case Ramp.MasterOn: m.SetMasterVolume(1); break;
            case Ramp.VolumeJump: m.SetVolume(h, 0.1f); break;
            // The volume drops by 0.05 a frame over about 20 frames, with 735 output frames
            // rendered between changes, so the mixer has to smooth each small step.
            case Ramp.FadeByFrames:
                // The music fade as the game steps it: a new volume once a frame.
                for (float v = 1; v > 0; v -= 3f / 60) { m.SetVolume(h, MathF.Max(0, v)); all.AddRange(Render(m, 1 / 60f)); }
                // The loop's last value is still above zero, so the fade is closed explicitly.
                m.SetVolume(h, 0);
                break;
        }
        // Gives the last ramp time to finish before the final level is read.
        all.AddRange(Render(m, 0.2f));
        float step = LargestStep(all.ToArray());
        Assert.True(step < StepLimit, $"{ramp}: step {Db(step)}");
        float expected = ramp switch { Ramp.MasterOff or Ramp.FadeByFrames => 0, Ramp.MasterOn => Level, _ => Level * 0.1f };
        Assert.Equal(expected, all[^2], 4);
        if (ramp != Ramp.MasterOn) Assert.Equal(Level, before, 4);
    }

    [Theory]
    [InlineData(44100, 1.0f)]
    [InlineData(48000, 1.0f)]
    [InlineData(44100, 1.25f)]
    public void A_loop_wraps_sample_exactly_with_no_gap_and_no_step(int mixRate, float pitch)
    {
        // A tone whose period does not divide the clip: any sample lost or added at the wrap shows.
        int len = 4410 + 37;
        // The tones make 5 and 37 whole cycles in 4447 samples, so the clip's end flows into its
        // start, while their periods (889.4 samples for the first) are not whole numbers.
        var clip = new float[len];
        for (int i = 0; i < len; i++) clip[i] = 0.4f * MathF.Sin(2 * MathF.PI * 5 * i / len) + 0.02f * MathF.Sin(2 * MathF.PI * 37 * i / len);
        var m = new Mixer(mixRate);
        m.Play(clip, Rate, 1, pitch, 0, loop: true);
        var out_ = new float[mixRate * 2 * 2];
        m.Render(out_);
        // Two seconds at pitch 1 pass the clip's end 19 times; this guards against a comparison
        // that never reached a wrap.
        Assert.True(m.loopWraps >= 5, $"only {m.loopWraps} wraps");
        double step = (double)pitch * Rate / mixRate;
        // The limiter delays the output by its latency, so clip position n * step is heard at
        // frame n + lat. The first frames are skipped because the start fade scales them.
        int lat = m.limiter.latency, fadeIn = (int)(Mixer.StartFadeSeconds * mixRate) + 2;
        double worst = 0;
        for (int n = fadeIn; n + lat < out_.Length / 2; n++)
        {
            // The position is computed afresh from n, so a sample lost at one wrap would show in
            // all later frames. At a step of 1.25, frame 3557 is at 4446.25, a quarter of the way
            // from the last sample to the first, hence the modulo on i + 1.
            double p = n * step % len;
            int i = (int)p;
            double expected = clip[i] + (clip[(i + 1) % len] - clip[i]) * (p - i);
            worst = Math.Max(worst, Math.Abs(out_[2 * (n + lat)] - expected));
        }
        Assert.True(worst < 1e-4, $"the loop strays from the clip by {worst}");
    }

    static AudioClip Recipe(string name) => SoundSynth.Load(new Resources(Resources.Locate(), null), "music/" + name);

    [Fact]
    public void A_blast_on_a_chain_of_merges_a_combo_and_the_music_stays_below_full_scale()
    {
        var m = new Mixer(48000);
        var b = new MixerBackend(m);
        AudioSource S() => new AudioSource();
        // A play on a source replaces what it was playing, so sounds meant to overlap need sources
        // of their own.
        AudioSource music = S(), merge = S(), combo = S(), boom = S(), crack = S(), coin = S();
        music.loop = true;
        b.Play(music, Recipe("music"), 0.45f, 1);
        // 800 frames at 48000 Hz are one sixtieth of a second, so Frames counts game frames.
        var frame = new float[800 * 2];
        float peak = 0;
        void Frames(int n) { for (int i = 0; i < n; i++) { m.Render(frame); foreach (var v in frame) peak = MathF.Max(peak, MathF.Abs(v)); } }
        Frames(30);
        string[] chain = { "merge5", "merge6", "merge7", "merge8", "merge9", "merge10" };
        for (int k = 0; k < chain.Length; k++)
        {
            b.Play(merge, Recipe(chain[k]), 1, 1.25f);
            // The combo climbs by a sixth of an octave per merge: a pitch of 1.41 at k = 3 and
            // 1.78 at k = 5.
            if (k >= 1) b.Play(combo, Recipe("combo"), 0.6f, MathF.Pow(2, k / 6f));
            if (k == 3) { b.Play(boom, Recipe("boom"), 0.9f, 1); b.Play(crack, Recipe("crack"), 0.8f, 1); b.Play(coin, Recipe("coin"), 0.7f, 1); }
            Frames(4);
        }
        Frames(60);
        Assert.True(peak < 1f, $"peak {peak}");
        Assert.Equal(0, m.limiter.clamped);
        // It is limited, not squashed: the blast still comes out near the ceiling.
        Assert.True(peak > 0.7f, $"peak only {peak}");
        // Without this, a peak below 1 could simply mean that the sounds were too quiet to test
        // the limiter.
        Assert.True(m.limiter.minGain < 1, "the pile-up never reached the limiter");
    }
}
