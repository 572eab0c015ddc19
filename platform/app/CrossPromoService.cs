using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>One game of the studio's featured list: its picture and its name and line by language.</summary>
public sealed class FeaturedGame
{
    public string id = "", icon = "";
    public Dictionary<string, string> name = new(), line = new();

    /// <summary>The text in a language, else the English one, else "".</summary>
    public static string In(Dictionary<string, string> texts, string language) =>
        texts.TryGetValue(language, out var t) && !string.IsNullOrEmpty(t) ? t : texts.GetValueOrDefault("English", "");
}

/// <summary>The cross-promotion popup service: at most once a local day it offers the game's popup one
/// featured game of a list (a data file), the same game all day, the next one the next day.</summary>
public sealed class CrossPromoService
{
    /// <summary>The store key holding the local date of the last popup shown.</summary>
    public const string ShownKey = "promoday";
    const int MaxGames = 64;

    public bool initialized, popupShown;
    public readonly List<FeaturedGame> games = new();
    /// <summary>The list file (full path), set by the game before <see cref="Initialize"/>.</summary>
    public string? listFile;
    /// <summary>The game's popup: shows the game and says whether it did (it may decline, and then the day is not used up).</summary>
    public Func<FeaturedGame, bool>? presenter;
    public Func<DateTime> clock = () => DateTime.Now;
    public Action<string> log = _ => { };
    public KeyValueStore? store;

    /// <summary>Reads the list; the callback gets success and, on failure, why.</summary>
    public void Initialize(Action<bool, string>? complete)
    {
        games.Clear();
        initialized = false;
        string? error = Read();
        initialized = error == null;
        complete?.Invoke(initialized, error ?? "");
    }

    string? Read()
    {
        if (string.IsNullOrEmpty(listFile)) return "no list of featured games";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(listFile));
            if (!doc.RootElement.TryGetProperty("games", out var list) || list.ValueKind != JsonValueKind.Array)
                return $"{listFile}: no \"games\" list";
            foreach (var g in list.EnumerateArray())
            {
                if (games.Count == MaxGames) break;
                var game = new FeaturedGame
                {
                    id = Text(g, "id"),
                    icon = Text(g, "icon"),
                    name = Texts(g, "name"),
                    line = Texts(g, "line"),
                };
                if (game.id == "" || FeaturedGame.In(game.name, "English") == "") return $"{listFile}: a game without an id or an English name";
                games.Add(game);
            }
            return games.Count == 0 ? $"{listFile}: the list is empty" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            games.Clear();
            return $"{listFile}: {e.Message}";
        }
    }

    static string Text(JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    static Dictionary<string, string> Texts(JsonElement o, string key)
    {
        var d = new Dictionary<string, string>();
        if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Object)
            foreach (var p in v.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) d[p.Name] = p.Value.GetString()!;
        return d;
    }

    /// <summary>The game featured on a day: the list in turn, one a day.</summary>
    public FeaturedGame? Featured(DateTime day)
    {
        if (games.Count == 0) return null;
        long days = day.Date.Ticks / TimeSpan.TicksPerDay;
        return games[(int)(days % games.Count)];
    }

    static string Day(DateTime t) => t.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>True when no popup has been shown today.</summary>
    public bool dueToday => store == null || store.GetString(ShownKey, "") != Day(clock());

    /// <summary>Offers today's game to the popup, unless one was shown today already.</summary>
    public void ShowPopup()
    {
        if (!initialized || games.Count == 0 || !dueToday || presenter == null) return;
        var today = clock();
        // Games are there (checked above), so a game is featured.
        if (!presenter(Featured(today)!)) return;
        popupShown = true;
        if (store == null) return;
        store.SetString(ShownKey, Day(today));
        store.Save();
    }
}
