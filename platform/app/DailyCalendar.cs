using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>The daily-reward calendar: a week of coin rewards, one claim per local calendar day.
/// Its state is a small file of its own in the save folder, written atomically. A clock set back gives no
/// second claim: a day counts only when it comes after the day of the last claim. A damaged file is set aside
/// with one log line and the week starts again.</summary>
public sealed class DailyCalendar
{
    public const string FileName = "calendar.json";
    const int FormatVersion = 1;
    const string DateFormat = "yyyy-MM-dd";

    /// <summary>Coins of days 1 to 7; after day 7 a new week begins. A missed day costs nothing: the next
    /// claim is simply the next day of the week.</summary>
    public int[] rewards = { 1, 1, 2, 2, 3, 3, 5 };

    /// <summary>Day number, reward value, reward picture: the game credits the reward.</summary>
    public Action<int, int, Texture?>? clickListener;
    /// <summary>How amounts are printed; plain digits when the game gives none.</summary>
    public Func<int, string>? valueFormatter;
    /// <summary>The game's dialog that shows the calendar (<see cref="Show"/>).</summary>
    public Action? presenter;
    /// <summary>The picture handed to the listener with each reward.</summary>
    public Texture? rewardSprite;

    public Func<DateTime> clock = () => DateTime.Now;
    public Action<string> log = _ => { };
    /// <summary>False while another copy of the game holds the save folder: claims then stay in memory.</summary>
    public Func<bool> canWrite = () => true;

    string? folder;
    bool loaded, writeFailing;
    int day;
    DateTime? last;

    /// <summary>Where the state file lives; read on first use.</summary>
    public void Open(string? saveFolder)
    {
        folder = saveFolder;
        loaded = false;
    }

    public string? FilePath => folder == null ? null : Path.Combine(folder, FileName);

    /// <summary>Days of this week already claimed, 0 to 7.</summary>
    public int claimedDays { get { Load(); return day; } }

    /// <summary>The local date of the last claim; null before the first.</summary>
    public DateTime? lastClaim { get { Load(); return last; } }

    /// <summary>True when today is a day after the last claim.</summary>
    public bool canClaim
    {
        get
        {
            Load();
            return last == null || clock().Date > last.Value;
        }
    }

    /// <summary>The day (1 to 7) the next claim is for: after a full week that is day 1 again.</summary>
    public int nextDay { get { Load(); return day % 7 + 1; } }

    /// <summary>Whether day n (1 to 7) shows as claimed: a finished week stays shown until a new one can begin.</summary>
    public bool IsClaimed(int n)
    {
        Load();
        if (day == 7 && canClaim) return false;
        return n <= day;
    }

    public int Reward(int n) => n >= 1 && n <= rewards.Length ? rewards[n - 1] : 0;

    public string Format(int value) => valueFormatter?.Invoke(value) ?? value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Asks the game's dialog to show the calendar.</summary>
    public void Show() => presenter?.Invoke();

    /// <summary>Claims today's reward: false when today has been claimed (or the clock stands before the last claim), or
    /// when no listener is there to credit it. The state is written before the listener credits the reward, so a crash
    /// in between loses a claim, never doubles one.</summary>
    public bool Claim()
    {
        if (!canClaim || clickListener == null) return false;
        int n = nextDay;
        day = n;
        last = clock().Date;
        Save();
        clickListener?.Invoke(n, Reward(n), rewardSprite);
        return true;
    }

    void Load()
    {
        if (loaded) return;
        loaded = true;
        day = 0;
        last = null;
        if (folder == null) return;
        var file = Path.Combine(folder, FileName);
        byte[]? bytes;
        try { bytes = SaveFiles.ReadRegular(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { SetAside(file, e.Message); return; }
        if (bytes == null) return;
        if (Parse(bytes, out int d, out DateTime? l) is { } why) { SetAside(file, why); return; }
        day = d;
        last = l;
    }

    /// <summary>Null when the file holds a state of this calendar, else why not. Strict: anything off is damage.</summary>
    string? Parse(byte[] bytes, out int d, out DateTime? l)
    {
        d = 0;
        l = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out int ver) || ver != FormatVersion) return "no known version";
            if (!root.TryGetProperty("day", out var dd) || !dd.TryGetInt32(out d) || d < 0 || d > 7) return "no day from 0 to 7";
            if (!root.TryGetProperty("last", out var ll)) return "no last claim";
            if (ll.ValueKind == JsonValueKind.Null) return d == 0 ? null : "days claimed without a date";
            if (ll.ValueKind != JsonValueKind.String
                || !DateTime.TryParseExact(ll.GetString(), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                return "an unreadable date";
            l = date;
            return null;
        }
        catch (JsonException e) { return e.Message; }
    }

    /// <summary>A damaged file is kept beside as calendar.json.bad for a look later, and the week starts again.</summary>
    void SetAside(string file, string why)
    {
        string kept = "";
        try
        {
            File.Move(file, file + ".bad", overwrite: true);
            kept = $"; kept as {FileName}.bad";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = $"; could not move it aside ({e.Message})"; }
        log($"calendar: {FileName} unreadable ({why}){kept}; the week starts again");
    }

    /// <summary>Temp file, flushed to disk, renamed over the old one. A failure is logged once and the state kept in memory.</summary>
    void Save()
    {
        if (folder == null || !canWrite()) return;
        var file = Path.Combine(folder, FileName);
        var tmp = file + $".{Environment.ProcessId}.tmp";
        try
        {
            var json = JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["version"] = FormatVersion,
                ["day"] = day,
                ["last"] = last?.ToString(DateFormat, CultureInfo.InvariantCulture),
            });
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var b = System.Text.Encoding.UTF8.GetBytes(json + "\n");
                fs.Write(b, 0, b.Length);
                fs.Flush(true);
            }
            File.Move(tmp, file, overwrite: true);
            if (writeFailing) log("calendar: saving works again");
            writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailing) log($"calendar: could not save {file} ({e.Message}); the claim stays in memory");
            writeFailing = true;
            try { File.Delete(tmp); } catch (Exception) { }
        }
    }
}
