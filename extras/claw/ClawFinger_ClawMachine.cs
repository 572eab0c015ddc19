using System.Numerics;
using Platform;

namespace CritterCrate.Extras.Claw;

/// <summary>
/// A physical part of the claw (a finger, the hub, the head's sensor) that follows a target in the claw's animated
/// rig. The part is a dynamic body without gravity, driven every physics step by the velocity that would bring it
/// onto its target, within <see cref="maxSpeed"/> and <see cref="maxTurnSpeed"/>: a kinematic finger, which nothing
/// stops, squeezed prizes into the floor and the glass until the solver threw them out; a driven one is pushed back
/// by what cannot give way, and how far it is held back (<see cref="lag"/>) is what the claw feels. A finger that
/// <see cref="yields"/> also stops closing while its inner pad touches a prize the claw holds, as a stalled motor.
/// </summary>
public sealed class ClawFinger_ClawMachine : Component
{
    public Transform target;
    public Rigidbody rig;
    public bool yields;
    /// <summary>The claw's hold, which says what is in hand.</summary>
    public ClawGrip_ClawMachine grip;
    /// <summary>Fastest drive, units per second. The claw itself moves at about 1 unit/s, so this only bounds a part
    /// that catches up after it was held back.</summary>
    [Limits(0.1, 50)] public float maxSpeed = 2.5f;
    /// <summary>Radians per second; keeps the fingertips slow enough not to skip through a prize in one step.</summary>
    [Limits(0.1, 50)] public float maxTurnSpeed = 3;

    // The target's rest pose is the closed claw; the pose this part makes for, relative to the target's parent.
    Quaternion closed, local;
    // Room for a handful of prizes against the pad, so the first touches of a scene grow nothing.
    readonly Dictionary<Rigidbody, int> touching = new(8);

    /// <summary>Prizes the inner pad touches now (the keys themselves: a loop over them makes no enumerator object,
    /// and the grip walks them every step while closing).</summary>
    public Dictionary<Rigidbody, int>.KeyCollection touched => touching.Keys;
    public bool Touches(Rigidbody prize) => touching.ContainsKey(prize);
    /// <summary>Held back from closing in the last step.</summary>
    public bool stalled { get; private set; }
    /// <summary>How far the part was from where it should have been at the start of the last step, beyond what one
    /// step of the claw's own motion explains: something holds it back.</summary>
    public float lag { get; private set; }

    Vector3 lastTarget;

    public override void OnStarted()
    {
        rig ??= GetComponent<Rigidbody>();
        closed = local = target.localRotation;
        transform.position = lastTarget = TargetPosition();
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
        var here = transform.position;
        // Where the last step should have put it, against where it is.
        lag = Vector3.Distance(here, lastTarget);
        lastTarget = pos;
        if (rig.isKinematic)
        {
            rig.MovePosition(pos);
            rig.MoveRotation(rot);
            return;
        }
        var v = (pos - here) / dt;
        if (v.Length() > maxSpeed) v *= maxSpeed / v.Length();
        rig.velocity = v;
        var w = TurnRate(transform.rotation, rot, dt);
        if (w.Length() > maxTurnSpeed * 2) w *= maxTurnSpeed * 2 / w.Length();
        rig.angularVelocity = w;
    }

    bool TouchesHeld()
    {
        if (grip == null) return false;
        foreach (var rb in touching.Keys) if (grip.Holds(rb)) return true;
        return false;
    }

    static float Angle(Quaternion a, Quaternion b) => 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0, 1));

    static Quaternion TurnTowards(Quaternion from, Quaternion to, float maxAngle)
    {
        float angle = Angle(from, to);
        if (angle <= maxAngle || angle < 1e-6f) return to;
        return Quaternion.Slerp(from, to, maxAngle / angle);
    }

    /// <summary>The world angular velocity that turns one rotation into another in dt.</summary>
    static Vector3 TurnRate(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Inverse(from);
        if (d.W < 0) d = Quaternion.Negate(d);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float sin = axis.Length();
        if (sin < 1e-7f) return Vector3.Zero;
        return axis / sin * (2 * MathF.Atan2(sin, d.W) / dt);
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
