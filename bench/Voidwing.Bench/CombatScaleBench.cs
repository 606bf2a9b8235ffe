using System.Diagnostics;
using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Game.Combat;
using Voidwing.Game.Combat.Ships;
using Voidwing.Game.Controls;
using Voidwing.Game.Scenes;
using Voidwing.Platform;
using Voidwing.Platform.Maths;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Loadout;
using Voidwing.Vehicles.Pooling;

namespace Voidwing.Bench;

/// <summary>
/// The dogfight at scale: two teams of AI fighters (Raiders and Hornets from the combat content, with
/// the fighter brain) in an asteroid belt, the player's ship on autopilot behind the camera rig and
/// HUD, shots in flight everywhere. A fighter that dies warps back in from the pool with its pilot
/// revived, as the wave driver does, so the fight keeps its size. Per size: mean and 99th-percentile
/// milliseconds of <see cref="Runtime.Step"/> and heap bytes per frame once everything is warm.
/// </summary>
public sealed class CombatScaleBench : IBenchmark
{
    public string Name => "combat-scale";
    public string Description => "25 to 200 AI fighters in two teams: ms per frame (mean, p99) and heap bytes per frame";

    private const float Frame = 1f / 60f;

    public void Run(string[] args)
    {
        int frames = args.Contains("--quick") ? 300 : 1200;
        Console.WriteLine($"{"fighters",8} {"mean ms",9} {"p99 ms",8} {"B/frame",9} {"shots",6} {"respawns",9}");
        var results = new List<(int N, double Mean)>();
        foreach (int n in (ReadOnlySpan<int>)[25, 50, 100, 200])
        {
            var dir = Path.Combine(Path.GetTempPath(), "voidwing-bench-scale-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try { results.Add((n, Measure(n, frames, dir))); }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        double at50 = results.Find(r => r.N == 50).Mean, at200 = results.Find(r => r.N == 200).Mean;
        Console.WriteLine($"200 fighters cost {at200 / at50:0.00} times what 50 cost (n log n would be {200 * Math.Log(200) / (50 * Math.Log(50)):0.00})");
    }

    private sealed class Fighter
    {
        public required Pilot Pilot;
        public required Template Ship;
    }

    private static double Measure(int n, int frames, string dir)
    {
        var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 11 });
        rt.Physics.Gravity = Vector3.Zero;
        rt.Physics.CellSize = DogfightScene.BroadphaseCellSize;
        rt.Input.ScreenSize = new Vector2(1280, 720);
        var scene = rt.Scenes.Active;
        var rng = new Rng(23);
        // The same density at every size: the arena grows with the cube root of the head count.
        float radius = 700f * MathF.Cbrt(n / 50f);

        var combat = CombatContent.For(rt);
        CombatSetup.AddAsteroidField(scene, Vector3.Zero, radius * 1.4f, 420f);
        var items = CombatSetup.CreatePlayerItems(scene, new MemoryPreferences());
        var spawner = CombatSetup.SpawnPlayer(scene, items, new Vector3(0, 0, radius * 0.3f), Quaternion.Identity);
        spawner.onLoadoutVehicleSpawned += v =>
        {
            PlayerControls.SetUp(v, PilotRegistry.For(rt).PlayerPilot!.SceneObject);
            Autopilot.Attach(v, combat.PlayerTeam);
            CombatPools.PrewarmShip(v.SceneObject);
        };

        var fighters = new List<Fighter>();
        for (int i = 0; i < n; i++)
        {
            var team = i % 2 == 0 ? combat.PlayerTeam : combat.EnemyTeam;
            var pilotObject = rt.Create("Fighter Pilot " + i);
            var pilot = rt.Lifecycle.Batch(() =>
            {
                var p = pilotObject.AddComponent<Pilot>(x => { x.team = team; x.label = team.name; });
                FighterBrain.AddTo(pilotObject);
                return p;
            });
            var f = new Fighter { Pilot = pilot, Ship = combat.EnemyShip(i % 4 < 2 ? "raider" : "hornet") };
            fighters.Add(f);
            Spawn(rt, f, rng, radius, team == combat.PlayerTeam ? 1 : -1);
        }

        // Deaths and bursts of fire are uneven: a pool grown on demand would show up as allocation in
        // whichever frame happened to need one more. The pools hold what a busy fight needs from the start.
        CombatPools.Prewarm(rt, (combat.Enemy("raider"), (n + 1) / 2), (combat.Enemy("hornet"), n / 2));
        CombatPools.PrewarmPlayerGuns(rt);

        int respawns = 0;
        void Step()
        {
            for (int i = 0; i < fighters.Count; i++)
            {
                if (!fighters[i].Pilot.IsDead) continue;
                Spawn(rt, fighters[i], rng, radius, i % 2 == 0 ? 1 : -1);
                respawns++;
            }
            var player = PilotRegistry.For(rt).PlayerPilot;
            if (player?.Vehicle is { Destroyed: true } ship)
            {
                ship.Restore();
                player.Revive();
            }
            rt.Step(Frame);
        }

        var draw = new List<UiDrawItem>();
        // Warm-up: the fight closes, the pools fill with shots, explosions and the first respawns.
        for (int i = 0; i < 1800; i++)
        {
            Step();
            rt.Events.CollectDrawItems(draw);
        }

        var times = new double[frames];
        int respawnsBefore = respawns;
        int shots = CountShots(rt);
        int poolBefore = PoolSize(rt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long ticks = 0;
        for (int i = 0; i < frames; i++)
        {
            // Respawns count as frame work: a dead ship coming back is part of the fight.
            long t0 = Stopwatch.GetTimestamp();
            Step();
            long dt = Stopwatch.GetTimestamp() - t0;
            ticks += dt;
            times[i] = dt * 1000.0 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        double mean = ticks * 1000.0 / Stopwatch.Frequency / frames;
        double p99 = times[(int)Math.Ceiling(frames * 0.99) - 1];
        shots = Math.Max(shots, CountShots(rt));
        if (PoolSize(rt) != poolBefore) Console.WriteLine($"   (the ship pool grew from {poolBefore} to {PoolSize(rt)} while measuring)");
        Console.WriteLine($"{n,8} {mean,9:0.000} {p99,8:0.000} {bytes / (double)frames,9:0.0} {shots,6} {respawns - respawnsBefore,9}");
        return mean;
    }

    private static int PoolSize(Runtime rt) =>
        ObjectPool.For(rt).CountOf(CombatContent.For(rt).EnemyShip("raider")) + ObjectPool.For(rt).CountOf(CombatContent.For(rt).EnemyShip("hornet"));

    private static readonly List<Voidwing.Vehicles.Weapons.Projectile> s_shots = new();

    private static int CountShots(Runtime rt)
    {
        s_shots.Clear();
        rt.Scenes.FindAll(s_shots);
        int flying = 0;
        foreach (var s in s_shots) if (s.Flying) flying++;
        return flying;
    }

    // Each team warps in on its own side of the arena, facing the other.
    private static void Spawn(Runtime rt, Fighter f, Rng rng, float radius, int side)
    {
        var p = rng.InsideUnitSphere() * radius * 0.5f + new Vector3(side * radius * 0.5f, 0, 0);
        var ship = ObjectPool.For(rt).Get(f.Ship, p, MathX.LookRotation(new Vector3(-side, 0, 0), Vector3.UnitY)).GetComponent<Vehicle>()!;
        ship.Restore();
        f.Pilot.Revive();
        f.Pilot.EnterVehicle(ship);
    }
}
