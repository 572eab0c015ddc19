using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>Turns the clear shell with the rolling body, while the ball's object (and the critter in it) stays upright.</summary>
public sealed class td_ballshell : Component
{
    public Rigidbody rig;
    public float radius = 0.35f;

    public override void OnFrame()
    {
        if (rig != null) transform.rotation = rig.bodyRotation;
    }
}
