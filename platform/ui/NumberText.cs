namespace Platform;

/// <summary>Decimal texts of numbers, made once: scores and counters change every few frames and are shown in
/// every one.</summary>
public static class NumberText
{
    const int Cached = 1 << 16;
    static readonly string?[] texts = new string?[Cached];

    // Larger values (a long round's score) and negative ones keep their last texts by slot, so a value shown frame
    // after frame is made once, not once a frame.
    const int Slots = 1 << 10;
    static readonly (int n, string? text)[] large = new (int, string?)[Slots];

    /// <summary>Makes the texts of 0..last now (a benchmark does, so that scores seen for the first time in the
    /// frames it measures are not counted; about 40 bytes each).</summary>
    public static void Warm(int last)
    {
        for (int n = 0; n <= last && n < Cached; n++) texts[n] ??= n.ToString();
    }

    public static string Of(int n)
    {
        if (n >= 0 && n < Cached) return texts[n] ??= n.ToString();
        ref var slot = ref large[n & (Slots - 1)];
        if (slot.text is { } known && slot.n == n) return known;
        var made = n.ToString();
        slot = (n, made);
        return made;
    }
}
