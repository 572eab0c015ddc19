using CritterCrate.Services;
using System.Numerics;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>The player's ball: pushed along the ground relative to the camera, turned to face its travel,
/// blended between rest and run, and able to jump from the ground once a second.</summary>
public sealed class controllltest : Component
{
    /// <summary>How hard the push is scaled before it is normalised; only its direction survives.</summary>
    const float PushScale = 8f;
    const float BlendFall = 4f;
    const float JumpCooldown = 1f;
    /// <summary>A jump still counts this long after the ball rolled off an edge: people press a little late.</summary>
    public const float EdgeGrace = 0.12f;
    /// <summary>A jump pressed in the air this long before landing fires on landing.</summary>
    public const float EarlyJump = 0.15f;

    public Transform downs;
    public float max = 0.1f;
    public Transform myt;
    public Animator ani;
    public Joystick joy;
    public Rigidbody rig;
    public float blends;
    public float force = 4;
    public bool canjump = true;
    public float jumppower = 5;
    /// <summary>Last facing of the model, kept while resting so the rolling body never tips it.</summary>
    Quaternion facing = Quaternion.Identity;
    /// <summary>The push chosen this frame, applied in every physics step until the next frame: the push per second
    /// is then the same at any frame rate.</summary>
    Vector3 push;
    /// <summary>Game time of the last physics step that found ground under the ball, and of a jump asked in the air.</summary>
    double groundedAt = double.NegativeInfinity, askedAt = double.NegativeInfinity;
    /// <summary>A ball this far below the ground it last stood on has fallen off: it no longer obeys, and the
    /// camera stops following it down.</summary>
    public const float LostDrop = 0.6f;
    /// <summary>What the last physics step's ground test found (no log line).</summary>
    public bool onground;
    /// <summary>The height of the ball's centre when it last stood on the ground.</summary>
    public float groundy = float.NaN;
    /// <summary>The ball dropped <see cref="LostDrop"/> below its last ground; cleared when it stands again or is put back.</summary>
    public bool lost;

    public override void OnCreated()
    {
        joy = qn_controlui.instance?.joystick;
        if (myt != null) facing = myt.rotation;
    }

    public override void OnFrame()
    {
        float dt = Engine.Time.deltaTime;
        var input = Engine.Input;
        bool playing = Playing && !lost;
        float jv = joy != null ? joy.Vertical : 0, jh = joy != null ? joy.Horizontal : 0;
        float v = !playing ? 0 : jv != 0 ? jv : input.GetAxisRaw("Vertical");
        float h = !playing ? 0 : jh != 0 ? jh : input.GetAxisRaw("Horizontal");
        var cam = Engine.Current.mainCamera;
        Vector3 f = cam != null ? cam.forward : Vector3.UnitZ, r = cam != null ? cam.right : Vector3.UnitX;
        float b = blends;
        if (v != 0 || h != 0)
        {
            var p = PushScale * b * (v * f + h * r);
            blends = b >= 1 ? 1 : b + dt;
            var here = transform.position;
            var t = here + h * r + v * f;
            LookAt(new Vector3(t.X, here.Y, t.Z));
            p.Y = 0;
            if (p != Vector3.Zero) p = Vector3.Normalize(p);
            push = force * p;
        }
        else
        {
            blends = b > 0 ? b - BlendFall * dt : 0;
            push = Vector3.Zero;
        }
        ani?.SetFloat("blend", blends);
        if (myt != null) myt.rotation = facing;
        if (playing && input.KeyPressed(Key.Space)) jump();
        // Fired once the ball has landed, not while the probe already sees the ground but the ball still falls.
        else if (playing && canjump && onground && Engine.Time.time - askedAt <= EarlyJump && rig != null && rig.velocity.Y > -0.5f) Jump();
    }

    public override void OnPhysicsStep()
    {
        if (push != Vector3.Zero) rig?.AddForce(push);
        onground = Probe();
        float y = transform.position.Y;
        if (onground || float.IsNaN(groundy) || (lost && y > groundy)) { groundy = y; lost = false; }
        if (onground) groundedAt = Engine.Time.time;
        else if (y < groundy - LostDrop) lost = true;
    }

    /// <summary>The ball obeys only while its controls are up: not under the menu, nor behind a result card.</summary>
    static bool Playing
    {
        get
        {
            var panel = GameServices.frontend?.controlui;
            return panel == null || panel.interactive;
        }
    }

    /// <summary>Faces the model toward a point at its own height, so it never tilts.</summary>
    void LookAt(Vector3 target)
    {
        var d = target - transform.position;
        d.Y = 0;
        if (d.LengthSquared() < 1e-8f) return;
        facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
    }

    /// <summary>Jumps from the ground, or just after leaving it; asked in the air, it waits for the landing.</summary>
    public void jump()
    {
        // The cooldown is tested first, then the ground, as the plain jump does.
        if (canjump && IsGrounded()) { Jump(); return; }
        if (canjump && Engine.Time.time - groundedAt <= EdgeGrace)
        {
            // Just off an edge the ball has begun to fall: the jump starts as it would have on the edge.
            if (rig != null && rig.velocity.Y < 0) rig.velocity = new Vector3(rig.velocity.X, 0, rig.velocity.Z);
            Jump();
            return;
        }
        // Asked in the air, it waits for the landing; on the ground during the cooldown it does nothing.
        if (!onground) askedAt = Engine.Time.time;
    }

    void Jump()
    {
        askedAt = double.NegativeInfinity;
        StartRoutine(jumpcd());
        GameServices.sounds?.playsound(3);
        ani?.SetTrigger("jump");
        rig?.AddForce(new Vector3(0, jumppower, 0), ForceMode.VelocityChange);
    }

    public IEnumerator<object> jumpcd()
    {
        canjump = false;
        var btn = joy?.jumpButton;
        if (btn != null) btn.interactable = false;
        yield return new WaitSeconds(JumpCooldown);
        if (btn != null) btn.interactable = true;
        canjump = true;
    }

    public bool IsGrounded()
    {
        bool hit = Probe();
        Engine.Log(hit ? "grounded" : "airborne");
        return hit;
    }

    /// <summary>The ground test without its log line, for the checks of every physics step.</summary>
    bool Probe()
    {
        var from = downs != null ? downs.position : transform.position;
        return Engine.Physics.Raycast(from, -Vector3.UnitY, max, out _);
    }

    public void teleport(Transform tg) { if (tg != null) transform.position = tg.position; }
}
