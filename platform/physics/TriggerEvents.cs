using System.Collections.Concurrent;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// Trigger overlaps: a contact filter records each pair that involves a trigger and drops it (triggers never
/// push); after the step the recorded set is compared with the last one to deliver enter, stay and leave on
/// the calling thread, in collider order.
/// </summary>
internal sealed class TriggerEvents
{
    enum TriggerEvent { Enter, Stay, Leave }

    public readonly INarrowPhaseFilter filter;
    /// <summary>Set by the physics when a body woke or colliders changed: only then are the pairs put aside looked at.</summary>
    public bool worldChanged;
    /// <summary>The physics' step count, to tell bodies that woke in the step just taken.</summary>
    public long step;
    // Once any type that handles stays is seen, every step sends stays, the pairs put aside included.
    internal static volatile bool anyStayHandler;
    readonly Recorder recorder = new();
    HashSet<TriggerPair> previous = new();
    // Pairs whose bodies all sleep: Jitter stops testing them, so they are kept here, untouched, until one wakes.
    readonly HashSet<TriggerPair> dormant = new();
    readonly HashSet<TriggerPair> entered = new();
    // All current pairs (tested and put aside) in id order, rebuilt when one enters or leaves; and scratch lists.
    TriggerPair[] ordered = new TriggerPair[64], leaving = new TriggerPair[16], moving = new TriggerPair[16];
    int orderedCount;
    bool orderedStale = true;

    public TriggerEvents()
    {
        recorder.into = new HashSet<TriggerPair>();
        filter = recorder;
    }

    /// <summary>Room for this many overlaps at once: when a pile falls asleep whole, or wakes, all its pairs move
    /// between the sets in one step, and sets grown then would allocate some 100 KB in that frame.</summary>
    public void Reserve(int pairs)
    {
        recorder.into.EnsureCapacity(pairs);
        previous.EnsureCapacity(pairs);
        dormant.EnsureCapacity(pairs);
        entered.EnsureCapacity(pairs);
        if (ordered.Length < pairs) Array.Resize(ref ordered, pairs);
        if (leaving.Length < pairs) Array.Resize(ref leaving, pairs);
        if (moving.Length < pairs) Array.Resize(ref moving, pairs);
    }

    /// <summary>Empties the set the coming step records into.</summary>
    public void BeginStep() => recorder.into.Clear();

    /// <summary>An overlap found outside Jitter's contacts (a kinematic body in a static trigger), for this step.</summary>
    public void Record(Collider a, Collider b) => recorder.into.Add(TriggerPair.Of(a, b));

    static bool Asleep(Collider c)
    {
        var b = c.attached != null ? c.attached.body : c.staticBody;
        return b != null && !b.IsActive;
    }

    bool WokeNow(Rigidbody? rb) => rb != null && rb.wokeStep == step;

