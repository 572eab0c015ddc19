using CritterCrate.Services;
using CritterCrate.Online;
using Platform;

namespace CritterCrate.Shell;

/// <summary>The shop and the offers around the studio's cards. Nothing here is sold: the shop lists the free ways
/// to coins, the studio card is our own short card about our games (a coin for watching it), and the ad-free
/// offer switches the studio's cards off. There is no advertising network and no tracking on the desktop.</summary>
public sealed partial class qn_admanager
{
    public Panel shopg, mainuibtnsg, confirmshowads, randomadcanvasg;
    public Animator shoppop, noadsPopup, showadPopup;
    /// <summary>The ad-free offer as the TapTap channel words it (for coins), and as the other channels do.</summary>
    public List<GameObject> addes = new();
    public Label award_skip, award_notskip;
    public qn_dailyui dailyui;
    public qn_studiocard studiocard;
    public qn_promocard promocard;
    public qn_privacyview privacyview;

    /// <summary>A fade of a panel the scene may lack (a trimmed test scene): nothing happens without one.</summary>
    void Fade(Panel p, bool addmode, float spd)
    {
        if (p != null) fades(p, addmode, spd);
    }

    public void click_shop()
    {
        if (fading) return;
        playsound(0);
        Fade(mainuibtnsg, false, 12);
        Fade(shopg, true, 16);
        shoppop?.Play("Open");
    }

    public void cancel_shop()
    {
        if (fading) return;
        playsound(1);
        Fade(shopg, false, 4);
        Fade(mainuibtnsg, true, 8);
        shoppop?.Play("Close");
    }

    /// <summary>The ad-free offer: its TapTap wording (for coins) or the other channels' (free), then the dialog.</summary>
    public void click_noads()
    {
        bool tap = servers.instance != null && servers.instance.tap;
        if (addes.Count > 0) addes[0]?.SetActive(tap);
        if (addes.Count > 1) addes[1]?.SetActive(!tap);
        if (fading) return;
        playsound(0);
        Fade(confirmnoads, true, 16);
        noadsPopup?.Play("Open");
    }

    public void cancel_noads()
    {
        if (fading) return;
        playsound(1);
        Fade(confirmnoads, false, 4);
        noadsPopup?.Play("Close");
    }

    public void click_showads()
    {
        if (fading) return;
        playsound(0);
        Fade(confirmshowads, true, 16);
        showadPopup?.Play("Open");
    }

    public void cancel_showads()
    {
        if (fading) return;
        playsound(1);
        Fade(confirmshowads, false, 4);
        showadPopup?.Play("Close");
    }

    public void showadstostart() => playsound(0);

    /// <summary>The reward offer. Nothing in the game opens it, and nothing of its own closes it (Esc does).</summary>
    public void openadask(bool hassound)
    {
        if (fading) return;
        if (hassound) playsound(0);
        if (award_skip != null) award_skip.text = "100" + Words.Text(WordIDs.Coins);
        if (award_notskip != null) award_notskip.text = "900" + Words.Text(WordIDs.Coins);
        Fade(randomadcanvasg, true, 4);
    }

    public void click_skipad() => playsound(0);
    public void click_notskipad() => playsound(0);
    public void clickgiveup() => playsound(0);
    public void clickprivacy() => playsound(0);

    public void ShowCalendar()
    {
        playsound(0);
        Engine.Current.calendar.Show();
    }

    /// <summary>Whether the studio's games menu is there to open, so buttons that lead to it can stand back.</summary>
    public bool hasmoregames => Promotes_QN_Studio.promotesystem.Instance != null;

    /// <summary>Credits coins won outside a game (the studio card): stored, shown and told as a toast.</summary>
    public void giftcoins(int amount)
    {
        int coins = Engine.Store.GetInt("gems", 3) + amount;
        Engine.Store.SetInt("gems", coins);
        Engine.Store.Save();
        showlog(Words.Text(WordIDs.Getting) + amount + Words.Text(WordIDs.Coins));
        ShowCoins(coins);
    }

    /// <summary>Esc on the dialogs of this file and their companions, top-most first; true when it closed one.</summary>
    bool CloseOffer()
    {
        if (studiocard != null && studiocard.playing) { studiocard.skip(); return true; }
        if (randomadcanvasg != null && randomadcanvasg.interactive) { playsound(1); fades(randomadcanvasg, false, 4); return true; }
        if (confirmshowads != null && confirmshowads.interactive) { cancel_showads(); return true; }
        if (confirmnoads != null && confirmnoads.interactive) { cancel_noads(); return true; }
        if (dailyui != null && dailyui.isopen) { dailyui.close(); return true; }
        if (privacyview != null && privacyview.isopen) { privacyview.close(); return true; }
        if (shopg != null && shopg.interactive) { cancel_shop(); return true; }
        return false;
    }
}
