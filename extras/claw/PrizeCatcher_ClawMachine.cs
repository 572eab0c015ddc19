using Platform;

namespace CritterCrate.Extras.Claw;

/// <summary>A trigger volume in the chute: a prize that falls in pays its value, bursts into coins and is gone.</summary>
public sealed class PrizeCatcher_ClawMachine : Component
{
    public ParticleBurst coinExplosion;
    public Manager_ClawMovement managerClawMachine;
    /// <summary>Prizes paid for since the scene began.</summary>
    public int caught;

    public override void OnTriggerEnter(Collider other)
    {
        var item = other.GetComponent<Item_ClawMachine>();
        if (item == null || item.caught) return;
        item.caught = true;
        caught++;
        coinExplosion?.Play();
        if (managerClawMachine != null) managerClawMachine.playerCoins += item.value;
        Engine.Scene.Destroy(item.gameObject);
    }
}
