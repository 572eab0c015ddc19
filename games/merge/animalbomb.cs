using Platform;

namespace CritterCrate.Games.Merge;

/// <summary>A bomb with a turn counter. Only what the dealer's countdown needs is here; explosions come with the bombs themselves.</summary>
public sealed class animalbomb : Component
{
    public animalclass myclass;
    public bool isg;
    public int powers = 1;
    public int curturn = 9;
    public Label turns;
}
