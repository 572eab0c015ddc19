using Platform;

namespace CritterCrate.Online;

/// <summary>The player-name filter: refuses a text holding a listed word (its letters may stand apart by up to a given
/// number of others, any case) or a stop character, and can mask the words it finds.</summary>
public sealed class aa2 : Component
{
    public static aa2 instance;

    /// <summary>The word list; from the scene, else read from <see cref="wordsfile"/> at start. Absent: nothing is refused.</summary>
    public string[] slist;
    /// <summary>Resource path of the word list, one word per line (UTF-8); lines starting with "#" are comments.</summary>
    public string wordsfile = "online/namefilter.txt";
    /// <summary>Punctuation and symbols no name may hold, one character each; filled at start.</summary>
    public List<string> 禁用文字;

    // The order is kept as given, the two repeated signs included.
    const string stopcharacters =
        ";@/#$%^&*~`、〉︳【·﹞–〞︽．」（‘】﹔“︼﹖｛︹﹑﹜﹒︺﹝︳’︻﹕「﹏‧﹁）︵﹂；『︶：﹃！!｝︰︷﹄…︸﹙‵︱︾、︴﹀》〝｜︿╴〕﹛﹐‥〔﹚";

    public override void OnStarted()
    {
        instance = this;
        禁用文字 = stopcharacters.Select(c => c.ToString()).ToList();
        if (slist == null && !string.IsNullOrEmpty(wordsfile)) slist = LoadWords(Engine.Res.FullPath(wordsfile));
    }

    public override void OnDestroyed() { if (instance == this) instance = null; }

    static string[] LoadWords(string file)
    {
        try
        {
            return File.ReadAllLines(file).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log($"name filter: no word list ({e.Message}); names are not checked for words");
            return null;
        }
    }

    /// <summary>True when the text holds a listed word (masked unless <paramref name="check_only"/>) or a stop character.
    /// <paramref name="result_str"/> gets the working text: trimmed if asked, masked unless check-only.</summary>
    public bool filter(string content, out string result_str, int filter_deep, bool check_only, bool bTrim, string replace_str)
    {
        string text = bTrim ? content.Trim() : content;
        result_str = text;
        if (slist == null) return false;
        if (!Scan(ref text, filter_deep, check_only, replace_str, out bool found)) return true;
        result_str = text;
        if (found) return true;
        // On the text as typed: trimming is only for the words.
        if (!checkoktext(content)) { Engine.Log("1"); return true; }
        return false;
    }

    /// <summary>The text with every listed word masked (also in <paramref name="result_str"/>); empty when the list is
    /// absent, or in check-only mode at the first word found. No stop-character test.</summary>
    public string filters(string content, out string result_str, int filter_deep, bool check_only, bool bTrim, string replace_str)
    {
        string text = bTrim ? content.Trim() : content;
        result_str = text;
        if (slist == null) return "";
        if (!Scan(ref text, filter_deep, check_only, replace_str, out _)) return "";
        result_str = text;
        return text;
    }

    /// <summary>The text with every listed word masked by "*".</summary>
    public string filters(string content, int filter_deep)
    {
        RequireList();
        return filters(content, out _, filter_deep, false, false, "*");
    }

    /// <summary>Every whole listed word (exact case) replaced by one "*".</summary>
    public string newtt(string content)
    {
        RequireList();
        foreach (var word in slist)
            if (!string.IsNullOrEmpty(word)) content = content.Replace(word, "*", StringComparison.Ordinal);
        return content;
    }

    /// <summary>True when no stop character occurs in the text.</summary>
    public bool checkoktext(string ori)
    {
        foreach (var s in 禁用文字)
            if (ori.Contains(s, StringComparison.Ordinal)) return false;
        return true;
    }

    void RequireList()
    {
        if (slist == null) throw new InvalidOperationException("the name filter has no word list");
    }

    /// <summary>Matches every word in list order, masking each match and trying the same word again.
    /// False when check-only mode stopped at a word (the text is then left as it was).</summary>
    bool Scan(ref string text, int deep, bool checkOnly, string mask, out bool found)
    {
        if (deep < 0) throw new ArgumentOutOfRangeException(nameof(deep), deep, "the depth is 0 or more");
        if (string.IsNullOrEmpty(mask)) throw new ArgumentException("the mask must not be empty", nameof(mask));
        found = false;
        foreach (var word in slist)
        {
            var pattern = (word ?? "").Replace(mask, "", StringComparison.Ordinal);
            if (pattern.Length == 0) continue;
            // A mask that a word's letter matches would be found again in its own copies for ever.
            if (!checkOnly && SharesLetter(pattern, mask))
                throw new ArgumentException($"the mask \"{mask}\" matches a letter of the word \"{word}\"", nameof(mask));
            while (Match(text, pattern, deep, out int first, out int last))
            {
                if (checkOnly) return false;
                text = string.Concat(text.AsSpan(0, first), string.Concat(Enumerable.Repeat(mask, last - first + 1)), text.AsSpan(last + 1));
                found = true;
            }
        }
        return true;
    }

    static bool SharesLetter(string pattern, string mask)
    {
        foreach (char c in mask)
            if (pattern.AsSpan().IndexOf(new ReadOnlySpan<char>(in c), StringComparison.OrdinalIgnoreCase) >= 0) return true;
        return false;
    }

    /// <summary>Greedy: each character of the pattern takes its first occurrence after the previous one, any case, at most
    /// <paramref name="deep"/> others between; a failed try is not retried from a later start.</summary>
    static bool Match(string text, string pattern, int deep, out int first, out int last)
    {
        first = last = -1;
        for (int i = 0; i < pattern.Length; i++)
        {
            if (last + 1 >= text.Length) return false;
            int at = text.AsSpan(last + 1).IndexOf(pattern.AsSpan(i, 1), StringComparison.OrdinalIgnoreCase);
            if (at < 0) return false;
            at += last + 1;
            if (i > 0 && at - last > deep + 1) return false;
            last = at;
            if (first == -1) first = at;
        }
        return true;
    }
}
