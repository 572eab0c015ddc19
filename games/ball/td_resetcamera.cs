using System.Numerics;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>Puts a level back for a new attempt: ball at the spawn point, cameras as at the start,
/// falling platforms in place, the player under its first parent. Once per continue.</summary>
public sealed class td_resetcamera : Component
{
    public static td_resetcamera instance;
    public List<VirtualCamera> cam = new();
    public List<bool> cambool = new();
    public Transform orimother;
    public Transform player;
    public Transform spawnPoint;
    public List<td_balance> others = new();
    public bool onceonly;

    public override void OnCreated() { instance = this; }
    public override void OnDestroyed() { if (instance == this) instance = null; }

    public void resetss()
    {
        if (onceonly) return;
        onceonly = true;
        var ball = qn_controlui.instance?.ball;
        if (ball != null && spawnPoint != null)
        {
            ball.transform.position = spawnPoint.position;
            // A ball that fell off keeps its fall speed otherwise and is shot through the floor.
            if (ball.rig != null) { ball.rig.velocity = Vector3.Zero; ball.rig.angularVelocity = Vector3.Zero; }
        }
        for (int i = 0; i < cam.Count; i++)
            if (cam[i] != null) cam[i].enabled = i < cambool.Count && cambool[i];
        foreach (var p in others) p?.resets();
        if (player != null && orimother != null && player.parent != orimother) player.SetParent(orimother, true);
    }
}
