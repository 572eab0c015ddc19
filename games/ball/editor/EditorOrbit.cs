using System.Numerics;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>The editor's camera: it circles a point of the level. A drag turns it, the wheel zooms, a middle drag
/// (or a right drag with Shift) pans the point.</summary>
public sealed class EditorOrbit : Component
{
    public Camera cam;
    /// <summary>Degrees about the vertical and down from level.</summary>
    public float yaw = 20, pitch = 52, distance = 17;
    public Vector3 target = new(0, 0, 2.5f);
    public float minDistance = 4, maxDistance = 90;
    /// <summary>Degrees per reference pixel of drag.</summary>
    public float turnRate = 0.3f;

    public override void OnStarted() => Apply();

    public void Turn(Vector2 drag)
    {
        yaw += drag.X * turnRate;
        pitch = Math.Clamp(pitch + drag.Y * turnRate, 10, 89);
        Apply();
    }

    public void Zoom(float steps)
    {
        distance = Math.Clamp(distance * MathF.Pow(0.88f, steps), minDistance, maxDistance);
        Apply();
    }

    /// <summary>Moves the point the camera circles across the ground, by a drag on the screen.</summary>
    public void Pan(Vector2 drag)
    {
        float k = distance * 0.0016f;
        var right = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, 0, 0));
        var ahead = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, 0, 0));
        target += (-drag.X * right + drag.Y * ahead) * k;
        Apply();
    }

    public void Apply()
    {
        var rot = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var t = (cam != null ? cam.transform : transform);
        t.position = target - forward * distance;
        t.rotation = rot;
    }

    public Vector2 WorldToScreen(Vector3 p) => cam != null ? cam.WorldToScreen(p) : default;

    /// <summary>Where the ray under a screen point meets the level plane at height y; null above the horizon.</summary>
    public Vector3? Ground(Vector2 screen, float y = 0)
    {
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(screen);
        if (MathF.Abs(ray.direction.Y) < 1e-4f) return null;
        float d = (y - ray.origin.Y) / ray.direction.Y;
        return d > 0 ? ray.GetPoint(d) : null;
    }
}
