using CritterCrate.Online;
using CritterCrate.Protocol;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The game against our real server, read with the parsers both share: a server that wrote its rows, places
/// or platforms its own way fails here, though its own tests might not notice.</summary>
public class ServerRowTests
{
    /// <summary>Posts an upload as another player's game would; the server's answer.</summary>
    static string Upload(HttpClient http, string server, string platform, string name, int value, string avatar = "")
    {
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            [UploadRequest.Platform] = platform, [UploadRequest.Name] = name, [UploadRequest.Value] = value.ToString(),
            [UploadRequest.Avatar] = avatar, [UploadRequest.Id] = "", [UploadRequest.Board] = Boards.Score,
        });
        return http.PostAsync(server + UploadRequest.Path, form).Result.Content.ReadAsStringAsync().Result;
    }

    [Fact]
    public void Every_field_of_the_servers_rows_shows_on_the_board()
    {
        using var rank = new RankFixture();
        using var pictures = new HostileServer();
        // The badge and the picture on different rows: a reader that took one for the other fails.
        string avatar = pictures.address + "/canned/otter.png";
        using (var http = new HttpClient())
        {
            Upload(http, rank.address, Platforms.Store, "小猫咪 Kit", 5000);
            Upload(http, rank.address, "kb", "Otter", 1234, avatar);
        }
        using var g = rank.NewGame();
        var board = g.OpenBoard(2);
        g.Until(() => board.Names().Length == 2, "both rows");
        Assert.Equal(new[] { "小猫咪 Kit", "Otter" }, board.Names());
        Assert.Equal(new[] { "5000", "1234" }, board.Values());
        // The store channel's badge on its player's row only; the other row's picture fetched from its address.
        Assert.Equal(new[] { true, false }, board.rubbish.Select(r => r.GetComponent<qn_user>().taptaps.activeSelf));
        g.Until(() => pictures.requests == 1, "the avatar's download");
    }

    [Fact]
    public void The_server_takes_an_upload_from_every_channel_of_the_game()
    {
        using var rank = new RankFixture();
        using var http = new HttpClient();
        foreach (var channel in Enum.GetNames<usertype>())
            Assert.True(PlaceReply.Parse(Upload(http, rank.address, channel, "P" + channel, 10)) != null, $"an upload from the {channel} channel was refused");
    }
}
