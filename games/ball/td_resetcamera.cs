using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>The level reset after a failed try; only its guard exists until the rolling-ball levels are built.</summary>
public sealed class td_resetcamera : Component
{
    public static td_resetcamera instance;
    public bool onceonly;
    public override void OnCreated() { instance = this; }
    public override void OnDestroyed() { if (instance == this) instance = null; }
}
