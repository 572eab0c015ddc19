using System.Numerics;

namespace Platform;

public enum Projection { Orthographic, Perspective }

/// <summary>Looks along its transform's forward (+z with no rotation), right +x, up +y, filling the reference screen.
/// The enabled camera with the highest depth draws the world.</summary>
public sealed class Camera : Component
{
    public Projection projection = Projection.Orthographic;
    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float orthographicSize = 1.5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 50f;
    public float nearClip = 0.1f, farClip = 300f;
    public Color background = new(0.1f, 0.1f, 0.15f, 1f);

    int depth_;
    /// <summary>Among enabled cameras the highest depth is the main one (ties: the first made).</summary>
    public int depth { get => depth_; set { if (depth_ != value) { depth_ = value; changes++; } } }

    /// <summary>Raised when a camera is switched on or off or its depth changes; the engine re-picks its main camera.</summary>
    internal static int changes;
    public override void OnEnabled() => changes++;
    public override void OnDisabled() => changes++;
    public override void OnDestroyed() => changes++;

    public float unitsPerPixel => 2f * orthographicSize / Screen.Height;
    static float aspect => Screen.Width / Screen.Height;

    public Vector3 position => transform.position;
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, transform.rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, transform.rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, transform.rotation);

    /// <summary>An unturned orthographic camera: the 2D case, where sprites are drawn flat and the old exact formulas hold.</summary>
    public bool isFlat => projection == Projection.Orthographic && transform.rotation == Quaternion.Identity;

    /// <summary>World to camera space (x right, y up, z forward); ignores scale.</summary>
    public Matrix4x4 viewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(transform.rotation)) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space, OpenGL style: x, y, z in [-w, w], near plane at z = -w, y up.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClip, f = farClip;
            var m = new Matrix4x4();
            if (projection == Projection.Perspective)
            {
                float cot = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
                m.M11 = cot / aspect; m.M22 = cot;
                m.M33 = (f + n) / (f - n); m.M34 = 1;
                m.M43 = -2 * f * n / (f - n);
            }
            else
            {
                m.M11 = 1f / (orthographicSize * aspect); m.M22 = 1f / orthographicSize;
                m.M33 = 2 / (f - n); m.M43 = -(f + n) / (f - n); m.M44 = 1;
            }
            return m;
        }
    }

    /// <summary>The ray through a reference-screen point (pixels, y down): from the eye (perspective) or the
    /// screen plane (orthographic), along the view.</summary>
    public Ray ScreenPointToRay(Vector2 screenPx)
    {
        float nx = screenPx.X / Screen.Width * 2 - 1, ny = 1 - screenPx.Y / Screen.Height * 2;
        var rot = transform.rotation;
        if (projection == Projection.Perspective)
        {
            float t = MathF.Tan(fieldOfView * MathF.PI / 360f);
            return new Ray(transform.position, Vector3.Transform(new Vector3(nx * t * aspect, ny * t, 1), rot));
        }
        var local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, 0);
        return new Ray(transform.position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
    }

    /// <summary>Reference-screen point to world. Unturned orthographic: the point under it with world z = screen.Z
    /// (the merge game's use); otherwise the point screen.Z in front of the camera along the ray.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        if (isFlat)
        {
            var c = transform.position;
            float k = unitsPerPixel;
            return new Vector3(c.X + (screen.X - Screen.Width / 2) * k, c.Y - (screen.Y - Screen.Height / 2) * k, screen.Z);
        }
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float along = Vector3.Dot(ray.direction, forward);
        return ray.origin + ray.direction * (screen.Z / along);
    }

    /// <summary>World point to reference-screen pixels (y down). Points behind a perspective camera come out mirrored.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        if (isFlat)
        {
            var c = transform.position;
            float k = unitsPerPixel;
            return new Vector2((world.X - c.X) / k + Screen.Width / 2, -(world.Y - c.Y) / k + Screen.Height / 2);
        }
        var clip = Vector4.Transform(new Vector4(world, 1), viewMatrix * projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector2((clip.X / w + 1) * 0.5f * Screen.Width, (1 - clip.Y / w) * 0.5f * Screen.Height);
    }
}
