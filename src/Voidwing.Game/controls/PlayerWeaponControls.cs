using Voidwing.Vehicles;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Controls;

/// <summary>
/// The player's trigger fingers: the primary weapons (trigger 0) fire while the fire button is held,
/// a press of the secondary button launches one missile (trigger 1), and the target button steps to
/// the next target.
/// </summary>
public class PlayerWeaponControls : AxonVehicleInput
{
    public string primaryFireButtonName = DefaultInputMap.FirePrimary;
    public string secondaryFireButtonName = DefaultInputMap.FireSecondary;
    public string nextTargetButtonName = DefaultInputMap.NextTarget;
    protected TriggerManager? triggerablesManager;
    protected VehicleWeapons? weapons;

    public override bool Initialize(Vehicle vehicle)
    {
        if (!base.Initialize(vehicle)) return false;
        triggerablesManager = vehicle.SceneObject.GetComponentInChildren<TriggerManager>(includeInactive: true);
        weapons = vehicle.SceneObject.GetComponentInChildren<VehicleWeapons>(includeInactive: true);
        return triggerablesManager != null;
    }

    public override void StopInput()
    {
        base.StopInput();
        triggerablesManager?.StopTriggeringAll();
    }

    public override void InputUpdate()
    {
        if (triggerablesManager == null) return;
        var p = Player;
        bool fire = p.GetButton(primaryFireButtonName) || p.GetButtonDown(primaryFireButtonName);
        if (fire && !triggerablesManager.IsTriggering(0)) triggerablesManager.StartTriggeringAtIndex(0);
        else if (!fire && triggerablesManager.IsTriggering(0)) triggerablesManager.StopTriggeringAtIndex(0);
        if (p.GetButtonDown(secondaryFireButtonName)) triggerablesManager.TriggerOnce(1);
        if (p.GetButtonDown(nextTargetButtonName)) weapons?.TargetSelector?.CycleNext();
    }
}
