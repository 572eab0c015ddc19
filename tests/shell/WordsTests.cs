/*
 * Checks the game's translated texts, resources/lang/words.json, against the rules the game relies
 * on: languages present, English as the model for keys and spacing, characters in the font, and
 * wording. The file is found by walking up from the test binaries, parsed once on first use and
 * shared through a lazy field that the tests only read. Theories run once per language name, so a
 * failure names its language. Tests that scan many characters or keys gather the misses in a list
 * and assert at the end, so one run reports them together.
 */
using CritterCrate.Services;
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using CritterCrate.Shell;
using Xunit;

namespace CritterCrate.Tests;

public class WordsTests
{
    /// <summary>
    /// Must stay above spacedLikeEnglish, which is computed from it: static initialisers run in
    /// textual order, and a later array would still be null there.
    /// </summary>
    static readonly string[] languages =
    {
        "ChineseSimplified", "ChineseTraditional", "English", "Japanese", "Korean", "German", "French", "Italian",
        "Spanish", "Russian", "Portuguese", "Polish", "Indonesian", "Afrikaans",
    };

    // Texts the game glues to a number: Getting + N + Coins, Highest + N, Scores + N.
    static readonly string[] joined = { "Getting", "Coins", "Highest", "Scores" };

    // Written without spaces between words, so no text may start or end with one.
    static readonly string[] unspaced = { "ChineseSimplified", "ChineseTraditional", "Japanese" };

    // Korean spaces words but puts the counter straight after the number ("코인 5개"), so its edges differ from English.
    static readonly string[] spacedLikeEnglish = languages.Except(unspaced).Where(l => l != "Korean").ToArray();

    /// <summary>
    /// Each language keeps a list of pairs, not a dictionary, because key order is tested and a
    /// repeated key must stay visible. If Load throws, Lazy keeps the exception and rethrows it to
    /// every test that reads the value.
    /// </summary>
    static readonly Lazy<(byte[] raw, Dictionary<string, List<KeyValuePair<string, string>>> table)> file = new(Load);

    static string RepoFile(string relative)
    {
        // The nearest match wins, so a copy beside the test binaries would be read before the one
        // in the repository. The walk ends when the root's Parent is null.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, relative);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("no " + relative + " above " + AppContext.BaseDirectory);
    }

    static (byte[], Dictionary<string, List<KeyValuePair<string, string>>>) Load()
    {
        var raw = File.ReadAllBytes(RepoFile(Path.Combine("resources", "lang", "words.json")));
        var table = new Dictionary<string, List<KeyValuePair<string, string>>>();
        // A BOM gets its own failing test; the rest still reads the texts.
        int start = raw.Length >= 3 && raw[0] == 0xEF && raw[1] == 0xBB && raw[2] == 0xBF ? 3 : 0;
        using var doc = JsonDocument.Parse(raw.AsMemory(start));
        // ToList copies the strings out before the document is disposed; a lazy query would read
        // it afterwards and throw. A language name that occurs twice keeps only its last block,
        // and a JSON null becomes a null text.
        foreach (var lang in doc.RootElement.EnumerateObject())
            table[lang.Name] = lang.Value.EnumerateObject().Select(w => new KeyValuePair<string, string>(w.Name, w.Value.GetString())).ToList();
        return (raw, table);
    }

    static Dictionary<string, List<KeyValuePair<string, string>>> Table => file.Value.table;
    /// <summary>
    /// Single throws when the key is missing or occurs twice, so either mistake fails the calling
    /// test.
    /// </summary>
    static string Text(string lang, string key) => Table[lang].Single(w => w.Key == key).Value;

    public static IEnumerable<object[]> Languages() => languages.Select(l => new object[] { l });
    public static IEnumerable<object[]> SpacedLanguages() => spacedLikeEnglish.Select(l => new object[] { l });

    [Fact]
    public void File_has_every_language_and_no_byte_order_mark()
    {
        var raw = file.Value.raw;
        Assert.False(raw.Length >= 3 && raw[0] == 0xEF && raw[1] == 0xBB && raw[2] == 0xBF, "words.json starts with a BOM");
        // Both sides are sorted, so language order in the file is free, but a missing or an extra
        // language fails.
        Assert.Equal(languages.OrderBy(l => l, StringComparer.Ordinal), Table.Keys.OrderBy(l => l, StringComparer.Ordinal));
    }

