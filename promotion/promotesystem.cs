using CritterCrate.Services;
using CritterCrate.Online;
using Platform;

namespace Promotes_QN_Studio;

/// <summary>The more-games panel's owner: downloads the game list once, builds the panel as a child of the
/// servers object, and carries a few menu shortcuts and the login-result handlers.</summary>
public sealed class promotesystem : Component
{
    /// <summary>Path of the game list on our own server, used when <see cref="wwwstring"/> is empty.</summary>
    public const string OwnListPath = CritterCrate.Protocol.StoreRequests.Games.Path;
    /// <summary>How much of a list body goes to the debug log.</summary>
    const int LoggedBody = 2000;

    public static promotesystem Instance;

    /// <summary>This game's id in the list; its own entry is never shown.</summary>
    public int gameidd = 1;
    /// <summary>The maker's studio id: its games come before the partners'.</summary>
    public int 工作室ID = 1;
    public Animator ani;
    /// <summary>Address of the game list; empty: our own server's (the ranking server's address).</summary>
    public string wwwstring = "";
    /// <summary>Invitation link of the game's chat group (store channel only).</summary>
    public string qqgrouplink = "";
    /// <summary>Buttons the panel shows at most: a huge or hostile list must not bury the game in buttons and downloads.</summary>
    [Limits(0, 1000)] public int maxgames = 60;
    public bool opening;
    public UiCanvas promos;
    /// <summary>The address the list came from; icons given as paths are read from the same server.</summary>
    public string listaddress = "";

    public override void OnCreated() { Instance = this; }
    public override void OnDestroyed() { if (Instance == this) Instance = null; }

    static IFrontEnd app => GameServices.frontend;
    static servers srv => servers.instance;

    public void openmenu()
    {
        GameServices.sounds?.playsound(0);
        if (opening) return;
        opening = true;
        if (promos == null)
        {
            StartRoutine(readgamelist());
            return;
        }
        if (app?.promocanvasg != null) app.fades(app.promocanvasg, true, 8);
        ani?.Play("Open");
        opening = false;
    }

    public void opentap()
    {
        GameServices.sounds?.playsound(0);
        srv?.opendiscuss();
    }

    public void opencup()
    {
        GameServices.sounds?.playsound(0);
        if (srv == null || !srv.tap) return;
        Engine.Log("QQQQQQQQQQQ");
        Promoter.OpenURL(qqgrouplink);
    }

    public void openrank()
    {
        if (srv != null && srv.tap) app?.openrankselect();
        else GameServices.sounds?.playsound(0);
    }

    public void opengift() => GameServices.sounds?.playsound(0);

    /// <summary>Has no effect.</summary>
    public void uploadscores(int curscores) { }

    public void LoginResult(bool success)
    {
        if (success) uploadscores(Engine.Store.GetInt("highest", 0));
        Engine.Log("Login success: " + (success ? "True" : "False"));
    }

    public void LoginResult2(bool success) => LoginFailedToast(success);
    public void LoginResult3(bool success) => LoginFailedToast(success);

    static void LoginFailedToast(bool success)
    {
        if (!success) GameServices.toasts?.showlog(Words.Text(WordIDs.loginerror));
        Engine.Log("Login success: " + (success ? "True" : "False"));
    }

    /// <summary>Downloads the list and builds the panel; <see cref="opening"/> ends with it whatever happens.</summary>
    public IEnumerator<object> readgamelist()
    {
        try
        {
            Engine.Log("a");
            string url = wwwstring.Trim();
            if (url == "" && srv != null)
            {
                yield return srv.FindRankServer();
                if (srv.rankbase != "") url = srv.rankbase + OwnListPath;
            }
            using var www = Engine.Http.GetText(url);
            yield return www;
            var body = www.text ?? "";
            Engine.Log(body.Length > LoggedBody ? body[..LoggedBody] + "…" : body);
            var entries = www.succeeded && !body.Contains(PromoEntry.FailMark) ? Read(body) : null;
            if (entries == null)
            {
                Engine.Log("讀取失敗" + (www.succeeded ? "" : " (" + www.error + ")"));
                yield break;
            }
            listaddress = url;
            var canvas = CreatePanel();
            if (canvas == null) yield break;
            foreach (var e in entries) canvas.addgame(canvas.MotherOf(e.section), e.text);
            canvas.ShowFirstFilled();
        }
        finally { opening = false; }
    }

    /// <summary>The entries to show, in the order of their buttons; null when the body holds no readable entry
    /// (a page that is no list: the next opening tries again rather than keeping an empty panel for good).</summary>
    List<PromoEntry> Read(string body)
    {
        var groups = new List<PromoEntry>[6];
        var ids = new HashSet<int>[6];
        for (int g = 0; g < 6; g++) { groups[g] = new(); ids[g] = new(); }
        int readable = 0;
        foreach (var piece in PromoEntry.Pieces(body))
        {
            var e = PromoEntry.Parse(piece, out var why);
            if (e == null) { Engine.Log("game list entry skipped (" + why + "): " + Clip(piece)); continue; }
            readable++;
            if (e.gameid == gameidd) continue;
            // Own studio's big, middle, small, then the partners' in the same order.
            int g = (e.studio == 工作室ID ? 0 : 3) + (int)e.section;
            if (!ids[g].Add(e.gameid)) { Engine.Log($"game list entry skipped (game {e.gameid} twice in a section)"); continue; }
            groups[g].Add(e);
        }
        if (readable == 0) { Engine.Log("game list holds no readable entry"); return null; }
        var shown = groups.SelectMany(g => g).ToList();
        if (shown.Count > maxgames)
        {
            Engine.Log($"game list: {shown.Count - maxgames} entries beyond the first {maxgames} not shown");
            shown.RemoveRange(maxgames, shown.Count - maxgames);
        }
        return shown;
    }

    static string Clip(string s) => s.Length > 120 ? s[..120] + "…" : s;

    promotecanvas CreatePanel()
    {
        var o = Engine.Res.Instantiate("promotionsystem/promoscanvas");
        if (o == null) { Engine.Log("讀取失敗 (no panel template)"); return null; }
        Engine.Scene.Add(o, srv?.transform);
        promos = o.GetComponent<UiCanvas>();
        ani = o.GetComponentInChildren<Animator>();
        ani?.Play("Open");
        var group = o.GetComponent<Panel>();
        if (app != null && group != null)
        {
            app.promocanvasg = group;
            app.fades(group, true, 4);
        }
        return o.GetComponent<promotecanvas>();
    }
}
