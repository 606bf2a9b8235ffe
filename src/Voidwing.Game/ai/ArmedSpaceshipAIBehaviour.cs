using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.AI;

/// <summary>
/// A spaceship behaviour that fights: it needs the ship's weapons, their triggers, its engines and
/// its body, and is not ready on a ship that lacks any of them.
/// </summary>
public abstract class ArmedSpaceshipAIBehaviour : SpaceshipAIBehaviour
{
    protected VehicleWeapons? weapons;
    protected TriggerManager? triggerablesManager;
    protected VehicleEngines? engines;
    protected IVehicleBody? rBody;

    public override void AddFrameObjects(List<object> into)
    {
        base.AddFrameObjects(into);
        if (triggerablesManager != null) into.Add(triggerablesManager);
        if (engines != null) into.Add(engines);
    }

    public override bool Initialize(Vehicle? newVehicle)
    {
        if (!base.Initialize(newVehicle)) return false;
        var root = newVehicle!.SceneObject;
        weapons = root.GetComponentInChildren<VehicleWeapons>(includeInactive: true);
        triggerablesManager = root.GetComponentInChildren<TriggerManager>(includeInactive: true);
        engines = root.GetComponentInChildren<VehicleEngines>(includeInactive: true);
        rBody = newVehicle.Body;
        return weapons != null && triggerablesManager != null && engines != null && rBody != null;
    }
}
