/*
 * Uploads scores to a running test server over HTTP, then reads the /boards page back as HTML and
 * checks ranks, paging, search, escaping, headers and language. The first test builds one board
 * whose ranks can be worked out from the scores, so its later requests depend on the uploads at
 * its start. The second calls BoardTexts.Language directly and then requests the page with the
 * same inputs, so function and page must agree. Each test creates its own store and server.
 */
using System.Net;
using System.Text.RegularExpressions;
using Xunit;

namespace CritterCrate.Server.Tests;

public class BoardPageTests
{
    /// <summary>
    /// A row is found by its rank cell with the name cell right after it, so the class on a marked
    /// row does not matter. Names come back still escaped, and a name with a raw "&lt;" would make
    /// its row drop out of the result.
    /// </summary>
    static string[] Ranks(string html) => Regex.Matches(html, "<td class=\"n\">([0-9]+)</td><td class=\"p\">([^<]*)</td>").Select(m => m.Groups[1].Value + " " + m.Groups[2].Value).ToArray();

    [SkippableTheory, MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task ThePageListsPagesAndFindsAPlayerWithEverythingEscaped(string store)
    {
        await using var db = await TestStore.CreateAsync(store);
        await using var server = await db.StartAsync(o => o.uploadsPerWindow = 1000);
        using var c = new RankClient(server.address);
        // p1 scores 999 and p120 scores 880, so each rank equals the player's number until the
        // next upload.
        for (int i = 1; i <= 120; i++) Assert.Equal(HttpStatusCode.OK, (await c.PostAsync("/uprank.php", RankClient.Upload("p" + i, (1000 - i).ToString()))).status);
        const string hostile = "<img src=x>&\"'";
        // 940 is also the score of p60 (1000 - 60). The later upload ranks behind the tie, at 61,
        // and moves p61 and those after it down by one.
        Assert.Equal("61@success", (await c.PostAsync("/uprank.php", RankClient.Upload(hostile, "940"))).body);

        var first = await c.GetAsync("/boards");
        Assert.Equal(HttpStatusCode.OK, first.status);
        Assert.Equal("text/html; charset=utf-8", first.message.Content.Headers.ContentType!.ToString());
        string csp = first.message.Headers.GetValues("Content-Security-Policy").Single();
        Assert.StartsWith("default-src 'none'; style-src 'sha256-", csp);
        Assert.DoesNotContain("unsafe", csp);
        Assert.DoesNotContain("<script", first.body);
        string[] top = Ranks(first.body);
        Assert.Equal(50, top.Length);
        Assert.Equal(("1 p1", "50 p50"), (top[0], top[^1]));
        Assert.Contains("rel=\"next\" href=\"/boards?board=critters_score&amp;page=2&amp;lang=en\"", first.body);
        Assert.DoesNotContain("rel=\"prev\"", first.body);

        var second = await c.GetAsync("/boards?board=critters_score&page=2");
        // Page 2 starts at rank 51, so indexes 0, 9, 10 and 11 are ranks 51, 60, 61 and 62.
        Assert.Equal(["51 p51", "60 p60", "61 &lt;img src=x&gt;&amp;&quot;&#x27;", "62 p61"], Ranks(second.body).Skip(0).Where((_, i) => i is 0 or 9 or 10 or 11));
        Assert.DoesNotContain("<img", second.body);
        var last = await c.GetAsync("/boards?board=critters_score&page=3");
        // 121 players at 50 a page leave 21 for page 3.
        Assert.Equal(21, Ranks(last.body).Length);
        Assert.Equal("121 p120", Ranks(last.body)[^1]);
        Assert.DoesNotContain("rel=\"next\"", last.body);
        Assert.Contains("rel=\"prev\"", last.body);
        Assert.Empty(Ranks((await c.GetAsync("/boards?page=7")).body));

        // A search shows the rows around the player, the player marked, at its place.
        var found = await c.GetAsync("/boards?name=" + Uri.EscapeDataString(hostile));
        Assert.Equal(["56 p56", "57 p57", "58 p58", "59 p59", "60 p60", "61 &lt;img src=x&gt;&amp;&quot;&#x27;", "62 p61", "63 p62", "64 p63", "65 p64", "66 p65"], Ranks(found.body));
        Assert.Contains("<tr class=\"me\"><td class=\"n\">61</td>", found.body);
        Assert.Contains("value=\"&lt;img src=x&gt;&amp;&quot;&#x27;\"", found.body);
        // The search shows up to five rows on either side; at rank 1 there are none above, which
        // leaves six.
        Assert.Equal(["1 p1", "2 p2", "3 p3", "4 p4", "5 p5", "6 p6"], Ranks((await c.GetAsync("/boards?name=p1")).body));
        var missing = await c.GetAsync("/boards?name=nobody");
        Assert.Contains("No player of that name is on this board.", missing.body);
        Assert.Equal(50, Ranks(missing.body).Length);
        // Bad or unknown parameters fall back to the first page of the score board.
        foreach (string q in new[] { "?board=%3Cx%3E", "?page=-1", "?page=99999999999", "?name=a%3Bb", "?board=critters_coins&page=abc" })
            Assert.Equal(HttpStatusCode.OK, (await c.GetAsync("/boards" + q)).status);
        Assert.Empty(Ranks((await c.GetAsync("/boards?board=critters_coins")).body));
    }

    /// <summary>
    /// A known language in the query beats the header, and an unknown one ("xx") falls through to
    /// it. In the header the highest weight with a translation wins: nl is passed over, then fr at
    /// 0.7 beats de at 0.5, while q=0 rules ko out.
    /// </summary>
    [Theory]
    [InlineData("", "", "en", "Leaderboards")]
    [InlineData("", "ru-RU,ru;q=0.9,en;q=0.8", "ru", "Таблицы рекордов")]
    [InlineData("", "zh-CN,zh;q=0.9", "zh-CN", "排行榜")]
    [InlineData("", "zh-TW", "zh-TW", "排行榜")]
    [InlineData("", "nl;q=0.9,de;q=0.5, fr;q=0.7", "fr", "Classements")]
    [InlineData("", "pt-BR", "pt", "Classificações")]
    [InlineData("ja", "de", "ja", "ランキング")]
    [InlineData("xx", "ko;q=0,af", "af", "Ranglyste")]
    public async Task TheLanguageComesFromThePageOrTheBrowser(string asked, string accept, string lang, string title)
    {
        Assert.Equal(lang, BoardTexts.Language(asked, accept));
        await using var db = await TestStore.CreateAsync(TestStore.Sqlite);
        await using var server = await db.StartAsync();
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(HttpMethod.Get, new Uri(server.address, "boards" + (asked == "" ? "" : "?lang=" + asked)));
        if (accept != "") req.Headers.TryAddWithoutValidation("Accept-Language", accept);
        string body = await (await http.SendAsync(req)).Content.ReadAsStringAsync();
        Assert.Contains($"<html lang=\"{lang}\">", body);
        Assert.Contains($"<h1>{title}</h1>", body);
    }
}
