namespace CritterCrate.Server;

/// <summary>
/// Counts of rows by value range, kept in the store beside the rows so a place costs the same at any row count.
/// Level k groups values by value >> (4k): 16 children per bucket, eight levels cover 0..2^31-1.
/// The rows above a value are, at each level, those in the later siblings of the value's own bucket there
/// (at the top level, every later bucket): at most 15 buckets a level, 120 in all, whatever the row count.
/// Every level is kept for every board, so raising a board's maximum later keeps the counts sound.
/// A first child (bucket % 16 == 0) is never a later sibling, so its count is never read and never kept:
/// that also spares the buckets every row falls in (bucket 0 of the top levels), which would make every
/// new row's transaction wait on the same count row.
/// </summary>
public static class RankTree
{
    public const int Bits = 4;
    public const int Fanout = 1 << Bits;
    public const int Levels = 8;

    public static int Bucket(int value, int level) => value >> (Bits * level);

    /// <summary>False for the buckets no place ever reads.</summary>
    public static bool Kept(int bucket) => (bucket & (Fanout - 1)) != 0;

    /// <summary>The buckets of one level holding values above value: [lo, hi], empty when lo > hi.</summary>
    public static (int lo, int hi) Above(int value, int level)
    {
        int b = Bucket(value, level);
        if (level == Levels - 1) return (b + 1, int.MaxValue);
        int lastSibling = (b | (Fanout - 1));
        return (b + 1, lastSibling);
    }

    /// <summary>Count changes for a row moving from oldValue (null: a new row) to newValue, in one fixed order
    /// (level, bucket) so concurrent writers lock count rows in the same order.</summary>
    public static List<(int level, int bucket, int delta)> Moves(int? oldValue, int newValue)
    {
        var moves = new List<(int, int, int)>(2 * Levels);
        for (int k = 0; k < Levels; k++)
        {
            int nb = Bucket(newValue, k);
            if (oldValue is int old)
            {
                int ob = Bucket(old, k);
                if (ob == nb) continue;
                if (ob < nb) { Add(moves, k, ob, -1); Add(moves, k, nb, 1); }
                else { Add(moves, k, nb, 1); Add(moves, k, ob, -1); }
            }
            else Add(moves, k, nb, 1);
        }
        return moves;
    }

    static void Add(List<(int, int, int)> moves, int level, int bucket, int delta)
    {
        if (Kept(bucket)) moves.Add((level, bucket, delta));
    }
}
