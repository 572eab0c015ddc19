using Platform;

namespace CritterCrate.Shell;

/// <summary>The settings dialog's switch of the rolling-ball game's ghost (the best run replayed beside the ball).</summary>
public sealed partial class qn_admanager
{
    /// <summary>The switch's text: its word is "ghoston" or "ghostoff", so a language change rewrites it.</summary>
    public LocalizedLabel ghosttog;

    /// <summary>The stored switch "ghost": 1 on (the default), -1 off.</summary>
    public static bool ghoston => Engine.Store.GetInt("ghost", 1) == 1;

    public void clickghosttog()
    {
        playsound(0);
        Engine.Store.SetInt("ghost", ghoston ? -1 : 1);
        Engine.Store.Save();
        renewghost();
    }

    public void renewghost()
    {
        if (ghosttog == null) return;
        ghosttog.word = ghoston ? "ghoston" : "ghostoff";
        ghosttog.Refresh();
    }
}
