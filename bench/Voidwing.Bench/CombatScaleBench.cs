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
using Voidwing.Platform.Rendering;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Loadout;
using Voidwing.Vehicles.Pooling;
using Voidwing.Vehicles.Weapons;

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
    public string Description => "AI fighters in two teams (sizes as arguments, default 200 400 800; --hold-fire, --frames N, --worlds K): ms per frame (mean, p99), heap bytes per frame, shots in flight";

    private const float Frame = 1f / 60f;
    private const int MaxFighters = 1600;

    /// <summary>The player's ship at the edge of the fight, flown by the autopilot behind its camera rig and HUD.</summary>
    public static void SpawnAutopilotPlayer(Scene scene, float radius)
    {
        var rt = scene.Runtime;
        var items = CombatSetup.CreatePlayerItems(scene, new MemoryPreferences());
        var spawner = CombatSetup.SpawnPlayer(scene, items, new Vector3(0, 0, radius * 0.3f), Quaternion.Identity);
        spawner.onLoadoutVehicleSpawned += v =>
        {
            PlayerControls.SetUp(v, PilotRegistry.For(rt).PlayerPilot!.SceneObject);
            Autopilot.Attach(v, CombatContent.For(rt).PlayerTeam);
            CombatPools.PrewarmShip(v.SceneObject);
        };
    }

    /// <summary>
    /// "--hold-fire" keeps every gun's trigger held, with the guns' rate set so that about ten bolts per
    /// fighter are in the air (their 2.2 s life times 4.6 shots a second); the count in the table is the
    /// mean of what was actually flying, sampled every tenth frame. "--frames N" sets the measured frames
    /// (default 30,000, enough for bytes per frame to mean something; "--quick" is 600). "--worlds K" runs K
    /// separate battles of each size side by side, stepped one after the other each frame: the same work
    /// as one battle K times over, but with K times the memory in use, so that a row of K battles of N
    /// against one battle of K x N tells the cost of a larger working set from the cost of more ships
    /// meeting each other.
    /// </summary>
    public void Run(string[] args)
    {
        bool holdFire = args.Contains("--hold-fire");
        int frames = args.Contains("--quick") ? 600 : 30_000;
        int fi = Array.IndexOf(args, "--frames");
        if (fi >= 0 && fi + 1 < args.Length && int.TryParse(args[fi + 1], out int f) && f > 0) frames = f;
        int worlds = 1;
        int wi = Array.IndexOf(args, "--worlds");
        if (wi >= 0 && wi + 1 < args.Length && int.TryParse(args[wi + 1], out int w) && w > 0) worlds = w;
        var sizes = args.Where((a, i) => i == 0 || (args[i - 1] != "--frames" && args[i - 1] != "--worlds"))
            .Select(a => int.TryParse(a, out int n) ? n : 0).Where(n => n > 0).ToList();
        if (sizes.Count == 0) sizes = [200, 400, 800];
        if (sizes.Any(n => n * worlds > MaxFighters))
        {
            Console.WriteLine($"At most {MaxFighters} fighters.");
            return;
        }
        Console.WriteLine($"{frames} measured frames per row{(holdFire ? ", triggers held" : "")}{(worlds > 1 ? $", {worlds} battles of each size side by side (figures are for all of them)" : "")}");
        Console.WriteLine($"{"fighters",8} {"mean ms",9} {"p99 ms",8} {"cpu ms",8} {"B/frame",9} {"shots",7} {"shots/f",8} {"respawns",9}");
        var results = new List<(int N, double Mean)>();
        // A small throwaway fight first: until the frame's code is compiled at its final tier, the first row
        // would measure the compiler as well, and every ratio against it would flatter the larger sizes.
        Run(100, 1200, holdFire, 1, print: false);
        foreach (int n in sizes) results.Add((n, Run(n, frames, holdFire, worlds, print: true)));
        for (int i = 1; i < results.Count; i++)
        {
            var (a, b) = (results[0], results[i]);
            Console.WriteLine($"{b.N} fighters cost {b.Mean / a.Mean:0.00} times what {a.N} cost (linear would be {(double)b.N / a.N:0.00})");
        }
    }

    private static double Run(int n, int frames, bool holdFire, int worlds, bool print)
    {
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-bench-scale-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { return Measure(n, frames, holdFire, worlds, dir, print); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Frames of warm-up before measuring: 30 s for up to 200 fighters, more for larger arenas. The teams
    /// start an arena's radius apart and the radius grows with the head count, so a fixed warm-up would
    /// end before the fleets of a large battle had met, and its row would measure the first clash where
    /// a small battle's row measures the fight that follows.
    /// </summary>
    internal static int WarmUpFrames(int n) => (int)MathF.Ceiling(1800 * MathF.Max(1f, Battle.ArenaRadius(n) / Battle.ArenaRadius(200)));

    private static double Measure(int n, int frames, bool holdFire, int worlds, string dir, bool print)
    {
        var rts = new Runtime[worlds];
        var battles = new Battle[worlds];
        for (int k = 0; k < worlds; k++)
        {
            rts[k] = new Runtime(new RuntimeOptions { DataDirectory = Path.Combine(dir, k.ToString()), Seed = 11 + (ulong)k });
            battles[k] = Battle.Build(rts[k], n, holdFire, sky: false);
        }
        void Step()
        {
            foreach (var r in rts) r.Step(Frame);
        }
        int Respawns()
        {
            int sum = 0;
            foreach (var b in battles) sum += b.Respawns;
            return sum;
        }

        var draw = new List<UiDrawItem>();
        // Warm-up: the fight closes, the pools fill with shots, explosions and the first respawns.
        for (int i = 0, warm = WarmUpFrames(n); i < warm; i++)
        {
            Step();
            foreach (var r in rts) r.Events.CollectDrawItems(draw);
        }

        var times = new double[frames];
        using var trace = AllocationTrace.StartIfAsked();
        int respawnsBefore = Respawns();
        foreach (var r in rts) CountShots(r); // sets up the search by type before the bytes are counted
        long shotSum = 0;
        int samples = 0;
        int poolBefore = rts.Sum(PoolSize);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long windowStart = before;
        // What the trace's own lines allocate is left out of the figures: it is not the frames'.
        long traceBytes = 0;
        long windowTrace = 0;
        int reported = 0;
        long ticks = 0;
        var cpu = TimeSpan.Zero;
        for (int i = 0; i < frames; i++)
        {
            // Respawns count as frame work: a dead ship coming back is part of the fight.
            int respawned = Respawns();
            long b0 = trace != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            var c0 = CpuTime.Thread();
            long t0 = Stopwatch.GetTimestamp();
            Step();
            long dt = Stopwatch.GetTimestamp() - t0;
            cpu += CpuTime.Thread() - c0;
            if (trace != null)
            {
                long p0 = GC.GetAllocatedBytesForCurrentThread();
                if (p0 - b0 is long got and > 0 && reported++ < 25)
                    Console.WriteLine($"   frame {i}: {got} bytes, {Respawns() - respawned} respawns");
                windowTrace += GC.GetAllocatedBytesForCurrentThread() - p0;
            }
            ticks += dt;
            times[i] = dt * 1000.0 / Stopwatch.Frequency;
            if (i % 10 == 0)
            {
                foreach (var r in rts) shotSum += CountShots(r);
                samples++;
            }
            if (trace != null && i % 1000 == 999)
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (now - windowStart - windowTrace is long inWindow and > 0) Console.WriteLine($"   frames {i - 999}-{i}: {inWindow} bytes");
                long printed = GC.GetAllocatedBytesForCurrentThread();
                traceBytes += windowTrace + (printed - now);
                windowTrace = 0;
                windowStart = printed;
            }
        }
        traceBytes += windowTrace;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before - traceBytes;
        // The frames' own processor time: on a busy machine the steadier figure, since the clock also runs
        // while other processes hold the core.
        double cpuMs = cpu.TotalMilliseconds / frames;
        trace?.Report();
        Array.Sort(times);
        double mean = ticks * 1000.0 / Stopwatch.Frequency / frames;
        double p99 = times[(int)Math.Ceiling(frames * 0.99) - 1];
        double shots = samples > 0 ? shotSum / (double)samples : 0;
        if (!print) return mean;
        if (rts.Sum(PoolSize) != poolBefore) Console.WriteLine($"   (the ship pool grew from {poolBefore} to {rts.Sum(PoolSize)} while measuring)");
        Console.WriteLine($"{n,8} {mean,9:0.000} {p99,8:0.000} {cpuMs,8:0.000} {bytes / (double)frames,9:0.00} {shots,7:0} {shots / (n * worlds),8:0.0} {Respawns() - respawnsBefore,9}");
        return mean;
    }

    private static int PoolSize(Runtime rt) =>
        ObjectPool.For(rt).CountOf(CombatContent.For(rt).EnemyShip("raider")) + ObjectPool.For(rt).CountOf(CombatContent.For(rt).EnemyShip("hornet"));

    private static int CountShots(Runtime rt)
    {
        int flying = 0;
        foreach (var s in rt.Scenes.AllActive<Projectile>()) if (s.Flying) flying++;
        return flying;
    }
}

