using CritterCrate.Services;
using CritterCrate.Online;
using Platform;

namespace CritterCrate.Shell;

/// <summary>The shop and the offers around the studio's cards. Nothing here is sold: the shop lists the free ways
/// to coins, the studio card is our own short card about our games (a coin for watching it), and the ad-free
/// offer switches the studio's cards off. There is no advertising network and no tracking on the desktop.</summary>
public sealed class AppShop
{
    public const int NoAdsPrice = 30;
    readonly qn_admanager app;

    public AppShop(qn_admanager app) { this.app = app; }

    /// <summary>A fade of a panel the scene may lack (a trimmed test scene): nothing happens without one.</summary>
    void Fade(Panel p, bool addmode, float spd)
    {
        if (p != null) app.fades(p, addmode, spd);
    }

    public void click_shop()
    {
        if (app.fading) return;
        app.playsound(0);
        Fade(app.mainuibtnsg, false, 12);
        Fade(app.shopg, true, 16);
        app.shoppop?.Play("Open");
    }

    public void cancel_shop()
    {
        if (app.fading) return;
        app.playsound(1);
        Fade(app.shopg, false, 4);
        Fade(app.mainuibtnsg, true, 8);
        app.shoppop?.Play("Close");
    }

    /// <summary>The ad-free offer: its TapTap wording (for coins) or the other channels' (free), then the dialog.</summary>
    public void click_noads()
    {
        bool tap = servers.instance != null && servers.instance.tap;
        var addes = app.addes;
        if (addes.Count > 0) addes[0]?.SetActive(tap);
        if (addes.Count > 1) addes[1]?.SetActive(!tap);
        if (app.fading) return;
        app.playsound(0);
        Fade(app.confirmnoads, true, 16);
        app.noadsPopup?.Play("Open");
    }

    public void cancel_noads()
    {
        if (app.fading) return;
        app.playsound(1);
        Fade(app.confirmnoads, false, 4);
        app.noadsPopup?.Play("Close");
    }

    public void confirm_noads()
    {
        var srv = servers.instance;
        if (srv != null && srv.tap)
        {
            if (app.fading) return;
            app.playsound(0);
            int coins = Engine.Store.GetInt("gems", 3);
            if (coins < NoAdsPrice) { app.showlog(Words.Text(WordIDs.gems)); return; }
            Engine.Store.SetInt("gems", coins - NoAdsPrice);
            app.ShowCoins(coins - NoAdsPrice);
            noadsrun();
            return;
        }
        app.playsound(0);
        if (app.fading) return;
        noadsrun();
    }

    public void noadsrun()
    {
        if (app.gameid == 0) { app.fades(app.confirmnoads, false, 12); return; }
        if (app.gameid != 1) return;
        app.fades(app.confirmnoads, false, 12);
        Engine.Store.SetString("noads", "YES");
        app.counttime();
        Engine.Store.Save();
        app.adsbanner?.SetActive(false);
    }

    public void click_showads()
    {
        if (app.fading) return;
        app.playsound(0);
        Fade(app.confirmshowads, true, 16);
        app.showadPopup?.Play("Open");
    }

    public void cancel_showads()
    {
        if (app.fading) return;
        app.playsound(1);
        Fade(app.confirmshowads, false, 4);
        app.showadPopup?.Play("Close");
    }

    /// <summary>The reward offer. Nothing in the game opens it, and nothing of its own closes it (Esc does).</summary>
    public void openadask(bool hassound)
    {
        if (app.fading) return;
        if (hassound) app.playsound(0);
        if (app.award_skip != null) app.award_skip.text = Words.Count("coinsn", 100);
        if (app.award_notskip != null) app.award_notskip.text = Words.Count("coinsn", 900);
        Fade(app.randomadcanvasg, true, 4);
    }

    /// <summary>Esc on the offers and their companions, top-most first; true when it closed one.</summary>
    public bool CloseOffer()
    {
        if (app.studiocard != null && app.studiocard.playing) { app.studiocard.skip(); return true; }
        if (app.randomadcanvasg != null && app.randomadcanvasg.interactive) { app.playsound(1); app.fades(app.randomadcanvasg, false, 4); return true; }
        if (app.confirmshowads != null && app.confirmshowads.interactive) { cancel_showads(); return true; }
        if (app.confirmnoads != null && app.confirmnoads.interactive) { cancel_noads(); return true; }
        if (app.dailyui != null && app.dailyui.isopen) { app.dailyui.close(); return true; }
        if (app.privacyview != null && app.privacyview.isopen) { app.privacyview.close(); return true; }
        if (app.shopg != null && app.shopg.interactive) { cancel_shop(); return true; }
        return false;
    }
}
