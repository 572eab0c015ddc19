using CritterCrate.Services;
using CritterCrate.Data;
using Platform;
using Promotes_QN_Studio;

namespace CritterCrate.Results;

/// <summary>The result screen that ends every game: the game-over panel and, for the rolling-ball levels, the level-complete panel.</summary>
public sealed class qn_aniscr : Component
{
    public static qn_aniscr instance;
    public AudioSource curao;
    public int extragems;
    public Animator ani;
    public int times = 1;
    public int curgem = 100;
    public int curpercent;
    public int newpercent;
    public int lastgems;
    public Label curlevelcomplete;
    public Panel percentadsbtn;
    public Panel gamedonecanvag;
    public Panel gamecanvas;
    public Label adqty;
    public Label oriqty;
    public Panel gameoverg;
    public Label scores;
    public Label highest;
    public Label curgemtext, curgemtimes, curgemcurtext;
    public Label percenttext;
    public Image percentimg;
    /// <summary>The try's time and the level's best, on the level-complete panel.</summary>
    public Label timetext;
    /// <summary>Played when the game-over panel opens.</summary>
    public AudioSource gameoversound;
    /// <summary>The button row's parts for a card with gems to multiply (the stop button, its hint and the plain
    /// take) and for one without (a lone continue button): a roll over nothing would only ever show 0.</summary>
    public List<GameObject> rollonly = new(), plainonly = new();
    /// <summary>Seconds the card holds a stopped roll, so the player sees what it stopped on before the level goes.</summary>
    public float stophold = 1.2f;
    /// <summary>The card's reward has been taken, plain or stopped: later presses credit nothing.</summary>
    public bool taken;

    static IFrontEnd M => GameServices.frontend;
    static ISounds Sounds => GameServices.sounds;

    public override void OnStarted()
    {
        instance = this;
        // Both values start equal, so nothing counts up until a level raises newpercent. With the
        // animator off, qn_timesani stays idle until the panel is ready.
        if (M != null && M.gameid == 0)
        {
            if (ani != null) ani.enabled = false;
            curpercent = newpercent = Engine.Store.GetInt("skillexp", 0);
            ShowPercent();
        }
    }

    public override void OnCreated() { instance = this; }
    /// <summary>
    /// Cleared only while it still points here, so a late teardown cannot blank a newer screen's
    /// reference.
    /// </summary>
    public override void OnDestroyed() { if (instance == this) instance = null; }

    void ShowPercent()
    {
        if (percenttext != null) percenttext.text = curpercent + "%";
        // Dividing by 100f keeps the fraction: 40 fills 0.4 of the bar.
        if (percentimg != null) percentimg.fillAmount = Math.Min(1f, curpercent / 100f);
    }

    static string Row(string id) => GameMain.Instance != null ? GameMain.Instance.Des(id) : "";

