using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.AI;

/// <summary>
/// A carrier fighter's way home, first in its selector: on deck (landed, lifting off or coming down)
/// it holds the ship with its guns cold; badly damaged it breaks off, flies to the point above its pad
/// and asks the hangar to bring it down. Otherwise it leaves the ship to the fight.
/// </summary>
public class ReturnToHangarBehaviour : SpaceshipAIBehaviour
{
    /// <summary>Distance from the point above the pad at which the fighter asks to land.</summary>
    public float landingRadius = 14f;

    private CarrierHangar? _hangar;
    private Transform? _pad;
    private ShipLander? _lander;
    private VehicleEngines? _engines;
    private TriggerManager? _triggers;
    private bool _returning;

    public bool Returning => _returning;

    public void SetHome(CarrierHangar hangar, Transform pad, ShipLander lander)
    {
        _hangar = hangar;
        _pad = pad;
        _lander = lander;
        _returning = false;
    }

    public override bool Initialize(Vehicle? newVehicle)
    {
        if (!base.Initialize(newVehicle)) return false;
        _engines = newVehicle!.SceneObject.GetComponentInChildren<VehicleEngines>(includeInactive: true);
        _triggers = newVehicle.SceneObject.GetComponentInChildren<TriggerManager>(includeInactive: true);
        return _engines != null;
    }

    public override bool BehaviourUpdate()
    {
        if (!base.BehaviourUpdate() || vehicle == null || _lander == null || _hangar == null || _pad == null) return false;
        if (_lander.SceneObject != vehicle.SceneObject) return false;
        if (_lander.CurrentState != ShipLanderState.Launched)
        {
            _returning = false;
            _triggers?.StopTriggeringAll();
            _engines?.SetSteeringInputs(Vector3.Zero);
            _engines?.SetMovementInputs(Vector3.Zero);
            return true;
        }
        if (!_returning)
        {
            var hull = vehicle.Health?.Get(HealthType.Hull);
            if (hull == null || _hangar.IsDestroyed || !_hangar.IsActiveAndEnabled || hull.HealthFraction >= _hangar.recoverHullFraction) return false;
            _returning = true;
            _triggers?.StopTriggeringAll();
        }
        var position = vehicle.Transform.Position;
        var above = _pad.Position + _pad.Up * _hangar.launchHeight;
        float distance = Vector3.Distance(position, above);
        if (distance < landingRadius)
        {
            _hangar.Recover(_lander);
            return true;
        }
        var waypoint = Approach(position, above);
        _engines!.SetSteeringInputs(TurnToward(waypoint));
        _engines.SetMovementInputs(new Vector3(0, 0, Math.Clamp(Vector3.Distance(position, waypoint) / 250f, 0.15f, 1f)));
        return true;
    }

    /// <summary>Height above the pad from which a returning fighter comes straight down onto it.</summary>
    public float approachHeight = 70f;
    /// <summary>How far out to the side a fighter below the deck climbs past the hull.</summary>
    public float sideClearance = 150f;

    /// <summary>
    /// The next point on the way home: a fighter below the deck first climbs past the carrier's side,
    /// one above it flies over the pad at the approach height, and one over the pad comes down onto
    /// it, so its path never cuts through the hull or the island.
    /// </summary>
    public Vector3 Approach(Vector3 position, Vector3 above)
    {
        var pad = _pad!;
        var up = pad.Up;
        float height = Vector3.Dot(position - pad.Position, up);
        var flat = position - pad.Position - up * height;
        if (height < _hangar!.launchHeight * 0.5f)
        {
            var right = pad.Right;
            float side = Vector3.Dot(flat, right) >= 0 ? 1f : -1f;
            var beside = pad.Position + right * (side * sideClearance) + up * approachHeight;
            // Out to the side first; once clear of the hull, up and over.
            return MathF.Abs(Vector3.Dot(flat, right)) < sideClearance * 0.8f ? beside : pad.Position + up * approachHeight;
        }
        if (flat.Length() > landingRadius * 2f) return pad.Position + up * approachHeight;
        return above;
    }
}
