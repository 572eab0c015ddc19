namespace Platform;

/// <summary>Our own mixer: every sound the game plays is a voice here, summed into one stereo bus, limited and
/// handed to the device (or to a buffer, headless). Whatever changes a voice's level changes it by a ramp:
/// a voice starts with a short fade-in, a stopped or stolen one fades out before it is let go, volume and master
/// changes glide, and the bus limiter keeps any pile-up below full scale. A looping voice wraps sample-exactly.
/// Thread-safe: the game calls in from its loop, the device renders from its own thread.</summary>
public sealed class Mixer
{
    // ---- tuning ----
    /// <summary>Fade of a voice stopped or stolen; long enough that the step it leaves is below −50 dBFS even at
    /// full scale, short enough to still be heard as a cut.</summary>
    public const float StopFadeSeconds = 0.010f;
    /// <summary>Fade-in of every voice: a clip need not begin at zero (a loop started part-way, a wrapped tail).</summary>
    public const float StartFadeSeconds = 0.010f;
    /// <summary>Volume and master changes glide over this long; a fade stepped once a frame becomes a line.</summary>
    public const float RampSeconds = 0.020f;
    /// <summary>Voices sounding at once; the oldest one-shot is faded out to make room.</summary>
    public const int MaxVoices = 32;
    /// <summary>Slots, so that voices fading out never keep a new one from starting.</summary>
    const int Slots = MaxVoices + 16;
    /// <summary>Frames rendered per pass through the voices; larger requests are cut into such blocks.</summary>
    const int Block = 1024;

    public readonly int sampleRate;
    public readonly Limiter limiter;
    readonly object sync = new();
    readonly Voice[] voices = new Voice[Slots];
    readonly float[] bus = new float[Block * 2];
    float master = 1, masterTarget = 1, masterInc;
    int masterLeft;
    long started;

    /// <summary>When on, the mixer keeps the largest step its own envelopes put into any voice
    /// (<see cref="maxStep"/>): the sample change a fade, ramp, start or end adds beyond the clip's own.</summary>
    public bool metering;
    /// <summary>The largest step measured since <see cref="ResetMeters"/>, in full-scale units.</summary>
    public float maxStep;
    /// <summary>Times a looping voice wrapped round to its start.</summary>
    public long loopWraps;