    /// <summary>"Level 3 complete!": from the language table when it is in the language the player sees (the
    /// device's, one of its three), else from the game's texts of all 14 languages.</summary>
    static string LevelComplete(int level)
    {
        var shown = Engine.Current.localization.current;
        var table = Data.DataPool.LangTableFor(Engine.App.deviceLocale);
        bool tabled = shown is SupportedLanguages.ChineseSimplified or SupportedLanguages.ChineseTraditional or SupportedLanguages.English;
        if (tabled && GameMain.Instance != null && table == Data.DataPool.LangTableFor(Localization.TagOf(shown)))
            return Row("Level") + level + Row("Nos");
        return Words.Key("levelcomplete").Replace("{n}", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---- level complete (rolling-ball levels) ----

    public void runsresult(int qty)
    {
        curgem = lastgems = qty;
        taken = false;
        // The gem row shows this level's gems from the start, not the last card's until the roll begins.
        times = 1;
        renewqty();
        var store = Engine.Store;
        int level = store.GetInt("curlv", 1);
        if (curlevelcomplete != null) curlevelcomplete.text = LevelComplete(level);
        ShowTime();
        store.SetInt("curlv", level + 1);
        store.Save();
        if (M.curlv != null) M.curlv.text = (level + 1).ToString();
        if (M.nextlv != null) M.nextlv.text = (level + 2).ToString();
        newpercent += SkillGain(qty);
        M.fades(M.scoreui, false, 12);
        M.fades(M.controlui, false, 12);
        StartRoutine(addpercent());
    }

    /// <summary>Percent a level adds to the skill bar for the gems picked up: 4 to 13.</summary>
    public static int SkillGain(int qty) => Math.Clamp((int)Math.Ceiling(qty / 20.0) + 4, 4, 13);

    public IEnumerator<object> addpercent()
    {
        percentadsbtn?.Set(0, false, false);
        ShowPercent();
        gamedonecanvag.Set(0, false, false);
        gamecanvas.Set(0, false, false);
        while (gamedonecanvag.opacity < 1)
        {
            yield return null;
            float step = 4 * Engine.Time.deltaTime;
            gamedonecanvag.opacity = MathF.Min(1, gamedonecanvag.opacity + step);
            gamecanvas.opacity = MathF.Min(1, gamecanvas.opacity + step);
        }
        gamecanvas.opacity = 1;
        while (curpercent < newpercent)
        {
            yield return new WaitSeconds(0.1f);
            curpercent++;
            ShowPercent();
        }
        ShowPercent();
        bool roll = curgem > 0;
        foreach (var o in rollonly) o?.SetActive(roll);
        foreach (var o in plainonly) o?.SetActive(!roll);
        if (ani != null) ani.enabled = roll;
        if (percentadsbtn != null) yield return PanelFade.FadeTo(percentadsbtn, true, 4);
        percentadsbtn?.SetInteractive(true);
        gamedonecanvag.Set(1, true, true);
        gamecanvas.Set(1, true, true);
    }

    public void renewqty()
    {
        if (GameMain.Instance == null) return;
        if (curgemtext != null) curgemtext.text = curgem.ToString();
        if (curgemcurtext != null) curgemcurtext.text = (times * curgem).ToString();
        if (curgemtimes != null) curgemtimes.text = Row("Get") + times + Row("X");
    }

    void SetTimes(int t) { times = t; curao?.Play(); renewqty(); }
    public void a1() => SetTimes(1);
    public void a2() => SetTimes(2);
    public void a3() => SetTimes(3);
    public void a4() => SetTimes(4);
    public void a5() => SetTimes(5);
    public void a6() => SetTimes(6);

    /// <summary>The plain take: the level's gems as they are, whatever the roll shows.</summary>
    public void nothanks()
    {
        if (taken) return;
        Credit();
        M.nextlevel();
        resetbattle();
    }

    /// <summary>Stops the multiplier roll where it stands and credits the multiple the card then shows.</summary>
    public void clickstoproll()
    {
        if (!Rolling) return;
        ani.enabled = false;
        lastgems = times * curgem;
        Credit();
        StartRoutine(goonafterstop());
    }

    /// <summary>The roll runs and its stop is offered: the button row is up and nothing was taken yet.</summary>
    public bool Rolling => !taken && ani != null && ani.enabled && percentadsbtn != null && percentadsbtn.interactive;

    /// <summary>Space (or the pad's south button) stops the roll as the button does.</summary>
    public override void OnFrame()
    {
        if (Rolling && Engine.Input.KeyPressed(Key.Space)) clickstoproll();
    }

    void Credit()
    {
        taken = true;
        Sounds.playsound(0);
        var store = Engine.Store;
        store.SetInt("skillexp", curpercent);
        store.SetInt("gems", store.GetInt("gems", 0) + lastgems);
        // Saved here so that gems just credited survive a crash before the next save.
        store.Save();
        GameServices.toasts.showlog(Words.GemsWon(lastgems));
    }

    IEnumerator<object> goonafterstop()
    {
        if (percentadsbtn != null) M.fades(percentadsbtn, false, 8);
        yield return new WaitSeconds(stophold);
        M.nextlevel();
        resetbattle();
    }

    void ShowTime()
    {
        if (timetext == null) return;
        var clock = Rounds.level;
        if (clock == null || clock.lasttime <= 0) { timetext.text = ""; return; }
        timetext.text = Words.Key("yourtime").Replace("{t}", Words.Seconds(clock.lasttime)) + "   "
            + (clock.newbest ? Words.Key("newbest") : Words.Key("besttime").Replace("{t}", Words.Seconds(clock.besttime)));
    }

    /// <summary>The level-complete panel's button to the time board of the level just completed.</summary>
    public void opentimerank()
    {
        var clock = Rounds.level;
        M.opentimerank(clock != null ? clock.timelevel : 1);
    }

    public void getreward() => Sounds.playsound(0);
    public void getrewardad() => Sounds.playsound(0);
    public void clicktimesad() => Sounds.playsound(0);
    public void clickpercentads() => Sounds.playsound(0);

    // ---- game over ----

    public void gameovercanvasopen()
    {
        gamecanvas.Set(1, true, true);
        M.fades(M.controlui, false, 12);
        M.fades(M.scoreui, false, 12);
        M.fades(gameoverg, true, 6);
        if (Sounds.soundv == 1) gameoversound?.Play();
        if (M.gameid == 0) ShowLevelBehind();
        if (M.gameid != 1) return;
        var game = Rounds.scored;
        int score = game != null ? game.myscores : 0;
        if (scores != null)
        {
            GameServices.langtexts.addlangtext(scores, WordIDs.Scores, score);
        }
        var store = Engine.Store;
        int best = Math.Max(score, store.GetInt("highest", 0));
        if (highest != null)
        {
            GameServices.langtexts.addlangtext(highest, WordIDs.Highest, best);
        }
        store.SetInt("highest", best);
        // Bonus coins the round's bombs won are the player's: credited before the countdown looks at the stock.
        if (game != null) GameServices.coins.addcoins(game.maxcoins);
        GameServices.coins.counttime();
        GameServices.coins.Stamp();
        promotesystem.Instance?.uploadscores(score);
        if (oriqty != null) oriqty.text = (game != null ? game.maxcoins : 0).ToString();
        int shown = store.GetInt("showads", -1);
        store.SetInt("showads", shown == 0 ? 1 : 0);
        store.Save();
    }

    /// <summary>A ball that fell off has taken the camera below the track, where there is only sky: the level is put
    /// back at its start at once, so the card dims the level the player is about to retry, as the merge game's dims its crate.</summary>
    static void ShowLevelBehind()
    {
        Rounds.level?.showstart();
    }

    public void continute()
    {
        if (M.gameid == 1) { M.nextlevel(); return; }
        if (M.gameid != 0) return;
        resetbattle();
        Rounds.level?.restart();
        M.fades(gameoverg, false, 12);
        M.fades(gamecanvas, false, 12);
        M.fades(M.scoreui, true, 6);
        M.fades(M.big_mainui, true, 6);
        M.ShowGemCounter(false);
        Engine.Log("reset");
        Rounds.level?.resetgem();
    }

    /// <summary>
    /// Switching the animator off also makes qn_timesani forget its last state, so the next roll
    /// reports its first multiplier even if it is the same one.
    /// </summary>
    public void resetbattle()
    {
        M.fades(M.scoreui, true, 6);
        if (ani != null) ani.enabled = false;
        extragems = curgem = lastgems = 0;
    }
}
