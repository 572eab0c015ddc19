using System.Globalization;
using CritterCrate.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace CritterCrate.Server;

/// <summary>Shared levels: upload, list, download and rate, as url-encoded forms like the boards' requests.
/// A level passes <see cref="LevelFile.Check"/> and its names the boards' word filter; uploads and ratings count
/// against the boards' per-address upload limit. A player is the SHA-256 of the install's secret (mykey), or on the
/// store channel its account (a bearer token), whose nickname is then the author.</summary>
public sealed class LevelEndpoints(RankServerOptions o, LevelStore store, StoreDb? accounts, ILogger log, Limits limits)
{
    public const string UploadPath = "/uplevel.php", ListPath = "/loadlevels.php", GetPath = "/getlevel.php", RatePath = "/ratelevel.php";
    public const string Name = "name", Author = "author", Level = "level", Key = "mykey", Order = "order", Page = "page", Id = "id", Stars = "stars";
    /// <summary>A level upload's body: the largest level, percent-encoded at worst, and its other fields.</summary>
    public const int UploadBytes = 3 * LevelFile.MaxBytes + 4096;
    public const int MaxPage = 10000;
    /// <summary>The most a shared level's time board takes, in centiseconds (an hour, as the levels' boards).</summary>
    public const int TimeMax = 360000;

    /// <summary>The hook the server's builder calls: opens the tables (making them on an older database) and maps the paths.</summary>
    public static void Map(WebApplication app, RankServerOptions o, Limits limits, StoreDb? accounts)
    {
        var store = LevelStore.Open(o);
        try { store.InitAsync(CancellationToken.None).GetAwaiter().GetResult(); }
        catch { store.DisposeAsync().AsTask().GetAwaiter().GetResult(); throw; }
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        var api = new LevelEndpoints(o, store, accounts, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("CritterCrate.Server.Levels"), limits);
        app.MapPost(UploadPath, api.Upload).RequireRateLimiting(UploadRateLimit.Policy);
        app.MapPost(ListPath, api.List);
        app.MapPost(GetPath, api.Get);
        app.MapPost(RatePath, api.Rate).RequireRateLimiting(UploadRateLimit.Policy);
    }

