using CritterCrate.Platform;

namespace CritterCrate.Shell;

/// <summary>The localized text of a word in the current language.</summary>
public static class Words
{
    public static string Text(WordIDs id) => Engine.Current.localization.Text((int)id);
}
