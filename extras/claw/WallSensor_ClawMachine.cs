using Platform;

namespace CritterCrate.Extras.Claw;

/// <summary>On the claw head's sensor (tagged "WallSensor"): touching a wall inside the box stops the drop.</summary>
public sealed class WallSensor_ClawMachine : Component
{
    public const string WallTag = "InsideWall";
    public Manager_ClawMovement managerClawMovement;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag == WallTag && managerClawMovement != null) managerClawMovement.stopMovement = true;
    }
}
