using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Platform;

/// <summary>A capsule along local y: <see cref="height"/> is the whole length, caps included. The radius follows
/// the larger of the x and z world scales, the height the y scale.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius_ = 0.5f, height_ = 2f;
    public float radius { get => radius_; set { radius_ = value; Edited(); } }
    public float height { get => height_; set { height_ = value; Edited(); } }
    float builtRadius, builtHeight;

    OwnedCapsule? kept;

    internal override RigidBodyShape SizedShape(Vector3 worldScale)
    {
        float r = MathF.Max(radius * MathF.Max(MathF.Abs(worldScale.X), MathF.Abs(worldScale.Z)), 1e-4f);
        float length = MathF.Max(0, height * MathF.Abs(worldScale.Y) - 2 * r);
        r = JitterConvert.ToJitter(r);
        length = JitterConvert.ToJitter(length);
        if (kept == null || ShapeInUse(kept)) kept = new OwnedCapsule(this, r, length);
        else if (kept.Radius != r || kept.Length != length) { kept.Radius = r; kept.Length = length; }
        return kept;
    }

    internal override bool SizeChanged() => radius != builtRadius || height != builtHeight;
    internal override void RememberSize() { builtRadius = radius; builtHeight = height; }
}
