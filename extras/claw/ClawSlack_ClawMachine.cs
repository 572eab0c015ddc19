using System.Numerics;
using Platform;

namespace CritterCrate.Extras.Claw;

/// <summary>
/// What the claw feels, standing in for the finite strength of a real claw's motor and cable. Its fingers are
/// kinematic and nothing stops them, so a prize they push against the floor, the glass or a pile would be driven
/// into it and then flung out by the solver. Each step this finds the prizes that cannot give way ("wedged": sunk
/// into the floor or the glass past <see cref="wedgeDepth"/>, or pressed that deep into a wedged prize). A finger
/// stops closing on a wedged prize (see <see cref="ClawFinger_ClawMachine"/>), and the head, which hangs from the
/// cable's end (the claw holder the manager moves), stays where it is while a tine or the hub presses down on one:
/// the cable goes slack, the holder goes on alone, a rising holder takes up the slack before it lifts the head, and
/// a free head catches up with the holder at <see cref="catchUp"/>.
/// </summary>
public sealed class ClawSlack_ClawMachine : Component
{
    public Transform holder;
    public Manager_ClawMovement manager;
    /// <summary>A marker at the top of the prize floor.</summary>
    public Transform floor;
    public List<ClawFinger_ClawMachine> fingers = new();
    public BoxCollider hub;
    /// <summary>Overlap past which a prize counts as wedged; resting contacts stay near 0.01.</summary>
    public float wedgeDepth = 0.02f;
    /// <summary>A tine closer than this to a prize touches it.</summary>
    public float touchGap = 0.006f;
    /// <summary>Units per second.</summary>
    public float catchUp = 0.8f;
    /// <summary>How far the head is above the holder now.</summary>
    public float lift;
    /// <summary>The head rested on a prize in the last step.</summary>
    public bool resting { get; private set; }

    // A tine presses down on a prize when the prize lies below the contact: its normal points down by at least this.
    const float Below = -0.5f;
    readonly List<CapsuleCollider> tines = new();
    readonly List<Item_ClawMachine> prizes = new();
    readonly List<(Rigidbody body, Vector3 centre, float r)> balls = new();
    readonly HashSet<Rigidbody> wedged = new();
    float lastHeadY, lastHolderY;

    public bool IsWedged(Rigidbody rb) => wedged.Contains(rb);

    public override void OnStarted()
    {
        foreach (var f in fingers) if (f != null) f.gameObject.GetComponentsInChildren(tines);
        lastHolderY = holder.position.Y;
        lastHeadY = lastHolderY + lift;
    }

    public override void OnPhysicsStep()
    {
        GatherPrizes();
        FindWedged();
        float holderY = holder.position.Y;
        bool rising = holderY > lastHolderY + 1e-6f;
        resting = PressesDown();
        if (rising || resting) lift = MathF.Max(0, lastHeadY - holderY);
        else lift = MathF.Max(0, lift - catchUp * Engine.Time.fixedDeltaTime);
        var p = transform.localPosition;
        if (p.Y != lift) transform.localPosition = new Vector3(p.X, lift, p.Z);
        lastHolderY = holderY;
        lastHeadY = holderY + lift;
    }

    void GatherPrizes()
    {
        prizes.Clear();
        balls.Clear();
        Engine.Scene.FindActive(prizes);
        foreach (var item in prizes)
        {
            var ball = item.GetComponent<SphereCollider>();
            var body = item.GetComponent<Rigidbody>();
            if (ball == null || body == null) continue;
            balls.Add((body, item.transform.position, ball.radius * MaxScale(item.transform.lossyScale)));
        }
    }

    /// <summary>Sunk into the floor or the glass, then pressed into those, a few rounds deep.</summary>
    void FindWedged()
    {
        wedged.Clear();
        float floorY = floor != null ? floor.position.Y : float.NegativeInfinity;
        float left = float.NegativeInfinity, right = float.PositiveInfinity, back = float.PositiveInfinity, front = float.NegativeInfinity;
        if (manager != null)
        {
            if (manager.clawBoundaryX_Left != null) left = manager.clawBoundaryX_Left.position.X;
            if (manager.clawBoundaryX_Right != null) right = manager.clawBoundaryX_Right.position.X;
            if (manager.clawBoundaryZ_Back != null) back = manager.clawBoundaryZ_Back.position.Z;
            if (manager.clawBoundaryZ_Forward != null) front = manager.clawBoundaryZ_Forward.position.Z;
        }
        foreach (var (body, c, r) in balls)
        {
            // A prize whose middle is below the floor is falling down the chute.
            float inFloor = c.Y < floorY ? 0 : floorY - (c.Y - r);
            float inGlass = MathF.Max(MathF.Max(left - (c.X - r), (c.X + r) - right), MathF.Max((c.Z + r) - back, front - (c.Z - r)));
            if (inFloor > wedgeDepth || inGlass > wedgeDepth) wedged.Add(body);
        }
        for (int round = 0; round < 3; round++)
        {
            bool grew = false;
            foreach (var (body, c, r) in balls)
            {
                if (wedged.Contains(body)) continue;
                foreach (var (other, oc, orad) in balls)
                    if (other != body && wedged.Contains(other) && r + orad - Vector3.Distance(c, oc) > wedgeDepth) { wedged.Add(body); grew = true; break; }
            }
            if (!grew) break;
        }
    }

    bool PressesDown()
    {
        foreach (var (body, centre, r) in balls)
        {
            if (!wedged.Contains(body)) continue;
            foreach (var t in tines)
                if (Touches(ClosestOnTine(t, centre), centre, r + t.radius * MaxScale(t.transform.lossyScale))) return true;
            if (hub != null && Touches(ClosestOnBox(hub, centre), centre, r)) return true;
        }
        return false;
    }

    bool Touches(Vector3 contact, Vector3 centre, float reach)
    {
        var d = centre - contact;
        float dist = d.Length();
        return dist < reach + touchGap && dist > 1e-6f && d.Y / dist < Below;
    }

    static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    /// <summary>The point of a tine's axis nearest to a point.</summary>
    static Vector3 ClosestOnTine(CapsuleCollider c, Vector3 p)
    {
        var t = c.transform;
        float half = MathF.Max(0, c.height * t.lossyScale.Y / 2 - c.radius * MaxScale(t.lossyScale));
        var axis = Vector3.Transform(Vector3.UnitY, t.rotation);
        var mid = Vector3.Transform(c.center, t.worldMatrix);
        float along = Math.Clamp(Vector3.Dot(p - mid, axis), -half, half);
        return mid + axis * along;
    }

    /// <summary>The point of a box nearest to a point.</summary>
    static Vector3 ClosestOnBox(BoxCollider b, Vector3 p)
    {
        var m = b.transform.worldMatrix;
        Matrix4x4.Invert(m, out var inv);
        var local = Vector3.Transform(p, inv) - b.center;
        var half = b.size / 2;
        return Vector3.Transform(Vector3.Clamp(local, -half, half) + b.center, m);
    }
}
