/*
 * Runs the ranking server as a console process: it installs the database and index factories,
 * hands benchmark commands to their runners, and otherwise parses options, starts the server and
 * holds it until a signal asks for a stop.
 */
using System.Runtime.InteropServices;

namespace CritterCrate.Server;

static class Program
{
    /// <summary>Serves until SIGINT or SIGTERM. Exit 2 for bad options, 1 when the server cannot start.</summary>
    static async Task<int> Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(RankServerOptions.Usage);
            return 0;
        }
        // Sets static factory fields, so it comes before every path that may open a store.
        PostgresStores.Use();
        if (args is ["bench", "load", ..]) return await LoadBench.RunLoadAsync();
        if (args is ["bench", "faults", ..]) return await LoadBench.RunFaultsAsync();
        // For `bench` with other arguments, the first word is cut off and the rest parse as server
        // options.
        bool bench = args.Length > 0 && args[0] == "bench";
        RankServerOptions o;
        try
        {
            o = RankServerOptions.FromArgs(bench ? args[1..] : args);
        }
        catch (RankServerOptionsException e)
        {
            Console.Error.WriteLine("RankServer: " + e.Message);
            return 2;
        }
        if (bench) return await RankBench.RunAsync(o);

        // Handlers are registered before startup, so a signal during it is remembered and the wait
        // below ends at once.
        var stop = new TaskCompletionSource();
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        // Cancel suppresses the default termination, leaving time for StopAsync; TrySetResult lets
        // a repeated signal pass without throwing.
        void Stop(PosixSignalContext c) { c.Cancel = true; stop.TrySetResult(); }

        RunningRankServer server;
        try
        {
            server = await RankServer.StartAsync(o);
        }
        catch (RankServerOptionsException e)
        {
            Console.Error.WriteLine("RankServer: " + e.Message);
            return 2;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"RankServer: cannot start: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        await stop.Task;
        await server.StopAsync();
        return 0;
    }
}
