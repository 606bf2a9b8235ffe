using Voidwing.Desktop;
using Voidwing.Platform;

namespace Voidwing.Bench;

/// <summary>
/// The battle in a real window: N fighters (default 100) fighting among the asteroids, drawn by the game's
/// renderer with the frame rate uncapped, so the frame-time log shows what the machine can do. Prints the
/// mean and 99th percentile frame time; a 60-fps window needs the p99 under 16.7 ms. Needs a display:
/// <c>LP_NUM_THREADS=4 xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Voidwing.Bench -- window 100</c>.
/// "--msaa 0|2|4" sets the edge smoothing the way the preference does, "--post" turns the glow and vignette on; "--frames N" the frames drawn (default 1200); "--screenshot FILE" saves the last one as a PNG.
/// Also prints the process's CPU time per frame over all threads (the rasteriser's included; steadier than
/// the wall clock when the machine is busy) and the heap bytes per frame (VOIDWING_BENCH_ALLOCS=1 names them).
/// </summary>
public sealed class WindowBench : IBenchmark
{
    public string Name => "window";
    public string Description => "a battle of N ships (default 100) in a window, uncapped: frame time mean and p99 (needs a display; --msaa 0|2|4, --post, --frames N)";

    private const int Warmup = 120;

    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("   skipped: no display (run it under xvfb-run -a)");
            return;
        }
        int n = args.Where((a, i) => i == 0 || !args[i - 1].StartsWith("--", StringComparison.Ordinal))
            .Select(a => int.TryParse(a, out int v) ? v : 0).FirstOrDefault(v => v > 0, 100);
        int frames = Option(args, "--frames", 1200);
        int msaa = Option(args, "--msaa", WindowHost.DefaultMsaaSamples);
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-bench-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 11 });
            rt.Prefs.SetInt(WindowHost.MsaaSamplesKey, msaa);
            bool post = args.Contains("--post");
            rt.Prefs.SetInt(Voidwing.Game.UI.GameSettings.PostProcessingKey, post ? 1 : 0);
            rt.Time.TargetFrameRate = 0;
            Battle.Build(rt, n, holdFire: false, sky: true);
            var log = new FrameTimeLog(Warmup + frames + 1) { Skip = Warmup };
            int shot = Array.IndexOf(args, "--screenshot");
            string? picture = shot >= 0 && shot + 1 < args.Length ? Path.GetFullPath(args[shot + 1]) : null;
            using (var trace = AllocationTrace.StartIfAsked())
            {
                WindowHost.Run(rt, new DesktopOptions { Frames = Warmup + frames, ScreenshotPath = picture }, log);
                trace?.Report();
            }
            var (mean, p99, count) = log.Summary();
            var (cpu, bytes, collections) = log.Cost();
            var (step, draw, swap) = log.Parts();
            Console.WriteLine($"{n} ships, MSAA {WindowHost.MsaaSamples(msaa)}x{(post ? ", post-processing" : "")}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}: "
                + $"{count} frames, mean {mean:0.00} ms ({1000 / mean:0} fps), p99 {p99:0.00} ms, "
                + $"cpu {cpu:0.00} ms/frame (all threads), {bytes:0.0} B/frame, {collections} gen-0 GCs; "
                + $"step {step:0.00} + draw {draw:0.00} + swap {swap:0.00} ms");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int Option(string[] args, string flag, int fallback)
    {
        int i = Array.IndexOf(args, flag);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
