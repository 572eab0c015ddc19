/*
 * Keeps one array of texts per language, indexed by word number and keyed by the language's name.
 * Load fills the table, Switch changes the language and tells listeners, and Text looks a word up
 * at each call, so a text already fetched stays in the old language until it is asked for again.
 */
using System.Text.Json;

namespace CritterCrate.Platform;

/// <summary>Language numbers of the localization service (the numbers devices report).</summary>
public enum SupportedLanguages
{
    Afrikaans = 0, English = 10, French = 14, German = 15, Indonesian = 20, Italian = 21, Japanese = 22, Korean = 23,
    Polish = 27, Portuguese = 28, Russian = 30, Spanish = 34, ChineseSimplified = 40, ChineseTraditional = 41,
}

/// <summary>Texts of word numbers per language, from "lang/words.json"; falls back to English, then to the word number.</summary>
public sealed class Localization
{
    public SupportedLanguages current = SupportedLanguages.English;
    readonly Dictionary<string, string[]> table = new();
    public event Action changed;

    public void Load(string file, Action<string> log)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var lang in doc.RootElement.EnumerateObject())
            {
                var list = new List<string>();
                foreach (var w in lang.Value.EnumerateArray()) list.Add(w.GetString());
                // Stored language by language, so those read before a failure stay usable. The key
                // must match the enum member's spelling for Text to find it.
                table[lang.Name] = list.ToArray();
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException)
        {
            log($"localization: {file} unusable ({e.Message}); texts fall back to English names");
        }
    }

    public void Switch(SupportedLanguages lang)
    {
        current = lang;
        changed?.Invoke();
    }

    public string Text(int word)
    {
        // An empty translation counts as missing and goes on to English; a number outside both
        // arrays, say -1, gives "#-1".
        if (table.TryGetValue(current.ToString(), out var t) && word >= 0 && word < t.Length && !string.IsNullOrEmpty(t[word])) return t[word];
        if (table.TryGetValue(nameof(SupportedLanguages.English), out var en) && word >= 0 && word < en.Length) return en[word];
        return "#" + word;
    }
}
