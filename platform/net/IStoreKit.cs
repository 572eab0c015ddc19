namespace Platform;

/// <summary>
/// The store's client kit as the game sees it: account login, the stored login, cloud user records,
/// leaderboards and the anti-addiction service. Every call is made on the main thread; every asynchronous call
/// returns a <see cref="StoreRequest{T}"/> that a routine yields (it is an <see cref="IRequest"/>), and that is
/// finished on the main thread between frames, never blocking one. Nothing here throws for a network or service
/// fault: the request fails with a <see cref="StoreError"/> instead.
/// </summary>
public interface IStoreKit
{
    /// <summary>Remembers the settings and reads the stored login from the save folder. No network. May be
    /// called again (the game initialises before each login); a call with another service address forgets the
    /// stored login, which belongs to the old one. Calls made before it fail with <see cref="StoreErrorCodes.NotInitialised"/>.</summary>
    void Init(StoreKitConfig config);

    bool initialised { get; }

    /// <summary>Opens the store's login page in the system browser and waits until the player has signed in
    /// there (result: the logged-in user, also stored in the save folder), cancelled or let the page expire
    /// (<see cref="StoreErrorCodes.Cancelled"/>). A new login while one is pending ends the earlier one as cancelled.</summary>
    StoreRequest<StoreUser> Login();

    /// <summary>The stored current user, or a null result when none is stored. Done at once (no network).</summary>
    StoreRequest<StoreUser> GetCurrentUser();

    /// <summary>Whether the stored login is still accepted by the service: true, false (none stored, expired or
    /// revoked: the stored login is then dropped), or failed when the service could not answer.</summary>
    StoreRequest<bool> IsLoginValid();

    /// <summary>Forgets the stored login and revokes its token at the service. Always succeeds (the login is gone
    /// on this side); the result tells whether the service confirmed the revocation.</summary>
    StoreRequest<bool> Logout();

    /// <summary>The full record of any user of the cloud user class by object id (null result when there is none).</summary>
    StoreRequest<StoreUser> FetchUser(string objectId);

    /// <summary>Saves the fields set on the logged-in user's record with <see cref="StoreUser.Set"/>; the result is
    /// the record as saved (the stored current user is updated too).</summary>
    StoreRequest<StoreUser> SaveUser(StoreUser user);

    /// <summary>A page of a leaderboard's current version: <paramref name="limit"/> entries from rank
    /// <paramref name="skip"/> (ranks count from 0), each with the given user keys ("objectId" always).</summary>
    StoreRequest<IReadOnlyList<StoreRankEntry>> RankList(string leaderboard, int skip, int limit, IReadOnlyList<string> selectKeys);

    /// <summary>Entries of a leaderboard's current version around a user: up to <paramref name="limit"/> entries
    /// with the user's own in the middle (limit 1: only the user's). Empty when the user has no entry.</summary>
    StoreRequest<IReadOnlyList<StoreRankEntry>> RankListAroundUser(string leaderboard, string userObjectId, int limit, IReadOnlyList<string> selectKeys);

    /// <summary>Updates the logged-in user's statistics (leaderboard name → value, whole numbers 0..2^31−1);
    /// each board's rule decides (both of ours keep the highest). The result is each statistic's value after the update.</summary>
    StoreRequest<IReadOnlyList<StoreStatistic>> UpdateStatistics(IReadOnlyDictionary<string, double> values);

    /// <summary>The anti-addiction service of the logged-in user.</summary>
    IStoreAntiAddiction antiAddiction { get; }
}

/// <summary>The anti-addiction service: it decides whether the player may play now, and runs its own pages
/// (real-name verification, the time limit of minors) in the system browser. Its answers arrive through the
/// callback given to <see cref="Init"/>, always on the main thread.</summary>
public interface IStoreAntiAddiction
{
    /// <summary>Settings and the callback (code, extra text) of the answers; see <see cref="AntiAddictionCodes"/>.</summary>
    void Init(AntiAddictionConfig config, Action<int, string> callback);

    /// <summary>Starts the check for a user identifier (<paramref name="isStoreId"/>: whether it is an id the store
    /// issued, rather than the game's own). The callback then receives the answers as they change: a code 500 once
    /// the player may play, other codes while the player may not. A new start ends the earlier one.</summary>
    void Start(string userIdentifier, bool isStoreId);

    /// <summary>Ends the running check (no further callbacks).</summary>
    void Exit();

    /// <summary>The last code passed to the callback; 0 before the first.</summary>
    int lastCode { get; }
}

/// <summary>Settings of <see cref="IStoreKit.Init"/>.</summary>
public sealed class StoreKitConfig
{
    public string clientId = "";
    /// <summary>A secret of the build: kept in memory only, never logged or written.</summary>
    public string clientToken = "";
    /// <summary>The service's base address, e.g. http://127.0.0.1:5080 (its endpoints live under /store/).</summary>
    public string serverUrl = "";
    public StoreRegion region = StoreRegion.China;
}

