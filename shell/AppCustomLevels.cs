using CritterCrate.Games.Ball;
using CritterCrate.Services;
using Platform;

namespace CritterCrate.Shell;

/// <summary>Plays a player-made level file from levels/ in the menu's shell: the real level manager, ball and props,
/// the controls and the pause card of a level, its own best time. The goal hands over the time; the pause card's
/// Menu, or the goal after a moment, goes back to the menu and the shared levels it was started from.</summary>
public sealed class AppCustomLevels
{
    readonly qn_admanager app;

    public AppCustomLevels(qn_admanager app) { this.app = app; }

    public bool playing => td_customrun.current != null;

    public void Play(string fileName, Action<int> finished)
    {
        var scene = CustomLevel.Prepare(fileName, out var error);
        if (scene == null)
        {
            Engine.Log("custom level: " + error);
            app.showlog(Words.Key("levelbroken"));
            return;
        }
        app.playsound(2);
        app.fades(app.big_mainui, false, 12);
        td_customrun.Begin(scene, finished, Back, Ready, escLeaves: false);
    }

    void Ready(qn_levelmanager lm)
    {
        app.ingame = true;
        app.fades(app.controlui, true, 4);
        app.ShowGemCounter(true);
        lm.gamestart();
    }

    /// <summary>Leaves a run for the menu (the pause card's Menu); false when no run is on.</summary>
    public bool Leave()
    {
        var run = td_customrun.current;
        if (run == null) return false;
        run.leave();
        return true;
    }

    void Back()
    {
        app.fades(app.controlui, false, 12);
        app.StartRoutine(BackToList());
    }

    IEnumerator<object> BackToList()
    {
        yield return app.loadnext();
        GameServices.sharedlevels?.OpenList();
    }
}
