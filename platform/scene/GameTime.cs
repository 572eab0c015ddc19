namespace Platform;

/// <summary>Frame and physics time of the main loop.</summary>
public sealed class GameTime
{
    /// <summary>Duration of the last frame, in seconds; what waits, fades and counters use.</summary>
    public float deltaTime;
    /// <summary>Game time since start, in seconds.</summary>
    public double time;
    public long frameCount;
    public float fixedDeltaTime = 1f / 60f;
    /// <summary>Largest frame time the loop accepts, so a stall cannot snowball.</summary>
    public float maxDeltaTime = 0.25f;
    public double realtimeSinceStart;
}
