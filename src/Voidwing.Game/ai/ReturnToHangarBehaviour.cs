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
        var above = _pad.Position + _pad.Up * _hangar.launchHeight;
        float distance = Vector3.Distance(vehicle.Transform.Position, above);
        if (distance < landingRadius)
        {
            _hangar.Recover(_lander);
            return true;
        }
        _engines!.SetSteeringInputs(TurnToward(above));
        _engines.SetMovementInputs(new Vector3(0, 0, Math.Clamp(distance / 250f, 0.15f, 1f)));
        return true;
    }
}
