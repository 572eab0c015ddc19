namespace Platform;

/// <summary>Data read from a resource file rather than built into a scene (a worksheet table, say).
/// Whoever loads one calls <see cref="OnEnable"/> once it is filled, and again whenever it is enabled anew.</summary>
public abstract class DataAsset
{
    public virtual void OnEnable() { }
}
