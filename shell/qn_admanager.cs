using System.Numerics;
using CritterCrate.Games.Ball;
using CritterCrate.Games.Merge;
using CritterCrate.Online;
using Platform;
using CritterCrate.Results;
using CritterCrate.Services;

namespace CritterCrate.Shell;

/// <summary>The long-lived front-end controller: opening, panel fades, game start and the way back to the menu.
/// Coins, pools, audio, languages, levels, toasts, dialogs and the shop are its parts (AppCoins, AppPools, ...).</summary>
public sealed partial class qn_admanager : Component
{
    public static qn_admanager instance;

    public GameObject icon_cup, icon_qq, rankbtn, dailybtn, dailybtntips;
    public Animator battlegemani;
    public Label battlegemtext;
    public bool testmode;
    public Label timertext;
    public bool fading;
    public bool canstartgame;
    public Panel big_mainui, big_studio, big_loading, controlui, scoreui;
    public Label curlv, nextlv, highestscore, curgem;
    /// <summary>0 the rolling-ball levels, 1 the merge game.</summary>
    [Limits(0, 1)] public int gameid = 1;
    public bool free;
    /// <summary>The round under way was started free: what it wins is not credited either.</summary>
    public bool freeround;
    public bool ingame;

    public override void OnCreated()
    {
        Engine.App.targetFrameRate = 60;
        instance = this;
        OfferServices();
        nextstring = "";
        renewmusicv();
        renewsoundv();
        renewghost();
        coins.HookAppEvents();
        levels.ApplyGameMode();
        firstopen();
        // A negative stock or gem total is damage, never something the game wrote.
        if (Engine.Store.GetInt("gems", 0) < 0)
        {
            Engine.Log($"coins: stored gems {Engine.Store.GetInt("gems", 0)} read as 0");
            Engine.Store.SetInt("gems", 0);
        }
        if (gameid == 1)
        {
            RefillAtStartup();
            ShowCoins(Engine.Store.GetInt("gems", 3));
        }
    }

    public override void OnDestroyed()
    {
        coins.UnhookAppEvents();
        WithdrawServices();
        if (instance == this) instance = null;
    }

    internal void ShowCoins(int n) { if (curgem != null) curgem.text = n.ToString(); }

    // ---- the panel fade ----

    /// <summary>Starts one fade of a panel and returns at once; spd is opacity per second.</summary>
    public void fades(Panel canvasg, bool addmode, float spd, IEnumerator<object> newr = null)
    {
        StartRoutine(fadeing(canvasg, addmode, spd, newr));
    }

    public IEnumerator<object> fadeing(Panel canvasg, bool addmode, float spd, IEnumerator<object> newr = null)
    {
        canvasg.interactive = false;
        canvasg.blocksInput = false;
        yield return FadeTo(canvasg, addmode, spd);
        if (addmode)
        {
            canvasg.interactive = true;
            canvasg.blocksInput = true;
        }
        if (newr != null) StartRoutine(newr);
        else fading = false;
    }

    // ---- the opening ----

    public void firstopen() => StartRoutine(firstopening());

    /// <summary>Moves a panel's opacity to 1 (up) or 0 by rate per second, one step a frame; nothing else about it changes.</summary>
    public static IEnumerator<object> FadeTo(Panel p, bool up, float rate) => PanelFade.FadeTo(p, up, rate);

