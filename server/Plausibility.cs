using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace CritterCrate.Server;

/// <summary>What a store knows of a name's row before an upload: its value and the time of its last upload
/// (microseconds since 1970; both null when there is no row), and the hash of the secret owning the name (null: open).</summary>
public readonly record struct LastUpload(int? value, long? uploadedAt, string? owner);

/// <summary>A store that tells a row's value, when it was last uploaded, and who owns its name.</summary>
public interface IRankLastUploads
{
    Task<LastUpload> LastUploadAsync(string board, string platform, string name, CancellationToken ct);
}

/// <summary>The bound on score uploads. A new best must be a score one round can reach in the time since the row's
/// last upload (any round the player finished before that was in that upload), and no round reaches more than the
/// round cap, which alone bounds a row's first upload. A value that is no new best changes nothing and passes.
/// The figures and how they were measured: server/README.md.</summary>
public sealed class Plausibility(RankServerOptions o, IRankLastUploads? rows, ILogger log)
{
    public const int RefusedStatus = 422;
    public const string Refused = "implausible score";

    /// <summary>The highest value plausible now for a row last uploaded at <paramref name="uploadedAt"/> (none: a
    /// first upload), with <paramref name="seconds"/> since that upload.</summary>
    public static long Bound(int rate, int round, long? uploadedAt, long now, out double seconds)
    {
        seconds = uploadedAt is long at ? Math.Max(0, now - at) / 1e6 : double.PositiveInfinity;
        return (long)Math.Min(round, Math.Floor(rate * seconds));
    }

    /// <summary>True when the upload is refused (and logged); the caller answers <see cref="RefusedStatus"/>.</summary>
    /// <param name="secretHash">The hash of the upload's secret (null: none came), to leave an upload under a name
    /// someone else owns to the store, which answers that one "name taken".</param>
    public async Task<bool> RefusesAsync(string board, string platform, string name, int value, string? secretHash, CancellationToken ct)
    {
        if (o.plausibleRate <= 0 || rows == null || board != o.plausibleBoard) return false;
        var row = await rows.LastUploadAsync(board, platform, name, ct);
        if (row.owner != null && (secretHash == null || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(row.owner), Encoding.ASCII.GetBytes(secretHash))))
            return false;
        if (row.value is int had && value <= had) return false;
        long now = (o.clock.GetUtcNow().UtcTicks - DateTime.UnixEpoch.Ticks) / 10;
        long bound = Bound(o.plausibleRate, o.plausibleRound, row.uploadedAt, now, out double seconds);
        if (value <= bound) return false;
        // The name is public on the board; the install's secret never reaches the log.
        log.LogWarning("implausible score refused: {board} {platform}/{name} {value} above {bound} ({since})", board, platform, name, value, bound,
            row.uploadedAt == null ? "first upload" : seconds.ToString("0.#", CultureInfo.InvariantCulture) + " s since its last upload");
        return true;
    }
}
