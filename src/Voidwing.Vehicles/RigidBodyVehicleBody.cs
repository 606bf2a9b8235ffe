using System.Numerics;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles;

/// <summary>
/// Lets a ship fly on the platform's physics: the framework's body operations go to the
/// <see cref="RigidBody"/> on the same object, so the ship collides with asteroids and other ships.
/// </summary>
public sealed class RigidBodyVehicleBody : Component, IVehicleBody
{
    private RigidBody? _body;

    public RigidBody? RigidBody => _body is { IsDestroyed: false } ? _body : _body = GetComponent<RigidBody>();

    public Vector3 Velocity
    {
        get => RigidBody?.Velocity ?? Vector3.Zero;
        set
        {
            if (RigidBody is { } b) b.Velocity = value;
        }
    }

    public Vector3 AngularVelocity
    {
        get => RigidBody?.AngularVelocity ?? Vector3.Zero;
        set
        {
            if (RigidBody is { } b) b.AngularVelocity = value;
        }
    }

    public bool IsKinematic
    {
        get => RigidBody?.IsKinematic ?? true;
        set
        {
            if (RigidBody is { } b) b.IsKinematic = value;
        }
    }

    public void AddForce(Vector3 force) => RigidBody?.AddForce(force);

    public void AddTorque(Vector3 torque) => RigidBody?.AddTorque(torque);
}
