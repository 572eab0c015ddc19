using CritterCrate.Services;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>A pick-up effect that returns itself to the effect pool after it has been shown a while.</summary>
public sealed class td_destory : Component
{
    public float times = 1.5f;
    public float curtimes;

    public override void OnFrame()
    {
        if (curtimes < times) curtimes += Engine.Time.deltaTime;
        else
        {
            curtimes = 0;
            if (GameServices.pools != null) GameServices.pools.remove(gameObject);
            else gameObject.SetActive(false);
        }
    }
}
