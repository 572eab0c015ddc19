/*
 * Checks lang/shell.json and promotion/featured.json as data, without starting a game. The key
 * test reads only the shell table and compares each language with English. The character test goes
 * through the texts of both files, by way of Texts, and holds them against the font's character
 * list and, for Chinese, against the code page of the script.
 */
using System.Text;
using System.Text.Json;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The shell's own texts (lang/shell.json) and the featured list: every language, every key, drawable.</summary>
public class ShellTextsTests
{
    /// <summary>
    /// Must match the languages of shell.json exactly: one added to or dropped from only one side
    /// fails the key test.
    /// </summary>
    static readonly string[] languages =
    {
        "ChineseSimplified", "ChineseTraditional", "English", "Japanese", "Korean", "German", "French", "Italian",
        "Spanish", "Russian", "Portuguese", "Polish", "Indonesian", "Afrikaans",
    };

    static string Resource(string relative) => Path.Combine(Platform.Resources.Locate(), relative);

    /// <summary>
    /// Climbs from the folder of the test binaries to the root and takes the first folder that has
    /// the file, so the depth of the build output does not matter.
    /// </summary>
    static string RepoFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, relative))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException("no " + relative + " above " + AppContext.BaseDirectory);
    }

    static Dictionary<string, Dictionary<string, string>> Read(string file) =>
        JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(File.ReadAllText(file));

    /// <summary>Every text of the file by language, with where it came from.</summary>
    static IEnumerable<(string lang, string where, string text)> Texts()
    {
        foreach (var (lang, words) in Read(Resource("lang/shell.json")))
            foreach (var (key, text) in words) yield return (lang, "shell." + key, text);
        // The iterator is lazy, so the document stays open until the caller's loop ends and is
        // disposed then; the texts are copied out as strings before they are yielded.
        using var doc = JsonDocument.Parse(File.ReadAllText(Resource("promotion/featured.json")));
        foreach (var g in doc.RootElement.GetProperty("games").EnumerateArray())
            foreach (var field in new[] { "name", "line" })
                foreach (var t in g.GetProperty(field).EnumerateObject())
                    yield return (t.Name, $"{g.GetProperty("id").GetString()}.{field}", t.Value.GetString());
    }

    [Fact]
    public void Every_language_has_every_key_with_a_text()
    {
        var table = Read(Resource("lang/shell.json"));
        Assert.Equal(languages.Order(), table.Keys.Order());
        // English sets the keys. Plural forms are left out of the placeholder check below, because
        // a language need not have the same forms and a lookup by the English key could fail.
        var keys = table["English"].Keys.ToList();
        foreach (var lang in languages)
        {
            // Compares base keys, since languages use different numbers of plural forms of one
            // text.
            Assert.Equal(TextForms.BaseKeys(keys), TextForms.BaseKeys(table[lang].Keys));
            foreach (var (key, text) in table[lang])
                Assert.False(string.IsNullOrWhiteSpace(text) || text.Trim() != text, $"{lang}.{key} is blank or padded");
        }
        // Placeholders survive translation.
        foreach (var key in keys.Where(k => table["English"][k].Contains("{n}") && !TextForms.IsForm(k)))
            foreach (var lang in languages) Assert.Contains("{n}", table[lang][key]);
    }

    [Fact]
    public void Every_character_is_in_the_font_and_the_Chinese_scripts_are_not_mixed()
    {
        // Runes rather than chars, so a character outside the basic plane counts as one and not as
        // two surrogates.
        var font = File.ReadAllText(RepoFile(Path.Combine("tools", "font-chars.txt")), Encoding.UTF8)
            .EnumerateRunes().ToHashSet();
        // .NET does not offer these code pages by itself; GetEncoding below would throw without
        // the provider.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var script = new Dictionary<string, Encoding>
        {
            ["ChineseSimplified"] = Encoding.GetEncoding(20936, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback),
            ["ChineseTraditional"] = Encoding.GetEncoding(950, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback),
        };
        var wrong = new List<string>();
        foreach (var (lang, where, text) in Texts())
            foreach (var r in text.EnumerateRunes())
            {
                // A line break is layout, not a glyph, so the font need not have it.
                if (r.Value != '\n' && !font.Contains(r)) wrong.Add($"{lang} {where} U+{r.Value:X4} not in the font");
                // Only ideographs from U+4E00 to U+9FFF are tried, and only for the two Chinese
                // languages; punctuation and Latin letters say nothing about the script.
                if (script.TryGetValue(lang, out var enc) && r.Value is >= 0x4E00 and <= 0x9FFF)
                    try { enc.GetBytes(r.ToString()); }
                    catch (EncoderFallbackException) { wrong.Add($"{lang} {where} '{r}' of the other script"); }
            }
        Assert.True(wrong.Count == 0, string.Join(", ", wrong));
    }
}
