using CritterCrate.Services;
using CritterCrate.Protocol;
using Platform;

namespace CritterCrate.Online;

/// <summary>A ranking board (order 2 scores, 3 coins, 4 a level's best times) or, with order 1, the rank-selection panel that opens them.</summary>
public sealed class qn_extraui : Component
{
    /// <summary>Rows a board shows at most: as many as the server lists at its largest, and no more, so a huge or
    /// hostile list cannot freeze the game. A line under the rows says when the list had more.</summary>
    public int maxrows = ListRequest.MostRows;
    /// <summary>Seconds the upload button stays locked after a successful upload.</summary>
    public const float UploadLock = 10;

    public List<GameObject> rubbish = new();
    public qn_user uploadsys;
    public UiCanvas mycanvas;
    public Panel gp;
    public Animator ani;
    public ScrollView scroll;
    public int order = 1;
    public qn_extraui scorerank, coinrank;
    /// <summary>On the rank-selection panel: the time board of each level once created.</summary>
    public Dictionary<int, qn_extraui> timeranks = new();
    /// <summary>On a time board: the level (layout number) whose times it lists.</summary>
    public int level;
    public bool firstload;
    public List<string> rankstring = new();
    public List<GameObject> rankprefab = new();
    public Transform mymother;
    public Label title;
    public Button uploadbtn;
    public TextInput ips, ipsname;
    public GameObject otherspec;
    /// <summary>The line shown over the list while the board has no rows.</summary>
    public GameObject emptytext;

    static servers srv => servers.instance;

    public void openrank_score() => OpenBoard(2);
    public void openrank_coin() => OpenBoard(3);

    void OpenBoard(int list)
    {
        GameServices.sounds?.playsound(0);
        if (srv.mytype == usertype.taptap) { OpenCloudBoard(list); return; }
        ref var board = ref list == 2 ? ref scorerank : ref coinrank;
        if (board == null)
        {
            var o = Engine.Res.Instantiate("ranking/rank");
            if (o == null) return;
            o.name = list == 2 ? "scorerank" : "coinrank";
            Engine.Scene.Add(o, srv.transform);
            board = o.GetComponent<qn_extraui>();
            board.order = list;
            if (board.uploadsys != null) board.uploadsys.order = list;
        }
        board.openranks();
    }

    /// <summary>Opens the time board of the level the menu shows.</summary>
    public void openrank_time()
    {
        var M = GameServices.frontend;
        opentimerank(M != null ? M.LevelFile(Math.Max(1, Engine.Store.GetInt("curlv", 1))) : 1);
    }

    /// <summary>Opens a level's time board: our server's, on every channel (the store's cloud keeps no times).</summary>
    public void opentimerank(int lv)
    {
        GameServices.sounds?.playsound(0);
        if (!timeranks.TryGetValue(lv, out var board) || board == null)
        {
            var o = Engine.Res.Instantiate("ranking/rank");
            if (o == null) return;
            o.name = "timerank" + lv;
            Engine.Scene.Add(o, srv.transform);
            board = o.GetComponent<qn_extraui>();
            board.order = 4;
            board.level = lv;
            if (board.uploadsys != null) board.uploadsys.order = 4;
            timeranks[lv] = board;
        }
        board.openranks();
    }

    /// <summary>Every board this panel has made.</summary>
    public IEnumerable<qn_extraui> boards
    {
        get
        {
            if (scorerank != null) yield return scorerank;
            if (coinrank != null) yield return coinrank;
            foreach (var b in timeranks.Values) if (b != null) yield return b;
        }
    }

    /// <summary>The store channel's boards live in the store's cloud.</summary>
    static void OpenCloudBoard(int list) => taptapsystem.Instance.openranks(list);

    public void openranks()
    {
        if (mycanvas != null) mycanvas.enabled = true;
        if (scroll != null) scroll.enabled = false;
        // Shown again at every opening: a language switch meanwhile has no word to rewrite it by.
        if (order == 4 && title != null) title.text = Words.Key("timerank").Replace("{n}", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!firstload)
        {
            firstload = true;
            StartRoutine(loadwww());
            if (order == 2 || order == 3)
            {
                var word = order == 2 ? WordIDs.ScoreRank : WordIDs.CoinRank;
                if (title != null) title.text = Words.Text(word);
                GameServices.langtexts?.addlangtext(title, word);
            }
        }
        StartRoutine(laters());
    }

    IEnumerator<object> laters()
    {
        yield return new WaitSeconds(0.5f);
        if (scroll != null) scroll.enabled = true;
    }

