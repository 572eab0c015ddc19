/*
 * Checks boards where the lower value wins, through the server's upload and list calls and, for
 * refusals, the stored rows. The server tests each create their own TestStore and server, and Up
 * builds their uploads, for Board unless another is named. Refused holds the bad uploads, which
 * Cases pairs with both stores. The last test needs no server and only parses options.
 */
using System.Net;
using Xunit;

namespace CritterCrate.Server.Tests;

/// <summary>Time boards: the lower time ranks first and is the one kept; bad uploads get the score board's refusals.</summary>
public class TimeBoardTests
{
    /// <summary>
    /// The server tests set no time boards in their options, so this name must be among those the
    /// server has by default.
    /// </summary>
    const string Board = "critters_time_3";

    static string Up(string name, string value, string board = Board) => RankClient.Upload(name, value, board: board);

    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task The_lower_time_ranks_first_and_a_slower_time_never_replaces_a_faster(string kind)
    {
        await using var db = await TestStore.CreateAsync(kind);
        await using var server = await db.StartAsync(o => o.uploadsPerWindow = 1000);
        using var client = new RankClient(server.address);
        Assert.Equal("1@success", (await client.PostAsync("/uprank.php", Up("slow", "2450"))).body);
        Assert.Equal("1@success", (await client.PostAsync("/uprank.php", Up("fast", "1234"))).body);
        // 1800 lies between 1234 and 2450, hence place 2, and slow drops to 3.
        Assert.Equal("2@success", (await client.PostAsync("/uprank.php", Up("mid", "1800"))).body);
        // A slower try keeps the faster time and its place; a faster one moves up.
        Assert.Equal("1@success", (await client.PostAsync("/uprank.php", Up("fast", "5000"))).body);
        // 999 beats the 1234 kept for fast, so slow moves from third place to first.
        Assert.Equal("1@success", (await client.PostAsync("/uprank.php", Up("slow", "999"))).body);
        // The same time on another level's board is a board of its own.
        Assert.Equal("1@success", (await client.PostAsync("/uprank.php", Up("mid", "360000", "critters_time_4"))).body);

        var list = await client.PostAsync("/loadrank.php", RankClient.List(board: Board));
        // fast still shows 1234, not the 5000 sent later.
        Assert.Equal("success@1#kb#slow;999;;@2#kb#fast;1234;;@3#kb#mid;1800;;@", list.body);
        var other = await client.PostAsync("/loadrank.php", RankClient.List(board: "critters_time_4"));
        Assert.Equal("success@1#kb#mid;360000;;@", other.body);
        // The score board still ranks the higher value first.
        await client.PostAsync("/uprank.php", RankClient.Upload("a", "10"));
        await client.PostAsync("/uprank.php", RankClient.Upload("b", "20"));
        Assert.Equal("success@1#kb#b;20;;@2#kb#a;10;;@", (await client.PostAsync("/loadrank.php", RankClient.List())).body);
    }

    /// <summary>
    /// Labels must be unique, since the test finds its body with Single, which throws on a
    /// duplicate. The maximum is pinned from both sides: 360001 is refused here, while the test
    /// above has 360000 accepted.
    /// </summary>
    static readonly (string label, string body)[] Refused =
    [
        ("over the board's maximum", Up("p", "360001")),
        ("a time of zero", Up("p", "0")),
        ("negative", Up("p", "-5")),
        ("not a number", Up("p", "12.34")),
        ("empty", Up("p", "")),
        ("bad name", Up("a;b", "1000")),
        ("empty name", Up("", "1000")),
        ("unknown level board", Up("p", "1000", "critters_time_33")),
        ("board name of another case", Up("p", "1000", "Critters_time_3")),
    ];

    /// <summary>
    /// Two stores times nine refusals give 18 cases.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
        from store in new[] { TestStore.Sqlite, TestStore.Postgres } from c in Refused select new object[] { store, c.label };

    [SkippableTheory, MemberData(nameof(Cases))]
    public async Task Bad_time_uploads_are_refused_and_change_no_row(string kind, string label)
    {
        await using var db = await TestStore.CreateAsync(kind);
        await using var server = await db.StartAsync(o => o.uploadsPerWindow = 1000);
        using var client = new RankClient(server.address);
        // Most of the bad uploads reuse the name p, so a 0 or -5 let through by mistake would
        // count as faster than 3000 and show up as a changed row.
        Assert.Equal("1@success", (await client.PostAsync("/uprank.php", Up("p", "3000"))).body);
        var before = await db.RowsAsync();
        var a = await client.PostAsync("/uprank.php", Refused.Single(c => c.label == label).body);
        Assert.Equal(HttpStatusCode.BadRequest, a.status);
        Assert.StartsWith("bad request: ", a.body);
        // StoredRow is a record, so the lists are compared by value, field by field, including
        // reachedAt.
        Assert.Equal(before, await db.RowsAsync());
    }

    [Fact]
    public async Task Time_uploads_share_the_upload_limit()
    {
        await using var db = await TestStore.CreateAsync(TestStore.Sqlite);
        await using var server = await db.StartAsync(o => { o.uploadsPerWindow = 3; o.windowSeconds = 60; });
        using var client = new RankClient(server.address);
        // Each upload uses a different name, so the limit is shown to hold across players and not
        // per name.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("/uprank.php", Up("p" + i, "1000"))).status);
        // 900 would take first place if it were stored, so the list below would show it.
        var refused = await client.PostAsync("/uprank.php", Up("late", "900"));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.status);
        Assert.DoesNotContain("late", (await client.PostAsync("/loadrank.php", RankClient.List(board: Board))).body);
    }

    [Theory]
    [InlineData("critters_score=100")]
    [InlineData("t=0")]
    [InlineData("bad name=5")]
    public void Time_boards_that_cannot_work_are_refused_at_start(string value)
    {
        // The second argument answers null to every lookup, so the outcome rests on the command
        // line value alone.
        var e = Assert.Throws<RankServerOptionsException>(() => RankServerOptions.FromArgs(["--time-boards", value], _ => null));
        // The message has to name the option, so whoever starts the server can see which setting
        // was refused.
        Assert.Contains("time-boards", e.Message);
    }
}
