using CritterCrate.Services;
using CritterCrate.Online;
using Platform;

namespace Promotes_QN_Studio;

/// <summary>The store links of one game and the click that opens one of them.</summary>
public sealed class eventlinksmallgame_mini : Component
{
    public string links4399 = "", linkskb = "", links = "", links2 = "", linkgoogle = "", linkapple = "";

    /// <summary>The store link when the store's app can take it, else the fallback page. A button is shown only
    /// with a link for the running channel, so when the chosen link is empty that one is opened instead:
    /// a click always leads somewhere.</summary>
    public void gotolink()
    {
        GameServices.sounds?.playsound(0);
        var target = Target();
        // The press always answers: the page opens in the browser, or the player learns it could not and where it is.
        if (Engine.App.TryOpenUrl(target, out _, probeHandler: false)) GameServices.toasts?.showlog(Words.Key("promo_opening"));
        else GameServices.toasts?.showlog(Words.Key("promo_noopen").Replace("{url}", target));
    }

    /// <summary>The link a click opens.</summary>
    public string Target()
    {
        var chosen = servers.instance == null || servers.instance.checkisexsit() ? links : links2;
        return chosen != "" ? chosen : promotecanvas.ChannelLink(linkskb, links4399, links, linkgoogle);
    }

    public void justgo() => Promoter.OpenURL(links);
}
