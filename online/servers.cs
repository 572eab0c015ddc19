using CritterCrate.Platform;

namespace CritterCrate.Online;

/// <summary>Channel flags and switches of this build. The version check, identity and links come with the online features.</summary>
public sealed class servers : Component
{
    public static servers instance;
    public bool tap, kb, s4399;
    public bool dailyaward, crosspromo, notification = true;
    public bool isservergame;

    public override void OnCreated() { instance = this; }
    public override void OnDestroyed() { if (instance == this) instance = null; }
}