    /// <summary>Delivers the events of the step just taken.</summary>
    public void Deliver()
    {
        var now = recorder.into;
        int leaves = 0, moves = 0;
        if (worldChanged && dormant.Count > 0)
        {
            // A pair put aside leaves when a collider is gone; it goes back to the tested ones when a body wakes.
            foreach (var p in dormant)
            {
                if (!p.a.inWorld || !p.b.inWorld) Put(ref leaving, ref leaves, p);
                else if (!Asleep(p.a) || !Asleep(p.b)) Put(ref moving, ref moves, p);
            }
            for (int i = 0; i < leaves; i++) dormant.Remove(leaving[i]);
            for (int i = 0; i < moves; i++) { dormant.Remove(moving[i]); previous.Add(moving[i]); }
            Array.Clear(moving, 0, moves);
        }
        worldChanged = false;

        moves = 0;
        foreach (var p in previous)
        {
            if (now.Contains(p)) continue;
            if (p.a.inWorld && p.b.inWorld)
            {
                // Both asleep: still overlapping, only no longer tested.
                if (Asleep(p.a) && Asleep(p.b)) { Put(ref moving, ref moves, p); continue; }
                // A body that woke during this step may not have been tested in it: judge the pair at the next.
                if (WokeNow(p.a.attached) || WokeNow(p.b.attached)) { now.Add(p); continue; }
            }
            Put(ref leaving, ref leaves, p);
        }
        for (int i = 0; i < moves; i++) dormant.Add(moving[i]);
        Array.Clear(moving, 0, moves);

        foreach (var p in now)
            if (!previous.Contains(p) && !dormant.Remove(p)) entered.Add(p);

        leaving.AsSpan(0, leaves).Sort(byIds);
        for (int i = 0; i < leaves; i++) Send(leaving[i], TriggerEvent.Leave);
        Array.Clear(leaving, 0, leaves);

        if (leaves > 0 || entered.Count > 0) orderedStale = true;
        if (anyStayHandler || entered.Count > 0)
        {
            if (orderedStale) Reorder(now);
            // With nobody handling stays only the pairs that entered are sent, still in id order.
            for (int i = 0; i < orderedCount; i++)
            {
                var p = ordered[i];
                bool enter = entered.Count > 0 && entered.Contains(p);
                if (enter || anyStayHandler) Send(p, enter ? TriggerEvent.Enter : TriggerEvent.Stay);
            }
            entered.Clear();
        }

        // The set just delivered becomes the one to compare with; the old one is refilled by the next step.
        recorder.into = previous;
        previous = now;
    }

    // A comparison rather than the pairs' own order: Array.Sort makes a sorter object the first time it sorts
    // two pairs, which would fall in the frame where a second zone is first touched.
    static readonly Comparison<TriggerPair> byIds = (x, y) => x.CompareTo(y);

    void Reorder(HashSet<TriggerPair> now)
    {
        int n = 0;
        foreach (var p in now) Put(ref ordered, ref n, p);
        foreach (var p in dormant) Put(ref ordered, ref n, p);
        ordered.AsSpan(0, n).Sort(byIds);
        if (n < orderedCount) Array.Clear(ordered, n, orderedCount - n);
        orderedCount = n;
        orderedStale = false;
    }

    static void Put(ref TriggerPair[] buffer, ref int n, in TriggerPair p)
    {
        if (n == buffer.Length) Array.Resize(ref buffer, n * 2);
        buffer[n++] = p;
    }

    static void Send(in TriggerPair p, TriggerEvent e)
    {
        SendSide(p.a, p.rbA, p.b, e);
        SendSide(p.b, p.rbB, p.a, e);
    }

    /// <summary>To the collider's object and, for a collider on a child, to its rigidbody's object too.</summary>
    static void SendSide(Collider self, Rigidbody? rb, Collider other, TriggerEvent e)
    {
        if (self.gameObject == null) return;
        var rbObject = rb != null && rb.gameObject != self.gameObject ? rb.gameObject : null;
        FindReceivers(self, rbObject);
        int bit = 1 << (int)e;
        if ((self.receiverMask & bit) == 0) return;
        var list = self.receivers;
        for (int i = 0; i < self.receiverCount; i++)
        {
            var c = list[i];
            if ((self.receiverMasks[i] & bit) == 0 || !c.isActiveAndEnabled) continue;
            try
            {
                if (e == TriggerEvent.Enter) c.OnTriggerEnter(other);
                else if (e == TriggerEvent.Stay) c.OnTriggerStay(other);
                else c.OnTriggerLeave(other);
            }
            catch (Exception ex) { Engine.Log($"{c.GetType().Name} on {c.gameObject?.Path}: trigger {e}: {ex}"); }
        }
    }

