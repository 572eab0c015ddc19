namespace CritterCrate.Server;

/// <summary>One upload, already checked. secretHash: the SHA-256 (hex) of the uploader's secret for the name, null when none came.</summary>
public readonly record struct RankUpload(string board, string platform, string name, int value, string avatar, string playerId, string? secretHash = null);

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
    public static Func<string, IRankStore>? postgres;

    public static IRankStore Open(RankServerOptions o) => o.store switch
    {
        "sqlite" => new SqliteRankStore(o.connectionString),
        "postgres" => postgres?.Invoke(o.connectionString) ?? throw NoPostgres(),
        _ => throw new RankServerOptionsException($"store: expected sqlite or postgres, got '{o.store}'"),
    };

    internal static RankServerOptionsException NoPostgres() =>
        new("store: postgres is served by the standalone server (server/standalone), not by the one inside the game");
}