    [Fact]
    public void Every_word_number_of_the_game_has_an_English_text()
    {
        var keys = Table["English"].Select(w => w.Key).ToHashSet();
        // Checked one way only: an English key without a matching WordIDs name passes here.
        var missing = Enum.GetNames<WordIDs>().Where(n => !keys.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "no English text for " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Language_has_the_English_keys_in_order_and_no_blank_or_padded_text(string lang)
    {
        var words = Table[lang];
        // Compares sequences, so the same keys in another order fail. Both sides pass through
        // TextForms.BaseKeys first, as languages need not have the same plural forms.
        Assert.Equal(TextForms.BaseKeys(Table["English"].Select(w => w.Key)), TextForms.BaseKeys(words.Select(w => w.Key)));
        foreach (var (key, text) in words)
        {
            // Also catches null, which would otherwise crash the Trim below.
            Assert.False(string.IsNullOrWhiteSpace(text), $"{lang}.{key} is empty");
            // Only the texts joined to a number may carry an edge space; anywhere else it is a typo.
            if (joined.Contains(key) && !unspaced.Contains(lang)) continue;
            Assert.True(text.Trim() == text, $"{lang}.{key} has a leading or trailing space: \"{text}\"");
        }
    }

    [Fact]
    public void English_leaves_room_for_the_number()
    {
        // Pins English itself, since Joined_texts_have_the_English_edge_spaces only compares other
        // languages with it and would pass if all of them lost the space.
        Assert.EndsWith(" ", Text("English", "Getting"));
        Assert.StartsWith(" ", Text("English", "Coins"));
        Assert.EndsWith(" ", Text("English", "Highest"));
        Assert.EndsWith(" ", Text("English", "Scores"));
    }

    [Theory]
    [MemberData(nameof(SpacedLanguages))]
    public void Joined_texts_have_the_English_edge_spaces(string lang)
    {
        foreach (var key in joined)
        {
            string en = Text("English", key), t = Text(lang, key);
            // Compares whether a space is there, not how many: English " x" against "x" fails,
            // against "  x" passes.
            Assert.True(en.StartsWith(' ') == t.StartsWith(' ') && en.EndsWith(' ') == t.EndsWith(' '),
                $"{lang}.{key} \"{t}\" must be spaced like English \"{en}\"");
        }
    }

    [Fact]
    public void Chinese_scripts_are_not_mixed_up()
    {
        // GB2312 has (almost) no traditional forms and Big5 no simplified ones, so a stray character of the other script shows up here.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var wrong = new List<string>();
        foreach (var (lang, codePage) in new[] { ("ChineseSimplified", 20936), ("ChineseTraditional", 950) })
        {
            // The exception fallback is what makes the test work: the default would quietly encode
            // an unknown character as a substitute and nothing would be caught.
            var enc = Encoding.GetEncoding(codePage, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
            // Only this ideograph range is tested, so Latin letters, digits and punctuation are
            // not reported.
            foreach (var (key, text) in Table[lang])
                foreach (var c in text.Where(c => c >= '\u4E00' && c <= '\u9FFF'))
                {
                    try { enc.GetBytes(c.ToString()); }
                    catch (EncoderFallbackException) { wrong.Add($"{lang}.{key} '{c}'"); }
                }
        }
        Assert.True(wrong.Count == 0, "characters of the other Chinese script: " + string.Join(", ", wrong));
    }

    [Fact]
    public void Every_character_is_in_the_ui_font()
    {
        // Runes keep a surrogate pair together as one character. Line breaks are dropped from the
        // set, so a text containing one is reported as missing.
        var font = File.ReadAllText(RepoFile(Path.Combine("tools", "font-chars.txt")), Encoding.UTF8)
            .EnumerateRunes().Where(r => r.Value != '\n' && r.Value != '\r').ToHashSet();
        Assert.True(font.Count > 1000, "font character list looks truncated");
        var missing = new List<string>();
        foreach (var (lang, words) in Table)
            foreach (var (key, text) in words)
                foreach (var r in text.EnumerateRunes().Where(r => !font.Contains(r)))
                    missing.Add($"{lang}.{key} U+{r.Value:X4} '{r}'");
        Assert.True(missing.Count == 0, "not in the font: " + string.Join(", ", missing));
    }

    // The coin word of each language as its own coin texts spell it.
    static readonly Dictionary<string, string> coinWord = new()
    {
        ["ChineseSimplified"] = "金币", ["ChineseTraditional"] = "金幣", ["English"] = "coin", ["Japanese"] = "コイン",
        ["Korean"] = "코인", ["German"] = "Münze", ["French"] = "pièce", ["Italian"] = "monet", ["Spanish"] = "moneda",
        ["Russian"] = "монет", ["Portuguese"] = "moeda", ["Polish"] = "monet", ["Indonesian"] = "koin", ["Afrikaans"] = "munt",
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Texts_about_gems_never_say_coins(string lang)
    {
        // Proves the coinWord entry matches the spelling in the file; with a wrong entry the
        // DoesNotContain below would pass without checking anything.
        Assert.Contains(coinWord[lang], Text(lang, "nocoins"), StringComparison.OrdinalIgnoreCase);
        foreach (var key in new[] { "gotgems_one", "gotgems_few", "gotgems_many", "gotgems_other", "stophint" })
        {
            // A missing key yields a default pair whose Value is null, so plural forms a language
            // lacks are skipped; a repeated key throws.
            var text = Table[lang].SingleOrDefault(w => w.Key == key).Value;
            if (text == null) continue;
            Assert.DoesNotContain(coinWord[lang], text, StringComparison.OrdinalIgnoreCase);
            if (key != "stophint") Assert.Contains("{n}", text);
        }
    }
}
