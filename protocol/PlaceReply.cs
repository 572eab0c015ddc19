using System.Globalization;

namespace CritterCrate.Protocol;

/// <summary>The answer to an upload: "place@success", the player's place on the board after it (1 is the top).</summary>
public sealed record PlaceReply(long? place)
{
    public const string Mark = "@success";
    /// <summary>The body of the refusal (status 403) of an upload under a name that another install owns.</summary>
    public const string Taken = "name taken";
    public const int TakenStatus = 403;

    /// <summary>The server refused the upload because the name belongs to someone else.</summary>
    public static bool IsTaken(int status, string? body) => status == TakenStatus && body != null && body.StartsWith(Taken, StringComparison.Ordinal);

    public static string Format(long place) => place.ToString(CultureInfo.InvariantCulture) + Mark;

    /// <summary>Null when the upload was not taken (no mark); the place is null when the text before the first "@"
    /// is no number (the game needs only the mark).</summary>
    public static PlaceReply? Parse(string? body)
    {
        if (body == null || !body.Contains(Mark, StringComparison.Ordinal)) return null;
        var head = body[..body.IndexOf('@')];
        return new PlaceReply(long.TryParse(head, NumberStyles.None, CultureInfo.InvariantCulture, out long p) ? p : null);
    }
}
