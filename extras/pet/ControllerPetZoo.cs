using System.Numerics;
using Platform;

namespace CritterCrate.Extras.Pet;

/// <summary>The garden pet: sent to destinations on the navigation mesh, its animation follows its walking speed,
/// it eats or rests inside feeding and resting areas, and it hops the fences it runs into with a small jump arc
/// added to its height above the mesh.</summary>
public sealed class ControllerPetZoo : Component
{
    /// <summary>Seconds before another fence may start a jump.</summary>
    const float JumpCooldown = 1f;
    /// <summary>Height the jump starts at, so the arc's loop runs at least once.</summary>
    const float JumpStartHeight = 0.1f;
    /// <summary>Fraction of the jump speed lost per second per unit of speed: a drag that flattens the top of the arc.</summary>
    const float JumpDrag = 0.2f;

    public Animator mecanim;
    public NavMeshAgent agent;
    public float jump_power = 20;
    public float gravity_multiplier = 1;
    public float base_height;
    public float base_offset;
    public float jump_cooldown;
    public int param_jump, param_speed, param_eating, param_resting;
    public string current_state = "";
    public Dictionary<int, string> states = new();
    public Transform transform_cached;
    public Vector3 speed;

    static readonly string[] known = { "Idle", "Eat", "Rest", "Move", "Jump" };
    // The hop, made when the pet starts and run again at every fence: a walk to and fro allocates nothing.
    Routine hop;

    public override void OnEnabled() => transform_cached = transform;

    public override void OnStarted()
    {
        agent ??= GetComponent<NavMeshAgent>();
        mecanim ??= GetComponentInChildren<Animator>();
        base_offset = agent != null ? agent.baseOffset : 0;
        base_height = 0;
        states.Clear();
        foreach (var name in known) states[Animator.FullPathHash("Base", name)] = name;
        param_jump = Animator.StringToHash("jump");
        param_speed = Animator.StringToHash("speed");
        param_eating = Animator.StringToHash("eating");
        param_resting = Animator.StringToHash("resting");
        hop ??= MakeRoutine(Hops());
    }

    public override void OnFrame()
    {
        var v = agent != null ? agent.velocity : Vector3.Zero;
        speed = new Vector3(v.X, 0, v.Z);
        if (agent != null) agent.baseOffset = base_offset + base_height;
        mecanim?.SetFloat(param_speed, speed.LengthSquared());
        jump_cooldown -= Engine.Time.deltaTime;
        // A state outside the five has no name here: it reads as empty rather than as the last one known.
        current_state = mecanim != null && states.TryGetValue(mecanim.GetCurrentStateFullPathHash(0), out var name) ? name : "";
    }

    public void SetDestination(Vector3 pos) => agent?.SetDestination(pos);

    public void Jump() => mecanim?.SetTrigger(param_jump);

    public string GetCurrentState() => current_state;

    /// <summary>The fence hop: a hand-made arc in <see cref="base_height"/>, one step a frame, that the per-frame
    /// work hands to the agent's base offset while the agent walks on underneath. It depends on the frame rate.</summary>
    public IEnumerator<object> JumpOverFence(float jump_power)
    {
        BeginHop();
        while (Hop(ref jump_power)) yield return null;
    }

    /// <summary>Every fence's hop, one a run (see Routine.endOfRun), from the pet's power at the fence.</summary>
    IEnumerator<object> Hops()
    {
        while (true)
        {
            float power = jump_power;
            BeginHop();
            while (Hop(ref power)) yield return null;
            yield return Routine.endOfRun;
        }
    }

    void BeginHop()
    {
        Jump();
        jump_cooldown = JumpCooldown;
        base_height = JumpStartHeight;
    }

    /// <summary>One frame of the arc; false once landed, in this frame, so the last step's height below zero never
    /// sinks the pet into the ground.</summary>
    bool Hop(ref float power)
    {
        float dt = Engine.Time.deltaTime;
        float g = Engine.Physics.gravity.Y * gravity_multiplier;
        power += (0 - power) * Math.Clamp(power * JumpDrag * dt, 0, 1);
        power += g * dt;
        base_height += power * dt;
        base_height += g * dt;
        if (!(base_height <= 0)) return true;
        base_height = 0;
        return false;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var tag = other.gameObject.tag;
        if (tag == "Fence")
        {
            if (jump_cooldown <= 0 && (hop == null || !hop.Restart())) StartRoutine(JumpOverFence(jump_power));
        }
        else if (tag == "Eat") mecanim?.SetBool(param_eating, true);
        else if (tag == "Rest") mecanim?.SetBool(param_resting, true);
    }

    public override void OnTriggerLeave(Collider other)
    {
        var tag = other.gameObject.tag;
        if (tag == "Eat") mecanim?.SetBool(param_eating, false);
        else if (tag == "Rest") mecanim?.SetBool(param_resting, false);
    }
}
