using System.Data.Common;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace CritterCrate.Server;

/// <summary>How both services run a request's work on their database: a store that fails is logged in one line
/// with no request data in it, and the caller answers 503 in its own reply format.</summary>
public static class StoreCalls
{
    /// <summary>The work's value, or (false, default) when the store failed.</summary>
    public static async Task<(bool ok, T? value)> TryAsync<T>(HttpContext ctx, ILogger log, Func<CancellationToken, Task<T>> work)
    {
        try
        {
            return (true, await work(ctx.RequestAborted));
        }
        catch (DbException e)
        {
            log.LogError("store failed on {path}: {error}", ctx.Request.Path.Value, e.GetType().Name + ": " + e.Message);
            return (false, default);
        }
    }
}
