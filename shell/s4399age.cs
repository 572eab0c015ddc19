using CritterCrate.Online;
using Platform;

namespace CritterCrate.Shell;

/// <summary>Shown only on the 4399 channel (its age-rating badge).</summary>
public sealed class s4399age : Component
{
    public override void OnStarted()
    {
        if (servers.instance == null || !servers.instance.s4399) gameObject.SetActive(false);
    }
}
