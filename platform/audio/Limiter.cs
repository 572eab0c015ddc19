namespace Platform;

/// <summary>The bus limiter: a stereo-linked peak limiter with a soft knee and a short look-ahead.
/// Below the knee it does nothing. Above it, the gain each sample needs is held as a minimum over the look-ahead
/// window and then averaged over the same window, so the gain is already down when a peak arrives (the output is
/// delayed by the window) and it never moves in a step. The average of window minima is never above the gain any
/// sample in the window needs, so the output stays under the ceiling without clipping.</summary>
public sealed class Limiter
{
    // ---- tuning ----
    /// <summary>Where gain reduction begins (−6 dBFS): a single sound at its recipe's peak passes untouched.</summary>
    public const float Knee = 0.5f;
    /// <summary>The most the output can reach (−1 dBFS).</summary>
    public const float Ceiling = 0.891f;
    public const float LookaheadSeconds = 0.0015f;
    /// <summary>Time constant of the gain's recovery after a peak: short enough that a blast still punches.</summary>
    public const float ReleaseSeconds = 0.080f;

    readonly int window;
    readonly float release;
    // The delay line (interleaved stereo) and the look-ahead's running minimum (a monotonic queue) and average.
    readonly float[] delay;
    readonly float[] envRing;
    readonly float[] minVal;
    readonly long[] minAt;
    int minHead, minCount, delayAt, envAt;
    long n;
    double envSum;
    float env = 1;

    /// <summary>The least gain applied since the last reset (1 = never limited), and samples the final safety
    /// clamp had to touch (0 when the limiter works as designed).</summary>
    public float minGain = 1;
    public long clamped;

    public Limiter(int sampleRate)
    {
        window = Math.Max(2, (int)MathF.Round(LookaheadSeconds * sampleRate));
        release = 1 - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
        delay = new float[(window - 1) * 2];
        envRing = new float[window];
        Array.Fill(envRing, 1f);
        envSum = window;
        minVal = new float[window];
        minAt = new long[window];
    }

    /// <summary>Output delay in frames.</summary>
    public int latency => window - 1;

    public void ResetMeters() { minGain = 1; clamped = 0; }

    /// <summary>The gain a sample of this level needs for the soft knee: 1 up to the knee, then a tanh curve
    /// that approaches the ceiling and never reaches it.</summary>
    public static float GainFor(float peak)
    {
        if (peak <= Knee) return 1;
        const float room = Ceiling - Knee;
        return (Knee + room * MathF.Tanh((peak - Knee) / room)) / peak;
    }

    /// <summary>Limits interleaved stereo <paramref name="input"/> into <paramref name="output"/> (same length).</summary>
    public void Process(ReadOnlySpan<float> input, Span<float> output)
    {
        int frames = input.Length / 2;
        int d = delay.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            float l = input[2 * f], r = input[2 * f + 1];
            float need = GainFor(MathF.Max(MathF.Abs(l), MathF.Abs(r)));

            // Running minimum of the needed gain over the last `window` samples.
            while (minCount > 0 && minVal[(minHead + minCount - 1) % window] >= need) minCount--;
            minVal[(minHead + minCount) % window] = need;
            minAt[(minHead + minCount) % window] = n;
            minCount++;
            while (minAt[minHead] <= n - window) { minHead = (minHead + 1) % window; minCount--; }
            float hold = minVal[minHead];

            // Recover slowly, fall at once (the averaging below smooths the fall).
            env = MathF.Min(hold, env + (1 - env) * release);
            envSum += env - envRing[envAt];
            envRing[envAt] = env;
            envAt = (envAt + 1) % window;
            float g = (float)(envSum / window);
            if (g < minGain) minGain = g;

            // The sample that entered `window - 1` frames ago leaves now, at the averaged gain.
            int slot = delayAt * 2;
            float ol = delay[slot] * g, or = delay[slot + 1] * g;
            delay[slot] = l;
            delay[slot + 1] = r;
            delayAt = (delayAt + 1) % d;
            if (MathF.Abs(ol) > Ceiling) { ol = MathF.CopySign(Ceiling, ol); clamped++; }
            if (MathF.Abs(or) > Ceiling) { or = MathF.CopySign(Ceiling, or); clamped++; }
            output[2 * f] = ol;
            output[2 * f + 1] = or;
            n++;
        }
    }
}