    /// <summary>Lets a level upload's body be as large as a level, before the limiter may answer it unread: the
    /// server then reads the rest away and keeps the connection, rather than dropping it mid-answer.</summary>
    public static Task UploadBodyLimit(HttpContext ctx, RequestDelegate next)
    {
        if (ctx.Request.Path.Equals(UploadPath, StringComparison.Ordinal)
            && ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = UploadBytes;
        return next(ctx);
    }

    long Now() => o.clock.GetUtcNow().ToUnixTimeMilliseconds();

    async Task Upload(HttpContext ctx)
    {
        if (await Flooded(ctx)) return;
        var (form, status, refusal) = await RankForm.ReadAsync(ctx, UploadBytes);
        if (form == null) { await Refuse(ctx, status, refusal); return; }
        string name = "", author = "", level = "", key = "";
        string? reason = RankForm.One(form, Name, true, out name) ?? LevelNames.Check("name", name, LevelNames.MaxLevelName)
            ?? RankForm.One(form, Author, false, out author)
            ?? RankForm.One(form, Level, true, out level) ?? LevelFile.Check(level)
            ?? RankForm.One(form, Key, false, out key) ?? RankForm.Secret(key);
        if (reason != null) { await Refuse(ctx, 400, reason); return; }
        var (player, account) = await Player(ctx, key);
        if (player == null) return;
        if (account != null) author = account;
        if (LevelNames.Check("author", author, o.nameMaxLength) is { } badAuthor) { await Refuse(ctx, 400, badAuthor); return; }
        var (ok, id) = await StoreCalls.TryAsync(ctx, log, ct => store.AddAsync(name, author, player, level, Now(), ct));
        if (!ok) { await RankEndpoints.Text(ctx, 503, "store unavailable"); return; }
        await RankEndpoints.Text(ctx, 200, "ok@" + id.ToString(CultureInfo.InvariantCulture));
    }

    async Task List(HttpContext ctx)
    {
        var (form, status, refusal) = await RankForm.ReadAsync(ctx, o.maxBodyBytes);
        if (form == null) { await Refuse(ctx, status, refusal); return; }
        string order = "", page = "";
        string? reason = RankForm.One(form, Order, false, out order) ?? RankForm.One(form, Page, false, out page);
        LevelOrder by = LevelOrder.Newest;
        int p = 0;
        reason ??= order switch { "" or "newest" => null, "played" => Set(ref by, LevelOrder.Played), "rated" => Set(ref by, LevelOrder.Rated), _ => "unknown order" };
        reason ??= page.Length == 0 ? null : RankForm.Value(page, MaxPage, out p) is null ? null : "bad page";
        if (reason != null) { await Refuse(ctx, 400, reason); return; }
        var (ok, answer) = await StoreCalls.TryAsync(ctx, log, ct => store.PageAsync(by, p, ct));
        if (!ok) { await RankEndpoints.Text(ctx, 503, "store unavailable"); return; }
        await RankEndpoints.Text(ctx, 200, SharedLevelList.Format(answer.total, answer.rows));
    }

    static string? Set(ref LevelOrder by, LevelOrder to) { by = to; return null; }

    async Task Get(HttpContext ctx)
    {
        var (form, status, refusal) = await RankForm.ReadAsync(ctx, o.maxBodyBytes);
        if (form == null) { await Refuse(ctx, status, refusal); return; }
        string key = "";
        string? reason = LevelId(form, out long id) ?? RankForm.One(form, Key, false, out key) ?? RankForm.Secret(key);
        if (reason != null) { await Refuse(ctx, 400, reason); return; }
        var (player, _) = await Player(ctx, key, anonymous: true);
        if (player == null) return;
        var (ok, body) = await StoreCalls.TryAsync(ctx, log, ct => store.DownloadAsync(id, player, ct));
        if (!ok) await RankEndpoints.Text(ctx, 503, "store unavailable");
        else if (body == null) await RankEndpoints.Text(ctx, 404, "no such level");
        else await RankEndpoints.Text(ctx, 200, body);
    }

    async Task Rate(HttpContext ctx)
    {
        if (await Flooded(ctx)) return;
        var (form, status, refusal) = await RankForm.ReadAsync(ctx, o.maxBodyBytes);
        if (form == null) { await Refuse(ctx, status, refusal); return; }
        int stars = 0;
        string text = "", key = "";
        string? reason = LevelId(form, out long id) ?? RankForm.One(form, Stars, true, out text)
            ?? (RankForm.Value(text, 5, out stars) != null || stars < 1 ? "stars are 1 to 5" : null)
            ?? RankForm.One(form, Key, false, out key) ?? RankForm.Secret(key);
        if (reason != null) { await Refuse(ctx, 400, reason); return; }
        var (player, _) = await Player(ctx, key);
        if (player == null) return;
        var (ok, rated) = await StoreCalls.TryAsync(ctx, log, ct => store.RateAsync(id, player, stars, ct));
        if (!ok) await RankEndpoints.Text(ctx, 503, "store unavailable");
        else if (rated == LevelStore.Rated.NoLevel) await RankEndpoints.Text(ctx, 404, "no such level");
        else if (rated == LevelStore.Rated.NotPlayed) await RankEndpoints.Text(ctx, 403, "play the level first");
        else await RankEndpoints.Text(ctx, 200, "ok");
    }

    static string? LevelId(IFormCollection form, out long id)
    {
        id = 0;
        if (RankForm.One(form, Id, true, out string text) is { } missing) return missing;
        if (RankForm.Value(text, int.MaxValue, out int n) != null || n < 1) return "bad id";
        id = n;
        return null;
    }

    /// <summary>Who asks: the store account of a bearer token (with its nickname), else the secret's hash; without
    /// either, the client address's hash when anonymous is allowed (a download still counts once), else a 403.
    /// (null, null) when a refusal has been written.</summary>
    async Task<(string? player, string? nickname)> Player(HttpContext ctx, string key, bool anonymous = false)
    {
        if (accounts != null && StoreSecrets.Bearer(ctx.Request.Headers.Authorization) is { } token)
        {
            var (ok, a) = await StoreCalls.TryAsync(ctx, log, async ct =>
            {
                long? user = await accounts.UserOfTokenAsync(StoreSecrets.Digest(token), Now(), ct);
                return user == null ? null : await accounts.AccountAsync(user.Value, ct);
            });
            if (!ok) { await RankEndpoints.Text(ctx, 503, "store unavailable"); return (null, null); }
            if (a == null) { await RankEndpoints.Text(ctx, 401, "login expired or revoked"); return (null, null); }
            return ("store:" + a.id.ToString(CultureInfo.InvariantCulture), a.nickname);
        }
        if (key.Length > 0) return (RankForm.SecretHash(key), null);
        if (anonymous) return ("addr:" + StoreSecrets.Digest(UploadRateLimit.ClientKey(ctx.Connection.RemoteIpAddress)), null);
        await RankEndpoints.Text(ctx, 403, "a player key is needed");
        return (null, null);
    }

    /// <summary>The boards' shared upload count; true when a 429 has been written.</summary>
    async Task<bool> Flooded(HttpContext ctx)
    {
        if (await limits.TakeAsync("up|" + UploadRateLimit.ClientKey(ctx.Connection.RemoteIpAddress), o.uploadsPerWindow, o.windowSeconds, ctx.RequestAborted) is not { } wait)
            return false;
        ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        await RankEndpoints.Text(ctx, StatusCodes.Status429TooManyRequests, "too many uploads");
        return true;
    }

    static Task Refuse(HttpContext ctx, int status, string reason) => RankEndpoints.Text(ctx, status, "bad request: " + reason);
}

/// <summary>The list's text: "success@TOTAL@" then one "id#name#author#plays#starsum#ratings@" a level
/// (names hold none of ; @ #: the boards' name rule refuses them).</summary>
public static class SharedLevelList
{
    public static string Format(long total, IReadOnlyList<SharedLevel> rows) =>
        "success@" + total.ToString(CultureInfo.InvariantCulture) + "@" + string.Concat(rows.Select(r =>
            string.Join('#', r.id.ToString(CultureInfo.InvariantCulture), r.name, r.author, r.plays.ToString(CultureInfo.InvariantCulture),
                r.ratingSum.ToString(CultureInfo.InvariantCulture), r.ratings.ToString(CultureInfo.InvariantCulture)) + "@"));
}
