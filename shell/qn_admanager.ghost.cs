using Platform;

namespace CritterCrate.Shell;

/// <summary>The settings dialog's switch of the rolling-ball game's ghost (the best run replayed beside the ball).</summary>
public sealed partial class qn_admanager
{
    /// <summary>The switch's text: its word is "ghoston" or "ghostoff", so a language change rewrites it.</summary>
    public LocalizedLabel ghosttog;
    /// <summary>The switch's face: green while on, grey while off.</summary>
    public Image ghostface;
    public Color ghostoncolor = new(0.36f, 0.72f, 0.36f), ghostoffcolor = new(0.62f, 0.6f, 0.58f);

    /// <summary>The stored switch "ghost": 1 on (the default), -1 off.</summary>
    public static bool ghoston => Games.Ball.td_ghost.switchon;

    public void clickghosttog()
    {
        playsound(0);
        Engine.Store.SetInt("ghost", ghoston ? -1 : 1);
        Engine.Store.Save();
        renewghost();
    }

    public void renewghost()
    {
        if (ghostface != null) ghostface.color = ghoston ? ghostoncolor : ghostoffcolor;
        if (ghosttog == null) return;
        ghosttog.word = ghoston ? "ghoston" : "ghostoff";
        ghosttog.Refresh();
    }
}
