/*
 * Starts a rank server on throwaway storage, loads it through HTTP and through its store object,
 * and prints each figure beside its goal. RunAsync prepares and removes the storage, while
 * RunAllAsync runs the measurements in a fixed order: list requests first, then uploads, which
 * change that same board, then places on two boards of their own. LoadAsync and Summary turn
 * concurrent requests into a rate and a p99; PlaceTimesAsync and NaiveAsync time single queries.
 * Unexpected answers throw and end the run, but a missed goal is only printed.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace CritterCrate.Server;

/// <summary>
/// `RankServer bench [--store postgres --connection ...]`: figures beside their goals, each a ratio taken in this run.
/// 1. /loadrank.php on a board of ListRows rows against a bare endpoint answering a fixed text of the same size.
/// 2. One player's place on a board of LargeRows rows against one of SmallRows rows.
/// SQLite runs in a new temporary file; PostgreSQL in a new schema that is dropped afterwards.
/// </summary>
static class RankBench
{
    /// <summary>
    /// Also the client's connection limit, so each loop can hold a connection and none queues for
    /// one.
    /// </summary>
    const int Loops = 32;
    const double WarmSeconds = 2, RoundSeconds = 3;
    const int Rounds = 2;
    const int ListRows = 100_000, SmallRows = 100_000, LargeRows = 1_000_000;
    const int PlaceSamples = 2000, NaiveSamples = 20;
    /// <summary>
    /// RpsGoal is a floor and the other two are ceilings: at least a quarter of the bare rate, at
    /// most 3 times its p99, and at most twice the small board's mean.
    /// </summary>
    const double RpsGoal = 0.25, P99Goal = 3, PlaceGoal = 2;
    const string Board = "critters_score", Small = "bench_small", Large = "bench_large";
    /// <summary>
    /// Serves both as the boards' configured maximum and as the highest generated score, so the
    /// imported values stay within the limit.
    /// </summary>
    const int MaxValue = 10_000_000;

    /// <summary>
    /// Takes only the store kind, Redis settings and PostgreSQL connection from the given options;
    /// a given SQLite connection string is not used. Returns 0 whenever the run completes, whether
    /// or not the goals were met.
    /// </summary>
    public static async Task<int> RunAsync(RankServerOptions given)
    {
        // The upload limit is this high because UploadRateAsync posts without pause and Post
        // throws on any status but 200.
        var o = new RankServerOptions
        {
            store = given.store,
            boards = new() { [Board] = MaxValue, [Small] = MaxValue, [Large] = MaxValue },
            uploadsPerWindow = 1_000_000,
            configureLogging = _ => { },
            redis = given.redis,
            sharedLimits = given.sharedLimits,
        };
        string? tempFile = null, schema = null;
        if (o.store == "sqlite")
        {
            // The process id keeps benches running at the same time from sharing a file; the
            // schema name below uses it likewise.
            tempFile = Path.Combine(Path.GetTempPath(), $"rankbench-{Environment.ProcessId}.db");
            o.connectionString = $"Data Source={tempFile}";
        }
        else
        {
            schema = $"rankbench_{Environment.ProcessId}";
            await AdminAsync(given.connectionString, $"CREATE SCHEMA {schema}");
            // With this search path, unqualified names such as ranks in NaiveAsync resolve inside
            // the new schema. Creating and dropping the schema go through the given connection
            // string instead.
            o.connectionString = new NpgsqlConnectionStringBuilder(given.connectionString) { SearchPath = schema }.ToString();
        }
        Console.WriteLine($"store {o.store}; redis {(o.redis == "" ? "off" : "on")}; shared limits {(o.sharedLimits ? "on" : "off")}; {Loops} client loops on one HttpClient; request log lines discarded; {Environment.ProcessorCount} cores");
        try
        {
            await RunAllAsync(o);
        }
        finally
        {
            // File.Delete accepts a missing file, so SQLite's -wal and -shm companions need not
            // exist.
            if (tempFile != null) foreach (string f in new[] { tempFile, tempFile + "-wal", tempFile + "-shm" }) File.Delete(f);
            // PostgreSQL refuses to drop a schema that still holds tables unless CASCADE is given.
            if (schema != null) await AdminAsync(given.connectionString, $"DROP SCHEMA {schema} CASCADE");
        }
        return 0;
    }

    static async Task RunAllAsync(RankServerOptions o)
    {
        var sw = Stopwatch.StartNew();
        await using var server = await RankServer.StartAsync(o);
        Console.WriteLine($"start on an empty store: {sw.ElapsedMilliseconds} ms");

        // The fixed seed repeats the same rows in each run. Later steps draw from this same
        // generator, so an added or removed draw changes all that follow it.
        var rng = new Random(1);
        sw.Restart();
        await server.store.ImportAsync(Board, Rows(Board, rng, ListRows), default);
        // ImportAsync already awaits its own build of the board. This waits for builds running in
        // the background, such as those InitAsync starts, so that they do not overlap the
        // measurements.
        if (server.store is RedisRankIndex index) await index.Rebuilt();
        Console.WriteLine($"import {ListRows:N0} rows: {sw.ElapsedMilliseconds} ms");

        // Without UseProxy = false, a proxy configured on the machine could take part in the
        // timings.
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Loops, UseProxy = false });
        byte[] form = Encoding.UTF8.GetBytes($"platform=taptap&datas={Board}");
        var realUrl = new Uri(server.address, "loadrank.php");
        byte[] sample = await Post(client, realUrl, form);
        // Post checks only the status, so the text is checked here before it becomes the bare
        // server's fixed body.
        if (!Encoding.UTF8.GetString(sample).StartsWith("success@1#")) throw new InvalidOperationException("unexpected /loadrank.php answer");
        await using var bare = await BareAsync(sample);
        var bareUrl = new Uri(bare.url, "loadrank.php");

        // Both warm-up results are dropped: first requests also pay for JIT compilation and
        // opening connections.
        await LoadAsync(client, bareUrl, form, WarmSeconds);
        await LoadAsync(client, realUrl, form, WarmSeconds);
        var bareRuns = new List<(long count, List<long> ticks, double seconds)>();
        var realRuns = new List<(long count, List<long> ticks, double seconds)>();
        // Bare and real runs alternate, so a slow drift in the machine's speed weighs on both
        // sides of the ratio.
        for (int r = 0; r < Rounds; r++)
        {
            bareRuns.Add(await LoadAsync(client, bareUrl, form, RoundSeconds));
            realRuns.Add(await LoadAsync(client, realUrl, form, RoundSeconds));
        }
        var (bareRps, bareP99) = Summary(bareRuns);
        var (realRps, realP99) = Summary(realRuns);
        Console.WriteLine($"/loadrank.php top {o.topCount} of {ListRows:N0} rows, {sample.Length} bytes:");
        Goal("  requests/s", $"{realRps:N0} vs bare {bareRps:N0}", realRps / bareRps, RpsGoal, atLeast: true);
        Goal("  p99 latency", $"{realP99:F2} ms vs bare {bareP99:F2} ms", realP99 / bareP99, P99Goal, atLeast: false);

        await UploadRateAsync(client, new Uri(server.address, "uprank.php"));

        sw.Restart();
        // The lists are kept because the place timings pick known players from them. The printed
        // import time includes generating them.
        var smallRows = Rows(Small, rng, SmallRows);
        var largeRows = Rows(Large, rng, LargeRows);
        await server.store.ImportAsync(Small, smallRows, default);
        await server.store.ImportAsync(Large, largeRows, default);
        Console.WriteLine($"import {SmallRows:N0} + {LargeRows:N0} rows: {sw.ElapsedMilliseconds} ms");
        var ((smallMean, smallP99), (largeMean, largeP99)) = await PlaceTimesAsync(server.store, smallRows, largeRows, rng);
        Console.WriteLine($"one player's place (mean of {PlaceSamples} random players; p99 {smallP99:F0} / {largeP99:F0} us):");
        Goal($"  {LargeRows:N0} vs {SmallRows:N0} rows", $"{largeMean:F0} us vs {smallMean:F0} us", largeMean / smallMean, PlaceGoal, atLeast: false);
        var (naiveSmall, naiveLarge) = (await NaiveAsync(o, Small, smallRows, rng), await NaiveAsync(o, Large, largeRows, rng));
        Console.WriteLine($"  for reference, a plain COUNT(*) of the rows above: {naiveLarge:F0} us vs {naiveSmall:F0} us = {naiveLarge / naiveSmall:F2}x");
    }

    /// <summary>
    /// Names carry the index, so no player occurs twice in a list. The upper bound of Next is
    /// exclusive, hence MaxValue + 1.
    /// </summary>
    static List<RankUpload> Rows(string board, Random rng, int count)
    {
        var rows = new List<RankUpload>(count);
        for (int i = 0; i < count; i++)
            rows.Add(new RankUpload(board, RankForm.Platforms[i % RankForm.Platforms.Length], "p" + i, rng.Next(0, MaxValue + 1),
                "https://img.example/a/" + i + ".png", "id" + i));
        return rows;
    }

    /// <summary>
    /// A ratio equal to the goal meets it. The comparison uses the unrounded ratio: 2.004 against a
    /// ceiling of 2 prints as 2.00x and is still MISSED.
    /// </summary>
    static void Goal(string what, string figures, double ratio, double goal, bool atLeast)
    {
        bool met = atLeast ? ratio >= goal : ratio <= goal;
        Console.WriteLine($"{what}: {figures} = {ratio:F2}x (goal {(atLeast ? ">=" : "<=")} {goal}x) {(met ? "met" : "MISSED")}");
    }

    static async Task<byte[]> Post(HttpClient client, Uri url, byte[] form)
    {
        using var content = new ByteArrayContent(form);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        using var res = await client.PostAsync(url, content);
        // Reading the whole body before returning makes a caller's timing cover the full transfer.
        byte[] body = await res.Content.ReadAsByteArrayAsync();
        if (res.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{url} answered {(int)res.StatusCode}");
        return body;
    }

    /// <summary>
    /// Each loop sends its next request only after the last answer, so at most Loops requests are
    /// in flight. A request begun before the end is finished and counted, which is why the measured
    /// time is returned and not the requested one.
    /// </summary>
    static async Task<(long count, List<long> ticks, double seconds)> LoadAsync(HttpClient client, Uri url, byte[] form, double seconds)
    {
        var sw = Stopwatch.StartNew();
        long end = (long)(seconds * Stopwatch.Frequency);
        var loops = Enumerable.Range(0, Loops).Select(_ => Task.Run(async () =>
        {
            // One list per loop needs no lock; they are merged once every loop has ended.
            var ticks = new List<long>(1 << 16);
            while (sw.ElapsedTicks < end)
            {
                long t0 = Stopwatch.GetTimestamp();
                await Post(client, url, form);
                ticks.Add(Stopwatch.GetTimestamp() - t0);
            }
            return ticks;
        })).ToArray();
        var all = (await Task.WhenAll(loops)).SelectMany(t => t).ToList();
        return (all.Count, all, sw.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// The rate is total requests over total seconds, not a mean of the rounds' rates. For the p99,
    /// 1,000 samples give index 990, the 991st smallest; at a Frequency of 10,000,000, 25,000 ticks
    /// are 2.5 ms. At least one sample is needed.
    /// </summary>
    static (double rps, double p99ms) Summary(List<(long count, List<long> ticks, double seconds)> runs)
    {
        double rps = runs.Sum(r => r.count) / runs.Sum(r => r.seconds);
        var ticks = runs.SelectMany(r => r.ticks).Order().ToList();
        return (rps, ticks[(int)(ticks.Count * 0.99)] * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>Uploads per second through HTTP (new and returning players): no goal, a figure for capacity planning.</summary>
    static async Task UploadRateAsync(HttpClient client, Uri url)
    {
        long n = 0;
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Loops).Select(loop => Task.Run(async () =>
        {
            // A generator per loop, since Random is not thread-safe; the loop number as seed gives
            // each its own repeatable sequence. Names come from 20,000 possibilities, so players
            // soon return.
            var rng = new Random(loop);
            while (sw.Elapsed.TotalSeconds < RoundSeconds)
            {
                string form = $"myplatform=kb&myname=u{rng.Next(20000)}&scores={rng.Next(MaxValue)}&mydata=&myid=&dt={Board}";
                await Post(client, url, Encoding.UTF8.GetBytes(form));
                Interlocked.Increment(ref n);
            }
        })));
        Console.WriteLine($"/uprank.php: {n / sw.Elapsed.TotalSeconds:N0} uploads/s (no goal)");
    }

    /// <summary>Mean and p99 of PlaceAsync on random players of each board, the two boards taking turns so that
    /// background work of the database (writing out the import) falls on both alike.</summary>
    static async Task<((double, double) small, (double, double) large)> PlaceTimesAsync(IRankStore store,
        List<RankUpload> smallRows, List<RankUpload> largeRows, Random rng)
    {
        var small = new List<double>(PlaceSamples);
        var large = new List<double>(PlaceSamples);
        // The 200 rounds below zero warm up both boards and are not recorded, leaving PlaceSamples
        // values for each.
        for (int i = -200; i < PlaceSamples; i++)
        {
            double s = await PlaceOnceAsync(store, Small, smallRows[rng.Next(smallRows.Count)]);
            double l = await PlaceOnceAsync(store, Large, largeRows[rng.Next(largeRows.Count)]);
            if (i < 0) continue;
            small.Add(s);
            large.Add(l);
        }
        return (Stats(small), Stats(large));
    }

    /// <summary>
    /// Calls the store directly, without HTTP. Places count from 1, so a lower answer means the row
    /// was not found; that check comes after the clock is read.
    /// </summary>
    static async Task<double> PlaceOnceAsync(IRankStore store, string board, RankUpload p)
    {
        long t0 = Stopwatch.GetTimestamp();
        long place = await store.PlaceAsync(board, p.platform, p.name, default);
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        if (place < 1) throw new InvalidOperationException("a loaded row has no place");
        return us;
    }

    /// <summary>
    /// Sorts the caller's list in place. With 2,000 values the p99 is index 1980.
    /// </summary>
    static (double mean, double p99) Stats(List<double> us)
    {
        us.Sort();
        return (us.Average(), us[(int)(us.Count * 0.99)]);
    }

    /// <summary>The place as a plain count of the rows above: what the count table saves.</summary>
    static async Task<double> NaiveAsync(RankServerOptions o, string board, List<RankUpload> rows, Random rng)
    {
        // Opens its own connection to the bench's store. DbConnection is the base of both
        // providers' classes, so one loop serves either.
        await using DbConnection c = o.store == "sqlite" ? new SqliteConnection(o.connectionString) : new NpgsqlConnection(o.connectionString);
        await c.OpenAsync();
        var us = new List<double>();
        for (int i = 0; i < NaiveSamples; i++)
        {
            var p = rows[rng.Next(rows.Count)];
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM ranks WHERE board = @b AND value > @v";
            foreach (var (name, value) in new (string, object)[] { ("b", board), ("v", p.value) })
            {
                var par = cmd.CreateParameter();
                par.ParameterName = name;
                par.Value = value;
                cmd.Parameters.Add(par);
            }
            // The clock starts after the command and its parameters are built, so only execution
            // is timed.
            long t0 = Stopwatch.GetTimestamp();
            await cmd.ExecuteScalarAsync();
            us.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        return us.Average();
    }

    /// <summary>The same host setup answering one fixed text, with no form, store or limiter.</summary>
    static async Task<Bare> BareAsync(byte[] body)
    {
        // The empty builder brings no server or routing, so both are added by hand. Port 0 lets
        // the system choose a free port.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => { k.AddServerHeader = false; k.Listen(IPAddress.Loopback, 0); });
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        app.UseRouting();
        app.MapPost("/loadrank.php", (HttpContext ctx) =>
        {
            ctx.Response.ContentType = RankEndpoints.TextType;
            ctx.Response.ContentLength = body.Length;
            return ctx.Response.Body.WriteAsync(body, 0, body.Length);
        });
        await app.StartAsync();
        // The chosen port is known only once the app has started, so the address is read after
        // StartAsync.
        var url = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the bare server tells no address"));
        return new Bare(app, url);
    }

    /// <summary>
    /// Owns the app: disposing the record shuts the bare server down.
    /// </summary>
    sealed record Bare(WebApplication app, Uri url) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => app.DisposeAsync();
    }

    static async Task AdminAsync(string connectionString, string sql)
    {
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}
