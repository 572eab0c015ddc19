using System.Numerics;
using System.Threading;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform;

/// <summary>
/// A collision shape. Without a <see cref="Rigidbody"/> on its object or a parent it is static (walls, floor,
/// sensing volumes). A trigger reports overlaps through OnTriggerEnter/Stay/Leave and pushes nothing.
/// Enabling, disabling and object (de)activation add and remove it at the next physics step.
/// </summary>
public abstract class Collider : Component
{
    static int nextId;

    // What shapes are built from is set through properties that tell the body, so a step need not compare
    // the fields of every collider of a resting pile.
    bool isTrigger_;
    Vector3 center_;
    float friction_ = 0.5f, restitution_;

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool isTrigger { get => isTrigger_; set { isTrigger_ = value; Edited(); } }
    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 center { get => center_; set { center_ = value; Edited(); } }
    public float friction { get => friction_; set { friction_ = value; Edited(); } }
    /// <summary>Bounciness, 0..1.</summary>
    public float restitution { get => restitution_; set { restitution_ = value; Edited(); } }
    /// <summary>0..31; ray casts pick layers by mask (see <see cref="Physics.DefaultLayers"/>).</summary>
    public int layer;

    /// <summary>Stable per-process order of colliders, so events come out in the same order every run.</summary>
    internal readonly int id = Interlocked.Increment(ref nextId);
    /// <summary>The physics world it was added to; null before its first step there.</summary>
    internal PhysicsWorld? physics;
    /// <summary>Enabled and active, as last told by the world's hooks.</summary>
    internal bool wanted;
    internal bool queued;
    /// <summary>The rigidbody whose body carries this shape, or null for a static collider.</summary>
    internal Rigidbody? attached;
    /// <summary>The static body made for this collider alone.</summary>
    internal JBody? staticBody;
    /// <summary>The Jitter shape currently in the world, or null.</summary>
    internal RigidBodyShape? shape;
    // What the shape was built from, to notice edits of public fields and transforms.
    internal int builtVersion = -1;
    internal Vector3 placedAt;
    internal Quaternion placedRotation;
    Vector3 builtCenter, builtScale, builtLocalPosition;
    Quaternion builtLocalRotation;
    bool builtTrigger;
    internal float builtFriction, builtRestitution;
    // Components that override a trigger hook, on this object and on the rigidbody's object; rebuilt when either gains components.
    internal Component[] receivers = Array.Empty<Component>();
    internal int[] receiverMasks = Array.Empty<int>();
    internal int receiverCount, receiverMask;
    internal GameObject? receiversRbObject;
    internal int receiversOwnCount = -1, receiversRbCount = -1;

    /// <summary>Flags the body carrying this collider for a look at its fields at the next step.</summary>
    protected void Edited()
    {
        if (attached != null) attached.collidersEdited = true;
    }

    /// <summary>The rigidbody on this object or its nearest parent, or null when the collider is static.</summary>
    public Rigidbody? attachedRigidbody => shape != null ? attached : FindRigidbody();

    internal bool inWorld => shape != null;

    /// <summary>False for shapes that only stand still (triangle meshes): they stay static under a rigidbody.</summary>
    internal virtual bool canMove => true;

    /// <summary>False for shapes that look the same however the object turns (balls).</summary>
    internal virtual bool turnsWithObject => true;

    /// <summary>Gives a static body this collider's shapes, sized by the world scale.</summary>
    internal virtual void AddStaticShapes(JBody b)
    {
        shape = SizedShape(transform.lossyScale);
        b.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
    }

