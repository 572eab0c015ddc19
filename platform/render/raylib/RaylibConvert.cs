using System.Numerics;

namespace Platform.RaylibHost;

/// <summary>The one place where our System.Numerics matrices become Raylib's: Raylib stores the transpose.</summary>
static class RaylibConvert
{
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
    public static Matrix4x4 FromRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
