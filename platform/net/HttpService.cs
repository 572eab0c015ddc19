using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;

namespace Platform;

/// <summary>HTTP for game code: form posts, text and pictures. The exchanges run on pool threads; their results
/// reach the main loop through a queue it drains once a frame, so no frame waits on the network.
/// Everything public is for the main thread.</summary>
public sealed class HttpService : IDisposable
{
    /// <summary>A whole exchange, connecting and reading the body included, must end within this.</summary>
    public float timeoutSeconds = 10;
    /// <summary>The clock the deadlines run on; tests put a fake one here to move time by hand.</summary>
    public TimeProvider clock = TimeProvider.System;
    public int maxTextBytes = 1 << 20;
    public int maxPictureBytes = 4 << 20;
    /// <summary>Larger pictures are refused before their pixels are decoded.</summary>
    public int maxPictureWidth = 2048, maxPictureHeight = 2048;
    /// <summary>Pictures kept by address, least recently asked for dropped first, by count and by pixel bytes.</summary>
    public int pictureCacheCount = 64;
    public long pictureCacheBytes = 64L << 20;

    /// <summary>An error response's body is kept as text up to this size.</summary>
    const int ErrorBodyBytes = 16 << 10;
    const int ReadChunk = 16 << 10;
    static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(8);
    // Connections are renewed now and then so a changed address (DNS) is picked up.
    static readonly TimeSpan ConnectionLifetime = TimeSpan.FromMinutes(2);

    readonly Action<string> log;
    // Made with the first request.
    HttpClient? client;
    readonly ConcurrentQueue<HttpRequest> finished = new();
    readonly ManualResetEventSlim finishedSignal = new(false);
    readonly HashSet<HttpRequest> running = new();
    readonly CancellationTokenSource stopping = new();
    int working;
    bool disposed;
    readonly PictureCache cache;

    public HttpService(Action<string>? log = null)
    {
        this.log = log ?? (_ => { });
        cache = new PictureCache(this);
    }

    /// <summary>Exchanges started and not yet handed to the main loop.</summary>
    public int inFlight => Volatile.Read(ref working) + finished.Count;

