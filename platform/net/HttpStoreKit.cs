using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform;

/// <summary>
/// The store kit over <see cref="HttpService"/>, speaking to the store service of our companion server
/// (server/STORE.md). Each call runs as a timed task of the engine (owned by no object, so it outlives scene
/// loads) that waits on its HTTP exchanges and finishes its <see cref="StoreRequest{T}"/> on the main loop.
/// The login (token and user record) is kept in a small file of its own in the save folder, readable by the
/// user only; the token is sent only in the Authorization header and never logged.
/// </summary>
public sealed class HttpStoreKit : IStoreKit
{
    public const string FileName = "storekit.json";
    /// <summary>
    /// LoadLogin refuses a file with another number, so raising this makes players with a stored
    /// login log in again.
    /// </summary>
    const int FileVersion = 1;
    /// <summary>Polls of the login in a row that may fail on the network before the login gives up.</summary>
    const int PollFailuresAllowed = 3;
    /// <summary>
    /// Used when the start answer names no numeric interval.
    /// </summary>
    const float DefaultPollSeconds = 2;

    internal readonly Engine engine;
    readonly HttpAntiAddiction aa;
    // Null until a good Init (and after a bad one); the token and user null without a stored login.
    StoreKitConfig? config;
    string? token;
    long expiresAt;
    StoreUser? current;
    StoreRequest<StoreUser>? pendingLogin;

    public HttpStoreKit(Engine engine)
    {
        this.engine = engine;
        aa = new HttpAntiAddiction(this);
    }

    public bool initialised => config != null;

    /// <summary>The configuration, for what runs only once initialised; a call still running when a bad Init took it
    /// away stops here (its request fails, as any routine error fails it).</summary>
    StoreKitConfig Config => config ?? throw new InvalidOperationException("the store kit is not initialised");
    public IStoreAntiAddiction antiAddiction => aa;

    /// <summary>The stored login's file.</summary>
    // The engine does not start without a save folder.
    public string filePath => Path.Combine(engine.settings.saveFolder!, FileName);

    /// <summary>Unix seconds at which the stored login ends; 0 without one.</summary>
    public long loginExpiresAt => token == null ? 0 : expiresAt;

    internal string? serverBase => config?.serverUrl;

