namespace Platform;

/// <summary>Decimal texts of small numbers, made once: scores and counters change every few frames.</summary>
public static class NumberText
{
    const int Cached = 1 << 16;
    static readonly string[] texts = new string[Cached];

    public static string Of(int n)
    {
        if (n < 0 || n >= Cached) return n.ToString();
        return texts[n] ??= n.ToString();
    }
}
