using CritterCrate.Services;
using Platform;

namespace CritterCrate.Online;

/// <summary>The store login panel: a line that says how the login goes, the login button and a way to play
/// offline, offered from the start. When the browser could not be opened on the login page, the page's address
/// shows in a field the player can select or copy. It fades in once the menu is up, so the opening shows as usual.</summary>
public sealed class taplogin : Component
{
    public Label status;
    public GameObject offlinebtn;
    public Panel panel;
    /// <summary>The address row (field and copy button), shown while a login's page did not open.</summary>
    public GameObject page;
    public TextInput address;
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
        ShowPage();
        // A language chosen meanwhile: the status line follows.
        if (saidin != Engine.Current.localization.version) Say(said);
        if (panel == null || GameServices.frontend is not { canstartgame: true }) return;
        panel.opacity = MathF.Min(1, panel.opacity + FadeRate * Engine.Time.deltaTime);
        panel.SetInteractive(true);
    }

    /// <summary>The running login's page, when the browser did not open on it: its address, and why.</summary>
    void ShowPage()
    {
        var r = taptapsystem.Instance?.loginreq;
        bool show = r is { isDone: false } && !string.IsNullOrEmpty(r.pageNotOpened) && !string.IsNullOrEmpty(r.pageUrl);
        if (page != null && page.activeSelf != show) page.SetActive(show);
        if (!show) return;
        // Selectable, not editable: whatever is typed, the field shows the address again.
        if (address != null && address.text != r.pageUrl) address.text = r.pageUrl;
        var key = NoBrowser(r.pageNotOpened) ? "taplogin_nobrowser" : "taplogin_noopen";
        if (said != key) Say(key);
    }

    static bool NoBrowser(string why) => why.StartsWith("no ", StringComparison.Ordinal);

    public void Say(string key)
    {
        said = key;
        saidin = Engine.Current.localization.version;
        if (status != null) status.text = Words.Key(key);
        // Offline play is always a way on: the boards are all the login adds.
        offlinebtn?.SetActive(true);
    }

    /// <summary>Kept for callers that said whether the store is down; the offline button now always shows.</summary>
    public void Say(string key, bool offline) => Say(key);

    public void clicklogin()
    {
        GameServices.sounds?.playsound(0);
        Say("taplogin_hint");
        // The stored login first (it may only have been unreachable), else a login in the browser.
        taptapsystem.Instance.checklogin();
    }

    public void clickcopy()
    {
        GameServices.sounds?.playsound(0);
        if (address == null || address.text == "") return;
        Engine.App.clipboard.SetText(address.text);
        GameServices.toasts?.showlog(Words.Key("taplogin_copied"));
    }

    public void clickoffline() => taptapsystem.Instance.playoffline();
}
