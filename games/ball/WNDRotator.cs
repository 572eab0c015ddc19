using System.Numerics;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>Turns its object every physics step; a kinematic body is turned through the physics so it knocks the ball.</summary>
public sealed class WNDRotator : Component
{
    /// <summary>Degrees per physics step about the object's own x, y and z axes.</summary>
    public Vector3 rotationSpeed;
    Rigidbody body;

    public override void OnCreated() { body = GetComponent<Rigidbody>(); }

    public override void OnPhysicsStep()
    {
        var turn = Transform.FromEuler(rotationSpeed);
        if (body != null && body.isKinematic) body.MoveRotation(transform.rotation * turn);
        else transform.localRotation = transform.localRotation * turn;
    }
}
