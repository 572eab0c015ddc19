// Just enough of the engine for Audio.cs and SoundSynth.cs to compile on their own.
namespace CritterCrate.Platform;

/// <summary>
/// Gives the sound code bare engine types to compile against. Nothing here drives them:
/// isActiveAndEnabled only mirrors enabled, the OnStarted and OnDisabled hooks are empty, and
/// Time.time stays 0 until a caller sets it.
/// </summary>
public sealed class Resources
{
    public readonly string root;
    public Resources(string root) { this.root = root; }
    public string FullPath(string relative) => Path.Combine(root, relative);
}

public sealed class GameObject { public string name; }

public abstract class Component
{
    public GameObject gameObject;
    public bool enabled = true;
    public bool isActiveAndEnabled => enabled;
    public virtual void OnStarted() { }
    public virtual void OnDisabled() { }
}

public sealed class GameTime { public double time; }

public sealed class Engine
{
    public static AudioSystem Audio { get; } = new();
    public static GameTime Time { get; } = new();
}
