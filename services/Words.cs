using System.Globalization;
using Platform;

namespace CritterCrate.Services;

/// <summary>The localized text of a word in the current language.</summary>
public static class Words
{
    static readonly string[] names = Enum.GetNames<WordIDs>();

    /// <summary>The text of a key that has no word identifier (the game's own interface texts).</summary>
    public static string Key(string key) => Engine.Current.localization.Text(key);

    /// <summary>A time in centiseconds as seconds with two decimals ("12.05"), in every language alike.</summary>
    public static string Seconds(int cs) =>
        (cs / 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + "."
        + (cs % 100).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    public static string Text(WordIDs id)
    {
        int i = (int)id;
        return Engine.Current.localization.Text(i >= 0 && i < names.Length ? names[i] : id.ToString());
    }

    /// <summary>A text about a number of things, in the form the current language uses for that number
    /// ("gotcoins_one", "gotcoins_other", ...), with {n} filled in.</summary>
    public static string Count(string key, long n) => Engine.Current.localization.Count(key, n);

    /// <summary>The toast of gems won in the rolling-ball game, e.g. "You got 11 gems".</summary>
    public static string GemsWon(int n) => Count("gotgems", n);
}
