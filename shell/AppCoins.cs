using CritterCrate.Services;
using CritterCrate.Online;
using Platform;

namespace CritterCrate.Shell;

/// <summary>Coins of the drop-and-merge game: one per game, one back every 450 s up to three, also while closed.</summary>
public sealed class AppCoins
{
    public const int FullStock = 3;
    public const int RefillSeconds = 450;
    readonly qn_admanager app;
    /// <summary>Seconds left to the next coin while counting. Kept in memory: the store holds it with a time
    /// stamp only when coins change, on pause and on quit, so no tick writes to disk.</summary>
    public int countdown;
    public bool iscounting;

    public AppCoins(qn_admanager app) { this.app = app; }

    /// <summary>Credits coins won in a round (a bomb's bonus coins) and shows the new stock; nothing for a free round.</summary>
    public void addcoins(int n)
    {
        if (n <= 0 || app.freeround) return;
        var store = Engine.Store;
        int coins = store.GetInt("gems", 3) + n;
        store.SetInt("gems", coins);
        app.ShowCoins(coins);
    }

    /// <summary>Credits coins won outside a game (the studio card): stored, shown and told as a toast.</summary>
    public void giftcoins(int amount)
    {
        int coins = Engine.Store.GetInt("gems", 3) + amount;
        Engine.Store.SetInt("gems", coins);
        Engine.Store.Save();
        app.showlog(Words.Count("gotcoins", amount));
        app.ShowCoins(coins);
    }

    /// <summary>The player claimed the reward of a calendar day.</summary>
    public void CalendarButtonClicked(int dayNumber, int rewardValue, Texture rewardSprite)
    {
        app.dailybtntips?.SetActive(false);
        Engine.Log("Click " + dayNumber + " " + rewardValue);
        // The rolling-ball game keeps its gem total under the same key; its gifts are gems, and say so.
        int coins = Engine.Store.GetInt("gems", app.gameid == 0 ? 0 : 3) + rewardValue;
        Engine.Store.SetInt("gems", coins);
        Engine.Store.Save();
        app.showlog(app.gameid == 0 ? Words.GemsWon(rewardValue) : Words.Count("gotcoins", rewardValue));
        app.ShowCoins(coins);
    }

    /// <summary>Starts the countdown when one is needed.</summary>
    public void counttime()
    {
        var store = Engine.Store;
        if (iscounting)
        {
            if (store.GetInt("gems", 3) >= FullStock)
            {
                store.SetInt("curcd", RefillSeconds);
                store.Save();
                if (app.timertext != null) app.timertext.text = "";
            }
            return;
        }
        if (store.GetInt("gems", 3) <= FullStock - 1)
        {
            // With its stamp, so a crash before the next save still finds the countdown's start.
            store.SetInt("curcd", RefillSeconds);
            store.SetString("datetimeads", AppServices.FormatStamp(Engine.App.Now));
            store.Save();
            app.StartRoutine(timers());
        }
    }

    /// <summary>The countdown: one tick a second, a coin when it runs out.</summary>
    public IEnumerator<object> timers()
    {
        var store = Engine.Store;
        iscounting = true;
        // A stored count outside what a countdown can hold (hand-edited or damaged) is brought back into range.
        countdown = Math.Clamp(store.GetInt("curcd", 0), 0, 2 * RefillSeconds);
        if (store.GetInt("gems", 3) >= FullStock)
        {
            app.ShowCoins(store.GetInt("gems", 3));
            iscounting = false;
            yield break;
        }
        var tick = new WaitSeconds(1);
        while (countdown > 0)
        {
            countdown--;
            if (app.timertext != null) app.timertext.text = inttotime(countdown);
            yield return tick;
        }
        int coins = store.GetInt("gems", 3) + 1;
        store.SetInt("gems", coins);
        app.ShowCoins(coins);
        if (coins <= FullStock - 1)
        {
            store.SetInt("curcd", RefillSeconds);
            store.SetString("datetimeads", AppServices.FormatStamp(Engine.App.Now));
            app.StartRoutine(timers());
        }
        else
        {
            if (app.timertext != null) app.timertext.text = "";
            iscounting = false;
        }
        store.Save();
        app.ShowCoins(coins);
    }

    static readonly string[] minutePrefixes =
        { "00:", "01:", "02:", "03:", "04:", "05:", "06:", "07:", "08:", "09:", "10:", "11:", "12:", "13:", "14:", "15:" };

