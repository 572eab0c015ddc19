using CritterCrate.Services;
using Platform;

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

    bool toldSaveFailed;

    void TellSaveFailure()
    {
        // A save can fail at any moment (disk full, folder taken by another copy); the player hears of it once and plays on.
        if (!toldSaveFailed && Engine.Store.TakeFailureNotice())
        {
            toldSaveFailed = true;
            showlog(Words.Key("savefailed"));
        }
    }

    IEnumerator<object> logshows()
    {
        if (logcanvs != null) yield return FadeTo(logcanvs, true, 5);
        yield return new WaitSeconds(2);
        if (logcanvs != null) yield return FadeTo(logcanvs, false, 5);
        if (nextstring != "")
        {
            if (logtext != null) logtext.text = nextstring;
            nextstring = "";
            StartRoutine(logshows());
        }
        else haslog = false;
    }

    public Panel tutorial;
    public Animator popuptuto;

    public void opentuto()
    {
        playsound(0);
        popuptuto?.Play("Open");
        fades(tutorial, true, 6);
    }

    public void closetuto()
    {
        popuptuto?.Play("Close");
        playsound(1);
        fades(tutorial, false, 10);
    }

    public Online.qn_extraui rankui;

    public void openrankselect()
    {
        playsound(0);
        rankui?.ani?.Play("Open");
        if (rankui != null) fades(rankui.gp, true, 6);
    }

    public void closerankselect()
    {
        rankui?.ani?.Play("Close");
        playsound(1);
        if (rankui != null) fades(rankui.gp, false, 10);
    }

    /// <summary>Esc is "back" on the desktop: it closes the dialog on top, if one is open.</summary>
    public override void OnFrame()
    {
        TellSaveFailure();
        if (!Engine.Input.KeyPressed(Key.Escape)) return;
        if (CloseBoard() || CloseOffer()) return;
        if (tutorial != null && tutorial.interactive) closetuto();
        else if (rankui?.gp != null && rankui.gp.interactive) closerankselect();
        else if (langg != null && langg.interactive) closelang();
        else if (settingg != null && settingg.interactive) cancel_setting();
        else if (promocard != null && promocard.showing) promocard.close();
    }

    /// <summary>Esc on an open board cancels its name entry first, then closes the board.</summary>
    bool CloseBoard()
    {
        if (Online.taptapsystem.Instance?.closeonback() == true) return true;
        if (rankui == null) return false;
        foreach (var b in rankui.boards)
        {
            if (!b.isopen) continue;
            if (b.naming) b.cancel(); else b.closecanvas();
            return true;
        }
        return false;
    }

    /// <summary>Opens the tutorial once per installation.</summary>
    public void showtuto()
    {
        if (Engine.Store.GetInt("tuto2", 0) != 0) return;
        popuptuto?.Play("Open");
        Engine.Store.SetInt("tuto2", 1);
        Engine.Store.Save();
        fades(tutorial, true, 6);
    }

    /// <summary>The player claimed the reward of a calendar day.</summary>
    public void CalendarButtonClicked(int dayNumber, int rewardValue, Texture rewardSprite)
    {
        dailybtntips?.SetActive(false);
        Engine.Log("Click " + dayNumber + " " + rewardValue);
        // The rolling-ball game keeps its gem total under the same key; its gifts are gems, and say so.
        int coins = Engine.Store.GetInt("gems", gameid == 0 ? 0 : 3) + rewardValue;
        Engine.Store.SetInt("gems", coins);
        Engine.Store.Save();
        showlog(gameid == 0 ? Words.GemsWon(rewardValue) : Words.Text(WordIDs.Getting) + rewardValue + Words.Text(WordIDs.Coins));
        ShowCoins(coins);
    }

    /// <summary>Reward amounts with "." between groups of three digits: 1234567 → 1.234.567.</summary>
    public static string FormatValue(int aValue)
    {
        var digits = aValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int start = digits.StartsWith("-") ? 1 : 0;
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < digits.Length; i++)
        {
            int fromRight = digits.Length - i;
            if (i > start && fromRight % 3 == 0) sb.Append('.');
            sb.Append(digits[i]);
        }
        return sb.ToString();
    }

    /// <summary>The cross-promotion service has started (or failed to).</summary>
    public void InitializationComplete(bool success, string error)
    {
        if (success)
        {
            Engine.Log("AB2");
            Engine.Current.crossPromo.ShowPopup();
        }
        else
        {
            Engine.Log("AB3");
            Engine.Log(error);
        }
    }
}
