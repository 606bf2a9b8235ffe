/*
 * Builds the ships the capital ship tests share: the game's frigate with added turrets, and a
 * pinned fighter for it to aim at. Create hands back the frigate's parts in one record but leaves
 * its pilot outside, so a test can first attach behaviours or controls and choose when to call
 * EnterVehicle. Target seats its own pilot straight away.
 */
using System.Numerics;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Tests.AI;
using Voidwing.Platform;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Targets;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Tests.Capital;

/// <summary>The game's frigate on its real rigid body, with turrets on its deck that only record their triggering.</summary>
public static class Frigates
{
    /// <summary>
    /// Turrets and Guns run in parallel: the gun at an index sits on the barrel of the turret at
    /// that index. Both are empty when no turrets are asked for.
    /// </summary>
    public sealed record Frigate(Vehicle Vehicle, RigidBody Body, VehicleEngines Engines, VehicleWeapons Weapons,
        List<Gimbal> Turrets, List<RecordingGun> Guns, Pilot Pilot);

    /// <summary>Deck positions of the frigate model's turret housings.</summary>
    public static readonly Vector3[] TurretPositions = [new(0, 8.5f, -18), new(0, 8.5f, -8), new(0, 12f, 22), new(0, 12f, 8)];

    /// <summary>
    /// Takes at most four turrets, one for each entry in TurretPositions; a fifth would index past
    /// its end. Without a team the pilot joins Red, opposite Target's Blue.
    /// </summary>
    public static Frigate Create(Runtime rt, Vector3 position, Quaternion rotation, int turrets = 3, Team? team = null) =>
        rt.Lifecycle.Batch(() =>
        {
            var o = CombatContent.For(rt).EnemyShip("frigate").Instantiate(rt.Scenes.Active, position, rotation);
            var gimbals = new List<Gimbal>();
            var guns = new List<RecordingGun>();
            for (int i = 0; i < turrets; i++)
            {
                var turret = o.CreateChild("Turret");
                turret.Transform.LocalPosition = TurretPositions[i];
                var barrel = turret.CreateChild("Barrel");
                gimbals.Add(turret.AddComponent<Gimbal>(g =>
                {
                    g.verticalPivot = barrel.Transform;
                    g.trackingSpeed = 60f;
                }));
                // Every gun listens to trigger 0, so one trigger works them all together.
                guns.Add(barrel.AddComponent<RecordingGun>(g => g.triggerIndex = 0));
            }
            var pilot = rt.Create("Frigate Pilot").AddComponent<Pilot>(p => p.team = team ?? Fighters.Red);
            var vehicle = o.GetComponent<Vehicle>()!;
            return new Frigate(vehicle, o.GetComponent<RigidBody>()!, o.GetComponent<VehicleEngines>()!,
                o.GetComponent<VehicleWeapons>()!, gimbals, guns, pilot);
        });

    /// <summary>A hostile fighter held in place, with its pilot seated so it counts as a target.</summary>
    public static Fighters.Ship Target(Runtime rt, Vector3 position)
    {
        var ship = Fighters.Create(rt, "Target", position, Fighters.Blue);
        // A kinematic body is not moved by forces or collisions, so distances and bearings to the
        // target stay as the test set them.
        ship.Body.IsKinematic = true;
        ship.Pilot.EnterVehicle(ship.Vehicle);
        return ship;
    }
}