public enum StoreRegion { China, Global }

/// <summary>Settings of <see cref="IStoreAntiAddiction.Init"/>.</summary>
public sealed class AntiAddictionConfig
{
    public string gameId = "";
    /// <summary>Whether the service's pages offer a switch-account button (its answer is <see cref="AntiAddictionCodes.SwitchAccount"/>).</summary>
    public bool showSwitchAccount;
    /// <summary>Whether the may-play answer carries the player's age range as its extra text.</summary>
    public bool useAgeRange;
}

/// <summary>Codes the anti-addiction callback receives.</summary>
public static class AntiAddictionCodes
{
    /// <summary>The player may play. Extra: the age range ("18+", "16-17", "8-15", "0-7") when age ranges are on, else "".</summary>
    public const int MayPlay = 500;
    /// <summary>The player chose to switch account on the service's page. Extra: "".</summary>
    public const int SwitchAccount = 1001;
    /// <summary>Real-name verification is pending; its page has been opened. Extra: the page's address.</summary>
    public const int RealNameRequired = 1030;
    /// <summary>A minor's play time is used up or play is outside the allowed hours; its page has been opened.
    /// Extra: the page's address. The check goes on and answers 500 when play is allowed again.</summary>
    public const int TimeLimit = 1050;
    /// <summary>The check could not be made (no network, no valid login). Extra: the reason. It is tried again.</summary>
    public const int CheckFailed = 1100;
}

/// <summary>Codes of <see cref="StoreError"/>.</summary>
public static class StoreErrorCodes
{
    /// <summary>The service could not be reached or did not answer within the HTTP timeout.</summary>
    public const int Network = 80001;
    /// <summary>The player cancelled the login, the login page expired unused, or a newer login replaced it.</summary>
    public const int Cancelled = 80002;
    /// <summary>No login is stored, or the service no longer accepts it (expired, revoked).</summary>
    public const int NotLoggedIn = 80003;
    /// <summary>The service refused the request's input; the message carries its reason.</summary>
    public const int Refused = 80004;
    /// <summary>The service failed or answered something unreadable.</summary>
    public const int ServiceError = 80005;
    /// <summary>A call before <see cref="IStoreKit.Init"/>, or after the engine shut down.</summary>
    public const int NotInitialised = 80006;
    /// <summary>Too many requests from this address; try later.</summary>
    public const int TooManyRequests = 80008;
}

/// <summary>Why a store request failed: a numeric code (<see cref="StoreErrorCodes"/>) and a short message.</summary>
public sealed class StoreError
{
    public readonly int code;
    public readonly string message;

    public StoreError(int code, string message)
    {
        this.code = code;
        this.message = message ?? "";
    }

    public override string ToString() => $"{code}: {message}";
}

/// <summary>A cloud user record of the class "_User": text fields by name ("nickname", "avatar", "shortId",
/// "username", "myid", ...) and its object id. Fields set here are saved by <see cref="IStoreKit.SaveUser"/>.</summary>
public sealed class StoreUser
{
    public const string ClassName = "_User";
    public readonly string objectId;
    readonly Dictionary<string, string> fields;
    readonly Dictionary<string, string> changed = new(StringComparer.Ordinal);

    public StoreUser(string? objectId, IReadOnlyDictionary<string, string?>? fields)
    {
        this.objectId = objectId ?? "";
        this.fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (fields != null) foreach (var (k, v) in fields) if (k != null && v != null) this.fields[k] = v;
    }

    /// <summary>The field's text, or null when the record has no such field.</summary>
    public string? Get(string key) => key != null && fields.TryGetValue(key, out var v) ? v : null;

    public bool Has(string key) => Get(key) != null;

    public string? this[string key] => Get(key);

    /// <summary>Sets a field here; <see cref="IStoreKit.SaveUser"/> sends it.</summary>
    public void Set(string key, string value)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("a field needs a name", nameof(key));
        value ??= "";
        fields[key] = value;
        changed[key] = value;
    }

    /// <summary>Fields set and not yet saved.</summary>
    public IReadOnlyDictionary<string, string> unsaved => changed;

    public IReadOnlyDictionary<string, string> all => fields;

    internal void MarkSaved() => changed.Clear();

    /// <summary>One line for the debug log: the object id and the fields (a record holds no secret).</summary>
    public override string ToString() =>
        $"{ClassName}({objectId}" + string.Concat(fields.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => $", {f.Key}={f.Value}")) + ")";
}

/// <summary>One entry of a leaderboard list: the rank (from 0), the value and the user (object id and the selected keys).</summary>
public sealed class StoreRankEntry
{
    public int rank;
    public double value;
    public StoreUser? user;
    public string userObjectId => user?.objectId ?? "";
}

/// <summary>A statistic's value after an update.</summary>
public readonly record struct StoreStatistic(string name, double value);