    internal Rigidbody? FindRigidbody()
    {
        if (gameObject == null) return null;
        for (var t = transform; t != null; t = t.parent)
        {
            // A destroyed one still counts: a leave event for a destroyed piece must name the piece.
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    public override void OnEnabled() { wanted = true; PhysicsWorld.Enqueue(this); }
    public override void OnDisabled() { wanted = false; PhysicsWorld.Enqueue(this); }
    public override void OnDestroyed() { wanted = false; PhysicsWorld.Enqueue(this); }

    /// <summary>Largest world scale component, for shapes that cannot stretch.</summary>
    internal static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    /// <summary>
    /// The shape in Jitter units, centred on its own origin, for a world scale. The same instance comes back
    /// every time, resized if need be: pooled pieces are switched on and off all game long.
    /// </summary>
    internal abstract RigidBodyShape SizedShape(Vector3 worldScale);
    internal abstract bool SizeChanged();
    internal abstract void RememberSize();

    /// <summary>True when the shape must be rebuilt: a public field or the relevant transform changed.</summary>
    internal bool ShapeOutdated(bool trackOwnTransform)
    {
        if (ShapeFieldsChanged()) return true;
        if (trackOwnTransform && transform.version != builtVersion)
        {
            // Rewriting a child's transform with the same values must not cost the body its contacts.
            if (transform.localPosition != builtLocalPosition || transform.localRotation != builtLocalRotation) return true;
            builtVersion = transform.version;
        }
        return transform.lossyScale != builtScale;
    }

    bool ShapeFieldsChanged() => center != builtCenter || isTrigger != builtTrigger || SizeChanged();

    /// <summary>True when a public field differs from what the shape and material were built from.</summary>
    internal bool FieldsChanged() => ShapeFieldsChanged() || friction != builtFriction || restitution != builtRestitution;

    internal void RememberBuild()
    {
        builtCenter = center;
        builtTrigger = isTrigger;
        builtScale = transform.lossyScale;
        builtVersion = transform.version;
        builtLocalPosition = transform.localPosition;
        builtLocalRotation = transform.localRotation;
        builtFriction = friction;
        builtRestitution = restitution;
        RememberSize();
    }

    OffsetShape? offsetShape;

    /// <summary>The shape placed relative to a body at bodyPos/bodyRot (world units), wrapped only when it is off-centre.</summary>
    internal RigidBodyShape PlacedShape(Vector3 bodyPos, Quaternion bodyRot)
    {
        var inner = SizedShape(transform.lossyScale);
        var inv = Quaternion.Inverse(bodyRot);
        var worldCenter = Vector3.Transform(center, transform.worldMatrix);
        var offset = Vector3.Transform(worldCenter - bodyPos, inv);
        var rot = Quaternion.Normalize(inv * transform.rotation);
        bool turned = this is not SphereCollider && MathF.Abs(rot.W) < 0.999999f;
        if (offset.LengthSquared() < 1e-12f && !turned) return inner;
        var m = turned ? JitterConvert.RotationMatrix(rot) : JMatrix.Identity;
        var t = JitterConvert.ToJitter(offset);
        if (offsetShape == null || offsetShape.OriginalShape != inner || offsetShape.RigidBody != null)
            return offsetShape = new OffsetShape(this, inner, t, m);
        if (offsetShape.Translation != t) offsetShape.Translation = t;
        if (offsetShape.Transformation != m) offsetShape.Transformation = m;
        return offsetShape;
    }

    /// <summary>True while one of the kept shapes is on a body: it must not be resized then.</summary>
    internal bool ShapeInUse(RigidBodyShape kept) => kept.RigidBody != null || offsetShape?.RigidBody != null;

    /// <summary>World position of the shape's centre.</summary>
    internal Vector3 worldCenter => Vector3.Transform(center, transform.worldMatrix);
}

/// <summary>A ball; its radius follows the largest component of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    float radius_ = 0.5f;
    public float radius { get => radius_; set { radius_ = value; Edited(); } }
    float builtRadius;

    OwnedSphere? kept;

    internal override RigidBodyShape SizedShape(Vector3 worldScale)
    {
        float r = JitterConvert.ToJitter(MathF.Max(radius * MaxScale(worldScale), 1e-4f));
        if (kept == null || ShapeInUse(kept)) kept = new OwnedSphere(this, r);
        else if (kept.Radius != r) kept.Radius = r;
        return kept;
    }

    internal override bool turnsWithObject => false;
    internal override bool SizeChanged() => radius != builtRadius;
    internal override void RememberSize() => builtRadius = radius;
}

/// <summary>A box of full extents <see cref="size"/>, stretched by the object's world scale.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size_ = Vector3.One;
    /// <summary>Full extents in the object's local space.</summary>
    public Vector3 size { get => size_; set { size_ = value; Edited(); } }
    Vector3 builtSize;

    OwnedBox? kept;

    internal override RigidBodyShape SizedShape(Vector3 worldScale)
    {
        var s = JitterConvert.ToJitter(Vector3.Max(Vector3.Abs(size * worldScale), new Vector3(1e-4f)));
        if (kept == null || ShapeInUse(kept)) kept = new OwnedBox(this, s);
        else if (kept.Size != s) kept.Size = s;
        return kept;
    }

    internal override bool SizeChanged() => size != builtSize;
    internal override void RememberSize() => builtSize = size;
}

/// <summary>Lets the contact filter and ray casts find the collider behind a Jitter shape without a lookup.</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}

internal sealed class OwnedSphere : SphereShape, IOwnedShape
{
    public Collider Owner { get; }
    public OwnedSphere(Collider owner, float radius) : base(radius) { Owner = owner; }
}

internal sealed class OwnedBox : BoxShape, IOwnedShape
{
    public Collider Owner { get; }
    public OwnedBox(Collider owner, JVector size) : base(size) { Owner = owner; }
}

internal sealed class OwnedCapsule : CapsuleShape, IOwnedShape
{
    public Collider Owner { get; }
    public OwnedCapsule(Collider owner, float radius, float length) : base(radius, length) { Owner = owner; }
}

internal sealed class OwnedTriangle : TriangleShape, IOwnedShape
{
    public Collider Owner { get; }
    public OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) { Owner = owner; }
}

internal sealed class OffsetShape : TransformedShape, IOwnedShape
{
    public Collider Owner { get; }
    public OffsetShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation) { Owner = owner; }
}
