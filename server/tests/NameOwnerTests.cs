/*
 * Tests how a secret sent with an upload ties a player name to its owner. Each test opens a
 * TestStore, starts a server on it, posts forms built by Up through a RankClient, then reads the
 * store directly to see what the answers left behind. The first test sends its uploads one at a
 * time, since each answer depends on the rows and owners before it; the second sends them together
 * to race for one name; the third collects the server's log. Hash gives the form in which a secret
 * is expected in rank_owners.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using CritterCrate.Protocol;
using Microsoft.Extensions.Logging;
using Xunit;

namespace CritterCrate.Server.Tests;

public class NameOwnerTests
{
    /// <summary>
    /// Two different secrets, each one letter repeated, so finding one in a row or a log line
    /// cannot be chance.
    /// </summary>
    const string A = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", B = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";

    /// <summary>
    /// A null key leaves the secret field out of the form altogether. The key is appended without
    /// URL escaping, so a caller can put a raw space or an escape such as %2B into the body.
    /// </summary>
    static string Up(string name, string value, string key = null, string platform = "kb", string board = "critters_score") =>
        RankClient.Upload(name, value, platform, board) + (key == null ? "" : "&" + UploadRequest.Secret + "=" + key);

    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task TheFirstSecretOwnsANewNameOnEveryBoard(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        await using var server = await db.StartAsync();
        using var client = new RankClient(server.address);
        (HttpStatusCode, string)[] expected =
        [
            (HttpStatusCode.OK, "1@success"),          // alice, 100, A: claims the name
            (HttpStatusCode.OK, "1@success"),          // alice, 200, A
            (HttpStatusCode.Forbidden, "name taken"),  // alice, 999, B
            (HttpStatusCode.Forbidden, "name taken"),  // alice, 999, no secret
            (HttpStatusCode.Forbidden, "name taken"),  // alice on the coin board, B: the name is owned on every board
            (HttpStatusCode.OK, "1@success"),          // alice on the coin board, A
            (HttpStatusCode.OK, "1@success"),          // alice on another channel, B: another name
            (HttpStatusCode.OK, "3@success"),          // bob, no secret: answered as before
            (HttpStatusCode.OK, "3@success"),          // bob, 150, A: a name with rows stays open
            (HttpStatusCode.OK, "3@success"),          // bob, 160, B
            (HttpStatusCode.OK, "3@success"),          // bob, 170, no secret
        ];
        // Entry i is answered by expected[i], so the two arrays must keep the same order. Bob's
        // first upload has no secret and leaves an unowned row, which is why A and B both pass
        // later. His place stays 3 even at 170: alice's 999 on the other platform and her 200 are
        // above him.
        string[] uploads =
        [
            Up("alice", "100", A), Up("alice", "200", A), Up("alice", "999", B), Up("alice", "999"),
            Up("alice", "5", B, board: "critters_coins"), Up("alice", "5", A, board: "critters_coins"), Up("alice", "999", B, platform: "other"),
            Up("bob", "140"), Up("bob", "150", A), Up("bob", "160", B), Up("bob", "170"),
        ];
        for (int i = 0; i < uploads.Length; i++)
        {
            var a = await client.PostAsync("/uprank.php", uploads[i]);
            Assert.True(expected[i] == (a.status, a.body), $"upload {i}: {a.status} {a.body}");
        }
        var rows = await db.RowsAsync();
        // Still 200, so the refused uploads of 999 wrote nothing.
        Assert.Equal(200, rows.Single(r => r.name == "alice" && r.platform == "kb" && r.board == "critters_score").value);
        Assert.Equal(170, rows.Single(r => r.name == "bob").value);
        Assert.Equal(999, rows.Single(r => r.platform == "other").value);

        // Only the hashes are kept, and nothing anywhere holds a secret itself.
        var owners = await db.ColumnAsync("SELECT platform || '/' || name || '/' || secret FROM rank_owners ORDER BY platform, name");
        // Alice has one owner row per platform although she uploaded to two boards, and bob has
        // none, because his name already had a row when a secret first came.
        Assert.Equal(["kb/alice/" + Hash(A), "other/alice/" + Hash(B)], owners);
        var everything = string.Join("\n", (await db.RowsAsync()).Select(r => r.ToString()));
        Assert.DoesNotContain(A, everything);

        // Five characters, 129 characters, a space inside, and an escape that form decoding turns
        // into a plus sign. Each must be refused before anything is written, which the check for
        // carol's rows confirms.
        foreach (string bad in new[] { "short", new string('x', 129), "aaaaaaaaaaaaaaaa aaaa", "aaaaaaaaaaaaaaaa%2Baaaa" })
            Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("/uprank.php", Up("carol", "1", bad))).status);
        Assert.DoesNotContain(await db.RowsAsync(), r => r.name == "carol");
    }

    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task OfManyFirstUploadsAtOnceOneSecretWins(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        await using var server = await db.StartAsync();
        using var client = new RankClient(server.address);
        // Twelve distinct secrets, 20 times 'c' up to 20 times 'n'.
        string[] keys = Enumerable.Range(0, 12).Select(i => new string((char)('c' + i), 20)).ToArray();
        // WhenAll keeps the order of its tasks, so answers[i] belongs to keys[i]. The value 10 + i
        // marks each upload with its index.
        var answers = await Task.WhenAll(keys.Select((k, i) => client.PostAsync("/uprank.php", Up("dora", (10 + i).ToString(), k))));
        // Assert.Single returns the one match, here the index of the winning upload.
        int won = Assert.Single(Enumerable.Range(0, keys.Length), i => answers[i].status == HttpStatusCode.OK);
        Assert.All(answers.Where((_, i) => i != won), a => Assert.Equal((HttpStatusCode.Forbidden, "name taken"), (a.status, a.body)));
        Assert.Equal([Hash(keys[won])], await db.ColumnAsync("SELECT secret FROM rank_owners"));
        // If index 3 won, the only row must hold 13; a row written by a loser would break Single
        // or the value.
        Assert.Equal(10 + won, (await db.RowsAsync()).Single().value);
    }

    [Fact]
    public async Task TheSecretIsNeverLogged()
    {
        var lines = new ConcurrentQueue<string>();
        await using var db = await TestStore.CreateAsync(TestStore.Sqlite);
        // The inner block disposes the server before the lines are checked, so what it logs while
        // stopping is searched too.
        await using (var server = await db.StartAsync(o => o.configureLogging = b => b.AddProvider(new Lines(lines))))
        {
            using var client = new RankClient(server.address);
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("/uprank.php", Up("erin", "1", A))).status);
            Assert.Equal(HttpStatusCode.Forbidden, (await client.PostAsync("/uprank.php", Up("erin", "2", B))).status);
            Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("/uprank.php", Up("erin", "3", B + "!"))).status);
        }
        // Shows that request lines were captured; without it the checks below would pass on an
        // empty queue.
        Assert.Contains(lines, l => l.Contains("/uprank.php 403"));
        foreach (string secret in new[] { A, B, Hash(A), Hash(B) })
            Assert.DoesNotContain(lines, l => l.Contains(secret));
    }

    static string Hash(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(key)));
}
