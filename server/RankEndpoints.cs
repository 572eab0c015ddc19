/*
 * Answers the version check, the top list, uploads and a health probe with plain text over HTTP.
 * Map builds one instance whose handlers serve concurrent requests, sharing the enciphered server
 * list and the formatted list bodies. The POST handlers read the form, then run a chain of field
 * checks that ends at the first reason to refuse, and only after that do their work. Reads and
 * uploads of ranks go through Stored, which picks the status once the work has ended. Values of
 * time boards are turned into keys before the store and back into times for the list.
 */
using System.Text;
using CritterCrate.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace CritterCrate.Server;

/// <summary>The four endpoints of the ranking protocol. Plain UTF-8 text in and out.</summary>
public sealed class RankEndpoints(RankServerOptions o, IRankStore store, ILogger log, Limits limits)
{
    /// <summary>
    /// A store that does not implement IRankLastUploads gives null here, and RefusesAsync then lets
    /// its uploads pass unbounded.
    /// </summary>
    readonly Plausibility plausible = new(o, store as IRankLastUploads, log);
    public const string TextType = "text/plain; charset=utf-8";
    /// <summary>
    /// Made by the first version check, not in the constructor: without configured servers it needs
    /// the bound address, known only once the server has started. Later changes to o.servers or
    /// o.cipherKey have no effect.
    /// </summary>
    string? serverList;
    // The text of the last list of each board, while the store hands back the same rows.
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, (IReadOnlyList<RankRow> rows, string body)> lists = new();

    public static void Map(IEndpointRouteBuilder app, RankServerOptions o, IRankStore store, Limits limits)
    {
        var api = new RankEndpoints(o, store, app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("CritterCrate.Server"), limits);
        app.MapPost(VersionRequest.Path, api.LoadVersion);
        app.MapPost(ListRequest.Path, api.LoadRank);
        // This only ties the policy to the endpoint; it acts because Build runs UseRateLimiter
        // after UseRouting.
        app.MapPost(UploadRequest.Path, api.UpRank).RequireRateLimiting(UploadRateLimit.Policy);
        app.MapGet("/health", api.Health);
    }

    async Task LoadVersion(HttpContext ctx)
    {
        var (form, status, refusal) = await RankForm.ReadAsync(ctx, o.maxBodyBytes);
        if (form == null) { await Refuse(ctx, status, refusal); return; }
        // Each check gives null when it passes, so ?? goes on to the next one, and Version reads
        // ver only after One has accepted it.
        string? reason = RankForm.One(form, VersionRequest.Version, true, out string ver) ?? RankForm.Version(ver);
        if (reason != null) { await Refuse(ctx, 400, reason); return; }
        serverList ??= ServerListCipher.Encipher(o.servers is { Length: > 0 } ? o.servers : [OwnAddress(ctx)], o.cipherKey);
        await Text(ctx, 200, VersionReply.Format(o.latestVersion, ServerListCipher.Mark(serverList)));
    }

    async Task LoadRank(HttpContext ctx)
    {
        var (form, status, refusal) = await RankForm.ReadAsync(ctx, o.maxBodyBytes);
        if (form == null) { await Refuse(ctx, status, refusal); return; }
        string platform = "", board = "";
        bool times = false;
        // The platform must be valid but does not narrow the list: TopAsync gets only the board
        // and the count.
        string? reason = RankForm.One(form, ListRequest.Platform, true, out platform) ?? RankForm.Platform(platform)
            ?? RankForm.One(form, ListRequest.Board, true, out board) ?? RankForm.Board(board, o, out _, out times);
        if (reason != null) { await Refuse(ctx, 400, reason); return; }
        await Stored(ctx, async ct =>
        {
            var rows = await store.TopAsync(board, o.topCount, ct);
            // A hit needs the very same list object; equal rows in a new list are formatted again.
            // A store that changed a returned list in place would keep getting the old text
            // served.
            if (lists.TryGetValue(board, out var had) && ReferenceEquals(had.rows, rows)) return had.body;
            var shown = new BoardRow[rows.Count];
            for (int i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                // The place is the position in the list, so ties get different places: two rows of
                // 500 at the top show as 1 and 2.
                shown[i] = new BoardRow(i + 1, r.platform, r.name, times ? TimeKey.Time(r.value) : r.value, r.avatar, r.platform == Platforms.Store);
            }
            string body = BoardReply.Format(shown);
            lists[board] = (rows, body);
            return body;
        });
    }

