using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>A volume that makes one virtual camera of the rig live while the ball is in this stretch of the level.</summary>
public sealed class td_camzone : Component
{
    public List<VirtualCamera> enable = new();
    public List<VirtualCamera> disable = new();

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != "Player") return;
        foreach (var c in disable) if (c != null) c.enabled = false;
        foreach (var c in enable) if (c != null) c.enabled = true;
    }
}
