using System.Numerics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Loadout;
using Voidwing.Vehicles.Spawning;

namespace Voidwing.Game.Combat.Ships;

/// <summary>What a combat scene builder calls to put the fight together: the player, the enemies, the scenery.</summary>
public static class CombatSetup
{
    /// <summary>
    /// The player's ship list (every hangar ship, in the hangar's order, so the hub's selection picks
    /// the same ship here) and module templates, with the selection kept in <paramref name="preferences"/>
    /// (the platform's store when null).
    /// </summary>
    public static PlayerItemManager CreatePlayerItems(Scene scene, IIntPreferences? preferences = null)
    {
        var combat = CombatContent.For(scene.Runtime);
        var o = scene.Create("PlayerItems");
        return o.AddComponent<PlayerItemManager>(m =>
        {
            m.preferences = preferences;
            for (int i = 0; i < combat.PlayerShips.Count; i++) m.vehicles.Add(combat.PlayerShip(i));
            m.modules.AddRange(combat.PlayerModules());
        });
    }

    /// <summary>
    /// Spawns the player's selected ship with its stored loadout at the pose when the scene starts,
    /// with the player's pilot in it. <see cref="LoadoutVehicleSpawner.onLoadoutVehicleSpawned"/> tells
    /// the ship; the pilot is <see cref="PilotRegistry.PlayerPilot"/>.
    /// </summary>
    public static LoadoutVehicleSpawner SpawnPlayer(Scene scene, PlayerItemManager items, Vector3 position, Quaternion rotation)
    {
        var point = scene.Create("PlayerSpawn");
        point.Transform.SetPositionAndRotation(position, rotation);
        var pilot = CombatContent.For(scene.Runtime).CreatePlayerPilot(scene);
        var spawner = point.AddComponent<LoadoutVehicleSpawner>(s =>
        {
            s.itemManager = items;
            s.spawnPoint = point;
        });
        spawner.onLoadoutVehicleSpawned += v => pilot.EnterVehicle(v);
        return spawner;
    }

    /// <summary>
    /// Enemy waves placed by the wave spawner: per wave that many <paramref name="ship"/>s flown by
    /// <paramref name="pilot"/>s, with the countdown toast under <paramref name="uiParent"/>. Wins and
    /// losses go through the game-flow manager; the menu scene (by build number) follows.
    /// </summary>
    public static EnemyWaveSpawner AddEnemyWaves(Scene scene, int menuSceneIndex, SceneObject? uiParent, Template pilot, Template? ship,
        float waitBetweenWaves, params int[] waveSizes)
    {
        var o = scene.Create("EnemyWaves");
        return o.AddComponent<EnemyWaveSpawner>(s =>
        {
            Drive(s, menuSceneIndex, uiParent, waitBetweenWaves);
            s.pilotPrefab = pilot;
            s.shipPrefab = ship;
            foreach (int n in waveSizes) s.waves.Add(new Wave(n));
        });
    }

    /// <summary>
    /// Enemy waves as a mission describes them: each wave's squadrons, ship by ship, flown by
    /// <paramref name="pilot"/>s; otherwise as <see cref="AddEnemyWaves(Scene, int, SceneObject?, Template, Template?, float, int[])"/>.
    /// </summary>
    public static EnemyWaveSpawner AddEnemyWaves(Scene scene, int menuSceneIndex, SceneObject? uiParent, Template pilot,
        Progression.MissionPlan plan)
    {
        var combat = CombatContent.For(scene.Runtime);
        var spawner = AddEnemyWaves(scene, menuSceneIndex, uiParent, pilot, null, plan.waitBetweenWaves);
        foreach (var wave in plan.waves) spawner.waves.Add(new Wave(wave.Ships.Select(combat.EnemyShip)));
        return spawner;
    }

    /// <summary>
    /// Wave groups driven by a waves controller: group g warps in <paramref name="groupSizes"/>[g] ships
    /// drawn from <paramref name="ships"/>, spread on a ring of <paramref name="radius"/> around
    /// <paramref name="centre"/> and facing it. Each cleared group starts the countdown to the next.
    /// </summary>
    public static WavesController AddWaveGroups(Scene scene, int menuSceneIndex, SceneObject? uiParent, IReadOnlyList<Template> pilots,
        IReadOnlyList<Template> ships, Vector3 centre, float radius, float waitBetweenWaves, params int[] groupSizes) =>
        AddWaveGroups(scene, menuSceneIndex, uiParent, pilots, centre, radius, waitBetweenWaves, groupSizes, (_, _) => ships);