    /// <summary>
    /// Can be called again: a refused address leaves the kit uninitialised even if an earlier one
    /// was accepted.
    /// </summary>
    public void Init(StoreKitConfig c)
    {
        if (c == null || !Uri.TryCreate(c.serverUrl, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
            || u.Query != "" || c.serverUrl.Contains('@'))
        {
            engine.app.Log($"storekit: not initialised, the service address '{c?.serverUrl}' is not an http(s) address");
            config = null;
            return;
        }
        string address = c.serverUrl.TrimEnd('/');
        // Has to be worked out before config is replaced. With the same address the login in
        // memory stays and the file is not read again.
        bool sameService = config != null && config.serverUrl == address;
        // A copy, so later changes to the caller's object have no effect here.
        config = new StoreKitConfig { clientId = c.clientId ?? "", clientToken = c.clientToken ?? "", serverUrl = address, region = c.region };
        // Comes after config is set, because LoadLogin compares the file's server with
        // config.serverUrl.
        if (!sameService) LoadLogin();
    }

    // ---- the stored login ----

    void LoadLogin()
    {
        token = null;
        current = null;
        expiresAt = 0;
        byte[]? bytes;
        try { bytes = SaveFiles.ReadRegular(filePath); }
        catch (Exception e) { engine.app.Log($"storekit: stored login unreadable ({e.Message}); none used"); return; }
        if (bytes == null) return;
        try
        {
            var j = JsonNode.Parse(bytes)?.AsObject();
            if (j == null || Num(j, "version") != FileVersion) throw new JsonException("unknown version");
            string? server = Str(j, "server"), t = Str(j, "token");
            var user = UserOf(j["user"] as JsonObject);
            if (string.IsNullOrEmpty(t) || user == null) throw new JsonException("incomplete");
            if (server != Config.serverUrl)
            {
                // Another service's login means nothing here.
                engine.app.Log("storekit: stored login belongs to another service; dropped");
                DeleteFile();
                return;
            }
            token = t;
            expiresAt = (long)(Num(j, "expiresAt") ?? 0);
            current = user;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            engine.app.Log($"storekit: stored login unreadable ({e.Message}); none used");
        }
    }

    /// <summary>
    /// Memory is set before the file is written, so a failed write costs the login after a restart
    /// but not in this session.
    /// </summary>
    void Remember(string newToken, long expires, StoreUser user)
    {
        token = newToken;
        expiresAt = expires;
        current = user;
        SaveLogin();
    }

    void SaveLogin()
    {
        var j = new JsonObject
        {
            ["version"] = FileVersion,
            ["server"] = Config.serverUrl,
            ["token"] = token,
            ["expiresAt"] = expiresAt,
            // Saved once a login's user is set.
            ["user"] = JsonOf(current!),
        };
        try { WritePrivate(filePath, Encoding.UTF8.GetBytes(j.ToJsonString())); }
        catch (Exception e) { engine.app.Log($"storekit: could not store the login ({e.GetType().Name}); it lasts until the game ends"); }
    }

    /// <summary>Written whole or not at all, and readable by this user only from its first byte: a temporary
    /// file made with mode 0600, flushed to disk, renamed over the old one.</summary>
    static void WritePrivate(string path, byte[] bytes)
    {
        // A file in the save folder: it has a directory.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        // A file left by an older run may have had looser rights: the mode of what we wrote is the one kept.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Memory is cleared before the file, so a failed delete still leaves this session logged out.
    /// </summary>
    void Forget()
    {
        token = null;
        expiresAt = 0;
        current = null;
        DeleteFile();
    }

    /// <summary>
    /// File.Delete accepts a file that does not exist; other failures are logged and go no further,
    /// so callers can carry on.
    /// </summary>
    void DeleteFile()
    {
        try { File.Delete(filePath); }
        catch (Exception e) { engine.app.Log($"storekit: could not delete the stored login ({e.Message})"); }
    }

    /// <summary>
    /// The end itself already counts as expired: with expiresAt 1000 this turns true at second
    /// 1000, not 1001.
    /// </summary>
    bool ExpiredLocally => expiresAt > 0 && engine.app.Now.ToUniversalTime() >= DateTimeOffset.FromUnixTimeSeconds(expiresAt).UtcDateTime;

    // ---- calls ----

    public StoreRequest<StoreUser> Login()
    {
        if (!initialised) return NotReady<StoreUser>();
        // One browser login at a time: a newer call ends the older one, whose request fails as
        // cancelled.
        if (pendingLogin != null && !pendingLogin.isDone)
        {
            var old = pendingLogin;
            // Read before Fail, so that stopping the routine does not depend on what finishing
            // does to the request.
            var stop = old.onRelease;
            old.Fail(new StoreError(StoreErrorCodes.Cancelled, "replaced by a newer login"));
            // Stopped after the request has failed: should Guard's finally run now, it finds the
            // request done and does not report a service error instead.
            stop?.Invoke();
        }
        return pendingLogin = Run<StoreUser>(LoginSteps);
    }

    IEnumerator<object?> LoginSteps(StoreRequest<StoreUser> r)
    {
        var start = new Reply();
        yield return Exchange(start, "POST", "/store/login/start", false,
            [new("client_id", Config.clientId), new("region", Config.region == StoreRegion.Global ? "global" : "china")]);
        if (start.Fail(r)) yield break;
        string? session = Str(start.json, "session"), url = Str(start.json, "url");
        float interval = Math.Clamp((float)(Num(start.json, "interval") ?? DefaultPollSeconds), 0.5f, 30f);
        if (string.IsNullOrEmpty(session) || string.IsNullOrEmpty(url)) { r.Fail(Unreadable()); yield break; }
        r.pageUrl = url;
        engine.app.TryOpenUrl(url, out var why);
        r.pageNotOpened = why;
        int failures = 0;
        while (true)
        {
            yield return new WaitSeconds(interval);
            var poll = new Reply();
            yield return Exchange(poll, "POST", "/store/login/poll", false, [new("session", session)]);
            if (poll.error != null)
            {
                // A short loss of network should not end a login the player is busy with in the browser.
                if (poll.error.code == StoreErrorCodes.Network && ++failures <= PollFailuresAllowed) continue;
                r.Fail(poll.error);
                yield break;
            }
            failures = 0;
            switch (Str(poll.json, "status"))
            {
                case "pending": continue;
                case "cancelled": r.Fail(new StoreError(StoreErrorCodes.Cancelled, "the player cancelled the login")); yield break;
                case "expired": r.Fail(new StoreError(StoreErrorCodes.Cancelled, "the login page expired")); yield break;
                case "ok":
                    if (!Accept(poll.json!)) { r.Fail(Unreadable()); yield break; }
                    r.Succeed(current);
                    yield break;
                default: r.Fail(Unreadable()); yield break;
            }
        }
    }

    /// <summary>Logs in without a browser through the service's test login (only when the service allows it:
    /// tests and headless runs). Makes the account when it does not exist.</summary>
    public StoreRequest<StoreUser> TestLogin(string nickname, string password, string? birth = null)
    {
        if (!initialised) return NotReady<StoreUser>();
        return Run<StoreUser>(r => TestLoginSteps(r, nickname, password, birth));
    }

    IEnumerator<object?> TestLoginSteps(StoreRequest<StoreUser> r, string nickname, string password, string? birth)
    {
        var reply = new Reply();
        var form = new List<KeyValuePair<string, string>> { new("nickname", nickname ?? ""), new("password", password ?? "") };
        if (birth != null) form.Add(new("birth", birth));
        yield return Exchange(reply, "POST", "/store/login/test", false, form);
        if (reply.Fail(r)) yield break;
        if (!Accept(reply.json!)) { r.Fail(Unreadable()); yield break; }
        r.Succeed(current);
    }

    /// <summary>Takes the token and user of an "ok" answer.</summary>
    bool Accept(JsonObject j)
    {
        string? t = Str(j, "token");
        var user = UserOf(j["user"] as JsonObject);
        if (string.IsNullOrEmpty(t) || user == null) return false;
        Remember(t, (long)(Num(j, "expiresAt") ?? 0), user);
        return true;
    }

    /// <summary>
    /// Answers from memory without an exchange, and succeeds with null when nobody is logged in.
    /// </summary>
    public StoreRequest<StoreUser> GetCurrentUser() => initialised ? StoreRequest<StoreUser>.Done(current) : NotReady<StoreUser>();

    public StoreRequest<bool> IsLoginValid()
    {
        if (!initialised) return NotReady<bool>();
        if (token == null) return StoreRequest<bool>.Done(false);
        // Settled from the stored end without asking the service, so it works offline too.
        if (ExpiredLocally)
        {
            engine.app.Log("storekit: the stored login has expired");
            Forget();
            return StoreRequest<bool>.Done(false);
        }
        return Run<bool>(IsLoginValidSteps);
    }

    IEnumerator<object?> IsLoginValidSteps(StoreRequest<bool> r)
    {
        string? asked = token;
        var reply = new Reply();
        yield return Exchange(reply, "GET", "/store/users/me", true, null);
        if (reply.status == 401)
        {
            // Only the login that was asked about: a newer one made meanwhile stays.
            if (token == asked) Forget();
            r.Succeed(false);
            yield break;
        }
        if (reply.Fail(r)) yield break;
        var user = UserOf(reply.json);
        if (user == null) { r.Fail(Unreadable()); yield break; }
        if (token == asked) { current = user; SaveLogin(); }
        r.Succeed(true);
    }

    public StoreRequest<bool> Logout()
    {
        if (!initialised) return NotReady<bool>();
        aa.Exit();
        string? old = token;
        Forget();
        if (old == null) return StoreRequest<bool>.Done(false);
        return Run<bool>(r => LogoutSteps(r, old));
    }

    IEnumerator<object?> LogoutSteps(StoreRequest<bool> r, string old)
    {
        var reply = new Reply();
        yield return Exchange(reply, "POST", "/store/logout", true, [], old);
        if (reply.error != null)
        {
            engine.app.Log($"storekit: logged out here; the service did not confirm ({reply.error})");
            r.Succeed(false);
            yield break;
        }
        r.Succeed(reply.json!["revoked"] is JsonValue v && v.GetValueKind() == JsonValueKind.True);
    }

    public StoreRequest<StoreUser> FetchUser(string objectId)
    {
        if (!initialised) return NotReady<StoreUser>();
        if (string.IsNullOrEmpty(objectId)) return StoreRequest<StoreUser>.Failed(StoreErrorCodes.Refused, "no object id");
        return Run<StoreUser>(r => FetchUserSteps(r, objectId));
    }

    IEnumerator<object?> FetchUserSteps(StoreRequest<StoreUser> r, string objectId)
    {
        var reply = new Reply();
        yield return Exchange(reply, "GET", "/store/users/" + Uri.EscapeDataString(objectId), true, null);
        if (reply.status == 404) { r.Succeed(null); yield break; }
        if (reply.Fail(r)) yield break;
        var user = UserOf(reply.json);
        if (user == null) r.Fail(Unreadable()); else r.Succeed(user);
    }

    public StoreRequest<StoreUser> SaveUser(StoreUser user)
    {
        if (!initialised) return NotReady<StoreUser>();
        if (token == null || current == null) return StoreRequest<StoreUser>.Failed(StoreErrorCodes.NotLoggedIn, "no login");
        // Compared by id and not by reference, so another copy of the logged-in user's record is
        // accepted too.
        if (user == null || user.objectId != current.objectId)
            return StoreRequest<StoreUser>.Failed(StoreErrorCodes.Refused, "only the logged-in user's record can be saved");
        if (user.unsaved.Count == 0) return StoreRequest<StoreUser>.Done(user);
        // Copied now, because the exchange runs over later frames and the form must not change
        // with the record.
        var fields = user.unsaved.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)).ToList();
        return Run<StoreUser>(r => SaveUserSteps(r, user, fields));
    }

