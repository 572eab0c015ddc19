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
    // The current language's name as the table keys it, made once per language: a text looked up in play
    // (a status that changes as the pet walks) must not make a new name each time.
    SupportedLanguages namedLanguage;
    string? languageName;
    string CurrentName
    {
        get
        {
            if (languageName == null || namedLanguage != current) { namedLanguage = current; languageName = current.ToString(); }
            return languageName;
        }
    }
    /// <summary>Raised after every switch of the language.</summary>
    public event Action? changed;
    /// <summary>Grows with every switch and every added text, so a renderer knows when to prepare glyphs again.</summary>
    public int version { get; private set; }
    readonly List<string> shared = new();

    /// <summary>A language file larger than this is refused unread: all 14 languages of the game fit in a fraction of it.</summary>
    public const long MaxFileBytes = 4 << 20;

    public void Load(string file, Action<string> log)
    {
        try
        {
            if (ResourceSize.TooLarge(file, MaxFileBytes, out var size))
            {
                log($"localization: {file} unusable ({size} bytes, over the {MaxFileBytes} a language file may have); texts show their keys");
                return;
            }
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
        table.TryGetValue(CurrentName, out var own);
        table.TryGetValue(nameof(SupportedLanguages.English), out var en);
        if (own != null) foreach (var s in own.Values) if (!string.IsNullOrEmpty(s)) yield return s;
        if (en != null) foreach (var (k, s) in en) if (own == null || !own.TryGetValue(k, out var o) || string.IsNullOrEmpty(o)) yield return s;
        foreach (var s in shared) yield return s;
    }

    /// <summary>The text of a counted thing: the key's form for <paramref name="n"/> by the current language's plural
    /// rule ("coins_one", "coins_few", "coins_many", "coins_other"), with {n} filled in. A missing form falls back to
    /// "_other", then to the key itself.</summary>
    public string Count(string key, long n)
    {
        var form = Plural(current, n);
        var text = Has(key + "_" + form) ? Text(key + "_" + form) : Has(key + "_other") ? Text(key + "_other") : Text(key);
        return text.Replace("{n}", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    bool Has(string key) =>
        (table.TryGetValue(CurrentName, out var t) && t.TryGetValue(key, out var s) && !string.IsNullOrEmpty(s))
        || (table.TryGetValue(nameof(SupportedLanguages.English), out var en) && en.ContainsKey(key));

    /// <summary>The plural form a language uses for a whole number: "one", "few", "many" or "other" (the forms the
    /// game's languages need of the common plural rules; the East Asian languages and Indonesian have one form).</summary>
    public static string Plural(SupportedLanguages lang, long n)
    {
        n = Math.Abs(n);
        long m10 = n % 10, m100 = n % 100;
        switch (lang)
        {
            case SupportedLanguages.ChineseSimplified: case SupportedLanguages.ChineseTraditional:
            case SupportedLanguages.Japanese: case SupportedLanguages.Korean: case SupportedLanguages.Indonesian:
                return "other";
            // 0 and 1 take the singular.
            case SupportedLanguages.French: case SupportedLanguages.Portuguese:
                return n <= 1 ? "one" : "other";
            case SupportedLanguages.Russian:
                if (m10 == 1 && m100 != 11) return "one";
                return m10 is >= 2 and <= 4 && m100 is < 12 or > 14 ? "few" : "many";
            case SupportedLanguages.Polish:
                if (n == 1) return "one";
                return m10 is >= 2 and <= 4 && m100 is < 12 or > 14 ? "few" : "many";
            default:
                return n == 1 ? "one" : "other";
        }
    }

    public string Text(string key)
    {
        if (table.TryGetValue(CurrentName, out var t) && t.TryGetValue(key, out var s) && !string.IsNullOrEmpty(s)) return s;
        if (table.TryGetValue(nameof(SupportedLanguages.English), out var en) && en.TryGetValue(key, out var e)) return e;
        return key;
    }

    /// <summary>A locale tag for a language ("ru", "zh-CN"), as <see cref="ForLocale"/> reads it back.</summary>
    public static string TagOf(SupportedLanguages lang) => lang switch
    {
        SupportedLanguages.ChineseSimplified => "zh-CN", SupportedLanguages.ChineseTraditional => "zh-TW",
        SupportedLanguages.Spanish => "es", SupportedLanguages.Japanese => "ja", SupportedLanguages.Korean => "ko",
        SupportedLanguages.German => "de", SupportedLanguages.French => "fr", SupportedLanguages.Italian => "it",
        SupportedLanguages.Russian => "ru", SupportedLanguages.Portuguese => "pt", SupportedLanguages.Polish => "pl",
        SupportedLanguages.Indonesian => "id", SupportedLanguages.Afrikaans => "af",
        _ => "en",
    };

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
    /// <summary>A number the text counts (coins, years): the word's form for it is shown. Negative: a plain text.</summary>
    public int count = -1;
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
        if (label == null || word == "") return;
        var loc = Engine.Running.localization;
        label.text = count >= 0 ? loc.Count(word, count) : loc.Text(word);
    }
}
