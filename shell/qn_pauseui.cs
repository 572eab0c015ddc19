using CritterCrate.Results;
using Platform;

namespace CritterCrate.Shell;

/// <summary>The pause overlay of a round in play: the window losing focus, Esc or the pad's Start open it; Resume
/// goes on where the round stood, Menu leaves the round for the menu. While it shows, the game scene stands still
/// (its physics, dealing, timers and tasks); the shell goes on, the coin countdown with it, since only a paused
/// app stops that.</summary>
public sealed class qn_pauseui : Component
{
    public static qn_pauseui instance;
    public Panel gp;
    public Animator ani;
    public bool paused;
    Action<bool> onFocus;

    public override void OnCreated()
    {
        instance = this;
        onFocus = focused => { if (!focused) pause(); };
        Engine.App.focusChanged += onFocus;
    }

    public override void OnDestroyed() => Engine.App.focusChanged -= onFocus;

    /// <summary>A round is under way: the controls show and no result card does.</summary>
    public static bool inplay
    {
        get
        {
            var app = qn_admanager.instance;
            if (app == null || !app.ingame || app.controlui == null || app.controlui.opacity < 1 || !app.controlui.interactive) return false;
            var res = qn_aniscr.instance;
            return res?.gamecanvas == null || !res.gamecanvas.interactive && res.gamecanvas.opacity <= 0;
        }
    }

    public override void OnFrame()
    {
        if (!Engine.Input.GamepadButtonPressed(GamepadButton.Start)) return;
        if (paused) resume(); else pause();
    }

    public void pause()
    {
        if (paused || !inplay) return;
        paused = true;
        Engine.Scene.holdScene = true;
        var app = qn_admanager.instance;
        app.playsound(0);
        ani?.Play("Open");
        app.fades(gp, true, 8);
    }

    public void resume()
    {
        if (!paused) return;
        Close();
        qn_admanager.instance.playsound(1);
    }

    /// <summary>Leaves the round for the menu: the coin it cost stays spent and its score is not kept, as when a
    /// player walks away from the crate.</summary>
    public void tomenu()
    {
        if (!paused) return;
        Close();
        var app = qn_admanager.instance;
        app.playsound(1);
        // A player-made level goes back to where it was started from.
        if (app.customlevels.Leave()) return;
        app.fades(app.controlui, false, 12);
        app.nextlevel();
    }

    void Close()
    {
        paused = false;
        Engine.Scene.holdScene = false;
        ani?.Play("Close");
        qn_admanager.instance.fades(gp, false, 10);
    }
}
