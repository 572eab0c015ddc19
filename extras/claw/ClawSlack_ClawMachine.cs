using System.Numerics;
using Platform;

namespace CritterCrate.Extras.Claw;

/// <summary>
/// The claw's head hangs from the end of its cable (the claw holder the manager moves) and rests on what it comes
/// down on, as a real claw does when its cable goes slack: while a part of it is held back (a finger or the hub lags
/// its place by more than <see cref="blockedLag"/>) on the way down, the head stays where it is and the holder goes
/// on alone. A slack cable pulls nothing down, so the head stays there until the rising holder has taken up the
/// slack. Without this the head would keep pressing the fingers into the pile, which then spring apart from the hub.
/// </summary>
public sealed class ClawSlack_ClawMachine : Component
{
    public Transform holder;
    public List<ClawFinger_ClawMachine> parts = new();
    /// <summary>Units; a part that follows freely lags by a hundredth or so at most, a prize in hand included.</summary>
    public float blockedLag = 0.03f;
    /// <summary>How far the head is above the holder now.</summary>
    public float lift;
    /// <summary>The head was held back in the last step.</summary>
    public bool resting { get; private set; }

    float lastHeadY, lastHolderY;

    public override void OnStarted() => lastHeadY = (lastHolderY = holder.position.Y) + lift;

    public override void OnPhysicsStep()
    {
        float holderY = holder.position.Y;
        bool descending = holderY < lastHolderY - 1e-6f || lift > 0;
        resting = false;
        if (descending)
            foreach (var p in parts)
                if (p != null && p.lag > blockedLag) { resting = true; break; }
        lift = resting || lift > 0 ? MathF.Max(0, lastHeadY - holderY) : 0;
        var lp = transform.localPosition;
        if (lp.Y != lift) transform.localPosition = new Vector3(lp.X, lift, lp.Z);
        lastHolderY = holderY;
        lastHeadY = holderY + lift;
    }
}
