/*
 * Registers the upload rate limit and words the refusal. The policy asks ClientKey for a partition
 * key per request, and requests with equal keys draw on one fixed-window counter. Refused requests
 * do not queue: OnRejected answers them with 429, Retry-After and a short text. The key comes from
 * the connection's remote address, so anything that replaces that address for a proxy has to run
 * before the limiter.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace CritterCrate.Server;

/// <summary>Uploads per client address: a fixed window each, so a flood from one address leaves every other one alone.</summary>
public static class UploadRateLimit
{
    public const string Policy = "uploads";

    public static void Add(IServiceCollection services, RankServerOptions o)
    {
        services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.AddPolicy(Policy, ctx => RateLimitPartition.GetFixedWindowLimiter(ClientKey(ctx.Connection.RemoteIpAddress),
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = o.uploadsPerWindow,
                    Window = TimeSpan.FromSeconds(o.windowSeconds),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            r.OnRejected = async (rejected, ct) =>
            {
                // A lease may carry no retry time; the whole window is then the answer.
                double seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan after) ? after.TotalSeconds : o.windowSeconds;
                var res = rejected.HttpContext.Response;
                // Rounded up to whole seconds, at least 1: 0.2 becomes 1.
                res.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);
                await RankEndpoints.Text(rejected.HttpContext, StatusCodes.Status429TooManyRequests, "too many uploads");
            };
        });
    }

    /// <summary>One partition per IPv4 address, and per /64 for IPv6, where one host can hold a whole prefix.</summary>
    public static string ClientKey(IPAddress? ip)
    {
        if (ip == null) return "";
        // Done before the family test, or mapped IPv4 clients would all share ::/64.
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6) return ip.ToString();
        byte[] b = ip.GetAddressBytes();
        Array.Clear(b, 8, 8);
        return new IPAddress(b) + "/64";
    }
}
