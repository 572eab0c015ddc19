using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Platform;

/// <summary>
/// Shapeless Jitter bodies of components that left the world, reused by the next ones that come in: pooled
/// pieces come and go all game long, and a new Jitter body costs some 700 bytes.
/// </summary>
internal sealed class BodyPool
{
    // Spare bodies kept awake, ready to be taken between two steps (a drop and a merge or two per step);
    // each costs about 0.2 us a step. More spares sleep, at no cost, and one wakes for each awake one taken;
    // past the cap they go back to Jitter.
    const int AwakeSpares = 8;
    const int MaxSpareBodies = 256;
    /// <summary>Contacts a body has room for from the start: a ball in a pile touches up to six or so, with its sensing volume as many again.</summary>
    public const int ContactsPerBody = 16;

    readonly JWorld jw;
    readonly List<JBody> awakeSpares = new(AwakeSpares), sleepingSpares = new(MaxSpareBodies);
    TimeSpan freshSleepDelay;

    public BodyPool(JWorld jw) { this.jw = jw; }

    /// <summary>
    /// A Jitter body as fresh from CreateRigidBody. Only an awake spare will do: a body woken now wakes
    /// during the next step, after contacts were looked for, and would meet sleeping neighbours one step later
    /// than a fresh body. A spare woken since the last step is not awake yet.
    /// </summary>
    public JBody Take()
    {
        for (int i = awakeSpares.Count - 1; i >= 0; i--)
        {
            var b = awakeSpares[i];
            if (!b.IsActive) continue;
            awakeSpares.RemoveAt(i);
            if (sleepingSpares.Count > 0)
            {
                var next = sleepingSpares[^1];
                sleepingSpares.RemoveAt(sleepingSpares.Count - 1);
                KeepAwake(next);
            }
            b.DeactivationTime = freshSleepDelay;
            b.AffectedByGravity = true;
            b.AllowedMotion = MotionAxes.All;
            return b;
        }
        var fresh = jw.CreateRigidBody();
        JitterReserve.BodyContacts(fresh, ContactsPerBody);
        freshSleepDelay = fresh.DeactivationTime;
        return fresh;
    }

    /// <summary>
    /// Wakes awake spares that Jitter put to sleep after all: handed back from a sleeping pile, a body can be
    /// split off into an island of its own that stays asleep, and then no spare is ready for the next pieces
    /// (each of which cost a new body). Called before each step.
    /// </summary>
    public void Tend()
    {
        // Only once alone: woken while still in the island of the pile it left, it would wake the whole pile.
        for (int i = 0; i < awakeSpares.Count; i++)
            if (!awakeSpares[i].IsActive && JitterReserve.Alone(awakeSpares[i])) awakeSpares[i].SetActivationState(true);
    }

    /// <summary>Keeps a shapeless body out of play: without shapes nothing meets it and no ray finds it.</summary>
    public void GiveBack(JBody b)
    {
        b.MotionType = MotionType.Dynamic;
        b.AffectedByGravity = false;
        StopDead(b);
        if (awakeSpares.Count < AwakeSpares) KeepAwake(b);
        else if (sleepingSpares.Count < MaxSpareBodies)
        {
            b.DeactivationTime = freshSleepDelay;
            b.SetActivationState(false);
            sleepingSpares.Add(b);
        }
        else jw.Remove(b);
    }

    void KeepAwake(JBody b)
    {
        b.DeactivationTime = TimeSpan.MaxValue;
        b.SetActivationState(true);
        awakeSpares.Add(b);
    }

    /// <summary>Takes every shape off a body, one by one: Jitter's ClearShapes allocates a set per call.</summary>
    public static void RemoveShapes(JBody b)
    {
        var shapes = b.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) b.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Zero motion written to the raw data: the setters would wake the island.</summary>
    public static void StopDead(JBody b)
    {
        ref var data = ref b.Data;
        data.Velocity = JVector.Zero;
        data.AngularVelocity = JVector.Zero;
    }
}
