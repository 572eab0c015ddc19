using CritterCrate.Services;
using System.Numerics;
using CritterCrate.Online;
using Platform;

namespace Promotes_QN_Studio;

/// <summary>The more-games panel: three sections of game buttons shown one at a time by their tabs.</summary>
public sealed class promotecanvas : Component
{
    public static promotecanvas instance;

    /// <summary>Colours of the tab shown and of the others.</summary>
    public Color tabon = Color.Parse("#f7a94b"), taboff = Color.Parse("#e3c79c");

    public GameObject bigobj, middleobj, smallobj;
    public Transform big_mother, middle_mother, small_mother;
    /// <summary>The section tabs; the one shown is lit.</summary>
    public Image bigtab, middletab, smalltab;
    /// <summary>Shown in a section that has no game.</summary>
    public GameObject bigempty, middleempty, smallempty;
    /// <summary>The discussion button; hidden when the channel has no discussion page.</summary>
    public GameObject discuss;
    /// <summary>The buttons made so far, in the order they were added.</summary>
    public readonly List<promoteclass> games = new();
    public Section shown = Section.Big;

    public override void OnCreated()
    {
        instance = this;
        Show(Section.Big);
        if (discuss != null) discuss.SetActive(DiscussionPage() != "");
    }

    public override void OnDestroyed() { if (instance == this) instance = null; }

    /// <summary>The page <see cref="servers.opendiscuss"/> opens on this channel ("" when none).</summary>
    static string DiscussionPage()
    {
        var s = servers.instance;
        if (s == null) return "";
        return s.kb ? s.kbdiscusswww : s.s4399 ? s.s4399discusswww : !s.tap ? s.engdiscusswww : "";
    }

    public void clickbig() { GameServices.sounds?.playsound(0); Show(Section.Big); }
    public void clickmiddle() { GameServices.sounds?.playsound(0); Show(Section.Middle); }
    public void clicksmall() { GameServices.sounds?.playsound(0); Show(Section.Small); }

    public void Show(Section s)
    {
        shown = s;
        bigobj?.SetActive(s == Section.Big);
        middleobj?.SetActive(s == Section.Middle);
        smallobj?.SetActive(s == Section.Small);
        if (bigtab != null) bigtab.color = s == Section.Big ? tabon : taboff;
        if (middletab != null) middletab.color = s == Section.Middle ? tabon : taboff;
        if (smalltab != null) smalltab.color = s == Section.Small ? tabon : taboff;
    }

    /// <summary>Opens on the first section that has a game.</summary>
    public void ShowFirstFilled()
    {
        foreach (var s in new[] { Section.Big, Section.Middle, Section.Small })
            if (MotherOf(s) is { } m && m.children.Count > 0) { Show(s); return; }
        Show(Section.Big);
    }

    public Transform MotherOf(Section s) => s switch { Section.Big => big_mother, Section.Middle => middle_mother, _ => small_mother };

    public override void OnFrame()
    {
        bigempty?.SetActive(big_mother != null && big_mother.children.Count == 0);
        middleempty?.SetActive(middle_mother != null && middle_mother.children.Count == 0);
        smallempty?.SetActive(small_mother != null && small_mother.children.Count == 0);
        // Esc is "back" on the desktop; the panel only takes it while it is open.
        var group = GetComponent<Panel>();
        if (group != null && group.interactive && Engine.Input.BackPressed) closecan();
    }

    public void closecan()
    {
        playsound();
        var app = GameServices.frontend;
        if (app?.promocanvasg != null) app.fades(app.promocanvasg, false, 12);
        promotesystem.Instance?.ani?.Play("Close");
    }

    public void playsound() => GameServices.sounds?.playsound(1);

    /// <summary>Adds the button of one list entry under a section's container, if the running channel has a link for it.</summary>
    public void addgame(Transform a, string i)
    {
        var e = PromoEntry.Parse(i, out var why);
        if (e == null) { Engine.Log("game list entry skipped (" + why + ")"); return; }
        var f = e.fields;
        var channel = ChannelLink(f[PromoEntry.KbLink], f[PromoEntry.Link4399], f[PromoEntry.TapLink], f[PromoEntry.GoogleLink]);
        if (channel == "") return;
        var o = Engine.Res.Instantiate("promotionsystem/gameclass");
        var button = o?.GetComponent<promoteclass>();
        if (button == null) { Engine.Log("promotionsystem/gameclass has no promoteclass"); return; }
        var link = button.gamelink;
        if (link != null)
        {
            link.links4399 = f[PromoEntry.Link4399];
            link.linkskb = f[PromoEntry.KbLink];
            link.links = f[PromoEntry.TapLink];
            link.links2 = f[PromoEntry.FallbackLink];
            link.linkgoogle = f[PromoEntry.GoogleLink];
            link.linkapple = f[PromoEntry.AppleLink];
        }
        if (button.gamename != null) button.gamename.text = NameFor(f, Localization.ForLocale(Engine.App.deviceLocale));
        button.gameid = e.gameid;
        // A name of its own, so a path (a tool, a test) reaches this button and not its first sibling.
        o.name = "game" + e.gameid;
        Engine.Scene.Add(o, a);
        o.transform.localScale = Vector3.One;
        o.transform.localRotation = Quaternion.Identity;
        o.transform.localPosition = Vector3.Zero;
        var icon = IconAddress(f[PromoEntry.Icon]);
        if (icon != "" && button.icons != null) StartRoutine(loadsprite(icon, button.icons));
        games.Add(button);
    }

    /// <summary>The link that decides on this channel whether a game is shown (Kuaibao, 4399, store, else the Google one).</summary>
    public static string ChannelLink(string kb, string s4399, string tap, string google)
    {
        var s = servers.instance;
        if (s == null) return google;
        return s.kb ? kb : s.s4399 ? s4399 : s.tap ? tap : google;
    }

    /// <summary>The name by the device's language (not the game's): Simplified or Traditional Chinese, else the
    /// other-languages name; an empty name falls back to any the entry has.</summary>
    public static string NameFor(string[] f, SupportedLanguages device)
    {
        var first = device switch
        {
            SupportedLanguages.ChineseSimplified => f[PromoEntry.NameSimplified],
            SupportedLanguages.ChineseTraditional => f[PromoEntry.NameTraditional],
            _ => f[PromoEntry.NameOther],
        };
        if (first != "") return first;
        foreach (var k in new[] { PromoEntry.NameOther, PromoEntry.NameSimplified, PromoEntry.NameTraditional })
            if (f[k] != "") return f[k];
        return "";
    }

    /// <summary>An icon given as a path is read from the server the list came from.</summary>
    static string IconAddress(string icon)
    {
        if (icon == "" || Uri.TryCreate(icon, UriKind.Absolute, out _)) return icon;
        var from = promotesystem.Instance?.listaddress ?? "";
        return Uri.TryCreate(from, UriKind.Absolute, out var b) && Uri.TryCreate(b, icon, out var u) ? u.ToString() : icon;
    }

    /// <summary>Downloads a picture into an image; a picture that does not come leaves the default icon.</summary>
    public IEnumerator<object> loadsprite(string url, Image img)
    {
        using var www = Engine.Http.GetTexture(url);
        yield return www;
        if (!www.succeeded || www.texture == null) { Engine.Log("game icon " + url + ": " + (www.error ?? "no picture")); yield break; }
        if (img != null && !img.gameObject.destroyedFlag) img.sprite = www.texture;
    }
}
