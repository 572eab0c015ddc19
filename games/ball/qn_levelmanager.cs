using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>Controller of a rolling-ball level. For now it only answers the shell's calls; the levels come later.</summary>
public sealed class qn_levelmanager : Component
{
    public static qn_levelmanager instance;
    public bool started;

    public override void OnCreated() { instance = this; }
    public override void OnDestroyed() { if (instance == this) instance = null; }

    public void gamestart() { started = true; Engine.Log("levelmanager gamestart"); }
    public void resetgem() { }
}