    /// <summary>
    /// The shared limit is counted before the body is read, so malformed uploads use up the
    /// allowance too.
    /// </summary>
    async Task UpRank(HttpContext ctx)
    {
        // This server's own limiter has let it through; the shared one counts it across every server.
        if (await limits.TakeAsync("up|" + UploadRateLimit.ClientKey(ctx.Connection.RemoteIpAddress), o.uploadsPerWindow, o.windowSeconds, ctx.RequestAborted) is { } wait)
        {
            // Rounded up so that a client does not return too early, and at least 1: 12.3 s gives
            // 13, 0.2 s gives 1.
            ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Text(ctx, StatusCodes.Status429TooManyRequests, "too many uploads");
            return;
        }
        var (form, status, refusal) = await RankForm.ReadAsync(ctx, o.maxBodyBytes);
        if (form == null) { await Refuse(ctx, status, refusal); return; }
        int value = 0, max = 0;
        bool times = false;
        string platform = "", board = "", name = "", scores = "", avatar = "", id = "", secret = "";
        // Board must come before Value, which needs max, and before the zero check, which needs
        // times. A time of zero would become the key int.MaxValue and beat every real time.
        string? reason = RankForm.One(form, UploadRequest.Platform, true, out platform) ?? RankForm.Platform(platform)
            ?? RankForm.One(form, UploadRequest.Board, true, out board) ?? RankForm.Board(board, o, out max, out times)
            ?? RankForm.One(form, UploadRequest.Name, true, out name) ?? RankForm.Name(name, o.nameMaxLength)
            ?? RankForm.One(form, UploadRequest.Value, true, out scores) ?? RankForm.Value(scores, max, out value)
            ?? (times && value == 0 ? "a time of zero" : null)
            ?? RankForm.One(form, UploadRequest.Avatar, false, out avatar) ?? RankForm.Avatar(avatar)
            ?? RankForm.One(form, UploadRequest.Id, false, out id) ?? RankForm.Id(id)
            ?? RankForm.One(form, UploadRequest.Secret, false, out secret) ?? RankForm.Secret(secret);
        if (reason != null) { await Refuse(ctx, 400, reason); return; }
        string? secretHash = secret.Length == 0 ? null : RankForm.SecretHash(secret);
        // The work can return only a text, so these captured flags carry its outcome to the status
        // function.
        bool taken = false, implausible = false;
        await Stored(ctx, async ct =>
        {
            // Runs before UploadAsync because the bound needs the row as it stood before this
            // upload. The single = is meant: it sets the flag and tests it.
            if (implausible = await plausible.RefusesAsync(board, platform, name, value, secretHash, ct)) return Plausibility.Refused;
            long place = await store.UploadAsync(new RankUpload(board, platform, name, times ? TimeKey.Key(value) : value, avatar, id, secretHash), ct);
            taken = place == RankStores.NameTaken;
            return taken ? PlaceReply.Taken : PlaceReply.Format(place);
        }, () => implausible ? Plausibility.RefusedStatus : taken ? PlaceReply.TakenStatus : 200);
    }

    async Task Health(HttpContext ctx)
    {
        bool ok = await store.HealthyAsync(ctx.RequestAborted);
        // Only the store's health decides between 200 and 503; the index status and degraded
        // limits just add lines to the body.
        await Text(ctx, ok ? 200 : 503, (ok ? "ok" : "store unavailable") + (store is IRankStoreStatus { status: { } index } ? "\n" + index : "") + (limits.degraded ? "\nlimits: this instance alone (shared counters unavailable)" : ""));
    }

    /// <summary>A store that fails answers 503 and one log line with no request data in it.</summary>
    async Task Stored(HttpContext ctx, Func<CancellationToken, Task<string>> work, Func<int>? status = null)
    {
        // The status function is called only when the work succeeded, so it never reads flags left
        // half set by a failure.
        var (ok, body) = await StoreCalls.TryAsync(ctx, log, work);
        // ok: the work ran to its end, and it always answers a text.
        if (ok) await Text(ctx, status?.Invoke() ?? 200, body!);
        else await Text(ctx, 503, "store unavailable");
    }

    static Task Refuse(HttpContext ctx, int status, string reason) => Text(ctx, status, "bad request: " + reason);

    public static Task Text(HttpContext ctx, int status, string body)
    {
        var res = ctx.Response;
        res.StatusCode = status;
        res.ContentType = TextType;
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        // Counts bytes, not characters ("é" is one character but two bytes). Status and headers
        // must be set before the write, which starts the response.
        res.ContentLength = bytes.Length;
        return res.Body.WriteAsync(bytes, 0, bytes.Length, ctx.RequestAborted);
    }

    static string OwnAddress(HttpContext ctx) => RankServer.BoundAddress(ctx.RequestServices).TrimEnd('/');
}

/// <summary>A time board keeps int.MaxValue − time in its rows: the store's one order (higher first), its
/// "keep the better value" and its place counts then serve times (lower first) unchanged.</summary>
public static class TimeKey
{
    /// <summary>
    /// A time of 5000 gives 2147478647 and 6000 gives 2147477647, so the faster one ranks higher.
    /// Times from 0 up cannot overflow.
    /// </summary>
    public static int Key(int time) => int.MaxValue - time;
    public static int Time(int key) => int.MaxValue - key;
}
