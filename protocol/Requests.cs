namespace CritterCrate.Protocol;

// The paths and form fields of the board requests the game posts to our server (url-encoded UTF-8 forms).
// Released games send exactly these texts: they never change.

/// <summary>The start-up version check; answered by <see cref="VersionReply"/>.</summary>
public static class VersionRequest
{
    public const string Path = "/loadversion.php";
    public const string Version = "ver";
}

/// <summary>A board's top list; answered by <see cref="BoardReply"/>.</summary>
public static class ListRequest
{
    public const string Path = "/loadrank.php";
    public const string Platform = "platform", Board = "datas";
    /// <summary>The most rows a list answer carries: the server's largest top list, and the game's row cap.</summary>
    public const int MostRows = 1000;
}

/// <summary>A player's value on a board; answered by <see cref="PlaceReply"/>.</summary>
public static class UploadRequest
{
    public const string Path = "/uprank.php";
    public const string Platform = "myplatform", Name = "myname", Value = "scores", Avatar = "mydata", Id = "myid", Board = "dt";
    /// <summary>Optional: the install's secret for the name. The first upload of a new name that carries one makes the
    /// name that install's; later uploads under it must carry the same secret. Peers that never send it are answered as before.</summary>
    public const string Secret = "mykey";
}

/// <summary>The login channels a request may name: the names of the game's channels. Rows of players of the store
/// channel carry a badge.</summary>
public static class Platforms
{
    public const string Store = "taptap";
    public static readonly IReadOnlyList<string> All = [Store, "kb", "facebook", "other", "s4399"];

    public static bool IsKnown(string name) => All.Contains(name, StringComparer.Ordinal);
}

/// <summary>The names of the boards the game uses unless configured otherwise, which the server knows by default.</summary>
public static class Boards
{
    public const string Score = "critters_score", Coins = "critters_coins";
    /// <summary>A level's time board: this and the level's layout number.</summary>
    public const string TimePrefix = "critters_time_";
    /// <summary>The store service's boards, which are also the statistics' names.</summary>
    public const string StoreScore = "Scorerank", StoreCoins = "Coinrank";
}
