/*
 * Checks the text protocol of a running server: the version check with its enciphered server list,
 * uploads answered with a place, and ranked lists. Each test starts the server on a TestStore,
 * posts through RankClient and compares whole answers, often reading the rows behind them as well.
 * Uploads go out in turn, because each expected place counts the rows already stored. The last
 * test reads the answers with the parsers of CritterCrate.Protocol instead of literal strings, so
 * writer and reader must agree.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using CritterCrate.Protocol;
using Xunit;

namespace CritterCrate.Server.Tests;

public class ProtocolTests
{
    /// <summary>
    /// Written out here instead of taken from the protocol code, so a server that used another
    /// marker would fail.
    /// </summary>
    const string Marker = "jiamideshiqing";

    /// <summary>Undoes the server list format with our own steps: find the one marker, Base64, AES-256-ECB.</summary>
    static (string plain, int markerAt) Decipher(string text, string key)
    {
        int at = text.IndexOf(Marker, StringComparison.Ordinal);
        Assert.True(at >= 0, "no marker in " + text);
        // A second marker would stay in the text after Remove and spoil the Base64.
        Assert.Equal(-1, text.IndexOf(Marker, at + 1, StringComparison.Ordinal));
        string base64 = text.Remove(at, Marker.Length);
        // The marker must stand inside the text, with at least one Base64 character on each side:
        // for 64 characters, positions 1 to 63.
        Assert.InRange(at, 1, base64.Length - 1);
        using var aes = Aes.Create();
        // The key's UTF-8 bytes are the AES key itself, with no derivation. 32 ASCII characters
        // give the 32 bytes of AES-256; a length AES does not know throws here.
        aes.Key = Encoding.UTF8.GetBytes(key);
        return (Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(base64), PaddingMode.PKCS7)), at);
    }

    [Fact]
    public async Task VersionCheckHandsOutTheEncipheredServerList()
    {
        await using var db = await TestStore.CreateAsync(TestStore.Sqlite);
        string[] servers = ["http://a.example:8080", "https://b.example/ranks"];
        await using (var server = await db.StartAsync(o => { o.servers = servers; o.latestVersion = "1203"; }))
        {
            using var client = new RankClient(server.address);
            var positions = new HashSet<int>();
            // The marker's place is meant to vary, so one answer proves nothing. The set keeps the
            // distinct positions of 30 answers and must end with more than one.
            for (int i = 0; i < 30; i++)
            {
                var a = await client.PostAsync("/loadversion.php", RankClient.Form(("ver", "1000")));
                Assert.Equal(HttpStatusCode.OK, a.status);
                Assert.Equal("text/plain; charset=utf-8", a.message.Content.Headers.ContentType.ToString());
                Assert.StartsWith("1203@success@", a.body);
                // Cuts off the version and status, leaving the marked cipher text. No cipherKey
                // was set for this server, so the key written here is its default.
                var (plain, at) = Decipher(a.body["1203@success@".Length..], "57294061837205946183027594618302");
                // The addresses are joined by the single character U+FFFD.
                Assert.Equal("http://a.example:8080\uFFFDhttps://b.example/ranks", plain);
                positions.Add(at);
            }
            Assert.True(positions.Count > 1, "the marker should move between answers");
        }
        // No list given: the server hands out its own address, under the configured key.
        const string key = "abcdefghijklmnopqrstuvwxyz012345";
        await using (var own = await db.StartAsync(o => o.cipherKey = key))
        {
            using var client = new RankClient(own.address);
            var a = await client.PostAsync("/loadversion.php", RankClient.Form(("ver", "9.9-b_1")));
            // Only the length of the prefix, 13 characters, is used to reach the cipher text.
            // Uri.ToString ends a bare address with a slash, while the address handed out has
            // none.
            Assert.Equal(own.address.ToString().TrimEnd('/'), Decipher(a.body["1000@success@".Length..], key).plain);
        }
    }

    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task UploadsKeepTheBestAndListInOrder(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        // Three rows are listed, but places beyond that are still answered, as dave's 4 and the
        // second alice's 5 show.
        await using var server = await db.StartAsync(o => o.topCount = 3);
        using var client = new RankClient(server.address);
        // Avatar and id default to empty and are sent that way, which clears the stored ones even
        // when the value does not improve.
        async Task Up(string expected, string name, string value, string platform = "kb", string avatar = "", string id = "")
        {
            var a = await client.PostAsync("/uprank.php", RankClient.Upload(name, value, platform, avatar: avatar, id: id));
            Assert.Equal(HttpStatusCode.OK, a.status);
            Assert.Equal(expected, a.body);
        }

        Assert.Equal("success@", (await client.PostAsync("/loadrank.php", RankClient.List())).body);
        await Up("1@success", "alice", "300", avatar: "https://img.example/a1.png", id: "a-1");
        // Kept to prove at the end that lower and equal uploads leave the time of the best value
        // alone; that time decides ties.
        long aliceReached = (await db.RowsAsync()).Single().reachedAt;
        Assert.Equal("success@1#kb#alice;300;https://img.example/a1.png;@", (await client.PostAsync("/loadrank.php", RankClient.List())).body);
        await Up("1@success", "bob", "500", "taptap", "http://img.example/b.png", "b-1");
        await Up("3@success", "carol", "300", "other");          // ties with alice, reached later
        await Up("4@success", "dave", "100", "facebook");
        await Up("2@success", "alice", "200", avatar: "https://img.example/a2.png", id: "a-2"); // lower: kept 300, new avatar
        await Up("2@success", "alice", "300");                    // equal: keeps its earlier time
        await Up("2@success", "carol", "301", "other");
        await Up("5@success", "alice", "50", "taptap");           // same name elsewhere is another row

        var list = await client.PostAsync("/loadrank.php", RankClient.List("s4399"));
        // The list holds rows of several platforms although it was asked for as s4399. Each row is
        // place, platform and name split by #, then value, avatar and a last field that is 1 on
        // the taptap rows and empty on the others.
        Assert.Equal("success@1#taptap#bob;500;http://img.example/b.png;1@2#other#carol;301;;@3#kb#alice;300;;@", list.body);
        Assert.Equal("success@", (await client.PostAsync("/loadrank.php", RankClient.List(board: "critters_coins"))).body);
        await Up("1@success", "bob", "400", "taptap", "http://img.example/b2.png");  // a new avatar alone shows at once
        Assert.StartsWith("success@1#taptap#bob;500;http://img.example/b2.png;1@2#", (await client.PostAsync("/loadrank.php", RankClient.List())).body);

        var alice = (await db.RowsAsync()).Single(r => r.name == "alice" && r.platform == "kb");
        // Alice's last kb upload had no avatar or id, so both are empty, while the value 300 and
        // its time are those of her first.
        Assert.Equal((300, "", "", aliceReached), (alice.value, alice.avatar, alice.playerId, alice.reachedAt));
        // Alice on kb, bob, carol, dave, and alice on taptap: repeated uploads added no rows.
        Assert.Equal(5, (await db.RowsAsync()).Count);
        // Asks the store without the server's text around it: bob's 500 and carol's 301 are above
        // alice, and 0 means there is no such row.
        Assert.Equal(3, await server.store.PlaceAsync("critters_score", "kb", "alice", default));
        Assert.Equal(0, await server.store.PlaceAsync("critters_score", "kb", "nobody", default));
    }

    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task NamesAndEdgeValuesRoundTripByteForByte(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        await using var server = await db.StartAsync();
        using var client = new RankClient(server.address);
        string cat = "小猫咪🐱";
        string longest = string.Concat(Enumerable.Repeat("🐱", 12));      // 24 UTF-16 units
        // The address before the x's has 20 characters, so the whole avatar is 512 long.
        string avatar = "https://img.example/" + new string('x', 512 - 20);
        string[] names = [cat, longest, "a", "Ünïcødé ok"];
        // The values fall, so upload i lands at place i + 1. The last one shows that 0 is a valid
        // score and gets a row.
        string[] values = ["10000000", "7", "2", "0"];
        for (int i = 0; i < names.Length; i++)
        {
            var a = await client.PostAsync("/uprank.php", RankClient.Upload(names[i], values[i], "taptap", avatar: i == 0 ? avatar : "", id: new string('i', 64)));
            Assert.Equal((HttpStatusCode.OK, $"{i + 1}@success"), (a.status, a.body));
        }
        var list = await client.PostAsync("/loadrank.php", RankClient.List());
        string expected = $"success@1#taptap#{cat};10000000;{avatar};1@2#taptap#{longest};7;;1@3#taptap#a;2;;1@4#taptap#Ünïcødé ok;0;;1@";
        // Compared as bytes, because decoding would turn broken UTF-8 into replacement characters
        // and hide what was really sent.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), list.bytes);
        Assert.Equal(cat, (await db.RowsAsync())[0].name);
    }

    /// <summary>The real server's answers read by the parsers the game reads them with: a row the server wrote its
    /// own way, or a parser of the game's that read a field wrongly, fails here.</summary>
    [Fact]
    public async Task TheGamesParsersReadEveryAnswerOfTheServer()
    {
        await using var db = await TestStore.CreateAsync(TestStore.Sqlite);
        string[] servers = ["http://a.example:8080", "https://b.example/ranks"];
        await using var server = await db.StartAsync(o => { o.servers = servers; o.latestVersion = "1203"; });
        using var client = new RankClient(server.address);

        var version = VersionReply.Parse((await client.PostAsync(VersionRequest.Path, RankClient.Form((VersionRequest.Version, "1000")))).body);
        Assert.Equal("1203", version?.latest);
        // Deciphers with the protocol's own code and default key, then splits the text back into
        // the two addresses.
        Assert.Equal(servers, ServerListCipher.Split(ServerListCipher.DecipherMarked(version.servers, ServerListCipher.DefaultKey)));

        var empty = (await client.PostAsync(ListRequest.Path, RankClient.List())).body;
        Assert.True(BoardReply.IsList(empty));
        Assert.Empty(BoardReply.Rows(empty));

        // Badges and pictures apart: a reader that took one for the other fails.
        string cat = "小猫咪🐱", avatar = "https://img.example/cat.png", otter = "http://img.example/otter.png";
        (string body, long place)[] uploads =
        [
            (RankClient.Upload("Otter", "1234", avatar: otter), 1),
            (RankClient.Upload(cat, "10000000", Platforms.Store, avatar: avatar, id: "t-1"), 1),
            (RankClient.Upload("Wren", "0", Platforms.Store), 3),
            (RankClient.Upload("Fast", "512", "s4399", board: Boards.TimePrefix + "3"), 1),
            (RankClient.Upload("Slow", "360000", "facebook", board: Boards.TimePrefix + "3"), 2),
        ];
        // A reply that does not parse gives null and fails against the expected place. The cat
        // takes place 1 from Otter, and on the time board 512 comes before 360000 because lower is
        // better there.
        foreach (var (body, place) in uploads)
            Assert.Equal(place, PlaceReply.Parse((await client.PostAsync(UploadRequest.Path, body)).body)?.place);
        // A negative value gets an answer that is not a place, and "Bad" must be missing from the
        // list below.
        Assert.Null(PlaceReply.Parse((await client.PostAsync(UploadRequest.Path, RankClient.Upload("Bad", "-1"))).body));

        // Checks that the body is a list before splitting it, so an error text fails with its own
        // words shown.
        async Task<BoardRow[]> Rows(string board)
        {
            var body = (await client.PostAsync(ListRequest.Path, RankClient.List(board: board))).body;
            Assert.True(BoardReply.IsList(body), body);
            return BoardReply.Rows(body).Select(BoardRow.Parse).ToArray();
        }
        Assert.Equal(
        [
            new BoardRow(1, Platforms.Store, cat, 10000000, avatar, true),
            new BoardRow(2, "kb", "Otter", 1234, otter, false),
            new BoardRow(3, Platforms.Store, "Wren", 0, "", true),
        ], await Rows(Boards.Score));
        Assert.Equal([new BoardRow(1, "s4399", "Fast", 512, "", false), new BoardRow(2, "facebook", "Slow", 360000, "", false)], await Rows(Boards.TimePrefix + "3"));

        using var store = new StoreClient(server.address);
        var list = (await store.Get(StoreRequests.Games.Path)).body;
        var games = GameList.Entries(list).Select(GameList.FieldsOf).ToArray();
        // Sequences are compared in order, so the server must list the built-in games in the same
        // order, with none missing or added.
        Assert.Equal(StoreGameList.BuiltIn.Select(g => (g.id.ToString(), g.nameOther)), games.Select(f => (f[GameList.GameId], f[GameList.NameOther])));
        // The server address already ends with a slash, so the icon path follows it directly.
        Assert.All(games, f => Assert.Equal((GameList.Fields, $"{server.address}store/icons/{f[GameList.GameId]}.png"), (f.Length, f[GameList.Icon])));
    }
}
