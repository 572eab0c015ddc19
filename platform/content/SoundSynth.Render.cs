/*
 * Turns parsed voices into samples. Recipe.Render calls Voice once per note, which adds that note
 * to a shared mix, then calls Finish once on the whole mix. Within Voice, a pitch curve is written
 * to one work buffer, Oscillator turns it into a raw wave in the other, and Envelope shapes that
 * wave in place before it is mixed in. The work buffers are reused from note to note, so voices
 * sharing a Scratch must be rendered one after another. Phases are counted in cycles rather than
 * radians throughout, and noise comes from a seeded generator, so the same recipe gives the same
 * samples.
 */
using System.Runtime.CompilerServices;

namespace Platform;

// The synthesiser behind the recipes: oscillators, envelopes, filters and the finishing of the mix.
public static partial class SoundSynth
{
    static class Synth
    {
        const int TableBits = 12, TableSize = 1 << TableBits;
        /// <summary>
        /// Holds one entry more than a full cycle, so that Sin01 can read sine[i + 1] at the last
        /// index without wrapping.
        /// </summary>
        static readonly double[] sine = MakeSine();

        static double[] MakeSine()
        {
            var t = new double[TableSize + 1];
            for (int i = 0; i <= TableSize; i++) t[i] = Math.Sin(2 * Math.PI * i / TableSize);
            return t;
        }

        /// <summary>sin(2π·phase) for a phase in cycles, 0 ≤ phase &lt; 1.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static double Sin01(double phase)
        {
            double x = phase * TableSize;
            int i = (int)x;
            // The unsigned compare catches negative indices as well as those past the end, so a
            // phase that rounds up to 1 cannot read outside the table.
            if ((uint)i >= TableSize) i = TableSize - 1;
            double a = sine[i];
            // Linear interpolation between neighbours: phase 0.0001 gives x = 0.4096, so the
            // result lies 41% of the way from entry 0 to entry 1.
            return a + (sine[i + 1] - a) * (x - i);
        }

        /// <summary>
        /// Takes a phase of any size or sign, since Floor brings -0.25 to 0.75. FM needs this
        /// because its modulation pushes the phase both ways.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static double Sin(double phase) => Sin01(phase - Math.Floor(phase));

        /// <summary>
        /// Only brings down phases of 1 or more, which is enough for a phase that starts at zero or
        /// above and only moves forward.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static double Wrap(double phase) => phase >= 1 ? phase - Math.Floor(phase) : phase;

        // Bar partials: frequency ratio, level, ring time relative to the fundamental.
        static readonly (double ratio, double level, double ring)[] MarimbaPartials = { (1, 1, 1), (3.93, 0.32, 0.28), (9.2, 0.08, 0.12) };
        static readonly (double ratio, double level, double ring)[] BellPartials = { (1, 1, 1), (1.003, 0.35, 1.3), (2.76, 0.3, 0.45), (5.40, 0.14, 0.25), (8.93, 0.05, 0.15) };

        sealed class Rng
        {
            uint s;
            /// <summary>
            /// Multiplying spreads neighbouring seeds such as voice indices 0, 1, 2 far apart. Zero
            /// must be avoided, because the shifts and xors in Next would keep it at zero for good.
            /// </summary>
            public Rng(uint seed) { s = seed * 2654435761u ^ 0x9E3779B9u; if (s == 0) s = 1; }
            /// <summary>
            /// The state is never zero, so the result lies strictly between -1 and 1.
            /// </summary>
            public double Next() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return s / 2147483648.0 - 1; }
        }

        /// <summary>Work buffers shared by the voices of one clip.</summary>
        public sealed class Scratch
        {
            public double[] hz = Array.Empty<double>(), wave = Array.Empty<double>();
            /// <summary>
            /// Grows the buffers but never shrinks or clears them. They may be longer than the
            /// voice and still hold the previous one, so callers must pass the count along and
            /// overwrite or clear what they use.
            /// </summary>
            public void Ensure(int n)
            {
                if (hz.Length >= n) return;
                hz = new double[n];
                wave = new double[n];
            }
        }

