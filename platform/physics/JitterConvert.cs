using System.Numerics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// The one place that turns System.Numerics values into Jitter2 ones and back, at a fixed scale.
/// Lengths, positions, velocities and gravity are scaled; angles, angular velocities and masses are not.
/// </summary>
internal static class JitterConvert
{
    /// <summary>
    /// Jitter units per world unit. Scaling up looks like a cure for Jitter's constant 0.01 resting
    /// penetration, but measured on a 150-piece pile (2 substeps) it is not: at 1 the pile rests with
    /// 0.010 overlaps and sleeps in ~0.9 ms steps; at 1.5, 2, 3, 5 and 10 it never sleeps, jitters at
    /// 0.2 units/s with 0.05-0.08 overlaps, and at 10 a step costs 6 ms (contacts are re-found every step).
    /// </summary>
    public const float Scale = 1f;
    const float InvScale = 1f / Scale;

    /// <summary>A position, offset, size or velocity in world units to Jitter units.</summary>
    public static JVector ToJitter(Vector3 v) => new(v.X * Scale, v.Y * Scale, v.Z * Scale);

    /// <summary>A position, offset, size or velocity in Jitter units to world units.</summary>
    public static Vector3 FromJitter(in JVector v) => new(v.X * InvScale, v.Y * InvScale, v.Z * InvScale);

    public static float ToJitter(float length) => length * Scale;
    public static float FromJitter(float length) => length * InvScale;

    /// <summary>A unit direction or an angular velocity: no scale.</summary>
    public static JVector Direction(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 Direction(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion FromJitter(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix RotationMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJitter(q));
}
