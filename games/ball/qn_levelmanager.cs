using CritterCrate.Services;
using System.Globalization;
using CritterCrate.Results;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>The manager of one rolling-ball level: wires the ball to the controls, tracks picked-up gems
/// and reports a win or a loss to the result screen.</summary>
public sealed class qn_levelmanager : Component, ILevelRound
{
    /// <summary>Pickup effects made when a level loads, ready for the first pickup (later ones reuse it as before).</summary>
    const int PickupEffectsAhead = 1;
    public static qn_levelmanager instance;
    public td_resetcamera settings;
    public Joystick joystick;
    public controllltest ball;
    public List<GameObject> gems = new();
    public Dictionary<int, GameObject> firstidlist2;
    public Dictionary<int, GameObject> idlsit22222;
    public bool once;
    public bool firsttime;
    /// <summary>The play clock and best time of this level, and the ghost of its best run; made at the start.</summary>
    public td_besttime besttime;
    public td_ghost ghost;
    /// <summary>Set for a level a player made: the goal hands it the run's time in milliseconds instead of opening
    /// the result screen (which would count the game's own level as done), and a fall starts the run over.</summary>
    public Action<int> finished;

    public override void OnCreated()
    {
        instance = this;
        Rounds.level = this;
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
        GameServices.pools?.warmeffects(PickupEffectsAhead);
    }

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
        if (Rounds.level == this) Rounds.level = null;
    }

    int ILevelRound.timelevel => besttime != null ? besttime.level : 1;
    int ILevelRound.lasttime => besttime != null ? besttime.lasttime : 0;
    int ILevelRound.besttime => besttime != null ? besttime.besttime : 0;
    bool ILevelRound.newbest => besttime != null && besttime.newbest;

    /// <summary>A ball that fell off has taken the camera below the track: the level goes back to its start.</summary>
    void ILevelRound.showstart()
    {
        var reset = td_resetcamera.instance;
        if (reset == null) return;
        reset.onceonly = false;
        reset.resetss();
    }

    void ILevelRound.restart()
    {
        if (td_resetcamera.instance != null) td_resetcamera.instance.onceonly = false;
        gamestart();
    }

    /// <summary>Made here rather than in each level file, so every level has them without a change of its data.</summary>
    public override void OnStarted()
    {
        if (ball == null || besttime != null) return;
        var o = new GameObject("besttime");
        besttime = o.AddComponent<td_besttime>();
        besttime.level = LevelNumber(Engine.Scene.sceneName);
        besttime.custom = CustomLevel.NameOf(Engine.Scene.sceneName);
        besttime.ball = ball.transform;
        Engine.Scene.Add(o);
        ghost = td_ghost.make(besttime);
    }

    /// <summary>The layout number of a level scene ("level3" is 3); 1 for a name without one.</summary>
    public static int LevelNumber(string scene) =>
        scene != null && scene.StartsWith("level", StringComparison.Ordinal)
        && int.TryParse(scene.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 1;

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
        idlsit22222 = new Dictionary<int, GameObject>(firstidlist2);
        // Room for every gem, so picking them up adds no room in play.
        idlsit22222.EnsureCapacity(gems.Count);
        foreach (var g in gems)
            if (g != null) g.SetActive(!firstidlist2.ContainsValue(g));
        SetCounter(0);
    }

    public void addgem(int id, GameObject a, int qty)
    {
        if (idlsit22222.ContainsKey(id)) { a.SetActive(false); return; }
        var res = qn_aniscr.instance;
        if (res != null) res.extragems += qty;
        idlsit22222[id] = a;
        GameServices.pools?.createnew(a.transform);
        GameServices.frontend?.battlegemani?.Play("get");
        a.SetActive(false);
        SetCounter(res != null ? res.extragems : 0);
    }

    static void SetCounter(int n)
    {
        var label = GameServices.frontend?.battlegemtext;
        if (label != null) label.text = NumberText.Of(n);
    }

    public void win()
    {
        if (once) return;
        once = true;
        besttime?.finish();
        if (finished != null)
        {
            finished(besttime != null ? besttime.lasttime * 10 : 0);
            return;
        }
        var res = qn_aniscr.instance;
        res?.runsresult(res.extragems);
    }

    public void gameover()
    {
        if (once) return;
        if (finished != null)
        {
            ((ILevelRound)this).restart();
            resetgem();
            return;
        }
        qn_aniscr.instance?.gameovercanvasopen();
    }

    public void gamestart()
    {
        if (!once) besttime?.begin();
        if (firsttime)
        {
            settings?.resetss();
            return;
        }
        firsttime = true;
        var ui = qn_controlui.instance;
        if (ui != null)
        {
            ui.ball = ball;
            joystick = ui.joystick;
        }
        if (ball != null) ball.joy = joystick;
    }
}
