using System.Numerics;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles;

/// <summary>
/// A platform <see cref="Platform.Physics.RigidBody"/> seen as a ship's body. <see cref="Vehicle.Body"/>
/// makes one for a rigid body on the ship's object, so a ship built for the real simulation needs only
/// the rigid body itself; forces and torques go in as continuous ones (they depend on mass and inertia).
/// </summary>
public sealed class RigidBodyVehicleBody : IVehicleBody
{
    public RigidBodyVehicleBody(RigidBody rigidBody)
    {
        ArgumentNullException.ThrowIfNull(rigidBody);
        RigidBody = rigidBody;
    }

    public RigidBody RigidBody { get; }

    public Vector3 Velocity
    {
        get => RigidBody.Velocity;
        set => RigidBody.Velocity = value;
    }

    public Vector3 AngularVelocity
    {
        get => RigidBody.AngularVelocity;
        set => RigidBody.AngularVelocity = value;
    }

    public bool IsKinematic
    {
        get => RigidBody.IsKinematic;
        set => RigidBody.IsKinematic = value;
    }

    public void AddForce(Vector3 force) => RigidBody.AddForce(force, ForceMode.Force);

    public void AddTorque(Vector3 torque) => RigidBody.AddTorque(torque, ForceMode.Force);

    /// <summary>The body of <paramref name="obj"/>: a component implementing <see cref="IVehicleBody"/>, else its rigid body.</summary>
    internal static IVehicleBody? Find(SceneObject obj)
    {
        var body = obj.GetComponent<IVehicleBody>();
        if (body != null) return body;
        var rb = obj.GetComponent<RigidBody>();
        return rb != null && !rb.IsDestroyed ? new RigidBodyVehicleBody(rb) : null;
    }

    /// <summary>The component whose destruction ends <paramref name="body"/>, if any.</summary>
    internal static Component? OwnerOf(IVehicleBody? body) => body as Component ?? (body as RigidBodyVehicleBody)?.RigidBody;

    /// <summary>Whether a cached body was destroyed and must be looked up again.</summary>
    internal static bool IsGone(IVehicleBody? body) =>
        body is Component { IsDestroyed: true } || body is RigidBodyVehicleBody { RigidBody.IsDestroyed: true };
}
