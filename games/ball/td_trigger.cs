using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>On the ball: picks up the gems it touches.</summary>
public sealed class td_trigger : Component
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != "gem") return;
        other.GetComponent<tg_gemclass>()?.getitem();
    }
}
