using CritterCrate.Services;
using System.Globalization;
using System.Numerics;
using CritterCrate.Protocol;
using Platform;

namespace CritterCrate.Online;

/// <summary>The cloud leaderboard: the store's boards "Scorerank" and "Coinrank" shown page by page or around the
/// player in the shared board and row widgets, the player's own line, the sync of the stored best score and
/// coins with the cloud, and the store id the player can attach to the cloud record.</summary>
public sealed partial class taptapsystem
{
    public const string ScoreBoard = Boards.StoreScore, CoinBoard = Boards.StoreCoins;
    /// <summary>Rows the list around the player asks for: the player's own in the middle.</summary>
    public const int AroundRows = 11;
    /// <summary>A global page shows one row more than its size when the next page's first row is cached.</summary>
    public const int PageRows = 11;
    const float VeilFirstWait = 1.5f, VeilPoll = 0.5f;
    static readonly string[] keys = { "username" };

    public Label curmytext;
    public bool leaderfinish;
    public GameObject taptapspec, tapzhedang_ME, tapzhedang;
    public qn_extraui myobj;
    public Label myorder, myname, myscore;
    public Image myicon;
    public Transform scrollpos;
    public bool coinupdate, firstloadss;
    public int curpage;
    public int perpageunit = 10;
    public Button btn_prev, btn_last;
    public Dictionary<int, string> curleaderlist_my = new();
    public bool mymode;
    public Dictionary<int, string> curleaderlist = new();
    public int imgload;
    public GameObject[] globalorlocal = Array.Empty<GameObject>();
    public string curranks = "";
    public bool taptapruning;

    public const string BestCaption = "最高:", CoinCaption = "硬币:";
    public const string ServerTrouble = "服务器异常，请稍后再试", LastPage = "已经是最后一页了", EmptyPage = "此页没有玩家";
    public const string IdTooSmall = "ID不能小于1", IdSaved = "ID设置成功", IdNotSaved = "ID设置失败，请重启游戏";

    static void Toast(string text) => GameServices.toasts?.showlog(text);
    static KeyValueStore Store => Engine.Store;

    // ---- opening ----

    public void openranks(int order)
    {
        if (curtaptapuser == null)
        {
            // No player to rank (not logged in, or the review build): say so; outside review the panel comes back.
            Toast(Words.Key("taplogin_first"));
            if (!srv.shenpitestmode) logins?.SetActive(true);
            return;
        }
        if (!MakeBoard()) return;
        if (srv.getmyid() != "" && myobj.ips != null) myobj.ips.text = srv.getmyid();
        myobj.order = order;
        if (myobj.mycanvas != null) myobj.mycanvas.enabled = true;
        if (myobj.scroll != null) myobj.scroll.enabled = false;
        var word = order == 2 ? WordIDs.ScoreRank : WordIDs.CoinRank;
        // The captions' Chinese texts are the constants above; every language has its own.
        if (curmytext != null) curmytext.text = Words.Key(order == 2 ? "tap_best" : "tap_coins");
        if (myobj.title != null) myobj.title.text = Words.Text(word);
        GameServices.langtexts?.addlangtext(myobj.title, word);
        // What this device holds, until the cloud's own answer replaces it.
        ShowMine(Store.GetInt(order == 2 ? "highest" : "gems", order == 2 ? 0 : 3));
        firstopen(order == 2 ? ScoreBoard : CoinBoard);
        tapzhedang_ME?.SetActive(true);
    }

    /// <summary>The board, made from "ranking/rank" on first use under the servers object, with its cloud parts shown.</summary>
    bool MakeBoard()
    {
        if (myobj != null) return true;
        var o = Engine.Res.Instantiate("ranking/rank");
        if (o == null) return false;
        o.name = "tapboard";
        Engine.Scene.Add(o, srv.transform);
        myobj = o.GetComponent<qn_extraui>();
        var cloud = o.GetComponentInChildren<tapboardui>();
        if (cloud == null) { Engine.Log("ranking/rank has no cloud parts"); myobj = null; Engine.Scene.Destroy(o); return false; }
        cloud.Use(this, myobj);
        return true;
    }

