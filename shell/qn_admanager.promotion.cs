using Platform;
using Promotes_QN_Studio;

namespace CritterCrate.Shell;

/// <summary>The menu's way into the more-games panel.</summary>
public sealed partial class qn_admanager
{
    /// <summary>The more-games panel's group once it has been made (the panel is made on first use).</summary>
    public Panel promocanvasg;

    public void moregame() => promotesystem.Instance.openmenu();
}
