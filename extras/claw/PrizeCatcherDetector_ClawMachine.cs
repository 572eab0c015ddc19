using Platform;

namespace CritterCrate.Extras.Claw;

/// <summary>A trigger volume above the chute: tells whether the claw head's sensor is over it.</summary>
public sealed class PrizeCatcherDetector_ClawMachine : Component
{
    public const string SensorTag = "WallSensor";
    public bool isClawAbovePrizeCatcher;

    public override void OnTriggerEnter(Collider other) { if (other.gameObject.tag == SensorTag) isClawAbovePrizeCatcher = true; }
    public override void OnTriggerStay(Collider other) { if (other.gameObject.tag == SensorTag) isClawAbovePrizeCatcher = true; }
    public override void OnTriggerLeave(Collider other) { if (other.gameObject.tag == SensorTag) isClawAbovePrizeCatcher = false; }
}
