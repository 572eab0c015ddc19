using System.Numerics;

namespace Platform;

/// <summary>Local position, rotation and scale of an object; world values are derived through the parents.</summary>
public sealed class Transform
{
    public readonly GameObject gameObject;
    public Transform? parent { get; private set; }
    public readonly List<Transform> children = new();
    Vector3 localPosition_;
    Quaternion localRotation_ = Quaternion.Identity;
    Vector3 localScale_ = Vector3.One;

    public Vector3 localPosition { get => localPosition_; set { localPosition_ = value; Touch(); } }
    public Quaternion localRotation { get => localRotation_; set { localRotation_ = value; Touch(); } }
    public Vector3 localScale { get => localScale_; set { localScale_ = value; Touch(); } }
    /// <summary>Raised by every write; physics uses it to notice teleports.</summary>
    public int version;

    // One clock for all transforms, so physics can ask "was anything here written since then?" with a
    // compare instead of re-reading poses and scales of bodies that sleep untouched.
    static long clock;
    /// <summary>Clock value of the last write to this transform.</summary>
    internal long stamp;
    /// <summary>Clock value of the last write to this transform or to one below it.</summary>
    internal long subtreeStamp;

    /// <summary>The clock now: a later write to any transform carries a larger stamp.</summary>
    internal static long Clock => Interlocked.Read(ref clock);

    void Touch()
    {
        version++;
        long s = Interlocked.Increment(ref clock);
        stamp = s;
        MarkSubtree(s);
    }

    void MarkSubtree(long s)
    {
        for (var t = this; t != null; t = t.parent) t.subtreeStamp = s;
    }

    /// <summary>True when this transform, one above it or one below it was written after <paramref name="since"/>.</summary>
    internal bool ChangedSince(long since)
    {
        if (subtreeStamp > since) return true;
        for (var p = parent; p != null; p = p.parent)
            if (p.stamp > since) return true;
        return false;
    }

    /// <summary>This transform or one of its parents is <paramref name="t"/>.</summary>
    internal bool IsBelow(Transform t)
    {
        for (var p = this; p != null; p = p.parent)
            if (p == t) return true;
        return false;
    }

    internal Transform(GameObject owner) { gameObject = owner; }

    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        bool wasActive = gameObject.activeInHierarchy;
        var wp = position; var wr = rotation; var ws = lossyScale;
        // What was below the old parents changed too.
        parent?.MarkSubtree(Interlocked.Increment(ref clock));
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorld)
        {
            position = wp; rotation = wr;
            var ps = newParent == null ? Vector3.One : newParent.lossyScale;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Touch();
        if (gameObject.activeInHierarchy != wasActive) gameObject.World?.Reparented(gameObject);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 worldMatrix
    {
        get
        {
            var m = localMatrix;
            for (var p = parent; p != null; p = p.parent) m *= p.localMatrix;
            return m;
        }
    }

    public Vector3 position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.worldMatrix);
        set
        {
            if (parent == null) localPosition = value;
            else
            {
                Matrix4x4.Invert(parent.worldMatrix, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
            version++;
        }
    }

    public Quaternion rotation
    {
        get
        {
            var r = localRotation;
            for (var p = parent; p != null; p = p.parent) r = p.localRotation * r;
            return r;
        }
        set
        {
            localRotation = parent == null ? value : Quaternion.Inverse(parent.rotation) * value;
            version++;
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    /// <summary>Euler angles in degrees, applied z, then x, then y.</summary>
    public Vector3 localEulerAngles
    {
        get => ToEuler(localRotation);
        set { localRotation = FromEuler(value); version++; }
    }

    public void SetLocalPosition(Vector3 p) { localPosition = p; version++; }
    public void SetLocalScale(Vector3 s) { localScale = s; version++; }

    public static Quaternion FromEuler(Vector3 deg)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(deg.Y * k, deg.X * k, deg.Z * k);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (roll about z, pitch about x, yaw about y).
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        const float d = 180f / MathF.PI;
        return new Vector3(pitch * d, yaw * d, roll * d);
    }
}
