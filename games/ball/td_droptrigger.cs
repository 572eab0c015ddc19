using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>A volume that sets a falling platform off when the ball touches it.</summary>
public sealed class td_droptrigger : Component
{
    public td_balance target;
    public float delaytime = 1;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag == "Player") target?.delay(delaytime);
    }
}
