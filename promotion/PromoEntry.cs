using System.Globalization;

namespace Promotes_QN_Studio;

/// <summary>One game of the downloaded list: its "＠"-separated fields, trimmed, with the ids and the section read.</summary>
public sealed class PromoEntry
{
    public const char EntrySeparator = '＃';
    public const char FieldSeparator = '＠';
    /// <summary>A body holding this is the list server saying it has no list for us.</summary>
    public const string FailMark = "＃fail";
    public const int FieldCount = 14;

    public const int GameId = 0, StudioId = 1, TapLink = 2, KbLink = 3, GoogleLink = 4, AppleLink = 5, Icon = 6,
        FallbackLink = 7, NameSimplified = 8, NameOther = 9, NameTraditional = 10, Size = 12, Link4399 = 13;

    public string text;
    public string[] fields;
    public int gameid, studio;
    public Section section;

    /// <summary>Reads one entry; null (with the reason) when it has too few fields or an id is not a number.</summary>
    public static PromoEntry Parse(string text, out string why)
    {
        var f = text.Split(FieldSeparator);
        for (int i = 0; i < f.Length; i++) f[i] = f[i].Trim();
        why = null;
        if (f.Length < FieldCount) { why = $"{f.Length} fields, {FieldCount} needed"; return null; }
        if (!int.TryParse(f[GameId], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int game)) { why = "game id is not a number"; return null; }
        if (!int.TryParse(f[StudioId], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int studio)) { why = "studio id is not a number"; return null; }
        return new PromoEntry { text = text, fields = f, gameid = game, studio = studio, section = SectionOf(f[Size]) };
    }

    public static Section SectionOf(string size) => size switch { "3" => Section.Big, "2" => Section.Middle, _ => Section.Small };

    /// <summary>The entries of a list body: the piece before the first separator is not one, nor are blank pieces.</summary>
    public static IEnumerable<string> Pieces(string body)
    {
        var pieces = body.Split(EntrySeparator);
        for (int i = 1; i < pieces.Length; i++)
            if (!string.IsNullOrWhiteSpace(pieces[i])) yield return pieces[i];
    }
}

public enum Section { Big, Middle, Small }
