/*
 * Hands the target to the ball's own teleport when the ball enters the trigger, then plays a
 * sound.
 */
using CritterCrate.Services;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>A pad that moves the ball to its target.</summary>
public sealed class td_teleport : Component
{
    public Transform target;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != "Player") return;
        var ball = other.gameObject.GetComponent<controllltest>();
        // A tagged object without the ball component gets neither move nor sound.
        if (ball == null) return;
        ball.teleport(target);
        GameServices.sounds?.playsound(5);
    }
}