    public void firstopen(string rankname)
    {
        ClearRows();
        myobj.ShowEmpty(false);
        ShowMode();
        if (myobj.scroll != null) myobj.scroll.enabled = false;
        ListToTop();
        curranks = rankname;
        mymode = false;
        curpage = 0;
        if (btn_prev != null) btn_prev.interactable = false;
        if (!firstloadss)
        {
            firstloadss = true;
            if (myname != null) myname.text = srv.myname;
            var pic = gettapicon(curtaptapuser.objectId);
            if (pic != null) { if (myicon != null) myicon.sprite = pic; }
            else if (srv.mydata != "") StartRoutine(geticonbywww(srv.mydata, myicon, false, curtaptapuser.objectId));
        }
        curleaderlist = new Dictionary<int, string>();
        curleaderlist_my = new Dictionary<int, string>();
        if (myobj.order == 3 && Store.GetInt("gemstap", 3) != Store.GetInt("gems", 3))
        {
            coinupdate = true;
            uploadcoin();
            return;
        }
        renewpage(true);
    }

    void ClearRows()
    {
        if (myobj.rubbish.Count == 0) return;
        foreach (var r in myobj.rubbish) Engine.Scene.Destroy(r);
        myobj.rubbish = new List<GameObject>();
    }

    void ShowMode()
    {
        if (globalorlocal.Length > 0) globalorlocal[0]?.SetActive(!mymode);
        if (globalorlocal.Length > 1) globalorlocal[1]?.SetActive(mymode);
    }

    /// <summary>The list back at its top row.</summary>
    void ListToTop()
    {
        if (myobj.scroll == null) return;
        myobj.scroll.offset = 0;
        myobj.scroll.Apply();
    }

    public void renewpage(bool first)
    {
        if (mymode)
        {
            ClearRows();
            SetButtons(false, false);
            if (curleaderlist_my.Count == 0)
            {
                tapzhedang?.SetActive(true);
                Engine.Log("read");
                StartRoutine(getranklistbyuser(curtaptapuser));
            }
            else
            {
                Engine.Log("already have");
                showleaderboard();
            }
            return;
        }
        // Next only once a full page is known to have come: an empty or short list has nothing after it.
        SetButtons(curpage != 0, MoreAfter);
        if (curpage * perpageunit >= curleaderlist.Count)
        {
            tapzhedang?.SetActive(true);
            Engine.Log("不存在，读取taptap");
            StartRoutine(getranklist(first));
        }
        else
        {
            ClearRows();
            Engine.Log("已经存在，不用读取taptap");
            showleaderboard();
        }
    }

    /// <summary>The shown page was full, so a next one may exist.</summary>
    bool MoreAfter => curleaderlist.Count >= (curpage + 1) * perpageunit;

    void SetButtons(bool prev, bool next)
    {
        if (btn_prev != null) btn_prev.interactable = prev;
        if (btn_last != null) btn_last.interactable = next;
    }

    // ---- list queries ----

    /// <summary>One global page. A fault of the query or of the page's user records ends like an empty page.</summary>
    public IEnumerator<object> getranklist(bool first)
    {
        if (taptapruning) { Busy(); yield break; }
        leaderfinish = false;
        taptapruning = true;
        var batch = new RowBatch();
        var list = kit.RankList(curranks, curpage * perpageunit, perpageunit, keys);
        yield return list;
        if (list.succeeded) yield return RowTexts(list.result, batch);
        else batch.Fail(list.error);
        if (batch.failed)
        {
            Engine.Log("taptap11 " + batch.error);
            NothingNew(first);
        }
        else
        {
            bool added = false;
            foreach (var (rank, row) in batch.rows)
                if (curleaderlist.TryAdd(rank, row)) added = true;
            if (added) { ClearRows(); showleaderboard(); SetButtons(curpage != 0, MoreAfter); }
            else if (first && curleaderlist.Count == 0)
            {
                // An answer with no entries: nobody is on the board yet, which is no fault.
                myobj.ShowEmpty(true);
                SetButtons(false, false);
                StartRoutine(laters());
            }
            else NothingNew(first);
        }
        leaderfinish = true;
        taptapruning = false;
        if (first) StartRoutine(getmyorder());
    }

