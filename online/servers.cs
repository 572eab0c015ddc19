using Platform;

namespace CritterCrate.Online;

/// <summary>Channel flags and switches of this build. The version check, identity and links come with the online features.</summary>
public sealed partial class servers : Component
{
    public static servers instance;
    public bool tap, kb, s4399;
    public bool dailyaward, crosspromo, notification = true;
    public bool isservergame;

    public override void OnCreated()
    {
        instance = this;
        ChooseLanguage();
    }

    /// <summary>The stored choice, else the device's language; nothing is stored until the player chooses.</summary>
    public static void ChooseLanguage()
    {
        int lang = Engine.Store.GetInt("lang", 0);
        var loc = Engine.Current.localization;
        if (lang >= 1 && lang <= Shell.qn_admanager.languages.Length) loc.Switch(Shell.qn_admanager.languages[lang - 1].lang);
        else if (lang == 0) loc.Switch(Localization.ForLocale(Engine.App.deviceLocale));
    }
    public override void OnDestroyed() { if (instance == this) instance = null; }
}
