using Platform;

namespace CritterCrate.Promotion;

/// <summary>The cross-promotion system; the panel itself comes with the promotion feature.</summary>
public sealed class promotesystem : Component
{
    public static promotesystem Instance;
    public override void OnCreated() { Instance = this; }
    public override void OnDestroyed() { if (Instance == this) Instance = null; }

    /// <summary>Has no effect.</summary>
    public void uploadscores(int curscores) { }
}
