using Voidwing.Platform;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;

namespace Voidwing.Bench;

/// <summary>
/// The fighters' brains of one frame of the triggers-held fight, run again and again on that frame held
/// still: every living fighter's selector picks and runs its behaviours once a pass (avoidance sweeps
/// included), so the AI's own share of a frame is measured apart from the rest of the frame's noise.
/// </summary>
public sealed class BrainsBench : IBenchmark
{
    public string Name => "brains";
    public string Description => "one frame of the 1000-fighter fight held still: every fighter's AI selector and behaviours once a pass (fighters as argument, --passes N, --cold): cpu us per pass";

    private const float Frame = 1f / 60f;

    public void Run(string[] args)
    {
        int n = args.Where((a, i) => i == 0 || args[i - 1] != "--passes")
            .Select(a => int.TryParse(a, out int v) ? v : 0).FirstOrDefault(v => v > 0 && v <= 1600, 1000);
        int passes = 200;
        int pi = Array.IndexOf(args, "--passes");
        if (pi >= 0 && pi + 1 < args.Length && int.TryParse(args[pi + 1], out int p) && p > 0) passes = p;
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-bench-brains-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { Measure(n, passes, args.Contains("--cold"), dir); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static void Measure(int n, int passes, bool cold, string dir)
    {
        var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 11 });
        Battle.Build(rt, n, holdFire: true, sky: false);
        for (int i = 0; i < 1800; i++) rt.Step(Frame);

        // The selectors in the order the frame runs them, each with the pilot whose death stops it.
        var brains = new List<(AIBehaviourSelector Selector, Pilot? Pilot)>();
        foreach (var s in rt.Scenes.AllActive<AIBehaviourSelector>())
            brains.Add((s, s.SceneObject.GetComponent<Pilot>()));
        int acted = 0;
        void Pass()
        {
            foreach (var (s, pilot) in brains)
            {
                var v = s.Vehicle;
                if (v == null || v.Destroyed || (pilot != null && pilot.IsDead)) continue;
                if (s.SelectAndUpdate() != null) acted++;
            }
        }
        Console.WriteLine($"{n} fighters, {brains.Count} brains; {passes} passes{(cold ? ", caches filled with other data before each" : "")}");
        Console.WriteLine($"{"median us",10} {"best us",9} {"B/pass",8}");
        var flush = cold ? new long[64 << 20 >> 3] : null;
        for (int i = 0; i < passes / 4 + 1; i++) Pass();
        var us = new double[passes];
        long bytes = 0;
        for (int i = 0; i < passes; i++)
        {
            if (flush != null)
                for (int k = 0; k < flush.Length; k += 8) flush[k]++;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var c0 = CpuTime.Thread();
            Pass();
            var c1 = CpuTime.Thread();
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            us[i] = (c1 - c0).TotalMicroseconds;
        }
        Array.Sort(us);
        Console.WriteLine($"{us[passes / 2],10:0.0} {us[0],9:0.0} {bytes / (double)passes,8:0}");
        Console.WriteLine($"({acted / (passes + passes / 4 + 1)} brains acted a pass)");
    }
}
