using System.Collections.Concurrent;
using System.Net;
using CritterCrate.Protocol;
using Microsoft.Extensions.Logging;
using Xunit;

namespace CritterCrate.Server.Tests;

/// <summary>The bound on score uploads, against the real server on both stores: a new best must be reachable by one
/// round in the time since the row's last upload, and by a round at all.</summary>
public class PlausibilityTests
{
    const string Key = "kkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkk";

    static string Up(string name, int value, string board = Boards.Score, string key = Key) =>
        RankClient.Upload(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture), board: board) + "&" + UploadRequest.Secret + "=" + key;

    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task A_jump_no_round_could_make_in_the_time_since_the_last_upload_is_refused_until_time_lets_it_in(string store)
    {
        var lines = new ConcurrentQueue<string>();
        // The store stamps rows with the system clock; the bound reads this one, started there and moved by hand.
        var clock = new ManualClock { now = DateTimeOffset.UtcNow };
        await using var db = await TestStore.CreateAsync(store);
        await using var server = await db.StartAsync(o =>
        {
            o.plausibleRate = 100;
            o.plausibleRound = 100_000;
            o.clock = clock;
            o.configureLogging = b => b.AddProvider(new Lines(lines));
        });
        using var client = new RankClient(server.address);
        async Task<(HttpStatusCode, string)> Post(string name, int value, string board = Boards.Score, string key = Key)
        {
            var a = await client.PostAsync(UploadRequest.Path, Up(name, value, board, key));
            return (a.status, a.body);
        }
        var refused = ((HttpStatusCode)Plausibility.RefusedStatus, Plausibility.Refused);
        void Later(double seconds) => clock.now += TimeSpan.FromSeconds(seconds);

        // A first upload: any score one round reaches, and nothing above.
        Assert.Equal((HttpStatusCode.OK, "1@success"), await Post("alice", 1234));
        Assert.Equal(refused, await Post("mallory", 100_001));
        Assert.Equal((HttpStatusCode.OK, "1@success"), await Post("bob", 100_000));
        // At once a higher score is refused; the same or a lower one changes nothing and passes.
        Assert.Equal(refused, await Post("alice", 5000));
        Assert.Equal((HttpStatusCode.OK, "2@success"), await Post("alice", 1234));
        Assert.Equal((HttpStatusCode.OK, "2@success"), await Post("alice", 900));
        // A minute of play makes up to 6000: 5000 now passes, 12000 not until two more minutes have gone by.
        Later(60);
        Assert.Equal((HttpStatusCode.OK, "2@success"), await Post("alice", 5000));
        Later(60);
        Assert.Equal(refused, await Post("alice", 12_000));
        Later(130);
        Assert.Equal((HttpStatusCode.OK, "2@success"), await Post("alice", 12_000));
        // A day later no round still reaches past the cap.
        Later(86400);
        Assert.Equal(refused, await Post("bob", 100_001));
        // Under a name another install owns, the answer stays "name taken", whatever the value.
        Assert.Equal((HttpStatusCode.Forbidden, PlaceReply.Taken), await Post("alice", 99_999, key: new string('z', 43)));
        // Coins and times are not bounded.
        Assert.Equal((HttpStatusCode.OK, "1@success"), await Post("alice", 1_000_000, Boards.Coins));
        Assert.Equal((HttpStatusCode.OK, "1@success"), await Post("alice", 1, Boards.TimePrefix + "1"));

        var rows = await db.RowsAsync();
        Assert.Equal([("bob", 100_000), ("alice", 12_000)], rows.Where(r => r.board == Boards.Score).Select(r => (r.name, r.value)));
        var logged = lines.Where(l => l.Contains("implausible score refused")).ToList();
        Assert.Equal(4, logged.Count);
        Assert.Contains(logged, l => l.Contains("mallory") && l.Contains("100001 above 100000 (first upload)"));
        Assert.Contains(logged, l => l.Contains("alice") && l.Contains("12000 above ") && l.Contains(" s since its last upload"));
        Assert.DoesNotContain(lines, l => l.Contains(Key));
    }

    [Theory]
    [InlineData(null, 0, 100_000)]          // a first upload: the round cap alone
    [InlineData(0L, 0, 0)]                  // uploaded this instant: no round has been played since
    [InlineData(0L, 90_500_000, 9050)]      // 90.5 s at 100 points a second
    [InlineData(0L, 5_000_000_000, 100_000)] // long ago: the cap again
    [InlineData(1_000_000L, 0, 0)]          // a row stamped ahead of this server's clock counts no time
    public void The_bound_is_the_rate_times_the_time_since_the_last_upload_up_to_the_round_cap(long? uploadedAt, long now, long bound) =>
        Assert.Equal(bound, Plausibility.Bound(100, 100_000, uploadedAt, now, out _));
}