    IEnumerator<object?> SaveUserSteps(StoreRequest<StoreUser> r, StoreUser user, List<KeyValuePair<string, string>> fields)
    {
        var reply = new Reply();
        yield return Exchange(reply, "POST", "/store/users/me", true, fields);
        if (reply.Fail(r)) yield break;
        var saved = UserOf(reply.json);
        if (saved == null) { r.Fail(Unreadable()); yield break; }
        user.MarkSaved();
        if (current != null && current.objectId == saved.objectId) { current = saved; SaveLogin(); }
        r.Succeed(saved);
    }

    public StoreRequest<IReadOnlyList<StoreRankEntry>> RankList(string leaderboard, int skip, int limit, IReadOnlyList<string> selectKeys)
    {
        if (!initialised) return NotReady<IReadOnlyList<StoreRankEntry>>();
        // Checked here so that a page out of range costs no exchange.
        if (string.IsNullOrEmpty(leaderboard) || skip < 0 || limit < 1 || limit > 100)
            return StoreRequest<IReadOnlyList<StoreRankEntry>>.Failed(StoreErrorCodes.Refused, "a page needs a leaderboard, skip ≥ 0 and limit 1..100");
        string path = $"/store/leaderboards/{Uri.EscapeDataString(leaderboard)}/ranks?skip={skip}&limit={limit}&keys={Keys(selectKeys)}";
        return Run<IReadOnlyList<StoreRankEntry>>(r => EntriesSteps(r, path));
    }

