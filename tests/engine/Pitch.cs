/*
 * Measures the pitch of a sound clip in two passes. Estimate asks Period for a rough frequency,
 * found from how well the window matches a delayed copy of itself, then scans the spectrum close
 * to it and fits a parabola through the strongest point. Period also checks the clip's length, so
 * it has to run before the spectrum is read.
 */
namespace CritterCrate.Tests;

/// <summary>Fundamental of the tone in a window. The normalised square-difference function finds the period (its
/// first strong peak, so overtones and added fifths are not mistaken for it); the spectrum near that frequency then
/// pins it down, since inharmonic bell partials drag the correlation peak sideways.</summary>
public static class Pitch
{
    public static double Estimate(float[] s, int rate, double fromSeconds, double minHz = 50, double maxHz = 2000, int window = 2048)
    {
        double rough = Period(s, rate, fromSeconds, minHz, maxHz, window);
        int start = (int)(fromSeconds * rate);
        // Sums the Fourier integral directly, so hz need not fall on an FFT grid. The Hann weights
        // fade the window's ends to zero, which limits leakage from other partials.
        double Power(double hz)
        {
            double re = 0, im = 0, w = 2 * Math.PI * hz / rate;
            for (int i = 0; i < window; i++)
            {
                double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (window - 1)), v = s[start + i] * hann;
                re += v * Math.Cos(w * i);
                im -= v * Math.Sin(w * i);
            }
            return re * re + im * im;
        }
        double step = rough * 0.001, bestHz = rough, bestP = -1;
        // A rough 440 Hz is searched from 418 to 462 Hz in steps of 0.44 Hz.
        for (double hz = rough * 0.95; hz <= rough * 1.05; hz += step)
        {
            double p = Power(hz);
            if (p > bestP) { bestP = p; bestHz = hz; }
        }
        double a = Power(bestHz - step), c = Power(bestHz + step), den = a - 2 * bestP + c;
        return bestHz + (den != 0 ? 0.5 * (a - c) / den * step : 0);
    }

    static double Period(float[] s, int rate, double fromSeconds, double minHz, double maxHz, int window)
    {
        int start = (int)(fromSeconds * rate);
        int minLag = (int)(rate / maxHz), maxLag = (int)(rate / minHz);
        if (start + window + maxLag + 2 > s.Length) throw new ArgumentException("clip too short to measure its pitch");
        var nsdf = new double[maxLag + 2];
        for (int lag = minLag; lag <= maxLag + 1; lag++)
        {
            double r = 0, m = 0;
            for (int i = start; i < start + window; i++) { r += s[i] * s[i + lag]; m += s[i] * s[i] + s[i + lag] * s[i + lag]; }
            nsdf[lag] = m > 0 ? 2 * r / m : 0;
        }
        var peaks = new List<int>();
        for (int lag = minLag + 1; lag <= maxLag; lag++)
            if (nsdf[lag] > 0 && nsdf[lag] >= nsdf[lag - 1] && nsdf[lag] > nsdf[lag + 1]) peaks.Add(lag);
        if (peaks.Count == 0) throw new ArgumentException("no period found");
        double best = peaks.Max(p => nsdf[p]);
        // At 44100 samples a second, a 441 Hz tone peaks at lags 100, 200 and 300 with nearly
        // equal strength; taking the first gives 441 Hz, not 220.5.
        int pick = peaks.First(p => nsdf[p] >= 0.85 * best);
        double a = nsdf[pick - 1], b = nsdf[pick], c = nsdf[pick + 1], den = a - 2 * b + c;
        return rate / (pick + (den != 0 ? 0.5 * (a - c) / den : 0));
    }
}
