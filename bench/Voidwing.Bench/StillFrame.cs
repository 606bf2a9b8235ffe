using Voidwing.Platform;

namespace Voidwing.Bench;

/// <summary>
/// What the benchmarks of one part of a frame share: the triggers-held fight of N fighters, warmed up and
/// then held still, and rows of passes over it timed one by one (median and best processor time, bytes).
/// "--cold" fills the caches with other data before each pass, as the rest of a frame leaves them.
/// </summary>
internal sealed class StillFrame
{
    private const float Frame = 1f / 60f;

    public required Runtime Runtime { get; init; }
    public required int Fighters { get; init; }
    public required int Passes { get; init; }
    public bool Cold => _flush != null;

    private long[]? _flush;

    /// <summary>Reads "N --passes P --cold" (N defaults to 1000, P to 200), builds and warms the fight, runs <paramref name="measure"/> on it.</summary>
    public static void Run(string name, string[] args, Action<StillFrame> measure)
    {
        int n = args.Where((a, i) => i == 0 || args[i - 1] != "--passes")
            .Select(a => int.TryParse(a, out int v) ? v : 0).FirstOrDefault(v => v > 0 && v <= 1600, 1000);
        int passes = 200;
        int pi = Array.IndexOf(args, "--passes");
        if (pi >= 0 && pi + 1 < args.Length && int.TryParse(args[pi + 1], out int p) && p > 0) passes = p;
        var dir = Path.Combine(Path.GetTempPath(), $"voidwing-bench-{name}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 11 });
            Battle.Build(rt, n, holdFire: true, sky: false);
            for (int i = 0; i < 1800; i++) rt.Step(Frame);
            measure(new StillFrame
            {
                Runtime = rt,
                Fighters = n,
                Passes = passes,
                _flush = args.Contains("--cold") ? new long[64 << 20 >> 3] : null,
            });
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>With "--cold", fills the caches with other data, as the rest of a frame leaves them; otherwise nothing.</summary>
    public void Chill()
    {
        if (_flush == null) return;
        for (int k = 0; k < _flush.Length; k += 8) _flush[k]++;
    }

    /// <summary>How many times each row ran its pass in all, warm-up passes included: for figures "a pass".</summary>
    public int PassesRun => Passes + Passes / 4 + 1;

    public static void Header() => Console.WriteLine($"{"part",-10} {"median us",10} {"best us",9} {"B/pass",8}");

    public void Row(string name, Action pass)
    {
        for (int i = 0; i < Passes / 4 + 1; i++) pass();
        CpuTime.Thread();
        var us = new double[Passes];
        long bytes = 0;
        for (int i = 0; i < Passes; i++)
        {
            Chill();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var c0 = CpuTime.Thread();
            pass();
            var c1 = CpuTime.Thread();
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            us[i] = (c1 - c0).TotalMicroseconds;
        }
        Array.Sort(us);
        Console.WriteLine($"{name,-10} {us[Passes / 2],10:0.0} {us[0],9:0.0} {bytes / (double)Passes,8:0}");
    }
}
