using System.Numerics;

namespace Voidwing.Vehicles;

/// <summary>
/// What the framework needs of a ship's physics body: velocities, forces and torques in world
/// space, and the kinematic switch used while a ship is animated (warp-in, landing).
/// Angular velocity is in radians per second about world axes. A ship on the platform physics needs
/// no implementation of its own (<see cref="Vehicle.Body"/> wraps its rigid body in a
/// <see cref="RigidBodyVehicleBody"/>); a component implementing this takes precedence, for stand-ins.
/// </summary>
public interface IVehicleBody
{
    Vector3 Velocity { get; set; }
    Vector3 AngularVelocity { get; set; }
    bool IsKinematic { get; set; }
    /// <summary>Adds a world-space force for the current physics step.</summary>
    void AddForce(Vector3 force);
    /// <summary>Adds a world-space torque for the current physics step.</summary>
    void AddTorque(Vector3 torque);
}
