using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Platform;

/// <summary>
/// Room made ahead in Jitter's own collections, which grow one by one as a pile gets busier: each body's set of
/// contacts, the islands' sets of bodies and the spare contact records. Without it a pile that is reshaped all
/// game long (merges, blasts) keeps allocating a little in steps that meet more than any before. Jitter does not
/// expose these; if a later version renames them, nothing is reserved and nothing else changes.
/// </summary>
internal static class JitterReserve
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> Contacts(JBody b);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<JBody> Bodies(Island i);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    static extern ref Stack<Island> IslandPool(JWorld w);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    static extern ref Stack<Arbiter> ArbiterPool(JWorld w);

    static bool broken;

    /// <summary>True when the body is the only one in its island (false if that cannot be told).</summary>
    public static bool Alone(JBody b)
    {
        if (broken || b.Island == null) return false;
        try { return Bodies(b.Island).Count == 1; }
        catch (MissingFieldException) { broken = true; return false; }
    }

    /// <summary>Room for this many contacts on a body.</summary>
    public static void BodyContacts(JBody b, int contacts)
    {
        if (broken) return;
        try { Contacts(b).EnsureCapacity(contacts); }
        catch (MissingFieldException) { broken = true; }
    }

    /// <summary>Spare islands with room for this many bodies each, and spare contact records.</summary>
    public static void World(JWorld w, int islands, int bodiesPerIsland, int arbiters, int contactsPerBody)
    {
        if (broken) return;
        try
        {
            var pool = IslandPool(w);
            // Islands already in the pool are given room too; new ones join them.
            foreach (var i in pool) Bodies(i).EnsureCapacity(bodiesPerIsland);
            for (int n = pool.Count; n < islands; n++)
            {
                var i = new Island();
                Bodies(i).EnsureCapacity(bodiesPerIsland);
                pool.Push(i);
            }
            // Bodies made before now get room too, and the islands they stand in: a blast can split a pile anywhere,
            // and the part split off moves to whatever island comes next from the pool.
            foreach (var b in w.RigidBodies)
            {
                Contacts(b).EnsureCapacity(contactsPerBody);
                if (b.Island != null) Bodies(b.Island).EnsureCapacity(bodiesPerIsland);
            }
            var spare = ArbiterPool(w);
            for (int n = spare.Count; n < arbiters; n++) spare.Push(new Arbiter());
        }
        catch (MissingFieldException) { broken = true; }
    }
}
