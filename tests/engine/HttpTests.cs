/*
 * Starts a web server on a loopback port and drives the engine's HTTP service against it by
 * stepping a game's frames, then checks how links are handed to the desktop. One LoopbackServer
 * serves the whole HttpTests class, so its hit counts add up from case to case; tests use
 * addresses of their own or compare with a count taken beforehand. A test that needs the server's
 * clock or its held signals replaces them before it sends its request. Most requests go through
 * Finish, which steps frames until the exchange has ended, well or badly. The link tests need no
 * server: they put a list or a throwing delegate in the opener's place.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Platform;
using Xunit;
using Microsoft.AspNetCore.Http;
using HttpRequest = Platform.HttpRequest;

namespace CritterCrate.Tests;

/// <summary>A real server on loopback with one route per way an exchange can go.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly WebApplication app;
    public readonly string root;
    /// <summary>
    /// Keyed by path and query string together, so "/png?a" and "/png?b" count apart. Handlers add
    /// to it on server threads while the test thread reads it, hence the concurrent dictionary.
    /// </summary>
    public readonly ConcurrentDictionary<string, int> hits = new();
    /// <summary>Set when the held request arrives, and when its connection is dropped by the client.</summary>
    public TaskCompletionSource held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Continuations run asynchronously so that code waiting on the signal does not run inside the
    /// handler that sets it.
    /// </summary>
    public TaskCompletionSource heldAborted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>Paces the trickling body; a test puts its network clock here.</summary>
    public TimeProvider clock = TimeProvider.System;
    /// <summary>
    /// The third picture is 3000 pixels across for the "picture too large" case; its pixels do not
    /// matter.
    /// </summary>
    public static readonly byte[] png = Picture(2, 2, "png"), jpeg = Picture(16, 16, "jpeg"), wide = Picture(3000, 4, "png");

    /// <summary>2×2: red, green / blue, half-transparent white; or a plain orange square for the lossy JPEG.</summary>
    static byte[] Picture(int w, int h, string kind)
    {
        // Four bytes a pixel, row by row. At width 2, pixels 0 to 3 are (0,0), (1,0), (0,1) and
        // (1,1), so each corner of the small PNG gets its own colour.
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            byte[] c = kind == "jpeg" ? new byte[] { 240, 120, 20, 255 }
                : (i % 4) switch { 0 => new byte[] { 255, 0, 0, 255 }, 1 => new byte[] { 0, 255, 0, 255 }, 2 => new byte[] { 0, 0, 255, 255 }, _ => new byte[] { 255, 255, 255, 128 } };
            c.CopyTo(px, i * 4);
        }
        var s = new MemoryStream();
        var writer = new StbImageWriteSharp.ImageWriter();
        if (kind == "png") writer.WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s);
        else writer.WriteJpg(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s, 95);
        return s.ToArray();
    }

    public LoopbackServer()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so runs side by side do not collide. The real
        // number is known only after the start, which is why root is read last.
        b.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        app = b.Build();
        var stopping = app.Lifetime.ApplicationStopping;
        // Ends a wait when the client goes or when the server stops. Without the second, a handler
        // that waits for ever would hold up the shutdown.
        CancellationToken Gone(HttpContext c) => CancellationTokenSource.CreateLinkedTokenSource(c.RequestAborted, stopping).Token;
        // Counts before the route runs, so a hit shows while the reply is still open; the stall
        // test waits for exactly that.
        app.Use(async (c, next) => { hits.AddOrUpdate(c.Request.Path + c.Request.QueryString, 1, (_, n) => n + 1); await next(c); });

        // Each field as key=value on its own line, in the order the form holds them.
        app.MapPost("/echo", async c =>
        {
            var form = await c.Request.ReadFormAsync();
            var sb = new StringBuilder(c.Request.ContentType).Append('\n');
            // The form groups values by key, so a repeated key gives one line per value at that
            // key's place. The two "tag" fields are sent next to each other, so grouping does not
            // change their order.
            foreach (var (k, v) in form) foreach (var one in v) sb.Append(k).Append('=').Append(one).Append('\n');
            await c.Response.WriteAsync(sb.ToString());
        });
        app.MapGet("/text", c => c.Response.WriteAsync("grüße 世界 ✓"));
        app.MapGet("/png", c => Bytes(c, png, "image/png"));
        app.MapGet("/jpeg", c => Bytes(c, jpeg, "image/jpeg"));
        app.MapGet("/wide", c => Bytes(c, wide, "image/png"));
        app.MapGet("/notpicture", c => c.Response.WriteAsync("<html>no</html>"));
        // Thirty bytes hold the PNG signature (8) and the header chunk up to the first byte of its
        // checksum (4 + 4 + 13 + 1). It begins like a picture but has no pixel data.
        app.MapGet("/broken", c => Bytes(c, png.Take(30).ToArray(), "image/png"));
        app.MapGet("/bad", async c =>
        {
            c.Response.StatusCode = 502;
            c.Response.ContentType = "text/html";
            await c.Response.WriteAsync("<html><body>Bad Gateway</body></html>");
        });
        // Sends not even a status line, so the client has no status to report when it gives up.
        app.MapGet("/never", async c => { try { await Task.Delay(Timeout.Infinite, Gone(c)); } catch (OperationCanceledException) { } });
        // Headers and a little of the body, then nothing.
        app.MapGet("/stall", async c =>
        {
            // Promises 1000 bytes and sends 10, so the client goes on waiting for 990. The flush
            // pushes the headers out; left in the buffer, this would look like "/never".
            c.Response.ContentLength = 1000;
            await c.Response.Body.WriteAsync(new byte[10]);
            await c.Response.Body.FlushAsync();
            try { await Task.Delay(Timeout.Infinite, Gone(c)); } catch (OperationCanceledException) { }
        });
        // A byte every 100 ms of the clock: every single read is quick, only the whole is late.
        app.MapGet("/dribble", async c =>
        {
            // Taken once for the whole loop, since each call of Gone makes a new linked source.
            var token = Gone(c);
            // The delay runs on the clock field, so with a test's clock in place the next byte
            // comes only when that clock moves on. The client hanging up ends the loop through the
            // caught exceptions.
            try { while (true) { await c.Response.Body.WriteAsync(new byte[] { 65 }, token); await c.Response.Body.FlushAsync(token); await Task.Delay(TimeSpan.FromMilliseconds(100), clock, token); } }
            catch (Exception e) when (e is OperationCanceledException or IOException) { }
        });
        // 10 MB, declared up front or streamed without a length.
        app.MapGet("/huge", async c =>
        {
            if (c.Request.Query.ContainsKey("declared")) c.Response.ContentLength = 10_000_000;
            var chunk = new byte[100_000];
            // 100 chunks of 100,000 bytes make the 10,000,000 declared above. A client that stops
            // reading at its limit breaks the write, which is an expected end here.
            try { for (int i = 0; i < 100; i++) await c.Response.Body.WriteAsync(chunk, Gone(c)); }
            catch (Exception e) when (e is OperationCanceledException or IOException) { }
        });
        app.MapGet("/hold", async c =>
        {
            held.TrySetResult();
            // The wait also ends when the server stops, so the request's own token is checked:
            // heldAborted must mean that the client's connection went.
            try { await Task.Delay(Timeout.Infinite, Gone(c)); }
            catch (OperationCanceledException) { if (c.RequestAborted.IsCancellationRequested) heldAborted.TrySetResult(); }
        });
        app.StartAsync().GetAwaiter().GetResult();
        // Paths begin with a slash, so one at the end of the root would be doubled.
        root = app.Urls.First().TrimEnd('/');
    }

    static async Task Bytes(HttpContext c, byte[] b, string type)
    {
        c.Response.ContentType = type;
        await c.Response.Body.WriteAsync(b);
    }

    /// <summary>
    /// The key needs the query string with its question mark; an address not yet asked for counts
    /// as 0.
    /// </summary>
    public int Hits(string pathAndQuery) => hits.TryGetValue(pathAndQuery, out var n) ? n : 0;

    public void Dispose()
    {
        // Gives open exchanges two seconds to end. Running out of time is swallowed so that the
        // app is still disposed.
        using var quick = new CancellationTokenSource(2000);
        try { app.StopAsync(quick.Token).GetAwaiter().GetResult(); } catch (OperationCanceledException) { }
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

/// <summary>The HTTP service against real servers on loopback, driven through the game's own loop.</summary>
public class HttpTests : IClassFixture<LoopbackServer>
{
    readonly LoopbackServer server;
    public HttpTests(LoopbackServer server) { this.server = server; }

    static string Url(LoopbackServer s, string path) => s.root + path;

    /// <summary>Runs frames until the request is done; fails the test when it never is.</summary>
    static HttpRequest Finish(Game g, HttpRequest r, float maxSeconds = 15)
    {
        // Done covers failure too: the caller still has to check succeeded or error.
        Assert.True(g.host.StepUntilDone(r, maxSeconds), $"{r} still not done after {maxSeconds} s");
        return r;
    }

    [Fact]
    public void A_form_post_sends_every_field_in_order_as_utf8_and_the_reply_comes_back_as_text()
    {
        using var g = new Game(boot: false);
        // Covers non-Latin text, emoji, a repeated key, reserved characters and an empty value.
        // Left unescaped, "b&c=d+e%" would break into a tag "b" and a further field "c".
        var fields = new List<KeyValuePair<string, string>>
        {
            new("name", "猫 Кот chat"), new("emoji", "😀🐈"), new("score", "1200"), new("tag", "a"), new("tag", "b&c=d+e%"), new("empty", ""),
        };
        var r = Finish(g, g.engine.http.PostForm(Url(server, "/echo"), fields));
        Assert.True(r.succeeded, r.error);
        Assert.Equal(200, r.status);
        // Drops the empty piece after the last newline; the empty field survives, as its line is
        // "empty=".
        var lines = r.text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("application/x-www-form-urlencoded", lines[0]);
        Assert.Equal(fields.Select(f => f.Key + "=" + f.Value), lines.Skip(1));
    }

    /// <summary>
    /// Status and error are separate: a 200 stays 200 when the body is then refused for its size or
    /// content. The two "/huge" rows cover a length known from the headers and one found out only
    /// while reading.
    /// </summary>
    public static TheoryData<string, string, int, string> Failures => new()
    {
        // path, kind of request, status, error
        { "/bad", "text", 502, "HTTP 502" },
        { "/huge", "text", 200, "too large" },
        { "/huge?declared", "text", 200, "too large" },
        { "/notpicture", "picture", 200, "not a picture" },
        { "/broken", "picture", 200, "not a picture" },
        { "/wide", "picture", 200, "picture too large" },
        { "/missing", "text", 404, "HTTP 404" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Failed_exchanges_are_done_with_a_short_reason(string path, string kind, int status, string error)
    {
        using var g = new Game(boot: false);
        var http = g.engine.http;
        var r = Finish(g, kind == "picture" ? http.GetTexture(Url(server, path)) : http.GetText(Url(server, path)));
        Assert.False(r.succeeded);
        Assert.Equal(status, r.status);
        Assert.Equal(error, r.error);
        Assert.Null(r.texture);
        if (path == "/bad") Assert.Contains("Bad Gateway", r.text);   // a small error body is kept
        // A failed picture must leave no entry, or a later request for the address could be
        // answered from the cache.
        if (kind == "picture") Assert.False(http.IsCached(Url(server, path)));
    }

    [Fact]
    public void Text_is_read_as_utf8()
    {
        using var g = new Game(boot: false);
        // The route sets no content type, so no charset is announced and the service has to take
        // the bytes as UTF-8 itself.
        var r = Finish(g, g.engine.http.GetText(Url(server, "/text")));
        Assert.True(r.succeeded, r.error);
        Assert.Equal("grüße 世界 ✓", r.text);
        Assert.Null(r.texture);
    }

    [Fact]
    public void A_png_keeps_its_exact_pixels_and_a_jpeg_its_colour()
    {
        using var g = new Game(boot: false);
        var png = Finish(g, g.engine.http.GetTexture(Url(server, "/png")));
        var jpeg = Finish(g, g.engine.http.GetTexture(Url(server, "/jpeg")));
        Assert.True(png.succeeded && jpeg.succeeded, png.error + jpeg.error);
        Assert.Equal((2, 2), (png.texture.width, png.texture.height));
        var img = png.texture.image;
        Assert.Equal(new Rgba(255, 0, 0, 255), img.GetPixel(0, 0));
        Assert.Equal(new Rgba(0, 255, 0, 255), img.GetPixel(1, 0));
        Assert.Equal(new Rgba(0, 0, 255, 255), img.GetPixel(0, 1));
        // Colour and alpha must come back as written: premultiplied, this pixel would read 128,
        // 128, 128, 128.
        Assert.Equal(new Rgba(255, 255, 255, 128), img.GetPixel(1, 1));
        Assert.Equal((16, 16), (jpeg.texture.width, jpeg.texture.height));
        var c = jpeg.texture.image.GetPixel(8, 8);
        // JPEG is lossy, so each colour channel may be off by up to 7; it carries no alpha, so
        // that must read 255.
        Assert.True(Math.Abs(c.r - 240) < 8 && Math.Abs(c.g - 120) < 8 && Math.Abs(c.b - 20) < 8 && c.a == 255, $"{c.r},{c.g},{c.b},{c.a}");
    }

    [Fact]
    public void A_cached_picture_is_done_at_once_with_the_same_texture_and_the_cache_drops_the_least_recent()
    {
        using var g = new Game(boot: false);
        var http = g.engine.http;
        http.pictureCacheCount = 2;
        // The route ignores the query, so these are three cache keys for the same bytes, with hit
        // counts that no other test touches.
        string A = Url(server, "/png?a"), B = Url(server, "/png?b"), C = Url(server, "/png?c");
        var first = Finish(g, http.GetTexture(A));
        var again = http.GetTexture(A);
        // No frame is stepped in between, so the request must be done on return; the single hit
        // below shows that the server was not asked again.
        Assert.True(again.isDone && again.succeeded);
        Assert.Same(first.texture, again.texture);
        Assert.Equal(1, server.Hits("/png?a"));
        Finish(g, http.GetTexture(B));
        http.GetTexture(A);   // A is now the more recent of the two
        // The cache holds two. A was used after B, so C pushes out B; without that second use of
        // A, A would have gone.
        Finish(g, http.GetTexture(C));
        Assert.True(http.IsCached(A) && http.IsCached(C));
        Assert.False(http.IsCached(B));
    }

    public static TheoryData<string> Stalls => new() { "/never", "/stall", "/dribble" };

    /// <summary>The deadline covers the whole exchange: no answer, a body that stops, a body that trickles (a byte
    /// every 100 ms of the same clock). It falls when the clock passes it and not a frame before, and meanwhile
    /// frames keep coming: none of them waits on the exchange, which only the clock can end.</summary>
    [Theory, MemberData(nameof(Stalls))]
    public void A_stalled_exchange_times_out_at_the_deadline_and_never_holds_a_frame(string path)
    {
        using var g = new Game(boot: false);
        // The service's deadline and the dribbling body must run on the same clock, so this comes
        // before the request is sent.
        server.clock = g.UseNetworkClock();
        g.engine.http.timeoutSeconds = 1;
        // Earlier cases may have hit the same path on the shared server, so the test waits for the
        // count to rise, not for a fixed number.
        int seen = server.Hits(path);
        var r = g.engine.http.GetText(Url(server, path));
        Assert.True(g.host.StepUntil(() => server.Hits(path) > seen, 60), "the server never saw the request");
        double gameStart = g.engine.time.time;
        g.RunUpTo(1);
        Assert.False(r.isDone, $"done before the deadline: {r}");
        // Game time must have moved on by nearly the whole second while the exchange was stuck,
        // which it would not if a frame had waited for it.
        Assert.True(g.engine.time.time - gameStart > 0.95, "frames stopped while the exchange ran");
        g.PassDeadline();
        Finish(g, r, 60);
        Assert.Equal("timeout", r.error);
        // "/stall" and "/dribble" sent their headers before the deadline, and the timeout must
        // keep that status.
        if (path != "/never") Assert.Equal(200, r.status);

        // The waiting helper steps frames while the exchange runs, and returns with it once the clock ends it.
        var again = g.engine.http.GetText(Url(server, path));
        gameStart = g.engine.time.time;
        Assert.True(g.host.StepUntil(() => g.engine.time.time - gameStart >= 0.5, 60), "the helper held a frame");
        Assert.False(again.isDone, $"done with the clock held: {again}");
        // Half a second of frames has left the request open; moving the network clock by the full
        // one-second timeout must end it.
        g.networkClock.Advance(TimeSpan.FromSeconds(1));
        Finish(g, again, 60);
        Assert.Equal("timeout", again.error);
    }

    [Fact]
    public void A_closed_port_is_refused_and_a_bad_address_is_done_at_once()
    {
        using var g = new Game(boot: false);
        // Binding to port 0 and letting go again yields a port that was free a moment ago, so
        // nobody should be listening there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = Finish(g, g.engine.http.GetText($"http://127.0.0.1:{port}/"));
        Assert.Equal(("connection refused", 0), (r.error, r.status));
        // A scheme that is not HTTP, text that is no address, and null: each must be done on
        // return, with no frame stepped.
        foreach (var bad in new[] { "ftp://127.0.0.1/x", "not a url", null })
        {
            var b = g.engine.http.GetTexture(bad);
            Assert.True(b.isDone);
            Assert.Equal("bad address", b.error);
        }
    }

    /// <summary>
    /// Gives the routines an owner: they are started on this component, so destroying its object
    /// has to end them.
    /// </summary>
    sealed class Holder : Component { }

    public static TheoryData<string> Endings => new() { "stop", "destroy owner", "dispose" };

    /// <summary>A routine owns the requests it waits on: stopped mid-way, the exchange is cancelled and the
    /// server sees the connection go; a routine that ends releases its request as well.</summary>
    [Theory, MemberData(nameof(Endings))]
    public void A_request_is_released_with_the_routine_that_waited_on_it(string how)
    {
        // A completed source cannot be reset and the server is shared by the cases, so each case
        // puts in fresh ones before its request is sent.
        server.held = new(TaskCreationOptions.RunContinuationsAsynchronously);
        server.heldAborted = new(TaskCreationOptions.RunContinuationsAsynchronously);
        using var g = new Game(boot: false);
        var o = new GameObject("holder");
        var h = o.AddComponent<Holder>();
        g.engine.world.Add(o);
        HttpRequest req = null;
        // Tells whether the routine got past its yield.
        bool after = false;
        IEnumerator<object> Wait()
        {
            req = Engine.Http.GetText(Url(server, "/hold"));
            yield return req;
            after = true;
        }
        var routine = h.StartRoutine(Wait());
        // The request must have reached the server before it is cancelled; otherwise there might
        // be no connection whose loss the server could see.
        Assert.True(g.host.StepUntil(() => server.held.Task.IsCompleted, 5), "the server never saw the request");
        if (how == "stop") routine.Stop();
        else if (how == "destroy owner") g.engine.world.Destroy(o);
        else req.Dispose();
        // Frames must run before the checks: after a disposal by hand, the routine needs one to
        // notice that its request is done and go on.
        g.Step(2);
        Assert.True(req.released);
        Assert.True(req.isDone);
        Assert.Equal("cancelled", req.error);
        // The loss is noticed on the server's side in real time, so this waits up to five seconds
        // without stepping frames.
        Assert.True(server.heldAborted.Task.Wait(5000), "the server never saw the connection go");
        Assert.Equal(how == "dispose", after);   // disposed by hand, the routine goes on: its request is done
        Assert.True(routine.finished || how == "dispose");
    }

    /// <summary>
    /// Release must not clear the results: the text is read once inside the routine and again after
    /// the routine has ended and let the request go.
    /// </summary>
    [Fact]
    public void A_routine_that_ends_releases_its_finished_request_and_keeps_its_results_readable()
    {
        using var g = new Game(boot: false);
        var o = new GameObject("holder");
        var h = o.AddComponent<Holder>();
        g.engine.world.Add(o);
        HttpRequest req = null;
        string seen = null;
        IEnumerator<object> Load()
        {
            req = Engine.Http.GetText(Url(server, "/text"));
            yield return req;
            seen = req.text;
        }
        var routine = h.StartRoutine(Load());
        Assert.True(g.host.StepUntil(() => routine.finished, 10));
        Assert.Equal("grüße 世界 ✓", seen);
        Assert.True(req.released);
        Assert.Equal("grüße 世界 ✓", req.text);
    }
}

/// <summary>Links go to the desktop's opener only for the schemes allowed; refusals and failures are log lines.</summary>
public class OpenUrlTests
{
    /// <summary>
    /// The address with a line break has an allowed scheme and is still refused, so the scheme
    /// alone does not decide. Relative, empty and null addresses are refused without an exception.
    /// </summary>
    public static TheoryData<string, bool> Links => new()
    {
        { "https://example.org/board?id=3&x=猫", true },
        { "http://127.0.0.1:8080/", true },
        { "mailto:team@example.org?subject=hi", true },
        { "crate://store/item/7", true },              // a scheme the game added
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "https://example.org/\nrm -rf", false },
        { "/relative/path", false },
        { "", false },
        { null, false },
    };

    [Theory, MemberData(nameof(Links))]
    public void Only_allowed_schemes_reach_the_opener(string url, bool opened)
    {
        using var g = new Game(boot: false);
        var app = g.engine.app;
        var got = new List<string>();
        // Stands in for the desktop's opener and records what reaches it, so the test opens
        // nothing.
        app.urlOpener = got.Add;
        app.urlSchemes.Add("crate");
        app.OpenUrl(url);
        // An allowed address must arrive once and unchanged, query and non-Latin letters included;
        // the log line must appear exactly when the address is refused.
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), got);
        Assert.Equal(!opened, g.Logged("url: refused"));
    }

    [Fact]
    public void A_failing_opener_is_a_log_line_and_a_headless_run_opens_nothing()
    {
        using var g = new Game(boot: false);
        // No opener has been set at this point, so the call must end in a log line.
        g.engine.app.OpenUrl("https://example.org/");
        Assert.True(g.Logged("url: not opened without a window: https://example.org/"));
        // The exception must stay inside OpenUrl, or the next call would fail the test; its
        // message ends up in the log line.
        g.engine.app.urlOpener = _ => throw new InvalidOperationException("no browser");
        g.engine.app.OpenUrl("https://example.org/");
        Assert.True(g.Logged("url: could not open https://example.org/: no browser"));
    }
}
