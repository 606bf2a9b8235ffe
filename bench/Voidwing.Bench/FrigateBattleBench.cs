/*
 * Plays a fleet battle through 1800 warm-up frames, then times each further frame by itself.
 * FrigateBattleBench reads the arguments, owns the temporary directory and prints the table, while
 * FrigateBattle is a scene component that builds the fleets and keeps them at strength. Build
 * makes one Crew per ship and passes it to Spawn; Update passes it there again when its pilot is
 * dead, so first entry and respawn share one path. Spawn also hooks up the launch counters, which
 * the bench reads before and after the timed loop.
 */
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
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Bench;

/// <summary>
/// A frigate battle: 100 ships in two fleets, each of four frigates (turrets on targeting gimbals,
/// the capital-ship pilot) and 46 Raiders and Hornets (the fighter brain, the Hornets with missiles),
/// with the player's ship on autopilot behind its camera rig and HUD. A ship that dies comes back
/// from the pool on its fleet's side. Mean and 99th-percentile milliseconds of a frame and heap
/// bytes per frame once everything is warm.
/// </summary>
public sealed class FrigateBattleBench : IBenchmark
{
    public string Name => "frigate-battle";
    public string Description => "100 ships, 8 of them turreted frigates (--frigates N a side), in two fleets: ms per frame (mean, p99) and heap bytes per frame";

    private const float Frame = 1f / 60f;
    public const int Ships = 100;
    public const int DefaultFrigatesPerSide = 4;

    public void Run(string[] args)
    {
        int frames = args.Contains("--quick") ? 600 : 6000;
        int frigatesPerSide = DefaultFrigatesPerSide;
        int fi = Array.IndexOf(args, "--frigates");
        // A missing, unreadable or negative value leaves the default of 4 a side. Zero is accepted
        // and gives a battle of fighters alone.
        if (fi >= 0 && fi + 1 < args.Length && int.TryParse(args[fi + 1], out int f) && f >= 0) frigatesPerSide = f;
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-bench-frigates-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { Measure(frames, frigatesPerSide, dir); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static void Measure(int frames, int frigatesPerSide, string dir)
    {
        var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 11 });
        var battle = FrigateBattle.Build(rt, frigatesPerSide);
        var draw = new List<UiDrawItem>();
        // At 60 frames a second this is 30 simulated seconds of fighting. Draw items are collected
        // only here, so the measured loop times Step alone.
        for (int i = 0; i < 1800; i++)
        {
            rt.Step(Frame);
            rt.Events.CollectDrawItems(draw);
        }
        // Allocated before the byte counter is read, so the array is not charged to the frames.
        var times = new double[frames];
        // The battle's counters run from Build onwards. Taking their values here lets the table
        // show just what happened in the measured frames.
        int respawnsBefore = battle.Respawns;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long ticks = 0;
        int turretShots = battle.TurretShots, missiles = battle.MissilesLaunched;
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Step(Frame);
            long dt = Stopwatch.GetTimestamp() - t0;
            ticks += dt;
            times[i] = dt * 1000.0 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        double mean = ticks * 1000.0 / Stopwatch.Frequency / frames;
        // Nearest-rank percentile on the sorted times: 600 frames give rank 594, index 593, which
        // leaves the six slowest frames above it.
        double p99 = times[(int)Math.Ceiling(frames * 0.99) - 1];
        Console.WriteLine($"{frames} measured frames after 1800 warm-up frames");
        Console.WriteLine($"{"ships",6} {"mean ms",9} {"p99 ms",8} {"B/frame",9} {"turret shots",13} {"missiles",9} {"respawns",9}");
        Console.WriteLine($"{Ships,6} {mean,9:0.000} {p99,8:0.000} {bytes / (double)frames,9:0.00} {battle.TurretShots - turretShots,13} {battle.MissilesLaunched - missiles,9} {battle.Respawns - respawnsBefore,9}");
    }
}

internal sealed class FrigateBattle : Component
{
    /// <summary>
    /// What a respawn needs to put the same pilot into a ship of the same kind on the same side.
    /// The record lives as long as the battle, while the ship it flies changes.
    /// </summary>
    private sealed class Crew
    {
        public required Pilot Pilot;
        public required Template Ship;
        /// <summary>
        /// Either 1 or -1. Spawn multiplies by it to choose the half of the arena and the heading.
        /// </summary>
        public required int Side;
        public required bool Capital;
    }

    private readonly List<Crew> _crews = new();
    /// <summary>
    /// Scratch list for Spawn, kept in a field so that a respawn reuses its storage. It is empty
    /// between calls.
    /// </summary>
    private readonly List<ProjectileLauncher> _launchers = new();
    /// <summary>
    /// Both handlers are made once and kept, so Spawn can remove exactly what it added in a ship's
    /// earlier life, without a new delegate for each respawn.
    /// </summary>
    private readonly Action<Projectile> _onTurretShot;
    private readonly Action<Projectile> _onMissile;
    private Rng _rng = null!;
    private float _radius;

    public FrigateBattle()
    {
        _onTurretShot = _ => TurretShots++;
        _onMissile = _ => MissilesLaunched++;
    }

    public int Respawns { get; private set; }
    public int TurretShots { get; private set; }
    public int MissilesLaunched { get; private set; }

