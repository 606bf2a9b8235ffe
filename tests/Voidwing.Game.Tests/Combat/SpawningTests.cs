/*
 * Covers the ways objects enter a combat scene: a piloted ship warping in, a player ship built
 * from a stored loadout, a field of scattered rocks, and a ship landing and taking off. The static
 * helpers return templates whose callbacks build pilots, ships and modules on demand, so the tests
 * need no content files. A typical test configures a component while adding it, steps the runtime
 * so that it can start, then calls it or lets time run and compares positions and states.
 * Simulated time moves only through the step calls, which makes the timing checks repeatable.
 */
using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Platform;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Loadout;
using Voidwing.Vehicles.Modules;

namespace Voidwing.Game.Tests.Combat;

public class SpawningTests
{
    private static Template PilotTemplate(string name = "Pilot") => new(name, scene =>
    {
        var o = scene.Create(name);
        o.AddComponent<Pilot>();
        return o;
    });

    /// <summary>
    /// Each entry of mounts becomes one child mount that accepts the listed types, and its default
    /// module takes the first of them, so an entry must not be empty. Default creation starts
    /// switched off, which lets the loadout test see whether the spawner turns it on.
    /// </summary>
    private static Template ShipTemplate(string name = "Ship", params ModuleType[][] mounts) => new(name, scene =>
    {
        var o = scene.Create(name);
        o.AddComponent<RigidBody>(b => b.UseGravity = false);
        o.AddComponent<Vehicle>();
        o.AddComponent<VehicleHealth>();
        o.AddComponent<Damageable>();
        for (int i = 0; i < mounts.Length; i++)
        {
            // types is a new local on each pass, but i is shared by the whole loop. The names
            // Default0 and Default1 therefore depend on the configure callback running before i
            // advances.
            var types = mounts[i];
            o.CreateChild("Mount" + i).AddComponent<ModuleMount>(m =>
            {
                m.mountableTypes.AddRange(types);
                m.createDefaultModulesAtStart = false;
                m.defaultModulePrefabs.Add(ModuleTemplateOf("Default" + i, types[0]));
            });
        }
        return o;
    });

    private static Template ModuleTemplateOf(string name, ModuleType type) => new(name, scene =>
    {
        var o = scene.Create(name);
        o.AddComponent<Module>(m => m.moduleTypeId = (int)type);
        return o;
    });

    [Fact]
    public void AWarpedShipStartsFarBehindHeldStillAndIsReleasedExactlyAtTheSpawnPoint()
    {
        using var test = new TestRuntime();
        var rt = test.Runtime;
        var spawnPoint = new Vector3(100, 0, 0);
        var spawner = rt.Create("Spawner").AddComponent<PilotedVehicleSpawner>(s =>
        {
            s.pilotPrefabs.Add(PilotTemplate());
            s.vehiclePrefabs.Add(ShipTemplate());
            s.Transform.Position = spawnPoint; // forward is -Z: the warp starts at +Z
        });
        rt.Step(0.02f);
        spawner.Spawn();
        var ship = spawner.vehicle!;
        // No step has run since Spawn, so this is the very start of the warp, 1000 units back.
        Assert.Equal(spawnPoint + new Vector3(0, 0, 1000), ship.Transform.Position);
        Assert.True(ship.Body!.IsKinematic);
        // The pilot is already seated while the ship is still being moved in.
        Assert.Same(ship, spawner.pilot!.Vehicle);

        rt.Step(0.25f);
        Assert.Equal(spawnPoint.Z + 500, ship.Transform.Position.Z, 1); // halfway through an ease-in-out is halfway along
        // 0.25 + 0.24 = 0.49 s, just short of the 0.5 s warp, so the ship must still be held. The
        // next 0.04 s carries it past the end.
        rt.StepSeconds(0.24f, 0.02f);
        Assert.True(spawner.animating);
        Assert.True(ship.Body.IsKinematic);
        rt.StepSeconds(0.04f, 0.02f);
        Assert.False(spawner.animating);
        Assert.False(ship.Body.IsKinematic);
        // This comparison has no tolerance: the warp has to finish on the exact spawn point, not
        // on the last eased position near it.
        Assert.Equal(spawnPoint, ship.Transform.Position);

        // The spawner reports destruction through its ship, so the flag flips as soon as the ship
        // is destroyed, with no step in between.
        Assert.False(spawner.Destroyed);
        ship.DestroyVehicle();
        Assert.True(spawner.Destroyed);
    }

