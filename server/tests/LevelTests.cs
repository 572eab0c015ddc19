/*
 * Drives the level endpoints with form posts and judges them by their answers and by the public
 * list, looking into the database only for the stored keys and board rows. Share returns the id
 * that Get and Rate need, and a player must have fetched a level with Get before Rate is accepted,
 * so the order of calls in a test matters. Each test creates its own store, which is why exact
 * totals can be checked. Refused uploads come from a table of bodies and expected messages, and
 * from the fuzz cases.
 */
using System.Net;
using System.Text;
using CritterCrate.Protocol;
using CritterCrate.Protocol.Tests;
using Xunit;

namespace CritterCrate.Server.Tests;

/// <summary>Shared levels on the real server over both stores: upload, the three orders with paging, download
/// counting one play per player, one rating per player, and the refusals.</summary>
public class LevelTests
{
    /// <summary>
    /// Must stay above Refused: static fields are initialised in the order they are written, and
    /// that table calls level.Replace.
    /// </summary>
    static readonly string level = LevelFuzzCases.Level1();
    /// <summary>
    /// Key(1) gives "player-key-0001-0123456789abcdef". The check that no secret is stored searches
    /// for the "player-key" prefix, so the two must change together.
    /// </summary>
    static string Key(int n) => $"player-key-{n:D4}-0123456789abcdef";

    static string Upload(string name, string author, string file, string key = "maker-key-0123456789abcdef") =>
        RankClient.Form((LevelEndpoints.Name, name), (LevelEndpoints.Author, author), (LevelEndpoints.Level, file), (LevelEndpoints.Key, key));

    /// <summary>
    /// The answer is "ok@" and the id, so cutting three characters turns "ok@12" into 12. On a
    /// refusal the server's reason becomes the assertion message.
    /// </summary>
    static async Task<long> Share(RankClient c, string name, string author = "Maker", string key = "maker-key-0123456789abcdef")
    {
        var a = await c.PostAsync(LevelEndpoints.UploadPath, Upload(name, author, level, key));
        Assert.True(a.status == HttpStatusCode.OK, a.body);
        Assert.StartsWith("ok@", a.body);
        return long.Parse(a.body[3..]);
    }

    /// <summary>
    /// This is not a pure read: the download is also what counts a play for the key and allows it
    /// to rate. Only the body is returned, so callers compare it with the uploaded text.
    /// </summary>
    static async Task<string> Get(RankClient c, long id, string key) =>
        (await c.PostAsync(LevelEndpoints.GetPath, RankClient.Form((LevelEndpoints.Id, id.ToString()), (LevelEndpoints.Key, key)))).body;

    static Task<Answer> Rate(RankClient c, long id, int stars, string key) =>
        c.PostAsync(LevelEndpoints.RatePath, RankClient.Form((LevelEndpoints.Id, id.ToString()), (LevelEndpoints.Stars, stars.ToString()), (LevelEndpoints.Key, key)));

