/*
 * Sends the ranking server one malformed request after another and checks that each is refused and
 * leaves the stored rows as they were. BadInputServers is the fixture xUnit shares between the
 * cases: it starts one server per kind of store on first use, seeds it, and proves that an
 * unspoiled upload gets through. The upload cases start from Good and spoil a field, the content
 * type or the size; the theory runs the whole table against both stores. Since the rows are
 * shared, a case that did get through would change the starting point of later ones.
 */
using System.Net;
using System.Text;
using Xunit;

namespace CritterCrate.Server.Tests;

/// <summary>One server per store for the whole table: a seeded row, then every refusal must leave the rows as they were.</summary>
public sealed class BadInputServers : IAsyncLifetime
{
    /// <summary>
    /// Filled only once the seed and control uploads have passed, so an entry here is a server
    /// known to accept good input.
    /// </summary>
    readonly Dictionary<string, (TestStore db, RunningRankServer server)> started = new();
    /// <summary>
    /// Held across the whole lookup and start, so two callers asking for the same store cannot both
    /// miss and start a server each.
    /// </summary>
    readonly SemaphoreSlim gate = new(1, 1);

    /// <summary>
    /// The assertions in here run inside the test that asks first, so a server that refuses good
    /// input fails that test instead of making every refusal look right.
    /// </summary>
    public async Task<(TestStore db, RunningRankServer server)> GetAsync(string store)
    {
        await gate.WaitAsync();
        try
        {
            if (started.TryGetValue(store, out var s)) return s;
            var db = await TestStore.CreateAsync(store);
            // The cases arrive from one address in quick succession, so the upload limit is put
            // out of reach; otherwise a case could be refused for its number and not for its
            // content.
            var server = await db.StartAsync(o => o.uploadsPerWindow = 100_000);
            using var client = new RankClient(server.address);
            var seeded = await client.PostAsync("/uprank.php", RankClient.Upload("seed", "50"));
            Assert.Equal("1@success", seeded.body);
            // Each case is one change away from this upload, which is fine as it is, even padded to the size limit.
            string control = BadInputTests.Good.Replace("myname=seed", "myname=control");
            // The control text is 71 characters and "&pad=" takes 5, so 8116 x's bring the body to
            // exactly 8192 bytes. That it passes also shows that an unknown field is ignored,
            // which the size cases rely on.
            control += "&pad=" + new string('x', 8192 - control.Length - 5);
            var accepted = await client.PostAsync("/uprank.php", control);
            // First place, because the control's 100 beats the seed's 50.
            Assert.Equal((HttpStatusCode.OK, "1@success"), (accepted.status, accepted.body));
            return started[store] = (db, server);
        }
        finally { gate.Release(); }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Each server is stopped before the database it works on is taken away.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var (db, server) in started.Values)
        {
            await server.DisposeAsync();
            await db.DisposeAsync();
        }
    }
}

public class BadInputTests(BadInputServers servers) : IClassFixture<BadInputServers>
{
    const string Up = "/uprank.php", List = "/loadrank.php", Version = "/loadversion.php";
    // A valid upload that would raise the seeded row: any field made bad must stop it.
    public const string Good = "myplatform=kb&myname=seed&scores=100&mydata=&myid=&dt=critters_score";

    /// <summary>
    /// Swaps the value of one field and keeps the order and the other fields. The value goes in as
    /// raw form text, so callers escape it themselves. The key must be one that Good has: with an
    /// unknown key nothing changes and the case would send a valid upload.
    /// </summary>
    static string With(string key, string value) =>
        string.Join('&', Good.Split('&').Select(p => p.StartsWith(key + "=") ? key + "=" + value : p));
    /// <summary>
    /// Dropping a pair is a different case from emptying it: the control upload has empty mydata
    /// and myid fields and is accepted.
    /// </summary>
    static string Without(string key) => string.Join('&', Good.Split('&').Where(p => !p.StartsWith(key + "=")));
    /// <summary>
    /// Raw text lets a case hold what an escaper would not produce, such as the lone byte %FF or
    /// the cut escape %4.
    /// </summary>
    static string Name(string raw) => With("myname", raw);
    /// <summary>
    /// A bare + in a form means a space, so "+100" tests a leading space and "%2B100" a real plus
    /// sign.
    /// </summary>
    static string Value(string raw) => With("scores", raw);
    /// <summary>
    /// Escapes text as its UTF-8 bytes. Lengths are counted in UTF-16 units: twelve cat emoji are
    /// 24 units, so one more letter gives the 25 that are refused.
    /// </summary>
    static string Esc(string s) => Uri.EscapeDataString(s);

