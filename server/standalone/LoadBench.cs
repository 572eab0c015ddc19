/*
 * Measures upload speed and checks that no acknowledged upload is lost when a part of the system
 * fails. RunLoadAsync seeds the database, starts groups of servers and times them through
 * StepsAsync or PairedStepsAsync, which call UploadStepAsync and, below it, RunLoopsAsync.
 * RunFaultsAsync passes each fault to FaultAsync as a pair of callbacks, one that breaks something
 * under load and one that runs after the load. CheckPlacesAsync compares answered places with a
 * COUNT in both runs. The database must be seeded before the servers start, since they build Redis
 * from it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using StackExchange.Redis;

namespace CritterCrate.Server;

/// <summary>
/// `RankServer bench load` and `RankServer bench faults`: uploads against ranking servers running as processes of their
/// own over one PostgreSQL (and one Redis), all started by the run on loopback and removed afterwards (BenchCluster).
/// Every client sits on 127.0.0.1, so the servers trust it as a proxy and each upload names its client in
/// X-Forwarded-For: a new address every AddressUploads uploads, below the per-address limit, which stays at its default.
/// </summary>
static class LoadBench
{
    const string Board = "critters_score";
    const int MaxValue = 10_000_000;
    /// <summary>
    /// Seeding names the players p0 up to the count less one, so code that draws a name to find a
    /// stored player must stay below the count used for that run.
    /// </summary>
    const int LoadSeed = 1_000_000, FaultSeed = 100_000;
    const int AddressUploads = 10;
    /// <summary>
    /// The value 64 has to stay in this list, because the summary looks its steps up with First,
    /// which throws when none matches. Values also have to stay below 1000, the spacing of the
    /// random seeds in RunLoopsAsync.
    /// </summary>
    static readonly int[] Concurrency = [16, 64, 256];
    const double WarmSeconds = 1, StepSeconds = 5;
    const int StepMaxRequests = 100_000;
    const int PlaceSamples = 100;
    /// <summary>
    /// Uploads per second (4 * 900 = 3,600), then two p99 limits in milliseconds, compared with the
    /// steps at 64 loops.
    /// </summary>
    const double RpsGoal = 4 * 900, RedisP99Goal = 50, SqlP99Goal = 100;
    const string Platform = "kb";

    static long addressSeq;

    /// <summary>A client address never used before in this run.</summary>
    static string NextAddress()
    {
        long a = Interlocked.Increment(ref addressSeq);
        return $"10.{(a >> 16) & 255}.{(a >> 8) & 255}.{a & 255}";
    }

    /// <summary>One client's address: a new one after every few uploads, never shared with another loop (a player's
    /// uploads come one after another, not many at once).</summary>
    sealed class Address(string? only = null)
    {
        string current = only ?? NextAddress();
        int used;

        /// <summary>
        /// Calls 1 to 10 return the first address; call 11 finds used at 10, takes a new address
        /// and counts as its first use, hence the 1. There is no locking, so an instance belongs to
        /// one loop.
        /// </summary>
        public string Next()
        {
            if (only == null && used++ == AddressUploads) { current = NextAddress(); used = 1; }
            return current;
        }
    }

    /// <summary>Set: every client sends this one address (the figures of a bench whose uploads all came from one).</summary>
    static string? oneAddress;

    /// <summary>
    /// The name is escaped because a &amp; or = in it would split the form; the other fields are
    /// constants or digits.
    /// </summary>
    static string UploadForm(string name, int value) =>
        $"myplatform={Platform}&myname={Uri.EscapeDataString(name)}&scores={value}&mydata=&myid=&dt={Board}";

    /// <summary>
    /// The connection limit is per server and has to exceed the number of loops, or uploads would
    /// wait for a connection inside the client and that wait would show up as server latency. The
    /// unlimited connection lifetime avoids reconnecting in the middle of a step.
    /// </summary>
    static HttpClient Client(int connections, double timeoutSeconds = 30) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseProxy = false, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        { Timeout = TimeSpan.FromSeconds(timeoutSeconds) };

    /// <summary>
    /// The answer is read to its end, so a caller's timing covers all of it. Failures to connect
    /// and timeouts pass through as exceptions: FaultAsync takes them as a reason to try the next
    /// server, while in RunLoopsAsync they end the run. Each call uses up one turn of the address,
    /// a resend included.
    /// </summary>
    static async Task<(HttpStatusCode status, string body)> PostAsync(HttpClient http, Uri url, string form, Address from)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded") };
        req.Headers.TryAddWithoutValidation("X-Forwarded-For", from.Next());
        using var res = await http.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    static async Task<string> TempDirAsync(string kind)
    {
        // The process id keeps two runs at the same time in separate folders.
        string dir = Path.Combine(Path.GetTempPath(), $"rankbench-{kind}-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        // The database's own user writes its cluster below it.
        if (Environment.UserName == "root") await Process.Start("chmod", ["755", dir]).WaitForExitAsync();
        return dir;
    }

    /// <summary>
    /// The upper bound of Next is exclusive, so the + 1 lets MaxValue itself occur.
    /// </summary>
    static List<RankUpload> Seed(int count, Random rng)
    {
        var rows = new List<RankUpload>(count);
        for (int i = 0; i < count; i++) rows.Add(new RankUpload(Board, Platform, "p" + i, rng.Next(0, MaxValue + 1), "", ""));
        return rows;
    }

    /// <summary>The record's rows, straight from the database, by the store's own code (counts included).</summary>
    static async Task SeedAsync(string connectionString, int count)
    {
        var sw = Stopwatch.StartNew();
        await using var store = new PostgresRankStore(connectionString);
        await store.InitAsync(default);
        // The fixed seed gives the same players and values on every run, so figures of two runs
        // rest on the same data.
        await store.ImportAsync(Board, Seed(count, new Random(1)), default);
        // The database's own upkeep of the new rows now, not in the first figures.
        await using (var c = new NpgsqlConnection(connectionString))
        {
            await c.OpenAsync();
            // VACUUM cannot run inside a transaction block, so each statement is sent as a command
            // of its own. The 600 s limit replaces the 30 s of the connection string, which is
            // meant for short statements.
            foreach (string sql in new[] { "VACUUM ANALYZE ranks", "VACUUM ANALYZE rank_counts", "CHECKPOINT" })
                await using (var cmd = new NpgsqlCommand(sql, c) { CommandTimeout = 600 }) await cmd.ExecuteNonQueryAsync();
        }
        Console.WriteLine($"seeded {count:N0} players in {sw.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>
    /// With redis null the --redis option is left out altogether, which gives the servers that work
    /// from PostgreSQL alone.
    /// </summary>
    static string[] ServerOptions(string connectionString, string? redis, int shards = 16) =>
    [
        "--store", "postgres", "--connection", connectionString, "--boards", $"{Board}={MaxValue}", "--store-service", "false",
        "--trusted-proxies", "127.0.0.1", "--json-logs", "false", "--count-shards", shards.ToString(),
        // Values here go past any round, so the score bound is off: these runs time the rank path.
        "--plausible-rate", "0",
        .. redis == null ? Array.Empty<string>() : ["--redis", redis],
    ];

    /// <summary>Waits until the board is built in Redis and every server says all is well.</summary>
    static async Task WaitBuiltAsync(string redis, IEnumerable<BenchCluster.Server> servers, HttpClient http, TimeSpan deadline)
    {
        var sw = Stopwatch.StartNew();
        await using var r = await ConnectionMultiplexer.ConnectAsync(redis);
        while (true)
        {
            // The tripled braces print literal braces around the board: the key is
            // cc:rankbuilt:{critters_score}. It has to match the key the servers write, or this
            // waits until the deadline.
            bool built = await r.GetDatabase().KeyExistsAsync($"cc:rankbuilt:{{{Board}}}");
            bool ok = true;
            // Health is asked only once the key exists. BenchCluster.Server.StartAsync is content
            // with a success status, but here the body must be exactly "ok" on every server.
            if (built)
                foreach (var s in servers)
                    ok &= await HealthAsync(http, s.url) == "ok";
            if (built && ok) return;
            if (sw.Elapsed > deadline) throw new InvalidOperationException("Redis was not built in time");
            await Task.Delay(200);
        }
    }

    static async Task<string> HealthAsync(HttpClient http, Uri url)
    {
        // GetStringAsync also throws HttpRequestException for an error status, so a server that
        // answers 503 gives a text other than "ok" and the caller keeps waiting.
        try { return await http.GetStringAsync(new Uri(url, "health")); }
        catch (HttpRequestException e) { return "unreachable: " + e.Message; }
    }

    /// <summary>
    /// One measured step. Times p50 and p99 are in milliseconds and cover refused uploads too;
    /// seconds is the time the loops really took.
    /// </summary>
    sealed record Step(int concurrency, long ok, long refused, double seconds, double p50, double p99, double lockWaits, string waitedIn)
    {
        /// <summary>
        /// Counts accepted uploads only, so a server that refuses quickly gains nothing by it.
        /// </summary>
        public double rps => ok / seconds;
        /// <summary>
        /// At most 15 characters for usual figures (7 + 2 + 5 + 1), to fit the 16-wide columns of
        /// the summary.
        /// </summary>
        public string Cell => $"{rps,7:N0} ({p99,5:F1})";
    }

    /// <summary>Uploads by many loops for a bounded time and count: loop i posts to targets[i % n]; returning players
    /// (nine in ten) and new ones, random values, so rows are raised, kept and added.</summary>
    static async Task<Step> UploadStepAsync(Uri[] targets, HttpClient http, int concurrency, string? watch, bool warm = true)
    {
        // The warm-up's figures are dropped. Its seed differs from the measured one (164 against
        // 64 at 64 loops), so the measured part does not replay the same names and values.
        if (warm) await RunLoopsAsync(targets, http, concurrency, WarmSeconds, StepMaxRequests, 100 + concurrency);
        using var stop = new CancellationTokenSource();
        // The sampler starts after the warm-up and is cancelled as soon as the loops end, so its
        // mean covers the measured part alone. With no watch, as for the bare server, no sampler
        // runs.
        var waits = watch == null ? null : LockWaitsAsync(watch, stop.Token);
        var (ok, refused, ticks, seconds) = await RunLoopsAsync(targets, http, concurrency, StepSeconds, StepMaxRequests, concurrency);
        stop.Cancel();
        var (lockWaits, waitedIn) = waits == null ? (0, "") : await waits;
        ticks.Sort();
        // The quantile is an index into the sorted ticks, so the sort above has to come first:
        // with 1,000 uploads, 0.99 reads index 990. An empty list gives NaN, which fails every
        // goal comparison and so prints as MISSED.
        double Ms(double q) => ticks.Count == 0 ? double.NaN : ticks[Math.Min(ticks.Count - 1, (int)(ticks.Count * q))] * 1000.0 / Stopwatch.Frequency;
        return new Step(concurrency, ok, refused, seconds, Ms(0.5), Ms(0.99), lockWaits, waitedIn);
    }

    /// <summary>The mean number of database sessions waiting on a lock, sampled while a step runs, and the statement
    /// most of them waited in.</summary>
    static Task<(double mean, string statement)> LockWaitsAsync(string connectionString, CancellationToken token) =>
        Task.Run(async () =>
        {
            // A connection of its own, held for the whole step, so sampling takes nothing from the
            // servers' pools.
            await using var c = new NpgsqlConnection(connectionString);
            await c.OpenAsync();
            long sum = 0, n = 0;
            var by = new Dictionary<string, long>();
            while (!token.IsCancellationRequested)
            {
                // Only the first 40 characters of a statement are kept, with runs of white space
                // joined, so calls of the same statement fall into one group. Each row is that
                // text and the number of sessions waiting in it.
                await using var cmd = new NpgsqlCommand("""
                    SELECT regexp_replace(left(query, 40), '\s+', ' ', 'g'), count(*) FROM pg_stat_activity
                    WHERE wait_event_type = 'Lock' AND backend_type = 'client backend' GROUP BY 1
                    """, c);
                await using (var r = await cmd.ExecuteReaderAsync())
                    while (await r.ReadAsync())
                    {
                        long k = r.GetInt64(1);
                        sum += k;
                        by[r.GetString(0)] = by.GetValueOrDefault(r.GetString(0)) + k;
                    }
                // Samples that found no waiting session count as well: 3 waiting in one sample and
                // none in the next gives a mean of 1.5.
                n++;
                // Cancelling only cuts the pause short; the loop condition then ends the sampling
                // and the figures are still returned.
                try { await Task.Delay(50, token); } catch (TaskCanceledException) { }
            }
            // With no waits recorded, FirstOrDefault gives a pair whose key is null; the text is
            // then empty and the division by sum is not reached.
            var top = by.OrderByDescending(kv => kv.Value).FirstOrDefault();
            return (n == 0 ? 0 : (double)sum / n, top.Key == null ? "" : $"{100.0 * top.Value / sum:F0}% in \"{top.Key.Trim()}\"");
        });

    /// <summary>
    /// Runs the loops until the time or the request count is used up, whichever comes first. Each
    /// loop sends its next upload only after the last was answered, so concurrency is the largest
    /// number of uploads under way at once.
    /// </summary>
    static async Task<(long ok, long refused, List<long> ticks, double seconds)> RunLoopsAsync(Uri[] targets, HttpClient http, int concurrency,
        double seconds, int maxRequests, int seed)
    {
        // Shared by all loops, hence the Interlocked calls. The counter started can end above
        // maxRequests, because each loop that stops on it has raised it once more, so it is not
        // reported.
        long ok = 0, refused = 0, started = 0;
        var sw = Stopwatch.StartNew();
        // In Stopwatch ticks, the unit of ElapsedTicks, not the 100 ns ticks of TimeSpan.
        long end = (long)(seconds * Stopwatch.Frequency);
        var loops = Enumerable.Range(0, concurrency).Select(loop => Task.Run(async () =>
        {
            // Gives each loop a stream of its own that repeats from run to run: seed 64 with 64
            // loops uses 64000 to 64063, clear of the warm-up's 164000 and up.
            var rng = new Random(seed * 1000 + loop);
            var url = new Uri(targets[loop % targets.Length], "uprank.php");
            var ticks = new List<long>(4096);
            var from = new Address(oneAddress);
            // The time is tested only before an upload starts. One already under way is finished
            // and counted, so the loops run slightly past the end.
            while (sw.ElapsedTicks < end && Interlocked.Increment(ref started) <= maxRequests)
            {
                // Draws from 1,100,000 names, of which 1,000,000 are seeded: about 91% return, and
                // the rest are new until their first upload is stored.
                int i = rng.Next(LoadSeed + LoadSeed / 10);
                long t0 = Stopwatch.GetTimestamp();
                var (status, body) = await PostAsync(http, url, UploadForm("p" + i, rng.Next(0, MaxValue + 1)), from);
                ticks.Add(Stopwatch.GetTimestamp() - t0);
                // An accepted upload reads like 12345@success. A 200 with any other ending counts
                // as refused.
                if (status == HttpStatusCode.OK && body.EndsWith("@success")) Interlocked.Increment(ref ok);
                else Interlocked.Increment(ref refused);
            }
            return ticks;
        })).ToArray();
        var all = (await Task.WhenAll(loops)).SelectMany(t => t).ToList();
        // The measured time, including the last answers, is returned instead of the requested one,
        // so the rate is not overstated.
        return (ok, refused, all, sw.Elapsed.TotalSeconds);
    }

    /// <summary>Sampled players' places as a server answers them (an upload of 0 changes no value) beside a plain COUNT
    /// over the record: the rows above, then the earlier ties.</summary>
    static async Task<(int equal, int asked, string? first)> CheckPlacesAsync(HttpClient http, Uri server, string connectionString, int players, int seed)
    {
        var rng = new Random(seed);
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        int equal = 0;
        string? first = null;
        var from = new Address();
        for (int k = 0; k < PlaceSamples; k++)
        {
            // The argument players must not exceed the number of seeded players, so that the
            // sampled row exists.
            string name = "p" + rng.Next(players);
            // The upload comes first and the COUNT after it. No other uploads may run meanwhile,
            // or a place could shift between the two; both runs call this once their loops have
            // ended.
            var (status, body) = await PostAsync(http, new Uri(server, "uprank.php"), UploadForm(name, 0), from);
            await using var cmd = new NpgsqlCommand("""
                SELECT 1 + (SELECT COUNT(*) FROM ranks o WHERE o.board = r.board AND (o.value > r.value
                    OR (o.value = r.value AND (o.reached_at < r.reached_at OR (o.reached_at = r.reached_at AND o.id < r.id)))))
                FROM ranks r WHERE r.board = @b AND r.platform = @p AND r.name = @n
                """, c);
            cmd.Parameters.AddWithValue("b", Board);
            cmd.Parameters.AddWithValue("p", Platform);
            cmd.Parameters.AddWithValue("n", name);
            // Built in the form of the server's answer, so a player with 7 rows ahead must have
            // been told exactly 8@success.
            string counted = Convert.ToString(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) + "@success";
            if (status == HttpStatusCode.OK && body == counted) equal++;
            else first ??= $"{name}: server {(int)status} '{body}', COUNT {counted}";
        }
        return (equal, PlaceSamples, first);
    }

    /// <summary>
    /// Runs the setups one group after another and prints a table and the goals. Each group is
    /// stopped before the next starts, so idle servers do not share the machine with those being
    /// timed, except where two setups are compared in pairs.
    /// </summary>
    public static async Task<int> RunLoadAsync()
    {
        Console.WriteLine($"load run: {Environment.ProcessorCount} cores (shared with whatever else runs here); {LoadSeed:N0} players seeded; " +
            $"each step {WarmSeconds:F0} s warm-up then {StepSeconds:F0} s or {StepMaxRequests:N0} uploads; uploads/s (p99 ms)");
        Console.WriteLine($"clients: 127.0.0.1, trusted as a proxy (--trusted-proxies 127.0.0.1); X-Forwarded-For names a new client address every " +
            $"{AddressUploads} uploads (the per-address limit stays at its default of 20 a minute)");
        string dir = await TempDirAsync("load");
        try
        {
            // Declared inside the try, so the cluster, Redis and the bare server are all disposed
            // before the finally block deletes the folder they use.
            await using var pg = await BenchCluster.Postgres.StartAsync(dir);
            using var redis = new BenchCluster.Redis();
            redis.Start();
            await SeedAsync(pg.connectionString, LoadSeed);
            using var http = Client(1024);
            await using var bare = await BareAsync();
            var rows = new List<(string what, List<Step> steps)>();
            // Fresh processes: their code compiles and their pools fill before anything is measured.
            async Task WarmAsync(Uri[] targets) => await RunLoopsAsync(targets, http, 64, 3, StepMaxRequests, 99);
            rows.Add(("bare Kestrel (in the client's process)", await StepsAsync([bare.url], http, null)));

            // With and without shards side by side, their steps taking turns, so neither gets the warmer database.
            var four = Enumerable.Range(0, 4).Select(i => new BenchCluster.Server(dir, i, ServerOptions(pg.connectionString, redis.address))).ToList();
            // The number only names the log file: server20.log to server23.log here, apart from
            // server0.log to server3.log of the first group. Both groups share one database and
            // one Redis.
            var unsharded = Enumerable.Range(0, 4).Select(i => new BenchCluster.Server(dir, 20 + i, ServerOptions(pg.connectionString, redis.address, 1))).ToList();
            var sw = Stopwatch.StartNew();
            foreach (var s in four.Concat(unsharded)) await s.StartAsync(http);
            await WaitBuiltAsync(redis.address, four.Concat(unsharded), http, TimeSpan.FromMinutes(5));
            Console.WriteLine($"8 servers started and Redis built from the record in {sw.Elapsed.TotalSeconds:F1} s");
            Uri[] fourUrls = four.Select(s => s.url).ToArray(), unshardedUrls = unsharded.Select(s => s.url).ToArray();
            await WarmAsync(fourUrls);
            await WarmAsync(unshardedUrls);
            var (sharded4, unsharded4) = await PairedStepsAsync(fourUrls, unshardedUrls, http, pg.connectionString);
            rows.Add(("4 instances, PostgreSQL + Redis", sharded4));
            rows.Add(("4 instances, PostgreSQL + Redis, count shards 1", unsharded4));
            rows.Add(("1 instance, PostgreSQL + Redis", await StepsAsync([four[0].url], http, pg.connectionString)));
            // The last steps went to the first server alone, and the second is asked here, so its
            // places must include uploads it did not receive itself.
            var redisPlaces = await CheckPlacesAsync(http, four[1].url, pg.connectionString, LoadSeed, 7);
            foreach (var s in four.Concat(unsharded)) s.Stop();

            (int, int, string?) sqlPlaces;
            // Without Redis, these two servers answer places from SQL and differ only in the
            // number of count shards.
            using (var one = new BenchCluster.Server(dir, 16, ServerOptions(pg.connectionString, null, 16)))
            using (var before = new BenchCluster.Server(dir, 11, ServerOptions(pg.connectionString, null, 1)))
            {
                await one.StartAsync(http);
                await before.StartAsync(http);
                await WarmAsync([one.url]);
                await WarmAsync([before.url]);
                var (sharded1, unsharded1) = await PairedStepsAsync([one.url], [before.url], http, pg.connectionString);
                rows.Add(("1 instance, PostgreSQL, count shards 16", sharded1));
                rows.Add(("1 instance, PostgreSQL, count shards 1 (as before)", unsharded1));
                sqlPlaces = await CheckPlacesAsync(http, one.url, pg.connectionString, LoadSeed, 8);
            }
            // What an earlier bench measured: every upload from one address, whose shared limit counter is one row.
            using (var single = new BenchCluster.Server(dir, 30, [.. ServerOptions(pg.connectionString, null), "--uploads", "1000000"]))
            {
                await single.StartAsync(http);
                await WarmAsync([single.url]);
                // Read when the loops are created, so it holds for the warm-ups and steps of the
                // next call and is cleared afterwards. Three of each at no more than 100,000
                // uploads make at most 600,000, below the 1,000,000 given as --uploads.
                oneAddress = "10.255.255.254";
                rows.Add(("1 instance, PostgreSQL, all from one address", await StepsAsync([single.url], http, pg.connectionString)));
                oneAddress = null;
            }

            Console.WriteLine();
            Console.WriteLine($"{"/uprank.php, concurrency",-52}" + string.Concat(Concurrency.Select(c => $"{c,16}")) + "   lock waits at 64");
            foreach (var (what, steps) in rows)
                Console.WriteLine($"{what,-52}" + string.Concat(steps.Select(s => $"{s.Cell,16}")) +
                    (what.StartsWith("bare") ? "" : $"   {steps.First(s => s.concurrency == 64).lockWaits,4:F1}  {steps.First(s => s.concurrency == 64).waitedIn}") +
                    (steps.Sum(s => s.refused) is long r and > 0 ? $"   ({r} not accepted)" : ""));
            Console.WriteLine();
            // The goals pick their rows by position: 0 is the bare server, 1 the four sharded
            // instances with Redis, 4 the single sharded instance without it. A row added or moved
            // above has to be matched here.
            var fourAt64 = rows[1].steps.First(s => s.concurrency == 64);
            var sqlAt64 = rows[4].steps.First(s => s.concurrency == 64);
            Goal("4 instances with Redis, uploads/s at 64", $"{fourAt64.rps:N0}", fourAt64.rps >= RpsGoal, $">= {RpsGoal:N0}");
            Goal("4 instances with Redis, p99 at 64", $"{fourAt64.p99:F1} ms", fourAt64.p99 <= RedisP99Goal, $"<= {RedisP99Goal} ms");
            Goal("1 instance without Redis, p99 at 64", $"{sqlAt64.p99:F1} ms", sqlAt64.p99 <= SqlP99Goal, $"<= {SqlP99Goal} ms");
            Goal("places from Redis equal to a plain COUNT", $"{redisPlaces.equal} of {redisPlaces.asked}", redisPlaces.equal == redisPlaces.asked, "all", redisPlaces.first);
            Goal("places from SQL equal to a plain COUNT", $"{sqlPlaces.Item1} of {sqlPlaces.Item2}", sqlPlaces.Item1 == sqlPlaces.Item2, "all", sqlPlaces.Item3);
            Console.WriteLine($"bare Kestrel at 64: {rows[0].steps.First(s => s.concurrency == 64).rps:N0}/s; 4 instances with Redis = " +
                $"{fourAt64.rps / rows[0].steps.First(s => s.concurrency == 64).rps:F2}x of it");
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleaning up does not hide
            // the run's own result or exception.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        // The same exit code whether goals were met or missed; only the printed lines tell.
        return 0;
    }

    const int FaultLoops = 32;
    /// <summary>
    /// With the fault at 2 s and about 2 s of downtime, roughly half of the 8 s remains to show
    /// uploads being accepted again.
    /// </summary>
    const double FaultSeconds = 8, FaultAt = 2, FaultDownSeconds = 2;

    /// <summary>
    /// Every upload ends as acked or refused, so sent is the sum of the two. In contrast,
    /// failedOver counts attempts: an upload that two servers left unanswered and the third
    /// accepted adds 2 there and 1 to acked.
    /// </summary>
    sealed record FaultRow(string fault, long sent, long acked, long refused, long failedOver, long lost, long ackedAfter, string after);

    /// <summary>Each a load of new names (so every acknowledged (name, value) must be read back exactly), with the fault
    /// FaultAt seconds in; a client that gets no answer from a server moves to the next in its list and sends the same upload
    /// again (keeping the better value makes that safe).</summary>
    public static async Task<int> RunFaultsAsync()
    {
        Console.WriteLine($"fault runs: {Environment.ProcessorCount} cores; {FaultSeed:N0} players seeded; 4 servers with Redis over one PostgreSQL; " +
            $"{FaultLoops} client loops for {FaultSeconds:F0} s each, the fault at {FaultAt:F0} s; clients as in the load run (X-Forwarded-For)");
        string dir = await TempDirAsync("faults");
        try
        {
            await using var pg = await BenchCluster.Postgres.StartAsync(dir);
            using var redis = new BenchCluster.Redis();
            redis.Start();
            await SeedAsync(pg.connectionString, FaultSeed);
            // The short timeout turns a server that hangs into a failover after 3 s, instead of
            // holding a loop for longer than the whole 8 s load.
            using var http = Client(1024, timeoutSeconds: 3);
            var servers = Enumerable.Range(0, 4).Select(i => new BenchCluster.Server(dir, i, ServerOptions(pg.connectionString, redis.address))).ToList();
            try
            {
                foreach (var s in servers) await s.StartAsync(http);
                await WaitBuiltAsync(redis.address, servers, http, TimeSpan.FromMinutes(2));
                var rows = new List<FaultRow>();

                rows.Add(await FaultAsync(1, "Redis killed, restarted 2 s later", servers, http, pg.connectionString, async () =>
                {
                    redis.Kill();
                    await Task.Delay(TimeSpan.FromSeconds(FaultDownSeconds));
                    redis.Start();
                }, async () =>
                {
                    var sw = Stopwatch.StartNew();
                    await WaitBuiltAsync(redis.address, servers, http, TimeSpan.FromMinutes(2));
                    await using var r = await ConnectionMultiplexer.ConnectAsync(redis.address);
                    // The load is over by now, so the sorted set and the table should hold equally
                    // many players; a difference is shown as DIFFER.
                    long members = await r.GetDatabase().SortedSetLengthAsync($"cc:rank:{{{Board}}}");
                    long records = await CountAsync(pg.connectionString);
                    return $"Redis rebuilt {sw.Elapsed.TotalSeconds:F1} s after the load: {members:N0} members, {records:N0} rows" + (members == records ? "" : " DIFFER");
                }));

                rows.Add(await FaultAsync(2, "1 of 4 instances killed (SIGKILL)", servers, http, pg.connectionString, () =>
                {
                    servers[2].Kill();
                    return Task.CompletedTask;
                }, async () =>
                {
                    // The server object keeps its port, so the restarted process answers at the
                    // same URL and the list stays valid for the next fault.
                    await servers[2].StartAsync(http);
                    return "the other 3 served on; the killed one started again";
                }));

                rows.Add(await FaultAsync(3, "PostgreSQL stopped (fast), started 2 s later", servers, http, pg.connectionString, async () =>
                {
                    await pg.StopServerAsync();
                    await Task.Delay(TimeSpan.FromSeconds(FaultDownSeconds));
                    // Returns once pg_ctl reports the server ready, so the end of the fault is
                    // marked when the database takes connections again.
                    await pg.StartServerAsync();
                }, () => Task.FromResult("the servers reconnected")));

                Console.WriteLine();
                Console.WriteLine($"{"fault",-46}{"sent",8}{"acked",8}{"refused",9}{"failover",10}{"lost",6}{"acked after",13}  after");
                foreach (var r in rows)
                    Console.WriteLine($"{r.fault,-46}{r.sent,8}{r.acked,8}{r.refused,9}{r.failedOver,10}{r.lost,6}{r.ackedAfter,13}  {r.after}");
                Console.WriteLine("acked: answered with a place; refused: answered otherwise (503 while the store is down); failover: no answer, sent to the next");
                Console.WriteLine("server; lost: acknowledged but not read back from the database with that value; acked after: acknowledged after the fault ended");
                // Looks for the phrase "places 100 of 100" that FaultAsync puts into its note; the
                // two wordings have to change together.
                Console.WriteLine($"no acknowledged upload lost: {(rows.All(r => r.lost == 0) ? "met" : "MISSED")}; " +
                    $"places right afterwards: {(rows.All(r => r.after.Contains($"places {PlaceSamples} of {PlaceSamples}")) ? "met" : "MISSED")}");
            }
            finally { foreach (var s in servers) s.Stop(); }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return 0;
    }

    static async Task<long> CountAsync(string connectionString)
    {
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM ranks WHERE board = @b", c);
        cmd.Parameters.AddWithValue("b", Board);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>
    /// Runs the load and the fault side by side, reads the acknowledged uploads back, then calls
    /// after and checks places. The argument run goes into the names and seeds, so each call needs
    /// a number of its own to keep its rows apart.
    /// </summary>
    static async Task<FaultRow> FaultAsync(int run, string fault, List<BenchCluster.Server> servers, HttpClient http, string connectionString,
        Func<Task> inject, Func<Task<string>> after)
    {
        var acked = new ConcurrentBag<(string name, int value)>();
        long sent = 0, refused = 0, failedOver = 0, ackedAfter = 0;
        // At MaxValue no upload counts as after the fault; the injecting task replaces it with the
        // tick at which inject returned.
        long faultEnded = long.MaxValue;
        var sw = Stopwatch.StartNew();
        var injected = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(FaultAt));
            await inject();
            Volatile.Write(ref faultEnded, sw.ElapsedTicks);
        });
        var loops = Enumerable.Range(0, FaultLoops).Select(loop => Task.Run(async () =>
        {
            var rng = new Random(run * 1000 + loop);
            // Spreads the 32 loops evenly, 8 to each of 4 servers. A loop that moves on stays with
            // the server that answered for its later uploads too.
            int at = loop % servers.Count;
            var from = new Address();
            for (int n = 0; sw.Elapsed.TotalSeconds < FaultSeconds; n++)
            {
                // Used for one upload only, such as f2_5_17 for run 2, loop 5, upload 17. No later
                // upload can raise the stored value, so it must equal the acknowledged one.
                string name = $"f{run}_{loop}_{n}";
                int value = rng.Next(1, MaxValue + 1);
                Interlocked.Increment(ref sent);
                bool answered = false;
                // One try per server at most. A refusal is an answer as well and ends the tries;
                // only a missing answer leads to a resend.
                for (int tries = 0; tries < servers.Count && !answered; tries++)
                {
                    try
                    {
                        var (status, body) = await PostAsync(http, new Uri(servers[at].url, "uprank.php"), UploadForm(name, value), from);
                        answered = true;
                        if (status == HttpStatusCode.OK && body.EndsWith("@success"))
                        {
                            acked.Add((name, value));
                            if (sw.ElapsedTicks > Volatile.Read(ref faultEnded)) Interlocked.Increment(ref ackedAfter);
                        }
                        else
                        {
                            Interlocked.Increment(ref refused);
                            // Keeps a loop from spinning through thousands of uploads while a
                            // server refuses at once.
                            await Task.Delay(20);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        Interlocked.Increment(ref failedOver);
                        at = (at + 1) % servers.Count;
                    }
                }
                // No server answered, so the upload counts as refused although one of them may
                // have stored it; only acknowledged uploads are checked for loss.
                if (!answered) { Interlocked.Increment(ref refused); await Task.Delay(20); }
            }
        })).ToArray();
        await Task.WhenAll(loops);
        // Waits until the fault is over, so the database is up for the read-back, and passes on
        // any exception from inject.
        await injected;

        // Every acknowledged upload, read back from the record (on new connections: a restart broke the pooled ones).
        NpgsqlConnection.ClearAllPools();
        var stored = new Dictionary<string, int>();
        await using (var c = new NpgsqlConnection(connectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT name, value FROM ranks WHERE board = @b AND name LIKE @prefix", c);
            cmd.Parameters.AddWithValue("b", Board);
            // In LIKE an underscore matches any character, so it is escaped: f1\_% finds f1_0_0
            // but would not find f10_0_0.
            cmd.Parameters.AddWithValue("prefix", $"f{run}\\_%");
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) stored[r.GetString(0)] = r.GetInt32(1);
        }
        // A missing row and a row with another value both count as lost.
        long lost = acked.Count(a => !stored.TryGetValue(a.name, out int v) || v != a.value);
        // Runs after the read-back and before the place check, so a rebuilt Redis or a restarted
        // server is in place when places are compared.
        string note = await after();
        var places = await CheckPlacesAsync(http, servers[0].url, connectionString, FaultSeed, 100 + run);
        note += $"; places {places.equal} of {places.asked} equal a plain COUNT" + (places.first == null ? "" : $" (first difference {places.first})");
        return new FaultRow(fault, sent, acked.Count, Interlocked.Read(ref refused), failedOver, lost, ackedAfter, note);
    }

    /// <summary>
    /// Only prints; a missed goal neither throws nor stops the run.
    /// </summary>
    static void Goal(string what, string figure, bool met, string goal, string? why = null) =>
        Console.WriteLine($"{what}: {figure} (goal {goal}) {(met ? "met" : "MISSED")}{(why == null ? "" : " - first difference: " + why)}");

    /// <summary>Two setups at each concurrency in turn, the first going first at every other one.</summary>
    static async Task<(List<Step> a, List<Step> b)> PairedStepsAsync(Uri[] a, Uri[] b, HttpClient http, string watch)
    {
        var (sa, sb) = (new List<Step>(), new List<Step>());
        for (int i = 0; i < Concurrency.Length; i++)
        {
            // The order is a, b at 16 loops, b, a at 64 and a, b at 256. Each step warms up its
            // own servers first, so the pause while the other setup ran is not measured.
            if (i % 2 == 0) { sa.Add(await UploadStepAsync(a, http, Concurrency[i], watch)); sb.Add(await UploadStepAsync(b, http, Concurrency[i], watch)); }
            else { sb.Add(await UploadStepAsync(b, http, Concurrency[i], watch)); sa.Add(await UploadStepAsync(a, http, Concurrency[i], watch)); }
        }
        return (sa, sb);
    }

    static async Task<List<Step>> StepsAsync(Uri[] targets, HttpClient http, string? watch)
    {
        var steps = new List<Step>();
        foreach (int c in Concurrency) steps.Add(await UploadStepAsync(targets, http, c, watch));
        return steps;
    }

    /// <summary>The same host setup answering a place at once, with no form, store or limiter.</summary>
    static async Task<Bare> BareAsync()
    {
        // The empty builder brings no server, routing or logging, so Kestrel and routing are added
        // by hand and nothing else adds to the cost.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => { k.AddServerHeader = false; k.Listen(IPAddress.Loopback, 0); });
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        app.UseRouting();
        byte[] body = Encoding.UTF8.GetBytes("12345@success");
        app.MapPost("/uprank.php", (HttpContext ctx) =>
        {
            ctx.Response.ContentType = RankEndpoints.TextType;
            ctx.Response.ContentLength = body.Length;
            return ctx.Response.Body.WriteAsync(body, 0, body.Length);
        });
        await app.StartAsync();
        // Port 0 lets the system choose a port, so the address is known only after StartAsync.
        var url = new Uri(app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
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
}
