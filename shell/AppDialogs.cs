using Platform;

namespace CritterCrate.Shell;

/// <summary>The menu's small dialogs (how to play, the board choice, settings, extras) and Esc as "back".</summary>
public sealed class AppDialogs
{
    readonly qn_admanager app;

    public AppDialogs(qn_admanager app) { this.app = app; }

    public void opentuto()
    {
        app.playsound(0);
        app.popuptuto?.Play("Open");
        app.fades(app.tutorial, true, 6);
    }

    /// <summary>Set when a new player's first Play opened the tutorial: its OK goes on into the game.</summary>
    public bool playaftertuto;

    public void closetuto()
    {
        app.popuptuto?.Play("Close");
        app.playsound(1);
        app.fades(app.tutorial, false, 10);
        if (!playaftertuto) return;
        playaftertuto = false;
        app.clickgamestart();
    }

    /// <summary>A new player's first Play shows how to play first (once per installation); false when it did not.</summary>
    public bool TutorialBeforeFirstPlay()
    {
        if (Engine.Store.GetInt("tuto2", 0) != 0) return false;
        showtuto();
        playaftertuto = true;
        return true;
    }

    /// <summary>Opens the tutorial once per installation.</summary>
    public void showtuto()
    {
        if (Engine.Store.GetInt("tuto2", 0) != 0) return;
        app.popuptuto?.Play("Open");
        Engine.Store.SetInt("tuto2", 1);
        Engine.Store.Save();
        app.fades(app.tutorial, true, 6);
    }

    public void openrankselect()
    {
        var rankui = app.rankui;
        app.playsound(0);
        rankui?.ani?.Play("Open");
        if (rankui != null) app.fades(rankui.gp, true, 6);
    }

    public void closerankselect()
    {
        var rankui = app.rankui;
        rankui?.ani?.Play("Close");
        app.playsound(1);
        if (rankui != null) app.fades(rankui.gp, false, 10);
    }

    public void click_setting()
    {
        if (app.fading) return;
        app.fades(app.settingg, true, 16);
        app.playsound(0);
        app.settingpop?.Play("Open");
    }

    public void cancel_setting()
    {
        if (app.fading) return;
        app.fades(app.settingg, false, 6);
        app.playsound(1);
        app.settingpop?.Play("Close");
    }

    public void openextras()
    {
        app.playsound(0);
        app.extraspop?.Play("Open");
        app.fades(app.extrasg, true, 6);
    }

    public void closeextras()
    {
        app.extraspop?.Play("Close");
        app.playsound(1);
        app.fades(app.extrasg, false, 10);
    }

    /// <summary>The engine whose menu opened an extra scene: the menu scene that comes back skips logo and cover.</summary>
    public static Engine extraLeftFrom;

    /// <summary>An extra scene stands alone: it replaces everything, and its way back starts the first scene afresh.</summary>
    public void OpenExtra(string scene)
    {
        app.playsound(0);
        extraLeftFrom = Engine.Current;
        Engine.Store.Save();
        Engine.Scene.LoadSceneAlone(scene);
    }

    /// <summary>Esc is "back" on the desktop: it closes the dialog on top, if one is open; in a round it pauses and resumes.</summary>
    public void Back()
    {
        if (CloseBoard() || app.shop.CloseOffer()) return;
        var rankui = app.rankui;
        if (app.tutorial != null && app.tutorial.interactive) closetuto();
        else if (rankui?.gp != null && rankui.gp.interactive) closerankselect();
        else if (app.langg != null && app.langg.interactive) app.closelang();
        else if (app.settingg != null && app.settingg.interactive) cancel_setting();
        else if (app.extrasg != null && app.extrasg.interactive) closeextras();
        else if (app.promocard != null && app.promocard.showing) app.promocard.close();
        else if (qn_pauseui.instance is { } pause) { if (pause.paused) pause.resume(); else pause.pause(); }
    }

    /// <summary>Esc on an open board cancels its name entry first, then closes the board.</summary>
    bool CloseBoard()
    {
        if (Online.taptapsystem.Instance?.closeonback() == true) return true;
        var rankui = app.rankui;
        if (rankui == null) return false;
        foreach (var b in rankui.boards)
        {
            if (!b.isopen) continue;
            if (b.naming) b.cancel(); else b.closecanvas();
            return true;
        }
        return false;
    }
}
