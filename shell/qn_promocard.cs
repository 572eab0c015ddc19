using System.Text.RegularExpressions;
using Platform;

namespace CritterCrate.Shell;

/// <summary>The cross-promotion popup: a small card over the foot of the menu with one featured game of our
/// studio, at most once a day. It never blocks the menu, goes by itself after a while, and stays away once the
/// player has switched the studio's cards off ("noads").</summary>
public sealed partial class qn_promocard : Component
{
    /// <summary>The featured list, a resource path.</summary>
    public string listfile = "promotion/featured.json";
    /// <summary>Seconds the card stays unless closed.</summary>
    [Limits(1, 120)] public float showfor = 8;

    public Panel gp;
    public Animator ani;
    public Image icon;
    public Label gamename, gameline;
    /// <summary>The card's way to the studio's games menu, shown when the menu is there.</summary>
    public GameObject morebtn;

    public bool showing;
    public float left;
    Func<FeaturedGame, bool> present;

    [GeneratedRegex("^art/[a-z0-9_]+$")]
    private static partial Regex ArtPath();

    /// <summary>Pictures of the list are art files of ours, by name: nothing else is loaded from it.</summary>
    public static bool IsArtPath(string path) => path != null && ArtPath().IsMatch(path);

    public override void OnCreated()
    {
        var cp = Engine.Current.crossPromo;
        cp.listFile = Engine.Res.FullPath(listfile);
        present = Present;
        cp.presenter = present;
    }

    public override void OnDestroyed()
    {
        var cp = Engine.Current.crossPromo;
        if (cp.presenter == present) cp.presenter = null;
    }

    bool Present(FeaturedGame g)
    {
        var m = qn_admanager.instance;
        if (m == null || gp == null || g == null || !gameObject.activeInHierarchy) return false;
        if (Engine.Store.GetString("noads", "") == "YES") return false;
        // A player who has just accepted the terms sees the game first; the card waits for another start.
        if (Tap_privacymanager.acceptedIn == Engine.Current) return false;
        var lang = Engine.Current.localization.current.ToString();
        string n = FeaturedGame.In(g.name, lang), l = FeaturedGame.In(g.line, lang);
        Engine.Current.localization.AddTexts(new[] { n, l });
        if (gamename != null) gamename.text = n;
        if (gameline != null) gameline.text = l;
        if (icon != null && IsArtPath(g.icon)) icon.sprite = Engine.Res.LoadTexture(g.icon);
        morebtn?.SetActive(m.hasmoregames);
        showing = true;
        left = showfor;
        ani?.Play("Open");
        m.fades(gp, true, 6);
        return true;
    }

    public override void OnFrame()
    {
        if (!showing) return;
        left -= Engine.Time.deltaTime;
        if (left <= 0) Hide();
    }

    public void close()
    {
        if (!showing) return;
        qn_admanager.instance?.playsound(1);
        Hide();
    }

    /// <summary>The card's "more games" button: the card gives way to the studio's games menu.</summary>
    public void more()
    {
        Hide();
        qn_admanager.instance?.moregame();
    }

    void Hide()
    {
        var m = qn_admanager.instance;
        showing = false;
        ani?.Play("Close");
        if (m != null && gp != null) m.fades(gp, false, 6);
    }
}
