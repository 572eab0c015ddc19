using System.Numerics;

namespace Platform;

/// <summary>A half line in world space; direction is unit length.</summary>
public struct Ray
{
    public Vector3 origin, direction;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Vector3.Normalize(direction); }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