    /// <summary>Posts fields as application/x-www-form-urlencoded (UTF-8), in the order given; a key may repeat.</summary>
    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>>? fields) => PostForm(url, fields, timeoutSeconds);

    /// <summary>A form post with deadlines of its own: the whole exchange within <paramref name="timeout"/> seconds
    /// and, when <paramref name="sendBy"/> is given, its body begun within that many, or it ends "timeout" with
    /// <see cref="HttpRequest.sent"/> false. A caller that must not have a request acted on twice (an upload that
    /// moves on to another server) can then tell a server that never got it from one that may have.</summary>
    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>>? fields, float timeout, float sendBy = float.PositiveInfinity)
    {
        // Encoded now, on the caller's thread: the caller may change its collection afterwards.
        var pairs = (fields ?? Array.Empty<KeyValuePair<string, string>>())
            .Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? "")).ToList();
        var body = new FormUrlEncodedContent(pairs);
        return Start(url, HttpKind.Text, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = body }, timeout, sendBy);
    }

    public HttpRequest GetText(string url) => Start(url, HttpKind.Text, () => new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>A form post with request headers (say, Authorization). Header values are never logged.</summary>
    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>>? fields, IReadOnlyDictionary<string, string>? headers)
    {
        var pairs = (fields ?? Array.Empty<KeyValuePair<string, string>>())
            .Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? "")).ToList();
        var body = new FormUrlEncodedContent(pairs);
        var copy = Headers(headers);
        return Start(url, HttpKind.Text, () => WithHeaders(new HttpRequestMessage(HttpMethod.Post, url) { Content = body }, copy));
    }

    /// <summary>A text GET with request headers (say, Authorization). Header values are never logged.</summary>
    public HttpRequest GetText(string url, IReadOnlyDictionary<string, string>? headers)
    {
        var copy = Headers(headers);
        return Start(url, HttpKind.Text, () => WithHeaders(new HttpRequestMessage(HttpMethod.Get, url), copy));
    }

    // Copied on the caller's thread, as the fields are.
    static List<KeyValuePair<string, string>> Headers(IReadOnlyDictionary<string, string>? headers) =>
        headers == null ? new() : headers.Where(h => !string.IsNullOrEmpty(h.Key) && h.Value != null).ToList();

    static HttpRequestMessage WithHeaders(HttpRequestMessage m, List<KeyValuePair<string, string>> headers)
    {
        foreach (var (k, v) in headers)
            if (!m.Headers.TryAddWithoutValidation(k, v)) throw new ArgumentException($"header {k} cannot be sent");
        return m;
    }

    /// <summary>A PNG or JPEG as a texture. A cached address is done at once with the same texture.</summary>
    public HttpRequest GetTexture(string? url)
    {
        if (url != null && cache.TryGet(url, out var t))
        {
            var r = new HttpRequest(url, HttpKind.Picture);
            r.Set(200, null, null, t);
            return r;
        }
        return Start(url, HttpKind.Picture, () => new HttpRequestMessage(HttpMethod.Get, url));
    }

    /// <summary>True when the picture of this address is cached.</summary>
    public bool IsCached(string? url) => url != null && cache.Contains(url);

    HttpRequest Start(string? url, HttpKind kind, Func<HttpRequestMessage> message) => Start(url, kind, message, timeoutSeconds, float.PositiveInfinity);

    HttpRequest Start(string? url, HttpKind kind, Func<HttpRequestMessage> message, float timeout, float sendBy)
    {
        var r = new HttpRequest(url, kind);
        if (disposed) { r.Set(0, "cancelled", null, null); return r; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log($"http: refused address {url}");
            r.Set(0, "bad address", null, null);
            return r;
        }
        client ??= MakeClient();
        var settings = new Limits(TimeSpan.FromSeconds(Math.Max(0.001, timeout)),
            kind == HttpKind.Picture ? maxPictureBytes : maxTextBytes, maxPictureWidth, maxPictureHeight);
        // Counted from the call, so the deadline holds however late the pool gets to it.
        var deadline = new CancellationTokenSource(settings.timeout, clock);
        var unsent = float.IsFinite(sendBy) ? SendDeadline(r, TimeSpan.FromSeconds(Math.Max(0.001, sendBy))) : null;
        running.Add(r);
        Interlocked.Increment(ref working);
        // All of it on the pool: even building the message or resolving a name must not hold a frame.
        Task.Run(() => Exchange(r, message, settings, deadline, unsent));
        return r;
    }

    /// <summary>Cancelled when the body has not begun to go out by then. Its timer and the body's first write each
    /// try to move the request on from "not begun", so exactly one wins: a request cut here surely never left.</summary>
    CancellationTokenSource SendDeadline(HttpRequest r, TimeSpan after)
    {
        var cut = new CancellationTokenSource();
        r.sendTimer = clock.CreateTimer(_ =>
        {
            if (Interlocked.CompareExchange(ref r.sendPhase, HttpRequest.Unsent, HttpRequest.NotBegun) == HttpRequest.NotBegun)
                try { cut.Cancel(); } catch (ObjectDisposedException) { }
        }, null, after, Timeout.InfiniteTimeSpan);
        return cut;
    }

    readonly record struct Limits(TimeSpan timeout, int maxBytes, int maxWidth, int maxHeight);

    static HttpClient MakeClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            PooledConnectionLifetime = ConnectionLifetime,
            AutomaticDecompression = DecompressionMethods.All,
            MaxAutomaticRedirections = 5,
        };
        // The deadline is ours, per request, over the body too; the client's own would stop at the headers.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    async Task Exchange(HttpRequest r, Func<HttpRequestMessage> message, Limits limits, CancellationTokenSource timer, CancellationTokenSource? unsent)
    {
        using var owned = timer;
        using var ownedUnsent = unsent;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(r.cancel.Token, stopping.Token, timer.Token, unsent?.Token ?? default);
        var token = deadline.Token;
        try
        {
            using var request = message();
            // A request without a body cannot be told apart once it starts: it counts as sent.
            if (request.Content == null) r.BeginSending();
            else request.Content = new SendingContent(request.Content, r);
            // Started by Start, which made the client first.
            using var response = await client!.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            r.resultStatus = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                r.resultError = $"HTTP {(int)response.StatusCode}";
                var small = await ReadCapped(response, ErrorBodyBytes, token).ConfigureAwait(false);
                if (small != null) r.resultText = Utf8(small);
                return;
            }
            var body = await ReadCapped(response, limits.maxBytes, token).ConfigureAwait(false);
            if (body == null) { r.resultError = "too large"; return; }
            if (r.kind == HttpKind.Text) r.resultText = Utf8(body);
            else r.resultError = Decode(body, limits, out r.resultPicture);
        }
        catch (OperationCanceledException)
        {
            r.resultError = Cancelled(r) ? "cancelled" : "timeout";
        }
        catch (HttpRequestException e)
        {
            // The send deadline's cut may surface from inside the handler wrapped as a request error.
            r.resultError = token.IsCancellationRequested && Volatile.Read(ref r.sendPhase) == HttpRequest.Unsent ? "timeout" : Reason(e);
        }
        catch (IOException e)
        {
            r.resultError = token.IsCancellationRequested ? (Cancelled(r) ? "cancelled" : "timeout") : "connection lost";
            if (!token.IsCancellationRequested) log($"http: {r.url}: {e.Message}");
        }
        catch (Exception e)
        {
            r.resultError = "failed";
            log($"http: {r.url}: {e}");
        }
        finally
        {
            r.sendTimer?.Dispose();
            Interlocked.Decrement(ref working);
            finished.Enqueue(r);
            finishedSignal.Set();
        }
    }

    bool Cancelled(HttpRequest r) => r.cancel.IsCancellationRequested || stopping.IsCancellationRequested;

    /// <summary>The body, or null as soon as it passes <paramref name="max"/> bytes (the rest is never read).</summary>
    static async Task<byte[]?> ReadCapped(HttpResponseMessage response, int max, CancellationToken token)
    {
        if (response.Content.Headers.ContentLength is long declared && declared > max) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var into = new MemoryStream();
        var chunk = new byte[ReadChunk];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return into.ToArray();
            if (into.Length + n > max) return null;
            into.Write(chunk, 0, n);
        }
    }

    static string Utf8(byte[] b)
    {
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    static bool IsPng(byte[] b) => b.Length > 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G';
    static bool IsJpeg(byte[] b) => b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    /// <summary>PNG or JPEG to RGBA; the size is read from the header first so a huge picture costs no pixels.</summary>
    static string? Decode(byte[] body, Limits limits, out PixelImage? picture)
    {
        picture = null;
        if (!IsPng(body) && !IsJpeg(body)) return "not a picture";
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(body, false));
            if (info == null) return "not a picture";
            var (w, h) = (info.Value.Width, info.Value.Height);
            if (w <= 0 || h <= 0) return "not a picture";
            if (w > limits.maxWidth || h > limits.maxHeight) return "picture too large";
            var img = StbImageSharp.ImageResult.FromMemory(body, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img?.Data == null || img.Width != w || img.Height != h || img.Data.Length < w * h * 4) return "not a picture";
            picture = new PixelImage(w, h);
            Buffer.BlockCopy(img.Data, 0, picture.rgba, 0, w * h * 4);
            return null;
        }
        catch (Exception)
        {
            // A damaged file throws from inside the decoder, whatever its kind.
            return "not a picture";
        }
    }

    static string Reason(HttpRequestException e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is TimeoutException) return "timeout";
            else if (x is SocketException s)
                return s.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused => "connection refused",
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "host not found",
                    SocketError.TimedOut => "timeout",
                    SocketError.ConnectionReset or SocketError.ConnectionAborted => "connection lost",
                    SocketError.NetworkUnreachable or SocketError.HostUnreachable => "unreachable",
                    _ => "connection failed",
                };
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "host not found",
            HttpRequestError.ConnectionError => "connection failed",
            HttpRequestError.SecureConnectionError => "secure connection failed",
            HttpRequestError.ResponseEnded => "connection lost",
            HttpRequestError.InvalidResponse => "bad response",
            _ => "failed",
        };
    }

    /// <summary>Main loop, once a frame before timed tasks resume: finished exchanges become done.</summary>
    public void Deliver()
    {
        if (finished.IsEmpty) return;
        // Reset before draining, so a request queued meanwhile leaves the signal set.
        finishedSignal.Reset();
        while (finished.TryDequeue(out var r))
        {
            running.Remove(r);
            if (r.released || r.isDone) continue;
            Texture? t = null;
            if (r.resultPicture != null)
            {
                // A picture came, so the address was a good one. Another request may have brought it meanwhile:
                // share its texture.
                var url = r.url!;
                if (!cache.TryGet(url, out t))
                {
                    t = new Texture(url, r.resultPicture);
                    cache.Add(url, t);
                }
            }
            r.Publish(t);
        }
    }

    /// <summary>Waits (without spinning) until an exchange has finished and awaits delivery, or the time is up;
    /// false at once when none is running. For hosts that step frames without a display's pace (tests).</summary>
    public bool WaitForFinished(TimeSpan max)
    {
        if (!finished.IsEmpty) return true;
        if (Volatile.Read(ref working) == 0) return false;
        finishedSignal.Wait(max);
        return !finished.IsEmpty;
    }

    /// <summary>Cancels what still runs (those become done "cancelled" at the next delivery); later requests are
    /// done at once, "cancelled". Safe from any thread: the app's shutdown may come from a signal.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stopping.Cancel();
        client?.Dispose();
    }

    /// <summary>The body of a request, marking it sent as its first byte is about to be written; refused (so the
    /// server never gets it) when the send deadline came first.</summary>
    sealed class SendingContent : HttpContent
    {
        readonly HttpContent inner;
        readonly HttpRequest r;

        public SendingContent(HttpContent inner, HttpRequest r)
        {
            this.inner = inner;
            this.r = r;
            foreach (var h in inner.Headers) Headers.TryAddWithoutValidation(h.Key, h.Value);
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => SerializeToStreamAsync(stream, context, default);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken ct)
        {
            if (!r.BeginSending()) throw new OperationCanceledException("the send deadline passed before the body left");
            await inner.CopyToAsync(stream, ct).ConfigureAwait(false);
        }

        protected override bool TryComputeLength(out long length)
        {
            length = inner.Headers.ContentLength ?? -1;
            return length >= 0;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>Least recently used pictures go first; bounded by count and by pixel bytes (always keeps the newest).</summary>
    sealed class PictureCache
    {
        readonly HttpService owner;
        readonly Dictionary<string, LinkedListNode<(string url, Texture t)>> byUrl = new();
        readonly LinkedList<(string url, Texture t)> order = new();
        long bytes;

        public PictureCache(HttpService owner) { this.owner = owner; }

        public bool Contains(string url) => byUrl.ContainsKey(url);

        public bool TryGet(string url, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out Texture t)
        {
            if (!byUrl.TryGetValue(url, out var node)) { t = null; return false; }
            order.Remove(node);
            order.AddFirst(node);
            t = node.Value.t;
            return true;
        }

        public void Add(string url, Texture t)
        {
            if (owner.pictureCacheCount <= 0) return;
            byUrl[url] = order.AddFirst((url, t));
            bytes += (long)t.width * t.height * 4;
            while (order.Count > 1 && (order.Count > owner.pictureCacheCount || bytes > owner.pictureCacheBytes))
            {
                var last = order.Last!;
                order.RemoveLast();
                byUrl.Remove(last.Value.url);
                bytes -= (long)last.Value.t.width * last.Value.t.height * 4;
            }
        }
    }
}
