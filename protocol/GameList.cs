namespace CritterCrate.Protocol;

/// <summary>The cross-promotion list: entries each preceded by "＃", fields joined by "＠", 14 fields:
/// 0 id, 1 studio id, 2 store link, 3 second channel link, 4 web link, 5 other store link, 6 icon address,
/// 7 fallback link, 8 name in Simplified Chinese, 9 name in other languages, 10 name in Traditional Chinese,
/// 11 unused, 12 size ("3" big, "2" middle, else small), 13 third channel link.</summary>
public static class GameList
{
    public const char EntryMark = '＃', FieldMark = '＠';
    public const int Fields = 14;
    /// <summary>A body holding this is a list server saying it has no list for us.</summary>
    public const string FailMark = "＃fail";

    public const int GameId = 0, StudioId = 1, TapLink = 2, KbLink = 3, GoogleLink = 4, AppleLink = 5, Icon = 6,
        FallbackLink = 7, NameSimplified = 8, NameOther = 9, NameTraditional = 10, Size = 12, Link4399 = 13;

    /// <summary>One entry as it goes into a list, its mark in front.</summary>
    public static string Entry(IEnumerable<string> fields) => EntryMark + string.Join(FieldMark, fields);

    /// <summary>The entries of a body: the piece before the first mark is not one, nor are blank pieces.</summary>
    public static IEnumerable<string> Entries(string body)
    {
        var pieces = body.Split(EntryMark);
        for (int i = 1; i < pieces.Length; i++)
            if (!string.IsNullOrWhiteSpace(pieces[i])) yield return pieces[i];
    }

    /// <summary>An entry's fields, trimmed; as many as it has (a reader checks there are <see cref="Fields"/>).</summary>
    public static string[] FieldsOf(string entry)
    {
        var f = entry.Split(FieldMark);
        for (int i = 0; i < f.Length; i++) f[i] = f[i].Trim();
        return f;
    }
}
