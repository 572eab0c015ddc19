using System.Text.Json;

namespace Platform;

/// <summary>Language numbers of the localization service (the numbers devices report).</summary>
public enum SupportedLanguages
{
    Afrikaans = 0, English = 10, French = 14, German = 15, Indonesian = 20, Italian = 21, Japanese = 22, Korean = 23,
    Polish = 27, Portuguese = 28, Russian = 30, Spanish = 34, ChineseSimplified = 40, ChineseTraditional = 41,
}

/// <summary>Texts by key in the current language, from "lang/words.json" ({language: {key: text}});
/// a missing text falls back to English, then to the key itself.</summary>
public sealed class Localization
{
    public SupportedLanguages current = SupportedLanguages.English;
    readonly Dictionary<string, Dictionary<string, string>> table = new();
    /// <summary>Raised after every switch of the language.</summary>
    public event Action? changed;
    /// <summary>Grows with every switch and every added text, so a renderer knows when to prepare glyphs again.</summary>
    public int version { get; private set; }
    readonly List<string> shared = new();

    public void Load(string file, Action<string> log)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var lang in doc.RootElement.EnumerateObject())
            {
                // Further files add to a language, so each part of the game can keep its own texts.
                if (!table.TryGetValue(lang.Name, out var words)) table[lang.Name] = words = new Dictionary<string, string>();
                // A null text is no text, as an empty one is.
                foreach (var w in lang.Value.EnumerateObject()) words[w.Name] = w.Value.GetString() ?? "";
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            log($"localization: {file} unusable ({e.Message}); texts show their keys");
        }
    }

    public void Switch(SupportedLanguages lang)
    {
        current = lang;
        version++;
        changed?.Invoke();
    }

    /// <summary>Texts the game shows whatever the language (rows of its own tables), for <see cref="CurrentTexts"/>.</summary>
    public void AddTexts(IEnumerable<string> texts)
    {
        shared.AddRange(texts.Where(t => !string.IsNullOrEmpty(t)));
        version++;
    }

    /// <summary>Every text the current language can show: its own, the English ones it falls back to, and the added ones.</summary>
    public IEnumerable<string> CurrentTexts()
    {
        table.TryGetValue(current.ToString(), out var own);
        table.TryGetValue(nameof(SupportedLanguages.English), out var en);
        if (own != null) foreach (var s in own.Values) if (!string.IsNullOrEmpty(s)) yield return s;
        if (en != null) foreach (var (k, s) in en) if (own == null || !own.TryGetValue(k, out var o) || string.IsNullOrEmpty(o)) yield return s;
        foreach (var s in shared) yield return s;
    }

    public string Text(string key)
    {
        if (table.TryGetValue(current.ToString(), out var t) && t.TryGetValue(key, out var s) && !string.IsNullOrEmpty(s)) return s;
        if (table.TryGetValue(nameof(SupportedLanguages.English), out var en) && en.TryGetValue(key, out var e)) return e;
        return key;
    }

    /// <summary>The language a device locale ("zh-TW", "pt-BR", "nl-NL") asks for: Chinese by script, a supported language by itself, else English.</summary>
    public static SupportedLanguages ForLocale(string locale)
    {
        var l = (locale ?? "").ToLowerInvariant().Replace('_', '-');
        if (l == "zh-cn" || l == "zh-sg" || l.StartsWith("zh-hans")) return SupportedLanguages.ChineseSimplified;
        if (l.StartsWith("zh")) return SupportedLanguages.ChineseTraditional;
        var lang = l.Split('-')[0];
        return lang switch
        {
            "es" => SupportedLanguages.Spanish, "ja" => SupportedLanguages.Japanese, "ko" => SupportedLanguages.Korean,
            "de" => SupportedLanguages.German, "fr" => SupportedLanguages.French, "it" => SupportedLanguages.Italian,
            "ru" => SupportedLanguages.Russian, "pt" => SupportedLanguages.Portuguese, "pl" => SupportedLanguages.Polish,
            "id" or "in" => SupportedLanguages.Indonesian, "af" => SupportedLanguages.Afrikaans,
            _ => SupportedLanguages.English,
        };
    }
}

/// <summary>A scene label that carries its own word: the localization service keeps its text current.</summary>
public sealed class LocalizedLabel : Component
{
    public string word = "";
    Action? onChange;

    public override void OnCreated()
    {
        onChange = Refresh;
        Engine.Running.localization.changed += onChange;
        Refresh();
    }

    public override void OnDestroyed() => Engine.Running.localization.changed -= onChange;

    public void Refresh()
    {
        var label = GetComponent<Label>();
        if (label != null && word != "") label.text = Engine.Running.localization.Text(word);
    }
}
