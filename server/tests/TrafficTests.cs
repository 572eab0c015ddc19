/*
 * Runs the ranking server in-process over a temporary store and sends it real HTTP requests, to
 * check the upload limit and the request log. Each test creates its own store and server, so no
 * count or log line carries over. Limits, cipher key and log capture are set through the options
 * callback of StartAsync.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;
using Xunit;

namespace CritterCrate.Server.Tests;

public class TrafficTests
{
    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task AFloodIsTurnedAwayAndOnlyItsOwnUploads(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        // The 60-second window is meant to outlast the test, so the five uploads below use up the
        // whole allowance and the sixth is refused.
        await using var server = await db.StartAsync(o => { o.uploadsPerWindow = 5; o.windowSeconds = 60; });
        using var flood = new RankClient(server.address);
        // A second loopback address makes this client a different sender, which shows that the
        // limit is counted per address.
        using var other = new RankClient(server.address, IPAddress.Parse("127.0.0.2"));
        for (int i = 1; i <= 5; i++)
            Assert.Equal(HttpStatusCode.OK, (await flood.PostAsync("/uprank.php", RankClient.Upload("flood", i.ToString()))).status);

        var refused = await flood.PostAsync("/uprank.php", RankClient.Upload("flood", "999"));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.status);
        Assert.InRange(int.Parse(refused.message.Headers.GetValues("Retry-After").Single()), 1, 60);
        // The best value is still 5, so the refused 999 never reached the store.
        Assert.Equal(5, (await db.RowsAsync()).Single().value);

        Assert.Equal("1@success", (await other.PostAsync("/uprank.php", RankClient.Upload("calm", "10"))).body);
        Assert.Equal(HttpStatusCode.OK, (await flood.PostAsync("/loadrank.php", RankClient.List())).status);
        var health = await flood.GetAsync("/health");
        Assert.Equal((HttpStatusCode.OK, "ok"), (health.status, health.body));
    }

    [Fact]
    public async Task EachRequestIsOneLogLineWithoutTheFormOrTheKey()
    {
        var lines = new ConcurrentQueue<string>();
        const string key = "k3yk3yk3yk3yk3yk3yk3yk3yk3yk3y!!";
        await using var db = await TestStore.CreateAsync(TestStore.Sqlite);
        // The inner block disposes the server before the queue is read, so no request is still
        // writing lines.
        await using (var server = await db.StartAsync(o => { o.cipherKey = key; o.configureLogging = b => b.AddProvider(new Lines(lines)); }))
        {
            using var client = new RankClient(server.address);
            await client.PostAsync("/uprank.php", RankClient.Upload("Secretname", "42", id: "secret-id-77"));
            await client.PostAsync("/uprank.php", RankClient.Upload("Secretname", "-1"));
            await client.PostAsync("/loadversion.php", RankClient.Form(("ver", "1")));
            await client.GetAsync("/health");
        }
        var requests = lines.Where(l => l.StartsWith(RequestLog.Category)).ToList();
        Assert.Equal(4, requests.Count);
        Assert.Matches(@" POST /uprank\.php 200 [0-9.]+ 127\.0\.0\.1$", requests[0]);
        Assert.Matches(@" POST /uprank\.php 400 [0-9.]+ 127\.0\.0\.1$", requests[1]);
        Assert.Matches(@" GET /health 200 ", requests[3]);
        // The score is sought as "42&", as in a form body, since a bare 42 could turn up in a
        // timing.
        foreach (string secret in new[] { "Secretname", "secret-id-77", key, "42" + "&" })
            Assert.DoesNotContain(lines, l => l.Contains(secret));
    }
}