    void NothingNew(bool first)
    {
        if (first)
        {
            Engine.Log("taptap8");
            Toast(ServerTrouble);
        }
        else
        {
            Engine.Log("taptap9");
            curpage = Math.Max(curpage - 1, 0);
            Toast(LastPage);
        }
        SetButtons(curpage != 0, !first && MoreAfter);
        StartRoutine(laters());
    }

    /// <summary>Another query or upload runs: this one does nothing, and its veil goes once the pictures are in.</summary>
    void Busy() => StartRoutine(laters());

    /// <summary>The list around the player. A fault ends like an empty answer: the flag is cleared and the veil goes.</summary>
    public IEnumerator<object> getranklistbyuser(StoreUser tguser)
    {
        if (taptapruning) { Busy(); yield break; }
        taptapruning = true;
        bool added = false;
        var batch = new RowBatch();
        var list = kit.RankListAroundUser(curranks, tguser.objectId, AroundRows, keys);
        yield return list;
        if (list.succeeded) yield return RowTexts(list.result, batch);
        else batch.Fail(list.error);
        if (batch.failed) Engine.Log("around the player: " + batch.error);
        else
            foreach (var (rank, row) in batch.rows)
                if (curleaderlist_my.TryAdd(rank, row)) { Engine.Log(row); added = true; }
        if (added) showleaderboard();
        else
        {
            Toast(ServerTrouble);
            StartRoutine(laters());
        }
        leaderfinish = true;
        taptapruning = false;
    }

    /// <summary>Row texts of one answer, or why there are none.</summary>
    sealed class RowBatch
    {
        public readonly List<(int rank, string row)> rows = new();
        public StoreError error;
        public bool failed => error != null;

        public void Fail(StoreError e)
        {
            error = e ?? new StoreError(StoreErrorCodes.ServiceError, "no answer");
            rows.Clear();
            if (error.code == StoreErrorCodes.NotLoggedIn) Instance?.LoginLost();
        }
    }

    /// <summary>Row texts for the entries, fetching each user's record in turn. A record that cannot be had is
    /// replaced by what the entry itself carries; a network fault or a lost login fails the whole answer.</summary>
    IEnumerator<object> RowTexts(IReadOnlyList<StoreRankEntry> entries, RowBatch batch)
    {
        foreach (var e in entries ?? Array.Empty<StoreRankEntry>())
        {
            if (e == null || e.rank < 0) { Engine.Log("rank entry without a rank skipped"); continue; }
            var fetch = kit.FetchUser(e.userObjectId);
            yield return fetch;
            if (!fetch.succeeded && fetch.error.code is StoreErrorCodes.Network or StoreErrorCodes.NotLoggedIn)
            {
                batch.Fail(fetch.error);
                yield break;
            }
            var user = fetch.succeeded && fetch.result != null ? fetch.result : e.user;
            if (user != fetch.result) Engine.Log($"user record of {e.userObjectId}: {(fetch.succeeded ? "none" : fetch.error)}");
            batch.rows.Add((e.rank, RowText(user, e)));
        }
    }

    /// <summary>nickname;avatar;rank;value;myid;object id. The separator cannot come from the cloud's texts.</summary>
    public static string RowText(StoreUser user, StoreRankEntry e)
    {
        string name = user?.Get("nickname") ?? user?.Get("username") ?? "";
        string avatar = SmallPicture(user?.Get("avatar"));
        string myid = user?.Get("myid") ?? "";
        return string.Join(";", name.Replace(';', '；'), avatar.Replace(";", "%3B"),
            e.rank.ToString(CultureInfo.InvariantCulture), Whole(e.value).ToString(CultureInfo.InvariantCulture),
            myid.Replace(";", ""), (user?.objectId ?? e.userObjectId).Replace(";", ""));
    }

