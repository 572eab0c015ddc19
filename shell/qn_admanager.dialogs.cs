using CritterCrate.Platform;

namespace CritterCrate.Shell;

/// <summary>Toasts and the hooks of the daily-reward and cross-promotion services.</summary>
public sealed partial class qn_admanager
{
    public string nextstring = "";
    public bool haslog;
    public Panel logcanvs;
    public Label logtext;
    public float toastSeconds = 1.6f;

    /// <summary>Shows a message to the player; one more waits while a toast is on screen.</summary>
    public void showlog(string text)
    {
        if (haslog) { nextstring = text; return; }
        StartRoutine(Toast(text));
    }

    IEnumerator<object> Toast(string text)
    {
        haslog = true;
        if (logtext != null) logtext.text = text;
        if (logcanvs != null) yield return fadeing(logcanvs, true, 8);
        yield return new WaitSeconds(toastSeconds);
        if (logcanvs != null) yield return fadeing(logcanvs, false, 6);
        haslog = false;
        if (nextstring != "")
        {
            var next = nextstring;
            nextstring = "";
            showlog(next);
        }
    }

    /// <summary>A day of the daily-reward calendar was clicked.</summary>
    public void CalendarButtonClicked(int day) { Engine.Log($"calendar day {day}"); }

    /// <summary>Text of a reward value on the calendar.</summary>
    public string FormatValue(int value) => value.ToString();

    /// <summary>The cross-promotion service has started.</summary>
    public void InitializationComplete() { Engine.Log("crosspromo ready"); }
}
