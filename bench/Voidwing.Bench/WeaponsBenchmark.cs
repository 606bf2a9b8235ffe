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

    /// <summary>
    /// The stand-in world: one round target around the point the ships turn to, so a share of the shots
    /// hits and the hit path (handlers, return to the pool) is measured along with the flight.
    /// </summary>
    private sealed class TargetScanner(SceneObject target, Vector3 centre, float targetRadius) : IHitScanner
    {
        public bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, SceneObject? ignoreRoot, out WeaponHit hit)
        {
            hit = default;
            float r = targetRadius + radius;
            var m = origin - centre;
            float b = Vector3.Dot(m, direction), c = m.LengthSquared() - r * r;
            if (c > 0 && b > 0) return false;
            float disc = b * b - c;
            if (disc < 0) return false;
            float t = MathF.Max(0, -b - MathF.Sqrt(disc));
            if (t > maxDistance) return false;
            var p = origin + direction * t;
            hit = new WeaponHit(p, Vector3.Normalize(p - centre), t, target);
            return true;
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

    // Where every ship turns to; the stand-in target sits here.
    private static readonly Vector3 AimPoint = new(0, 200, 0);

    private sealed class Turner : Component
    {
        public readonly PIDController3D Pid = new();
        public VehicleEngines Engines = null!;
        public float Throttle;

        protected override void Update()
        {
            Steering.TurnToward(Transform, AimPoint, new Vector3(360), Pid);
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
        Console.WriteLine(physics ? "rigid-body ships, physics hit scanning" : "stand-in bodies, and a scanner with one round target the ships aim at");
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
        // A fixed seed: the guns' spread draws from the runtime's random numbers, and each row must repeat.
        var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 5 });
        var tally = new Tally();
        if (!physics)
        {
            var target = rt.Create("Target");
            target.Transform.Position = AimPoint;
            HitScanning.SetScanner(rt, new TargetScanner(target, AimPoint, 60f));
        }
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
                // A ring around the aim point, 300 to 450 out: inside the shots' reach (600 a second, 1 s).
                float angle = i * 2.399963f; // the golden angle keeps neighbours apart at any count
                float ring = 300f + 150f * (i % 7) / 6f;
                o.Transform.Position = AimPoint + new Vector3(MathF.Cos(angle) * ring, (i % 5 - 2) * 20f, MathF.Sin(angle) * ring);
                // Every other ship faces the target from the start, the rest look away: some shots hit, some fly on.
                var facing = i % 2 == 0 ? AimPoint - o.Transform.Position : o.Transform.Position - AimPoint;
                o.Transform.Rotation = Voidwing.Platform.Maths.MathX.LookRotation(Vector3.Normalize(facing), Vector3.UnitY);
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
        const int frames = 3000;
        var shots = new List<Projectile>(ships * 16);
        var sw = new Stopwatch(); // made before the count starts, so the figure is the frames' alone
        long flying = 0;
        int samples = 0;
        CountFlying(rt, shots);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int shotHits = tally.ShotHits, rams = tally.Rams;
        for (int i = 0; i < frames; i++)
        {
            sw.Start();
            rt.Step(1f / 60);
            sw.Stop();
            if (i % 10 == 0)
            {
                flying += CountFlying(rt, shots);
                samples++;
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{ships,4} ships, {flying / (double)samples:0} shots in flight (counted): {sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame, {bytes / (double)frames:F1} heap bytes/frame, "
            + $"{tally.ShotHits - shotHits} shot hits" + (physics ? $", {tally.Rams - rams} ram contacts" : ""));
    }

    private static int CountFlying(Runtime rt, List<Projectile> shots)
    {
        shots.Clear();
        rt.Scenes.FindAll(shots);
        int n = 0;
        foreach (var s in shots) if (s.Flying) n++;
        return n;
    }
}
