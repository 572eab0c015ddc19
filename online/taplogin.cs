using CritterCrate.Services;
using Platform;

namespace CritterCrate.Online;

/// <summary>The store login panel: a line that says how the login goes, the login button and, when the store
/// cannot be reached, a way to play offline. It fades in once the menu is up, so the opening shows as usual.</summary>
public sealed class taplogin : Component
{
    public Label status;
    public GameObject offlinebtn;
    public Panel panel;
    const float FadeRate = 4;

    /// <summary>The key of the text the status line shows now.</summary>
    public string said = "";

    public override void OnCreated()
    {
        panel?.Set(0, false, false);
        Say("taplogin_hint");
    }

    int saidin;

    public override void OnFrame()
    {
        // A language chosen meanwhile: the status line follows.
        if (saidin != Engine.Current.localization.version) Say(said, offlinebtn != null && offlinebtn.activeSelf);
        if (panel == null || GameServices.frontend is not { canstartgame: true }) return;
        panel.opacity = MathF.Min(1, panel.opacity + FadeRate * Engine.Time.deltaTime);
        panel.SetInteractive(true);
    }

    public void Say(string key, bool offline = false)
    {
        said = key;
        saidin = Engine.Current.localization.version;
        if (status != null) status.text = Words.Key(key);
        offlinebtn?.SetActive(offline);
    }

    public void clicklogin()
    {
        GameServices.sounds?.playsound(0);
        // The stored login first (it may only have been unreachable), else a login in the browser.
        taptapsystem.Instance.checklogin();
    }

    public void clickoffline() => taptapsystem.Instance.playoffline();
}
