/*
 * Answers the store service's HTTP requests, some as JSON for the game client and some as HTML for
 * a browser. Map binds one instance's handlers to the routes. A JSON handler typically reads the
 * bearer token through Authorised, the body through Form, runs validators that give null or an
 * error text, and does its database work inside Stored, which turns the outcome into a response.
 * Login and the anti-addiction check each join both sides: a page found by a code changes a
 * database record, and the client sees the change when it next polls with its own secret. That
 * progress lives in StoreDb, not in the instance, so any request may arrive on its own.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using CritterCrate.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace CritterCrate.Server;

/// <summary>The emulated store service under /store/ (protocol in STORE.md): accounts and login through the
/// system browser, cloud user records, leaderboards, the anti-addiction check, avatars and the game list.</summary>
public sealed class StoreEndpoints
{
    public const string JsonType = "application/json; charset=utf-8";
    /// <summary>
    /// All in seconds. PollSeconds and the two check intervals are sent to the client as its
    /// waiting time. PlayCheckSeconds also bounds the play time credited per check, so raising it
    /// changes the accounting in Check as well as the pace.
    /// </summary>
    const int PollSeconds = 2, PlayCheckSeconds = 60, PageCheckSeconds = 3;
    /// <summary>
    /// Both ends of these ranges are allowed. MaxSkip and MaxLimit must stay below ten digits,
    /// because Number refuses longer text before comparing.
    /// </summary>
    const int MaxLimit = 100, MaxSkip = 1_000_000, MaxKeys = 16, MaxFieldValue = 256, MaxIdentifier = 128;
    const int MinPassword = 8, MaxPassword = 128, MinNickname = 2, MaxNickname = 24;
    /// <summary>
    /// Names a player cannot save as a field of their own. Keys lets them through without the
    /// pattern test, and Entries fills in those it has a value for; asking for "password" passes
    /// but adds nothing to the entry.
    /// </summary>
    static readonly string[] Reserved = ["objectId", "username", "avatar", "shortId", "nickname", "createdAt", "updatedAt", "password", "sessionToken"];
    static readonly int[] AvatarSizes = [300, 150];

    readonly RankServerOptions o;
    readonly StoreDb db;
    readonly ILogger log;
    /// <summary>
    /// Built once from the options with a mark in place of the server's address, which Games
    /// replaces for each request because Base may depend on the request's host.
    /// </summary>
    readonly string gameList;

    readonly Limits limits;
    /// <summary>Sign-ins one address may try over all accounts per window, as a multiple of the per-account limit.</summary>
    public const int AddressFactor = 10;

    StoreEndpoints(RankServerOptions o, StoreDb db, ILogger log, Limits limits)
    {
        this.o = o;
        this.limits = limits;
        this.db = db;
        this.log = log;
        gameList = StoreGameList.Template(o);
    }

    /// <summary>
    /// The single instance made here serves all requests at the same time, so handlers keep request
    /// state in locals and the instance fields stay read-only.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, RankServerOptions o, StoreDb db, Limits limits)
    {
        var s = new StoreEndpoints(o, db, app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("CritterCrate.Store"), limits);
        app.MapPost(StoreRequests.LoginStart.Path, s.LoginStart);
        app.MapGet("/store/login", s.LoginPage);
        app.MapPost("/store/login", s.LoginForm);
        app.MapPost(StoreRequests.LoginPoll.Path, s.LoginPoll);
        app.MapPost(StoreRequests.TestLogin.Path, s.TestLogin);
        app.MapPost(StoreRequests.Logout.Path, s.Logout);
        app.MapGet(StoreRequests.Me.Path, s.Me);
        app.MapPost(StoreRequests.Me.Path, s.SaveMe);
        app.MapGet(StoreRequests.User.Path("{objectId}"), s.User);
        app.MapPost(StoreRequests.Statistics.Path, s.Statistics);
        app.MapGet(StoreRequests.Ranks.Path("{name}"), s.Ranks);
        app.MapGet(StoreRequests.Around.Path("{name}"), s.Around);
        app.MapPost(StoreRequests.CheckStart.Path, s.CheckStart);
        app.MapPost(StoreRequests.Check.Path, s.Check);
        app.MapGet("/store/antiaddiction/verify", s.VerifyPage);
        app.MapPost("/store/antiaddiction/verify", s.VerifyForm);
        app.MapGet("/store/antiaddiction/limit", s.LimitPage);
        app.MapPost("/store/antiaddiction/limit", s.LimitForm);
        app.MapGet("/store/avatars/{objectId}/{size}", s.Avatar);
        app.MapGet(StoreRequests.Games.Path, s.Games);
        app.MapGet("/store/game/{id}", s.GamePage);
        app.MapGet("/store/icons/{file}", s.Icon);
    }

    /// <summary>
    /// Milliseconds since the Unix epoch by the configured clock. Times given to the database use
    /// this unit, while expiresAt and the intervals go to the client in seconds.
    /// </summary>
    long Now() => o.clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The configured public address wins over the request's own scheme and host. Its trailing
    /// slashes are cut because callers append paths that begin with one.
    /// </summary>
    string Base(HttpContext ctx) => !string.IsNullOrEmpty(o.publicUrl) ? o.publicUrl.TrimEnd('/') : $"{ctx.Request.Scheme}://{ctx.Request.Host}";

    // ---- login ----

    async Task LoginStart(HttpContext ctx)
    {
        var form = await Form(ctx);
        if (form == null) return;
        // Preset because the ?? chain below stops at the first error, which leaves later out
        // variables unassigned as far as the language can tell.
        string client = "", region = "";
        // Each link gives null when its input is fine, so ?? moves on to the next, and the first
        // error text ends the chain. A client id in good shape with region "eu" gets as far as the
        // last link and yields "unknown region".
        string? bad = RankForm.One(form, StoreRequests.LoginStart.ClientId, true, out client) ?? ClientId(client)
            ?? RankForm.One(form, StoreRequests.LoginStart.Region, false, out region) ?? (region is "" or "china" or "global" ? null : "unknown region");
        if (bad != null) { await Error(ctx, 400, bad); return; }
        // Counted only after the form has passed, so a malformed request does not use up one of
        // the address's attempts.
        if (!await Attempt(ctx)) return;
        // Two separate secrets: the session stays with the client for polling, and the code goes
        // into the browser's link. Knowing the link is therefore not enough to collect the token.
        // Only digests are stored, so this answer is the one place both appear in plain form.
        string session = StoreSecrets.NewSecret(), code = StoreSecrets.NewSecret();
        long now = Now();
        await Stored(ctx, async ct =>
        {
            // The lifetime goes to the database as an absolute time in milliseconds and to the
            // client as a span in seconds: 10 minutes become now + 600000 here and 600 in
            // expiresIn.
            await db.StartLoginAsync(StoreSecrets.Digest(session), StoreSecrets.Digest(code), now, now + o.loginMinutes * 60_000L, ct);
            return new JsonObject
            {
                ["session"] = session,
                ["url"] = $"{Base(ctx)}/store/login?code={code}",
                ["interval"] = PollSeconds,
                ["expiresIn"] = o.loginMinutes * 60,
            };
        });
    }

    async Task LoginPage(HttpContext ctx)
    {
        string code = ctx.Request.Query["code"].ToString(), lang = StorePages.Language(ctx, ctx.Request.Query["lang"].ToString());
        var state = await db.LoginByCodeAsync(StoreSecrets.Digest(code), Now(), ctx.RequestAborted);
        if (state == LoginState.Pending) await StorePages.Write(ctx, 200, StorePages.Login(lang, code, null, ""));
        else await LoginNotice(ctx, lang, state);
    }

    /// <summary>
    /// Only a missing login answers 404. A settled or expired one is a normal outcome for the
    /// person at the browser and gets 200 with its own text.
    /// </summary>
    static Task LoginNotice(HttpContext ctx, string lang, LoginState state) => StorePages.Write(ctx, state == LoginState.Missing ? 404 : 200,
        StorePages.Notice(lang, "title", state switch
        {
            LoginState.Approved => "done",
            LoginState.Cancelled => "cancelled",
            LoginState.Expired => "expired",
            _ => "missing",
        }));

    /// <summary>The page's forms: sign in, create an account, or cancel. Mistakes show the page again with a note.</summary>
    async Task LoginForm(HttpContext ctx)
    {
        var (form, status, reason) = await RankForm.ReadAsync(ctx, o.maxBodyBytes);
        if (form == null) { await StorePages.Write(ctx, status, StorePages.Notice("en", "title", "missing")); return; }
        // The result is ignored on purpose of flow: the language only selects the wording, so an
        // error in this field does not refuse the form.
        RankForm.One(form, "lang", false, out string langAsked);
        string lang = StorePages.Language(ctx, langAsked);
        string code = "", action = "", nickname = "", password = "", password2 = "";
        // The nickname and passwords are optional at this stage because cancelling needs none of
        // them and signing in has no second password. Their content is judged further down, once
        // the action is known.
        if (RankForm.One(form, "code", true, out code) != null || RankForm.One(form, "action", true, out action) != null
            || RankForm.One(form, "nickname", false, out nickname) != null || RankForm.One(form, "password", false, out password) != null
            || RankForm.One(form, "password2", false, out password2) != null || action is not ("signin" or "create" or "cancel"))
        {
            await StorePages.Write(ctx, 400, StorePages.Notice(lang, "title", "missing"));
            return;
        }
        string codeHash = StoreSecrets.Digest(code);
        long now = Now();
        var ct = ctx.RequestAborted;
        // Checked before any counting or password hashing, so a form for a settled or expired
        // login costs neither. Cancelling also comes before the limits and still works for a
        // throttled client.
        var state = await db.LoginByCodeAsync(codeHash, now, ct);
        if (state != LoginState.Pending) { await LoginNotice(ctx, lang, state); return; }
        if (action == "cancel")
        {
            await db.SettleLoginAsync(codeHash, LoginState.Cancelled, 0, now, ct);
            await StorePages.Write(ctx, 200, StorePages.Notice(lang, "title", "cancelled"));
            return;
        }
        // Shows the form again with the same code, so the person can retry within the same login.
        // The typed nickname returns only for a sign-in, and the passwords are not handed to the
        // page.
        Task Again(int s, string key) => StorePages.Write(ctx, s, StorePages.Login(lang, code, StorePages.T(lang, key), action == "signin" ? nickname : ""));
        // Part of the counter keys below. Account creations from one client share a single key
        // ending in "create" whatever nickname is typed; a key per nickname would give each new
        // name a fresh allowance.
        string client = UploadRateLimit.ClientKey(ctx.Connection.RemoteIpAddress);
        // A digest: the typed name may be long, and it is kept as a counter's key.
        string accountKey = "account|" + StoreSecrets.Digest(StoreDb.NameKey(nickname));
        // Per address and account, so one noisy client behind a shared address throttles only its own guesses;
        // per address over all accounts, more loosely, against spraying; and per account from every address, by backoff.
        var wait = await limits.TakeAsync($"signin|{client}|{(action == "signin" ? accountKey : "create")}", o.loginAttempts, o.windowSeconds, ct)
            ?? await limits.TakeAsync("signin|" + client, o.loginAttempts * AddressFactor, o.windowSeconds, ct);
        // Asked last and only when neither window refused, because admission itself counts as a
        // try against the account until SucceededAsync reports a good password. A request stopped
        // by its address thus leaves the account's backoff alone. A wait of zero means admitted.
        if (wait == null && action == "signin" && await limits.AdmitAsync(accountKey, ct) is { } backoff && backoff > TimeSpan.Zero) wait = backoff;
        if (wait is { } w)
        {
            // Rounded up and at least 1, since a shorter figure would invite a retry that is still
            // refused: 0.2 seconds gives 1, and 61.5 gives 62.
            ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(w.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await Again(429, "too_many");
            return;
        }
        StoreAccount? account;
        if (action == "signin")
        {
            // The lookup may give null, which Verify takes and rejects. An unknown name and a
            // wrong password end in the same "wrong" page, so the answer does not tell which it
            // was.
            account = await db.AccountByNameAsync(nickname, ct);
            if (!StoreSecrets.Verify(account, password, o.kdfIterations))
            {
                // Counted when it was admitted.
                await Again(200, "wrong");
                return;
            }
            await limits.SucceededAsync(accountKey, ct);
        }
        else
        {
            // The cheap checks run first, so a refused nickname or password is not hashed. Each
            // failure shows the form with 200, as it is a mistake to correct and not a broken
            // request.
            if (Nickname(nickname) != null) { await Again(200, "bad_nickname"); return; }
            if (password.Length is < MinPassword or > MaxPassword) { await Again(200, "bad_password"); return; }
            if (password != password2) { await Again(200, "differ"); return; }
            account = await CreateAsync(nickname, password, null, ct);
            if (account == null) { await Again(200, "taken"); return; }
        }
        // The login was pending when read above, but may have expired or been settled from another
        // tab since. On false the state is read again, and the page shows what really happened. An
        // account created just before stays and can be used in a new login.
        if (!await db.SettleLoginAsync(codeHash, LoginState.Approved, account.id, now, ct))
        {
            await LoginNotice(ctx, lang, await db.LoginByCodeAsync(codeHash, now, ct));
            return;
        }
        await StorePages.Write(ctx, 200, StorePages.Notice(lang, "title", "done"));
    }

    /// <summary>The new account; null when the name is taken.</summary>
    async Task<StoreAccount?> CreateAsync(string nickname, string password, string? birth, CancellationToken ct)
    {
        // Hashed once outside the loop, because hash and salt do not depend on the random ids and
        // the work is slow by design.
        var (hash, salt) = StoreSecrets.HashPassword(password, o.kdfIterations);
        // Ids are random; a clash (as good as never) is a taken name only if the name itself is taken.
        for (int i = 0; i < 3; i++)
        {
            // The id passed in is 0; callers use the id of the returned account. The nickname
            // fills both name fields. A given birth date makes the account verified from the
            // start, while without one it begins unverified with an empty date.
            var a = await db.CreateAccountAsync(new StoreAccount(0, StoreSecrets.NewObjectId(), StoreSecrets.NewShortId(), nickname, nickname,
                hash, salt, o.kdfIterations, birth != null, birth ?? ""), Now(), ct);
            if (a != null) return a;
            // A null from the insert does not say which value clashed. If the name can now be
            // found, someone holds it; otherwise an id clashed, and the next round draws new ones.
            if (await db.AccountByNameAsync(nickname, ct) != null) return null;
        }
        throw new InvalidOperationException("no free account id");
    }

    /// <summary>
    /// The client calls this with the session from LoginStart until the browser side has settled
    /// the login. The states answer 200 with a status word, so the client tells them apart by the
    /// body and not by the HTTP status.
    /// </summary>
    async Task LoginPoll(HttpContext ctx)
    {
        var form = await Form(ctx);
        if (form == null) return;
        string? bad = RankForm.One(form, StoreRequests.LoginPoll.Session, true, out string session) ?? Secret(session);
        if (bad != null) { await Error(ctx, 400, bad); return; }
        await Stored(ctx, async ct =>
        {
            var (state, userId) = await db.PollLoginAsync(StoreSecrets.Digest(session), Now(), ct);
            return state switch
            {
                LoginState.Pending => new JsonObject { ["status"] = "pending" },
                LoginState.Cancelled => new JsonObject { ["status"] = "cancelled" },
                LoginState.Approved => await Issue(ctx, userId, ct),
                // Unknown sessions look the same as expired ones: they are gone either way.
                _ => new JsonObject { ["status"] = "expired" },
            };
        });
    }

    /// <summary>A new token for the account; only its digest is kept.</summary>
    async Task<JsonObject> Issue(HttpContext ctx, long userId, CancellationToken ct)
    {
        string token = StoreSecrets.NewSecret();
        // The long factor matters: 30 days are 2592000000 milliseconds, more than an int holds.
        // The answer divides by 1000 because the client gets seconds.
        long now = Now(), expires = now + o.tokenDays * 86_400_000L;
        await db.AddTokenAsync(StoreSecrets.Digest(token), userId, now, expires, ct);
        return new JsonObject
        {
            ["status"] = "ok",
            ["token"] = token,
            ["expiresAt"] = expires / 1000,
            ["user"] = await UserJson(ctx, await db.KnownAccountAsync(userId, ct), ct),
        };
    }

    async Task TestLogin(HttpContext ctx)
    {
        // When switched off it answers 404 before reading the body, as if there were nothing at
        // this path.
        if (!o.allowTestLogin) { await Error(ctx, 404, "not found"); return; }
        var form = await Form(ctx);
        if (form == null) return;
        string nickname = "", password = "", birth = "";
        string? bad = RankForm.One(form, StoreRequests.TestLogin.Nickname, true, out nickname) ?? Nickname(nickname)
            ?? RankForm.One(form, StoreRequests.TestLogin.Password, true, out password) ?? (password.Length is < MinPassword or > MaxPassword ? "bad password" : null)
            ?? RankForm.One(form, StoreRequests.TestLogin.Birth, false, out birth) ?? (birth == "" || Birth(birth, out _) ? null : "bad birth");
        if (bad != null) { await Error(ctx, 400, bad); return; }
        await Stored(ctx, async ct =>
        {
            // Signs in or creates in one call. For an existing account the given birth date has no
            // effect. If another request takes the name between lookup and creation, CreateAsync
            // gives null, Verify rejects it, and the answer is 401.
            var account = await db.AccountByNameAsync(nickname, ct) ?? await CreateAsync(nickname, password, birth == "" ? null : birth, ct);
            if (!StoreSecrets.Verify(account, password, o.kdfIterations)) return null;
            return await Issue(ctx, account.id, ct);
        }, 401, "wrong nickname or password");
    }

    async Task Logout(HttpContext ctx)
    {
        // Reads the token directly instead of going through Authorised, so a login that is already
        // over can still be sent here. The answer is then 200, with "revoked" telling what the
        // database did.
        string? token = StoreSecrets.Bearer(ctx.Request.Headers.Authorization);
        if (token == null) { await Error(ctx, 401, "no token"); return; }
        await Stored(ctx, async ct => new JsonObject { ["revoked"] = await db.RevokeTokenAsync(StoreSecrets.Digest(token), ct) });
    }

    // ---- users ----

    async Task Me(HttpContext ctx)
    {
        var me = await Authorised(ctx);
        if (me == null) return;
        await Stored(ctx, async ct => await UserJson(ctx, me, ct));
    }

    async Task User(HttpContext ctx, string objectId)
    {
        var me = await Authorised(ctx);
        if (me == null) return;
        // The shape is tested before the lookup, so a malformed id gets 400 and a well-formed
        // unknown one 404. The record found has the same content its owner sees through Me.
        if (!IsObjectId(objectId)) { await Error(ctx, 400, "bad object id"); return; }
        await Stored(ctx, async ct =>
        {
            var a = await db.AccountByObjectIdAsync(objectId, ct);
            return a == null ? null : await UserJson(ctx, a, ct);
        }, 404, "no such user");
    }

    async Task SaveMe(HttpContext ctx)
    {
        var me = await Authorised(ctx);
        if (me == null) return;
        var form = await Form(ctx);
        if (form == null) return;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        // The nickname is held apart from the free fields because it has its own rules and its own
        // argument in SaveFieldsAsync. Nothing is written until the whole form has passed.
        string? nickname = null, bad = form.Count == 0 ? "no fields" : null;
        foreach (var (name, values) in form)
        {
            if (bad != null) break;
            // Null stands for a name that does not have exactly one value. An empty value is kept
            // as an empty string and passes FieldValue.
            string? value = values.Count == 1 ? values[0] ?? "" : null;
            if (value == null) bad = $"repeated {name}";
            else if (name == "nickname") { nickname = value; bad = Nickname(value); }
            else
            {
                bad = FieldName(name) ?? FieldValue(value);
                if (bad == null) fields[name] = value;
            }
        }
        // Compared by NameKey with the player's own username first, so going back to that name
        // needs no lookup. Otherwise the name must belong to nobody or to this player, because
        // sign-in finds accounts by name.
        if (bad == null && nickname != null && !string.Equals(StoreDb.NameKey(nickname), StoreDb.NameKey(me.username), StringComparison.Ordinal)
            && await db.AccountByNameAsync(nickname, ctx.RequestAborted) is { } other && other.id != me.id)
            bad = "nickname taken";
        if (bad != null) { await Error(ctx, 400, bad); return; }
        await Stored(ctx, async ct =>
        {
            // False becomes the 400 with the field limit given below. The account is loaded again
            // because "me" was read before the save and still has the old nickname.
            if (!await db.SaveFieldsAsync(me.id, fields, nickname, ct)) return null;
            return await UserJson(ctx, await db.KnownAccountAsync(me.id, ct), ct);
        }, 400, $"at most {StoreDb.MaxFields} fields");
    }

    async Task<JsonObject> UserJson(HttpContext ctx, StoreAccount a, CancellationToken ct)
    {
        var j = new JsonObject();
        // The saved fields go in first and the account's own values after them, so a saved field
        // with the same name is overwritten and cannot pose as the player's id or name.
        foreach (var (k, v) in await db.FieldsAsync(a.id, ct)) j[k] = v;
        j["objectId"] = a.objectId;
        j["username"] = a.username;
        j["nickname"] = a.nickname;
        j["avatar"] = AvatarUrl(ctx, a.objectId);
        j["shortId"] = a.shortId;
        return j;
    }

    string AvatarUrl(HttpContext ctx, string objectId) => $"{Base(ctx)}/store/avatars/{objectId}/300x300.png";

    async Task Avatar(HttpContext ctx, string objectId, string size)
    {
        // The size is the exact file name from the link; anything else becomes 0 and a 404. No
        // token is asked for, so the address works wherever a plain image link does.
        int px = size switch { "300x300.png" => 300, "150x150.png" => 150, _ => 0 };
        if (!IsObjectId(objectId) || px == 0) { await Error(ctx, 404, "no such picture"); return; }
        var a = await db.AccountByObjectIdAsync(objectId, ctx.RequestAborted);
        if (a == null) { await Error(ctx, 404, "no such picture"); return; }
        await Png(ctx, StorePictures.Avatar(a.objectId, a.nickname, px));
    }

    // ---- leaderboards ----

    async Task Statistics(HttpContext ctx)
    {
        var me = await Authorised(ctx);
        if (me == null) return;
        var form = await Form(ctx);
        if (form == null) return;
        // The whole form is parsed before the first update, so one unknown board or bad value
        // refuses the request with no board changed.
        var values = new List<(string board, int value)>();
        string? bad = form.Count == 0 ? "no statistics" : null;
        foreach (var (name, v) in form)
        {
            if (bad != null) break;
            if (!o.storeBoards.TryGetValue(name, out int max)) bad = $"unknown leaderboard {name}";
            else if (v.Count != 1) bad = $"repeated {name}";
            else { bad = RankForm.Value(v[0] ?? "", max, out int value); values.Add((name, value)); }
        }
        if (bad != null) { await Error(ctx, 400, bad); return; }
        await Stored(ctx, async ct =>
        {
            var list = new JsonArray();
            long now = Now();
            // The answer reports what UpdateStatAsync returns for the board, not the number that
            // was sent. All the boards of one request share the same time.
            foreach (var (board, value) in values)
                list.Add(new JsonObject { ["name"] = board, ["value"] = await db.UpdateStatAsync(board, me.id, value, now, ct) });
            return new JsonObject { ["statistics"] = list };
        });
    }

    async Task Ranks(HttpContext ctx, string name)
    {
        var me = await Authorised(ctx);
        if (me == null) return;
        var q = ctx.Request.Query;
        int skip = 0, limit = 0;
        string[] keys = [];
        // Runs from left to right and stops at the first error. Left out, skip becomes 0 and limit
        // 10; given, they must lie in 0 to 1000000 and 1 to 100.
        string? bad = Board(name) ?? Number(q[StoreRequests.Ranks.Skip].ToString(), 0, MaxSkip, "skip", 0, out skip)
            ?? Number(q[StoreRequests.Ranks.Limit].ToString(), 1, MaxLimit, "limit", 10, out limit) ?? Keys(q[StoreRequests.Ranks.Keys].ToString(), out keys);
        if (bad != null) { await Error(ctx, 400, bad); return; }
        await Stored(ctx, async ct => await Entries(ctx, await db.RanksAsync(name, skip, limit, ct), keys, ct));
    }

    async Task Around(HttpContext ctx, string name)
    {
        var me = await Authorised(ctx);
        if (me == null) return;
        var q = ctx.Request.Query;
        string user = q[StoreRequests.Around.User].ToString();
        int limit = 0;
        string[] keys = [];
        string? bad = Board(name) ?? (IsObjectId(user) ? null : "bad user")
            ?? Number(q[StoreRequests.Around.Limit].ToString(), 1, MaxLimit, "limit", 11, out limit) ?? Keys(q[StoreRequests.Around.Keys].ToString(), out keys);
        if (bad != null) { await Error(ctx, 400, bad); return; }
        await Stored(ctx, async ct =>
        {
            // A well-formed id without an account gives an empty list and 200, unlike User, which
            // answers 404.
            var a = await db.AccountByObjectIdAsync(user, ct);
            var rows = a == null ? [] : await db.AroundAsync(name, a.id, limit, ct);
            return await Entries(ctx, rows, keys, ct);
        });
    }

    /// <summary>The entries with the selected keys of each user ("objectId" always).</summary>
    async Task<JsonObject> Entries(HttpContext ctx, List<StoreRankRow> rows, string[] keys, CancellationToken ct)
    {
        // Saved fields are loaded only if a key is not one of the built-in names, and then in one
        // call for all the rows instead of one per row. Keys "nickname,avatar" need no call, while
        // "nickname,myid" needs one.
        bool custom = keys.Any(k => Array.IndexOf(Reserved, k) < 0);
        var fields = custom ? await db.FieldsOfAsync(rows.Select(r => r.userId).Distinct().ToList(), ct) : null;
        var list = new JsonArray();
        foreach (var r in rows)
        {
            var user = new JsonObject { ["objectId"] = r.objectId };
            foreach (string k in keys)
            {
                // The last arm gives null if no fields were loaded, the user has none, or this one
                // is not set. The key is then left out of the entry and not sent as null.
                string? v = k switch
                {
                    "objectId" => r.objectId,
                    "username" => r.username,
                    "nickname" => r.nickname,
                    "shortId" => r.shortId,
                    "avatar" => AvatarUrl(ctx, r.objectId),
                    _ => fields?.GetValueOrDefault(r.userId)?.GetValueOrDefault(k),
                };
                if (v != null) user[k] = v;
            }
            list.Add(new JsonObject { ["rank"] = r.rank, ["value"] = r.value, ["user"] = user });
        }
        return new JsonObject { ["entries"] = list };
    }

    string? Board(string name) => o.storeBoards.ContainsKey(name ?? "") ? null : "unknown leaderboard";

    static string? Keys(string s, out string[] keys)
    {
        // No text means no keys, and entries then have only the objectId. An empty part, as in
        // "a,,b", fails FieldName and refuses the whole list.
        keys = s.Length == 0 ? [] : s.Split(',');
        if (keys.Length > MaxKeys) return "too many keys";
        foreach (string k in keys)
            if (Array.IndexOf(Reserved, k) < 0 && FieldName(k) != null) return "bad key";
        return null;
    }

    // ---- anti-addiction ----

    /// <summary>The page code of a check is derived from the kit's check id, so the service can link the page
    /// at any later check while keeping only digests of both.</summary>
    static string PageCode(string check) => StoreSecrets.Digest("page:" + check);

    async Task CheckStart(HttpContext ctx)
    {
        var me = await Authorised(ctx);
        if (me == null) return;
        var form = await Form(ctx);
        if (form == null) return;
        string game = "", identifier = "", storeId = "", ageRange = "", switchAccount = "";
        // Flags are optional and must be exactly "true" or "false" when given; an empty one later
        // counts as false, since only "true" is compared for. The identifier is the one required
        // field.
        string? bad = RankForm.One(form, StoreRequests.CheckStart.GameId, false, out game) ?? (game == "" ? null : ClientId(game))
            ?? RankForm.One(form, StoreRequests.CheckStart.Identifier, true, out identifier) ?? Identifier(identifier)
            ?? RankForm.One(form, StoreRequests.CheckStart.StoreId, false, out storeId) ?? Flag(storeId, StoreRequests.CheckStart.StoreId)
            ?? RankForm.One(form, StoreRequests.CheckStart.AgeRange, false, out ageRange) ?? Flag(ageRange, StoreRequests.CheckStart.AgeRange)
            ?? RankForm.One(form, StoreRequests.CheckStart.SwitchAccount, false, out switchAccount) ?? Flag(switchAccount, StoreRequests.CheckStart.SwitchAccount);
        // An id the store issued must be this player's own.
        if (bad == null && storeId == "true" && identifier != me.objectId && identifier != me.shortId) bad = "identifier is not this player's store id";
        if (bad != null) { await Error(ctx, 400, bad); return; }
        string check = StoreSecrets.NewSecret();
        await Stored(ctx, async ct =>
        {
            long now = Now();
            var k = new StoreCheck(me.id, identifier, ageRange == "true", switchAccount == "true", false, now, 0);
            var (code, extra, interval) = await Evaluate(ctx, me, k, check, now, ct);
            // Stored after Evaluate so the record has the first answer as lastCode; the next Check
            // reads it to decide whether the time in between counts as play. Both secrets are
            // stored as digests, one for the client's lookups and one for the pages'.
            await db.StartCheckAsync(StoreSecrets.Digest(check), StoreSecrets.Digest(PageCode(check)), k with { lastCode = code }, ct);
            return new JsonObject { ["check"] = check, ["code"] = code, ["extra"] = extra, ["interval"] = interval };
        });
    }

    async Task Check(HttpContext ctx)
    {
        var me = await Authorised(ctx);
        if (me == null) return;
        var form = await Form(ctx);
        if (form == null) return;
        string? bad = RankForm.One(form, StoreRequests.Check.Id, true, out string check) ?? Secret(check);
        if (bad != null) { await Error(ctx, 400, bad); return; }
        await Stored(ctx, async ct =>
        {
            string hash = StoreSecrets.Digest(check);
            var k = await db.CheckAsync(hash, ct);
            // Another player's check gets the same answer as an unknown one, so the caller does
            // not learn that it exists.
            if (k == null || k.userId != me.id) return null;
            long now = Now();
            // A minor's time counts while the last answer let them play; a long silence (the game was closed) counts at most two beats.
            long played = 0;
            // Worked through with a beat of 60 seconds: 45.9 seconds since the last check count as
            // 45, ten minutes count as 120, and a clock that went backwards counts as 0.
            if (k.lastCode == AntiAddiction.MayPlay && IsMinor(me, now))
                played = Math.Clamp(now - k.lastSeen, 0, 2 * PlayCheckSeconds * 1000L) / 1000;
            string day = LocalDay(now);
            // Credited before Evaluate, which reads the day's total to find the time left; the
            // other order would let the player go one beat over. This call repeats the old time
            // and code and adds only seconds, and the call after Evaluate records the new ones
            // with 0 seconds.
            if (played > 0) await db.SeenCheckAsync(hash, k.lastSeen, k.lastCode, me.id, day, played, ct);
            var (code, extra, interval) = await Evaluate(ctx, me, k, check, now, ct);
            await db.SeenCheckAsync(hash, now, code, me.id, day, 0, ct);
            return new JsonObject { ["code"] = code, ["extra"] = extra, ["interval"] = interval };
        }, 404, "no such check");
    }

    /// <summary>Codes of the check, as the kit passes them on (see AntiAddictionCodes in the kit).</summary>
    static class AntiAddiction
    {
        public const int MayPlay = 500, SwitchAccount = 1001, RealNameRequired = 1030, TimeLimit = 1050;
    }

    async Task<(int code, string extra, int interval)> Evaluate(HttpContext ctx, StoreAccount a, StoreCheck k, string check, long now, CancellationToken ct)
    {
        string page = Uri.EscapeDataString(PageCode(check));
        // The order sets the priority: a requested switch beats everything, and an unverified
        // account is sent to the verify page before its age is looked at. Answers that wait for a
        // browser page use the short interval, so the client notices the change within about 3
        // seconds.
        if (k.switchRequested) return (AntiAddiction.SwitchAccount, "", PageCheckSeconds);
        if (!a.verified) return (AntiAddiction.RealNameRequired, $"{Base(ctx)}/store/antiaddiction/verify?code={page}", PageCheckSeconds);
        string range = k.ageRange ? AgeRange(Age(a.birth, now)) : "";
        if (!IsMinor(a, now)) return (AntiAddiction.MayPlay, range, PlayCheckSeconds);
        long left = await MinorSecondsLeft(a, now, ct);
        if (left <= 0) return (AntiAddiction.TimeLimit, $"{Base(ctx)}/store/antiaddiction/limit?code={page}", PageCheckSeconds);
        // The next check comes no later than the end of the allowed time: with 25 seconds left the
        // interval is 25, with 300 it is 60.
        return (AntiAddiction.MayPlay, range, (int)Math.Clamp(left, 1, PlayCheckSeconds));
    }

    /// <summary>Seconds a minor may still play now: within the allowed hours, and of the day's minutes.</summary>
    async Task<long> MinorSecondsLeft(StoreAccount a, long now, CancellationToken ct)
    {
        // With hours 20 to 21 and 60 minutes a day, a minor at 20:30 who has played 2400 seconds
        // has 1800 until the end and 1200 of the day's minutes, so 1200 is returned. The result
        // may be negative, and Evaluate treats that like 0. The hours must lie within one local
        // day; a start later than the end leaves no time at all.
        var local = Local(now);
        long toEnd = (long)(local.Date.AddHours(o.minorToHour) - local).TotalSeconds;
        if (local.Hour < o.minorFromHour || toEnd <= 0) return 0;
        long played = await db.PlayedAsync(a.id, LocalDay(now), ct);
        return Math.Min(toEnd, o.minorMinutes * 60L - played);
    }

    /// <summary>
    /// A fixed offset from UTC without daylight saving. The value is a wall clock reading for hours
    /// and dates; its Kind still says UTC, so it must not be converted again.
    /// </summary>
    DateTime Local(long now) => DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime.AddHours(o.minorUtcOffset);

    /// <summary>
    /// The key under which play time is summed, so a minor's minutes start afresh at midnight of
    /// the configured offset. Reader and writer must use the same form.
    /// </summary>
    string LocalDay(long now) => Local(now).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// An unverified account is not a minor here, since its age is unknown. Evaluate therefore has
    /// to deal with unverified accounts before it asks this.
    /// </summary>
    bool IsMinor(StoreAccount a, long now) => a.verified && Age(a.birth, now) < 18;

    int Age(string birth, long now)
    {
        // A date that cannot be read gives age 0, which puts a verified account under the minors'
        // rules and not outside them.
        if (!Birth(birth, out var b)) return 0;
        var today = Local(now).Date;
        int age = today.Year - b.Year;
        // One less while this year's birthday is still ahead: born 2010-05-20, a player is 17 on
        // 2028-05-19 and 18 the next day. AddYears moves 29 February to the 28th in common years,
        // so that is the day such a player ages.
        if (today < b.AddYears(age)) age--;
        return age;
    }

    static string AgeRange(int age) => age >= 18 ? "18+" : age >= 16 ? "16-17" : age >= 8 ? "8-15" : "0-7";

    async Task VerifyPage(HttpContext ctx)
    {
        string code = ctx.Request.Query["code"].ToString(), lang = StorePages.Language(ctx, ctx.Request.Query["lang"].ToString());
        // The browser has no bearer token; the code in the link leads to the check, and the check
        // to the account.
        var k = await db.CheckByCodeAsync(StoreSecrets.Digest(code), ctx.RequestAborted);
        if (k == null) { await StorePages.Write(ctx, 404, StorePages.Notice(lang, "verify_title", "missing")); return; }
        var a = await db.KnownAccountAsync(k.userId, ctx.RequestAborted);
        if (a.verified) { await StorePages.Write(ctx, 200, StorePages.Notice(lang, "verify_title", "verified")); return; }
        await StorePages.Write(ctx, 200, StorePages.Verify(lang, code, null, k.switchAccount));
    }

    /// <summary>Marks the account verified. The name is checked for shape and not kept; only the birth date is.</summary>
    async Task VerifyForm(HttpContext ctx)
    {
        var (form, status, _) = await RankForm.ReadAsync(ctx, o.maxBodyBytes);
        if (form == null) { await StorePages.Write(ctx, status, StorePages.Notice("en", "verify_title", "missing")); return; }
        RankForm.One(form, "lang", false, out string langAsked);
        string lang = StorePages.Language(ctx, langAsked);
        string code = "", action = "", name = "", birth = "";
        if (RankForm.One(form, "code", true, out code) != null || RankForm.One(form, "action", true, out action) != null
            || RankForm.One(form, "name", false, out name) != null || RankForm.One(form, "birth", false, out birth) != null
            || action is not ("verify" or "switch"))
        {
            await StorePages.Write(ctx, 400, StorePages.Notice(lang, "verify_title", "missing"));
            return;
        }
        var ct = ctx.RequestAborted;
        string codeHash = StoreSecrets.Digest(code);
        var k = await db.CheckByCodeAsync(codeHash, ct);
        if (k == null) { await StorePages.Write(ctx, 404, StorePages.Notice(lang, "verify_title", "missing")); return; }
        if (action == "switch" && k.switchAccount)
        {
            // Only marks the check. The client learns of it at its next Check, where Evaluate
            // tests the mark before anything else.
            await db.RequestSwitchAsync(codeHash, ct);
            await StorePages.Write(ctx, 200, StorePages.Notice(lang, "verify_title", "switched"));
            return;
        }
        if (RealName(name) != null) { await StorePages.Write(ctx, 200, StorePages.Verify(lang, code, StorePages.T(lang, "bad_name"), k.switchAccount)); return; }
        // Today is taken at the minors' offset, the same day Age uses, so a birth date of today is
        // accepted and tomorrow's is not. A mistake shows the form again with a note and 200.
        if (!Birth(birth, out var b) || b > Local(Now()).Date) { await StorePages.Write(ctx, 200, StorePages.Verify(lang, code, StorePages.T(lang, "bad_birth"), k.switchAccount)); return; }
        // Stored as the typed text, which has just passed Birth; Age parses it with the same
        // function later.
        await db.SetVerifiedAsync(k.userId, birth, ct);
        await StorePages.Write(ctx, 200, StorePages.Notice(lang, "verify_title", "verified"));
    }

    async Task LimitPage(HttpContext ctx)
    {
        string code = ctx.Request.Query["code"].ToString(), lang = StorePages.Language(ctx, ctx.Request.Query["lang"].ToString());
        var k = await db.CheckByCodeAsync(StoreSecrets.Digest(code), ctx.RequestAborted);
        if (k == null) { await StorePages.Write(ctx, 404, StorePages.Notice(lang, "limit_title", "missing")); return; }
        long played = await db.PlayedAsync(k.userId, LocalDay(Now()), ctx.RequestAborted);
        // The total is kept in seconds and shown in whole minutes, rounded down: 119 seconds read
        // as 1.
        string text = string.Format(CultureInfo.InvariantCulture, StorePages.T(lang, "limit_text"), o.minorFromHour, o.minorToHour, o.minorMinutes, played / 60);
        await StorePages.Write(ctx, 200, StorePages.Limit(lang, code, text, k.switchAccount));
    }

    async Task LimitForm(HttpContext ctx)
    {
        var (form, status, _) = await RankForm.ReadAsync(ctx, o.maxBodyBytes);
        if (form == null) { await StorePages.Write(ctx, status, StorePages.Notice("en", "limit_title", "missing")); return; }
        RankForm.One(form, "lang", false, out string langAsked);
        string lang = StorePages.Language(ctx, langAsked);
        if (RankForm.One(form, "code", true, out string code) != null || RankForm.One(form, "action", true, out string action) != null || action != "switch")
        {
            await StorePages.Write(ctx, 400, StorePages.Notice(lang, "limit_title", "missing"));
            return;
        }
        var k = await db.CheckByCodeAsync(StoreSecrets.Digest(code), ctx.RequestAborted);
        // The switch works only if the game allowed it when the check was started. A check without
        // it is answered like an unknown code.
        if (k == null || !k.switchAccount) { await StorePages.Write(ctx, 404, StorePages.Notice(lang, "limit_title", "missing")); return; }
        await db.RequestSwitchAsync(StoreSecrets.Digest(code), ctx.RequestAborted);
        await StorePages.Write(ctx, 200, StorePages.Notice(lang, "limit_title", "switched"));
    }

    // ---- game list ----

    Task Games(HttpContext ctx) => RankEndpoints.Text(ctx, 200, gameList.Replace(StoreGameList.BaseMark, Base(ctx)));

    async Task GamePage(HttpContext ctx, string id)
    {
        string lang = StorePages.Language(ctx, ctx.Request.Query["lang"].ToString());
        // NumberStyles.None takes digits alone, so "+5", "-5" and " 5" are not numbers and end in
        // the 404.
        var g = int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? StoreGameList.Find(n) : null;
        if (g == null) { await StorePages.Write(ctx, 404, StorePages.Notice(lang, "game_title", "missing")); return; }
        string name = lang == "zh" ? g.nameHans : g.nameOther;
        // The links are relative to /store/game/, so "../icons/" leads to /store/icons/ and the
        // page does not need Base.
        await StorePages.Write(ctx, 200, StorePages.Page(lang, name, null,
            $"<p>{StorePages.H(StorePages.T(lang, "game_text"))}</p><p><img src=\"../icons/{g.id}.png\" width=\"128\" height=\"128\" alt=\"\"></p>",
            $"{g.id}?"));
    }

    /// <summary>
    /// Shared by the whole process. The keys come from games that StoreGameList.Find has returned,
    /// so requests for made-up ids add nothing. A null result is remembered too, and two first
    /// requests at once may both draw, with one result kept.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]?> drawnIcons = new();

    /// <summary>The drawn icon of a built-in game, made once.</summary>
    static byte[]? Drawn(int id) => drawnIcons.GetOrAdd(id, i => StoreIcons.Png(i, 256));

    async Task Icon(HttpContext ctx, string file)
    {
        var g = file.EndsWith(".png", StringComparison.Ordinal) && int.TryParse(file[..^4], NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? StoreGameList.Find(n) : null;
        if (g == null) { await Error(ctx, 404, "no such icon"); return; }
        // A game without a drawn icon gets a generated picture based on its id and the first
        // character of its name.
        await Png(ctx, Drawn(g.id) ?? StorePictures.Icon("game" + g.id, g.nameOther[0], 256));
    }

    // ---- checks of input ----

    static string? ClientId(string s) => s.Length is > 0 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') ? null : "bad client id";

    /// <summary>
    /// Tests the shape only, as the other checks here do: null means fine, text is the error.
    /// Whether the secret is known shows when its digest is looked up.
    /// </summary>
    static string? Secret(string s) => s.Length is > 0 and <= 128 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-') ? null : "bad secret";

    static bool IsObjectId(string s) => s is { Length: 24 } && s.All(char.IsAsciiHexDigitLower);

    static string? Flag(string s, string name) => s is "" or "true" or "false" ? null : $"{name}: expected true or false";

    /// <summary>
    /// Must be one unbroken run of characters: spaces, control characters and both halves of
    /// surrogate pairs are refused, which also rules out most emoji.
    /// </summary>
    static string? Identifier(string s)
    {
        if (s.Length is 0 or > MaxIdentifier) return "bad identifier";
        return s.Any(c => char.IsControl(c) || char.IsWhiteSpace(c) || char.IsSurrogate(c)) ? "bad identifier" : null;
    }

    /// <summary>Nicknames travel in board rows joined by ';' and lists joined by '@' and '#': none of those,
    /// no control or bidi characters, no lone surrogates, 2..24 characters.</summary>
    static string? Nickname(string s)
    {
        // Counted in UTF-16 units, so a character outside the basic plane takes two of the 24.
        // Space at either end is refused and not trimmed, so the name kept is the one typed.
        if (s.Length is < MinNickname or > MaxNickname) return "bad nickname";
        if (s.Trim() != s) return "bad nickname";
        return RankForm.Name(s, MaxNickname) == null ? null : "bad nickname";
    }

    static string? RealName(string s) =>
        s.Trim().Length is >= 2 and <= 32 && s.All(c => char.IsLetter(c) || c is ' ' or '·' or '.' or '-' or '\'') ? null : "bad name";

    static string? FieldName(string s)
    {
        // At most 32 characters and a letter first. Reserved is compared by exact case, so
        // "avatar" is refused while "Avatar" is an ordinary field. Keys uses this too, so a name
        // that can be saved can also be asked for.
        if (s.Length is 0 or > 32 || !char.IsAsciiLetter(s[0]) || !s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return "bad field name";
        return Array.IndexOf(Reserved, s) >= 0 ? $"{s} cannot be set" : null;
    }

    static string? FieldValue(string s)
    {
        if (s.Length > MaxFieldValue) return "field value too long";
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsControl(s[i])) return "bad field value";
            // A proper pair is one character, so both halves are passed over at once. A half left
            // alone is caught by the next test, since it has no valid UTF-8 form.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return "bad field value";
        }
        return null;
    }

    /// <summary>
    /// Only the full form passes: "2010-05-02" does, "2010-5-2" does not, nor does a year before
    /// 1900. On false, b may hold a default or a refused date, so callers use it only after true.
    /// </summary>
    static bool Birth(string? s, out DateTime b) =>
        DateTime.TryParseExact(s ?? "", "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out b) && b.Year >= 1900;

    static string? Number(string s, int min, int max, string name, int absent, out int n)
    {
        n = absent;
        if (s.Length == 0) return null;
        // Nine digits fit in an int, so the length test comes before parsing. The default for
        // absent text is not held against the range, and n means nothing once an error text is
        // returned.
        if (s.Length > 9 || !s.All(char.IsAsciiDigit) || !int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) || n < min || n > max)
            return $"{name}: expected {min} to {max}";
        return null;
    }

    // ---- plumbing ----

    /// <summary>The account of the request's bearer token; else a 401 has been written and null comes back.</summary>
    async Task<StoreAccount?> Authorised(HttpContext ctx)
    {
        string? token = StoreSecrets.Bearer(ctx.Request.Headers.Authorization);
        if (token == null) { await Error(ctx, 401, "no token"); return null; }
        var (ok, a) = await StoreCalls.TryAsync(ctx, log, async ct =>
        {
            long? user = await db.UserOfTokenAsync(StoreSecrets.Digest(token), Now(), ct);
            return user == null ? null : await db.AccountAsync(user.Value, ct);
        });
        // A store that failed is kept apart from a token it does not accept: 503 means try again
        // later, 401 means log in again.
        if (!ok) await Error(ctx, 503, "store unavailable");
        else if (a == null) await Error(ctx, 401, "login expired or revoked");
        return a;
    }

    /// <summary>
    /// Null means the error response has already been written, so the caller must return without
    /// writing another.
    /// </summary>
    async Task<IFormCollection?> Form(HttpContext ctx)
    {
        var (form, status, reason) = await RankForm.ReadAsync(ctx, o.maxBodyBytes);
        if (form == null) await Error(ctx, status, reason);
        return form;
    }

    /// <summary>
    /// Limits how many logins one address may start. The "start|" prefix keeps this count apart
    /// from the sign-in tries, which use the same numbers. On false the 429 has been sent.
    /// </summary>
    async Task<bool> Attempt(HttpContext ctx)
    {
        var wait = await limits.TakeAsync("start|" + UploadRateLimit.ClientKey(ctx.Connection.RemoteIpAddress), o.loginAttempts, o.windowSeconds, ctx.RequestAborted);
        if (wait == null) return true;
        ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.Value.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        await Error(ctx, 429, "too many attempts");
        return false;
    }

    /// <summary>Runs the work; null from it answers the given miss. A store that fails answers 503 and a log
    /// line without request data.</summary>
    async Task Stored(HttpContext ctx, Func<CancellationToken, Task<JsonObject?>> work, int missStatus = 404, string miss = "not found")
    {
        // The work returns its body and does not write to the response itself, because the status
        // is chosen only after it has finished or failed.
        var (ok, body) = await StoreCalls.TryAsync(ctx, log, work);
        if (!ok) await Error(ctx, 503, "store unavailable");
        else if (body == null) await Error(ctx, missStatus, miss);
        else await Json(ctx, 200, body);
    }

    static Task Error(HttpContext ctx, int status, string reason) => Json(ctx, status, new JsonObject { ["error"] = reason });

    static Task Json(HttpContext ctx, int status, JsonObject body)
    {
        var res = ctx.Response;
        res.StatusCode = status;
        res.ContentType = JsonType;
        // Answers may hold a login token or a player's record, which no cache should keep.
        res.Headers.CacheControl = "no-store";
        byte[] bytes = Encoding.UTF8.GetBytes(body.ToJsonString());
        // Counted in bytes after encoding, as the header requires; the length of the text could
        // differ.
        res.ContentLength = bytes.Length;
        return res.Body.WriteAsync(bytes, 0, bytes.Length, ctx.RequestAborted);
    }

    static Task Png(HttpContext ctx, byte[] png)
    {
        var res = ctx.Response;
        res.StatusCode = 200;
        res.ContentType = "image/png";
        // The same for everyone who asks, so shared caches may keep it. An avatar may go on
        // showing the old nickname for up to an hour after a change.
        res.Headers.CacheControl = "public, max-age=3600";
        res.ContentLength = png.Length;
        return res.Body.WriteAsync(png, 0, png.Length, ctx.RequestAborted);
    }

    // ---- seeding ----

    /// <summary>Players seed01..seedN with values on every board (higher for lower numbers), made once each.
    /// They have no password: nobody can log in as them.</summary>
    public static async Task SeedAsync(RankServerOptions o, StoreDb db, CancellationToken ct)
    {
        long now = o.clock.GetUtcNow().ToUnixTimeMilliseconds();
        for (int i = 1; i <= o.seedPlayers; i++)
        {
            string name = "seed" + i.ToString("00", CultureInfo.InvariantCulture);
            // Leaves existing players as they are, so a later start adds only those missing.
            // Values set earlier are not recomputed when seedPlayers changes.
            if (await db.AccountByNameAsync(name, ct) != null) continue;
            var a = await db.CreateAccountAsync(new StoreAccount(0, StoreSecrets.NewObjectId(), StoreSecrets.NewShortId(), name, name,
                null, null, 0, true, "1990-01-01"), now, ct);
            if (a == null) continue;
            // Every third player gets a saved field, so lists show users with and without one:
            // seed03 has myid 100003.
            if (i % 3 == 0) await db.SaveFieldsAsync(a.id, new Dictionary<string, string> { ["myid"] = (100000 + i).ToString(CultureInfo.InvariantCulture) }, null, ct);
            foreach (var (board, max) in o.storeBoards)
            {
                // With 10 players, seed01 gets 3 + 10 * 7 = 73 coins and seed10 gets 10; on other
                // boards they get 1001 and 110.
                long v = board == Boards.StoreCoins ? 3 + (o.seedPlayers + 1 - i) * 7 : 100L * (o.seedPlayers + 1 - i) + i;
                // Capping at the board's maximum comes before the cast, so the number fits in an
                // int. Players capped to the same value still differ in time, by one millisecond
                // per number.
                await db.UpdateStatAsync(board, a.id, (int)Math.Min(v, max), now + i, ct);
            }
        }
    }
}
