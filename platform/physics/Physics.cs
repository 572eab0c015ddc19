using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Platform;

/// <summary>Layer masks for ray casts.</summary>
public static class Physics
{
    /// <summary>The layer rays skip unless a mask names it.</summary>
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = ~0;
}

/// <summary>What a ray struck.</summary>
public struct RaycastHit
{
    public Vector3 point, normal;
    public float distance;
    public Collider collider;
}

/// <summary>
/// The physics of one engine, over Jitter2. Each fixed step: components' edits (enables, teleports, settings,
/// forces) are pushed into Jitter, Jitter steps, poses are written back to transforms, then trigger
/// enter/stay/leave are delivered on the calling thread.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    // Two substeps keep a 150-piece pile from overlapping by centimetres and from tunnelling walls.
    internal const int Substeps = 2;
    // Jitter's own default; spinning pieces settle without it only slowly.
    const float AngularDamping = 0.005f;
    // Free in x and y and free to spin: Jitter's PlaneXY mode gave NaN positions in some drops.
    const MotionAxes PlaneMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.Angular;
    // A body rides a kinematic one when the contact normal is at most ~60 degrees off vertical.
    const float CarryMinUp = 0.5f;
    // Differences below these (Jitter units) are float noise of our own write-back, not teleports.
    const float SamePosition = 1e-4f;
    const float SameRotation = 1e-6f;
    // Room reserved per body of a pile for contacts and for trigger overlaps alike: a pile of 210 bodies held
    // some 420 contacts and 800 overlaps.
    const int ContactsPerBodyInPile = 8;
    // Spare islands made ahead, at least this many and one per body reserved: blasts split a pile into islands
    // faster than merges give them back, and while a crate fills every falling piece holds one. An island Jitter
    // makes itself when the spares run out has no room, and allocates whenever it is reused and fills.
    const int SpareIslands = 64;
    // Room every world has from the start, the same kind a game reserves for its pile: a claw machine's prizes,
    // a level's props or a garden's fences would otherwise grow Jitter's stores a little each time a step meets
    // more contacts, islands or overlaps than any before (and the menu's when its crate falls asleep).
    const int DefaultRoom = 64;

    static PhysicsWorld? latest;
    static readonly ConditionalWeakTable<World, PhysicsWorld> byScene = new();

    /// <summary>World units per second squared.</summary>
    public Vector3 gravity = new(0, -9.81f, 0);
    /// <summary>Wall time of the last Jitter step alone, in milliseconds.</summary>
    public double lastStepMs;
    /// <summary>Wall time of all Jitter steps so far, in milliseconds: a frame's share is the difference across it.</summary>
    public double totalStepMs;
    /// <summary>Fixed steps taken so far.</summary>
    public long steps;
    /// <summary>Rigidbodies in the simulation (static colliders not counted).</summary>
    public int bodyCount => bodies.Count;
    // For the bare benchmark, which mirrors the world as it stands.
    internal IReadOnlyList<Rigidbody> Bodies => bodies;
    internal IReadOnlyList<Collider> Statics => statics;

    readonly JWorld jw;
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> statics = new();
    readonly BodyPool pool;
    readonly List<Collider> pendingColliders = new();
    readonly List<Rigidbody> pendingBodies = new();
    readonly TriggerEvents triggers = new();
    Vector3 appliedGravity = new(float.NaN);
    // Kinematic bodies whose velocity was set for one step by MovePosition/MoveRotation, to restore after it.
    readonly List<Rigidbody> driven = new();
    readonly DynamicTree.RayCastFilterPre rayFilter;
    int rayMask;

    /// <summary>The engine's physics; components of any scene find it as the most recent one.</summary>
    public PhysicsWorld() : this(null, true) { }

    /// <summary>A physics world serving the components of one scene (tests and tools that run several).</summary>
    public PhysicsWorld(World scene) : this(scene, true) { }

    PhysicsWorld(World? scene, bool register)
    {
        jw = new JWorld
        {
            SubstepCount = Substeps,
            SolveMode = SolveMode.Deterministic,
            NarrowPhaseFilter = triggers.filter,
        };
        pool = new BodyPool(jw);
        rayFilter = SolidInMask;
        Reserve(DefaultRoom);
        if (!register) return;
        latest = this;
        if (scene != null) byScene.AddOrUpdate(scene, this);
    }

    public void Dispose()
    {
        if (!jw.IsDisposed) jw.Dispose();
        if (latest == this) latest = null;
    }

    // ---- registration (from the components' enable/disable hooks; applied at the next step) ----

    static PhysicsWorld? For(World? scene)
    {
        if (scene != null && byScene.TryGetValue(scene, out var p)) return p;
        var e = Engine.Current;
        if (e?.physics != null && (scene == null || e.world == scene)) return e.physics;
        return latest;
    }

    internal static void Enqueue(Collider c)
    {
        var p = c.physics ??= For(c.gameObject?.World);
        if (p == null || c.queued) return;
        c.queued = true;
        p.pendingColliders.Add(c);
    }

    internal static void Enqueue(Rigidbody rb)
    {
        var p = rb.physics ??= For(rb.gameObject?.World);
        if (p == null || rb.queued) return;
        rb.queued = true;
        p.pendingBodies.Add(rb);
    }

    /// <summary>Applies pending enables and disables, and rebuilds bodies whose set of shapes changed.</summary>
    void Flush()
    {
        // Only enables and disables mark shapes for a rebuild between steps; a step rebuilds all it marks itself.
        if (pendingColliders.Count == 0 && pendingBodies.Count == 0) return;
        triggers.worldChanged = true;
        // Creating a body can claim colliders that were static until then, which queues them again.
        while (pendingColliders.Count > 0 || pendingBodies.Count > 0) FlushOnce();
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].shapesDirty) RebuildShapes(bodies[i]);
    }

    void FlushOnce()
    {
        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            c.queued = false;
            var rb = c.wanted && c.canMove ? c.FindRigidbody() : null;
            if (c.attached != null && (!c.wanted || c.attached != rb)) Detach(c);
            if (c.staticBody != null && (!c.wanted || rb != null)) RemoveStatic(c);
            if (!c.wanted) continue;
            if (rb != null && c.attached == null)
            {
                c.attached = rb;
                rb.colliders.Add(c);
                rb.shapesDirty = true;
                rb.collidersBelow = false;
            }
            else if (rb == null && c.staticBody == null) AddStatic(c);
            // Who hears its trigger events is found now, while loading, not in the frame of its first touch.
            TriggerEvents.FindReceivers(c, rb != null && rb.gameObject != c.gameObject ? rb.gameObject : null);
        }
        pendingColliders.Clear();

        for (int i = 0; i < pendingBodies.Count; i++)
        {
            var rb = pendingBodies[i];
            rb.queued = false;
            if (rb.wanted && rb.body == null) CreateBody(rb);
            else if (!rb.wanted && rb.body != null) RemoveBody(rb);
        }
        pendingBodies.Clear();
    }

    /// <summary>Colliders below a new rigidbody that were static bodies become its shapes.</summary>
    static void ClaimStatics(Transform t)
    {
        var list = t.gameObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c && c.staticBody != null) Enqueue(c);
        for (int i = 0; i < t.children.Count; i++) ClaimStatics(t.children[i]);
    }

    static void Detach(Collider c)
    {
        // Called for attached colliders only.
        var rb = c.attached!;
        rb.colliders.Remove(c);
        rb.shapesDirty = true;
        rb.collidersBelow = false;
        if (c.shape != null && rb.body != null) rb.body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        c.shape = null;
        c.attached = null;
    }

    void CreateBody(Rigidbody rb)
    {
        var b = pool.Take();
        rb.body = b;
        var t = rb.transform;
        b.Position = JitterConvert.ToJitter(t.position);
        b.Orientation = JitterConvert.ToJitter(t.rotation);
        rb.syncedVersion = t.version;
        rb.checkedStamp = -1;
        rb.collidersBelow = false;
        rb.appliedGravity = !rb.useGravity;
        rb.appliedKinematic = !rb.isKinematic;
        rb.appliedLockZ = !rb.lockZ;
        rb.appliedFreeze = rb.freezeRotation;
        rb.appliedDrag = float.NaN;
        rb.appliedAngularDrag = float.NaN;
        rb.movePending = rb.turnPending = false;
        rb.stepVelocity = rb.stepAngular = Vector3.Zero;
        ApplySettings(rb, 0);
        rb.TakeStoredMotion(out var v, out var w);
        b.Velocity = JitterConvert.ToJitter(v);
        b.AngularVelocity = JitterConvert.Direction(w);
        rb.wasActive = true;
        rb.shapesDirty = true;
        bodies.Add(rb);
        ClaimStatics(t);
    }

    /// <summary>
    /// Forgets the motion of a body whose object was deactivated and activated again between two steps. Jitter
    /// prepares the next step's velocity change (gravity, forces) at the end of a step, so a piece merged away
    /// and dealt again in one frame would otherwise fall for one more step after its gravity was switched off.
    /// </summary>
    internal static void Restart(Rigidbody rb)
    {
        // Called for bodies in the simulation only.
        var b = rb.body!;
        BodyPool.StopDead(b);
        ref var data = ref b.Data;
        data.DeltaVelocity = JVector.Zero;
        data.DeltaAngularVelocity = JVector.Zero;
        b.SetActivationState(true);
        rb.pendingAcceleration = Vector3.Zero;
        rb.movePending = rb.turnPending = false;
        rb.appliedGravity = !rb.useGravity;
    }

    void RemoveBody(Rigidbody rb)
    {
        // Called for bodies in the simulation only.
        var b = rb.body!;
        BodyPool.RemoveShapes(b);
        pool.GiveBack(b);
        rb.body = null;
        rb.pendingAcceleration = Vector3.Zero;
        for (int i = 0; i < rb.colliders.Count; i++) rb.colliders[i].shape = null;
        bodies.Remove(rb);
    }

    /// <summary>Gives the body one shape per collider: solids first, mass from them alone, then triggers.</summary>
    void RebuildShapes(Rigidbody rb)
    {
        triggers.worldChanged = true;
        // Rebuilt for bodies in the simulation only.
        var b = rb.body!;
        BodyPool.RemoveShapes(b);
        var t = rb.transform;
        var pos = t.position;
        var rot = t.rotation;
        Collider? material = null;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            c.shape = null;
            if (c.isTrigger) continue;
            AddShape(b, c, pos, rot, rb);
            if (material == null || (c.gameObject == rb.gameObject && material.gameObject != rb.gameObject)) material = c;
        }
        float mass = rb.mass > 0 ? rb.mass : 1f;
        b.SetMassInertia(mass);
        // No inverse inertia: contacts cannot turn the body.
        if (rb.freezeRotation)
        {
            b.SetMassInertia(JSymmetricMatrix.Zero, 1f / mass, true);
            b.AngularVelocity = JVector.Zero;
        }
        for (int i = 0; i < rb.colliders.Count; i++)
            if (rb.colliders[i].isTrigger) AddShape(b, rb.colliders[i], pos, rot, rb);
        // Jitter keeps friction and bounce per body: the body's own solid collider speaks for it.
        b.Friction = material != null ? MathF.Max(0, material.friction) : 0.5f;
        b.Restitution = material != null ? Math.Clamp(material.restitution, 0, 1) : 0f;
        rb.appliedMass = rb.mass;
        rb.shapesDirty = false;
    }

    static void AddShape(JBody b, Collider c, Vector3 pos, Quaternion rot, Rigidbody rb)
    {
        TriggerEvents.FindReceivers(c, rb.gameObject != c.gameObject ? rb.gameObject : null);
        c.shape = c.PlacedShape(pos, rot);
        b.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
        c.RememberBuild();
    }

    void AddStatic(Collider c)
    {
        var b = pool.Take();
        b.MotionType = MotionType.Static;
        c.staticBody = b;
        PlaceStatic(c);
        c.AddStaticShapes(b);
        b.Friction = MathF.Max(0, c.friction);
        b.Restitution = Math.Clamp(c.restitution, 0, 1);
        c.RememberBuild();
        statics.Add(c);
    }

    static void PlaceStatic(Collider c)
    {
        c.placedAt = c.worldCenter;
        c.placedRotation = c.transform.rotation;
        // Placed once its static body is made (AddStatic), and for the world's statics, which all have one.
        var b = c.staticBody!;
        b.Position = JitterConvert.ToJitter(c.placedAt);
        b.Orientation = JitterConvert.ToJitter(c.placedRotation);
    }

    void RemoveStatic(Collider c)
    {
        // Called for colliders with a static body only.
        var b = c.staticBody!;
        BodyPool.RemoveShapes(b);
        pool.GiveBack(b);
        c.staticBody = null;
        c.shape = null;
        statics.Remove(c);
    }

    // ---- the step ----

    /// <summary>One fixed step: push edits, step Jitter, write poses back, deliver trigger events.</summary>
    public void Step(float dt)
    {
        if (dt <= 0 || jw.IsDisposed) return;
        Flush();
        PushEdits(dt);

        pool.Tend();
        triggers.BeginStep();
        long t0 = Stopwatch.GetTimestamp();
        jw.Step(dt, false);
        lastStepMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        totalStepMs += lastStepMs;
        steps++;

        WritePoses();
        RestoreDriven();
        SenseKinematic();
        triggers.step = steps;
        triggers.Deliver();
    }

    void PushEdits(float dt)
    {
        if (gravity != appliedGravity)
        {
            appliedGravity = gravity;
            jw.Gravity = JitterConvert.ToJitter(gravity);
            // Every body in the list is in the simulation.
            for (int i = 0; i < bodies.Count; i++) bodies[i].body!.SetActivationState(true);
        }

        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            // Every static collider in the list has its static body.
            var sb = c.staticBody!;
            if (c.ShapeOutdated(false))
            {
                triggers.worldChanged = true;
                BodyPool.RemoveShapes(sb);
                c.AddStaticShapes(sb);
                PlaceStatic(c);
                c.RememberBuild();
            }
            // Compared by value: a static collider also follows a parent that moves. Placing a static body costs
            // some 10 us and makes Jitter test it again, so a ball's turning alone (spinning gems) does not place it.
            else if (c.worldCenter != c.placedAt || (c.turnsWithObject && c.transform.rotation != c.placedRotation)) PlaceStatic(c);
            if (c.friction != c.builtFriction || c.restitution != c.builtRestitution)
            {
                sb.Friction = MathF.Max(0, c.friction);
                sb.Restitution = Math.Clamp(c.restitution, 0, 1);
                c.builtFriction = c.friction;
                c.builtRestitution = c.restitution;
            }
        }

        long now = Transform.Clock;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            ApplySettings(rb, dt);
            // A pile at rest is written by nobody: its colliders are looked at only when stamps or edits say so.
            if (!rb.collidersBelow || rb.transform.ChangedSince(rb.checkedStamp)) CheckTransforms(rb);
            else if (rb.collidersEdited)
                for (int k = 0; k < rb.colliders.Count; k++)
                    if (rb.colliders[k].FieldsChanged()) rb.shapesDirty = true;
            rb.checkedStamp = now;
            rb.collidersEdited = false;
            if (rb.shapesDirty) RebuildShapes(rb);
            if (rb.isKinematic) Drive(rb, dt);
            rb.lastPush = Vector3.Zero;
            if (rb.pendingAcceleration != Vector3.Zero)
            {
                if (!rb.isKinematic) b.Velocity += JitterConvert.ToJitter(rb.lastPush = rb.pendingAcceleration * dt);
                rb.pendingAcceleration = Vector3.Zero;
            }
            if (rb.rollingResistance > 0 && !rb.isKinematic && b.IsActive) BrakeSpin(b, rb.rollingResistance * dt);
            if (rb.maxFlatSpeed > 0 && !rb.isKinematic) CapFlatSpeed(b, rb.maxFlatSpeed);
        }
    }

    /// <summary>Keeps the speed across the ground plane within a cap; falls and jumps keep their own speed.</summary>
    static void CapFlatSpeed(JBody b, float cap)
    {
        ref var data = ref b.Data;
        var v = data.Velocity;
        float flat = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (flat > cap) data.Velocity = new JVector(v.X * cap / flat, v.Y, v.Z * cap / flat);
    }

    /// <summary>Takes a fixed amount off a body's spin, down to none: rolling resistance, which brings a rolling
    /// ball to rest at a steady rate instead of creeping on. The raw field, so a resting body is not kept awake.</summary>
    static void BrakeSpin(JBody b, float amount)
    {
        ref var data = ref b.Data;
        var w = data.AngularVelocity;
        float len = w.Length();
        data.AngularVelocity = len <= amount ? JVector.Zero : w * ((len - amount) / len);
    }

    /// <summary>A teleport, a moved or resized collider, or a collider taken out from under the body.</summary>
    static void CheckTransforms(Rigidbody rb)
    {
        if (rb.transform.version != rb.syncedVersion) Teleport(rb);
        bool below = true;
        for (int k = 0; k < rb.colliders.Count; k++)
        {
            var c = rb.colliders[k];
            if (c.ShapeOutdated(c.transform != rb.transform) || c.friction != c.builtFriction || c.restitution != c.builtRestitution)
                rb.shapesDirty = true;
            below &= c.transform.IsBelow(rb.transform);
        }
        // Writes to a collider elsewhere would not show in the body's stamps: such a body is always checked in full.
        rb.collidersBelow = below;
    }

    static void ApplySettings(Rigidbody rb, float dt)
    {
        // Applied to bodies in the simulation only (just made, or in the list).
        var b = rb.body!;
        if (rb.useGravity != rb.appliedGravity)
        {
            b.AffectedByGravity = rb.useGravity;
            // A sleeping body does not notice gravity coming back.
            if (rb.useGravity) b.SetActivationState(true);
            rb.appliedGravity = rb.useGravity;
        }
        if (rb.isKinematic != rb.appliedKinematic)
        {
            b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            b.SetActivationState(true);
            rb.appliedKinematic = rb.isKinematic;
        }
        if (rb.lockZ != rb.appliedLockZ)
        {
            b.AllowedMotion = rb.lockZ ? PlaneMotion : MotionAxes.All;
            rb.appliedLockZ = rb.lockZ;
        }
        if (rb.mass != rb.appliedMass) rb.shapesDirty = true;
        if (rb.freezeRotation != rb.appliedFreeze)
        {
            rb.shapesDirty = true;
            rb.appliedFreeze = rb.freezeRotation;
        }
        if (dt > 0 && (rb.drag != rb.appliedDrag || rb.angularDrag != rb.appliedAngularDrag || dt != rb.appliedDt))
        {
            // Jitter damps by a fraction per step; drag is per second so it does not depend on the step length.
            float linear = Math.Clamp(1f - MathF.Exp(-MathF.Max(0, rb.drag) * dt), 0f, 1f);
            float angular = rb.angularDrag > 0 ? Math.Clamp(1f - MathF.Exp(-rb.angularDrag * dt), 0f, 1f) : AngularDamping;
            b.Damping = (linear, angular);
            rb.appliedDrag = rb.drag;
            rb.appliedAngularDrag = rb.angularDrag;
            rb.appliedDt = dt;
        }
    }

    /// <summary>
    /// Turns MovePosition/MoveRotation targets into velocities for this step, and hands a change of the body's
    /// velocity to the bodies resting on it: friction alone gives a ball only 2/7 of it (the rest goes into
    /// spin), and without rolling resistance it would roll off a platform that starts or turns back.
    /// </summary>
    void Drive(Rigidbody rb, float dt)
    {
        // Driven from the step's walk of the bodies in the simulation.
        var b = rb.body!;
        if (rb.movePending || rb.turnPending)
        {
            rb.heldVelocity = b.Velocity;
            rb.heldAngular = b.AngularVelocity;
            driven.Add(rb);
        }
        if (rb.movePending)
        {
            b.Velocity = JitterConvert.ToJitter((rb.moveTarget - JitterConvert.FromJitter(b.Position)) / dt);
            rb.movePending = false;
        }
        if (rb.turnPending)
        {
            b.AngularVelocity = JitterConvert.Direction(TurnRate(JitterConvert.FromJitter(b.Orientation), rb.turnTarget, dt));
            rb.turnPending = false;
        }
        var v = JitterConvert.FromJitter(b.Velocity);
        var w = JitterConvert.Direction(b.AngularVelocity);
        if (v == rb.stepVelocity && w == rb.stepAngular) return;
        Carry(b, v - rb.stepVelocity, w - rb.stepAngular);
        rb.stepVelocity = v;
        rb.stepAngular = w;
    }

    /// <summary>The world angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in dt.</summary>
    static Vector3 TurnRate(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Inverse(from);
        if (d.W < 0) d = Quaternion.Negate(d);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float sin = axis.Length();
        if (sin < 1e-7f) return Vector3.Zero;
        float angle = 2 * MathF.Atan2(sin, d.W);
        return axis / sin * (angle / dt);
    }

    static void Carry(JBody platform, Vector3 dv, Vector3 dw)
    {
        var centre = JitterConvert.FromJitter(platform.Position);
        foreach (var arbiter in platform.Contacts)
        {
            bool first = arbiter.Body1 == platform;
            var other = first ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Dynamic) continue;
            ref var data = ref arbiter.Handle.Data;
            // The normal points from the first body toward the second.
            float up = first ? data.Contact0.Normal.Y : -data.Contact0.Normal.Y;
            if (up < CarryMinUp) continue;
            var r = JitterConvert.FromJitter(other.Position) - centre;
            other.Velocity += JitterConvert.ToJitter(dv + Vector3.Cross(dw, r));
            other.SetActivationState(true);
        }
    }

    /// <summary>Velocities given for one step by MovePosition/MoveRotation end with it.</summary>
    void RestoreDriven()
    {
        for (int i = 0; i < driven.Count; i++)
        {
            var rb = driven[i];
            if (rb.body == null) continue;
            rb.body.Velocity = rb.heldVelocity;
            rb.body.AngularVelocity = rb.heldAngular;
        }
        driven.Clear();
    }

    static void Teleport(Rigidbody rb)
    {
        // Checked from the step's walk of the bodies in the simulation.
        var b = rb.body!;
        var t = rb.transform;
        var p = JitterConvert.ToJitter(t.position);
        var q = JitterConvert.ToJitter(t.rotation);
        var bp = b.Position;
        var bq = rb.lockZ ? JitterConvert.ToJitter(TwistAboutZ(JitterConvert.FromJitter(b.Orientation))) : b.Orientation;
        // Setting a pose drops the body's contact cache, so only real moves go through.
        if (MathF.Abs(p.X - bp.X) > SamePosition || MathF.Abs(p.Y - bp.Y) > SamePosition || MathF.Abs(p.Z - bp.Z) > SamePosition)
            b.Position = p;
        // An upright object's rotation is its own, not the body's.
        if (!rb.keepUpright && MathF.Abs(JQuaternion.Dot(q, bq)) < 1f - SameRotation) b.Orientation = q;
        rb.syncedVersion = t.version;
    }

    void WritePoses()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            bool active = b.IsActive;
            if (active && rb.lockZ) KeepSpinInPlane(b);
            // Jitter keeps the last crumbs of velocity on a body it puts to sleep; a sleeping body does not move.
            if (!active && rb.wasActive) BodyPool.StopDead(b);
            if (active && !rb.wasActive) { rb.wokeStep = steps; triggers.worldChanged = true; }
            if (active || rb.wasActive)
            {
                var t = rb.transform;
                t.position = JitterConvert.FromJitter(b.Position);
                if (!rb.keepUpright)
                {
                    var q = JitterConvert.FromJitter(b.Orientation);
                    t.rotation = rb.lockZ ? TwistAboutZ(q) : q;
                }
                rb.syncedVersion = t.version;
            }
            rb.wasActive = active;
        }
    }

    /// <summary>
    /// Friction along z at in-plane contacts spins plane-bound balls about x and y, and nothing in the plane
    /// damps those spins: after hard drops a pile kept spinning at 1-15 rad/s and never slept. Only the spin
    /// about z is kept. The raw field is written because the AngularVelocity setter keeps the island awake.
    /// </summary>
    static void KeepSpinInPlane(JBody b)
    {
        ref var data = ref b.Data;
        if (data.AngularVelocity.X != 0 || data.AngularVelocity.Y != 0)
            data.AngularVelocity = new JVector(0, 0, data.AngularVelocity.Z);
    }

    /// <summary>The part of a rotation about z, which is all a plane-bound body shows.</summary>
    static Quaternion TwistAboutZ(Quaternion q)
    {
        float len = MathF.Sqrt(q.Z * q.Z + q.W * q.W);
        return len < 1e-6f ? Quaternion.Identity : new Quaternion(0, 0, q.Z / len, q.W / len);
    }

    readonly List<IDynamicTreeProxy> nearby = new(DefaultRoom);

    /// <summary>
    /// Jitter never pairs a kinematic body with a static one (neither is pushed), so it would walk through trigger
    /// volumes unheard: a walking pet past its food bowl, a claw finger into a sensor. After each step every
    /// kinematic body's shapes are tested against the triggers around them (and its own triggers against what
    /// does not move), and the overlaps join the step's trigger pairs.
    /// </summary>
    void SenseKinematic()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.isKinematic || rb.body == null) continue;
            var b = rb.body;
            for (int k = 0; k < rb.colliders.Count; k++)
            {
                var c = rb.colliders[k];
                if (c.shape == null) continue;
                var box = c.shape.WorldBoundingBox;
                nearby.Clear();
                jw.DynamicTree.Query(nearby, in box);
                for (int n = 0; n < nearby.Count; n++)
                {
                    if (nearby[n] is not RigidBodyShape other || other is not IOwnedShape owned) continue;
                    var oc = owned.Owner;
                    var ob = other.RigidBody;
                    // Pairs with a body pushed by forces are Jitter's own; those two kinematic bodies make are seen from the first.
                    if (ob == null || ob == b || ob.MotionType == MotionType.Dynamic || (!c.isTrigger && !oc.isTrigger)) continue;
                    if (ob.MotionType == MotionType.Kinematic && oc.attached != null && bodies.IndexOf(oc.attached) < i) continue;
                    var ori = b.Orientation; var oo = ob.Orientation; var pos = b.Position; var op = ob.Position;
                    if (NarrowPhase.Overlap(c.shape, other, in ori, in oo, in pos, in op)) triggers.Record(c, oc);
                }
            }
        }
    }

    // ---- queries ----

    /// <summary>Nearest solid collider along a ray on a layer of the mask (triggers are ignored). Direction need not be unit length.</summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit, int layerMask = Physics.DefaultLayers)
    {
        hit = default;
        if (jw.IsDisposed) return false;
        Flush();
        float len = dir.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0)) return false;
        var d = dir / len;
        rayMask = layerMask;
        if (!jw.DynamicTree.RayCast(JitterConvert.ToJitter(origin), JitterConvert.Direction(d), JitterConvert.ToJitter(maxDistance),
                rayFilter, null, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not IOwnedShape owned) return false;
        hit.distance = JitterConvert.FromJitter(lambda);
        hit.point = origin + d * hit.distance;
        var nrm = JitterConvert.Direction(normal);
        hit.normal = nrm.LengthSquared() > 0 ? Vector3.Normalize(nrm) : Vector3.Zero;
        hit.collider = owned.Owner;
        return true;
    }

    bool SolidInMask(IDynamicTreeProxy proxy) =>
        proxy is IOwnedShape s && !s.Owner.isTrigger && (rayMask & (1 << (s.Owner.layer & 31))) != 0;

    // ---- warm-up ----

    /// <summary>Makes room ahead for a world of about this many bodies in contact, so that play that reshapes
    /// such a pile allocates nothing in the physics (see JitterReserve), and for the trigger overlaps of such a
    /// pile. Bodies made from now on get room for their contacts as they come.</summary>
    public void Reserve(int bodies)
    {
        this.bodies.EnsureCapacity(bodies);
        JitterReserve.World(jw, Math.Max(SpareIslands, bodies), bodiesPerIsland: bodies, arbiters: bodies * ContactsPerBodyInPile, BodyPool.ContactsPerBody);
        triggers.Reserve(bodies * ContactsPerBodyInPile);
    }

    /// <summary>Runs a throw-away scene through every path once, so the first real step is not spent compiling.</summary>
    public void Warmup()
    {
        using var scratch = new PhysicsWorld(null, false);
        var floor = new GameObject("floor");
        floor.transform.SetLocalScale(new Vector3(4, 1, 1));
        var ground = floor.AddComponent<BoxCollider>();
        var zone = new GameObject("zone").AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.transform.SetLocalPosition(new Vector3(0, 1, 0));
        scratch.Enlist(ground);
        scratch.Enlist(zone);
        for (int i = 0; i < 12; i++)
        {
            var o = new GameObject("ball");
            o.transform.SetLocalPosition(new Vector3((i % 4 - 1.5f) * 0.3f, 0.62f + i / 4 * 0.25f, 0));
            var rb = o.AddComponent<Rigidbody>();
            rb.lockZ = true;
            var child = new GameObject("sense");
            child.transform.SetParent(o.transform, false);
            var sense = child.AddComponent<SphereCollider>();
            sense.isTrigger = true;
            sense.radius = 0.15f;
            scratch.Enlist(o.AddComponent<SphereCollider>());
            scratch.Enlist(sense);
            scratch.Enlist(rb);
            o.GetComponent<SphereCollider>()!.radius = 0.12f;
            rb.AddForce(Vector3.UnitX, ForceMode.Force);
            rb.AddForce(Vector3.UnitX, ForceMode.Impulse);
        }
        // A few steps reach every path (contacts, trigger enter and stay, sleep checks); more only cost time.
        for (int i = 0; i < 8; i++) scratch.Step(1f / 60f);
        scratch.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 10, out _);
        // A collider leaving, as a gem picked up does: Jitter makes something of its own the first time a shape is
        // taken off a body, once in the process.
        zone.wanted = false;
        Enqueue(zone);
        scratch.Step(1f / 60f);
    }

    void Enlist(Collider c) { c.physics = this; c.wanted = true; Enqueue(c); }
    void Enlist(Rigidbody rb) { rb.physics = this; rb.wanted = true; Enqueue(rb); }

}

