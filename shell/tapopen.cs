using CritterCrate.Online;
using Platform;

namespace CritterCrate.Shell;

/// <summary>Shows its object by channel: off the TapTap channel only when <see cref="isav"/> says it is available
/// there too; with <see cref="onlytap"/> on the plain TapTap channel alone.</summary>
public sealed class tapopen : Component
{
    public bool isav;
    public bool onlytap;

    public override void OnStarted()
    {
        var s = servers.instance;
        bool tap = s != null && s.tap, kb = s != null && s.kb, s4399 = s != null && s.s4399;
        if ((!tap && !isav) || (onlytap && (!tap || kb || s4399))) gameObject.SetActive(false);
    }

    public void opendiscuss() => servers.instance?.opendiscuss();
}
