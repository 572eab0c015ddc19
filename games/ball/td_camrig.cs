using System.Numerics;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>
/// The point the level's virtual cameras follow. It goes with the ball across the track but keeps the height of
/// the ground the ball last stood on, so the camera neither bobs with a jump nor dives after a falling ball.
/// Once the ball has fallen off, the point comes to rest over the edge and the fall camera, live from then on,
/// looks down after the ball until it is put back.
/// </summary>
public sealed class td_camrig : Component
{
    public controllltest ball;
    public Transform follow;
    public VirtualCamera fallcam;
    /// <summary>Seconds in which the follow point takes up most of a new ground height.</summary>
    public float heightLag = 0.2f;
    /// <summary>Seconds in which the point, once the ball is lost, closes most of the way to it across the track.</summary>
    public float lostLag = 0.25f;

    public override void OnStarted() => Snap();

    /// <summary>Puts the point on the ball at once: at the start and whenever the ball is put back or moved by a pad.</summary>
    public void Snap()
    {
        if (ball == null || follow == null) return;
        follow.position = ball.transform.position;
        if (fallcam != null) fallcam.enabled = false;
    }

    public override void OnFrame()
    {
        if (ball == null || follow == null) return;
        float dt = Engine.Time.deltaTime;
        var p = ball.transform.position;
        var f = follow.position;
        bool lost = ball.lost;
        if (fallcam != null && fallcam.enabled != lost)
        {
            fallcam.enabled = lost;
            if (!lost) { Snap(); return; }
        }
        if (!lost && Vector2.Distance(new(p.X, p.Z), new(f.X, f.Z)) > 3f) { Snap(); return; }
        float ground = float.IsNaN(ball.groundy) ? p.Y : ball.groundy;
        f.Y += (ground - f.Y) * (1 - MathF.Exp(-dt / MathF.Max(heightLag, 1e-3f)));
        if (!lost) { f.X = p.X; f.Z = p.Z; }
        else
        {
            float k = 1 - MathF.Exp(-dt / MathF.Max(lostLag, 1e-3f));
            f.X += (p.X - f.X) * k;
            f.Z += (p.Z - f.Z) * k;
        }
        follow.position = f;
    }
}
