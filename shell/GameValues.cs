using Platform;

namespace CritterCrate.Shell;

/// <summary>A plain record of values; nothing reads it.</summary>
public sealed class GameValues : Component
{
    public double version;
    public bool showVideo = true;
    public int totalCoins;
    public float musicVolume = 1;
    public string randomText = "Random Text";
}