    public StoreRequest<IReadOnlyList<StoreRankEntry>> RankListAroundUser(string leaderboard, string userObjectId, int limit, IReadOnlyList<string> selectKeys)
    {
        if (!initialised) return NotReady<IReadOnlyList<StoreRankEntry>>();
        if (string.IsNullOrEmpty(leaderboard) || string.IsNullOrEmpty(userObjectId) || limit < 1 || limit > 100)
            return StoreRequest<IReadOnlyList<StoreRankEntry>>.Failed(StoreErrorCodes.Refused, "a list needs a leaderboard, a user and limit 1..100");
        string path = $"/store/leaderboards/{Uri.EscapeDataString(leaderboard)}/around?user={Uri.EscapeDataString(userObjectId)}&limit={limit}&keys={Keys(selectKeys)}";
        return Run<IReadOnlyList<StoreRankEntry>>(r => EntriesSteps(r, path));
    }

    /// <summary>
    /// The joined list is escaped as a whole, comma included: "name", "" and "level" become
    /// "name%2Clevel". Null gives an empty value.
    /// </summary>
    static string Keys(IReadOnlyList<string> keys) => Uri.EscapeDataString(string.Join(',', (keys ?? []).Where(k => !string.IsNullOrEmpty(k))));

    IEnumerator<object?> EntriesSteps(StoreRequest<IReadOnlyList<StoreRankEntry>> r, string path)
    {
        var reply = new Reply();
        yield return Exchange(reply, "GET", path, true, null);
        if (reply.Fail(r)) yield break;
        if (reply.json!["entries"] is not JsonArray list) { r.Fail(Unreadable()); yield break; }
        var entries = new List<StoreRankEntry>(list.Count);
        foreach (var e in list)
        {
            var user = UserOf(e?["user"] as JsonObject);
            if (e is not JsonObject o || user == null || Num(o, "rank") is not double rank || Num(o, "value") is not double value) { r.Fail(Unreadable()); yield break; }
            entries.Add(new StoreRankEntry { rank = (int)rank, value = value, user = user });
        }
        r.Succeed(entries);
    }

