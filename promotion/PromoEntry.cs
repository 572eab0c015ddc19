using System.Globalization;
using CritterCrate.Protocol;

namespace Promotes_QN_Studio;

/// <summary>One game of the downloaded list: its "＠"-separated fields, trimmed, with the ids and the section read.</summary>
public sealed class PromoEntry
{
    public const char EntrySeparator = GameList.EntryMark;
    public const char FieldSeparator = GameList.FieldMark;
    /// <summary>A body holding this is the list server saying it has no list for us.</summary>
    public const string FailMark = GameList.FailMark;
    public const int FieldCount = GameList.Fields;

    public const int GameId = GameList.GameId, StudioId = GameList.StudioId, TapLink = GameList.TapLink, KbLink = GameList.KbLink,
        GoogleLink = GameList.GoogleLink, AppleLink = GameList.AppleLink, Icon = GameList.Icon, FallbackLink = GameList.FallbackLink,
        NameSimplified = GameList.NameSimplified, NameOther = GameList.NameOther, NameTraditional = GameList.NameTraditional,
        Size = GameList.Size, Link4399 = GameList.Link4399;

    public string text;
    public string[] fields;
    public int gameid, studio;
    public Section section;

    /// <summary>Reads one entry; null (with the reason) when it has too few fields or an id is not a number.</summary>
    public static PromoEntry Parse(string text, out string why)
    {
        var f = GameList.FieldsOf(text);
        why = null;
        if (f.Length < FieldCount) { why = $"{f.Length} fields, {FieldCount} needed"; return null; }
        if (!int.TryParse(f[GameId], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int game)) { why = "game id is not a number"; return null; }
        if (!int.TryParse(f[StudioId], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int studio)) { why = "studio id is not a number"; return null; }
        return new PromoEntry { text = text, fields = f, gameid = game, studio = studio, section = SectionOf(f[Size]) };
    }

    public static Section SectionOf(string size) => size switch { "3" => Section.Big, "2" => Section.Middle, _ => Section.Small };

    /// <summary>The entries of a list body: the piece before the first separator is not one, nor are blank pieces.</summary>
    public static IEnumerable<string> Pieces(string body) => GameList.Entries(body);
}

public enum Section { Big, Middle, Small }