    public void closecanvas()
    {
        GameServices.sounds?.playsound(1);
        if (mycanvas != null) mycanvas.enabled = false;
        if (scroll != null) scroll.enabled = false;
    }

    /// <summary>The board is open and on top (Esc closes it).</summary>
    public bool isopen => mycanvas != null && mycanvas.enabled && gameObject.activeInHierarchy;

    string boardname => order == 2 ? srv.scorerankname : order == 4 ? srv.timerankname + level.ToString(System.Globalization.CultureInfo.InvariantCulture) : srv.coinrankname;

    /// <summary>What this board uploads: the best score, the coins, or the level's best time (0: none yet).</summary>
    int uploadvalue => order switch
    {
        2 => Engine.Store.GetInt("highest", 0),
        4 => Engine.Store.GetInt("besttime" + level.ToString(System.Globalization.CultureInfo.InvariantCulture), 0),
        _ => Engine.Store.GetInt("gems", 3),
    };

    /// <summary>Shows or hides the empty board's line.</summary>
    public void ShowEmpty(bool on) { if (emptytext != null && emptytext.activeSelf != on) emptytext.SetActive(on); }

    IEnumerator<object> loadwww()
    {
        ShowEmpty(false);
        var platform = srv.mytype.ToString();
        using var call = srv.rankcall(ListRequest.Path, new[]
        {
            KeyValuePair.Create(ListRequest.Platform, platform),
            KeyValuePair.Create(ListRequest.Board, boardname),
        }, upload: false);
        yield return call.Run();
        var www = call.www;
        Engine.Log("platform:" + platform);
        Engine.Log(Clip(www.text));
        if (!www.succeeded)
        {
            firstload = false;
            GameServices.toasts?.showlog(Words.Text(WordIDs.serverbusy));
        }
        else if (!BoardReply.IsList(www.text))
        {
            firstload = false;
            GameServices.toasts?.showlog(Words.Text(WordIDs.emptyrank));
        }
        else AddRows(www.text);
    }

    void AddRows(string body)
    {
        int shown = 0, dropped = 0;
        foreach (var row in BoardReply.Rows(body))
        {
            if (!qn_user.Readable(row)) { Engine.Log("rank row skipped: " + Clip(row)); continue; }
            if (shown >= maxrows) { dropped++; continue; }
            addprefab(row);
            shown++;
        }
        ShowEmpty(shown == 0);
        if (dropped > 0) Engine.Log($"rank list: {dropped} rows beyond the first {maxrows} not shown");
        // A list that reached the cap may go on past it: the server lists no more than that either.
        if (shown >= maxrows) AddMoreLine(shown);
    }

    /// <summary>The last line of a list cut at <see cref="maxrows"/>: only the first places are shown.</summary>
    void AddMoreLine(int shown)
    {
        var o = Engine.Res.Instantiate("ranking/moreline");
        if (o == null) return;
        Engine.Scene.Add(o, mymother);
        var label = o.GetComponentInChildren<Label>();
        if (label != null) label.text = Engine.Current.localization.Count("rank_more", shown);
        rubbish.Add(o);
    }

    static string Clip(string s) => s == null ? "" : s.Length > 300 ? s[..300] + "…" : s;

    public void addprefab(string data)
    {
        var row = Engine.Res.Instantiate("ranking/prefabclass");
        if (row == null) return;
        Engine.Scene.Add(row, mymother);
        row.transform.localPosition = System.Numerics.Vector3.Zero;
        row.transform.localRotation = System.Numerics.Quaternion.Identity;
        row.transform.localScale = new System.Numerics.Vector3(1.5f);
        var user = row.GetComponent<qn_user>();
        user.renewuser(data, order);
        // The server numbers its rows; a row that carries no place is numbered by where it stands.
        if (user.ordertext != null && user.ordertext.text == "") user.ShowPlace(rubbish.Count + 1);
        rankprefab.Add(row);
        rankstring.Add(data);
        rubbish.Add(row);
    }

    public void upload()
    {
        if (srv.mytype == usertype.taptap) return;
        // A level not yet finished has no time to send.
        if (order == 4 && uploadvalue <= 0) { GameServices.toasts?.showlog(Words.Key("notime")); return; }
        if (Engine.Store.GetString("tapid", "") == "") { ShowNameEntry(true); return; }
        if (uploadbtn != null) uploadbtn.interactable = false;
        StartRoutine(uploadwww());
    }

    /// <summary>Characters that the row format or the server's protocol use as separators.</summary>
    static readonly char[] removed = { ';', '@', ',', '!', '#', '$', ':' };

