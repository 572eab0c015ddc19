using System.Numerics;

namespace Platform;

/// <summary>A wanted camera pose: at follow + offset (or its own place), facing lookAt (or its own rotation).
/// The enabled one with the highest priority is live; a CameraBrain moves the real camera to it.</summary>
public sealed class VirtualCamera : Component
{
    public Transform? follow;
    public Transform? lookAt;
    /// <summary>World offset from follow.</summary>
    public Vector3 offset;
    public int priority;
    /// <summary>Seconds of the blend when this camera goes live; below zero, the brain's own blend time.</summary>
    public float blendIn = -1;

    public Vector3 WantedPosition() => follow != null ? follow.position + offset : transform.position + offset;

    public Quaternion WantedRotation(Vector3 from)
    {
        if (lookAt == null) return transform.rotation;
        return LookRotation(lookAt.position - from, transform.rotation);
    }

    /// <summary>The rotation whose forward (+z) is dir and whose up leans to +y; keeps fallback when dir is zero or vertical.</summary>
    public static Quaternion LookRotation(Vector3 dir, Quaternion fallback)
    {
        if (dir.LengthSquared() < 1e-12f) return fallback;
        var f = Vector3.Normalize(dir);
        var r = Vector3.Cross(Vector3.UnitY, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Transform(Vector3.UnitX, fallback);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

/// <summary>On the camera object: each frame puts the camera on the live virtual camera; when the live one changes
/// it blends position and rotation over blendTime with an ease in and out.</summary>
public sealed class CameraBrain : Component
{
    public float blendTime = 0.5f;

    public VirtualCamera? liveCamera { get; private set; }
    public bool isBlending => blendLeft > 0;
    readonly List<VirtualCamera> scratch = new();
    Vector3 fromPos;
    Quaternion fromRot;
    float blendLeft, blendSpan;

    public VirtualCamera? FindLive()
    {
        scratch.Clear();
        gameObject.World?.FindActive(scratch);
        VirtualCamera? best = null;
        foreach (var v in scratch) if (best == null || v.priority > best.priority) best = v;
        return best;
    }

    public override void OnFrame()
    {
        var next = FindLive();
        if (next != liveCamera)
        {
            // The first live camera is taken at once; later switches blend from wherever the camera is now.
            float blend = next != null && next.blendIn >= 0 ? next.blendIn : blendTime;
            if (liveCamera != null && blend > 0) { fromPos = transform.position; fromRot = transform.rotation; blendLeft = blendSpan = blend; }
            liveCamera = next;
        }
        if (liveCamera == null) return;
        var pos = liveCamera.WantedPosition();
        var rot = liveCamera.WantedRotation(pos);
        if (blendLeft > 0)
        {
            blendLeft = MathF.Max(0, blendLeft - Engine.Time.deltaTime);
            float t = 1 - blendLeft / blendSpan;
            t = t * t * (3 - 2 * t);
            pos = Vector3.Lerp(fromPos, pos, t);
            rot = Quaternion.Slerp(fromRot, rot, t);
        }
        transform.position = pos;
        transform.rotation = rot;
    }
}