        /// <summary>
        /// Adds one voice to the mix without replacing what is there. Without a loop the voice is
        /// cut at the end of the clip; with one, its tail carries on from the start.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void Voice(Voice v, float[] mix, int rate, bool loop, Scratch scratch)
        {
            int n = mix.Length;
            int first = (int)Math.Round(v.start * rate);
            if (!loop && first >= n) return;
            int count = (int)Math.Ceiling(v.Length * rate);
            if (loop && count > n)
            {
                // A ring longer than the loop fades out before it comes round to its own start.
                v = v.Copy();
                // The copy leaves the recipe's voice unchanged. In a 2 s loop with a release of
                // 0.05 s the hold becomes just under 1.95 s, so the release ends about one sample
                // before the loop length.
                v.dur = Math.Max(0.001, (double)n / rate - v.release - 1.0 / rate);
                count = Math.Min(n, (int)Math.Ceiling(v.Length * rate));
            }
            if (!loop) count = Math.Min(count, n - first);
            if (count <= 0) return;
            scratch.Ensure(count);
            var hz = scratch.hz;
            var wave = scratch.wave;

            // Pitch, sample by sample: a sweep even in semitones, then vibrato.
            double detune = Math.Pow(2, v.detune / 1200);
            double f = v.freq * detune;
            // Tracks the lowest pitch the voice can reach, which Pluck needs to size its delay
            // line before it starts.
            double lowest = f;
            if (v.sweep)
            {
                double end = v.to * detune;
                lowest = Math.Min(f, end);
                // The fill stops at the end of the voice, but the multiplier below uses the full
                // glide time. A note shorter than its glide therefore keeps the right slope and
                // ends before reaching the target.
                int glide = Math.Min(count, Math.Max(1, (int)Math.Round(v.glide * rate)));
                double mul = Math.Pow(end / f, 1.0 / Math.Max(1, (int)Math.Round(v.glide * rate)));
                // Equal ratios make equal musical steps: 440 to 880 Hz over 4 samples gives 440,
                // 523, 622, 740, and then the target takes over.
                for (int i = 0; i < glide; i++) { hz[i] = f; f *= mul; }
                for (int i = glide; i < count; i++) hz[i] = end;
            }
            else Array.Fill(hz, f, 0, count);
            if (v.vibDepth > 0)
            {
                // Converts cents to a natural-log factor so that Exp can apply it: a depth of 1200
                // would be ln 2, a full octave each way.
                double depth = Math.Log(2) / 1200 * v.vibDepth, step = v.vibRate / rate, phase = 0;
                int delay = (int)(v.vibDelay * rate);
                for (int i = 0; i < count; i++)
                {
                    // With no delay the first branch is never taken, so there is no division by
                    // zero.
                    double ramp = i < delay ? (double)i / delay : 1;
                    hz[i] *= Math.Exp(depth * ramp * Sin01(phase));
                    phase = Wrap(phase + step);
                }
                lowest *= Math.Pow(2, -v.vibDepth / 1200);
            }

            Oscillator.Render(v, rate, lowest, hz, wave, count);
            // The envelope may end before the buffer does, and samples beyond the returned count
            // are unshaped, so only that many may be mixed.
            count = Envelope.Apply(v, rate, wave, count);

            float vol = (float)v.volume;
            // The plain copy serves when nothing crosses the end. Otherwise the position wraps,
            // and first is taken modulo n because a looped voice may start beyond the clip. As
            // count is at most n, a voice never lands twice on the same sample.
            if (!loop || first + count <= n)
                for (int i = 0; i < count; i++) mix[first + i] += (float)wave[i] * vol;
            else
                for (int i = 0, at = first % n; i < count; i++, at = at + 1 == n ? 0 : at + 1) mix[at] += (float)wave[i] * vol;
        }