    /// <summary>A cloud value truncated to a 32-bit integer (NaN reads as 0).</summary>
    public static int Whole(double v) => double.IsNaN(v) ? 0 : (int)Math.Clamp(Math.Truncate(v), int.MinValue, int.MaxValue);

    // ---- showing rows ----

    public void showleaderboard()
    {
        imgload = 0;
        if (mymode)
        {
            Engine.Log("显示排行my");
            int lo = curleaderlist_my.Count == 0 ? 0 : curleaderlist_my.Keys.Min();
            int hi = lo + curleaderlist_my.Count;
            Engine.Log("mini " + lo + "@max " + hi);
            for (int r = lo; r < hi; r++)
            {
                if (!curleaderlist_my.TryGetValue(r, out var row)) continue;
                Engine.Log(row);
                AddRow(row);
                imgload++;
            }
        }
        else
        {
            Engine.Log("显示排行");
            int start = curpage * perpageunit;
            if (start < curleaderlist.Count)
            {
                int end = Math.Min(curleaderlist.Count, start + PageRows);
                for (int r = start; r < end; r++)
                {
                    if (!curleaderlist.TryGetValue(r, out var row)) continue;
                    AddRow(row);
                    imgload++;
                }
            }
            else Toast(EmptyPage);
        }
        StartRoutine(laters());
    }

    IEnumerator<object> laters()
    {
        Engine.Log("loading");
        yield return new WaitSeconds(VeilFirstWait);
        Engine.Log("loading2");
        while (true)
        {
            if (imgload <= 0)
            {
                Engine.Log("loadingfinish");
                tapzhedang?.SetActive(false);
                if (myobj?.scroll != null) myobj.scroll.enabled = true;
                yield break;
            }
            Engine.Log("loading3");
            yield return new WaitSeconds(VeilPoll);
        }
    }

    void AddRow(string row)
    {
        var o = Engine.Res.Instantiate("ranking/prefabclass");
        if (o == null) { imgload--; return; }
        Engine.Scene.Add(o, myobj.mymother);
        o.transform.localPosition = Vector3.Zero;
        o.transform.localRotation = Quaternion.Identity;
        o.transform.localScale = new Vector3(1.5f);
        renewuser_tap(row, myobj.order, o.GetComponent<qn_user>());
        myobj.rubbish.Add(o);
    }

