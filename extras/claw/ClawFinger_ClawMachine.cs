using System.Numerics;
using Platform;

namespace CritterCrate.Extras.Claw;

/// <summary>
/// A physical part of the claw (a finger, the hub, the head's sensor) that follows a target in the claw's animated
/// rig every physics step: kinematic bodies by MovePosition/MoveRotation, so the prizes they touch feel their
/// motion; a sensor body (dynamic, trigger only, since kinematic bodies are never tested against static volumes)
/// by its velocity. A finger that <see cref="yields"/> stops closing while its inner pad touches a prize the claw
/// holds or one that cannot give way (see <see cref="ClawSlack_ClawMachine"/>), as a motor that stalls, instead of
/// driving into it; a free prize it pushes along, towards the other finger.
/// </summary>
public sealed class ClawFinger_ClawMachine : Component
{
    public Transform target;
    public Rigidbody rig;
    public bool yields;
    /// <summary>The claw's hold, which says what is in hand.</summary>
    public ClawGrip_ClawMachine grip;
    /// <summary>What the claw feels: which prizes cannot give way.</summary>
    public ClawSlack_ClawMachine sense;
    /// <summary>Fastest turn toward the target, radians per second: keeps the fingertips slow enough not to skip
    /// through a prize in one step.</summary>
    [Limits(0.1, 50)] public float maxTurnSpeed = 3;

    // The target's rest pose is the closed claw; the pose this part holds, relative to the target's parent.
    Quaternion closed, local;
    readonly Dictionary<Rigidbody, int> touching = new();

    /// <summary>Prizes the inner pad touches now.</summary>
    public IReadOnlyCollection<Rigidbody> touched => touching.Keys;
    public bool Touches(Rigidbody prize) => touching.ContainsKey(prize);
    /// <summary>Held back from closing in the last step.</summary>
    public bool stalled { get; private set; }

    public override void OnStarted()
    {
        rig ??= GetComponent<Rigidbody>();
        closed = local = target.localRotation;
        transform.position = TargetPosition();
        transform.rotation = TargetRotation();
    }

    Vector3 TargetPosition() => target.parent == null ? target.localPosition : Vector3.Transform(target.localPosition, target.parent.worldMatrix);
    Quaternion TargetRotation() => target.parent == null ? local : target.parent.rotation * local;

    public override void OnPhysicsStep()
    {
        if (target == null || rig == null) return;
        float dt = Engine.Time.fixedDeltaTime;
        var want = target.localRotation;
        stalled = yields && TouchesHeld() && Angle(want, closed) < Angle(local, closed) - 1e-4f;
        if (!stalled) local = TurnTowards(local, want, maxTurnSpeed * dt);
        var pos = TargetPosition();
        var rot = TargetRotation();
        if (rig.isKinematic)
        {
            rig.MovePosition(pos);
            rig.MoveRotation(rot);
        }
        else
        {
            rig.velocity = (pos - transform.position) / dt;
            rig.angularVelocity = Vector3.Zero;
            if (Angle(transform.rotation, rot) > 1e-3f) transform.rotation = rot;
        }
    }

    bool TouchesHeld()
    {
        foreach (var rb in touching.Keys)
            if ((grip != null && grip.Holds(rb)) || (sense != null && sense.IsWedged(rb))) return true;
        return false;
    }

    static float Angle(Quaternion a, Quaternion b) => 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0, 1));

    static Quaternion TurnTowards(Quaternion from, Quaternion to, float maxAngle)
    {
        float angle = Angle(from, to);
        if (angle <= maxAngle || angle < 1e-6f) return to;
        return Quaternion.Slerp(from, to, maxAngle / angle);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var body = Prize(other);
        if (body == null) return;
        touching.TryGetValue(body, out int n);
        touching[body] = n + 1;
    }

    public override void OnTriggerLeave(Collider other)
    {
        var body = Prize(other);
        if (body == null || !touching.TryGetValue(body, out int n)) return;
        if (n <= 1) touching.Remove(body); else touching[body] = n - 1;
    }

    static Rigidbody Prize(Collider c) => Item_ClawMachine.Of(c) != null ? c.attachedRigidbody : null;
}
