/*
 * Times a running dogfight at three enemy counts, with a new runtime and temporary data directory
 * for each. Measure places the player in the middle of a ring of spawners, spawns the ships, holds
 * trigger 0 on every one of them and then calls the local Frame function for warm-up and
 * measurement alike. Frame brings back whatever was destroyed before it steps the runtime, so the
 * cost of respawning is part of the figures. Ships have to be spawned before their TriggerManager
 * can be reached, which fixes the order of the set-up.
 */
using System.Diagnostics;
using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Loadout;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Bench;

/// <summary>
/// The combat content at work: the player's loadout ship and a ring of enemy fighters facing it,
/// every gun firing pooled bolts through shield and hull receivers, ships dying into pooled
/// explosions and warping back in. Frame time and heap bytes per frame once the pools are warm.
/// </summary>
public sealed class DogfightBench : IBenchmark
{
    public string Name => "dogfight";
    public string Description => "player ship and N enemy fighters firing at each other: ms and heap bytes per frame";

    public void Run(string[] args)
    {
        foreach (int enemies in (ReadOnlySpan<int>)[8, 24, 64]) Measure(enemies);
    }

    private static void Measure(int enemies)
    {
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-bench-dogfight-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 7 });
            rt.Physics.Gravity = Vector3.Zero;
            var scene = rt.Scenes.Active;
            var items = CombatSetup.CreatePlayerItems(scene, new MemoryPreferences());
            var player = CombatSetup.SpawnPlayer(scene, items, Vector3.Zero, Quaternion.Identity);
            var spawners = new List<PilotedVehicleSpawner>();
            for (int i = 0; i < enemies; i++)
            {
                // Spreads the spawners evenly round a circle of radius 220, at three heights in
                // turn. With 8 enemies, i = 2 gives a quarter turn and the position (0, 22, 220).
                float a = i * MathF.Tau / enemies;
                var p = new Vector3(MathF.Cos(a), 0.1f * (i % 3 - 1), MathF.Sin(a)) * 220f;
                var o = rt.Create("Spawner" + i);
                o.Transform.SetPositionAndRotation(p, MathX.LookRotation(-p, Vector3.UnitY));
                // The callback reads i, which all turns of a for loop share, so it must run before
                // the loop moves on to pick the right ship.
                spawners.Add(o.AddComponent<PilotedVehicleSpawner>(s =>
                {
                    s.pilotPrefabs.Add(CombatContent.For(rt).EnemyPilot());
                    s.vehiclePrefabs.Add(CombatContent.For(rt).EnemyShip(i % 2 == 0 ? "raider" : "hornet"));
                }));
            }
            rt.Step(1f / 60);
            foreach (var s in spawners) s.Spawn();
            rt.StepSeconds(1f, 1f / 60);
            player.SpawnedVehicle!.GetComponent<TriggerManager>()!.StartTriggeringAtIndex(0);
            foreach (var s in spawners) s.vehicle!.GetComponent<TriggerManager>()!.StartTriggeringAtIndex(0);

            void Frame()
            {
                // Dead enemies warp back in, so the fight keeps its size.
                for (int i = 0; i < spawners.Count; i++)
                {
                    var s = spawners[i];
                    if (!s.Destroyed) continue;
                    s.Spawn();
                    // A respawned ship needs its trigger started again, or it would fly without
                    // firing and the load would fade.
                    s.vehicle!.GetComponent<TriggerManager>()!.StartTriggeringAtIndex(0);
                }
                var hull = player.SpawnedVehicle!.Health!;
                // The player's ship is restored in place instead of being spawned anew.
                if (hull.Vehicle!.Destroyed) hull.Vehicle.Restore();
                rt.Step(1f / 60);
            }

            for (int i = 0; i < 600; i++) Frame(); // warm the pools
            const int frames = 600;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Frame();
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The byte figure is a whole-number division: 599 bytes over 600 frames prints as 0.
            Console.WriteLine($"dogfight {enemies,3} enemies: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms/frame, {bytes / frames,8} B/frame, {rt.Physics.ColliderCount} colliders");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
