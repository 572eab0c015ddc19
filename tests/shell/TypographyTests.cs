using System.Text.Json;
using System.Text.RegularExpressions;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Every text of every language file: its language's typography, counted things through the plural
/// rules with exactly the forms the language uses, and the glossary's words for the game's main things.</summary>
public class TypographyTests
{
    /// <summary>language → key → text, over all the files of resources/lang.</summary>
    static readonly Lazy<Dictionary<string, Dictionary<string, string>>> all = new(() =>
    {
        var table = new Dictionary<string, Dictionary<string, string>>();
        foreach (var f in Directory.GetFiles(Path.Combine(Resources.Locate(), "lang"), "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(f));
            foreach (var lang in doc.RootElement.EnumerateObject())
            {
                if (!table.TryGetValue(lang.Name, out var words)) table[lang.Name] = words = new();
                foreach (var w in lang.Value.EnumerateObject()) words[w.Name] = w.Value.GetString() ?? "";
            }
        }
        return table;
    });

    static Dictionary<string, Dictionary<string, string>> Texts => all.Value;

    public static IEnumerable<object[]> Languages() => Texts.Keys.Select(l => new object[] { l });

    [Theory]
    [MemberData(nameof(Languages))]
    public void Texts_follow_the_typography_of_their_language(string lang)
    {
        var bad = new List<string>();
        var apostrophes = new HashSet<char>();
        foreach (var (key, text) in Texts[lang])
        {
            if (text.Contains("...")) bad.Add($"{key}: three dots for an ellipsis");
            foreach (var c in text) if (c is '\'' or '’') apostrophes.Add(c);
            if (lang != "French") continue;
            // A non-breaking space before the high marks and inside the guillemets, so none wraps alone.
            if (Regex.IsMatch(text, @"[ \u202f][:;!?»]")) bad.Add($"{key}: a breaking space before a mark: {text}");
            if (Regex.IsMatch(text, @"[^\s\u00a0][;!?]")) bad.Add($"{key}: no space before ; ! or ?: {text}");
            if (Regex.IsMatch(text, @"«(?!\u00a0)")) bad.Add($"{key}: no space after «: {text}");
        }
        Assert.True(apostrophes.Count <= 1, $"{lang} mixes apostrophes: {string.Join(" ", apostrophes)}");
        Assert.Empty(bad);
    }

    /// <summary>Words a number labels rather than counts ("Level 3 times").</summary>
    static readonly Regex counted = new(@"(?<!\b(?:[Ll]evel|[Dd]ay|[Rr]eward|[Vv]ersion) )(\{\w+\}|\d+)\s+[A-Za-z]{2,}");

    [Fact]
    public void Every_number_joined_to_a_word_goes_through_the_plural_rules_with_the_forms_of_each_language()
    {
        // English shows where a number counts something: those texts must be plural forms.
        var english = Texts["English"];
        Assert.Empty(english.Where(w => counted.IsMatch(w.Value) && !TextForms.IsForm(w.Key)).Select(w => w.Key));
        foreach (var (lang, words) in Texts)
        {
            var forms = TextForms.FormsOf(lang);
            foreach (var group in words.Keys.Where(TextForms.IsForm).GroupBy(TextForms.Base))
            {
                var have = group.Select(k => k[(group.Key.Length + 1)..]).Order().ToArray();
                Assert.True(forms.Order().SequenceEqual(have), $"{lang}.{group.Key} has the forms {string.Join(",", have)}, not {string.Join(",", forms)}");
                // Only a "one" that is the number 1 alone may leave the number out ("the first place"); Russian's is 21 too.
                foreach (var k in group.Where(k => !k.EndsWith("_one") || lang == "Russian")) Assert.Contains("{n}", words[k]);
            }
            // The rule the game runs picks only forms the language has.
            var lg = Enum.Parse<SupportedLanguages>(lang);
            foreach (var n in new long[] { 0, 1, 2, 3, 4, 5, 11, 12, 14, 21, 22, 25, 101, 111, 1000 })
                Assert.Contains(Localization.Plural(lg, n), forms);
        }
    }

    [Theory]
    // language, number, the form its rule takes
    [InlineData(SupportedLanguages.English, 1, "one")]
    [InlineData(SupportedLanguages.English, 0, "other")]
    [InlineData(SupportedLanguages.French, 0, "one")]
    [InlineData(SupportedLanguages.French, 2, "other")]
    [InlineData(SupportedLanguages.Russian, 21, "one")]
    [InlineData(SupportedLanguages.Russian, 11, "many")]
    [InlineData(SupportedLanguages.Russian, 22, "few")]
    [InlineData(SupportedLanguages.Russian, 12, "many")]
    [InlineData(SupportedLanguages.Polish, 1, "one")]
    [InlineData(SupportedLanguages.Polish, 21, "many")]
    [InlineData(SupportedLanguages.Polish, 24, "few")]
    [InlineData(SupportedLanguages.Polish, 112, "many")]
    [InlineData(SupportedLanguages.Japanese, 1, "other")]
    public void The_plural_rule_picks_the_form_of_the_language(SupportedLanguages lang, long n, string form) =>
        Assert.Equal(form, Localization.Plural(lang, n));

    [Fact]
    public void Every_text_uses_the_glossary_word_of_its_language()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources.Locate(), "lang", "rules", "glossary.json")));
        var bad = new List<string>();
        foreach (var term in doc.RootElement.GetProperty("terms").EnumerateObject())
        {
            var said = new Regex(term.Value.GetProperty("English").GetString(), RegexOptions.IgnoreCase);
            foreach (var (key, text) in Texts["English"].Where(w => said.IsMatch(w.Value)))
                foreach (var lang in term.Value.EnumerateObject().Where(l => l.Name != "English"))
                {
                    // A plural form is judged with its language's forms of the same text.
                    var words = Texts[lang.Name];
                    var theirs = string.Join(" ", words.Where(w => TextForms.Base(w.Key) == TextForms.Base(key)).Select(w => w.Value));
                    if (!Regex.IsMatch(theirs, lang.Value.GetString(), RegexOptions.IgnoreCase)) bad.Add($"{term.Name} {lang.Name}.{key}: {theirs}");
                }
        }
        Assert.Empty(bad);
    }
}
