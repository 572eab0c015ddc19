namespace CritterCrate.Server;

/// <summary>One upload, already checked. secretHash: the SHA-256 (hex) of the uploader's secret for the name, null when none came.</summary>
public readonly record struct RankUpload(string board, string platform, string name, int value, string avatar, string playerId, string? secretHash = null);

/// <summary>One row as the record holds it: reached is the tie-break (earlier first, then the lower id).</summary>
public readonly record struct StoredRank(long id, string platform, string name, int value, long reached, string avatar);

/// <summary>A store that reports how it serves (say, an index beside the record that is down): a line for /health.</summary>
public interface IRankStoreStatus
{
    /// <summary>Null while all is well.</summary>
    string? status { get; }
    /// <summary>The server's log, once it is built.</summary>
    void UseLog(Microsoft.Extensions.Logging.ILogger log);
}

/// <summary>Reading a board page by page, for the public web page.</summary>
public interface IRankPages
{
    /// <summary>The rows from offset (0 is the top), at most count, in the board's order.</summary>
    Task<IReadOnlyList<RankRow>> PageAsync(string board, int offset, int count, CancellationToken ct);
    /// <summary>The first row of that name on the board (on any channel, the best placed) with its place, and
    /// up to around rows above and below it; null when no row has the name.</summary>
    Task<(long place, IReadOnlyList<RankRow> rows, int at)?> AroundAsync(string board, string name, int around, CancellationToken ct);
}

/// <summary>One row of a board as listed.</summary>
public readonly record struct RankRow(string platform, string name, int value, string avatar);

/// <summary>Where the ranks live. Safe to share between requests, and between server processes over one database.</summary>
public interface IRankStore : IAsyncDisposable
{
    /// <summary>Creates what is missing; safe when several servers start at once on one database.</summary>
    Task InitAsync(CancellationToken ct);

    /// <summary>The first count rows: value descending, then the earliest time the value was reached. Read only: it may be shared.</summary>
    Task<IReadOnlyList<RankRow>> TopAsync(string board, int count, CancellationToken ct);

    /// <summary>Keeps the better of the stored and the uploaded value, takes the latest avatar and id,
    /// and answers the row's place (from 1) after the upload, all in one transaction.
    /// <see cref="RankStores.NameTaken"/> when the name is owned and the upload does not carry its secret: nothing changes.</summary>
    Task<long> UploadAsync(RankUpload u, CancellationToken ct);

    /// <summary>The place of a stored row, 0 when there is none.</summary>
    Task<long> PlaceAsync(string board, string platform, string name, CancellationToken ct);

    /// <summary>Loads many rows in one transaction (keeping the better value per row) and rebuilds the board's counts.</summary>
    Task ImportAsync(string board, IReadOnlyList<RankUpload> rows, CancellationToken ct);

    /// <summary>True when the database answers.</summary>
    Task<bool> HealthyAsync(CancellationToken ct);
}

public static class RankStores
{
    /// <summary>UploadAsync's answer for a name that belongs to another secret.</summary>
    public const long NameTaken = -1;

    /// <summary>Opens PostgreSQL stores, when the standalone server has brought its driver in; the ranking server
    /// the game runs inside itself needs SQLite only, and ships no other driver.</summary>
    public static Func<RankServerOptions, IRankStore>? postgres;

    /// <summary>Puts a rank index (Redis) in front of the record, when the standalone server has brought its client in.</summary>
    public static Func<SqlRankStore, RankServerOptions, IRankStore>? index;

    public static IRankStore Open(RankServerOptions o)
    {
        if (!string.IsNullOrEmpty(o.redis) && index == null)
            throw new RankServerOptionsException("redis: the rank index is served by the standalone server (server/standalone), not by the one inside the game");
        IRankStore record = o.store switch
        {
            "sqlite" => new SqliteRankStore(o.connectionString),
            "postgres" => postgres?.Invoke(o) ?? throw NoPostgres(),
            _ => throw new RankServerOptionsException($"store: expected sqlite or postgres, got '{o.store}'"),
        };
        return !string.IsNullOrEmpty(o.redis) && record is SqlRankStore sql ? index!(sql, o) : record;
    }

    internal static RankServerOptionsException NoPostgres() =>
        new("store: postgres is served by the standalone server (server/standalone), not by the one inside the game");
}
