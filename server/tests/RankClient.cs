/*
 * An HTTP client for the tests, tied to one server address. Form, Upload and List build
 * url-encoded bodies; PostAsync turns a body into UTF-8 bytes and hands it to SendAsync, which
 * also takes raw bytes for bodies that are not valid text. An error status comes back as an
 * ordinary Answer, while a failed connection or a timeout throws. Each client owns its HttpClient
 * and must be disposed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using CritterCrate.Protocol;

namespace CritterCrate.Server.Tests;

/// <summary>
/// The body is the same bytes decoded as UTF-8; compare bytes where the encoding matters. The
/// message is kept for its headers.
/// </summary>
public sealed record Answer(HttpStatusCode status, string body, byte[] bytes, HttpResponseMessage message);

/// <summary>Posts forms to a server as the game does, optionally from another loopback source address.</summary>
public sealed class RankClient : IDisposable
{
    public const string FormType = "application/x-www-form-urlencoded";
    readonly HttpClient http;
    readonly Uri server;
    /// <summary>Headers sent with every request (say, X-Forwarded-For).</summary>
    public readonly Dictionary<string, string> headers = new();

    public RankClient(Uri server, IPAddress from = null)
    {
        this.server = server;
        // Keeps a proxy set on the machine from catching the requests.
        var handler = new SocketsHttpHandler { UseProxy = false };
        if (from != null)
            handler.ConnectCallback = async (ctx, ct) =>
            {
                var s = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    s.Bind(new IPEndPoint(from, 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, ct);
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    // Until the NetworkStream exists nothing else owns the socket, so a failed
                    // bind or connect must close it here.
                    s.Dispose();
                    throw;
                }
            };
        http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>A url-encoded form of the pairs, in order (a key may repeat).</summary>
    public static string Form(params (string key, string value)[] pairs) =>
        string.Join('&', pairs.Select(p => Uri.EscapeDataString(p.key) + "=" + Uri.EscapeDataString(p.value)));

    /// <summary>
    /// The value is a string so that tests can send bad numbers such as "-1". A secret is not part
    /// of this form; callers append it.
    /// </summary>
    public static string Upload(string name, string value, string platform = "kb", string board = "critters_score", string avatar = "", string id = "") =>
        Form((UploadRequest.Platform, platform), (UploadRequest.Name, name), (UploadRequest.Value, value), (UploadRequest.Avatar, avatar),
            (UploadRequest.Id, id), (UploadRequest.Board, board));

    public static string List(string platform = "kb", string board = "critters_score") => Form((ListRequest.Platform, platform), (ListRequest.Board, board));

    public Task<Answer> PostAsync(string path, string body, string type = FormType, bool chunked = false) =>
        SendAsync(path, Encoding.UTF8.GetBytes(body), type, chunked);

    public async Task<Answer> SendAsync(string path, byte[] body, string type = FormType, bool chunked = false)
    {
        HttpContent content = chunked ? new StreamContent(new UnknownLengthStream(body)) : new ByteArrayContent(body);
        // Added without validation, so a test can send a malformed content type.
        content.Headers.TryAddWithoutValidation("Content-Type", type);
        // The leading slash is trimmed so the path is resolved below the server address instead of
        // replacing its path.
        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(server, path.TrimStart('/'))) { Content = content };
        foreach (var (k, v) in headers) req.Headers.TryAddWithoutValidation(k, v);
        var res = await http.SendAsync(req);
        byte[] bytes = await res.Content.ReadAsByteArrayAsync();
        return new Answer(res.StatusCode, Encoding.UTF8.GetString(bytes), bytes, res);
    }

    public async Task<Answer> GetAsync(string path)
    {
        var res = await http.GetAsync(new Uri(server, path.TrimStart('/')));
        byte[] bytes = await res.Content.ReadAsByteArrayAsync();
        return new Answer(res.StatusCode, Encoding.UTF8.GetString(bytes), bytes, res);
    }

    public void Dispose() => http.Dispose();

    /// <summary>A stream that hides its length, so the body goes out chunked.</summary>
    sealed class UnknownLengthStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent takes the content length from a seekable stream; without one, HTTP/1.1
        /// sends the body in chunks.
        /// </summary>
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
    }
}