    public StoreRequest<IReadOnlyList<StoreStatistic>> UpdateStatistics(IReadOnlyDictionary<string, double> values)
    {
        if (!initialised) return NotReady<IReadOnlyList<StoreStatistic>>();
        if (token == null) return StoreRequest<IReadOnlyList<StoreStatistic>>.Failed(StoreErrorCodes.NotLoggedIn, "no login");
        if (values == null || values.Count == 0) return StoreRequest<IReadOnlyList<StoreStatistic>>.Failed(StoreErrorCodes.Refused, "no statistics");
        var form = new List<KeyValuePair<string, string>>();
        foreach (var (name, v) in values)
        {
            // One bad value refuses the whole call before anything is sent, so there is no partial
            // update. The upper bound also catches infinity, and the comparison with Floor catches
            // fractions such as 1.5.
            if (string.IsNullOrEmpty(name) || double.IsNaN(v) || v < 0 || v > int.MaxValue || v != Math.Floor(v))
                return StoreRequest<IReadOnlyList<StoreStatistic>>.Failed(StoreErrorCodes.Refused, $"{name}: values are whole numbers 0..2147483647");
            // Going through long writes plain digits in every culture: 1500.0 becomes "1500" and
            // negative zero "0".
            form.Add(new(name, ((long)v).ToString(CultureInfo.InvariantCulture)));
        }
        return Run<IReadOnlyList<StoreStatistic>>(r => StatisticsSteps(r, form));
    }

    IEnumerator<object?> StatisticsSteps(StoreRequest<IReadOnlyList<StoreStatistic>> r, List<KeyValuePair<string, string>> form)
    {
        var reply = new Reply();
        yield return Exchange(reply, "POST", "/store/statistics", true, form);
        if (reply.Fail(r)) yield break;
        if (reply.json!["statistics"] is not JsonArray list) { r.Fail(Unreadable()); yield break; }
        var stats = new List<StoreStatistic>();
        foreach (var s in list)
        {
            if (s is not JsonObject o || Str(o, "name") is not string n || Num(o, "value") is not double v) { r.Fail(Unreadable()); yield break; }
            stats.Add(new StoreStatistic(n, v));
        }
        r.Succeed(stats);
    }

    // ---- plumbing ----

    static StoreRequest<T> NotReady<T>() => StoreRequest<T>.Failed(StoreErrorCodes.NotInitialised, "the store kit is not initialised");

    /// <summary>
    /// For answers that came with a success status but lack the expected JSON.
    /// </summary>
    static StoreError Unreadable() => new(StoreErrorCodes.ServiceError, "the store service answered something unreadable");

    /// <summary>Runs the steps as a timed task owned by no object; releasing the request stops it. A request the
    /// steps leave unfinished (an error inside them) fails rather than waiting for ever.</summary>
    internal StoreRequest<T> Run<T>(Func<StoreRequest<T>, IEnumerator<object?>> steps)
    {
        var r = new StoreRequest<T>();
        var routine = new Routine(null, Guard(r, steps(r)));
        r.onRelease = routine.Stop;
        engine.scheduler.Start(routine);
        return r;
    }

