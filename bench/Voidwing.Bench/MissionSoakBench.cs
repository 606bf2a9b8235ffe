using System.Diagnostics;
using System.Globalization;
using Voidwing.Game;
using Voidwing.Game.Scenes;
using Voidwing.Platform;

namespace Voidwing.Bench;

/// <summary>
/// Many missions in one process, the way a long session plays them: the dogfight scene is built, flown
/// by the AI for a while, and left for the hub, again and again. The heap after a full collection is
/// printed every 50 missions; from mission 100 to the last it must stay within 10 %, or something
/// keeps every mission alive. <c>mission-soak [--missions N] [--frames F]</c>; exit code 1 when it grows.
/// </summary>
public sealed class MissionSoakBench : IBenchmark
{
    public string Name => "mission-soak";
    public string Description => "600 missions in one process: heap after a full collection at mission 100 and at the end (--missions N)";

    public void Run(string[] args)
    {
        int missions = IntArg(args, "--missions", 600);
        int frames = IntArg(args, "--frames", 90);
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-bench-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 11 });
            GameBootstrap.Configure(rt, new GameOptions { Headless = true, Autoplay = true, Seed = 11 });
            var sw = Stopwatch.StartNew();
            long at100 = 0, last = 0;
            for (int m = 1; m <= missions; m++)
            {
                rt.Scenes.LoadImmediately(DogfightScene.Name);
                for (int f = 0; f < frames; f++) rt.Step(1f / 60f);
                rt.Scenes.LoadImmediately(HubScene.Name);
                rt.Step(1f / 60f);
                if (m % 50 != 0 && m != 100 && m != missions) continue;
                last = Heap();
                if (m == 100) at100 = last;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"mission {m,4}: heap {last / 1048576.0,7:0.00} MB after a full collection, {sw.Elapsed.TotalSeconds,6:0.0} s"));
            }
            if (at100 > 0)
            {
                double growth = (last - at100) / (double)at100;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"heap from mission 100 to {missions}: {at100 / 1048576.0:0.00} -> {last / 1048576.0:0.00} MB ({growth:+0.0%;-0.0%}); {(Math.Abs(growth) <= 0.10 ? "flat" : "GROWS")}"));
                if (Math.Abs(growth) > 0.10) Environment.ExitCode = 1;
            }
            rt.Shutdown(TimeSpan.FromSeconds(10));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static long Heap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}