    /// <summary>(label, path, body, status, content type, chunked)</summary>
    static readonly (string label, string path, string body, int status, string type, bool chunked)[] Cases =
    [
        ("missing name", Up, Without("myname"), 400, null, false),
        ("missing value", Up, Without("scores"), 400, null, false),
        ("missing board", Up, Without("dt"), 400, null, false),
        ("missing platform", Up, Without("myplatform"), 400, null, false),
        ("repeated name", Up, Good + "&myname=other", 400, null, false),
        ("repeated value", Up, Good + "&scores=200", 400, null, false),
        ("repeated avatar", Up, Good + "&mydata=", 400, null, false),
        ("empty name", Up, Name(""), 400, null, false),
        ("name of 25", Up, Name(new string('a', 25)), 400, null, false),
        ("name of 25 units with pairs", Up, Name(Esc(string.Concat(Enumerable.Repeat("🐱", 12)) + "a")), 400, null, false),
        ("name with CR", Up, Name("se%0Ded"), 400, null, false),
        ("name with LF", Up, Name("se%0Aed"), 400, null, false),
        ("name with NUL", Up, Name("se%00ed"), 400, null, false),
        ("name with TAB", Up, Name("se%09ed"), 400, null, false),
        ("name with C1 control", Up, Name(Esc("se\u0085ed")), 400, null, false),
        ("name with ;", Up, Name("se%3Bed"), 400, null, false),
        ("name with @", Up, Name("se%40ed"), 400, null, false),
        ("name with #", Up, Name("se%23ed"), 400, null, false),
        ("name with U+061C", Up, Name(Esc("se\u061Ced")), 400, null, false),
        ("name with U+200F", Up, Name(Esc("se\u200Fed")), 400, null, false),
        ("name with U+202E", Up, Name(Esc("\u202Eseed")), 400, null, false),
        ("name with U+2066", Up, Name(Esc("se\u2066ed")), 400, null, false),
        ("name with U+2069", Up, Name(Esc("se\u2069ed")), 400, null, false),
        ("name with U+FFFD", Up, Name("se%EF%BF%BDed"), 400, null, false),
        ("name with byte FF", Up, Name("se%FFed"), 400, null, false),
        ("name with overlong UTF-8", Up, Name("se%C0%AFed"), 400, null, false),
        ("name with encoded surrogate", Up, Name("se%ED%A0%80ed"), 400, null, false),
        ("name with cut UTF-8", Up, Name("se%E5%B0"), 400, null, false),
        ("broken escape", Up, Name("se%G1ed"), 400, null, false),
        ("cut escape", Up, Name("seed%4"), 400, null, false),
        ("value with plus", Up, Value("%2B100"), 400, null, false),
        ("value with space", Up, Value("+100"), 400, null, false),
        ("value with trailing space", Up, Value("100%20"), 400, null, false),
        ("value with leading zero", Up, Value("0100"), 400, null, false),
        ("value 00", Up, Value("00"), 400, null, false),
        ("value in hex", Up, Value("0x64"), 400, null, false),
        ("value with exponent", Up, Value("1e2"), 400, null, false),
        ("value with fraction", Up, Value("100.0"), 400, null, false),
        ("negative value", Up, Value("-100"), 400, null, false),
        ("minus zero", Up, Value("-0"), 400, null, false),
        ("value past 32 bits", Up, Value("2147483648"), 400, null, false),
        ("value of 11 digits", Up, Value("10000000000"), 400, null, false),
        ("empty value", Up, Value(""), 400, null, false),
        ("full-width digits", Up, Value(Esc("１００")), 400, null, false),
        ("value above the board's maximum", Up, Value("10000001"), 400, null, false),
        ("unknown board", Up, With("dt", "critters_speed"), 400, null, false),
        ("unknown platform", Up, With("myplatform", "TapTap"), 400, null, false),
        ("avatar not http", Up, With("mydata", Esc("ftp://img.example/a.png")), 400, null, false),
        ("avatar not a URL", Up, With("mydata", "face.png"), 400, null, false),
        ("avatar with space", Up, With("mydata", Esc("http://img.example/a b.png")), 400, null, false),
        ("avatar with ;", Up, With("mydata", Esc("http://img.example/a;b.png")), 400, null, false),
        ("avatar with @", Up, With("mydata", Esc("http://u@img.example/a.png")), 400, null, false),
        ("avatar with #", Up, With("mydata", Esc("http://img.example/a.png#x")), 400, null, false),
        ("avatar of 513", Up, With("mydata", Esc("http://img.example/" + new string('x', 513 - 19))), 400, null, false),
        ("id of 65", Up, With("myid", new string('i', 65)), 400, null, false),
        ("id with ;", Up, With("myid", "a%3Bb"), 400, null, false),
        ("id with @", Up, With("myid", "a%40b"), 400, null, false),
        ("id with #", Up, With("myid", "a%23b"), 400, null, false),
        ("id with NUL", Up, With("myid", "a%00b"), 400, null, false),
        ("upload as plain text", Up, Good, 400, "text/plain", false),
        ("upload in another charset", Up, Good, 400, "application/x-www-form-urlencoded; charset=iso-8859-1", false),
        ("body over 8 KiB", Up, Good + "&pad=" + new string('x', 8192 - Good.Length - 5 + 1), 413, null, false),
        ("chunked body over 8 KiB", Up, Good + "&pad=" + new string('x', 9000), 413, null, true),
        ("list without platform", List, "datas=critters_score", 400, null, false),
        ("list of unknown board", List, "platform=kb&datas=nope", 400, null, false),
        ("list with repeated board", List, "platform=kb&datas=critters_score&datas=critters_coins", 400, null, false),
        ("list with unknown platform", List, "platform=steam&datas=critters_score", 400, null, false),
        ("version missing", Version, "", 400, null, false),
        ("version of 17", Version, "ver=" + new string('1', 17), 400, null, false),
        ("version with space", Version, "ver=1+0", 400, null, false),
        ("version with slash", Version, "ver=1%2F0", 400, null, false),
    ];

