using CritterCrate.Services;
using Platform;

namespace CritterCrate.Online;

/// <summary>The store channel's login and anti-addiction check at start-up, the player's cloud identity copied into
/// <see cref="servers"/>, and the cache of user pictures. The cloud leaderboard is the other half of this class.
/// Off the store channel it switches itself off.</summary>
public sealed partial class taptapsystem : Component
{
    public static taptapsystem Instance;

    public string myshortid = "";
    public bool avb, gamein;
    /// <summary>The login panel and the real-name overlay; made from "tap/login" and "tap/shiming" when the scene sets none.</summary>
    public GameObject logins, shiming;
    public GameObject tapobjs;
    public StoreUser curtaptapuser;
    /// <summary>The login the panel follows: the newest one. An older one that ends (replaced) says nothing.</summary>
    public StoreRequest<StoreUser> loginreq;
    public string objid = "";
    public readonly Dictionary<string, Texture> tapiconlist = new();

    /// <summary>Base address of the store's cloud service (a setting; `--set taptapsystem.tapcloud=...` or
    /// CRITTERCRATE_STORE_SERVER). Empty: the ranking server's, which serves the store too.</summary>
    public string tapcloud = "";
    /// <summary>The store client kit; made at start-up unless something (a test) put one here first.</summary>
    public IStoreKit kit;

    public const string AntiAddictionPrefix = "tap_";
    /// <summary>Avatar addresses name their size; rows and the own line ask for the small one.</summary>
    public const string BigAvatar = "300x300", SmallAvatar = "150x150";
    public const int LoginCancelled = 80002;
    /// <summary>The client id when the scene sets none (it names this game to the store service; it is no secret).</summary>
    public const string DefaultClientId = "crittercrate";

    static string clientid => string.IsNullOrWhiteSpace(srv.taptapclientid) ? DefaultClientId : srv.taptapclientid.Trim();

    static servers srv => servers.instance;

    public override void OnStarted()
    {
        Instance = this;
        if (!srv.tap || srv.kb)
        {
            shiming?.SetActive(false);
            gameObject.SetActive(false);
            return;
        }
        MakePanels();
        if (srv.shenpitestmode)
        {
            logins?.SetActive(false);
            shiming?.SetActive(false);
            return;
        }
        checklogin();
    }

    void MakePanels()
    {
        logins ??= MakePanel("tap/login");
        shiming ??= MakePanel("tap/shiming");
    }

    GameObject MakePanel(string template)
    {
        var o = Engine.Res.Instantiate(template);
        if (o != null) Engine.Scene.Add(o, transform);
        return o;
    }

    taplogin loginpanel => logins?.GetComponent<taplogin>();

    /// <summary>Waits for the cloud address (the built-in server may still be starting), then initialises the kit.</summary>
    IEnumerator<object> InitKit()
    {
        if (CloudSetting() == "") yield return srv.FindRankServer();
        var address = CloudSetting() != "" ? CloudSetting() : srv.rankbase;
        kit ??= new HttpStoreKit(Engine.Current);
        kit.Init(new StoreKitConfig
        {
            clientId = clientid,
            clientToken = srv.taptapclienttoken,
            serverUrl = address,
            region = StoreRegion.China,
        });
    }

    string CloudSetting()
    {
        var env = Environment.GetEnvironmentVariable("CRITTERCRATE_STORE_SERVER");
        return (!string.IsNullOrWhiteSpace(tapcloud) ? tapcloud : env ?? "").Trim().TrimEnd('/');
    }

    public void checklogin() => StartRoutine(checklogining());

    IEnumerator<object> checklogining()
    {
        yield return InitKit();
        var current = kit.GetCurrentUser();
        yield return current;
        if (!current.succeeded)
        {
            Engine.Log("checklogin: " + current.error);
            if (NoAnswer(current.error)) Unreachable();
            yield break;
        }
        if (current.result == null)
        {
            Engine.Log("当前未登录");
            StartAsync();
            yield break;
        }
        var valid = kit.IsLoginValid();
        yield return valid;
        if (!valid.succeeded)
        {
            // Unreachable is not "invalid": the stored login is kept for the next start.
            Engine.Log("checklogin: " + valid.error);
            if (NoAnswer(valid.error)) Unreachable();
            else loginpanel?.Say("taplogin_failed");
            yield break;
        }
        if (!valid.result)
        {
            logout();
            loginpanel?.Say("taplogin_expired");
            yield break;
        }
        var user = current.result;
        curtaptapuser = user;
        objid = user.objectId;
        TakeIdentity(user);
        if (user.Has("myid")) srv.myid = user.Get("myid");
        avb = true;
        logins?.SetActive(false);
        fangchenmi();
    }

    /// <summary>Name, picture and short id of the logged-in player, as the boards and uploads use them.</summary>
    void TakeIdentity(StoreUser user)
    {
        srv.myobjid = user.objectId;
        srv.myname = user.Get("nickname") ?? "";
        srv.mydata = SmallPicture(user.Get("avatar"));
        myshortid = user.Get("shortId") ?? "";
    }