        static class Envelope
        {
            /// <summary>Shapes the samples of a voice in place; returns how many it lasts.</summary>
            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            public static int Apply(Voice v, int rate, double[] w, int count)
            {
                // Each stage lasts at least one sample, which keeps the divisions below valid when
                // a time rounds to zero.
                int attack = Math.Max(1, (int)Math.Round(v.attack * rate));
                int dur = Math.Max(1, (int)Math.Round(v.dur * rate));
                int release = Math.Max(1, (int)Math.Round(v.release * rate));
                int held = Math.Min(count, dur);
                int rise = Math.Min(held, attack);
                for (int i = 0; i < rise; i++)
                {
                    // A squared sine starts and ends flat. With an attack of 4 samples the gains
                    // are 0, 0.15, 0.5 and 0.85.
                    double s = Math.Sin(Math.PI / 2 * i / attack);
                    w[i] *= s * s;
                }
                // Level follows the gain reached so far, so that the release starts from there
                // without a jump. A note held for 2 samples of a 4-sample attack releases from
                // 0.5.
                double level = rise < attack ? Math.Pow(Math.Sin(Math.PI / 2 * rise / attack), 2) : 1;
                if (v.exp)
                {
                    // Bars and strings ring out inside their oscillators; other waves decay here.
                    if (!(v.wave is "bell" or "marimba" or "pluck"))
                    {
                        double step = Math.Exp(-1.0 / (v.decay * rate)), g = 1;
                        for (int i = rise; i < held; i++) { w[i] *= g; g *= step; }
                        level *= g;
                    }
                }
                else if (rise < held)
                {
                    int decay = Math.Max(1, (int)Math.Round(v.decay * rate));
                    int fall = Math.Min(held, attack + decay);
                    double sus = v.sustain, x = 0;
                    for (int i = rise; i < fall; i++)
                    {
                        // x runs from 1 down to 0 and is squared, so the fall is steep at first
                        // and levels out at the sustain. Halfway to a sustain of 0.7 the gain is
                        // 0.7 + 0.3 * 0.25 = 0.775.
                        x = 1 - (double)(i - attack) / decay;
                        w[i] *= sus + (1 - sus) * x * x;
                    }
                    for (int i = fall; i < held; i++) w[i] *= sus;
                    // A note let go in mid-decay releases from its last gain, not from the sustain
                    // level.
                    level = fall < held || fall == attack + decay ? sus : sus + (1 - sus) * x * x;
                }
                // No room for a release: the clip ended first, or an exponential voice fell silent
                // before its hold was over.
                if (count <= dur) return count;
                int end = Math.Min(count, dur + release);
                double inv = 1.0 / release;
                for (int i = dur; i < end; i++)
                {
                    double x = 1 - (i - dur) * inv;
                    w[i] *= level * x * x;
                }
                return end;
            }
        }

        static class Oscillator
        {
            /// <summary>
            /// Writes count raw samples to w at roughly full scale; loudness and envelope come
            /// later. The phase is advanced by hz / rate per sample, so the wave stays continuous
            /// while the pitch moves.
            /// </summary>
            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            public static void Render(Voice v, int rate, double lowestHz, double[] hz, double[] w, int count)
            {
                double inv = 1.0 / rate, p = 0;
                // With a steady pitch hz[0] stands for the whole voice, and the cheaper Ring can
                // replace a table lookup per sample.
                bool steady = !v.sweep && v.vibDepth <= 0;
                switch (v.wave)
                {
                    case "sine":
                        if (steady) Ring(w, count, hz[0], rate, 1, 1, false);
                        else for (int i = 0; i < count; i++) { w[i] = Sin01(p); p = Wrap(p + hz[i] * inv); }
                        break;
                    case "triangle":
                        p = 0.25; // starts at zero, rising
                        for (int i = 0; i < count; i++) { w[i] = 4 * Math.Abs(p - 0.5) - 1; p = Wrap(p + hz[i] * inv); }
                        break;
                    case "square":
                        {
                            // A square is a sine pushed through tanh: the softer, the rounder its edges.
                            double h = 1 - v.soft, k = 1 + 11 * h * h, norm = 1 / Math.Tanh(k);
                            for (int i = 0; i < count; i++) { w[i] = Math.Tanh(k * Sin01(p)) * norm; p = Wrap(p + hz[i] * inv); }
                        }
                        break;
                    case "noise": Noise(v, rate, hz, w, count); break;
                    case "fm":
                        {
                            // The index is a phase swing in radians; dividing by 2π turns it into
                            // cycles to match p.
                            double m = 0, level = v.index / (2 * Math.PI);
                            double step = v.indexDecay > 0 ? Math.Exp(-1.0 / (v.indexDecay * rate)) : 1;
                            for (int i = 0; i < count; i++)
                            {
                                w[i] = Sin(p + level * Sin01(m));
                                p = Wrap(p + hz[i] * inv);
                                m = Wrap(m + hz[i] * v.ratio * inv);
                                level *= step;
                            }
                        }
                        break;
                    case "bell": Bar(v, rate, BellPartials, hz, w, count, steady); break;
                    case "marimba": Bar(v, rate, MarimbaPartials, hz, w, count, steady); break;
                    case "pluck": Pluck(v, rate, lowestHz, hz, w, count); break;
                    // Voice.Parse has already refused unknown names, so this is reached only if a
                    // wave is added to Waves without a case here.
                    default: throw new InvalidOperationException(v.wave);
                }
            }

            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            static void Bar(Voice v, int rate, (double ratio, double level, double ring)[] partials, double[] hz, double[] w, int count, bool steady)
            {
                // Partials are added on top of each other, so the previous voice must be wiped
                // first.
                Array.Clear(w, 0, count);
                double sum = 0;
                foreach (var q in partials) sum += q.level;
                // Partials at or above 45% of the sample rate are left out, as they would soon
                // fold back as false tones. At 44100 Hz the 8.93 bell partial drops out from about
                // 2222 Hz.
                double inv = 1.0 / rate, guard = rate * 0.45;
                foreach (var q in partials)
                {
                    double level = q.level / sum, step = Math.Exp(-1.0 / (v.decay * q.ring * rate)), p = 0, r = q.ratio * inv;
                    if (steady)
                    {
                        if (hz[0] * q.ratio < guard) Ring(w, count, hz[0] * q.ratio, rate, level, step, true);
                        continue;
                    }
                    for (int i = 0; i < count && level > 1e-6; i++)
                    {
                        double f = hz[i] * q.ratio;
                        // A partial above the guard is only muted. Its phase and decay run on, so
                        // it returns in step if the pitch falls again.
                        if (f < guard) w[i] += level * Sin01(p);
                        p = Wrap(p + hz[i] * r);
                        level *= step;
                    }
                }
            }

