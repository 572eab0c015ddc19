using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>The control panel of a level: the joystick with its jump button, forwarding jumps to the ball.</summary>
public sealed class qn_controlui : Component
{
    public static qn_controlui instance;
    public Joystick joystick;
    public controllltest ball;

    public override void OnCreated() { instance = this; }
    public override void OnDestroyed() { if (instance == this) instance = null; }

    public void jump() => ball?.jump();
}
