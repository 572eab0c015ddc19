using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace CritterCrate.Server;

/// <summary>Counters that every server instance over one store sees alike: hits per fixed window, and failures per key.</summary>
public interface ISharedLimits
{
    /// <summary>Counts one more hit of the key in the window [start, end) (ms); the count with it. Kept until end.</summary>
    Task<long> HitAsync(string key, long start, long end, CancellationToken ct);
    /// <summary>The key's failures and the time (ms) of the last one; (0, 0) when none are kept.</summary>
    Task<(int failures, long last)> FailuresAsync(string key, CancellationToken ct);
    /// <summary>One more failure at now; a count whose last failure is older than forgetBefore starts again at one.
    /// The count with it, in one atomic step.</summary>
    Task<int> FailAsync(string key, long now, long forgetBefore, CancellationToken ct);
    Task ClearAsync(string key, CancellationToken ct);
}

/// <summary>The same counters in this process only: the fallback of each instance.</summary>
public sealed class LocalLimits : ISharedLimits
{
    readonly ConcurrentDictionary<(string, long), long> hits = new();
    readonly ConcurrentDictionary<string, (int, long)> failures = new();
    long swept = long.MinValue;

    public Task<long> HitAsync(string key, long start, long end, CancellationToken ct)
    {
        if (Interlocked.Exchange(ref swept, start) != start)
            foreach (var k in ends) if (k.Value < start) { hits.TryRemove(k.Key, out _); ends.TryRemove(k.Key, out _); }
        ends[(key, start)] = end;
        return Task.FromResult(hits.AddOrUpdate((key, start), 1, (_, n) => n + 1));
    }

    readonly ConcurrentDictionary<(string, long), long> ends = new();

    public Task<(int failures, long last)> FailuresAsync(string key, CancellationToken ct) =>
        Task.FromResult(failures.TryGetValue(key, out var f) ? f : (0, 0L));

    public Task<int> FailAsync(string key, long now, long forgetBefore, CancellationToken ct) =>
        Task.FromResult(failures.AddOrUpdate(key, (1, now), (_, f) => f.Item2 < forgetBefore ? (1, now) : (f.Item1 + 1, now)).Item1);

    public Task ClearAsync(string key, CancellationToken ct)
    {
        failures.TryRemove(key, out _);
        return Task.CompletedTask;
    }
}

/// <summary>
/// The limits of one server: upload and sign-in windows per key, and a sign-in backoff per account. They run on the
/// shared counters (the store's, or Redis), so N instances allow a limit once; while those fail, on this instance's own
/// (logged once), so a lost counter store lets requests through under the local limits instead of refusing them.
/// </summary>
public sealed class Limits(ISharedLimits? shared, TimeProvider clock, ILogger log)
{
    /// <summary>Failures of an account that cost nothing; after them each one doubles the wait, from 1 s up to MaxBackoff.</summary>
    public const int FreeFailures = 3;
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(60);
    /// <summary>An account's failures are forgotten after this long without one.</summary>
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromMinutes(15);

    readonly LocalLimits local = new();
    int failing;

    long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Takes one of limit hits of the key in the current window: null when granted, else the time until the window ends.</summary>
    public async Task<TimeSpan?> TakeAsync(string key, int limit, int windowSeconds, CancellationToken ct)
    {
        long now = Now(), span = windowSeconds * 1000L, start = now / span * span;
        long n = await Run(s => s.HitAsync(key, start, start + span, ct));
        return n <= limit ? null : TimeSpan.FromMilliseconds(start + span - now);
    }

    /// <summary>How long the account must wait before its next password is checked; zero when it may try now.</summary>
    public async Task<TimeSpan> BackoffAsync(string account, CancellationToken ct)
    {
        var (n, last) = await Run(s => s.FailuresAsync(account, ct));
        return Wait(n, last, Now());
    }

    TimeSpan Wait(int n, long last, long now)
    {
        if (n < FreeFailures || last < now - (long)ForgetAfter.TotalMilliseconds) return TimeSpan.Zero;
        long until = last + (long)Backoff(n).TotalMilliseconds;
        return until > now ? TimeSpan.FromMilliseconds(until - now) : TimeSpan.Zero;
    }

    /// <summary>Lets one password check of the account run: zero when it may run now, else the wait. An admitted try
    /// counts as a failure at once (SucceededAsync clears it), so tries that come together, at any server, are counted
    /// one by one: past the free failures only the first after each wait is checked.</summary>
    public async Task<TimeSpan> AdmitAsync(string account, CancellationToken ct)
    {
        var (n, last) = await Run(s => s.FailuresAsync(account, ct));
        long now = Now(), forget = now - (long)ForgetAfter.TotalMilliseconds;
        var wait = Wait(n, last, now);
        if (wait > TimeSpan.Zero) return wait;
        if (last < forget) n = 0;
        int after = await Run(s => s.FailAsync(account, now, forget, ct));
        // Free, or the first since the state whose wait had passed; else another try took this turn meanwhile.
        return after <= FreeFailures || after == n + 1 ? TimeSpan.Zero : Backoff(after - 1);
    }

    /// <summary>The wait after n failures in a row.</summary>
    public static TimeSpan Backoff(int failures) =>
        failures < FreeFailures ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Min(MaxBackoff.TotalSeconds, Math.Pow(2, Math.Min(30, failures - FreeFailures))));

    public Task FailedAsync(string account, CancellationToken ct)
    {
        long now = Now();
        return Run(s => s.FailAsync(account, now, now - (long)ForgetAfter.TotalMilliseconds, ct));
    }

    public Task SucceededAsync(string account, CancellationToken ct) => Run(s => s.ClearAsync(account, ct));

    async Task Run(Func<ISharedLimits, Task> work) => await Run(async s => { await work(s); return 0; });

    async Task<T> Run<T>(Func<ISharedLimits, Task<T>> work)
    {
        if (shared != null)
        {
            try
            {
                T v = await work(shared);
                if (Interlocked.Exchange(ref failing, 0) == 1) log.LogWarning("shared limits answer again");
                return v;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                if (Interlocked.Exchange(ref failing, 1) == 0)
                    log.LogWarning("shared limits unavailable, this instance limits on its own: {error}", e.GetType().Name + ": " + e.Message);
            }
        }
        return await work(local);
    }

    /// <summary>True while the shared counters fail (shown by /health).</summary>
    public bool degraded => Volatile.Read(ref failing) == 1;
}