            /// <summary>A sine of steady pitch that decays by <paramref name="step"/> a sample, made by rotating phasors.</summary>
            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            static void Ring(double[] w, int count, double hz, int rate, double level, double step, bool add)
            {
                int stop = count;
                // Solves level * step^i = 1e-6 for i, past which the tone is inaudible. Level 1
                // and step 0.999 give 13810 samples. An undamped tone is skipped because log(1) is
                // zero.
                if (step < 1) stop = Math.Min(count, (int)Math.Ceiling(Math.Log(1e-6 / level) / Math.Log(step)) + 1);
                // The loop below only adds, so a caller that wants a fresh wave needs the buffer
                // cleared.
                if (!add) Array.Clear(w, 0, count);
                // Four phasors a sample apart, each turning four samples' worth at a time, so the
                // multiplications do not wait on each other.
                double th = 2 * Math.PI * hz / rate, g4 = step * step * step * step;
                // One complex multiplication turns a phasor by four samples and applies four
                // samples of decay. The output is the imaginary part, so the tone starts at zero.
                double c = Math.Cos(4 * th) * g4, sn = Math.Sin(4 * th) * g4;
                double r0 = level, i0 = 0;
                double r1 = level * step * Math.Cos(th), i1 = level * step * Math.Sin(th);
                double r2 = level * step * step * Math.Cos(2 * th), i2 = level * step * step * Math.Sin(2 * th);
                double r3 = level * step * step * step * Math.Cos(3 * th), i3 = level * step * step * step * Math.Sin(3 * th);
                int i = 0;
                for (int block = 0; i + 4 <= stop; i += 4, block++)
                {
                    w[i] += i0; w[i + 1] += i1; w[i + 2] += i2; w[i + 3] += i3;
                    double t;
                    t = r0 * c - i0 * sn; i0 = r0 * sn + i0 * c; r0 = t;
                    t = r1 * c - i1 * sn; i1 = r1 * sn + i1 * c; r1 = t;
                    t = r2 * c - i2 * sn; i2 = r2 * sn + i2 * c; r2 = t;
                    t = r3 * c - i3 * sn; i3 = r3 * sn + i3 * c; r3 = t;
                }
                // One to three samples may remain, and the phasors already stand at them: with
                // stop = 10, samples 8 and 9 come from i0 and i1.
                if (i < stop) w[i++] += i0;
                if (i < stop) w[i++] += i1;
                if (i < stop) w[i] += i2;
            }

            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            static void Noise(Voice v, int rate, double[] hz, double[] w, int count)
            {
                var rng = new Rng(v.seed);
                if (v.filter == "none") { for (int i = 0; i < count; i++) w[i] = rng.Next(); return; }
                int mode = v.filter == "low" ? 0 : v.filter == "band" ? 1 : 2;
                // A last of -1 matches no pitch, which forces the coefficients to be computed on
                // the first sample.
                double k = 1 / v.q, ic1 = 0, ic2 = 0, last = -1, a1 = 0, a2 = 0, a3 = 0;
                for (int i = 0; i < count; i++)
                {
                    double x = rng.Next();
                    if (hz[i] != last)
                    {
                        last = hz[i];
                        // Capping the corner at 45% of the rate keeps the tangent finite, as it
                        // shoots up towards half the rate.
                        double g = Math.Tan(Math.PI * Math.Min(last, rate * 0.45) / rate);
                        a1 = 1 / (1 + g * (g + k));
                        a2 = g * a1;
                        a3 = g * a2;
                    }
                    // Zero-delay state-variable filter: stable at any corner and sweep speed.
                    double v3 = x - ic2;
                    double v1 = a1 * ic1 + a2 * v3;
                    double v2 = ic2 + a2 * ic1 + a3 * v3;
                    ic1 = 2 * v1 - ic1;
                    ic2 = 2 * v2 - ic2;
                    // The band output peaks at q times the input, so multiplying by k = 1 / q
                    // keeps its peak independent of q. The high output is what remains after the
                    // band and low parts are taken away.
                    w[i] = mode == 0 ? v2 : mode == 1 ? v1 * k * 1.5 : x - k * v1 - v2;
                }
            }

