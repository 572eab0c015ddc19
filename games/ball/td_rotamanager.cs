/*
 * Multiplies a shared 0.1-degree step into the listed transforms once a frame, which makes 6
 * degrees a second at 60 frames.
 */
using System.Numerics;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>Spins the level's gems slowly about their own up axis.</summary>
public sealed class td_rotamanager : Component
{
    const float DegreesPerFrame = 0.1f;
    public List<Transform> gemlist = new();
    static readonly Quaternion step = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerFrame * MathF.PI / 180f);

    public override void OnFrame()
    {
        // With the step on the right, the turn is about the gem's own axis.
        foreach (var t in gemlist)
            if (t != null) t.localRotation = t.localRotation * step;
    }
}