    public static FrigateBattle Build(Runtime rt, int frigatesPerSide = FrigateBattleBench.DefaultFrigatesPerSide)
    {
        rt.Physics.Gravity = Vector3.Zero;
        rt.Physics.CellSize = DogfightScene.BroadphaseCellSize;
        rt.Input.ScreenSize = new Vector2(1280, 720);
        var scene = rt.Scenes.Active;
        var combat = CombatContent.For(rt);
        var capital = CapitalShips.For(rt);
        // Grows with the cube root of the ship count, so space per ship stays that of 50 ships in
        // a radius of 700. For 100 ships it comes to about 882.
        float radius = 700f * MathF.Cbrt(FrigateBattleBench.Ships / 50f);
        CombatSetup.AddAsteroidField(scene, Vector3.Zero, radius * 1.6f, 520f);
        scene.Create("Clearing").AddComponent<DogfightArenaClearing>(c => c.radius = radius * 1.1f);
        CombatScaleBench.SpawnAutopilotPlayer(scene, radius);

        // Spawn uses both fields, so they must be set before the loop below sends out the first
        // crew.
        var battle = rt.Create("Frigate Battle").AddComponent<FrigateBattle>(b =>
        {
            b._rng = new Rng(29);
            b._radius = radius;
        });
        var frigate = capital.Ship(combat.Enemy("frigate"));
        int fighters = 0;
        for (int i = 0; i < FrigateBattleBench.Ships; i++)
        {
            int side = i % 2 == 0 ? 1 : -1;
            var team = side > 0 ? combat.PlayerTeam : combat.EnemyTeam;
            // The first indexes are the frigates. With 4 a side these are 0 to 7, and as side
            // alternates with i, each fleet gets four.
            bool isCapital = i < frigatesPerSide * 2;
            var pilotObject = rt.Create((isCapital ? "Frigate Pilot " : "Fighter Pilot ") + i);
            var pilot = rt.Lifecycle.Batch(() =>
            {
                var p = pilotObject.AddComponent<Pilot>(x => { x.team = team; x.label = team.name; });
                if (isCapital) CapitalShips.AddBrain(pilotObject);
                else
                {
                    FighterBrain.AddTo(pilotObject);
                    DogfightScene.TuneBrain(pilotObject);
                }
                return p;
            });
            var ship = isCapital ? frigate : combat.EnemyShip(fighters++ % 2 == 0 ? "raider" : "hornet");
            var crew = new Crew { Pilot = pilot, Ship = ship, Side = side, Capital = isCapital };
            battle._crews.Add(crew);
            var spawned = battle.Spawn(crew);
            if (isCapital) CombatPools.PrewarmShip(spawned.SceneObject);
        }
        // With 4 frigates a side this is 92, so 46 raiders and 46 hornets are prewarmed. The pools
        // are filled up front so that later spawns and shots in the timed loop have instances to
        // draw on.
        int rest = FrigateBattleBench.Ships - frigatesPerSide * 2;
        CombatPools.Prewarm(rt, (combat.Enemy("raider"), (rest + 1) / 2), (combat.Enemy("hornet"), rest / 2), (combat.Enemy("frigate"), 2));
        CombatPools.PrewarmPlayerGuns(rt);
        var pool = ObjectPool.For(rt);
        pool.Prewarm(Missiles.For(rt).Missile(CombatContent.EnemyMissileDamage, player: false), rest);
        pool.Prewarm(frigate, 2 * frigatesPerSide);
        pool.Prewarm(combat.Explosion(7f), 16);
        return battle;
    }

    /// <summary>
    /// Replaces the ships of dead pilots, then looks after the player, who has no Crew here and
    /// keeps the same ship: it is restored in place and the pilot revived. With no player pilot or
    /// no vehicle the second part does nothing.
    /// </summary>
    protected override void Update()
    {
        for (int i = 0; i < _crews.Count; i++)
        {
            if (!_crews[i].Pilot.IsDead) continue;
            Spawn(_crews[i]);
            Respawns++;
        }
        var player = PilotRegistry.For(Runtime).PlayerPilot;
        if (player?.Vehicle is { Destroyed: true } ship)
        {
            ship.Restore();
            player.Revive();
        }
    }

    // Each fleet on its own side of the arena, facing the other; the frigates a little further back.
    private Vehicle Spawn(Crew c)
    {
        // With a radius of 882, frigates scatter within about 265 of x = ±706 and fighters within
        // 441 of x = ±441, so fighters start no further in than the middle plane.
        var p = _rng.InsideUnitSphere() * _radius * (c.Capital ? 0.3f : 0.5f) + new Vector3(c.Side * _radius * (c.Capital ? 0.8f : 0.5f), 0, 0);
        // Frigates all start on the plane y = 0, whatever height the random point had.
        if (c.Capital) p.Y = 0;
        var ship = ObjectPool.For(Runtime).Get(c.Ship, p, MathX.LookRotation(new Vector3(-c.Side, 0, 0), Vector3.UnitY)).GetComponent<Vehicle>()!;
        // The pool may hand back a ship that was destroyed earlier, so ship, health and pilot are
        // all brought back before the pilot enters.
        ship.Restore();
        ship.Health?.RestoreAll();
        c.Pilot.Revive();
        c.Pilot.EnterVehicle(ship);
        ship.SceneObject.GetComponentsInChildren(_launchers, includeInactive: true);
        foreach (var l in _launchers)
        {
            // A reused ship still carries the handlers from its last spawn. Without removing them
            // first, each reuse would make one shot count once more. Removing a handler that is
            // not attached does nothing.
            l.OnProjectileLaunched -= _onTurretShot;
            l.OnProjectileLaunched -= _onMissile;
            // Launchers on trigger 1 count as missiles and others count as turrets only beneath a
            // TargetingGimbal. A fighter's ordinary guns therefore add to neither figure.
            if (l.triggerIndex == 1) l.OnProjectileLaunched += _onMissile;
            else if (l.SceneObject.GetComponentInParent<TargetingGimbal>() != null) l.OnProjectileLaunched += _onTurretShot;
        }
        // Drops the references to this ship's launchers but keeps the list's capacity for the next
        // spawn.
        _launchers.Clear();
        return ship;
    }
}