            /// <summary>A plucked string: a noise burst circulating in a delay line one period long.</summary>
            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            static void Pluck(Voice v, int rate, double lowestHz, double[] hz, double[] w, int count)
            {
                // A power of two lets a mask do the wrapping, even for negative indices. The extra
                // 8 leaves room for the taps beyond one period: 110 Hz at 44100 needs 409 slots
                // and gets 512.
                int size = 1;
                while (size < rate / Math.Max(20, lowestHz) + 8) size <<= 1;
                var line = new double[size];
                int mask = size - 1;
                int len = Math.Max(2, (int)Math.Round(rate / hz[0]));
                var burst = new double[len];
                var rng = new Rng(v.seed);
                // Brightness sets a one-pole low-pass on the burst: 1 leaves the noise as it is, 0
                // lets only 12% of each change through.
                double a = 0.12 + 0.88 * v.bright, y = 0, mean = 0;
                for (int k = 0; k < len; k++) { y += a * (rng.Next() - y); burst[k] = y; mean += y; }
                // The string's averaging does not damp a constant offset, so the mean is removed
                // before it can circulate. Scaling to the peak then makes loudness independent of
                // seed and brightness.
                mean /= len;
                double peak = 1e-9;
                for (int k = 0; k < len; k++) { burst[k] -= mean; peak = Math.Max(peak, Math.Abs(burst[k])); }
                for (int k = 0; k < len; k++) burst[k] /= peak;

                double last = -1, gain = 0, delay = 0, frac = 0;
                int d = 0;
                for (int i = 0; i < count; i++)
                {
                    if (hz[i] != last)
                    {
                        last = hz[i];
                        // Loss per trip round the string. At 200 Hz with a decay of 0.5 s it is
                        // exp(-0.01), and the 100 trips in that time multiply to 1/e.
                        gain = Math.Exp(-1.0 / (last * v.decay));
                        // The two-tap average adds half a sample, so read half a sample short of the period.
                        delay = Math.Max(1, rate / last - 0.5);
                        d = (int)delay;
                        frac = delay - d;
                    }
                    // Reads before the first period is over land on slots not yet written, which
                    // are zero, so only the burst sounds at first.
                    double t0 = line[(i - d) & mask], t1 = line[(i - d - 1) & mask], t2 = line[(i - d - 2) & mask];
                    // Two interpolated reads one sample apart. Their average weakens high
                    // frequencies on each trip, so the tone grows duller as it rings.
                    double r0 = t0 + (t1 - t0) * frac, r1 = t1 + (t2 - t1) * frac;
                    double x = (i < len ? burst[i] : 0) + gain * 0.5 * (r0 + r1);
                    line[i & mask] = x;
                    w[i] = x;
                }
            }
        }

