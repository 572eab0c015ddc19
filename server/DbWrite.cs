using System.Data.Common;

namespace CritterCrate.Server;

/// <summary>One write transaction, behind the store's write gate when it has one (SQLite takes one writer at a
/// time), committed when the work returns and rolled back when it throws.</summary>
static class DbWrite
{
    public static async Task<T> RunAsync<T>(SemaphoreSlim? gate, Func<CancellationToken, ValueTask<DbConnection>> open,
        Func<DbConnection, CancellationToken, ValueTask<DbTransaction>> begin, Func<DbConnection, DbTransaction, Task<T>> work,
        CancellationToken ct)
    {
        if (gate != null) await gate.WaitAsync(ct);
        try
        {
            await using var c = await open(ct);
            await using var tx = await begin(c, ct);
            T result = await work(c, tx);
            await tx.CommitAsync(ct);
            return result;
        }
        finally { gate?.Release(); }
    }
}
