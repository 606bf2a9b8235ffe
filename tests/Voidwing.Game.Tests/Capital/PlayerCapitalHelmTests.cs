/*
 * Takes the player's carrier through one continuous run: spawned, boarded and rigged, then flown
 * by keys with a raider pinned ahead and to the right. It checks first which control component
 * holds the ship, then throttle, turn and level flight, and last whether the turrets bear on the
 * selected target. The phases share one simulation, so the ship is still under power and turning
 * when the turrets are judged.
 */
using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Controls;
using Voidwing.Game.Tests.AI;
using Voidwing.Platform.Input;
using Voidwing.Platform.Maths;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Targets;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Tests.Capital;

/// <summary>The hangar's carrier, the Bastion, as the player's ship.</summary>
public class PlayerCapitalHelmTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_Bastion_is_flown_with_the_capital_ship_controls_and_its_turrets_follow_the_selected_target()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var combat = CombatContent.For(rt);
        // An unknown id gives -1, so this is checked before the index is used to fetch the
        // template.
        int index = combat.PlayerShipIndex("bastion");
        Assert.True(index >= 0);
        var (vehicle, rig) = rt.Lifecycle.Batch(() =>
        {
            var v = combat.PlayerShip(index).Instantiate(rt.Scenes.Active, Vector3.Zero, Quaternion.Identity).GetComponent<Vehicle>()!;
            var pilot = combat.CreatePlayerPilot(rt.Scenes.Active);
            pilot.EnterVehicle(v);
            return (v, PlayerControls.SetUp(v, pilot.SceneObject));
        });
        var enemy = rt.Lifecycle.Batch(() =>
        {
            var e = combat.EnemyShip("raider").Instantiate(rt.Scenes.Active, new Vector3(300, 40, -300), Quaternion.Identity).GetComponent<Vehicle>()!;
            // Pinned in place, so that only the carrier's own motion changes the bearing to it.
            e.Body!.IsKinematic = true;
            // The seated pilot gives the raider its team, which makes it hostile to the player.
            rt.Create("Raider Pilot").AddComponent<Pilot>(p => p.team = combat.EnemyTeam).EnterVehicle(e);
            return e;
        });
        rt.Step(Frame);

        var helm = rt.Scenes.FindFirst<PlayerCapitalShipFlightControls>()!;
        Assert.Same(vehicle, helm.Vehicle);
        Assert.True(helm.Initialized);
        // The fighter controls stay out of it: they hold no ship.
        Assert.Null(rig.FlightControls.Vehicle);
        Assert.Equal(PlayerCapitalShipFlightControls.CapitalShipsGroup, helm.throttleUpInput.Group);

        // Z opens the throttle, E turns to the right, the ship stays level.
        rt.Input.SetKey(Key.Z, true);
        rt.Input.SetKey(Key.E, true);
        rt.StepSeconds(4f, Frame);
        var engines = vehicle.GetComponent<Voidwing.Vehicles.Propulsion.VehicleEngines>()!;
        Assert.True(engines.MovementInputs.Z > 0.5f, $"throttle {engines.MovementInputs.Z}");
        Assert.True(engines.SteeringInputs.Y > 0.9f);
        // 0.02 is little more than one degree to the right: the check is about the direction of
        // the turn, not its rate.
        Assert.True(vehicle.Transform.Forward.X > 0.02f, $"heading {vehicle.Transform.Forward}");
        Assert.True(MathF.Abs(vehicle.Transform.Forward.Y) < 0.05f);

        // Its turrets swing onto the selected raider.
        var weapons = vehicle.GetComponent<VehicleWeapons>()!;
        // Nothing in the test picks a target, so the ship's own weapons must have selected the
        // raider.
        Assert.Same(enemy.GetComponent<Trackable>(), weapons.SelectedTarget);
        Assert.Equal(CapitalShips.CarrierTurrets.Length, weapons.GimbaledWeapons.Count);
        rt.StepSeconds(3f, Frame);
        // Z and E are still held, so the turrets have to track from a turning ship; three of them
        // within five degrees are enough.
        int bearing = weapons.GimbaledWeapons.Count(g => g.AngleTo(enemy.Transform.Position) < 5f);
        Assert.True(bearing >= 3, $"{bearing} turrets on the target");
    }
}