        /// <summary>
        /// Filters the mix in place, removes leftover offset, scales, limits and fades. The scale
        /// depends on the loudest filtered sample, so filtering must finish before any sample is
        /// scaled.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void Finish(float[] x, int rate, bool loop, double lowpass, double gain, double peak, double fade)
        {
            int n = x.Length;
            // With the low-pass off, a is 1 and lp simply equals the input.
            double a = lowpass > 0 ? 1 - Math.Exp(-2 * Math.PI * Math.Min(lowpass, rate * 0.45) / rate) : 1;
            double r = Math.Exp(-2 * Math.PI * 10.0 / rate);
            double lp = 0, dc = 0, prev = 0;
            // A loop is filtered as if it had been playing already (its last quarter second warms the
            // filters up), so the join stays seamless.
            if (loop)
                for (int i = Math.Max(0, n - rate / 4); i < n; i++)
                {
                    lp += a * (x[i] - lp);
                    dc = lp - prev + r * dc;
                    prev = lp;
                }
            // Low-pass, then a 10 Hz DC blocker.
            double sum = 0, wsum = 0, top = 0, invN = 1.0 / n;
            for (int i = 0; i < n; i++)
            {
                lp += a * (x[i] - lp);
                dc = lp - prev + r * dc;
                prev = lp;
                x[i] = (float)dc;
                sum += dc;
                // Summing the window as well makes the correction exact: taking c * Window from
                // each sample lowers the total by c * wsum, which is the measured sum.
                wsum += Window(i, invN);
                double m = Math.Abs(dc);
                if (m > top) top = m;
            }
            // Whatever offset is left goes out under a window that is zero at both ends.
            double c = wsum > 0 ? sum / wsum : 0;
            // Removing the offset can raise a sample by at most |c|, so this is an upper bound and
            // the result may land slightly under the requested peak.
            top += Math.Abs(c);
            double scale = gain;
            // Peak is -1 when the recipe gives none. Above the knee, Limit is inverted: a peak of
            // 0.75 needs 0.6 + 0.3 * atanh(0.5) = 0.765 going in. The recipe's maximum of 0.89
            // keeps the atanh argument below 1.
            if (peak > 0)
            {
                // Aim so that the limiter brings the loudest sample to "peak".
                double want = peak <= Knee ? peak : Knee + Room * Math.Atanh((peak - Knee) / Room);
                // A silent mix gets scale 0 instead of a division by almost nothing.
                scale = top > 1e-9 ? want / top : 0;
            }
            for (int i = 0; i < n; i++)
            {
                double v = (x[i] - c * Window(i, invN)) * scale;
                x[i] = (float)(v > Knee || v < -Knee ? Limit(v) : v);
            }
            // Half the clip at most, so the two fades never overlap; a one-sample clip gets none.
            int fn = Math.Min(n / 2, Math.Max(1, (int)Math.Round(fade * rate)));
            for (int i = 0; i < fn; i++)
            {
                // At i = 0 the weight is 0, so the first and last samples become exactly zero.
                double s = Math.Sin(Math.PI / 2 * i / fn), w = s * s;
                x[i] *= (float)w;
                x[n - 1 - i] *= (float)w;
            }
        }

        /// <summary>
        /// Their sum, 0.9, is the ceiling. The peak inversion in Finish and the 0.89 limit in
        /// Recipe.Parse both depend on it, so change them together.
        /// </summary>
        const double Knee = 0.6, Room = 0.3;

        /// <summary>Untouched below the knee, then bends smoothly towards 0.9 and never reaches it.</summary>
        static double Limit(double v)
        {
            // The tanh has slope 1 at the knee, so the curve joins without a corner. An input of
            // 0.9 comes out as 0.6 + 0.3 * tanh(1) = 0.83.
            double a = Math.Abs(v);
            if (a <= Knee) return v;
            return Math.Sign(v) * (Knee + Room * Math.Tanh((a - Knee) / Room));
        }

        /// <summary>A bump that is 1 in the middle and flat zero at both ends.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static double Window(int i, double invN)
        {
            // The half-sample offset makes the bump symmetric: 4 samples get 0.19, 0.88, 0.88,
            // 0.19.
            double u = (i + 0.5) * invN, b = 4 * u * (1 - u);
            return b * b;
        }
    }
}
