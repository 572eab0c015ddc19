using System.Numerics;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>Rolls the clear shell around the critter by the distance the ball travels; the body itself never turns.</summary>
public sealed class td_ballshell : Component
{
    public Rigidbody rig;
    public float radius = 0.35f;

    public override void OnFrame()
    {
        if (rig == null || radius <= 0) return;
        var v = rig.velocity;
        v.Y = 0;
        float speed = v.Length();
        if (speed < 1e-3f) return;
        // Rolling on the ground: the axis is up × travel, the angle distance ÷ radius.
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, v / speed));
        float angle = speed * Engine.Time.deltaTime / radius;
        transform.rotation = Quaternion.CreateFromAxisAngle(axis, angle) * transform.rotation;
    }
}