    static IEnumerator<object?> Guard<T>(StoreRequest<T> r, IEnumerator<object?> steps)
    {
        try { yield return steps; }
        finally
        {
            if (!r.isDone) r.Fail(new StoreError(StoreErrorCodes.ServiceError, "the call stopped unexpectedly"));
        }
    }

    /// <summary>What one exchange brought: the JSON object of a success, else the error (and the status, if any).</summary>
    internal sealed class Reply
    {
        public int status;
        /// <summary>The answer of a success (error null); null otherwise.</summary>
        public JsonObject? json;
        public StoreError? error;

        /// <summary>Fails the request with this reply's error; true when it did.</summary>
        public bool Fail<T>(StoreRequest<T> r)
        {
            if (error == null) return false;
            r.Fail(error);
            return true;
        }
    }

    /// <summary>One exchange with the service. The HTTP request is waited on here (not handed to the routine),
    /// and released as soon as it has been read, so long-running checks hold nothing.</summary>
    internal IEnumerator<object?> Exchange(Reply reply, string method, string path, bool auth, List<KeyValuePair<string, string>>? form, string? useToken = null)
    {
        string? bearer = useToken ?? token;
        if (auth && bearer == null)
        {
            reply.error = new StoreError(StoreErrorCodes.NotLoggedIn, "no login");
            yield break;
        }
        var headers = new Dictionary<string, string> { ["Accept"] = "application/json" };
        if (auth) headers["Authorization"] = "Bearer " + bearer;
        string url = Config.serverUrl + path;
        var req = method == "GET" ? engine.http.GetText(url, headers) : engine.http.PostForm(url, form, headers);
        try
        {
            while (!req.isDone) yield return null;
            reply.status = req.status;
            if (req.succeeded)
            {
                try { reply.json = JsonNode.Parse(req.text ?? "") as JsonObject; }
                catch (JsonException) { }
                if (reply.json == null) reply.error = Unreadable();
                yield break;
            }
            reply.error = ErrorOf(req);
        }
        finally { req.Dispose(); }
    }

    static StoreError ErrorOf(HttpRequest req)
    {
        string? reason = null;
        try { reason = (string?)(JsonNode.Parse(req.text ?? "") as JsonObject)?["error"]; }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return req.status switch
        {
            0 => new StoreError(StoreErrorCodes.Network, $"the store service could not be reached ({req.error})"),
            401 => new StoreError(StoreErrorCodes.NotLoggedIn, reason ?? "not logged in"),
            429 => new StoreError(StoreErrorCodes.TooManyRequests, reason ?? "too many requests"),
            // A request that did not succeed has its error.
            >= 400 and < 500 => new StoreError(StoreErrorCodes.Refused, reason ?? req.error!),
            _ => new StoreError(StoreErrorCodes.ServiceError, $"the store service failed ({req.error})"),
        };
    }

    static StoreUser? UserOf(JsonObject? j)
    {
        if (j == null || j["objectId"] is not JsonValue id || id.GetValueKind() != JsonValueKind.String) return null;
        var fields = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (k, v) in j)
            if (v is JsonValue value)
                fields[k] = value.GetValueKind() switch
                {
                    JsonValueKind.String => value.GetValue<string>(),
                    JsonValueKind.Number => value.GetValue<double>().ToString(CultureInfo.InvariantCulture),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
        return new StoreUser(id.GetValue<string>(), fields);
    }

    /// <summary>A text member, or null when it is missing or not text: answers are checked, never trusted to throw.</summary>
    internal static string? Str(JsonObject? j, string key) =>
        j?[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    internal static double? Num(JsonObject? j, string key) =>
        j?[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.GetValue<double>() : null;

    static JsonObject JsonOf(StoreUser u)
    {
        var j = new JsonObject();
        foreach (var (k, v) in u.all) j[k] = v;
        // Set last, so the real id wins over a field of the same name. UserOf needs it to read the
        // record back.
        j["objectId"] = u.objectId;
        return j;
    }
}
