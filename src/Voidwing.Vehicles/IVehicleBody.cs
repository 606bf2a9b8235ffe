using System.Numerics;

namespace Voidwing.Vehicles;

/// <summary>
/// What the framework needs of a ship's physics body: velocities, forces and torques in world
/// space, and the kinematic switch used while a ship is animated (warp-in, landing).
/// Angular velocity is in radians per second about world axes.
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