    /// <summary>The list's rows as "name plays sum/count".</summary>
    static async Task<(long total, string[] rows)> List(RankClient c, string order, int page = 0)
    {
        // Pages count from 0 here, while the HTML board page counts from 1.
        var a = await c.PostAsync(LevelEndpoints.ListPath, RankClient.Form((LevelEndpoints.Order, order), (LevelEndpoints.Page, page.ToString())));
        Assert.Equal(HttpStatusCode.OK, a.status);
        var parts = a.body.Split('@', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("success", parts[0]);
        // After "success" and the total, each part is one level with fields split by "#". Fields
        // 1, 3, 4 and 5 are used, so name Beta, 2 plays, sum 8 and count 2 become "Beta 2 8/2".
        return (long.Parse(parts[1]), parts.Skip(2).Select(r => r.Split('#')).Select(f => $"{f[1]} {f[3]} {f[4]}/{f[5]}").ToArray());
    }

    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task Levels_upload_list_in_three_orders_download_and_rate(string kind)
    {
        await using var db = await TestStore.CreateAsync(kind);
        await using var server = await db.StartAsync(o => o.uploadsPerWindow = 1000);
        using var c = new RankClient(server.address);
        // The upload order fixes the "newest" order. Alpha is shared under a player key so that
        // the search for stored secrets at the end covers author_key as well as the ratings.
        long a = await Share(c, "Alpha", "Ann", Key(0)), b = await Share(c, "Beta"), g = await Share(c, "Gamma");

        // Beta: two players play it and rate 5 and 3; Alpha: one plays it three times (one play) and rates 2, then 4.
        Assert.Equal(level, await Get(c, b, Key(1)));
        Assert.Equal(level, await Get(c, b, Key(2)));
        for (int i = 0; i < 3; i++) Assert.Equal(level, await Get(c, a, Key(1)));
        Assert.Equal(HttpStatusCode.OK, (await Rate(c, b, 5, Key(1))).status);
        Assert.Equal(HttpStatusCode.OK, (await Rate(c, b, 3, Key(2))).status);
        Assert.Equal(HttpStatusCode.OK, (await Rate(c, a, 2, Key(1))).status);
        // A second rating by the same player replaces the first.
        Assert.Equal(HttpStatusCode.OK, (await Rate(c, a, 5, Key(1))).status);

        var newest = await List(c, "newest");
        Assert.Equal(3L, newest.total);
        // Beta's ratings 5 and 3 give 8/2. Alpha shows 5/1 and not 7/2, because the 5 replaced the
        // earlier 2, and its three downloads by one key count as one play.
        Assert.Equal(new[] { "Gamma 0 0/0", "Beta 2 8/2", "Alpha 1 5/1" }, newest.rows);
        Assert.Equal(new[] { "Beta 2 8/2", "Alpha 1 5/1", "Gamma 0 0/0" }, (await List(c, "played")).rows);
        // Alpha's average of 5 beats Beta's 4 although Beta has the larger sum; Gamma, with no
        // ratings, comes last.
        Assert.Equal(new[] { "Alpha 1 5/1", "Beta 2 8/2", "Gamma 0 0/0" }, (await List(c, "rated")).rows);

        // Refusals of the rating: one not played, out of range, no player, no level.
        Assert.Equal(HttpStatusCode.Forbidden, (await Rate(c, g, 4, Key(1))).status);
        // Key(1) has played Beta, so only the stars can cause these two refusals; 6 and 0 lie just
        // outside the range 1 to 5.
        Assert.Equal(HttpStatusCode.BadRequest, (await Rate(c, b, 6, Key(1))).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Rate(c, b, 0, Key(1))).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Rate(c, b, 4, "")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await Rate(c, 999, 4, Key(1))).status);
        Assert.Equal(HttpStatusCode.NotFound, (await c.PostAsync(LevelEndpoints.GetPath, RankClient.Form((LevelEndpoints.Id, "999")))).status);
        // A download without a key counts once for the address.
        await Get(c, g, "");
        await Get(c, g, "");
        Assert.Equal("Gamma 1 0/0", (await List(c, "newest")).rows[0]);
        // Only the secret's hash is kept.
        var keys = await db.ColumnAsync("SELECT player FROM level_ratings UNION SELECT author_key FROM levels");
        Assert.DoesNotContain(keys, k => k.Contains("player-key"));
    }

    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task The_list_pages_and_an_older_database_gains_the_tables(string kind)
    {
        await using var db = await TestStore.CreateAsync(kind);
        // The first server creates the tables and must be stopped before they are dropped, so that
        // the next start has to add the missing ones. Its one score is the row that must survive,
        // checked at the end.
        await using (var old = await db.StartAsync())
        {
            using var c0 = new RankClient(old.address);
            Assert.Equal(HttpStatusCode.OK, (await c0.PostAsync("/uprank.php", RankClient.Upload("old", "5"))).status);
        }
        // A database from before shared levels: the boards' tables only.
        foreach (var t in new[] { "levels", "level_plays", "level_ratings" }) await db.ColumnAsync($"DROP TABLE {t}");
        await using var server = await db.StartAsync(o => o.uploadsPerWindow = 1000);
        using var c = new RankClient(server.address);
        // Five levels more than a page leave the oldest, L4 down to L0, on the second page.
        int n = LevelStore.PageSize + 5;
        for (int i = 0; i < n; i++) await Share(c, "L" + i);
        var (total, first) = await List(c, "newest");
        var (_, second) = await List(c, "newest", 1);
        Assert.Equal(n, total);
        Assert.Equal(LevelStore.PageSize, first.Length);
        Assert.Equal(Enumerable.Range(0, 5).Reverse().Select(i => $"L{i} 0 0/0"), second);
        Assert.Empty((await List(c, "newest", 2)).rows);
        Assert.Single(await db.RowsAsync());
    }

    static readonly (string label, string body, string expect)[] Refused =
    [
        ("bad schema", Upload("Broken", "Maker", level.Replace("\"td_camrig\"", "\"Script\"")), "unknown component type \"Script\""),
        ("not a level", Upload("Broken", "Maker", "{\"objects\": 3}"), "\"objects\""),
        ("a path in a field", Upload("Sneaky", "Maker", level.Replace("\"art/finish\"", "\"../../etc/passwd\"")), "\"../../etc/passwd\" is not a picture"),
        ("a path as the name", Upload("../../etc/passwd", "Maker", level), "name holds a character"),
        ("a filtered name", Upload("Official levels", "Maker", level), "name refused by the word filter"),
        ("a filtered author", Upload("Nice", "TheAdmin", level), "author refused by the word filter"),
        ("a delimiter in the author", Upload("Nice", "a#b", level), "delimiter in author"),
        ("no author", Upload("Nice", "", level), "empty author"),
        ("a name over its length", Upload(new string('n', 40), "Maker", level), "name longer than"),
        ("over the piece cap", Upload("Big", "Maker", LevelFuzzCases.All().Single(c => c.label == "objects over the cap").file is var f ? Encoding.UTF8.GetString(f) : ""), "over 2000 objects"),
    ];

    /// <summary>
    /// Passes only the label, which the test uses to find its row again with Single, so labels in
    /// Refused must be unique. Two stores and ten rows give 20 runs.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
        from store in new[] { TestStore.Sqlite, TestStore.Postgres } from c in Refused select new object[] { store, c.label };

    [SkippableTheory, MemberData(nameof(Cases))]
    public async Task Refused_uploads_say_why_and_keep_nothing(string kind, string label)
    {
        var (_, body, expect) = Refused.Single(r => r.label == label);
        await using var db = await TestStore.CreateAsync(kind);
        await using var server = await db.StartAsync(o => o.uploadsPerWindow = 1000);
        using var c = new RankClient(server.address);
        var a = await c.PostAsync(LevelEndpoints.UploadPath, body);
        Assert.Equal(HttpStatusCode.BadRequest, a.status);
        Assert.Contains(expect, a.body);
        // The status and message alone would not show that nothing was stored; the list's total
        // does.
        Assert.Equal(0, (await List(c, "newest")).total);
    }

    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task Every_fuzzed_file_is_refused_without_a_server_error_and_a_flood_gets_429(string kind)
    {
        await using var db = await TestStore.CreateAsync(kind);
        await using var server = await db.StartAsync(o => o.uploadsPerWindow = 1000);
        using var c = new RankClient(server.address);
        foreach (var f in LevelFuzzCases.All())
        {
            // The file as the form's value, as the game encodes it; bytes that are no UTF-8 escaped one by one.
            string value;
            // The second argument makes the decoder throw on invalid bytes. Without it they would
            // be replaced by U+FFFD and the server would get a different file from the one in the
            // case.
            try { value = Uri.EscapeDataString(new UTF8Encoding(false, true).GetString(f.file)); }
            catch (DecoderFallbackException) { value = string.Concat(f.file.Select(b => "%" + b.ToString("X2"))); }
            // The value is already escaped, so the body is put together by hand, and ASCII loses
            // nothing.
            var body = Encoding.ASCII.GetBytes("name=Fuzz&author=Maker&mykey=maker-key-0123456789abcdef&level=" + value);
            var a = await c.SendAsync(LevelEndpoints.UploadPath, body);
            // Demands exactly 400, so a server error, an accepted file or a 429 all fail, with the
            // label telling which case it was.
            Assert.True(a.status == HttpStatusCode.BadRequest, $"{f.label}: {(int)a.status} {a.body}");
        }
        Assert.Equal(0, (await List(c, "newest")).total);
        // No player key, no upload.
        Assert.Equal(HttpStatusCode.Forbidden, (await c.PostAsync(LevelEndpoints.UploadPath, Upload("Nokey", "Maker", level, ""))).status);

        // The boards' per-address limit: uploads and ratings share it with board uploads.
        await using var tight = await db.StartAsync(o => o.uploadsPerWindow = 3);
        // The limit counts by address, so this client gets its own loopback address, and the calm
        // one below another.
        using var flood = new RankClient(tight.address, IPAddress.Parse("127.0.0.7"));
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++) codes.Add((await flood.PostAsync(LevelEndpoints.UploadPath, Upload("F" + i, "Maker", level))).status);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], codes);
        // On the same connection: a refused level's body is read away, so the connection carries on.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Rate(flood, 1, 5, Key(1))).status);
        using var calm = new RankClient(tight.address, IPAddress.Parse("127.0.0.8"));
        Assert.Equal(HttpStatusCode.OK, (await calm.PostAsync(LevelEndpoints.UploadPath, Upload("Calm", "Maker", level))).status);
    }
}
