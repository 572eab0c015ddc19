/*
 * Runs the rank server on a throwaway database and checks its HTTP answers against what was
 * uploaded and what the database holds. Each test creates a TestStore first, starts one or two
 * servers on it, then posts through RankClient. Disposal runs in reverse order of declaration, so
 * clients and servers are gone before the TestStore removes its database. Expected places come
 * from RowsAsync, which reads the sorted rows without going through the server.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Xunit;

namespace CritterCrate.Server.Tests;

public class StoreTests
{
    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task RanksSurviveARestart(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        // This inner block stops the first server before the second starts, so the second can know
        // alice and bob only from the database.
        await using (var first = await db.StartAsync())
        {
            using var client = new RankClient(first.address);
            await client.PostAsync("/uprank.php", RankClient.Upload("alice", "300"));
            await client.PostAsync("/uprank.php", RankClient.Upload("bob", "200", "taptap"));
        }
        await using var second = await db.StartAsync();
        using var again = new RankClient(second.address);
        Assert.Equal("success@1#kb#alice;300;;@2#taptap#bob;200;;1@", (await again.PostAsync("/loadrank.php", RankClient.List())).body);
        // 250 falls between alice's 300 and bob's 200, so a place of 2 shows that the restarted
        // server counts the stored rows too.
        Assert.Equal("2@success", (await again.PostAsync("/uprank.php", RankClient.Upload("carol", "250"))).body);
    }

    /// <summary>A PostgreSQL count table from before the shards is taken over at start, and places stay those of a full sort
    /// while uploads spread each wide range's count over its shards.</summary>
    [SkippableFact]
    public async Task ACountTableFromBeforeTheShardsIsTakenOver()
    {
        await using var db = await TestStore.CreateAsync(TestStore.Postgres);
        // The primary key here has no shard column. ColumnAsync serves only to run the statement,
        // which returns no rows, and it must run before the server starts so that the server finds
        // the table already there.
        await db.ColumnAsync("CREATE TABLE rank_counts (board TEXT NOT NULL, lvl INTEGER NOT NULL, bucket INTEGER NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, lvl, bucket))");
        await using var server = await db.StartAsync(o => { o.uploadsPerWindow = 100_000; o.countShards = 4; });
        // Sorting by array_position gives the columns in key order, not in the order they stand in
        // the table.
        Assert.Equal(["board", "lvl", "bucket", "shard"], await db.ColumnAsync("""
            SELECT a.attname FROM pg_index i JOIN pg_attribute a ON a.attrelid = i.indrelid AND a.attnum = ANY(i.indkey)
            WHERE i.indrelid = 'rank_counts'::regclass AND i.indisprimary ORDER BY array_position(i.indkey, a.attnum)
            """));
        using var c = new RankClient(server.address);
        var rng = new Random(5);
        // The fixed seed repeats the same uploads on each run. Sixty uploads over at most 20 names
        // make names recur, so later uploads meet rows that already exist.
        for (int i = 0; i < 60; i++) await c.PostAsync("/uprank.php", RankClient.Upload("p" + rng.Next(20), rng.Next(0, 10_000_001).ToString()));
        var rows = await db.RowsAsync();
        // Row i of the sorted list must answer place i + 1. Uploading 0 cannot raise a best value,
        // so the loop leaves the order it checks unchanged.
        for (int i = 0; i < rows.Count; i++)
            Assert.Equal($"{i + 1}@success", (await c.PostAsync("/uprank.php", RankClient.Upload(rows[i].name, "0"))).body);
        // Places would also be right if all counts sat in shard 0, so this checks that other
        // shards were really used.
        Assert.NotEmpty(await db.ColumnAsync("SELECT shard FROM rank_counts WHERE shard > 0"));
    }

    /// <summary>Two servers on one database, one of them in another process, both started at once, taking
    /// concurrent uploads: no best value is lost and every place agrees with a full sort of the rows.</summary>
    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task TwoServersOnOneDatabaseAgree(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        // Not awaited yet, so this start overlaps the child's and both servers meet the empty
        // database together.
        var inProcess = db.StartAsync(o => o.uploadsPerWindow = 100_000);
        var child = ChildServer.StartAsync(db);
        await using var a = await inProcess;
        using var b = await child;
        using var toA = new RankClient(a.address);
        using var toB = new RankClient(b.address);

        // Both keep their last list: it must not outlive the other server's changes.
        Assert.Equal("success@", (await toA.PostAsync("/loadrank.php", RankClient.List())).body);
        Assert.Equal("success@", (await toB.PostAsync("/loadrank.php", RankClient.List())).body);
        // 24 writers with 16 uploads each make 384 uploads for 6 players, so many of them compete
        // for the same row.
        const int Players = 6, Writers = 24, UploadsEach = 16;
        var best = new int[Players];
        await Task.WhenAll(Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
        {
            // Random is not thread-safe, so each writer has its own. Seeding by w fixes the values
            // sent, though not the order in which they arrive.
            var rng = new Random(w);
            for (int i = 0; i < UploadsEach; i++)
            {
                int p = rng.Next(Players);
                // Half the values come from a few, so ties are common; the rest spread over every tree level.
                int v = rng.Next(2) == 0 ? 1000 * rng.Next(1, 4) : rng.Next(0, 10_000_001);
                // Writer 0 starts with server A and writer 1 with B, and each then alternates.
                var answer = await ((w + i) % 2 == 0 ? toA : toB).PostAsync("/uprank.php", RankClient.Upload("p" + p, v.ToString()));
                Assert.Equal(HttpStatusCode.OK, answer.status);
                // Other uploads are in flight, so the exact place cannot be predicted; only its
                // form is checked, a number from 1 up.
                Assert.Matches("^[1-9][0-9]*@success$", answer.body);
                lock (best) best[p] = Math.Max(best[p], v);
            }
        })));

        var rows = await db.RowsAsync();
        // One row per player: concurrent first uploads of the same name must not leave two.
        Assert.Equal(Players, rows.Count);
        string list = "success@" + string.Concat(rows.Select((r, i) => $"{i + 1}#kb#{r.name};{r.value};;@"));
        Assert.Equal(list, (await toA.PostAsync("/loadrank.php", RankClient.List())).body);
        Assert.Equal(list, (await toB.PostAsync("/loadrank.php", RankClient.List())).body);
        for (int i = 0; i < rows.Count; i++)
        {
            int p = int.Parse(rows[i].name[1..]);
            Assert.Equal(best[p], rows[i].value);
            // A lower upload changes nothing and answers the place: the count table against the sorted rows.
            var answer = await (i % 2 == 0 ? toA : toB).PostAsync("/uprank.php", RankClient.Upload(rows[i].name, "0"));
            Assert.Equal($"{i + 1}@success", answer.body);
        }
    }

    /// <summary>The server run as its own program, as a second copy of the game would run it.</summary>
    sealed class ChildServer : IDisposable
    {
        public Uri address;
        Process process;

        public static async Task<ChildServer> StartAsync(TestStore db)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // ArgumentList passes each entry as one argument, so a connection string with spaces
            // stays whole. The upload limit and plausible rate match those of the in-process
            // server.
            foreach (string arg in new[] { typeof(PostgresStores).Assembly.Location, "--store", db.kind, "--connection", db.connectionString,
                         "--uploads", "100000", "--json-logs", "false", "--plausible-rate", "0" })
                psi.ArgumentList.Add(arg);
            var child = new ChildServer { process = Process.Start(psi) };
            var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            var output = new System.Text.StringBuilder();
            // Attached before reading begins, so the line with the address cannot be missed. A
            // null Data marks the end of the stream.
            child.process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                // Output and error lines can arrive on different threads, and StringBuilder is not
                // thread-safe.
                lock (output) output.AppendLine(e.Data);
                var m = Regex.Match(e.Data, @"listening on (http://127\.0\.0\.1:\d+/)");
                if (m.Success) listening.TrySetResult(new Uri(m.Groups[1].Value));
            };
            child.process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            // Both streams are read throughout; a full pipe would block the child.
            child.process.BeginOutputReadLine();
            child.process.BeginErrorReadLine();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Ends when the address is seen, the child exits, or 60 seconds pass. WhenAny does not
            // throw on the cancelled wait, so the last two both reach the failure branch below.
            var done = await Task.WhenAny(listening.Task, child.process.WaitForExitAsync(patience.Token));
            if (done != listening.Task)
            {
                // Assert.Fail throws and the caller never receives the child, so it has to be
                // disposed here.
                child.Dispose();
                lock (output) Assert.Fail("the server program did not start:\n" + output);
            }
            child.address = listening.Task.Result;
            return child;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            // Kill does not wait for the process to end. Waiting up to 10 seconds lets it release
            // the database before the TestStore removes it.
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }
}