    [Fact]
    public void WithoutWarpTheShipStandsAtTheSpawnPointReadyToFly()
    {
        using var test = new TestRuntime();
        var spawner = test.Runtime.Create("Spawner").AddComponent<PilotedVehicleSpawner>(s =>
        {
            s.warpIn = false;
            s.usePoolManager = false;
            s.pilotPrefabs.Add(PilotTemplate());
            s.vehiclePrefabs.Add(ShipTemplate());
        });
        // Before anything has spawned there is no ship, and that must not count as destroyed.
        Assert.False(spawner.Destroyed);
        spawner.Spawn();
        // The spawner was left at the origin. Position and body are checked without a step, so the
        // ship has to be ready when Spawn returns.
        Assert.Equal(Vector3.Zero, spawner.vehicle!.Transform.Position);
        Assert.False(spawner.vehicle.Body!.IsKinematic);
    }

    [Fact]
    public void TheStoredLoadoutFillsOnlyItsMountsAndAnEmptyOneFallsBackToDefaults()
    {
        using var test = new TestRuntime();
        var rt = test.Runtime;
        var gun = new[] { ModuleType.GunWeapon };
        var shield = new[] { ModuleType.ShieldModule };
        var items = rt.Create("Items").AddComponent<PlayerItemManager>(m =>
        {
            m.preferences = new MemoryPreferences();
            m.vehicles.Add(ShipTemplate("Fighter", gun, shield));
            m.modules.AddRange([ModuleTemplateOf("Gun0", ModuleType.GunWeapon), ModuleTemplateOf("Gun1", ModuleType.GunWeapon), ModuleTemplateOf("Shield2", ModuleType.ShieldModule)]);
            // The loadout for vehicle 0 holds one module index per mount, with -1 for none. Here
            // the gun mount stays empty and the shield mount gets modules[2], which is Shield2.
            m.SetModuleLoadout(0, [-1, 2]);
        });
        var point = rt.Create("Spawn");
        point.Transform.Position = new Vector3(5, 6, 7);
        var spawner = rt.Create("Spawner").AddComponent<LoadoutVehicleSpawner>(s =>
        {
            s.itemManager = items;
            s.spawnPoint = point;
        });
        Vehicle? spawned = null;
        // Subscribed before the first step because the spawner spawns by itself once the runtime
        // runs; nothing here calls Spawn for the first ship.
        spawner.onLoadoutVehicleSpawned += v => spawned = v;
        rt.Step(0.02f);
        rt.Step(0.02f);

        Assert.NotNull(spawned);
        Assert.Equal(("PlayerVehicle", new Vector3(5, 6, 7)), (spawned!.SceneObject.Name, spawned.Transform.Position));
        var mounts = spawned.SceneObject.GetComponentsInChildren<ModuleMount>(true);
        // The mount has a default gun, yet it stays empty: a -1 beside a chosen module means an
        // empty mount, not a request for the default.
        Assert.Empty(mounts[0].MountableModules);
        Assert.Equal("Shield2", mounts[1].Module()!.Name);
        Assert.Same(items.modules[2], mounts[1].MountableModules[0].modulePrefab);

        // With no module chosen at all, the loadout counts as missing, and the spawner switches
        // default creation on for the mounts.
        items.SetModuleLoadout(0, [-1, -1]);
        spawner.Spawn();
        // The mounts need this step to create their default modules before the names are read.
        rt.Step(0.02f);
        mounts = spawner.SpawnedVehicle!.SceneObject.GetComponentsInChildren<ModuleMount>(true);
        Assert.All(mounts, m => Assert.True(m.createDefaultModulesAtStart));
        Assert.Equal(["Default0", "Default1"], mounts.Select(m => m.Module()!.Name));
    }