    /// <summary>Caches the components that override a trigger hook, so idle ones cost no calls. Also called when a
    /// collider joins its body, so a pooled piece's first contact in play costs nothing.</summary>
    internal static void FindReceivers(Collider self, GameObject? rbObject)
    {
        var own = self.gameObject.components;
        int rbCount = rbObject != null ? rbObject.components.Count : -1;
        if (own.Count == self.receiversOwnCount && rbObject == self.receiversRbObject && rbCount == self.receiversRbCount) return;
        self.receiversOwnCount = own.Count;
        self.receiversRbObject = rbObject;
        self.receiversRbCount = rbCount;
        self.receiverCount = 0;
        self.receiverMask = 0;
        AddReceivers(self, own);
        if (rbObject != null) AddReceivers(self, rbObject.components);
    }

    static void AddReceivers(Collider self, List<Component> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            int mask = HookMask(list[i].GetType());
            if (mask == 0) continue;
            if (self.receiverCount == self.receivers.Length)
            {
                int size = Math.Max(4, self.receivers.Length * 2);
                Array.Resize(ref self.receivers, size);
                Array.Resize(ref self.receiverMasks, size);
            }
            self.receivers[self.receiverCount] = list[i];
            self.receiverMasks[self.receiverCount++] = mask;
            self.receiverMask |= mask;
        }
    }

    static readonly ConcurrentDictionary<Type, int> hookMasks = new();

    /// <summary>Bit per trigger hook (enter, stay, leave) the type overrides.</summary>
    static int HookMask(Type t)
    {
        if (!hookMasks.TryGetValue(t, out int mask))
        {
            mask = (Overrides(t, nameof(Component.OnTriggerEnter)) ? 1 : 0)
                 | (Overrides(t, nameof(Component.OnTriggerStay)) ? 2 : 0)
                 | (Overrides(t, nameof(Component.OnTriggerLeave)) ? 4 : 0);
            hookMasks[t] = mask;
            if ((mask & 2) != 0) anyStayHandler = true;
        }
        return mask;
    }

    static bool Overrides(Type t, string method) =>
        t.GetMethod(method, new[] { typeof(Collider) })?.DeclaringType != typeof(Component);

    /// <summary>Called once per component type the scene registers, so a stay handler is known before its pair forms.</summary>
    internal static void NoteType(Type t) => HookMask(t);

    /// <summary>
    /// Records overlaps that involve a trigger and drops them, so triggers never push. Contacts with mesh
    /// triangles go through Jitter's edge filter, so a ball rolling over the seam of two triangles does not bump.
    /// </summary>
    sealed class Recorder : INarrowPhaseFilter
    {
        // Given by the TriggerEvents constructor, then swapped with the last step's set.
        public HashSet<TriggerPair> into = null!;
        readonly TriangleEdgeCollisionFilter edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IOwnedShape sa || shapeB is not IOwnedShape sb) return true;
            var a = sa.Owner;
            var b = sb.Owner;
            if (!a.isTrigger && !b.isTrigger)
                return shapeA is TriangleShape || shapeB is TriangleShape
                    ? edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)
                    : true;
            // Speculative contacts arrive before the shapes touch.
            if (penetration >= 0) into.Add(TriggerPair.Of(a, b));
            return false;
        }
    }
}

/// <summary>Two overlapping colliders, lower id first; the rigidbodies are those they were attached to then.</summary>
internal readonly struct TriggerPair : IEquatable<TriggerPair>, IComparable<TriggerPair>
{
    public readonly Collider a, b;
    public readonly Rigidbody? rbA, rbB;

    TriggerPair(Collider a, Collider b) { this.a = a; this.b = b; rbA = a.attached; rbB = b.attached; }

    public static TriggerPair Of(Collider x, Collider y) => x.id < y.id ? new(x, y) : new(y, x);

    public bool Equals(TriggerPair o) => ReferenceEquals(a, o.a) && ReferenceEquals(b, o.b);
    public override bool Equals(object? obj) => obj is TriggerPair o && Equals(o);
    public override int GetHashCode() => a.id * 486187739 + b.id;

    public int CompareTo(TriggerPair o)
    {
        int c = a.id.CompareTo(o.a.id);
        return c != 0 ? c : b.id.CompareTo(o.b.id);
    }
}