    /// <summary>Fills a row widget from a row text. A row without a picture counts as loaded at once.</summary>
    public void renewuser_tap(string userdatas, int orde, qn_user user)
    {
        user.rankobj?.SetActive(true);
        user.userdata = userdatas;
        user.order = orde;
        var f = userdatas.Split(';');
        if (f.Length < 6) { Engine.Log("row text skipped: " + userdatas); imgload--; return; }
        int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int rank);
        int shown = rank + 1;
        if (user.ordertext != null) user.ordertext.text = shown.ToString(CultureInfo.InvariantCulture);
        if (shown >= 1 && shown <= 3 && user.rankicon.Length >= shown) user.rankicon[shown - 1]?.SetActive(true);
        if (f[1] != "")
        {
            if (f[5] == srv.myobjid) user.myself?.SetActive(true);
            var pic = gettapicon(f[5]);
            if (pic != null)
            {
                if (user.icon != null) user.icon.sprite = pic;
                imgload--;
            }
            else StartRoutine(geticonbywww(f[1], user.icon, true, f[5]));
        }
        else imgload--;
        if (user.idd != null) user.idd.text = f[0];
        if (user.score != null) user.score.text = f[3];
        if (f[4] != "")
        {
            user.myi = f[4];
            user.taptaps?.SetActive(true);
        }
    }

    // ---- switching and paging ----

    public void openglobal()
    {
        GameServices.sounds?.playsound(0);
        mymode = !mymode;
        ListToTop();
        if (myobj.scroll != null) myobj.scroll.enabled = false;
        ShowMode();
        renewpage(false);
    }

    public void previouspage()
    {
        GameServices.sounds?.playsound(0);
        curpage = Math.Max(curpage - 1, 0);
        renewpage(false);
    }

    public void lastpage()
    {
        GameServices.sounds?.playsound(0);
        curpage++;
        renewpage(false);
    }

    // ---- the player's own line ----

    /// <summary>The player's own rank and value; syncs the stored best score and coins with the cloud.</summary>
    public IEnumerator<object> getmyorder()
    {
        if (taptapruning) { tapzhedang_ME?.SetActive(false); yield break; }
        tapzhedang_ME?.SetActive(true);
        taptapruning = true;
        if (myorder != null) myorder.text = "";
        var list = kit.RankListAroundUser(curranks, curtaptapuser.objectId, 1, keys);
        yield return list;
        if (list.succeeded && list.result != null && list.result.Any(e => e != null))
        {
            foreach (var e in list.result)
            {
                if (e == null) continue;
                if (myorder != null) myorder.text = "第" + (e.rank + 1) + "名";
                int v = Whole(e.value);
                if (myobj.order == 2) SyncBest(v); else SyncCoins(v);
                Store.Save();
            }
        }
        else if (list.succeeded)
        {
            // No entry yet: the line stays empty, and the stored value is sent so that the player can join the board.
            Engine.Log("own line: not on the board yet");
            SendUnknown(false);
        }
        else
        {
            Engine.Log("own line: " + list.error);
            if (list.error?.code == StoreErrorCodes.NotLoggedIn) LoginLost();
            if (myorder != null) myorder.text = "???";
            SendUnknown(true);
        }
        taptapruning = false;
        tapzhedang_ME?.SetActive(false);
    }

    /// <summary>Without the cloud's value: the stored one is sent when it is not what the cloud was last known to hold.</summary>
    void SendUnknown(bool show)
    {
        if (myobj.order == 2)
        {
            int h = Store.GetInt("highest", 0), t = Store.GetInt("highesttap", 0);
            if (show) ShowMine(h);
            if (t < h) uploadrank(h);
        }
        else
        {
            int g = Store.GetInt("gems", 0), t = Store.GetInt("gemstap", 0);
            if (show) ShowMine(g);
            if (t != g) uploadrank(g);
        }
    }

    /// <summary>The higher best score wins: the cloud's raises the stored one, a higher stored one is uploaded.</summary>
    void SyncBest(int v)
    {
        int h = Store.GetInt("highest", 0);
        Store.SetInt("highesttap", v);
        if (v < h) { ShowMine(h); uploadrank(h); }
        else { Store.SetInt("highest", v); ShowMine(v); }
    }

    /// <summary>The stored coin count always wins.</summary>
    void SyncCoins(int v)
    {
        int g = Store.GetInt("gems", 0);
        Store.SetInt("gemstap", v);
        if (g == v) ShowMine(v);
        else { ShowMine(g); uploadrank(g); }
    }

    void ShowMine(int value) { if (myscore != null) myscore.text = value.ToString(CultureInfo.InvariantCulture); }

    // ---- uploads ----

    public void uploadrank(int score) => StartRoutine(Upload(new() { [curranks] = score }, () =>
    {
        if (myobj.order == 2) { Engine.Log("成功上传分数"); Store.SetInt("highesttap", score); }
        else { Engine.Log("成功上传coin"); Store.SetInt("gemstap", score); }
        Store.Save();
    }));

    public void uploadcoin()
    {
        int gems = Store.GetInt("gems", 3);
        StartRoutine(Upload(new() { [CoinBoard] = gems }, () =>
        {
            Store.SetInt("gemstap", gems);
            Store.Save();
            Engine.Log("成功上传金币");
            renewpage(true);
        },
        // The page must come all the same: its own line then tries the upload again.
        () => renewpage(true)));
    }

    public void uploadscore(int score) => StartRoutine(Upload(new() { [ScoreBoard] = score }, () =>
    {
        Engine.Log("成功上传分数");
        Store.SetInt("highesttap", score);
        Store.Save();
    }));

    public void totalup(int score) => StartRoutine(Upload(new() { [ScoreBoard] = score, [CoinBoard] = Store.GetInt("gems", 3) }, () =>
    {
        Engine.Log("成功上传分数");
        Store.SetInt("highesttap", score);
        Store.Save();
    }));

    /// <summary>Checks the login, then submits unless another query or upload runs. The flag is cleared whatever
    /// the answer; <paramref name="dropped"/> runs when nothing was stored.</summary>
    IEnumerator<object> Upload(Dictionary<string, double> stats, Action done, Action dropped = null)
    {
        var valid = kit.IsLoginValid();
        yield return valid;
        if (!valid.succeeded || !valid.result || taptapruning)
        {
            if (valid.succeeded && !valid.result) LoginLost();
            dropped?.Invoke();
            yield break;
        }
        taptapruning = true;
        var up = kit.UpdateStatistics(stats);
        yield return up;
        taptapruning = false;
        if (up.succeeded) done();
        else
        {
            Engine.Log("upload: " + up.error);
            dropped?.Invoke();
        }
    }

    /// <summary>The store no longer takes the stored login (it expired or was revoked): the login panel asks again.</summary>
    void LoginLost()
    {
        avb = false;
        logins?.SetActive(true);
        loginpanel?.Say("taplogin_expired");
    }

    // ---- the store id ----

    public void openmorelike()
    {
        GameServices.sounds?.playsound(0);
        taptapspec?.SetActive(true);
        myobj?.ips?.Focus();
    }

    /// <summary>For buttons: 1 skips (closes the entry), 0 confirms.</summary>
    public void taptapupload(int skip) => taptapupload(skip != 0);

    public void taptapupload(bool skip)
    {
        if (skip)
        {
            GameServices.sounds?.playsound(1);
            taptapspec?.SetActive(false);
            return;
        }
        GameServices.sounds?.playsound(0);
        var text = (myobj?.ips?.text ?? "").Trim();
        if (text != "" && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
        {
            var id = n.ToString(CultureInfo.InvariantCulture);
            srv.myid = id;
            Store.SetString("tapid", id);
            Store.Save();
            if (myobj.uploadbtn != null) myobj.uploadbtn.interactable = false;
            StartRoutine(savemytapid(id));
        }
        else Toast(IdTooSmall);
        taptapspec?.SetActive(false);
    }

    public IEnumerator<object> savemytapid(string myid)
    {
        var valid = kit.IsLoginValid();
        yield return valid;
        if (valid.succeeded && valid.result)
        {
            curtaptapuser.Set("myid", myid);
            var save = kit.SaveUser(curtaptapuser);
            yield return save;
            // A save that did not go through is not reported as done.
            if (save.succeeded) Toast(IdSaved);
            else { Engine.Log("myid: " + save.error); Toast(Words.Text(WordIDs.serverbusy)); }
        }
        else
        {
            Engine.Log("myid: " + (valid.succeeded ? "login not valid" : valid.error.ToString()));
            Toast(IdNotSaved);
        }
        if (myobj.uploadbtn != null) myobj.uploadbtn.interactable = true;
    }

    /// <summary>Esc ("back") on the cloud board: the id entry closes first, then the board; false when neither is open.</summary>
    public bool closeonback()
    {
        if (myobj == null || !myobj.isopen) return false;
        if (taptapspec != null && taptapspec.activeSelf) taptapupload(true);
        else myobj.closecanvas();
        return true;
    }

    /// <summary>The store build's discussion entry: nothing to open on the desktop.</summary>
    public void taptapdiscuss() { }
}
