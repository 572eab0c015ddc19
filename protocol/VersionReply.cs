namespace CritterCrate.Protocol;

/// <summary>The answer to the version check: "latest@success@list", the list being the server addresses in the
/// marked cipher form of <see cref="ServerListCipher"/>.</summary>
public sealed record VersionReply(string latest, string? servers)
{
    public const string Mark = "@success";
    const char Separator = '@';

    public static string Format(string latest, string markedList) => latest + Mark + Separator + markedList;

    /// <summary>Null when the answer lacks the mark; <see cref="servers"/> is null when it has no third piece.</summary>
    public static VersionReply? Parse(string? body)
    {
        if (body == null || !body.Contains(Mark, StringComparison.Ordinal)) return null;
        var pieces = body.Split(Separator);
        return new VersionReply(pieces[0], pieces.Length > 2 ? pieces[2] : null);
    }
}
