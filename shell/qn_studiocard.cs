using CritterCrate.Services;
using System.Globalization;
using Platform;

namespace CritterCrate.Shell;

/// <summary>The studio card: our own short card about the studio's other games, shown when the player asks for
/// it; it can be skipped once its time has run, and watching it to the end is worth a coin, a few times a day.
/// It is no advertisement of anyone else and nothing about the player leaves the computer.</summary>
public sealed class qn_studiocard : Component
{
    [Limits(1, 60)] public float seconds = 5;
    /// <summary>Coins the card gives in one local day.</summary>
    [Limits(0, 100)] public int perday = 3;

    public Panel gp;
    public Animator ani;
    public Label countdown;
    public Button skipbtn;
    /// <summary>The offer dialog's watch button and its "left today" line.</summary>
    public Button watchbtn;
    public Label leftlabel;
    /// <summary>The studio's featured games shown on the card.</summary>
    public List<Image> icons = new();
    public List<Label> names = new();

    public bool playing;
    public float left;

    static string Today() => Engine.App.Now.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Cards that still give a coin today.</summary>
    public int lefttoday
    {
        get
        {
            var s = Engine.Store;
            int watched = s.GetString("cardday", "") == Today() ? Math.Max(0, s.GetInt("cards", 0)) : 0;
            return Math.Max(0, perday - watched);
        }
    }

    public override void OnFrame()
    {
        var m = qn_admanager.instance;
        if (m?.confirmshowads != null && m.confirmshowads.opacity > 0)
        {
            int n = lefttoday;
            if (watchbtn != null) watchbtn.interactable = n > 0 && !playing;
            if (leftlabel != null) leftlabel.text = n > 0 ? Words.Count("cardsleft", n) : Words.Key("cardsnone");
        }
        if (!playing) return;
        left = MathF.Max(0, left - Engine.Time.deltaTime);
        if (skipbtn != null) skipbtn.interactable = left <= 0;
        if (countdown != null)
            countdown.text = left > 0 ? Words.Count("cardwait", (int)MathF.Ceiling(left)) : Words.Key("cardthanks");
    }

    /// <summary>The offer dialog's watch button: closes the offer and plays the card.</summary>
    public void watch()
    {
        var m = qn_admanager.instance;
        if (m == null || playing || lefttoday <= 0) return;
        m.showadstostart();
        if (m.confirmshowads != null) m.fades(m.confirmshowads, false, 4);
        m.showadPopup?.Play("Close");
        Fill();
        playing = true;
        left = seconds;
        if (skipbtn != null) skipbtn.interactable = false;
        if (countdown != null) countdown.text = Words.Count("cardwait", (int)MathF.Ceiling(left));
        ani?.Play("Open");
        if (gp != null) m.fades(gp, true, 8);
    }

    /// <summary>Ends the card once its time has run, and credits its coin.</summary>
    public void skip()
    {
        var m = qn_admanager.instance;
        if (!playing || left > 0 || m == null) return;
        playing = false;
        m.playsound(1);
        ani?.Play("Close");
        if (gp != null) m.fades(gp, false, 6);
        if (lefttoday <= 0) return;
        var s = Engine.Store;
        int watched = s.GetString("cardday", "") == Today() ? Math.Max(0, s.GetInt("cards", 0)) : 0;
        s.SetString("cardday", Today());
        s.SetInt("cards", watched + 1);
        m.giftcoins(1);
    }

    /// <summary>The featured games of the studio's list, as many as the card has places for.</summary>
    void Fill()
    {
        var games = Engine.Current.crossPromo.games;
        var lang = Engine.Current.localization.current.ToString();
        for (int i = 0; i < Math.Max(icons.Count, names.Count); i++)
        {
            var g = i < games.Count ? games[i] : null;
            if (i < icons.Count && icons[i] != null)
            {
                icons[i].gameObject.SetActive(g != null);
                if (g != null && qn_promocard.IsArtPath(g.icon)) icons[i].sprite = Engine.Res.LoadTexture(g.icon);
            }
            if (i < names.Count && names[i] != null)
            {
                names[i].gameObject.SetActive(g != null);
                if (g != null) names[i].text = FeaturedGame.In(g.name, lang);
            }
        }
    }
}
