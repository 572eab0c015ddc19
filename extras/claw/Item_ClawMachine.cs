using Platform;

namespace CritterCrate.Extras.Claw;

/// <summary>A prize: the coins it pays when it reaches the chute.</summary>
public sealed class Item_ClawMachine : Component
{
    [Limits(0, 1000)] public int value = 1;
    /// <summary>Set when the chute has paid for it, so a second collider of it entering in the same step pays nothing.</summary>
    public bool caught;

    /// <summary>The prize a collider belongs to (on the prize's own object or below its body), or null.</summary>
    public static Item_ClawMachine Of(Collider c)
    {
        if (c == null) return null;
        return c.GetComponent<Item_ClawMachine>() ?? c.attachedRigidbody?.GetComponent<Item_ClawMachine>();
    }
}
