using System.Numerics;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Physics;

/// <summary>
/// Lets a ship's platform rigid body serve as its <see cref="IVehicleBody"/>: the propulsion unit,
/// warp-in and landing talk to the interface, the physics world does the simulation.
/// </summary>
public sealed class RigidBodyVehicleBody : Component, IVehicleBody
{
    /// <summary>The body driven; the rigid body on the same object when left empty.</summary>
    public RigidBody? body;

    private RigidBody Body => body ??= SceneObject.GetComponent<RigidBody>()
        ?? throw new InvalidOperationException($"{SceneObject.Name} has a RigidBodyVehicleBody but no RigidBody.");

    public Vector3 Velocity
    {
        get => Body.Velocity;
        set => Body.Velocity = value;
    }

    public Vector3 AngularVelocity
    {
        get => Body.AngularVelocity;
        set => Body.AngularVelocity = value;
    }

    public bool IsKinematic
    {
        get => Body.IsKinematic;
        set => Body.IsKinematic = value;
    }

    public void AddForce(Vector3 force) => Body.AddForce(force);
    public void AddTorque(Vector3 torque) => Body.AddTorque(torque);
}
