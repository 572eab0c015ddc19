using CritterCrate.Online;
using Platform;

namespace CritterCrate.Shell;

/// <summary>Hides a discussion button where the channel has no page to open (none configured, or the TapTap
/// channel, whose page the desktop cannot open): a button that does nothing is worse than none.</summary>
public sealed class discusspage : Component
{
    public override void OnStarted()
    {
        var s = servers.instance;
        string link = s == null ? "" : s.kb ? s.kbdiscusswww : s.s4399 ? s.s4399discusswww : !s.tap ? s.engdiscusswww : "";
        if (string.IsNullOrEmpty(link)) gameObject.SetActive(false);
    }
}
