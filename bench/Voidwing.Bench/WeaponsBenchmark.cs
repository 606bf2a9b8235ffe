using System.Diagnostics;
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Control;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Bench;

/// <summary>
/// Ships firing pooled, swept projectiles while turning toward a point: frame time and heap bytes
/// per frame once the pools are warm.
/// </summary>
public sealed class WeaponsBenchmark : IBenchmark
{
    public string Name => "weapons";
    public string Description => "ships firing pooled swept projectiles: ms and heap bytes per frame";

    private sealed class NoHits : IHitScanner
    {
        public bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, SceneObject? ignoreRoot, out WeaponHit hit)
        {
            hit = default;
            return false;
        }
    }

    /// <summary>Counts what the shots and the rams did, so a run shows that the hit paths were taken.</summary>
    private sealed class Tally
    {
        public int ShotHits, Rams;
    }

    private sealed class ShotHitCounter : Component, IProjectileHitHandler
    {
        public Tally Tally = null!;
        public void OnProjectileHit(Projectile projectile, in WeaponHit hit) => Tally.ShotHits++;
    }

    private sealed class Turner : Component
    {
        public readonly PIDController3D Pid = new();
        public VehicleEngines Engines = null!;
        public float Throttle;

        protected override void Update()
        {
            Steering.TurnToward(Transform, new Vector3(500, 200, 0), new Vector3(360), Pid);
            Engines.SetSteeringInputs(Pid.ControlValues);
            Engines.SetMovementInputs(new Vector3(0, 0, Throttle));
        }
    }

    /// <summary>
    /// "--no-fire" measures the same ships with their guns silent, to separate the cost of shooting;
    /// "--physics" gives the ships rigid bodies and hulls, flies them into a crowd where they ram one
    /// another (collision damage), and lets the shots sweep the physics world and hit ships.
    /// </summary>
    public void Run(string[] args)
    {
        bool fire = !args.Contains("--no-fire");
        bool physics = args.Contains("--physics");
        Console.WriteLine(physics ? "rigid-body ships, physics hit scanning" : "stand-in bodies and scanner");
        foreach (int ships in new[] { 10, 50, 200 })
        {
            var dir = Path.Combine(Path.GetTempPath(), "voidwing-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try { Measure(ships, dir, fire, physics); }
            finally { Directory.Delete(dir, true); }
        }
    }

    private static void Measure(int ships, string dir, bool fire, bool physics)
    {
        var rt = new Runtime(new RuntimeOptions { DataDirectory = dir });
        if (!physics) HitScanning.SetScanner(rt, new NoHits());
        var tally = new Tally();
        var shot = new Template("Shot", s =>
        {
            var o = s.Create("Shot");
            o.AddComponent<Projectile>(p => p.maxLifetime = 1);
            o.AddComponent<ShotHitCounter>(c => c.Tally = tally);
            return o;
        });
        for (int i = 0; i < ships; i++)
        {
            rt.Lifecycle.Batch(() =>
            {
                var o = rt.Create("Ship" + i);
                o.Transform.Position = new Vector3(i * 30, 0, 0);
                o.AddComponent<Vehicle>();
                if (physics)
                {
                    o.AddComponent<RigidBody>(b => b.AngularDrag = 2);
                    o.AddComponent<BoxCollider>(c => c.Size = new Vector3(4, 2, 8));
                    var hull = o.AddComponent<Damageable>(d => d.healthCapacity = d.startingHealth = 1e6f);
                    hull.OnDamaged += (_, _, source, _) => { if (source == DamageSourceType.Collision) tally.Rams++; };
                    o.AddComponent<VehicleHealth>();
                    o.AddComponent<CollisionDamage>();
                }
                var engines = o.AddComponent<VehicleEngines>();
                o.AddComponent<Turner>(t => { t.Engines = engines; t.Throttle = physics ? 0.5f : 0; });
                o.AddComponent<ProjectileLauncher>(l => { l.projectilePrefab = shot; l.fireRate = 10; });
                o.AddComponent<TriggerManager>();
            });
        }
        foreach (var tm in rt.Scenes.Active.RootObjects.Select(o => o.GetComponent<TriggerManager>()).OfType<TriggerManager>().ToList())
            if (fire) tm.StartTriggeringAtIndex(0);

        for (int i = 0; i < 180; i++) rt.Step(1f / 60); // warm the pools and the JIT
        const int frames = 600;
        var sw = new Stopwatch(); // made before the count starts, so the figure is the frames' alone
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        int shotHits = tally.ShotHits, rams = tally.Rams;
        for (int i = 0; i < frames; i++) rt.Step(1f / 60);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{ships,4} ships (~{ships * 10} shots in flight): {sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame, {bytes / (double)frames:F1} heap bytes/frame"
            + (physics ? $", {tally.ShotHits - shotHits} shot hits, {tally.Rams - rams} ram contacts" : ""));
    }
}
