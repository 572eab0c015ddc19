/*
 * Checks the text formats of the server's replies from both sides. One test formats values and
 * parses them again, comparing by value; the others feed hand-written texts to the parsers to pin
 * what is accepted, what is ignored and what gives null. A change to a Format method shows in the
 * first, a change in leniency in the rest.
 */
using Xunit;

namespace CritterCrate.Protocol.Tests;

/// <summary>Every reply reads back as it was written, and the readers keep the leniency released games rely on.</summary>
public class ReplyTests
{
    [Fact]
    public void Written_replies_read_back_whole()
    {
        // The rows cover non-Latin names, an emoji outside the 16-bit range, the largest int, a
        // negative score, and an address whose own punctuation must not split the row.
        BoardRow[] rows =
        [
            new(1, Platforms.Store, "小猫咪🐱", int.MaxValue, "https://img.example/a.png?s=1", true),
            new(2, "kb", "Ünïcødé ok", 0, "", false),
            new(1000, "s4399", "a", -4, "", true),
        ];
        var body = BoardReply.Format(rows);
        Assert.True(BoardReply.IsList(body));
        Assert.Equal(rows, BoardReply.Rows(body).Select(BoardRow.Parse));
        Assert.Empty(BoardReply.Rows(BoardReply.Format([])));

        Assert.Equal(new PlaceReply(12), PlaceReply.Parse(PlaceReply.Format(12)));
        // The server list carries the cipher's marker in its middle and must come back uncut.
        Assert.Equal(new VersionReply("9.9-b_1", "ab" + ServerListCipher.Marker + "cd"), VersionReply.Parse(VersionReply.Format("9.9-b_1", "ab" + ServerListCipher.Marker + "cd")));

        // Empty fields must keep their position, while blanks around a field, as in " Game " or
        // after the entry mark, are gone once read.
        string[] game = ["1", "2", "https://x.example/s", "", "", "", "", "", "简", " Game ", "繁", "0", "3", ""];
        var list = GameList.Entry(game) + GameList.EntryMark + "  " + GameList.Entry(game);
        Assert.Equal([game.Select(f => f.Trim()), game.Select(f => f.Trim())], GameList.Entries(list).Select(GameList.FieldsOf));
    }

    /// <summary>
    /// A row needs four fields between semicolons and three name pieces between hashes, so
    /// "1#kb#a;5;" and "a#b;9;;" give null. A score that is no int, by letters or by overflow, also
    /// gives null, whereas a place that is no number reads as 0.
    /// </summary>
    public static TheoryData<string, BoardRow?> RowTexts => new()
    {
        { "3#kb#Ok;7;;", new BoardRow(3, "kb", "Ok", 7, "", false) },
        // The place is never read: a row without one still shows.
        { "a#b#Star;120;;", new BoardRow(0, "b", "Star", 120, "", false) },
        // Fields and name pieces beyond the known ones are ignored.
        { "1#kb#a#b;5;http://p.example/;1;more", new BoardRow(1, "kb", "a", 5, "http://p.example/", true) },
        { "1#kb#a;-4;;", new BoardRow(1, "kb", "a", -4, "", false) },
        { "short;1", null },
        { "a#b;9;;", null },
        { "a#b#NaN;x;;", null },
        { "1#kb#a;5;", null },
        { "1#kb#a;99999999999;;", null },
        { "", null },
    };

    [Theory, MemberData(nameof(RowTexts))]
    public void Row_texts_read_by_the_row_grammar(string text, BoardRow? row) => Assert.Equal(row, BoardRow.Parse(text));

    /// <summary>
    /// The success mark alone decides whether a reply object exists; the number before it only
    /// fills the place, which stays null when unreadable.
    /// </summary>
    [Theory]
    [InlineData("12@success", true, 12L)]
    [InlineData("x@success", true, null)]      // taken, but the place is no number
    [InlineData("stored", false, null)]
    [InlineData("bad request: bad value", false, null)]
    [InlineData(null, false, null)]
    public void Places(string? body, bool taken, long? place)
    {
        var reply = PlaceReply.Parse(body);
        Assert.Equal(taken, reply != null);
        Assert.Equal(place, reply?.place);
    }

    /// <summary>
    /// Parts after the server list are dropped, and a reply without a list still gives its version,
    /// with null servers.
    /// </summary>
    [Theory]
    [InlineData("9@success@list", "9", "list")]
    [InlineData("9@success@list@more", "9", "list")]
    [InlineData("9@success", "9", null)]
    public void Version_answers(string body, string latest, string? servers) => Assert.Equal(new VersionReply(latest, servers), VersionReply.Parse(body));

    /// <summary>
    /// The mark with no version before it counts as no answer, just like a text without the mark or
    /// no body.
    /// </summary>
    [Theory]
    [InlineData("busy")]
    [InlineData("success@")]
    [InlineData(null)]
    public void Version_answers_without_the_mark_are_none(string? body) => Assert.Null(VersionReply.Parse(body));
}
