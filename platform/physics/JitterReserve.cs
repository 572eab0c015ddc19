using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Platform;

/// <summary>
/// Room made ahead in Jitter's own collections, which grow one by one as a pile gets busier: each body's set of
/// contacts, list of touching bodies and list of shapes, the islands' sets of bodies, the spare contact records,
/// and the world's per-step lists (new and broken contacts, the solve order, the moved proxies of the broad
/// phase). Without it a pile that is reshaped all game long (merges, blasts) keeps allocating a little in steps
/// that meet more than any before. Jitter does not expose these; if a later version renames them, nothing is
/// reserved and nothing else changes.
/// </summary>
internal static class JitterReserve
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> Contacts(JBody b);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<JBody> Connections(JBody b);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    static extern ref List<RigidBodyShape> Shapes(JBody b);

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

    /// <summary>Shapes a body has room for: a piece with its sensing volume has two, a bomb or a box a few more.
    /// Static colliders take bodies from the same pool, so a spare may come with room for one only.</summary>
    const int ShapesPerBody = 4;

    /// <summary>Room for this many contacts on a body, and as many bodies touching it.</summary>
    public static void BodyContacts(JBody b, int contacts)
    {
        if (broken) return;
        try
        {
            Contacts(b).EnsureCapacity(contacts);
            // One entry per contact with a body that moves: a ball in a pile that touched four before grows it.
            Connections(b).EnsureCapacity(contacts);
            Shapes(b).EnsureCapacity(ShapesPerBody);
        }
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
                BodyContacts(b, contactsPerBody);
                if (b.Island != null) Bodies(b.Island).EnsureCapacity(bodiesPerIsland);
            }
            var spare = ArbiterPool(w);
            for (int n = spare.Count; n < arbiters; n++) spare.Push(new Arbiter());
        }
        catch (MissingFieldException) { broken = true; }
        StepLists(w, bodiesPerIsland, arbiters);
    }

    const BindingFlags Members = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// The lists a step fills afresh: seen growing in play when a ball gained a fifth neighbour, a pile fell asleep
    /// whole, or more proxies than ever moved in one step. Their types are Jitter's own and cannot be named here,
    /// so they are reached by reflection, once, at warm-up.
    /// </summary>
    static void StepLists(JWorld w, int bodies, int arbiters)
    {
        Room(Member(w, "handleToIsland"), bodies);
        Room(Member(w, "islandRanges"), bodies);
        Room(Member(w, "inactivateIslands"), bodies);
        Room(Member(w, "sortedContacts"), arbiters);
        foreach (var name in new[] { "deferredArbiters", "brokenArbiters", "dispatchArbiters", "retiredArbiters" })
            Room(Member(w, name), arbiters);
        // Contacts are spread over a few dictionaries by hash; each gets room for twice its share.
        if (Member(Member(w, "arbiters"), "dictionaries") is Array shards)
            foreach (var d in shards) Room(d, arbiters * 2 / shards.Length + 16);
        // Each piece has a solid and a sensing shape, and the walls theirs.
        Room(Member(w.DynamicTree, "movedProxies"), bodies * 4);
        // The tree's spare nodes, two a shape, grow when a body gives its shapes back (a gem picked up).
        Room(Member(w.DynamicTree, "freeNodes"), bodies * 8);
        // Splitting an island walks it from both sides, with queues kept per thread: this is the stepping thread.
        var islandHelper = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var name in new[] { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" })
            Room(islandHelper?.GetProperty(name, Members)?.GetValue(null), bodies);
    }

    static object? Member(object? owner, string name) =>
        owner?.GetType().GetField(name, Members)?.GetValue(owner);

    static void Room(object? collection, int n) =>
        collection?.GetType().GetMethod("EnsureCapacity", Members, new[] { typeof(int) })?.Invoke(collection, new object[] { n });
}
