using System.Numerics;
using CritterCrate.Services;
using Platform;

namespace CritterCrate.Online;

/// <summary>The "Shared levels" dialog: a page of levels in one of three orders, with paging; a chosen level is
/// downloaded, kept in levels/ and played; after a finished run its time goes to the level's board and a prompt
/// asks for a rating.</summary>
public sealed class SharedLevelsUi : Component
{
    public const string Template = "ranking/sharedlevels", RowTemplate = "ranking/sharedlevel";
    static readonly string[] orders = { "newest", "played", "rated" };
    /// <summary>Row spacing on the reference screen, and the first row's centre in the list's box.</summary>
    const float RowStep = 80, FirstRow = -280;
    static readonly Color chosenTab = Color.Parse("#c9731f"), otherTab = Color.Parse("#e8a13a");

    public static SharedLevelsUi instance;

    public UiCanvas mycanvas;
    public Transform rows;
    public GameObject empty, loading, ratepanel;
    public Label page;
    public Button prev, next;
    public List<Image> tabs = new();
    public int order, pageno;
    public long total;
    public bool busy;
    /// <summary>The level whose rating the prompt asks for (0: none).</summary>
    public long rating;
    public readonly List<SharedLevelRow> shown = new();

    /// <summary>The dialog, made from its template the first time.</summary>
    public static SharedLevelsUi Ensure()
    {
        if (instance != null && !instance.gameObject.destroyedFlag && InWorld(instance.transform)) return instance;
        var parent = servers.instance?.transform;
        var o = Engine.Res.Instantiate(Template);
        if (o == null || parent == null) return null;
        Engine.Scene.Add(o, parent);
        return instance = o.GetComponent<SharedLevelsUi>();
    }

    /// <summary>Under a root of the running world (a dialog of an engine that has gone is not).</summary>
    static bool InWorld(Transform t)
    {
        while (t.parent != null) t = t.parent;
        return Engine.Scene.roots.Contains(t.gameObject);
    }

    public override void OnCreated() => instance = this;
    public override void OnDestroyed() { if (instance == this) instance = null; }

    public bool isopen => mycanvas != null && mycanvas.enabled;

    public void open()
    {
        if (mycanvas != null) mycanvas.enabled = true;
        // A finished run reopens the list with its rating still to give.
        ratepanel?.SetActive(rating > 0);
        Load(order, 0);
    }

    public void close()
    {
        GameServices.sounds?.playsound(1);
        if (mycanvas != null) mycanvas.enabled = false;
    }

    public void shownewest() => Tab(0);
    public void showplayed() => Tab(1);
    public void showrated() => Tab(2);
    public void nextpage() { if ((pageno + 1) * (long)LevelsPerPage < total) Load(order, pageno + 1); }
    public void prevpage() { if (pageno > 0) Load(order, pageno - 1); }

    void Tab(int o)
    {
        GameServices.sounds?.playsound(0);
        Load(o, 0);
    }

    public override void OnFrame()
    {
        if (!isopen || !Engine.Input.BackPressed) return;
        if (ratepanel != null && ratepanel.activeSelf) skiprating(); else close();
    }

    void Load(int o, int p)
    {
        if (busy) return;
        order = o;
        busy = true;
        for (int i = 0; i < tabs.Count; i++) if (tabs[i] != null) tabs[i].color = i == order ? chosenTab : otherTab;
        loading?.SetActive(true);
        empty?.SetActive(false);
        StartRoutine(SharedLevels.List(orders[order], p, answer =>
        {
            busy = false;
            loading?.SetActive(false);
            if (answer == null) { GameServices.toasts?.showlog(Words.Text(WordIDs.serverbusy)); return; }
            pageno = p;
            total = answer.Value.total;
            ShowRows(answer.Value.rows);
        }));
    }

    void ShowRows(List<SharedLevelEntry> list)
    {
        foreach (var r in shown) Engine.Scene.Destroy(r.gameObject);
        shown.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var o = Engine.Res.Instantiate(RowTemplate);
            if (o == null) return;
            o.name = "level" + i;
            var rect = o.GetComponent<UiRect>();
            rect.anchor = new Vector2(0.5f, 0.5f);
            rect.pos = new Vector2(0, FirstRow + i * RowStep);
            Engine.Scene.Add(o, rows);
            var row = o.GetComponent<SharedLevelRow>();
            row.Show(list[i], this);
            shown.Add(row);
        }
        empty?.SetActive(list.Count == 0);
        int pages = (int)Math.Max(1, (total + LevelsPerPage - 1) / LevelsPerPage);
        if (page != null) page.text = $"{pageno + 1}/{pages}";
        if (prev != null) prev.interactable = pageno > 0;
        if (next != null) next.interactable = pageno + 1 < pages;
    }

    /// <summary>The server's page size, which the dialog's rows fit.</summary>
    public const int LevelsPerPage = 8;

    /// <summary>Downloads the level, keeps it in levels/ and plays it with the real level manager.</summary>
    public void play(SharedLevelEntry e)
    {
        if (busy || e == null) return;
        busy = true;
        StartRoutine(SharedLevels.Download(e.id, file =>
        {
            busy = false;
            if (file == null) return;
            lastfile = file;
            if (mycanvas != null) mycanvas.enabled = false;
            GameServices.frontend?.PlayLevelFile(file, ms => finished(e.id, ms));
        }));
    }

    /// <summary>The file the last chosen level was kept under.</summary>
    public string lastfile;

    /// <summary>A run reached the goal: its time goes to the level's own board, and the prompt asks for stars once
    /// the list is open again over the menu; not over the level, where keys still held for the ball would answer it.</summary>
    public void finished(long id, int ms)
    {
        StartRoutine(SharedLevels.UploadTime(id, ms));
        rating = id;
    }

    public void rate(int stars)
    {
        GameServices.sounds?.playsound(0);
        long id = rating;
        rating = 0;
        ratepanel?.SetActive(false);
        if (id <= 0) return;
        StartRoutine(SharedLevels.Rate(id, stars, ok =>
        {
            GameServices.toasts?.showlog(ok ? Words.Key("shared_thanks") : Words.Text(WordIDs.serverbusy));
            if (isopen) Load(order, pageno);
        }));
    }

    public void skiprating()
    {
        GameServices.sounds?.playsound(1);
        rating = 0;
        ratepanel?.SetActive(false);
        Load(order, pageno);
    }
}
