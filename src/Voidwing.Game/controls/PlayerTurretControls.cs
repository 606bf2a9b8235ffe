using System.Numerics;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Controls;

/// <summary>
/// The turrets of the player's capital ship: each one swings onto the point where its bolts meet
/// the selected target (they fire with the guns, on the primary trigger) and goes back to rest when
/// nothing is selected.
/// </summary>
public class PlayerTurretControls : GameVehicleInput
{
    /// <summary>Speed of the turrets' bolts, for the lead.</summary>
    public float boltSpeed = 900f;
    private VehicleWeapons? _weapons;

    public override bool Initialize(Vehicle vehicle)
    {
        if (!base.Initialize(vehicle)) return false;
        _weapons = vehicle.SceneObject.GetComponentInChildren<VehicleWeapons>(includeInactive: true);
        return _weapons != null;
    }

    public override void InputUpdate()
    {
        var weapons = _weapons;
        if (weapons == null || Vehicle == null) return;
        var target = weapons.SelectedTarget;
        var turrets = weapons.GimbaledWeapons;
        var own = Vehicle.Body?.Velocity ?? Vector3.Zero;
        for (int i = 0; i < turrets.Count; i++)
        {
            if (target == null)
            {
                turrets[i].ResetGimbal(false);
                continue;
            }
            var from = turrets[i].Transform.Position;
            turrets[i].TrackPosition(TargetLeader.ComputeLeadPosition(from, target.Position, target.Velocity - own, boltSpeed));
        }
    }
}
