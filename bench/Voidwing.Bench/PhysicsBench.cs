/*
 * Measures the physics step in two kinds of scene: mixed bodies with queries, and equal spheres in
 * a closed box. Each measurement builds its own runtime, switches automatic simulation off and
 * calls Simulate itself, so nothing but physics is on the clock. RunMixed goes through Measure,
 * Build and RunQueries for each size, and RunSphereBox through MeasureSphereBox and
 * BuildSphereBox. In both, every body carries a BounceCounter that reports to the scene's single
 * ContactTally, whose final count is printed.
 */
using System.Diagnostics;
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Physics;

namespace Voidwing.Bench;

/// <summary>
/// Bodies of mixed shapes flying about a walled volume whose size grows with their number, so the density
/// stays the same: a broadphase that scales shows a per-body cost that stays flat. Also measures a batch
/// of queries per step, and the bytes both allocate.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";
    public string Description => "rigid-body step and queries for 250..2000 mixed bodies, then spheres in a walled box up to 8000 (sizes as arguments; --box-only)";

    public void Run(string[] args)
    {
        // Sizes given as arguments apply to the sphere box only. The mixed scenes use their own
        // fixed list.
        if (!args.Contains("--box-only")) RunMixed();
        RunSphereBox(Sizes(args, [500, 2000, 8000]));
    }

    /// <summary>
    /// Takes every positive whole number among the arguments and ignores the rest, so "--box-only
    /// 1000" gives just 1000. With none found, the fallback is returned.
    /// </summary>
    internal static int[] Sizes(string[] args, int[] fallback)
    {
        var sizes = args.Select(a => int.TryParse(a, out int n) && n > 0 ? n : 0).Where(n => n > 0).ToArray();
        return sizes.Length > 0 ? sizes : fallback;
    }

    /// <summary>
    /// Equal spheres flying about a closed box of six walls, no gravity, the solver at its default 8 passes: the
    /// scene other engines are usually compared on. Each size is measured three times; the quietest run and the
    /// median are shown, since other work on the machine only ever adds time.
    /// </summary>
    private static void RunSphereBox(int[] sizes)
    {
        Console.WriteLine("spheres in a walled box (r 0.5, 8 m^3 per body, 8 solver passes); cpu ms: the thread's own processor time, which a busy machine disturbs less than the clock");
        Console.WriteLine($"{"bodies",7} {"best ms",9} {"median ms",10} {"cpu ms",8} {"touching",9} {"B/step",8}");
        // A throwaway scene first: until the step's code is compiled at its final tier, the first rows measure the
        // compiler. The runtime promotes code only after a spell with nothing new to compile, so the scene runs for
        // a couple of seconds rather than a count of steps.
        MeasureSphereBox(1000, 400, print: false, warmup: TimeSpan.FromSeconds(2));
        // Fewer steps for larger scenes, to keep run times in bounds: 500 bodies get 600 steps
        // (1200 before the clamp), 2000 get 300 and 8000 get 75.
        foreach (int n in sizes) MeasureSphereBox(n, Math.Clamp(600_000 / n, 60, 600), print: true);
    }

    /// <summary>
    /// Steps one scene until warm, then times three runs of the given number of steps. The runs
    /// follow on from each other in the same scene, so each starts where the last one left the
    /// spheres.
    /// </summary>
    private static void MeasureSphereBox(int n, int steps, bool print, TimeSpan warmup = default)
    {
        {
            var dir = Path.Combine(Path.GetTempPath(), "voidwing-bench-box-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 1 });
                var world = rt.Physics;
                world.AutoSimulation = false;
                var tally = new ContactTally();
                BuildSphereBox(rt, n, tally);
                long warm = Stopwatch.GetTimestamp();
                // Takes at least 100 steps and goes on until the warm-up time has passed. With the
                // default of zero the second test is false at once, leaving exactly 100.
                for (int i = 0; i < 100 || Stopwatch.GetElapsedTime(warm) < warmup; i++) world.Simulate(1f / 60);
                var runs = new double[3];
                var cpu = new double[3];
                long bytes = 0;
                for (int r = 0; r < runs.Length; r++)
                {
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    var c0 = CpuTime.Thread();
                    long t0 = Stopwatch.GetTimestamp();
                    for (int i = 0; i < steps; i++) world.Simulate(1f / 60);
                    runs[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / steps;
                    cpu[r] = (CpuTime.Thread() - c0).TotalMilliseconds / steps;
                    bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                }
                // After sorting, index 0 is the best and index 1 the median of three. Clock and
                // processor times are sorted separately, so the two best values may come from
                // different runs.
                Array.Sort(runs);
                Array.Sort(cpu);
                if (print) Console.WriteLine($"{n,7} {runs[0],9:0.000} {runs[1],10:0.000} {cpu[0],8:0.000} {tally.Touching,9} {bytes / (double)(steps * runs.Length),8:0.#}");
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }

    private static void BuildSphereBox(Runtime rt, int n, ContactTally tally)
    {
        // Seeded with the body count, so a given size starts from the same positions and
        // velocities every time.
        var rng = new Random(n);
        // Half the edge of a cube with 8 cubic metres per body: 1000 bodies give an edge of 20 and
        // a half of 10.
        float half = MathF.Cbrt(n * 8f) * 0.5f;
        float R() => (float)(rng.NextDouble() * 2 - 1);
        rt.Lifecycle.Batch(() =>
        {
            for (int i = 0; i < n; i++)
            {
                var o = rt.Create("ball" + i);
                // Keeps centres at least 1 from the walls, so a sphere of radius 0.5 starts clear
                // of them.
                o.Transform.Position = new Vector3(R(), R(), R()) * (half - 1f);
                o.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
                var body = o.AddComponent<RigidBody>(b => b.Mass = 1f);
                body.Velocity = new Vector3(R(), R(), R()) * 4f;
                o.AddComponent<BounceCounter>(c => c.Tally = tally);
            }
            var bouncy = new PhysicsMaterial { Bounciness = 0.9f, Friction = 0.1f };
            for (int axis = 0; axis < 3; axis++)
                for (int side = -1; side <= 1; side += 2)
                {
                    var wall = rt.Create("wall");
                    var p = Vector3.Zero;
                    // Walls are 1 thick, so a centre half a unit further out puts the inner face
                    // exactly at half.
                    p[axis] = side * (half + 0.5f);
                    wall.Transform.Position = p;
                    // The extra 2 lets neighbouring walls overlap at edges and corners, which
                    // leaves no gap for a body to escape through.
                    var size = new Vector3(2 * half + 2);
                    size[axis] = 1;
                    wall.AddComponent<BoxCollider>(b => { b.Size = size; b.Material = bouncy; });
                }
        });
    }

    private static void RunMixed()
    {
        int[] sizes = { 250, 500, 1000, 2000 };
        Measure(500, 400, 100, out _, out _, out _, out _, out _); // let the JIT settle before the first row
        const int warmup = 100, measured = 300;
        double previous = 0;
        int previousN = 0;
        Console.WriteLine($"{"bodies",7} {"ms/step",9} {"growth",8} {"touching",9} {"B/step",8} {"query ms",9} {"query B",8}");
        foreach (int n in sizes)
        {
            Measure(n, warmup, measured, out double ms, out double stepBytes, out double queryMs, out double queryBytes, out int touching);
            // Time ratio divided by body ratio. If 250 bodies take 1.0 ms and 500 take 2.2 ms,
            // this gives 2.2 / 2 = 1.10x. The first row has nothing to compare with and shows a
            // dash.
            string growth = previousN == 0 ? "-" : $"{ms / previous / ((double)n / previousN):0.00}x";
            Console.WriteLine($"{n,7} {ms,9:0.000} {growth,8} {touching,9} {stepBytes,8:0.#} {queryMs,9:0.000} {queryBytes,8:0.#}");
            previous = ms;
            previousN = n;
        }
        Console.WriteLine("growth: (time ratio) / (body ratio) against the row above; 1.00x is linear.");
        Console.WriteLine("touching: pairs in contact at the end; queries per step: 100 rays (all hits), 20 sphere sweeps (all hits), 20 sphere overlaps.");
    }

    /// <summary>
    /// Times steps and queries in separate loops over one scene, so their costs do not mix. The
    /// results are averages per step and per query batch.
    /// </summary>
    private static void Measure(int n, int warmup, int measured, out double ms, out double stepBytes, out double queryMs, out double queryBytes, out int touching)
    {
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 1 });
            var world = rt.Physics;
            world.AutoSimulation = false;
            var tally = new ContactTally();
            float half = Build(rt, n, tally);
            var hits = new List<RaycastHit>();
            var overlaps = new List<Collider>();
            var rng = new Random(3);

            for (int i = 0; i < warmup; i++)
            {
                world.Simulate(0.02f);
                // Queries run in the warm-up as well, so that the result lists have grown before
                // the bytes are counted.
                RunQueries(world, rng, half, hits, overlaps);
            }

            var sw = new Stopwatch();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            for (int i = 0; i < measured; i++) world.Simulate(0.02f);
            sw.Stop();
            long sb = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            ms = sw.Elapsed.TotalMilliseconds / measured;
            stepBytes = sb / (double)measured;

            bytes0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            // The world is not stepped in this loop, so all batches query the same resting
            // positions, though each batch draws new random points. The contact count read
            // afterwards is still that of the last step.
            for (int i = 0; i < measured; i++) RunQueries(world, rng, half, hits, overlaps);
            sw.Stop();
            queryBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)measured;
            queryMs = sw.Elapsed.TotalMilliseconds / measured;
            touching = tally.Touching;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Fills a walled cube with n bodies and returns half its edge, which RunQueries needs to place
    /// its queries inside the same volume.
    /// </summary>
    private static float Build(Runtime rt, int n, ContactTally tally)
    {
        var rng = new Random(n);
        // About 12 cubic metres per body keeps the crowd busy but not jammed.
        float half = MathF.Cbrt(n * 12f) * 0.5f;
        float R() => (float)(rng.NextDouble() * 2 - 1);
        rt.Lifecycle.Batch(() =>
        {
            for (int i = 0; i < n; i++)
            {
                var o = rt.Create("body" + i);
                // The margin of 1.5 exceeds the reach of every shape in any rotation; a box
                // corner, for example, lies about 0.78 from its centre. No body starts inside a
                // wall.
                o.Transform.Position = new Vector3(R(), R(), R()) * (half - 1.5f);
                // With w fixed at 1 the quaternion can never have zero length, so normalising it
                // is well defined.
                o.Transform.Rotation = Quaternion.Normalize(new Quaternion(R(), R(), R(), 1));
                // Shapes take turns by index: 250 bodies make 84 spheres, 83 boxes and 83
                // capsules.
                switch (i % 3)
                {
                    case 0: o.AddComponent<SphereCollider>(s => s.Radius = 0.4f + 0.2f * (float)rng.NextDouble()); break;
                    case 1: o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.8f, 0.6f, 1.2f)); break;
                    default: o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.4f; c.Direction = CapsuleDirection.Z; }); break;
                }
                var body = o.AddComponent<RigidBody>(b => b.Mass = 1f + (float)rng.NextDouble());
                body.Velocity = new Vector3(R(), R(), R()) * 3f;
                body.AngularVelocity = new Vector3(R(), R(), R());
                o.AddComponent<BounceCounter>(c => c.Tally = tally);
            }
            // Only the walls are given this material; the bodies keep whatever their colliders
            // start with.
            var bouncy = new PhysicsMaterial { Bounciness = 0.9f, Friction = 0.1f };
            for (int axis = 0; axis < 3; axis++)
                for (int side = -1; side <= 1; side += 2)
                {
                    var wall = rt.Create("wall");
                    var p = Vector3.Zero;
                    p[axis] = side * (half + 0.5f);
                    wall.Transform.Position = p;
                    var size = new Vector3(2 * half + 2);
                    size[axis] = 1;
                    wall.AddComponent<BoxCollider>(b => { b.Size = size; b.Material = bouncy; });
                }
        });
        return half;
    }

    /// <summary>
    /// One batch of 140 queries. Both lists are reused across queries and batches to avoid new
    /// allocations, and their contents are never read, since only the cost matters. The caller's
    /// generator moves on with each call, so no batch repeats the one before.
    /// </summary>
    private static void RunQueries(PhysicsWorld world, Random rng, float half, List<RaycastHit> hits, List<Collider> overlaps)
    {
        float R() => (float)(rng.NextDouble() * 2 - 1);
        for (int i = 0; i < 100; i++)
            world.RaycastAll(new Vector3(R(), R(), R()) * half, new Vector3(R(), R(), R()), 30f, LayerMask.All, hits);
        for (int i = 0; i < 20; i++)
            world.SphereCastAll(new Vector3(R(), R(), R()) * half, 1f, new Vector3(R(), R(), R()), 30f, LayerMask.All, hits);
        for (int i = 0; i < 20; i++)
            world.OverlapSphere(new Vector3(R(), R(), R()) * half, 3f, overlaps);
    }

    /// <summary>The pairs in contact in one scene, kept by its listeners.</summary>
    private sealed class ContactTally
    {
        public int Touching;
    }

    /// <summary>Listens to contacts so the report path is part of what is measured.</summary>
    private sealed class BounceCounter : Voidwing.Platform.Scenes.Component, ICollisionListener
    {
        /// <summary>
        /// Must be set in the callback that adds the component, because the collision handlers use
        /// it without a null check.
        /// </summary>
        public ContactTally Tally = null!;
        /// <summary>
        /// Enter adds one and exit takes one away, so the tally is a current count and not a total.
        /// Walls carry no counter, so a wall contact is reported by the body alone.
        /// </summary>
        public void OnCollisionEnter(Collision collision) => Tally.Touching++;
        public void OnCollisionExit(Collision collision) => Tally.Touching--;
    }
}
