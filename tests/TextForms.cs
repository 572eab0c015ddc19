namespace CritterCrate.Tests;

/// <summary>Texts of counted things come as one key per plural form ("gotcoins_one", "gotcoins_other"); each
/// language has the forms its rule uses, so the key lists of two languages match once the forms are folded.</summary>
public static class TextForms
{
    public static readonly string[] Suffixes = { "_one", "_few", "_many", "_other" };

    /// <summary>The key without its plural form.</summary>
    public static string Base(string key)
    {
        foreach (var s in Suffixes) if (key.EndsWith(s, StringComparison.Ordinal)) return key[..^s.Length];
        return key;
    }

    public static bool IsForm(string key) => Base(key) != key;

    /// <summary>The keys of a language with the forms folded, in order.</summary>
    public static List<string> BaseKeys(IEnumerable<string> keys) => keys.Select(Base).Distinct().ToList();

    /// <summary>The plural forms a language uses, as the localization's rule chooses them.</summary>
    public static string[] FormsOf(string lang) => lang switch
    {
        "ChineseSimplified" or "ChineseTraditional" or "Japanese" or "Korean" or "Indonesian" => new[] { "other" },
        "Russian" or "Polish" => new[] { "one", "few", "many" },
        _ => new[] { "one", "other" },
    };
}
