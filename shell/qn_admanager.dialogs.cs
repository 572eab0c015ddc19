using CritterCrate.Platform;

namespace CritterCrate.Shell;

/// <summary>Toasts and the hooks of the daily-reward and cross-promotion services.</summary>
public sealed partial class qn_admanager
{
    public string nextstring = "";
    public bool haslog;
    public Panel logcanvs;
    public Label logtext;

    /// <summary>Shows a message to the player; while one shows, the latest request waits behind it.</summary>
    public void showlog(string logs)
    {
        if (haslog)
        {
            if (logtext == null || logtext.text != logs) nextstring = logs;
            return;
        }
        haslog = true;
        if (logtext != null) logtext.text = logs;
        StartRoutine(logshows());
    }

    IEnumerator<object> logshows()
    {
        while (logcanvs != null && logcanvs.opacity < 1)
        {
            yield return null;
            logcanvs.opacity = MathF.Min(1, logcanvs.opacity + 5 * Engine.Time.deltaTime);
        }
        yield return new WaitSeconds(2);
        while (logcanvs != null && logcanvs.opacity > 0)
        {
            yield return null;
            logcanvs.opacity = MathF.Max(0, logcanvs.opacity - 5 * Engine.Time.deltaTime);
        }
        if (nextstring != "")
        {
            if (logtext != null) logtext.text = nextstring;
            nextstring = "";
            StartRoutine(logshows());
        }
        else haslog = false;
    }

    /// <summary>A day of the daily-reward calendar was clicked.</summary>
    public void CalendarButtonClicked(int day) { Engine.Log($"calendar day {day}"); }

    /// <summary>Text of a reward value on the calendar.</summary>
    public string FormatValue(int value) => value.ToString();

    /// <summary>The cross-promotion service has started.</summary>
    public void InitializationComplete() { Engine.Log("crosspromo ready"); }
}
