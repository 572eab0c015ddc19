using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// Services game code needs from the application: randomness, local time, device language,
/// a debug log, quitting and focus/pause notifications from the host.
/// </summary>
public sealed class AppServices
{
    public int targetFrameRate = 60;

    // ---- random numbers ----

    public Random random = new Random();

    public void Seed(int seed) => random = new Random(seed);

    /// <summary>Integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int RandomRange(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return random.Next(minInclusive, maxExclusive);
    }

    /// <summary>Float in [0, 1).</summary>
    // NextSingle rather than (float)NextDouble(): the cast can round up to exactly 1.
    public float RandomValue() => random.NextSingle();

    // ---- local time ----

    public Func<DateTime> clock = () => DateTime.Now;

    public DateTime Now => clock();

    public static string FormatStamp(DateTime t) => t.ToString("o", CultureInfo.InvariantCulture);

    public static bool TryParseStamp(string? s, out DateTime t)
    {
        if (s == null)
        {
            t = default;
            return false;
        }
        return DateTime.TryParseExact(s, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out t);
    }

    // ---- device language ----

    public string deviceLocale;

    /// <summary>
    /// The user's language as a tag like "en-US", "zh-CN" or "zh-TW", from the POSIX locale
    /// variables, else from the OS culture; "en-US" when nothing usable is set.
    /// </summary>
    public static string DetectLocale()
    {
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            string? value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value)) continue;
            // LANGUAGE is a priority list such as "fr_CA:fr:en".
            foreach (string item in value.Split(':'))
            {
                string? tag = NormalizeLocale(item);
                if (tag != null) return tag;
            }
        }
        string? culture = null;
        try { culture = CultureInfo.CurrentUICulture.Name; } catch (Exception) { }
        return NormalizeLocale(culture) ?? "en-US";
    }

    static readonly Dictionary<string, string> LikelyRegion = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["en"] = "US", ["ja"] = "JP", ["ko"] = "KR", ["pt"] = "BR", ["de"] = "DE", ["fr"] = "FR",
        ["es"] = "ES", ["it"] = "IT", ["ru"] = "RU", ["nl"] = "NL", ["pl"] = "PL", ["tr"] = "TR",
        ["sv"] = "SE", ["da"] = "DK", ["fi"] = "FI", ["nb"] = "NO", ["cs"] = "CZ", ["uk"] = "UA",
        ["th"] = "TH", ["vi"] = "VN", ["id"] = "ID",
    };

    /// <summary>
    /// Turns "pt_BR.UTF-8", "zh_Hant_TW", "de_DE@euro", "ja" and the like into "pt-BR", "zh-TW",
    /// "de-DE", "ja-JP". Null for "C", "POSIX", empty or malformed values.
    /// </summary>
    public static string? NormalizeLocale(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return null;
        string s = raw.Trim();
        int cut = s.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) s = s.Substring(0, cut);
        if (s.Length == 0 || s == "C" || s == "POSIX") return null;

        string[] parts = s.Split('_', '-');
        string lang = parts[0].ToLowerInvariant();
        if (lang.Length < 2 || lang.Length > 3 || !IsAsciiLetters(lang)) return null;

        string? script = null, region = null;
        for (int i = 1; i < parts.Length; i++)
        {
            string p = parts[i];
            if (script == null && region == null && p.Length == 4 && IsAsciiLetters(p))
                script = char.ToUpperInvariant(p[0]) + p.Substring(1).ToLowerInvariant();
            else if (region == null && ((p.Length == 2 && IsAsciiLetters(p)) || (p.Length == 3 && p.All(char.IsAsciiDigit))))
                region = p.ToUpperInvariant();
            // Variants and anything else are dropped.
        }

        if (lang == "zh")
        {
            // Two Chinese tables: traditional for Hant, Taiwan, Hong Kong and Macau; simplified otherwise.
            bool traditional = script == "Hant" || (script == null && (region == "TW" || region == "HK" || region == "MO"));
            return traditional ? "zh-TW" : "zh-CN";
        }

        region ??= LikelyRegion.TryGetValue(lang, out string? r) ? r : null;
        var sb = new StringBuilder(lang);
        if (script != null) sb.Append('-').Append(script);
        if (region != null) sb.Append('-').Append(region);
        return sb.ToString();
    }

    static bool IsAsciiLetters(string s)
    {
        foreach (char c in s) if (!char.IsAsciiLetter(c)) return false;
        return true;
    }

    // ---- debug log ----

    const long LogCapBytes = 1024 * 1024;
    const int RecentCapacity = 200;

    // Null when the log goes to stderr only.
    readonly string? logPath;
    readonly bool echoToStderr;
    readonly object logGate = new object();
    readonly Queue<string> recent = new Queue<string>(RecentCapacity);

    /// <summary>The last 200 lines passed to Log, oldest first (a snapshot).</summary>
    public IReadOnlyList<string> recentLines
    {
        get { lock (logGate) return recent.ToArray(); }
    }

    public AppServices(string? logFolder, bool echoToStderr = true)
    {
        this.echoToStderr = echoToStderr;
        try
        {
            if (!string.IsNullOrEmpty(logFolder))
            {
                Directory.CreateDirectory(logFolder);
                logPath = Path.Combine(logFolder, "game.log");
            }
        }
        catch (Exception e)
        {
            logPath = null;
            Log($"log: cannot use folder {logFolder} ({e.Message}); logging to stderr only");
        }
        deviceLocale = DetectLocale();
    }

    /// <summary>Debug output for developers: game.log plus stderr. Safe from any thread; never throws.</summary>
    public void Log(string line)
    {
        line ??= "";
        string stamped = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line;
        lock (logGate)
        {
            if (recent.Count == RecentCapacity) recent.Dequeue();
            recent.Enqueue(line);

            if (logPath != null)
            {
                try
                {
                    AppendToFile(logPath, stamped);
                }
                catch (Exception)
                {
                    // A debug log must never take the game down; stderr still gets the line.
                }
            }
            if (echoToStderr)
            {
                try { Console.Error.WriteLine(stamped); } catch (Exception) { }
            }
        }
    }

    // Opened per line so nothing holds the file between writes and another instance can append too.
    static void AppendToFile(string logPath, string stamped)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(stamped + "\n");
        var fs = new FileStream(logPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        try
        {
            if (fs.Length > 0 && fs.Length + bytes.Length > LogCapBytes)
            {
                fs.Dispose();
                File.Move(logPath, logPath + ".1", overwrite: true);
                fs = new FileStream(logPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            }
            fs.Write(bytes, 0, bytes.Length);
        }
        finally
        {
            fs.Dispose();
        }
    }

    // ---- links ----

    /// <summary>Schemes <see cref="OpenUrl"/> hands on; a game adds its own (a store's, say) here.</summary>
    public readonly HashSet<string> urlSchemes = new(StringComparer.OrdinalIgnoreCase) { "http", "https", "mailto" };

    /// <summary>What opens an accepted link; by default the desktop's opener. Tests put their own here.</summary>
    public Action<string>? urlOpener;

    /// <summary>Opens a link in the desktop's browser or mail program. Never reports failure to the caller:
    /// a refused or failed link is one log line.</summary>
    public void OpenUrl(string url) => TryOpenUrl(url, out _, probeHandler: false);

    /// <summary>Opens a link and says whether it could: false, with the reason in <paramref name="why"/> (one log
    /// line too), when the link is refused, no program is registered for its scheme, or the opener failed. A caller
    /// that has another way on (an address the player can copy) uses this one.</summary>
    public bool TryOpenUrl(string url, out string why, bool probeHandler = true)
    {
        why = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !urlSchemes.Contains(uri.Scheme) || url.Any(char.IsControl))
        {
            why = "refused";
            Log($"url: refused {url}");
            return false;
        }
        // A test's opener stands for the desktop unless the test gives a handler registry of its own too.
        if (probeHandler && (urlHandlerProbe != null || urlOpener == null) && !HasUrlHandler(uri.Scheme))
        {
            why = $"no program opens {uri.Scheme} links";
            Log($"url: {why}: {url}");
            return false;
        }
        try
        {
            if (urlOpener != null) urlOpener(url);
            else if (SystemOpener(url, probeHandler) is { } failed) { why = failed; return false; }
            return true;
        }
        catch (Exception e)
        {
            why = e.Message;
            Log($"url: could not open {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>xdg-open on Linux and the BSDs, open on macOS, the shell's default on Windows; started detached,
    /// the link passed as one argument, never through a shell. Null when started; else why not. With
    /// <paramref name="waitBriefly"/> a Linux opener that gives up at once (no browser behind the handler) is waited
    /// for up to a second and counts as failed; a caller with another way on asks for that.</summary>
    string? SystemOpener(string url, bool waitBriefly)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
        else
        {
            var opener = OperatingSystem.IsMacOS() ? "open" : FindOnPath("xdg-open");
            if (opener == null) { Log($"url: no xdg-open to open {url}"); return "no xdg-open"; }
            psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = waitBriefly };
            psi.ArgumentList.Add(url);
        }
        using var p = Process.Start(psi);
        if (p == null || !waitBriefly || OperatingSystem.IsWindows()) return null;
        if (!p.WaitForExit(1000) || p.ExitCode == 0) return null;
        var why = $"the opener gave up (exit {p.ExitCode})";
        Log($"url: {why}: {url}");
        return why;
    }

    /// <summary>What tells whether the desktop has a program for a link scheme; tests put their own here.</summary>
    public Func<string, bool>? urlHandlerProbe;

    /// <summary>Whether a program is registered for links of this scheme (xdg-mime on Linux; assumed on other desktops).</summary>
    public bool HasUrlHandler(string scheme)
    {
        if (string.IsNullOrEmpty(scheme) || !scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.')) return false;
        return (urlHandlerProbe ?? SystemHandlerProbe)(scheme);
    }

    static bool SystemHandlerProbe(string scheme)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        var mime = FindOnPath("xdg-mime");
        if (mime == null) return false;
        var psi = new ProcessStartInfo(mime) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "query", "default", "x-scheme-handler/" + scheme }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) return false;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return false; }
        return p.ExitCode == 0 && output.Trim().Length > 0;
    }

    /// <summary>Whether the mouse cursor shows over the window (hidden for store-review builds).</summary>
    public bool cursorVisible = true;

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    // ---- clipboard ----

    /// <summary>The system clipboard as the window host wires it; without a window, a text kept in memory.</summary>
    public readonly Clipboard clipboard = new();

    // ---- quitting and host notifications ----

    public bool quitRequested;

    public void Quit() => quitRequested = true;

    public event Action<bool>? focusChanged;
    public event Action<bool>? pauseChanged;
    public event Action? quitting;

    public void RaiseFocus(bool focused) => Raise(focusChanged, focused, nameof(focusChanged));

    public void RaisePause(bool paused) => Raise(pauseChanged, paused, nameof(pauseChanged));

    public void RaiseQuit()
    {
        var handlers = quitting;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log($"app: {nameof(quitting)} handler failed: {e}"); }
        }
    }

    // Each handler on its own: one faulty listener must not stop the others (say, the one that saves).
    void Raise(Action<bool>? handlers, bool value, string name)
    {
        if (handlers == null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
        {
            try { h(value); }
            catch (Exception e) { Log($"app: {name} handler failed: {e}"); }
        }
    }
}

/// <summary>Text to copy and paste. The host sets <see cref="get"/> and <see cref="set"/>; by default a text in memory.</summary>
public sealed class Clipboard
{
    string memory = "";
    public Func<string> get;
    public Action<string> set;

    public Clipboard()
    {
        get = () => memory;
        set = t => memory = t ?? "";
    }

    /// <summary>The clipboard's text; "" when it is empty or cannot be read.</summary>
    public string GetText()
    {
        try { return get?.Invoke() ?? ""; }
        catch (Exception e) { Engine.Log($"clipboard: cannot read ({e.Message})"); return ""; }
    }

    public void SetText(string text)
    {
        try { set?.Invoke(text ?? ""); }
        catch (Exception e) { Engine.Log($"clipboard: cannot write ({e.Message})"); }
    }
}
