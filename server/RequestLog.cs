using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace CritterCrate.Server;

/// <summary>One line per request: method, path, status, milliseconds, client address. Never the form:
/// names and ids stay out of the log, and the query string is left out too.</summary>
public sealed class RequestLog(RequestDelegate next, ILoggerFactory loggers)
{
    public const string Category = "CritterCrate.Server.Requests";
    readonly ILogger log = loggers.CreateLogger(Category);

    public async Task InvokeAsync(HttpContext ctx)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        finally
        {
            if (log.IsEnabled(LogLevel.Information))
                log.LogInformation("{method} {path} {status} {ms} {client}", ctx.Request.Method, ctx.Request.Path.Value,
                    ctx.Response.StatusCode, Math.Round(Stopwatch.GetElapsedTime(start).TotalMilliseconds, 2),
                    Client(ctx.Connection.RemoteIpAddress));
        }
    }

    static string Client(System.Net.IPAddress? ip) => ip == null ? "" : (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();

    /// <summary>The console (JSON lines or plain lines) unless the embedder brings its own; the framework's own
    /// per-request lines are left out so each request is one line.</summary>
    public static void Configure(ILoggingBuilder b, RankServerOptions o)
    {
        b.ClearProviders();
        b.SetMinimumLevel(LogLevel.Information);
        b.AddFilter("Microsoft", LogLevel.Warning);
        b.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        if (o.configureLogging != null) o.configureLogging(b);
        else if (o.jsonLogs) b.AddJsonConsole(j => { j.UseUtcTimestamp = true; j.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; });
        else b.AddSimpleConsole(s => { s.SingleLine = true; s.UseUtcTimestamp = true; s.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ "; });
    }
}
