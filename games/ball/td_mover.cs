using System.Numerics;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>A platform that goes back and forth along <see cref="travel"/>, moved by its velocity so it carries the ball.</summary>
public sealed class td_mover : Component
{
    /// <summary>Offset of the far end from where the platform starts.</summary>
    public Vector3 travel = new(3, 0, 0);
    /// <summary>Seconds for one way.</summary>
    public float seconds = 3;
    /// <summary>Seconds it rests at each end.</summary>
    public float pause = 0.6f;
    public Rigidbody rig;
    Vector3 start;
    float clock;

    public override void OnCreated()
    {
        rig ??= GetComponent<Rigidbody>();
        start = transform.position;
    }

    public override void OnPhysicsStep()
    {
        if (rig == null || seconds <= 0) return;
        float dt = Engine.Time.fixedDeltaTime;
        clock += dt;
        float leg = seconds + pause;
        float t = clock % (2 * leg);
        // Ease in and out on each leg so the ball is not thrown off at the ends.
        float u = t < leg ? Ease(t / seconds) : 1 - Ease((t - leg) / seconds);
        rig.MovePosition(start + travel * u);
    }

    static float Ease(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }
}
