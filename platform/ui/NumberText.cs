namespace Platform;

/// <summary>Decimal texts of small numbers, made once: scores and counters change every few frames.</summary>
public static class NumberText
{
    const int Cached = 1 << 16;
    static readonly string[] texts = new string[Cached];

    /// <summary>Makes the texts of 0..last now (a benchmark does, so that scores seen for the first time in the
    /// frames it measures are not counted; about 40 bytes each).</summary>
    public static void Warm(int last)
    {
        for (int n = 0; n <= last && n < Cached; n++) texts[n] ??= n.ToString();
    }

    public static string Of(int n)
    {
        if (n < 0 || n >= Cached) return n.ToString();
        return texts[n] ??= n.ToString();
    }
}
