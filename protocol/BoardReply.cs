using System.Globalization;
using System.Text;

namespace CritterCrate.Protocol;

/// <summary>One row of a top list: "place#platform#name;value;avatar;badge", the badge "1" for a player of the
/// store channel and empty otherwise. A time board's value is the time. Names, platforms and avatars never hold
/// the separators: the server refuses them at upload.</summary>
public sealed record BoardRow(int place, string platform, string name, int value, string avatar, bool storePlayer)
{
    public const char NameSeparator = '#', FieldSeparator = ';';

    /// <summary>Writes the row's text, as a list carries it.</summary>
    public StringBuilder Append(StringBuilder sb) =>
        sb.Append(place.ToString(CultureInfo.InvariantCulture)).Append(NameSeparator).Append(platform).Append(NameSeparator).Append(name)
          .Append(FieldSeparator).Append(value.ToString(CultureInfo.InvariantCulture))
          .Append(FieldSeparator).Append(avatar).Append(FieldSeparator).Append(storePlayer ? "1" : "");

    /// <summary>A row text as the game reads it, or null when it breaks the format: at least four fields, a name part
    /// of at least three pieces, a whole number as the value. Pieces beyond those are ignored, and a place that is no
    /// number reads as 0 (the game shows rows in the order they come and never reads it).</summary>
    public static BoardRow? Parse(string text)
    {
        var f = text.Split(FieldSeparator);
        if (f.Length < 4) return null;
        var parts = f[0].Split(NameSeparator);
        if (parts.Length < 3 || !int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return null;
        int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int place);
        return new BoardRow(place, parts[1], parts[2], value, f[2], f[3] != "");
    }
}

/// <summary>The answer to a list request: "success@" and each row followed by "@"; an empty board is "success@".</summary>
public static class BoardReply
{
    public const string Mark = "success@";
    public const char RowEnd = '@';

    public static string Format(IReadOnlyList<BoardRow> rows)
    {
        var sb = new StringBuilder(Mark, Mark.Length + rows.Count * 64);
        foreach (var r in rows) r.Append(sb).Append(RowEnd);
        return sb.ToString();
    }

    /// <summary>Whether the body is a list at all; one without the mark means the server has none to give.</summary>
    public static bool IsList(string? body) => body != null && body.Contains(Mark, StringComparison.Ordinal);

    /// <summary>The row texts of a list body, in order: the pieces between the "@"s after the first, blank ones left
    /// out. Each is read by <see cref="BoardRow.Parse"/>, which may still refuse it.</summary>
    public static IEnumerable<string> Rows(string body)
    {
        var pieces = body.Split(RowEnd);
        for (int i = 1; i < pieces.Length; i++)
            if (pieces[i] != "") yield return pieces[i];
    }
}
