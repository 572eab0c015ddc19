using System.Reflection;

namespace CritterCrate.Server;

/// <summary>The names a shared level carries (its own and its author's): the boards' name rules, and the boards'
/// word filter: no listed word (any case) and none of its stop characters, so no name reads as a path either.</summary>
public static class LevelNames
{
    public const int MaxLevelName = 32;

    // The game's filter's stop characters (online/aa2.cs), as one set.
    const string StopCharacters =
        ";@/#$%^&*~`、〉︳【·﹞–〞︽．」（‘】﹔“︼﹖｛︹﹑﹜﹒︺﹝︳’︻﹕「﹏‧﹁）︵﹂；『︶：﹃！!｝︰︷﹄…︸﹙‵︱︾、︴﹀》〝｜︿╴〕﹛﹐‥〔﹚\\";

    static readonly string[] words = Load();

    static string[] Load()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("namefilter.txt")
            ?? throw new InvalidOperationException("the word list is not built into the server");
        using var r = new StreamReader(s);
        return r.ReadToEnd().Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
    }

    /// <summary>Null when the name may be shown; else why not. field: "name" or "author".</summary>
    public static string? Check(string field, string s, int maxLength)
    {
        if (s.Trim().Length == 0) return $"empty {field}";
        if (RankForm.Name(s, maxLength) is { } bad) return bad.Replace("name", field);
        if (s.IndexOfAny(StopCharacters.ToCharArray()) >= 0) return $"{field} holds a character names may not";
        foreach (var w in words)
            if (s.Contains(w, StringComparison.OrdinalIgnoreCase)) return $"{field} refused by the word filter";
        return null;
    }
}