    public static string SmallPicture(string avatar) => (avatar ?? "").Replace(BigAvatar, SmallAvatar);

    /// <summary>Starts a login in the browser; the login panel's button calls it too.</summary>
    public void StartAsync() => StartRoutine(startasyncing());

    IEnumerator<object> startasyncing()
    {
        yield return InitKit();
        loginpanel?.Say("taplogin_wait");
        var login = loginreq = kit.Login();
        yield return login;
        if (login != loginreq) yield break;
        if (!login.succeeded || login.result == null)
        {
            var e = login.error ?? new StoreError(StoreErrorCodes.ServiceError, "no user");
            Engine.Log($"encounter exception:{e.code} message:{e.message}");
            if (e.code == LoginCancelled) Engine.Log("登录取消");
            avb = false;
            if (NoAnswer(e)) Unreachable();
            else loginpanel?.Say(e.code == LoginCancelled ? "taplogin_cancel" : "taplogin_failed");
            yield break;
        }
        var user = login.result;
        Engine.Log("登入成功：" + $"login sucess:{user}");
        avb = true;
        objid = user.objectId;
        TakeIdentity(user);
        Engine.Log(srv.mydata + "@" + srv.myname);
        curtaptapuser = user;
        // Perhaps another account than before: the board's own line is filled again.
        firstloadss = false;
        logins?.SetActive(false);
        fangchenmi();
    }

    /// <summary>No answer from the store at all: down, not reachable, or no address to reach it at.</summary>
    static bool NoAnswer(StoreError e) => e != null && e.code is StoreErrorCodes.Network or StoreErrorCodes.NotInitialised;

    /// <summary>The store cannot be reached: the login panel says so and the offline game stays playable; the
    /// overlay has nothing to wait for. The boards need the login, which the panel's button tries again.</summary>
    void Unreachable()
    {
        logins?.SetActive(true);
        loginpanel?.Say("taplogin_down", offline: true);
        if (!gamein) shiming?.SetActive(false);
    }

    /// <summary>The login panel's "play offline": the panel goes, the game stays without the cloud.</summary>
    public void playoffline()
    {
        GameServices.sounds?.playsound(1);
        logins?.SetActive(false);
        // Nobody logged in yet: the real-name check has nobody to check, so its overlay goes too.
        if (!gamein && curtaptapuser == null) shiming?.SetActive(false);
    }

    public void logout() => StartRoutine(logouting());

    IEnumerator<object> logouting()
    {
        var r = kit.Logout();
        yield return r;
    }

    public void fangchenmi()
    {
        var config = new AntiAddictionConfig { gameId = clientid, showSwitchAccount = false, useAgeRange = true };
        if (!gamein) shiming?.SetActive(true);
        kit.antiAddiction.Init(config, OnAntiAddiction);
        kit.antiAddiction.Start(AntiAddictionPrefix + curtaptapuser.objectId, false);
    }

    /// <summary>500 lets the player in. A time limit that comes later brings the overlay back (the check goes on
    /// and answers 500 again when play is allowed); the other codes leave the overlay as it is.</summary>
    public void OnAntiAddiction(int code, string extra)
    {
        Engine.Log($"anti-addiction {code} {extra}");
        shiming?.GetComponent<tapshiming>()?.Say(code);
        if (code == AntiAddictionCodes.MayPlay)
        {
            shiming?.SetActive(false);
            gamein = true;
        }
        else if (code == AntiAddictionCodes.TimeLimit && gamein)
        {
            gamein = false;
            shiming?.SetActive(true);
        }
    }

    public void Tapftc() => tapobjs?.SetActive(true);
    public void closetapftc() => tapobjs?.SetActive(false);

    // ---- pictures of players, by cloud object id ----

    public Texture gettapicon(string id) => id != null && tapiconlist.TryGetValue(id, out var t) ? t : null;

    public void addtapicon(string a, Texture d)
    {
        if (tapiconlist.ContainsKey(a)) { Engine.Log("already have icon"); return; }
        Engine.Log("新icon");
        tapiconlist[a] = d;
    }

    /// <summary>Downloads a picture into an image; with <paramref name="istap"/> it counts as one of the page's
    /// pending pictures, whatever the outcome, so the veil can end.</summary>
    public IEnumerator<object> geticonbywww(string url, Image img, bool istap, string username)
    {
        using (var www = Engine.Http.GetTexture(url))
        {
            yield return www;
            if (!www.succeeded && www.status == 0) Engine.Log("fail");
            else
            {
                Engine.Log("success");
                if (www.texture != null)
                {
                    // The small avatar is the whole square; a larger picture is fitted rather than cut to a corner.
                    if (img != null) { img.sprite = www.texture; img.color = Color.white; }
                    if (!string.IsNullOrEmpty(username)) addtapicon(username, www.texture);
                }
                else Engine.Log("fail2");
            }
        }
        if (istap) imgload--;
    }

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        if (kit?.initialised == true) kit.antiAddiction.Exit();
    }
}