/// <summary>
/// The fight both the logic and the window benchmarks measure: two teams of AI fighters (Raiders and Hornets
/// from the combat content, with the fighter brain) in an asteroid belt whose size grows with the head count,
/// the player's ship on autopilot behind the camera rig and HUD. A fighter that dies warps back in from the
/// pool with its pilot revived, as the wave driver does, so the fight keeps its size. Seeds are fixed.
/// </summary>
internal sealed class Battle : Component
{
    private sealed class Fighter
    {
        public required Pilot Pilot;
        public required Template Ship;
    }

    private readonly List<Fighter> _fighters = new();
    // Each fighter's guns while triggers are held, gathered again (into the same list) at each respawn.
    private List<ProjectileLauncher>[] _guns = [];
    // Game time before which none of a fighter's guns can fire: the trigger loop passes that fighter by
    // without reading its pilot or guns, which lie all over the heap and each cost a cache miss.
    private float[] _readyAt = [];
    // Fighters whose pilot died since the last look (a pilot dies only through the call that raises its
    // death notice): the respawn loop reads no pilot while nobody died.
    private bool[] _died = [];
    private int _deaths;
    private bool _holdFire;
    private Rng _rng = null!;
    private float _radius;

    public int Respawns { get; private set; }

    /// <summary>The same density at every size: the arena grows with the cube root of the head count.</summary>
    public static float ArenaRadius(int n) => 700f * MathF.Cbrt(n / 50f);