    public IEnumerator<object> firstopening()
    {
        var store = Engine.Store;
        if (gameid == 1) ShowCoins(store.GetInt("gems", 3));
        else if (gameid == 0) ShowCoins(store.GetInt("gems", 0));

        // Back from an extra scene the player has seen the logo and the cover already this run: straight to the menu.
        bool back = AppDialogs.extraLeftFrom == Engine.Current;
        AppDialogs.extraLeftFrom = null;
        if (testmode || back)
        {
            yield return levels.LoadGameScene();
        }
        else
        {
            yield return FadeTo(big_studio, true, 2);
            yield return new WaitSeconds(2);
            yield return FadeTo(big_studio, false, 6);
            yield return FadeTo(big_loading, true, 2);
            // The rolling-ball game opens on the stored level, not always on the first: a player at level 5
            // who starts the game again would otherwise replay level 1 and have it recorded as level 5.
            yield return levels.LoadGameScene();
            yield return new WaitSeconds(1);
            var srv = servers.instance;
            if (srv != null && srv.dailyaward)
            {
                var cal = Engine.Current.calendar;
                cal.clickListener = CalendarButtonClicked;
                cal.valueFormatter = FormatValue;
            }
            yield return FadeTo(big_loading, false, 6);
            if (srv != null && srv.crosspromo) Engine.Current.crossPromo.Initialize(InitializationComplete);
        }

        big_loading.Set(big_loading.opacity, false, false);
        big_studio.Set(big_studio.opacity, false, false);
        fades(scoreui, true, 4);
        fades(big_mainui, true, 4);

        if (gameid == 1)
        {
            yield return new WaitSeconds(0.5f);
            ShowBest();
            yield return new WaitSeconds(1);
        }
        else yield return new WaitSeconds(1);
        canstartgame = true;
        var errand = GameServices.menuerrand;
        GameServices.menuerrand = null;
        errand?.Invoke();
    }

    void ShowBest()
    {
        if (highestscore == null) return;
        addlangtext(highestscore, WordIDs.Highest, Engine.Store.GetInt("highest", 0));
    }

    // ---- game start ----

    public void clickgamestart()
    {
        if (fading) return;
        // A player who has just accepted the privacy terms is new here: the first Play shows how to play, once,
        // and its OK goes on into the game.
        if (Tap_privacymanager.acceptedIn == Engine.Current && dialogs.TutorialBeforeFirstPlay()) return;
        if (gameid != 1)
        {
            if (gameid == 0 && !AppLevels.LevelReady)
            {
                // The level could not be loaded; the message says so and the menu stays.
                showlog(Words.Key("levelbroken"));
                return;
            }
            playsound(2);
            fades(big_mainui, false, 12);
            ingame = true;
            fades(controlui, true, 4);
            ShowGemCounter(true);
            qn_levelmanager.instance?.gamestart();
            return;
        }
        if (!AppLevels.MergeReady)
        {
            // The game's scene could not be loaded: say so and keep the coin.
            showlog(Words.Key("levelbroken"));
            return;
        }
        var store = Engine.Store;
        int c = store.GetInt("gems", 3);
        if (c <= 0 && !free)
        {
            showlog(Words.Text(WordIDs.nocoins));
            return;
        }
        freeround = free;
        if (free) free = false;
        else
        {
            store.SetInt("gems", c - 1);
            counttime();
            store.Save();
            ShowCoins(c - 1);
        }
        playsound(2);
        fades(big_mainui, false, 12);
        ingame = true;
        fades(controlui, true, 7);
        animalmanager.instance?.gamestart();
    }

    // ---- back to the menu ----

    public void nextlevel() => StartRoutine(loadnext());

    public IEnumerator<object> loadnext()
    {
        var store = Engine.Store;
        if (gameid == 1)
        {
            ShowCoins(store.GetInt("gems", 3));
            ShowBest();
        }
        else if (gameid == 0) ShowCoins(store.GetInt("gems", 0));
        ShowGemCounter(false);

        if (!testmode) yield return FadeTo(big_loading, true, 2);
        clearall();
        var res = qn_aniscr.instance;
        if (res != null)
        {
            res.gamedonecanvag?.Set(0, false, false);
            res.gamecanvas?.Set(0, false, false);
        }
        scoreui.Set(1, true, true);
        big_mainui.Set(1, true, true);
        yield return levels.LoadGameScene();
        yield return new WaitSeconds(1);
        yield return FadeTo(big_loading, false, 6);
        if (store.GetInt("taptaps", 0) == 0)
        {
            store.SetInt("taptaps", 1);
            store.Save();
        }
    }
}
