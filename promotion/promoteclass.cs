using CritterCrate.Services;
using Platform;

namespace Promotes_QN_Studio;

/// <summary>One game button of the more-games panel: icon, name and the game's links.</summary>
public sealed class promoteclass : Component
{
    public Image icons;
    public Label gamename;
    public eventlinksmallgame_mini gamelink;
    /// <summary>The game's id in the list (for tools and tests).</summary>
    public int gameid;

    public void openlink()
    {
        GameServices.sounds?.playsound(0);
        gamelink?.gotolink();
    }
}
