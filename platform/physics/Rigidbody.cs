using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, for the next step only (re-add every step for a continuous push).</summary>
    Force,
    /// <summary>Newton-seconds, at once.</summary>
    Impulse,
    /// <summary>Units per second, at once, whatever the mass.</summary>
    VelocityChange,
    /// <summary>Units per second squared, for the next step only, whatever the mass.</summary>
    Acceleration,
}

/// <summary>
/// Makes its object a simulated body. Colliders on the object and on its children become the body's shapes.
/// The engine writes the body's pose to the transform after every physics step; writing the transform
/// yourself teleports the body.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool useGravity = true;
    /// <summary>Total mass; trigger shapes do not count.</summary>
    public float mass = 1;
    /// <summary>Moved only by its velocity, <see cref="MovePosition"/>/<see cref="MoveRotation"/> and teleports; pushes
    /// others, is not pushed, and carries bodies resting on it.</summary>
    public bool isKinematic;
    /// <summary>No angular motion: a ball that slides but never tips or rolls.</summary>
    public bool freezeRotation;
    /// <summary>Keeps the body on its z plane, turning only about z.</summary>
    public bool lockZ;
    /// <summary>Linear damping per second: velocity falls by a factor e^(-drag·t). Zero means none.</summary>
    public float drag;
    /// <summary>Angular damping per second, as <see cref="drag"/> is for the linear velocity. Zero keeps the engine's
    /// own slight damping. On the ground a rolling ball's spin and travel are one, so this brakes it there and
    /// nowhere else: a ball in the air keeps its speed.</summary>
    public float angularDrag;
    /// <summary>Spin the body loses per second, in radians per second, down to none: rolling resistance. On the ground
    /// a rolling ball then slows at a steady rate, as a player can judge, rather than creeping on.</summary>
    public float rollingResistance;
    /// <summary>Largest speed across the ground plane (x and z), or none when zero: a ball pushed in the air, where
    /// nothing brakes it, goes no faster than this.</summary>
    public float maxFlatSpeed;
    /// <summary>The body turns but its object does not: a ball that rolls while its rider, and whatever hangs under
    /// it, stays upright. <see cref="bodyRotation"/> reads the body's own turn.</summary>
    public bool keepUpright;

    /// <summary>The physics world it was added to; null before its first step there.</summary>
    internal PhysicsWorld? physics;
    internal bool wanted, queued;
    /// <summary>Its Jitter body while it is in the simulation (in the world's list of bodies), else null.</summary>
    internal JBody? body;
    internal readonly List<Collider> colliders = new();
    internal bool shapesDirty;
    internal int syncedVersion = -1;
    // The transform clock at the last check of the body's transforms, and whether all its colliders sit on or
    // below its object, where their writes show in its stamps.
    internal long checkedStamp = -1;
    internal bool collidersBelow;
    /// <summary>A field of one of its colliders was set since the last step.</summary>
    internal bool collidersEdited;
    internal bool wasActive;
    // The physics step in which the body last woke, for trigger pairs that were not tested in it.
    internal long wokeStep = -1;
    // What was last applied to the Jitter body.
    internal bool appliedGravity, appliedKinematic, appliedLockZ, appliedFreeze;
    // Targets of MovePosition/MoveRotation for the next step, and the velocities the last step moved a kinematic body by.
    internal bool movePending, turnPending;
    internal Vector3 moveTarget;
    internal Quaternion turnTarget;
    internal Vector3 stepVelocity, stepAngular;
    internal Jitter2.LinearMath.JVector heldVelocity, heldAngular;
    internal float appliedMass, appliedDrag = -1, appliedAngularDrag = -1, appliedDt;
    /// <summary>Accelerations from Force/Acceleration, applied over the next step.</summary>
    internal Vector3 pendingAcceleration;
    /// <summary>The change of velocity those accelerations gave in the last step (the bare benchmark repeats it).</summary>
    internal Vector3 lastPush;
    // Kept while the body is not in the world yet.
    Vector3 storedVelocity, storedAngular;

    /// <summary>Linear velocity in world units per second. Setting it wakes the body.</summary>
    public Vector3 velocity
    {
        get => body != null ? JitterConvert.FromJitter(body.Velocity) : storedVelocity;
        set
        {
            if (body == null) { storedVelocity = value; return; }
            body.Velocity = JitterConvert.ToJitter(value);
            body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes. Setting it wakes the body.</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? JitterConvert.Direction(body.AngularVelocity) : storedAngular;
        set
        {
            if (body == null) { storedAngular = value; return; }
            body.AngularVelocity = JitterConvert.Direction(value);
            body.SetActivationState(true);
        }
    }

    /// <summary>The body's orientation in the simulation; the object's own rotation unless <see cref="keepUpright"/>.</summary>
    public Quaternion bodyRotation => body != null ? JitterConvert.FromJitter(body.Orientation) : transform.rotation;

    /// <summary>True while the body is at rest and skipped by the solver.</summary>
    public bool isSleeping => body != null && !body.IsActive;

    /// <summary>Pushes the body (kinematic bodies ignore it); see <see cref="ForceMode"/> for when and how.</summary>
    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        float m = mass > 0 ? mass : 1;
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += f / m; break;
            case ForceMode.Acceleration: pendingAcceleration += f; break;
            case ForceMode.Impulse: velocity += f / m; break;
            case ForceMode.VelocityChange: velocity += f; break;
        }
        if (mode is ForceMode.Force or ForceMode.Acceleration) WakeUp();
    }

    /// <summary>
    /// A kinematic body reaches <paramref name="position"/> at the end of the next step, moved by a velocity for
    /// that step alone, so what rests on it rides along. Other bodies are teleported.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!isKinematic || body == null) { transform.position = position; return; }
        moveTarget = position;
        movePending = true;
    }

    /// <summary>As <see cref="MovePosition"/>, for the orientation.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic || body == null) { transform.rotation = rotation; return; }
        turnTarget = Quaternion.Normalize(rotation);
        turnPending = true;
    }

    /// <summary>Wakes a sleeping body at the next step.</summary>
    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>Velocities set while the body was out of the world; a body leaving the world forgets its motion.</summary>
    internal void TakeStoredMotion(out Vector3 v, out Vector3 w)
    {
        v = storedVelocity; w = storedAngular;
        storedVelocity = storedAngular = Vector3.Zero;
    }

    public override void OnEnabled()
    {
        // Back before the step that would have taken its body away: it must start as a new body would, at rest.
        if (body != null && !wanted) PhysicsWorld.Restart(this);
        wanted = true;
        PhysicsWorld.Enqueue(this);
    }
    public override void OnDisabled() { wanted = false; PhysicsWorld.Enqueue(this); }
    public override void OnDestroyed() { wanted = false; PhysicsWorld.Enqueue(this); }
}
