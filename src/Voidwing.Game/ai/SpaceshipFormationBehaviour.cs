using System.Numerics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;
using Voidwing.Vehicles.Propulsion;

namespace Voidwing.Game.AI;

/// <summary>
/// Keeps station at an offset from a leader: far from the station the ship points at it, and as it
/// arrives it takes on the leader's heading, while the movement controller carries it onto the spot.
/// </summary>
public class SpaceshipFormationBehaviour : SpaceshipAIBehaviour
{
    protected IVehicleBody? rBody;
    protected VehicleEngines? engines;
    public SceneObject? formationTarget;
    /// <summary>The station, in the leader's local frame.</summary>
    public Vector3 formationOffset;
    public float turnTowardDistance = 50f;

    public override bool Initialize(Vehicle? newVehicle)
    {
        if (!base.Initialize(newVehicle)) return false;
        rBody = newVehicle!.Body;
        engines = newVehicle.SceneObject.GetComponentInChildren<VehicleEngines>(includeInactive: true);
        return rBody != null && engines != null;
    }

    /// <summary>Where this frame's turn aims, for the current leader and ship positions.</summary>
    public Vector3 AimPoint(out Vector3 station)
    {
        var leader = formationTarget!.Transform;
        station = leader.TransformPoint(formationOffset);
        float d = Vector3.Distance(vehicle!.Transform.Position, station);
        float k = turnTowardDistance > 0 ? Math.Clamp(d / turnTowardDistance, 0f, 1f) : 0f;
        return k * station + (1 - k) * (station + leader.Forward * 1000f);
    }

    public override bool BehaviourUpdate()
    {
        if (!base.BehaviourUpdate() || formationTarget == null || formationTarget.IsDestroyed || vehicle == null) return false;
        var aim = AimPoint(out var station);
        engines!.SetSteeringInputs(TurnToward(aim));
        engines.SetMovementInputs(TranslateToward(station));
        return true;
    }
}
