using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace CritterCrate.Server;

/// <summary>Starts the ranking server, standalone or inside the game.</summary>
public static class RankServer
{
    /// <summary>Opens the store (creating its tables when missing), binds and starts serving.
    /// Bad options throw RankServerOptionsException before anything is opened.</summary>
    public static async Task<RunningRankServer> StartAsync(RankServerOptions o, CancellationToken ct = default)
    {
        long start = Stopwatch.GetTimestamp();
        o.Validate();
        var listen = ListenAddress.Parse(o.address);
        var store = RankStores.Open(o);
        StoreDb? storeDb = null;
        WebApplication? app = null;
        try
        {
            await store.InitAsync(ct);
            if (o.storeService)
            {
                storeDb = StoreDb.Open(o);
                await storeDb.InitAsync(ct);
                if (o.seedPlayers > 0) await StoreEndpoints.SeedAsync(o, storeDb, ct);
            }
            app = Build(o, store, storeDb, listen);
            await app.StartAsync(ct);
            string bound = BoundAddress(app.Services);
            var running = new RunningRankServer(app, store, new Uri(bound)) { storeDb = storeDb };
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("CritterCrate.Server")
                .LogInformation("listening on {address} in {ms} ms ({options})", running.address, (int)Stopwatch.GetElapsedTime(start).TotalMilliseconds, o.ToString());
            return running;
        }
        catch
        {
            if (app != null) await app.DisposeAsync();
            if (storeDb != null) await storeDb.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>An app with nothing but what the service uses: no configuration files or environment of the
    /// host process are read, and no console lifetime takes over the embedding game's signals.</summary>
    static WebApplication Build(RankServerOptions o, IRankStore store, StoreDb? storeDb, ListenAddress listen)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(RankServer).Assembly.GetName().Name });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = o.maxBodyBytes;
            k.Listen(listen.ip, listen.port);
        });
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.Services.AddRoutingCore();
        RequestLog.Configure(builder.Logging, o);
        UploadRateLimit.Add(builder.Services, o);
        var app = builder.Build();
        var proxies = o.ProxyNetworks();
        if (proxies.Count > 0)
        {
            // Only these peers may name the client; the defaults (loopback) are dropped, and a chain is walked back
            // through trusted proxies only.
            var fwd = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
            fwd.KnownProxies.Clear();
            fwd.KnownIPNetworks.Clear();
            foreach (var n in proxies) fwd.KnownIPNetworks.Add(n);
            app.UseForwardedHeaders(fwd);
        }
        if (store is IRankStoreStatus st) st.UseLog(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("CritterCrate.Server.Index"));
        var limits = new Limits(o.sharedLimits ? store as ISharedLimits : null, o.clock,
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("CritterCrate.Server.Limits"));
        app.UseMiddleware<RequestLog>();
        app.UseRouting();
        app.Use(LevelEndpoints.UploadBodyLimit);
        app.UseRateLimiter();
        RankEndpoints.Map(app, o, store, limits);
        BoardPages.Map(app, o, store);
        if (storeDb != null) StoreEndpoints.Map(app, o, storeDb, limits);
        LevelEndpoints.Map(app, o, limits, storeDb);
        return app;
    }

    /// <summary>The first address the started server listens on.</summary>
    internal static string BoundAddress(IServiceProvider services) =>
        services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the server tells no address it listens on");

    /// <summary>Start and stop are the owner's calls (Program.Main or the game), not the console's.</summary>
    sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken ct) => Task.CompletedTask;
        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    }
}

/// <summary>A started server. Dispose or StopAsync ends it and closes its store.</summary>
public sealed class RunningRankServer : IAsyncDisposable
{
    /// <summary>The real bound address, e.g. http://127.0.0.1:41234/.</summary>
    public readonly Uri address;
    public readonly IRankStore store;
    /// <summary>The store service's tables; null when it is off.</summary>
    internal StoreDb? storeDb;
    readonly WebApplication app;
    Task? stopping;

    internal RunningRankServer(WebApplication app, IRankStore store, Uri address)
    {
        this.app = app;
        this.store = store;
        this.address = address;
    }

    /// <summary>Stops taking requests, lets running ones finish (up to 5 s) and closes the store. Safe to call twice.</summary>
    public Task StopAsync()
    {
        lock (app) return stopping ??= StopOnce();
    }

    async Task StopOnce()
    {
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5))) await app.StopAsync(cts.Token);
        await app.DisposeAsync();
        if (storeDb != null) await storeDb.DisposeAsync();
        await store.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
