using System.Numerics;
using Platform;

namespace CritterCrate.Shell;

/// <summary>What the menu scene wires into the app manager, grouped by the part that uses it, and the parts.</summary>
public sealed partial class qn_admanager
{
    public readonly AppPools pools;
    public readonly AppAudio audio;
    public readonly AppLanguages langs;
    public readonly AppCoins coins;
    public readonly AppLevels levels;
    public readonly AppToasts toasts;
    public readonly AppDialogs dialogs;
    public readonly AppShop shop;
    public readonly AppCustomLevels customlevels;

    public qn_admanager()
    {
        pools = new AppPools(this);
        audio = new AppAudio(this);
        langs = new AppLanguages(this);
        coins = new AppCoins(this);
        levels = new AppLevels(this);
        toasts = new AppToasts(this);
        dialogs = new AppDialogs(this);
        shop = new AppShop(this);
        customlevels = new AppCustomLevels(this);
    }

    // ---- pools ----
    public Transform poolmother, effectmother;

    // ---- audio ----
    [Limits(0, 1)] public int musicv = 1, soundv = 1;
    public AudioSource btnsound2, btnsound, music;
    [Limits(0, 1)] public float maxvol_music = 1;
    public List<AudioClip> btnclips = new();
    public bool musicfading;
    public Image musictog, soundtog;
    /// <summary>Music on, music off, sound on, sound off.</summary>
    public List<Texture> settingsprites = new();
    public List<Vector2> settingspritessize = new();
    public Panel settingg;
    public Animator settingpop;

    // ---- languages ----
    public Panel langg;
    public Animator poplang;
    public ScrollView scroll;

    // ---- coins ----
    public const int FullStock = AppCoins.FullStock;
    public const int RefillSeconds = AppCoins.RefillSeconds;
    public GameObject adsbanner;

    // ---- levels ----
    /// <summary>Number of rolling-ball levels shipped; after the last one they are played again in turn.</summary>
    public int levelcount = 12;
    /// <summary>Menu and header objects that only one of the two games shows.</summary>
    public List<GameObject> ballonly = new(), mergeonly = new();
    /// <summary>The rolling-ball header's two gem counters: the stored total on the menu, the gems of the attempt
    /// under way in play. Only one shows at a time, so the menu never has two gem counts side by side.</summary>
    public List<GameObject> gemtotal = new(), gemround = new();

    // ---- toasts ----
    public string nextstring = "";
    public bool haslog;
    public Panel logcanvs;
    public Label logtext;

    // ---- dialogs ----
    public Panel tutorial;
    public Animator popuptuto;
    public Online.qn_extraui rankui;
    public Panel extrasg;
    public Animator extraspop;
    /// <summary>The more-games panel's group once it has been made (the panel is made on first use).</summary>
    public Panel promocanvasg;
    /// <summary>The settings dialog's ghost switch: its word is "ghoston" or "ghostoff", so a language change
    /// rewrites it; its face is green while on, grey while off.</summary>
    public LocalizedLabel ghosttog;
    public Image ghostface;
    public Color ghostoncolor = new(0.36f, 0.72f, 0.36f), ghostoffcolor = new(0.62f, 0.6f, 0.58f);

    // ---- shop and offers ----
    public const int NoAdsPrice = AppShop.NoAdsPrice;
    public Panel confirmnoads;
    public Panel shopg, mainuibtnsg, confirmshowads, randomadcanvasg;
    public Animator shoppop, noadsPopup, showadPopup;
    /// <summary>The ad-free offer as the TapTap channel words it (for coins), and as the other channels do.</summary>
    public List<GameObject> addes = new();
    public Label award_skip, award_notskip;
    public qn_dailyui dailyui;
    public qn_studiocard studiocard;
    public qn_promocard promocard;
    public qn_privacyview privacyview;
}
