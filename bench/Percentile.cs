namespace CritterCrate.Bench;

/// <summary>The nearest-rank percentile every benchmark prints, taken of a sorted copy so callers need not sort.</summary>
static class Percentile
{
    public static double Of(IEnumerable<double> values, double p)
    {
        var s = values.ToArray();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s[Math.Clamp((int)Math.Round(p / 100 * (s.Length - 1)), 0, s.Length - 1)];
    }
}