    public void confirmname()
    {
        GameServices.sounds?.playsound(0);
        var typed = ipsname?.text ?? "";
        if (typed == "") { GameServices.toasts?.showlog(NameEmpty); return; }
        var name = typed;
        foreach (var c in removed) name = name.Replace(c.ToString(), "");
        if (srv.s4399 && aa2.instance != null && aa2.instance.filter(typed, out _, 0, true, false, "*"))
        {
            GameServices.toasts?.showlog(NameRefused);
            return;
        }
        srv.myname = name;
        Engine.Store.SetString("tapid", name);
        Engine.Store.Save();
        if (uploadbtn != null) uploadbtn.interactable = false;
        StartRoutine(uploadwww());
        ShowNameEntry(false);
    }

    public const string NameEmpty = "名字不能为空";
    public const string NameRefused = "名字中含有敏感词，请修改";

    public void cancel()
    {
        GameServices.sounds?.playsound(1);
        ShowNameEntry(false);
    }

    void ShowNameEntry(bool on)
    {
        if (otherspec == null) return;
        otherspec.SetActive(on);
        if (!on || ipsname == null) return;
        ipsname.placeholder = Words.Key("yourname");
        // A gamepad cannot type: opened from the pad, the field offers a name, selected, so a typed one replaces it.
        if (ipsname.text == "" && Engine.Current?.ui.focus.padInUse == true) ipsname.text = SuggestedName();
        ipsname.Focus();
        ipsname.selectionStart = 0;
    }

    /// <summary>A name to confirm as it is: the game's critter and four digits.</summary>
    static string SuggestedName() => "Critter" + ((int)(Engine.App.RandomValue() * 9000) + 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The name entry is open (Esc cancels it first).</summary>
    public bool naming => otherspec != null && otherspec.activeSelf;

    /// <summary>The name sent with uploads: the one typed on this device (after a restart it is read back from "tapid").</summary>
    static string uploadname => srv.myname != "" ? srv.myname : Engine.Store.GetString("tapid", "");

    IEnumerator<object> uploadwww()
    {
        if (uploadname == "") { UploadFailed(); yield break; }
        int value = uploadvalue;
        using var call = srv.rankcall(UploadRequest.Path, new[]
        {
            KeyValuePair.Create(UploadRequest.Platform, srv.mytype.ToString()),
            KeyValuePair.Create(UploadRequest.Name, uploadname),
            KeyValuePair.Create(UploadRequest.Value, value.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            KeyValuePair.Create(UploadRequest.Avatar, srv.getmydata()),
            KeyValuePair.Create(UploadRequest.Id, srv.getmyid()),
            KeyValuePair.Create(UploadRequest.Board, boardname),
            KeyValuePair.Create(UploadRequest.Secret, RankKey.Get()),
        }, upload: true);
        yield return call.Run();
        var www = call.www;
        Engine.Log(Clip(www.text));
        if (www.succeeded && PlaceReply.Parse(www.text) != null)
        {
            GameServices.toasts?.showlog(Words.Text(WordIDs.uploadsuccess));
            yield return new WaitSeconds(1);
            refresh();
        }
        else if (PlaceReply.IsTaken(www.status, www.text)) NameTakenHere();
        else UploadFailed();
    }

    public const string NameTaken = "这个名字已被别人使用，请换一个";

    /// <summary>Another install owns the name: the player chooses another one.</summary>
    void NameTakenHere()
    {
        firstload = false;
        srv.myname = "";
        Engine.Store.SetString("tapid", "");
        Engine.Store.Save();
        GameServices.toasts?.showlog(NameTaken);
        if (uploadbtn != null) uploadbtn.interactable = true;
        ShowNameEntry(true);
    }

    void UploadFailed()
    {
        firstload = false;
        GameServices.toasts?.showlog(Words.Text(WordIDs.serverbusy));
        if (uploadbtn != null) uploadbtn.interactable = true;
    }

    public void refresh()
    {
        if (rubbish.Count > 0)
        {
            foreach (var r in rubbish) Engine.Scene.Destroy(r);
            rubbish = new List<GameObject>();
        }
        firstload = false;
        // Closed during the wait after an upload: the list reloads at the next opening instead of reopening the board.
        if (isopen) openranks();
        StartRoutine(kk());
    }

    IEnumerator<object> kk()
    {
        if (uploadbtn != null) uploadbtn.interactable = false;
        yield return new WaitSeconds(UploadLock);
        if (uploadbtn != null) uploadbtn.interactable = true;
    }
}
