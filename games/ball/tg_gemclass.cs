using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>A gem of the level; its id is its index in the manager's gem list.</summary>
public sealed class tg_gemclass : Component
{
    public int id;
    public int qty = 1;

    public void getitem() => qn_levelmanager.instance?.addgem(id, gameObject, qty);
}
