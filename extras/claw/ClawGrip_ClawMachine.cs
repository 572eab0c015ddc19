using System.Numerics;
using Platform;

namespace CritterCrate.Extras.Claw;

/// <summary>
/// The soft hold of a closed claw, beside the friction of its fingers: two hard fingers keep a round plush only
/// where they touch it, where a real claw squeezes a soft one (over the 16 prizes of the fresh scene, well-aimed
/// firm drops brought home 8 without the hold and 11 with it). While the claw's clip plays towards closed, a prize
/// that every finger's pad touches is taken in hand: a spring-damper pulls it to <see cref="holdPoint"/> and to the
/// claw's velocity, carrying its weight, within a force cap. The cap is <see cref="holdForce"/> for a firm grip and
/// <see cref="weakHoldForce"/> while the weak clip plays: too little for any but the lightest prize, so in the
/// loosened fingers most sag and slip unless the fingertips carry them. A prize farther than <see cref="reach"/>
/// from the hold point has slipped and is let go; opening lets go of all.
/// </summary>
public sealed class ClawGrip_ClawMachine : Component
{
    public ClipPlayer clawHeadAnimation;
    public List<ClawFinger_ClawMachine> fingers = new();
    public Transform holdPoint;
    /// <summary>Newtons.</summary>
    [Limits(0, 1000)] public float holdForce = 8, weakHoldForce = 1.5f;
    /// <summary>Spring, per second squared; damping, per second.</summary>
    public float stiffness = 60, damping = 12;
    public float reach = 0.3f;

    // Share of a held prize's spin kept each step.
    const float SpinKept = 0.9f;
    // Room for more prizes than a claw can hold, so the first catch of a scene grows nothing.
    const int HeldRoom = 8;
    readonly List<Rigidbody> held = new(HeldRoom);
    readonly List<Rigidbody> scratch = new(HeldRoom);
    Vector3 lastPoint;
    bool hasLast;

    /// <summary>Prizes in hand now.</summary>
    public IReadOnlyList<Rigidbody> holding => held;
    public bool Holds(Rigidbody rb) => held.Contains(rb);

    /// <summary>True while the clip plays (or rests) towards closed: every close is a clip played backwards.</summary>
    public bool closing => clawHeadAnimation != null && clawHeadAnimation.speed < 0 && clawHeadAnimation.currentClip != "";
    public bool weak => clawHeadAnimation != null && clawHeadAnimation.currentClip == Manager_ClawMovement.WeakClip;

    public override void OnPhysicsStep()
    {
        float dt = Engine.Time.fixedDeltaTime;
        var point = holdPoint.position;
        var clawVelocity = hasLast ? (point - lastPoint) / dt : Vector3.Zero;
        lastPoint = point;
        hasLast = true;
        if (!closing) { held.Clear(); return; }
        TakeNewlyGripped();
        float cap = weak ? weakHoldForce : holdForce;
        var gravity = Engine.Physics.gravity;
        for (int i = held.Count - 1; i >= 0; i--)
        {
            var rb = held[i];
            if (rb == null || !rb.isActiveAndEnabled || Vector3.Distance(rb.transform.position, point) > reach)
            {
                held.RemoveAt(i);
                continue;
            }
            var pull = stiffness * (point - rb.transform.position) + damping * (clawVelocity - rb.velocity) - gravity;
            var force = pull * rb.mass;
            float size = force.Length();
            if (size > cap) force *= cap / size;
            rb.AddForce(force);
            // A plush in a claw does not spin: its turning is damped while held.
            rb.angularVelocity *= SpinKept;
        }
    }

    void TakeNewlyGripped()
    {
        if (fingers.Count == 0) return;
        scratch.Clear();
        foreach (var rb in fingers[0].touched) scratch.Add(rb);
        foreach (var rb in scratch)
        {
            if (held.Contains(rb)) continue;
            bool all = true;
            for (int k = 1; k < fingers.Count && all; k++) all = fingers[k].Touches(rb);
            if (all) held.Add(rb);
        }
    }
}