    [Fact]
    public void ALoadoutSpawnWithoutShipsCreatesNothing()
    {
        using var test = new TestRuntime();
        var items = test.Runtime.Create("Items").AddComponent<PlayerItemManager>(m => m.preferences = new MemoryPreferences());
        var spawner = test.Runtime.Create("Spawner").AddComponent<LoadoutVehicleSpawner>(s => s.itemManager = items);
        test.Runtime.Step(0.02f);
        Assert.Null(spawner.SpawnedVehicle);
        Assert.Null(test.Runtime.Scenes.FindByName("PlayerVehicle"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(200f)]
    public void AnAsteroidFieldFillsTheSphereAndPullsNearMissesOntoItsEdge(float margin)
    {
        using var test = new TestRuntime();
        var rock = new Template("Rock", scene => scene.Create("Rock"));
        var field = test.Runtime.Create("Field").AddComponent<MassObjectSpawner>(m =>
        {
            m.prefab = rock;
            m.maxDistMargin = margin;
            m.Transform.Position = new Vector3(0, 50, 0);
        });
        test.Runtime.Step(0.02f);

        var created = field.Created;
        Assert.NotEmpty(created);
        Assert.All(created, o =>
        {
            Assert.Same(field.Transform, o.Transform.Parent);
            float d = Vector3.Distance(o.Transform.Position, field.Transform.Position);
            // The extra 0.01 absorbs float rounding for rocks pulled onto the edge.
            Assert.True(d <= 1000.01f, $"{d}");
            Assert.InRange(o.Transform.LocalScale.X, 1f, 3f);
        });
        int onEdge = created.Count(o => MathF.Abs(Vector3.Distance(o.Transform.Position, field.Transform.Position) - 1000) < 0.01f);
        // Of the 20 x 2 x 20 grid, 64 cells lie inside the sphere and 40 more within 200 units of it
        // (give or take a cell for the 20-unit jitter); those are kept on the edge, or dropped without a margin.
        if (margin == 0) Assert.Equal(0, onEdge);
        else Assert.InRange(onEdge, 37, 43);
        // The expected totals are 64 without a margin and 64 + 40 = 104 with one, each allowed to
        // be off by 3.
        Assert.InRange(created.Count, margin == 0 ? 61 : 101, margin == 0 ? 67 : 107);
    }

    [Fact]
    public void TheLanderLandsOnGroundInReachAndIgnoresRequestsInTheWrongState()
    {
        using var test = new TestRuntime();
        var rt = test.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        var ground = rt.Create("Ground");
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(200, 1, 200));
        // The box is 1 unit high and centred at -0.5, so its top lies at y = 0 and the ship's
        // resting height is 2.5.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var ship = ShipTemplate().Instantiate(rt.Scenes.Active, new Vector3(0, 2.5f, 0), Quaternion.Identity);
        var lander = ship.AddComponent<ShipLander>(l => l.launchTime = l.landTime = 1);
        var events = new List<string>();
        lander.onShipLanded += () => events.Add("landed");
        lander.onShipLaunching += () => events.Add("launching");
        lander.onShipLaunched += () => events.Add("launched");
        lander.onShipLanding += () => events.Add("landing");
        rt.Step(0.02f);
        // The ship starts out landed, so landing is refused and the Land call below must leave the
        // state alone.
        Assert.False(lander.CheckCanLand());
        lander.Land();
        Assert.Equal(ShipLanderState.Landed, lander.CurrentState);

        lander.Launch();
        // Launch and landing each take 1 s here, so 1.1 s covers a complete move with a few steps
        // to spare.
        rt.StepSeconds(1.1f, 0.02f);
        Assert.Equal(ShipLanderState.Launched, lander.CurrentState);
        Assert.Equal(20f, ship.Transform.Position.Y, 3);
        Assert.False(ship.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(lander.CheckCanLand());
        // A launch request in flight is ignored; otherwise the event list below would hold a
        // second "launching".
        lander.Launch();

        ship.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        lander.Land();
        // This repeat arrives while the landing is under way and must not raise "landing" again.
        lander.Land();
        rt.StepSeconds(1.1f, 0.02f);
        Assert.Equal(ShipLanderState.Landed, lander.CurrentState);
        Assert.Equal(2.5f, ship.Transform.Position.Y, 2);
        // The first "landed" comes from the lander starting up on the ground, before any request
        // was made.
        Assert.Equal(["landed", "launching", "launched", "landing", "landed"], events);

        lander.Launch();
        rt.StepSeconds(1.1f, 0.02f);
        // Landing worked from a height of 20 above; at 40 the same call finds no ground and leaves
        // the ship launched.
        ship.Transform.Position = new Vector3(0, 40, 0);
        lander.Land();
        Assert.Equal(ShipLanderState.Launched, lander.CurrentState); // ground out of reach
    }
}
