namespace Platform;

/// <summary>For a scene that can be opened on its own: switches to the player's stored language choice, else to
/// the device's. The store keeps the choice as a number, 1 for the first of <see cref="order"/>, 0 for none.</summary>
public sealed class StoredLanguage : Component
{
    public string key = "lang";
    public List<SupportedLanguages> order = new();

    public override void OnCreated()
    {
        var loc = Engine.Running.localization;
        int stored = Engine.Store.GetInt(key, 0);
        var lang = stored >= 1 && stored <= order.Count ? order[stored - 1] : Localization.ForLocale(Engine.App.deviceLocale);
        if (lang != loc.current) loc.Switch(lang);
    }
}
