using CritterCrate.Online;
using Platform;

namespace CritterCrate.Shell;

/// <summary>Shown on every channel but 4399 (the alternative to its age-rating badge).</summary>
public sealed class s4399ageyes : Component
{
    public override void OnStarted()
    {
        if (servers.instance != null && servers.instance.s4399) gameObject.SetActive(false);
    }
}