    public Mixer(int sampleRate)
    {
        if (sampleRate < 8000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.sampleRate = sampleRate;
        limiter = new Limiter(sampleRate);
    }

    struct Voice
    {
        public float[]? data;
        public double pos, step;
        public bool loop, stopping;
        public int generation;
        public long order;
        public float gain, gainTarget, gainInc;
        public int gainLeft;
        public float fade, fadeInc;
        public float left, right;
        public float lastEnv;
    }

    /// <summary>Starts a clip; returns a handle for the calls below (0 when nothing could start).</summary>
    public int Play(float[] samples, int clipRate, float volume, float pitch, float pan = 0, bool loop = false)
    {
        if (samples.Length == 0) return 0;
        lock (sync)
        {
            int live = 0, slot = -1, oldest = -1;
            for (int i = 0; i < Slots; i++)
            {
                ref var v = ref voices[i];
                if (v.data == null) { if (slot < 0) slot = i; continue; }
                if (v.stopping) continue;
                live++;
                if (!v.loop && (oldest < 0 || v.order < voices[oldest].order)) oldest = i;
            }
            if (live >= MaxVoices && oldest >= 0) BeginStop(ref voices[oldest]);
            if (slot < 0) return 0;
            ref var n = ref voices[slot];
            int gen = n.generation + 1;
            n = default;
            n.generation = gen & 0xFFFFFF;
            n.data = samples;
            n.step = Math.Max(0.01, pitch) * clipRate / sampleRate;
            n.loop = loop;
            n.order = ++started;
            n.gain = n.gainTarget = Math.Max(0, volume);
            n.fade = 0;
            n.fadeInc = 1f / Math.Max(1, StartFadeSeconds * sampleRate);
            Pan(ref n, pan);
            return Handle(slot, n.generation);
        }
    }

    static int Handle(int slot, int generation) => (generation << 8) | (slot + 1);

    ref Voice Find(int handle, out bool found)
    {
        int slot = (handle & 0xFF) - 1;
        if (slot >= 0 && slot < Slots && voices[slot].data != null && voices[slot].generation == handle >> 8)
        {
            found = true;
            return ref voices[slot];
        }
        found = false;
        return ref voices[0];
    }

    static void Pan(ref Voice v, float pan)
    {
        // Balance law: the centre is unity on both sides, so a mono game sounds as loud as its clips.
        pan = Math.Clamp(pan, -1, 1);
        v.left = Math.Min(1, 1 - pan);
        v.right = Math.Min(1, 1 + pan);
    }

    void BeginStop(ref Voice v)
    {
        if (v.stopping) return;
        v.stopping = true;
        // From wherever the fade-in has got to, down to silence at the same slope as a full stop.
        v.fadeInc = -1f / Math.Max(1, StopFadeSeconds * sampleRate);
    }

    /// <summary>Fades the voice out; it ends by itself a few milliseconds later.</summary>
    public void Stop(int handle)
    {
        lock (sync)
        {
            ref var v = ref Find(handle, out bool found);
            if (found) BeginStop(ref v);
        }
    }

    /// <summary>Whether the voice still plays (a voice fading out after a stop does not count).</summary>
    public bool IsPlaying(int handle)
    {
        lock (sync)
        {
            ref var v = ref Find(handle, out bool found);
            return found && !v.stopping;
        }
    }

    /// <summary>Glides the voice's volume to a new level.</summary>
    public void SetVolume(int handle, float volume)
    {
        lock (sync)
        {
            ref var v = ref Find(handle, out bool found);
            if (!found) return;
            v.gainTarget = Math.Max(0, volume);
            v.gainLeft = Math.Max(1, (int)(RampSeconds * sampleRate));
            v.gainInc = (v.gainTarget - v.gain) / v.gainLeft;
        }
    }

    public void SetPan(int handle, float pan)
    {
        lock (sync)
        {
            ref var v = ref Find(handle, out bool found);
            if (found) Pan(ref v, pan);
        }
    }

    /// <summary>Glides the level of everything to a new one (0 silences all).</summary>
    public void SetMasterVolume(float volume)
    {
        lock (sync)
        {
            masterTarget = Math.Clamp(volume, 0, 1);
            masterLeft = Math.Max(1, (int)(RampSeconds * sampleRate));
            masterInc = (masterTarget - master) / masterLeft;
        }
    }

    /// <summary>Voices sounding or fading out.</summary>
    public int activeVoices
    {
        get
        {
            lock (sync)
            {
                int n = 0;
                foreach (ref var v in voices.AsSpan()) if (v.data != null) n++;
                return n;
            }
        }
    }

    public void ResetMeters()
    {
        lock (sync) { maxStep = 0; loopWraps = 0; limiter.ResetMeters(); }
    }

    /// <summary>Fills interleaved stereo frames (left, right); allocates nothing.</summary>
    public void Render(Span<float> output)
    {
        lock (sync)
        {
            while (output.Length >= 2)
            {
                int frames = Math.Min(Block, output.Length / 2);
                var b = bus.AsSpan(0, frames * 2);
                b.Clear();
                for (int i = 0; i < Slots; i++)
                    if (voices[i].data != null) Mix(ref voices[i], b, frames);
                for (int f = 0; f < frames; f++)
                {
                    if (masterLeft > 0) { master += masterInc; if (--masterLeft == 0) master = masterTarget; }
                    b[2 * f] *= master;
                    b[2 * f + 1] *= master;
                }
                limiter.Process(b, output[..(frames * 2)]);
                output = output[(frames * 2)..];
            }
        }
    }

    void Mix(ref Voice v, Span<float> b, int frames)
    {
        var data = v.data!;
        int len = data.Length;
        double pos = v.pos, step = v.step;
        bool meter = metering;
        for (int f = 0; f < frames; f++)
        {
            int i = (int)pos;
            if (i >= len)
            {
                if (!v.loop) { End(ref v, meter); return; }
                // The fraction past the end carries over: the wrap is where the next sample would have been.
                pos -= len;
                i = (int)pos;
                loopWraps++;
            }
            float frac = (float)(pos - i);
            float next = i + 1 < len ? data[i + 1] : v.loop ? data[0] : 0;
            float s = data[i] + (next - data[i]) * frac;

            if (v.gainLeft > 0) { v.gain += v.gainInc; if (--v.gainLeft == 0) v.gain = v.gainTarget; }
            if (v.fadeInc != 0)
            {
                v.fade += v.fadeInc;
                if (v.fade >= 1) { v.fade = 1; v.fadeInc = 0; }
                else if (v.fade <= 0) { v.fade = 0; if (v.stopping) { End(ref v, meter); return; } }
            }
            float env = v.gain * v.fade;
            float o = s * env;
            if (meter)
            {
                float d = MathF.Abs(s) * MathF.Abs(env - v.lastEnv) * MathF.Max(v.left, v.right);
                if (d > maxStep) maxStep = d;
            }
            v.lastEnv = env;
            b[2 * f] += o * v.left;
            b[2 * f + 1] += o * v.right;
            pos += step;
        }
        v.pos = pos;
    }

    void End(ref Voice v, bool meter)
    {
        if (meter && v.data != null)
        {
            // What the voice was sounding when it went: the step its absence leaves.
            var data = v.data;
            int i = Math.Min(data.Length - 1, (int)v.pos);
            float d = MathF.Abs(data[i] * v.lastEnv) * MathF.Max(v.left, v.right);
            if (d > maxStep) maxStep = d;
        }
        int gen = v.generation;
        v = default;
        v.generation = gen;
    }
}
