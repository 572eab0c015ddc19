using CritterCrate.Server;
using Microsoft.Extensions.Logging;
using Platform;

namespace CritterCrate.Online;

/// <summary>Our ranking server run inside the game on a loopback port, so the boards work with nothing else
/// running. Several copies of the game (profiles) share one database file and so one board.</summary>
public sealed class RankBoardHost
{
    public const string DatabaseFile = "ranks.db";
    Task<string> starting;
    RunningRankServer running;
    readonly object gate = new();
    bool stopped;

    /// <summary>Starts the server once, off the main thread; the task gives its base address, or null when it cannot start.</summary>
    public Task<string> Start(string folder)
    {
        if (starting != null) return starting;
        stopped = false;
        var log = Engine.Current.app;
        starting = Task.Run(async () =>
        {
            try
            {
                Directory.CreateDirectory(folder);
                var options = new RankServerOptions
                {
                    address = "http://127.0.0.1:0",
                    connectionString = "Data Source=" + Path.Combine(folder, DatabaseFile),
                    jsonLogs = false,
                    // Its request lines would only crowd the game's console.
                    configureLogging = b => b.ClearProviders(),
                };
                var server = await RankServer.StartAsync(options);
                lock (gate)
                {
                    if (stopped) { _ = server.StopAsync(); return null; }
                    running = server;
                }
                log.Log("ranking server on " + server.address);
                return server.address.ToString();
            }
            catch (Exception e)
            {
                log.Log("ranking server did not start: " + e.Message);
                return null;
            }
        });
        return starting;
    }

    /// <summary>Stops the server when the game ends; waits briefly so the database is closed cleanly.</summary>
    public void Stop()
    {
        RunningRankServer r;
        lock (gate) { r = running; running = null; stopped = true; }
        starting = null;
        if (r == null) return;
        try { r.StopAsync().Wait(TimeSpan.FromSeconds(2)); }
        catch (Exception e) { Engine.Log("ranking server stop: " + e.Message); }
    }
}
