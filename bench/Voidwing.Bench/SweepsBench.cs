using System.Numerics;
using Voidwing.Game.AI;
using Voidwing.Platform;
using Voidwing.Platform.Physics;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Bench;

/// <summary>
/// The physics queries and grid build of one frame of the triggers-held fight, replayed many times on that
/// frame held still, so that nothing but the physics code is measured: every flying shot's sweep for one
/// step, a sweep ahead of every fighter with an avoidance brain, and a grid build after every ship moved.
/// </summary>
public sealed class SweepsBench : IBenchmark
{
    public string Name => "sweeps";
    public string Description => "one frame of the 1000-fighter fight held still: the shots' sweeps, the avoidance sweeps, a grid build (fighters as argument, --passes N, --cold): cpu us per frame's worth";

    private const float Frame = 1f / 60f;

    private readonly record struct Cast(Vector3 Origin, Vector3 Dir, float Length, float Radius, SceneObject? Ignore);

    public void Run(string[] args)
    {
        int n = args.Where((a, i) => i == 0 || args[i - 1] != "--passes")
            .Select(a => int.TryParse(a, out int v) ? v : 0).FirstOrDefault(v => v > 0 && v <= 1600, 1000);
        int passes = 200;
        int pi = Array.IndexOf(args, "--passes");
        if (pi >= 0 && pi + 1 < args.Length && int.TryParse(args[pi + 1], out int p) && p > 0) passes = p;
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-bench-sweeps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { Measure(n, passes, args.Contains("--cold"), dir); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static void Measure(int n, int passes, bool cold, string dir)
    {
        var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 11 });
        Battle.Build(rt, n, holdFire: true, sky: false);
        for (int i = 0; i < 1800; i++) rt.Step(Frame);

        var shots = new List<Cast>();
        foreach (var s in rt.Scenes.AllActive<Projectile>())
        {
            if (!s.Flying) continue;
            var step = s.Velocity * rt.Time.FixedDeltaTime;
            float d = step.Length();
            if (d > 0) shots.Add(new Cast(s.Transform.Position, step / d, d, s.radius, s.SenderRoot));
        }
        var ahead = new List<Cast>();
        var roots = new List<Transform>();
        foreach (var a in rt.Scenes.AllActive<ObstacleAvoidanceBehaviour>())
        {
            // From the ship, as the pilot sweeps (the pilot's own object is elsewhere in the hierarchy).
            var ship = a.Vehicle?.Transform ?? a.Transform;
            ahead.Add(new Cast(ship.Position, ship.Forward, a.ScanDistance, 6f, ship.Root.SceneObject));
            roots.Add(a.Transform.Root);
        }
        var physics = rt.Physics;
        var hits = new List<RaycastHit>();
        int found = 0, listed = 0;
        void Shots()
        {
            foreach (var c in shots)
                if (physics.CastNearest(c.Origin, c.Radius, c.Dir, c.Length, LayerMask.All, QueryTriggerInteraction.Ignore, c.Ignore, out _)) found++;
        }
        void Ahead()
        {
            // As the pilots sweep: their own ship left out.
            foreach (var c in ahead) listed += physics.SphereCastAll(c.Origin, c.Radius, c.Dir, c.Length, LayerMask.All, hits, QueryTriggerInteraction.Ignore, c.Ignore!.Transform.Root);
        }
        void Build()
        {
            // Every ship marked moved, as a step leaves them: their shapes are built and filed again.
            foreach (var t in roots) t.Position = t.Position;
            physics.SyncTransforms();
        }
        Console.WriteLine($"{n} fighters, {physics.ColliderCount} colliders, {shots.Count} shot sweeps, {ahead.Count} avoidance sweeps; {passes} passes, median and best cpu us");
        Console.WriteLine($"{"part",-10} {"median us",10} {"best us",9} {"B/pass",8}");
        // "--cold": before each pass the caches are filled with other data, as the rest of a frame leaves them.
        var flush = cold ? new long[64 << 20 >> 3] : null;
        Row("shots", Shots, passes, flush);
        Row("avoidance", Ahead, passes, flush);
        Row("build", Build, passes, flush);
        Console.WriteLine($"(shot hits {found / (passes + passes / 4 + 1)}, avoidance hits {listed / (passes + passes / 4 + 1)} a pass)");
    }

    private static void Row(string name, Action pass, int passes, long[]? flush)
    {
        for (int i = 0; i < passes / 4 + 1; i++) pass();
        CpuTime.Thread();
        var us = new double[passes];
        long bytes = 0;
        for (int i = 0; i < passes; i++)
        {
            if (flush != null)
                for (int k = 0; k < flush.Length; k += 8) flush[k]++;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var c0 = CpuTime.Thread();
            pass();
            var c1 = CpuTime.Thread();
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            us[i] = (c1 - c0).TotalMicroseconds;
        }
        Array.Sort(us);
        Console.WriteLine($"{name,-10} {us[passes / 2],10:0.0} {us[0],9:0.0} {bytes / (double)passes,8:0}");
    }
}
