using System.Numerics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;
using Voidwing.Vehicles.Control;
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
    /// <summary>Closing speed per unit of distance to the station (per second), on top of the leader's own velocity.</summary>
    public float closingRate = 1f;
    /// <summary>Velocity error (units per second) that takes full thrust to correct.</summary>
    public float fullThrustVelocityError = 30f;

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

    /// <summary>
    /// Movement inputs that carry the ship onto the station and hold it there. A position controller
    /// alone arrives at full speed and overshoots a station that moves, then circles it: here the
    /// wanted velocity is the leader's own plus a closing speed that shrinks with the distance, and
    /// the inputs push toward that velocity.
    /// </summary>
    public Vector3 MatchStation(Vector3 station)
    {
        var t = vehicle!.Transform;
        var leaderVelocity = LeaderVelocity();
        var error = station - t.Position;
        float d = error.Length();
        float closing = MathF.Min(d * closingRate, engines!.maxMovementSpeeds.Z);
        var wanted = leaderVelocity + (d > 1e-3f ? error / d * closing : Vector3.Zero);
        var change = wanted - (rBody?.Velocity ?? Vector3.Zero);
        var local = Steering.LocalToMovement(Vector3.Transform(change, Quaternion.Inverse(t.Rotation)));
        float k = fullThrustVelocityError > 0 ? 1f / fullThrustVelocityError : 1f;
        return Vector3.Clamp(local * k, -Vector3.One, Vector3.One);
    }

    private Vector3 _leaderLast;
    private SceneObject? _leaderSeen;
    private Vector3 _leaderVelocity;

    /// <summary>
    /// The leader's velocity from its own movement: a leader moved along a route (a convoy ship) or by
    /// a script has no body velocity to read, but its position still says how fast it goes.
    /// </summary>
    private Vector3 LeaderVelocity()
    {
        var p = formationTarget!.Transform.Position;
        float dt = Time.DeltaTime;
        if (_leaderSeen != formationTarget) _leaderVelocity = Vector3.Zero;
        else if (dt > 1e-5f) _leaderVelocity = (p - _leaderLast) / dt;
        _leaderSeen = formationTarget;
        _leaderLast = p;
        return _leaderVelocity;
    }

    public override bool BehaviourUpdate()
    {
        if (!base.BehaviourUpdate() || formationTarget == null || formationTarget.IsDestroyed || vehicle == null) return false;
        var aim = AimPoint(out var station);
        engines!.SetSteeringInputs(TurnToward(aim));
        engines.SetMovementInputs(MatchStation(station));
        return true;
    }
}
