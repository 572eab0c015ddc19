using System.Globalization;

namespace CritterCrate.Protocol;

/// <summary>The answer to an upload: "place@success", the player's place on the board after it (1 is the top).</summary>
public sealed record PlaceReply(long? place)
{
    public const string Mark = "@success";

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
