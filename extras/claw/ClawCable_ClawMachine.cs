using System.Numerics;
using Platform;

namespace CritterCrate.Extras.Claw;

/// <summary>The claw's cable: a thin cylinder stretched each frame between the motor block and the claw.</summary>
public sealed class ClawCable_ClawMachine : Component
{
    public Transform from, to;
    public float thickness = 0.025f;

    public override void OnFrame()
    {
        if (from == null || to == null) return;
        var a = from.position; var b = to.position;
        transform.position = (a + b) * 0.5f;
        transform.localScale = new Vector3(thickness, MathF.Max(Vector3.Distance(a, b), 1e-3f), thickness);
    }
}
