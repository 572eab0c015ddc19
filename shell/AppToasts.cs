using CritterCrate.Services;
using Platform;

namespace CritterCrate.Shell;

/// <summary>Short messages over everything, one at a time; the latest request waits behind the one showing.</summary>
public sealed class AppToasts
{
    readonly qn_admanager app;
    bool toldSaveFailed;

    public AppToasts(qn_admanager app) { this.app = app; }

    /// <summary>Shows a message to the player; while one shows, the latest request waits behind it.</summary>
    public void showlog(string logs)
    {
        if (app.haslog)
        {
            if (app.logtext == null || app.logtext.text != logs) app.nextstring = logs;
            return;
        }
        app.haslog = true;
        if (app.logtext != null) app.logtext.text = logs;
        app.StartRoutine(logshows());
    }

    /// <summary>A save can fail at any moment (disk full, folder taken by another copy); the player hears of it
    /// once and plays on.</summary>
    public void TellSaveFailure()
    {
        if (!toldSaveFailed && Engine.Store.TakeFailureNotice())
        {
            toldSaveFailed = true;
            showlog(Words.Key("savefailed"));
        }
    }

    IEnumerator<object> logshows()
    {
        if (app.logcanvs != null) yield return PanelFade.FadeTo(app.logcanvs, true, 5);
        yield return new WaitSeconds(2);
        if (app.logcanvs != null) yield return PanelFade.FadeTo(app.logcanvs, false, 5);
        if (app.nextstring != "")
        {
            if (app.logtext != null) app.logtext.text = app.nextstring;
            app.nextstring = "";
            app.StartRoutine(logshows());
        }
        else app.haslog = false;
    }
}
