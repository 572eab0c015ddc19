using System.Numerics;

namespace Platform;

/// <summary>An orthographic camera looking down -z at the XY plane, filling the reference screen.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 1.5f;
    public Color background = new(0.1f, 0.1f, 0.15f, 1f);

    public float unitsPerPixel => 2f * orthographicSize / Screen.Height;

    /// <summary>Reference-screen point (pixels, y down) to world; z of the point is kept as world z.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var c = transform.position;
        float k = unitsPerPixel;
        return new Vector3(c.X + (screen.X - Screen.Width / 2) * k, c.Y - (screen.Y - Screen.Height / 2) * k, screen.Z);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = transform.position;
        float k = unitsPerPixel;
        return new Vector2((world.X - c.X) / k + Screen.Width / 2, -(world.Y - c.Y) / k + Screen.Height / 2);
    }
}
