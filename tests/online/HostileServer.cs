/*
 * Runs an HTTP server inside the test process and answers each request with the fault its path
 * names. Handle takes all requests: it counts one, then hangs, trickles, floods, fails or sends a
 * body from canned. A hanging answer ends when the client goes away or Dispose cancels stop, so
 * Dispose cancels first and only then shuts the host down.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace CritterCrate.Tests;

/// <summary>A server that misbehaves in the ways a real network does: its first path segment names the fault,
/// so a game pointed at "base/stall" gets a stalled answer to every request.</summary>
public sealed class HostileServer : IDisposable
{
    readonly WebApplication app;
    readonly CancellationTokenSource stop = new();
    public readonly string address;
    /// <summary>Bodies for "canned/..." requests, by request path ("/canned/loadrank.php" → body).</summary>
    public readonly Dictionary<string, string> canned = new();
    /// <summary>
    /// Goes up before the fault is played, so a test can wait on it to know that a request has
    /// arrived even when no answer will come. Requests may overlap, hence the interlocked
    /// increment.
    /// </summary>
    public int requests;
    /// <summary>Paces the trickling body.</summary>
    readonly TimeProvider clock;

    public HostileServer(TimeProvider clock = null)
    {
        this.clock = clock ?? TimeProvider.System;
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address can be read only after the
        // start.
        b.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        app = b.Build();
        app.Run(Handle);
        app.StartAsync().Wait();
        address = app.Urls.First().TrimEnd('/');
    }

    async Task Handle(HttpContext c)
    {
        Interlocked.Increment(ref requests);
        // "/stall/loadrank.php" gives "stall"; a bare "/" gives "" and ends as a 404.
        var fault = c.Request.Path.Value!.Split('/', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        var token = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, c.RequestAborted).Token;
        try
        {
            switch (fault)
            {
                case "silent":
                    await Task.Delay(Timeout.Infinite, token);
                    break;
                case "stall":
                    // Promises 1000 bytes but sends 16, so the client holds a good start and waits
                    // for 984 more. Without the flush that start could stay in the buffer.
                    c.Response.ContentLength = 1000;
                    await c.Response.WriteAsync("success@a#b#Half", token);
                    await c.Response.Body.FlushAsync(token);
                    await Task.Delay(Timeout.Infinite, token);
                    break;
                case "dribble":
                    await c.Response.WriteAsync("success@", token);
                    while (true)
                    {
                        await c.Response.WriteAsync("x", token);
                        await c.Response.Body.FlushAsync(token);
                        await Task.Delay(TimeSpan.FromMilliseconds(150), clock, token);
                    }
                case "huge":
                    // Each chunk is 65536 bytes, 8 of them the prefix; 160 chunks make 10 MiB.
                    var chunk = Encoding.ASCII.GetBytes("success@" + new string('z', 65536 - 8));
                    for (int i = 0; i < 160; i++) await c.Response.Body.WriteAsync(chunk, token);
                    break;
                case "html502":
                    c.Response.StatusCode = 502;
                    c.Response.ContentType = "text/html";
                    await c.Response.WriteAsync("<html><body><h1>502 Bad Gateway</h1>@success success@</body></html>", token);
                    break;
                case "canned":
                    // Looks up the whole path; one without an entry gets an empty body with status
                    // 200.
                    await c.Response.WriteAsync(canned.TryGetValue(c.Request.Path.Value, out var body) ? body : "", token);
                    break;
                default:
                    c.Response.StatusCode = 404;
                    break;
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        app.StopAsync().Wait(TimeSpan.FromSeconds(3));
        app.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
    }
}