    private static WavesController AddWaveGroups(Scene scene, int menuSceneIndex, SceneObject? uiParent, IReadOnlyList<Template> pilots,
        Vector3 centre, float radius, float waitBetweenWaves, int[] groupSizes, Func<int, int, IReadOnlyList<Template>> shipsOf)
    {
        var root = scene.Create("WaveGroups");
        var groups = new List<WaveGroup>();
        var rng = scene.Runtime.Random;
        for (int g = 0; g < groupSizes.Length; g++)
        {
            var go = root.CreateChild("Wave " + (g + 1));
            var group = go.AddComponent<WaveGroup>(w => w.spawnInterval = 0.3f);
            float bearing = rng.Range(0f, 360f);
            for (int i = 0; i < groupSizes[g]; i++)
            {
                var so = go.CreateChild("Spawner");
                float angle = (bearing + (i - (groupSizes[g] - 1) * 0.5f) * 9f) * MathF.PI / 180f;
                var p = centre + new Vector3(MathF.Cos(angle), rng.Range(-0.15f, 0.15f), MathF.Sin(angle)) * radius;
                so.Transform.SetPositionAndRotation(p, Platform.Maths.MathX.LookRotation(centre - p, Vector3.UnitY));
                group.spawners.Add(so.AddComponent<PilotedVehicleSpawner>(s =>
                {
                    s.pilotPrefabs.AddRange(pilots);
                    s.vehiclePrefabs.AddRange(shipsOf(g, i));
                    s.warpDistance = 600f;
                    s.warpTime = 0.6f;
                }));
            }
            groups.Add(group);
        }
        var controller = root.AddComponent<WavesController>(c =>
        {
            Drive(c, menuSceneIndex, uiParent, waitBetweenWaves);
            c.waves.AddRange(groups);
        });
        // The scene event of each group: once it is cleared, count down to the next.
        foreach (var g in groups) g.OnDestroyed += _ => controller.SpawnNextWave();
        return controller;
    }

    /// <summary>
    /// The waves of <paramref name="plan"/> as wave groups of a waves controller: each ship of a wave
    /// has its own warp-in spawner on the ring around <paramref name="centre"/>.
    /// </summary>
    public static WavesController AddWaveGroups(Scene scene, int menuSceneIndex, SceneObject? uiParent, IReadOnlyList<Template> pilots,
        Progression.MissionPlan plan, Vector3 centre, float radius)
    {
        var combat = CombatContent.For(scene.Runtime);
        var ships = plan.waves.Select(w => w.Ships.Select(combat.EnemyShip).ToArray()).ToArray();
        return AddWaveGroups(scene, menuSceneIndex, uiParent, pilots, centre, radius, plan.waitBetweenWaves,
            ships.Select(w => w.Length).ToArray(), (g, i) => [ships[g][i]]);
    }

    /// <summary>What every wave driver of a mission shares: win and loss through the game flow, the menu scene after it, the countdown toast.</summary>
    private static void Drive(WaveDriver driver, int menuSceneIndex, SceneObject? uiParent, float waitBetweenWaves)
    {
        driver.winState = GameState.MissionWon;
        driver.loseState = GameState.MissionLost;
        driver.menuSceneIndex = menuSceneIndex;
        driver.waveTimerPrefab = CombatContent.For(driver.Runtime).WaveTimerToast();
        driver.waveTimerPosition = uiParent;
        driver.waveTimerDelay = 0.2f;
        driver.waitBetweenWaves = waitBetweenWaves;
    }

    /// <summary>An asteroid field of about <paramref name="radius"/> units around <paramref name="centre"/>.</summary>
    public static MassObjectSpawner AddAsteroidField(Scene scene, Vector3 centre, float radius = 1000f, float spacing = 300f) =>
        AddField(scene, "AsteroidField", CombatContent.For(scene.Runtime).Asteroid, centre, radius, spacing);

    /// <summary>A field of drifting wreckage: the same grid as the rocks, with hull fragments.</summary>
    public static MassObjectSpawner AddDebrisField(Scene scene, Vector3 centre, float radius, float spacing) =>
        AddField(scene, "DebrisField", CombatContent.For(scene.Runtime).Wreck, centre, radius, spacing);

    private static MassObjectSpawner AddField(Scene scene, string name, Template prefab, Vector3 centre, float radius, float spacing)
    {
        var o = scene.Create(name);
        o.Transform.Position = centre;
        int n = Math.Max(1, (int)MathF.Ceiling(radius * 2 / spacing));
        return o.AddComponent<MassObjectSpawner>(m =>
        {
            m.prefab = prefab;
            m.numX = n;
            m.numZ = n;
            m.numY = Math.Max(1, n / 4);
            m.spacingX = m.spacingY = m.spacingZ = spacing;
            m.minRandomOffset = 0;
            m.maxRandomOffset = spacing * 0.4f;
            m.distanceCutoff = radius;
        });
    }
}
