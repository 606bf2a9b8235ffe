/*
 * Tests the combat content in two ways: a whole fight between the player's ship and a raider, and
 * a sweep over the ship templates. The fight sets the player's stats on the game state manager
 * before spawning, reads them back from the mounted modules and engines, then holds the trigger
 * until the raider's shield and hull are gone. The sweep instantiates one template after another
 * and ends with the id lookup and the rock meshes.
 */
using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
using Voidwing.Platform.Maths;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Loadout;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Game.Tests.Combat;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, which keeps users
/// of the game state manager apart.
/// </summary>
[Collection(GameStateManagerCollection.Name)]
public class CombatContentTests
{
    [Fact]
    public void ThePlayersShipSpawnsWithItsStatsAndShootsAnEnemyThroughShieldAndHullToDestruction()
    {
        using var f = new Flow(GameState.Gameplay, Flow.Record(GameState.Gameplay));
        // These three values are followed through the spawn below: damage picks the gun module,
        // shield becomes its capacity and speed adds to the engine forces. They must be set before
        // SpawnPlayer.
        f.Manager.damage = 35;     // the third gun variant
        f.Manager.shield = 150;
        f.Manager.speed = 20;
        var rt = f.Runtime;
        // Without gravity neither ship drops out of the line of fire.
        rt.Physics.Gravity = Vector3.Zero;
        var scene = rt.Scenes.Active;
        var items = CombatSetup.CreatePlayerItems(scene, new MemoryPreferences());
        var spawner = CombatSetup.SpawnPlayer(scene, items, Vector3.Zero, Quaternion.Identity);
        var enemySpawner = rt.Create("EnemySpawn").AddComponent<PilotedVehicleSpawner>(s =>
        {
            s.pilotPrefabs.Add(CombatContent.For(rt).EnemyPilot());
            s.vehiclePrefabs.Add(CombatContent.For(rt).EnemyShip("raider"));
            s.warpIn = false;
            // Straight ahead of the player, who spawns at the origin facing negative Z. Nothing
            // steers the player's ship, so the guns must bear from the start.
            s.Transform.Position = new Vector3(0, 0, -150);
        });
        rt.Step(0.02f);
        enemySpawner.Spawn();
        rt.Step(0.02f);
        rt.Step(0.02f);

        var player = spawner.SpawnedVehicle!;
        Assert.Equal("PlayerVehicle", player.SceneObject.Name);
        Assert.True(PilotRegistry.For(rt).PlayerPilot!.Vehicle == player);
        var mounts = player.SceneObject.GetComponentsInChildren<ModuleMount>(true);
        // Mount order matters here: index 0 carries the gun and index 1 the shield, on the raider
        // as well.
        var gun = mounts[0].Module()!;
        Assert.Equal(2, mounts[0].MountedModuleIndex);
        Assert.Equal(35f, gun.GetComponent<ProjectileLauncher>()!.DamageStat);
        Assert.Equal(150f, mounts[1].Module()!.GetComponent<Damageable>()!.HealthCapacity);
        // The speed stat is added equally to all three axes of the template's forces.
        Assert.Equal(CombatContent.For(rt).PlayerShips[0].MovementForces + new Vector3(20), player.GetComponent<Voidwing.Vehicles.Propulsion.VehicleEngines>()!.DefaultMovementForces);

        var enemy = enemySpawner.vehicle!;
        var enemyShield = enemy.SceneObject.GetComponentsInChildren<ModuleMount>(true)[1].Module()!.GetComponent<Damageable>()!;
        var enemyHull = enemy.Health!.Get(HealthType.Hull)!;
        var triggers = player.GetComponent<TriggerManager>()!;
        triggers.StartTriggeringAtIndex(0);
        Assert.True(rt.StepUntil(() => enemyShield.CurrentHealth < enemyShield.HealthCapacity, 200, 0.02f), "no shot reached the shield");
        // Checked on the step where the shield first drops: the hull must still be full, so the
        // shield takes the damage first.
        Assert.Equal(enemyHull.HealthCapacity, enemyHull.CurrentHealth);
        // Allows 2000 steps of 0.02, forty seconds of simulated fire with the trigger held.
        Assert.True(rt.StepUntil(() => enemy.Destroyed, 2000, 0.02f), $"the enemy survived: shield {enemyShield.CurrentHealth} {enemyShield.Destroyed} hull {enemyHull.CurrentHealth} at {enemy.Transform.Position} player at {player.Transform.Position} {player.Transform.Forward}");
        Assert.True(enemyShield.Destroyed);
        Assert.True(enemySpawner.Destroyed);
        Assert.False(enemy.SceneObject.ActiveSelf); // back to the pool
        Assert.Equal(player.Health!.Get(HealthType.Hull)!.HealthCapacity, player.Health.Get(HealthType.Hull)!.CurrentHealth); // never hit itself
        triggers.StopTriggeringAtIndex(0);
    }

    [Fact]
    public void EveryShipTemplateAssemblesIntoAWorkingVehicle()
    {
        using var test = new TestRuntime();
        var rt = test.Runtime;
        var combat = CombatContent.For(rt);
        var templates = combat.PlayerShips.Select((_, i) => combat.PlayerShip(i)).Concat(new[] { "raider", "hornet", "frigate" }.Select(combat.EnemyShip));
        foreach (var t in templates)
        {
            var o = t.Instantiate(rt.Scenes.Active, new Vector3(0, 0, 0), Quaternion.Identity);
            var v = o.GetComponent<Vehicle>()!;
            Assert.NotNull(v.Body);
            Assert.True(v.GetComponentInChildren<Voidwing.Platform.Rendering.MeshRenderer>()!.Mesh!.TriangleCount > 50, t.Name);
            Assert.Equal(2, v.CameraViewTargets.Count);
            // Each ship is made at the origin, so it has to be gone at once, before the next one
            // appears in the same place.
            rt.DestroyImmediate(o);
        }
        // The position in this list is the ship's index, so reordering the player ships breaks it;
        // an unknown id gives -1.
        Assert.Equal([0, 1, 2, 3, -1], new[] { "viper", "hammerhead", "bastion", "wraith", "x" }.Select(combat.PlayerShipIndex));
        Assert.All(combat.Meshes.Rocks, r => Assert.True(r.TriangleCount >= 320));
    }
}
