namespace Voidwing.Platform.Physics;

/// <summary>The physics simulation of a runtime.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Advances every body by one fixed step.</summary>
    internal void Step(float dt) { }
}
