using System.Numerics;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>A platform that shakes, then falls a while after it is set off, and can be put back.
/// While it waits it is held still (kinematic), so the ball can stand on it without pushing it away.</summary>
public sealed class td_balance : Component
{
    public bool isdropcube;
    public Quaternion rotation;
    public Vector3 pos;
    public Rigidbody rig;
    public Animator ani;
    public bool runing;

    public override void OnCreated()
    {
        pos = transform.position;
        rotation = transform.rotation;
        if (isdropcube) SetGravity(false);
    }

    public void delay(float ss)
    {
        if (runing) return;
        runing = true;
        StartRoutine(delays(ss));
    }

    public IEnumerator<object> delays(float ss)
    {
        ani?.Play("shake");
        yield return new WaitSeconds(ss);
        if (rig == null) yield break;
        SetGravity(true);
        runing = false;
    }

    public void resets()
    {
        StopAllRoutines();
        transform.rotation = rotation;
        transform.position = pos;
        if (rig != null)
        {
            rig.velocity = Vector3.Zero;
            rig.angularVelocity = Vector3.Zero;
        }
        ani?.Play("idle");
        if (isdropcube)
        {
            SetGravity(false);
            runing = false;
        }
    }

    void SetGravity(bool on)
    {
        if (rig == null) return;
        rig.isKinematic = !on;
        rig.useGravity = on;
    }
}
