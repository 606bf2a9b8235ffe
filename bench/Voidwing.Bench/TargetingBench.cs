using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles.Weapons;

namespace Voidwing.Bench;

/// <summary>
/// The guns' aim and the missile racks' locks of one frame of the triggers-held fight, replayed many
/// times on that frame held still: before each pass every ship is marked moved, as a physics step leaves
/// them, so the guns' and racks' world poses are worked out anew as in the real frame.
/// </summary>
public sealed class TargetingBench : IBenchmark
{
    public string Name => "targeting";
    public string Description => "one frame of the 1000-fighter fight held still: every gun's aim, every rack's lock (fighters as argument, --passes N, --cold): cpu us per frame's worth";

    private const float Frame = 1f / 60f;

    public void Run(string[] args)
    {
        int n = args.Where((a, i) => i == 0 || args[i - 1] != "--passes")
            .Select(a => int.TryParse(a, out int v) ? v : 0).FirstOrDefault(v => v > 0 && v <= 1600, 1000);
        int passes = 200;
        int pi = Array.IndexOf(args, "--passes");
        if (pi >= 0 && pi + 1 < args.Length && int.TryParse(args[pi + 1], out int p) && p > 0) passes = p;
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-bench-targeting-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { Measure(n, passes, args.Contains("--cold"), dir); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static void Measure(int n, int passes, bool cold, string dir)
    {
        var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 11 });
        Battle.Build(rt, n, holdFire: true, sky: false);
        for (int i = 0; i < 1800; i++) rt.Step(Frame);

        var aims = new List<AimAssist>();
        foreach (var a in rt.Scenes.AllActive<AimAssist>()) aims.Add(a);
        var lockers = new List<TargetLocker>();
        foreach (var l in rt.Scenes.AllActive<TargetLocker>()) lockers.Add(l);
        var roots = aims.Select(a => a.Transform.Root).Concat(lockers.Select(l => l.Transform.Root)).Distinct().ToList();
        int assisting = 0, locking = 0;
        void Moved()
        {
            foreach (var t in roots) t.Position = t.Position;
        }
        void Aim()
        {
            Moved();
            foreach (var a in aims)
            {
                a.UpdateAim();
                if (a.Assisting) assisting++;
            }
        }
        void Lock()
        {
            Moved();
            foreach (var l in lockers)
            {
                l.UpdateLock();
                if (l.LockState != LockState.NoLock) locking++;
            }
        }
        Console.WriteLine($"{n} fighters, {aims.Count} guns, {lockers.Count} racks; {passes} passes, median and best cpu us");
        Console.WriteLine($"{"part",-10} {"median us",10} {"best us",9} {"B/pass",8}");
        // "--cold": before each pass the caches are filled with other data, as the rest of a frame leaves them.
        var flush = cold ? new long[64 << 20 >> 3] : null;
        Row("aim", Aim, passes, flush);
        Row("lock", Lock, passes, flush);
        Console.WriteLine($"(assisting {assisting / (passes + passes / 4 + 1)}, locking or locked {locking / (passes + passes / 4 + 1)} a pass)");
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
