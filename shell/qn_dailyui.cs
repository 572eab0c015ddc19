using CritterCrate.Services;
using System.Globalization;
using Platform;

namespace CritterCrate.Shell;

/// <summary>The daily-reward dialog: the week of rewards, which are claimed, today's claim. It also keeps the menu's
/// daily button (shown once the calendar is wired) and its badge (a claim is waiting) up to date.</summary>
public sealed class qn_dailyui : Component
{
    /// <summary>Seconds between looks at the calendar for the badge: the day may turn while the menu shows.</summary>
    const float CheckEvery = 0.5f;

    public Panel gp;
    public Animator ani;
    public List<Label> days = new(), amounts = new();
    public List<GameObject> checks = new();
    public List<Image> cells = new();
    public Button claimbtn;
    public Label note;
    /// <summary>The reward's picture, handed to the calendar's listener: coins in the merge game, gems in the
    /// rolling-ball game, whose only currency they are.</summary>
    public Texture coin, gem;
    /// <summary>The reward pictures of the seven days.</summary>
    public List<Image> icons = new();
    public Color cellcolor = Color.white, todaycolor = Color.white, donecolor = Color.white;

    DailyCalendar cal;
    Action present;
    float sinceCheck = CheckEvery;

    public bool isopen => gp != null && gp.interactive;

    public override void OnCreated()
    {
        cal = Engine.Current.calendar;
        present = open;
        cal.presenter = present;
        cal.rewardSprite = coin;
    }

    public override void OnDestroyed()
    {
        if (cal != null && cal.presenter == present) cal.presenter = null;
    }

    public override void OnFrame()
    {
        sinceCheck += Engine.Time.deltaTime;
        if (sinceCheck < CheckEvery) return;
        sinceCheck = 0;
        var m = qn_admanager.instance;
        if (m == null) return;
        bool wired = cal.clickListener != null;
        m.dailybtn?.SetActive(wired);
        m.dailybtntips?.SetActive(wired && cal.canClaim);
        if (gp != null && gp.opacity > 0) Refresh();
    }

    public void open()
    {
        var m = qn_admanager.instance;
        if (m == null || gp == null) return;
        var reward = m.gameid == 0 && gem != null ? gem : coin;
        cal.rewardSprite = reward;
        foreach (var i in icons) if (i != null) i.sprite = reward;
        Refresh();
        ani?.Play("Open");
        m.fades(gp, true, 6);
    }

    public void close()
    {
        var m = qn_admanager.instance;
        if (m == null || gp == null) return;
        ani?.Play("Close");
        m.playsound(1);
        m.fades(gp, false, 10);
    }

    /// <summary>Claims today's reward; the calendar hands it to the game, which credits it.</summary>
    public void claim()
    {
        if (!cal.Claim()) return;
        qn_admanager.instance?.playsound(5);
        Refresh();
    }

    public void Refresh()
    {
        bool can = cal.canClaim;
        int next = cal.nextDay;
        for (int n = 1; n <= 7; n++)
        {
            bool done = cal.IsClaimed(n);
            if (n <= days.Count && days[n - 1] != null) days[n - 1].text = Words.Key("dayn").Replace("{n}", n.ToString(CultureInfo.InvariantCulture));
            if (n <= amounts.Count && amounts[n - 1] != null) amounts[n - 1].text = cal.Format(cal.Reward(n));
            if (n <= checks.Count) checks[n - 1]?.SetActive(done);
            if (n <= cells.Count && cells[n - 1] != null) cells[n - 1].color = can && n == next ? todaycolor : done ? donecolor : cellcolor;
        }
        if (claimbtn != null) claimbtn.interactable = can && cal.clickListener != null;
        if (note != null) note.text = Words.Key(can ? "dailytoday" : "dailytomorrow");
    }
}