    /// <summary>
    /// Pairs every case with both stores and hands over just the label, which the test uses to find
    /// the case again. Several sizes in the table sit one step past a limit: 68 characters of Good,
    /// 5 of "&amp;pad=" and 8120 x's make 8193 bytes, and 19 + 494 characters make an avatar of
    /// 513.
    /// </summary>
    public static IEnumerable<object[]> Table() =>
        from store in new[] { TestStore.Sqlite, TestStore.Postgres } from c in Cases select new object[] { store, c.label };

    [SkippableTheory, MemberData(nameof(Table))]
    public async Task RefusedWithNoRowChanged(string store, string label)
    {
        // Single throws when a label occurs twice, so a new case needs a label of its own.
        var c = Cases.Single(x => x.label == label);
        var (db, server) = await servers.GetAsync(store);
        var before = await db.RowsAsync();
        using var client = new RankClient(server.address);
        // A null type stands for the normal form type, so only the content type cases spell one
        // out.
        var a = await client.SendAsync(c.path, Encoding.UTF8.GetBytes(c.body), c.type ?? RankClient.FormType, c.chunked);
        Assert.Equal((HttpStatusCode)c.status, a.status);
        // The 413 answers must carry this prefix just like the 400 ones.
        Assert.StartsWith("bad request: ", a.body);
        // Good would lift the seeded row from 50 to 100, so an upload written before its refusal
        // shows here as a changed row, or as an added one if the name was the spoiled field.
        Assert.Equal(before, await db.RowsAsync());
    }
}
