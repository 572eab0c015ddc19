using System.Runtime.CompilerServices;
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
    // A way to stop it, not the server itself: a field, or an await, of the server's own types would load its
    // assemblies with this class (the scene binder loads every type of the game) on every start.
    Func<Task> stopRunning;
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
                var server = BuiltInServer.Start(folder);
                await server;
                var (address, stop) = BuiltInServer.Running(server);
                lock (gate)
                {
                    if (stopped) { _ = stop(); return null; }
                    stopRunning = stop;
                }
                log.Log("ranking server on " + address);
                return address;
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
        Func<Task> stop;
        lock (gate) { stop = stopRunning; stopRunning = null; stopped = true; }
        starting = null;
        if (stop == null) return;
        try { stop().Wait(TimeSpan.FromSeconds(2)); }
        catch (Exception e) { Engine.Log("ranking server stop: " + e.Message); }
    }

    /// <summary>The only code that names the server's types, in method bodies alone and never inlined, so the web
    /// host and all under it load when a board first needs the server, not on the way to the menu.</summary>
    static class BuiltInServer
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static Task Start(string folder) => RankServer.StartAsync(new RankServerOptions
        {
            address = "http://127.0.0.1:0",
            connectionString = "Data Source=" + Path.Combine(folder, DatabaseFile),
            jsonLogs = false,
            // Its request lines would only crowd the game's console.
            configureLogging = NoLogging,
        });

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static (string address, Func<Task> stop) Running(Task started)
        {
            var server = ((Task<RunningRankServer>)started).Result;
            return (server.address.ToString(), server.StopAsync);
        }

        static void NoLogging(ILoggingBuilder b) => b.ClearProviders();
    }
}
