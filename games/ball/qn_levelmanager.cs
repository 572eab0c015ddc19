/*
 * Keeps two gem tables keyed by id: firstidlist2, filled from the save when the level is created,
 * and idlsit22222, which starts as its copy and grows with each pickup. The running gem total
 * lives in the result screen's extragems, not here; addgem raises it and win hands it over. The
 * first gamestart connects ball, panel and joystick, and later calls only reset the settings
 * object.
 */
using System.Globalization;
using CritterCrate.Results;
using CritterCrate.Shell;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>The manager of one rolling-ball level: wires the ball to the controls, tracks picked-up gems
/// and reports a win or a loss to the result screen.</summary>
public sealed class qn_levelmanager : Component
{
    public static qn_levelmanager instance;
    public td_resetcamera settings;
    public Joystick joystick;
    public controllltest ball;
    public List<GameObject> gems = new();
    public Dictionary<int, GameObject> firstidlist2;
    public Dictionary<int, GameObject> idlsit22222;
    public bool once;
    public bool firsttime;

    public override void OnCreated()
    {
        instance = this;
        firstidlist2 = new();
        idlsit22222 = new();
        string saved = Engine.Store.GetString("level_save1", "");
        if (string.IsNullOrEmpty(saved)) Engine.Log("allnon");
        else
            foreach (var id in ParseSaved(saved, gems.Count))
            {
                firstidlist2[id] = gems[id];
                idlsit22222[id] = gems[id];
            }
        SetCounter(0);
        resetgem();
    }

    public override void OnDestroyed() { if (instance == this) instance = null; }

    /// <summary>Gem ids of a ";"-list that name a gem of this level; empty, unreadable and out-of-range entries are skipped.</summary>
    public static List<int> ParseSaved(string text, int gemCount)
    {
        // NumberStyles.None refuses signs and spaces, so an id is never negative and only the
        // upper bound needs checking. With 5 gems, "0;2;2;x;9" gives 0 and 2.
        var ids = new List<int>();
        foreach (var part in text.Split(';'))
        {
            if (part.Length == 0) continue;
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id >= gemCount)
            {
                Engine.Log("level_save1: skipped \"" + part + "\"");
                continue;
            }
            if (!ids.Contains(id)) ids.Add(id);
        }
        return ids;
    }

    public void resetgem()
    {
        // A copy, so that pickups added later leave the saved set untouched and the next reset can
        // return to it.
        idlsit22222 = new Dictionary<int, GameObject>(firstidlist2);
        foreach (var g in gems)
            if (g != null) g.SetActive(!firstidlist2.ContainsValue(g));
        SetCounter(0);
    }

    public void addgem(int id, GameObject a, int qty)
    {
        // An id already saved or picked up only hides its object and pays nothing.
        if (idlsit22222.ContainsKey(id)) { a.SetActive(false); return; }
        var res = qn_aniscr.instance;
        if (res != null) res.extragems += qty;
        idlsit22222[id] = a;
        var M = qn_admanager.instance;
        M?.createnew(a.transform);
        M?.battlegemani?.Play("get");
        a.SetActive(false);
        SetCounter(res != null ? res.extragems : 0);
    }

    static void SetCounter(int n)
    {
        var label = qn_admanager.instance?.battlegemtext;
        if (label != null) label.text = n.ToString(CultureInfo.InvariantCulture);
    }

    public void win()
    {
        if (once) return;
        once = true;
        var res = qn_aniscr.instance;
        // Without a result screen nothing is reported, yet the win still counts and blocks later
        // wins and losses.
        res?.runsresult(res.extragems);
    }

    public void gameover()
    {
        if (once) return;
        qn_aniscr.instance?.gameovercanvasopen();
    }

    public void gamestart()
    {
        if (firsttime)
        {
            settings?.resetss();
            return;
        }
        firsttime = true;
        var ui = qn_controlui.instance;
        if (ui != null)
        {
            // Lets the panel's jump button reach this level's ball; without a panel, the joystick
            // field keeps its own value.
            ui.ball = ball;
            joystick = ui.joystick;
        }
        if (ball != null) ball.joy = joystick;
    }
}
