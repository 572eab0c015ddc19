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
    readonly Recorder recorder = new();
    HashSet<TriggerPair> previous = new();
    // The current set in id order, kept while the set does not change; and this step's leavers.
    TriggerPair[] ordered = new TriggerPair[64], leaving = new TriggerPair[16];
    int orderedCount;

    public TriggerEvents()
    {
        recorder.into = new HashSet<TriggerPair>();
        filter = recorder;
    }

    /// <summary>Empties the set the coming step records into.</summary>
    public void BeginStep() => recorder.into.Clear();

    static bool Asleep(Collider c)
    {
        var b = c.attached != null ? c.attached.body : c.staticBody;
        return b != null && !b.IsActive;
    }

    /// <summary>Delivers the events of the step just taken.</summary>
    public void Deliver()
    {
        var now = recorder.into;
        // Jitter stops testing pairs whose bodies all sleep: such a pair still overlaps.
        foreach (var p in previous)
            if (!now.Contains(p) && p.a.inWorld && p.b.inWorld && (p.a.isTrigger || p.b.isTrigger) && Asleep(p.a) && Asleep(p.b))
                now.Add(p);

        int leaves = 0;
        foreach (var p in previous)
            if (!now.Contains(p)) Put(ref leaving, ref leaves, p);
        Array.Sort(leaving, 0, leaves);
        for (int i = 0; i < leaves; i++) Send(leaving[i], TriggerEvent.Leave);
        Array.Clear(leaving, 0, leaves);

        // Nothing left and the count is the same: the set is unchanged and last step's order still holds.
        bool changed = leaves > 0 || now.Count != previous.Count;
        if (changed)
        {
            int n = 0;
            foreach (var p in now) Put(ref ordered, ref n, p);
            Array.Sort(ordered, 0, n);
            if (n < orderedCount) Array.Clear(ordered, n, orderedCount - n);
            orderedCount = n;
        }
        for (int i = 0; i < orderedCount; i++)
        {
            var p = ordered[i];
            Send(p, !changed || previous.Contains(p) ? TriggerEvent.Stay : TriggerEvent.Enter);
        }

        // The set just delivered becomes the one to compare with; the old one is refilled by the next step.
        recorder.into = previous;
        previous = now;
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
    static void SendSide(Collider self, Rigidbody rb, Collider other, TriggerEvent e)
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

    /// <summary>Caches the components that override a trigger hook, so idle ones cost no calls.</summary>
    static void FindReceivers(Collider self, GameObject rbObject)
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
        }
        return mask;
    }

    static bool Overrides(Type t, string method) =>
        t.GetMethod(method, new[] { typeof(Collider) })?.DeclaringType != typeof(Component);

    /// <summary>
    /// Records overlaps that involve a trigger and drops them, so triggers never push. Contacts with mesh
    /// triangles go through Jitter's edge filter, so a ball rolling over the seam of two triangles does not bump.
    /// </summary>
    sealed class Recorder : INarrowPhaseFilter
    {
        public HashSet<TriggerPair> into;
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
    public readonly Rigidbody rbA, rbB;

    TriggerPair(Collider a, Collider b) { this.a = a; this.b = b; rbA = a.attached; rbB = b.attached; }

    public static TriggerPair Of(Collider x, Collider y) => x.id < y.id ? new(x, y) : new(y, x);

    public bool Equals(TriggerPair o) => ReferenceEquals(a, o.a) && ReferenceEquals(b, o.b);
    public override bool Equals(object obj) => obj is TriggerPair o && Equals(o);
    public override int GetHashCode() => a.id * 486187739 + b.id;

    public int CompareTo(TriggerPair o)
    {
        int c = a.id.CompareTo(o.a.id);
        return c != 0 ? c : b.id.CompareTo(o.b.id);
    }
}
