namespace Platform;

/// <summary>Physics settings a scene brings with it; they hold while it is loaded and are undone when it goes.</summary>
public sealed class PhysicsSettings : Component
{
    /// <summary>See <see cref="PhysicsWorld.maxContactDepth"/>; 0 for no limit.</summary>
    [Limits(0, 10)] public float maxContactDepth;

    float before;

    public override void OnCreated()
    {
        var physics = Engine.Physics;
        before = physics.maxContactDepth;
        physics.maxContactDepth = maxContactDepth;
    }

    public override void OnDestroyed() => Engine.Physics.maxContactDepth = before;
}
