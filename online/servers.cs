using CritterCrate.Services;
using CritterCrate.Protocol;
using Platform;

namespace CritterCrate.Online;

/// <summary>Which channel this build belongs to, who the player is as far as the online features know,
/// the links and board settings those features use, and the start-up version check.</summary>
public sealed partial class servers : Component
{
    public static servers instance;

    // Channel links and promotion texts: carried for the scene, read by nothing here.
    public string promo_tap = "", promo_kb = "", promo_4399 = "";
    public string taplink = "", taplinkdirect = "", kblink = "", s4399link = "";
    // Advertising identifiers of two networks: no advertising exists on the desktop; kept as data.
    public string adname = "", adid = "", adplaceid = "", adplaceid_5s = "", adplaceid_banner = "";
    public string adid2 = "", adid2ios = "", adplaceid2 = "", adplaceid2_5s = "", adplaceid2_banner = "";

    public string taptapclientid = "", taptapclienttoken = "", kbid = "";
    public string kbdiscusswww = "", s4399discusswww = "", engdiscusswww = "";

    public string scorerankname = Boards.Score, coinrankname = Boards.Coins;
    public int[] scorerange2 = { 0, 99999 };
    public int[] coinrange2 = { 0, 999 };
    /// <summary>Time boards, one per level: the name is this followed by the level's layout number; times in centiseconds.</summary>
    public string timerankname = Boards.TimePrefix;
    public int[] timerange2 = { 0, 360000 };

    public string myname = "", myid = "", mydata = "", myobjid = "";
    public int kbrot;
    public usertype mytype;

    public bool tap, kb, shenpitestmode, s4399;

    public string versioncode = "1", versioncode2 = "0", versioncode3 = "0", versioncode4 = "0";
    public bool crosspromo, dailyaward, isservergame, rategame;
    public bool notification = true;
    public bool usingallad = true, usingrank = true, usingfd = true;

    public GameObject errors, stya;
    public Label text;

    public List<string> serverslist;
    public string sss = "", sss2 = "";
    public bool needfinalblock = true;

    /// <summary>Row of the language table whose text the status panel shows, whether the check ran or was skipped.</summary>
    public string versionkey = "versionmsg";
    /// <summary>The server list used when the check is skipped, in the cipher's marked form.</summary>
    public string fallbacklist = "";

    /// <summary>Whether this is a store build (the store login runs), also before the first scene made
    /// <see cref="instance"/>: the privacy gate asks so that its text names the store account.</summary>
    public static bool StoreBuild()
    {
        if (instance != null) return instance.tap && !instance.kb;
        var o = Engine.Current.settings.overrides;
        return o.TryGetValue("servers.tap", out var t) && t.Trim().ToLowerInvariant() == "true"
            && !(o.TryGetValue("servers.kb", out var k) && k.Trim().ToLowerInvariant() == "true");
    }

    public override void OnCreated()
    {
        instance = this;
        if (isservergame)
        {
            serverslist = new List<string>();
            StartRoutine(loadwww());
        }
        ChooseLanguage();
        if (shenpitestmode) Engine.App.cursorVisible = false;
        setid();
    }

    /// <summary>The stored choice, else the device's language; nothing is stored until the player chooses.</summary>
    public static void ChooseLanguage()
    {
        int lang = Engine.Store.GetInt("lang", 0);
        var loc = Engine.Current.localization;
        if (lang >= 1 && lang <= Languages.table.Length) loc.Switch(Languages.table[lang - 1].lang);
        else if (lang == 0) loc.Switch(Localization.ForLocale(Engine.App.deviceLocale));
    }

    /// <summary>The player's identity from the name or id given on this device.</summary>
    public void setid()
    {
        var stored = Engine.Store.GetString("tapid", "");
        if (kb) { myname = stored; mytype = usertype.kb; }
        else if (s4399) { myname = stored; mytype = usertype.s4399; }
        else { myid = stored; mytype = tap ? usertype.taptap : usertype.other; }
    }

    public string getmyid() => myid ?? "";
    public string getmydata() => mydata ?? "";
    /// <summary>The channel's name, not the player's: uploads send <see cref="myname"/> as the name.</summary>
    public string getmyname() => mytype.ToString();

    /// <summary>True off the store channel, or when the desktop has a handler for the store's links.</summary>
    public bool checkisexsit()
    {
        if (!tap) return true;
        try { return Engine.App.HasUrlHandler(storescheme); }
        catch (Exception e) { Engine.Log("store app check: " + e.Message); return false; }
    }

    /// <summary>Link scheme whose handler counts as "the store's client app is installed".</summary>
    public string storescheme = "taptap";

    public void opendiscuss()
    {
        if (kb) Engine.App.OpenUrl(kbdiscusswww);
        else if (s4399) Engine.App.OpenUrl(s4399discusswww);
        else if (!tap) Engine.App.OpenUrl(engdiscusswww);
    }

    public void cc() => Engine.Scene.LoadScene("mains");
    public void qu() => Engine.App.Quit();

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
        board.Stop();
    }
}

/// <summary>The login channel of the player; its names travel to the ranking server.</summary>
public enum usertype { taptap = 0, kb = 1, facebook = 2, other = 3, s4399 = 4 }