    static readonly string[] clockTexts = new string[960];

    /// <summary>Seconds as "mm:ss" (0 to 959).</summary>
    public static string inttotime(int totaltime)
    {
        // All made at the first call (some 35 KB): the countdown shows a new one every second.
        if (clockTexts[0] == null)
            for (int t = 0; t < clockTexts.Length; t++)
            {
                int s = t % 60;
                clockTexts[t] = minutePrefixes[t / 60] + (s < 10 ? "0" + s : s.ToString());
            }
        return clockTexts[Math.Clamp(totaltime, 0, 959)];
    }

    /// <summary>Credits the coins earned while the game was closed and resumes the countdown.</summary>
    public void RefillAtStartup()
    {
        var store = Engine.Store;
        int coins = store.GetInt("gems", 3);
        if (coins >= FullStock) { app.ShowCoins(coins); return; }
        // No countdown stored yet: a fresh one. A stored 0 (a quit in its last second) is a coin due now.
        if (!store.HasKey("curcd")) { counttime(); app.ShowCoins(coins); return; }
        // A damaged count outside any countdown is brought back into range.
        int curcd = Math.Clamp(store.GetInt("curcd", 0), 0, 2 * RefillSeconds);
        var now = Engine.App.Now;
        var stamp = ReadStamp(now);
        long elapsed = (long)Math.Truncate((now - stamp).TotalSeconds);
        long d = curcd - elapsed;
        (coins, long cd) = Refill(coins, d);
        store.SetInt("gems", coins);
        store.SetInt("curcd", (int)Math.Max(0, cd));
        store.SetString("datetimeads", AppServices.FormatStamp(now));
        store.Save();
        app.StartRoutine(timers());
        app.ShowCoins(store.GetInt("gems", 3));
    }

    /// <summary>Coins and seconds left after D seconds (negative: overdue) for a stock below three.</summary>
    public static (int coins, long cd) Refill(int coins, long d)
    {
        if (coins <= 0)
        {
            if (d <= -900) return (3, 0);
            if (d <= -450) return (2, d + 900);
            if (d <= 0) return (1, d + 450);
            return (coins, Math.Min(d, 450));
        }
        if (coins == 1)
        {
            if (d <= -450) return (3, 0);
            if (d <= 0) return (2, d + 450);
            return (1, Math.Min(d, 900));
        }
        if (d <= 0) return (3, 0);
        return (coins, Math.Min(d, 450));
    }

    static DateTime ReadStamp(DateTime now)
    {
        var text = Engine.Store.GetString("datetimeads", null);
        if (text == null) return now;
        if (AppServices.TryParseStamp(text, out var t)) return t;
        Engine.Log($"coins: time stamp \"{text}\" unreadable; counting it as now");
        return now;
    }

    /// <summary>Stores the time with the seconds left at that time, and saves: on pause, resume, quit and game over.</summary>
    public void Stamp()
    {
        var store = Engine.Store;
        if (iscounting) store.SetInt("curcd", countdown);
        store.SetString("datetimeads", AppServices.FormatStamp(Engine.App.Now));
        store.Save();
    }

    // ---- app events: pause, resume, quit and focus ----

    Action<bool> onPause, onFocus;
    Action onQuit;

    public void HookAppEvents()
    {
        var events = Engine.App;
        onPause = _ => Stamp();
        onQuit = Stamp;
        onFocus = Focus;
        events.pauseChanged += onPause;
        events.quitting += onQuit;
        events.focusChanged += onFocus;
    }

    public void UnhookAppEvents()
    {
        var events = Engine.App;
        events.pauseChanged -= onPause;
        events.quitting -= onQuit;
        events.focusChanged -= onFocus;
    }

    void Focus(bool focused)
    {
        var srv = servers.instance;
        if (srv == null || !srv.notification) return;
        var notes = Engine.Current.notifications;
        if (focused) { notes.CancelAll(); return; }
        var store = Engine.Store;
        int cd = iscounting ? countdown : store.GetInt("curcd", 0);
        if (store.GetInt("gems", 3) <= FullStock - 1 && cd > 10)
            notes.Schedule(cd, "免费硬币", "收到免费硬币,快来玩一局吧!", "icon_0", "icon_1", "");
    }
}
