using Platform;

namespace CritterCrate.Games.Merge;

/// <summary>Sends an effect or label back to its pool about 1.5 s after it was shown.</summary>
public sealed class animaldestory : Component
{
    public const float Lifetime = 1.5f;
    public animalclass myclass;
    public float curf;

    public override void OnFrame()
    {
        if (curf < Lifetime) curf += Engine.Time.deltaTime;
        else
        {
            curf = 0;
            myclass.destorys(false, null, false, null);
        }
    }
}