    public static Battle Build(Runtime rt, int n, bool holdFire, bool sky)
    {
        rt.Physics.Gravity = Vector3.Zero;
        rt.Physics.CellSize = DogfightScene.BroadphaseCellSize;
        rt.Input.ScreenSize = new Vector2(1280, 720);
        var scene = rt.Scenes.Active;
        var rng = new Rng(23);
        float radius = ArenaRadius(n);

        if (sky)
        {
            var sun = scene.Create("Sun");
            sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -0.5f, -0.75f)), Vector3.UnitY);
            sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.93f, 0.82f); l.Intensity = 1.25f; });
            scene.Create("Space").AddComponent<DogfightSpace>(a =>
            {
                a.ambientColor = new Color(0.2f, 0.22f, 0.3f);
                a.cellSize = DogfightScene.BroadphaseCellSize;
            });
        }
        var combat = CombatContent.For(rt);
        CombatSetup.AddAsteroidField(scene, Vector3.Zero, radius * 1.4f, 420f);
        CombatScaleBench.SpawnAutopilotPlayer(scene, radius);

        var battle = rt.Create("Battle").AddComponent<Battle>(b =>
        {
            b._holdFire = holdFire;
            b._rng = rng;
            b._radius = radius;
            b._guns = new List<ProjectileLauncher>[n];
            b._readyAt = new float[n];
            b._died = new bool[n];
            for (int i = 0; i < n; i++) b._guns[i] = new List<ProjectileLauncher>(4);
        });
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
            battle._fighters.Add(f);
            int index = i;
            pilot.OnDied += _ =>
            {
                battle._died[index] = true;
                battle._deaths++;
            };
            battle.Spawn(f, i, team == combat.PlayerTeam ? 1 : -1);
        }

        // Deaths and bursts of fire are uneven: a pool grown on demand would show up as allocation in
        // whichever frame happened to need one more. The pools hold what a busy fight needs from the start.
        CombatPools.Prewarm(rt, (combat.Enemy("raider"), (n + 1) / 2), (combat.Enemy("hornet"), n / 2));
        CombatPools.PrewarmPlayerGuns(rt);
        if (holdFire)
        {
            ObjectPool.For(rt).Prewarm(combat.GunBolt(combat.Enemy("raider"), 0, player: false), HeldBoltsPerGun * ((n + 1) / 2));
            ObjectPool.For(rt).Prewarm(combat.GunBolt(combat.Enemy("hornet"), 0, player: false), HeldBoltsPerGun * (n / 2));
        }
        return battle;
    }

    protected override void Update()
    {
        // The guns fire themselves whenever they are ready, whatever the pilot's trigger finger does:
        // the AI's own firing pauses would otherwise halve the bolts in the air.
        if (_holdFire)
        {
            float now = Time.Time;
            for (int i = 0; i < _guns.Length; i++)
            {
                if (now < _readyAt[i]) continue;
                var pilot = _fighters[i].Pilot;
                if (pilot.IsDead || pilot.Vehicle == null) continue;
                // The guns are mounted a moment after the ship comes out of the pool: look until they are there.
                var guns = _guns[i];
                if (guns.Count == 0) GatherGuns(pilot.Vehicle, guns);
                // Only firing moves a gun's next shot later, so until the earliest of them nothing here can
                // fire. A gun switched off may come back at any time and is looked at each frame; an empty
                // rack fills up only when its ship is restored, which here is a respawn, and that looks again.
                float next = guns.Count == 0 ? now : float.PositiveInfinity;
                foreach (var g in guns)
                {
                    bool on = g.IsActiveAndEnabled;
                    if (on && g.CanFire) g.Fire();
                    float ready = !on ? now : g.maxAmmo >= 0 && g.ammo <= 0 ? float.PositiveInfinity : g.NextFireTime;
                    next = MathF.Min(next, ready);
                }
                _readyAt[i] = next;
            }
        }
        if (_deaths > 0)
        {
            // In fighter order, as the respawns draw on the shared random numbers.
            _deaths = 0;
            for (int i = 0; i < _fighters.Count; i++)
            {
                if (!_died[i]) continue;
                _died[i] = false;
                if (!_fighters[i].Pilot.IsDead) continue;
                Spawn(_fighters[i], i, i % 2 == 0 ? 1 : -1);
                Respawns++;
            }
        }
        var player = PilotRegistry.For(Runtime).PlayerPilot;
        if (player?.Vehicle is { Destroyed: true } ship)
        {
            ship.Restore();
            player.Revive();
        }
    }

    // Each team warps in on its own side of the arena, facing the other.
    private void Spawn(Fighter f, int index, int side)
    {
        var p = _rng.InsideUnitSphere() * _radius * 0.5f + new Vector3(side * _radius * 0.5f, 0, 0);
        var ship = ObjectPool.For(Runtime).Get(f.Ship, p, MathX.LookRotation(new Vector3(-side, 0, 0), Vector3.UnitY)).GetComponent<Vehicle>()!;
        ship.Restore();
        f.Pilot.Revive();
        f.Pilot.EnterVehicle(ship);
        if (!_holdFire) return;
        GatherGuns(ship, _guns[index]);
        _readyAt[index] = 0;
    }

    private static void GatherGuns(Vehicle ship, List<ProjectileLauncher> guns)
    {
        guns.Clear();
        ship.SceneObject.GetComponentsInChildren(guns);
        foreach (var l in guns) l.fireRate = HeldFireRate;
    }

    // Bolts live 2.2 s: 4.6 shots a second keeps about ten of each fighter's in the air.
    private const float HeldFireRate = 4.6f;
    /// <summary>Bolts of one gun firing without pause: the pools are filled for that up front.</summary>
    public static int HeldBoltsPerGun => (int)MathF.Ceiling(HeldFireRate * 2.2f);
}
