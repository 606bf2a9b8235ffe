/*
 * Measures two unrelated costs one after the other: frames of a level bar that is kept animating,
 * and loads of the embedded content. The local Replay function feeds experience to the level
 * system whenever the animation has caught up, then steps the runtime; it runs once to warm up and
 * once on the clock. The same stopwatch is restarted for the content loads.
 */
using System.Diagnostics;
using Voidwing.Game.Content;
using Voidwing.Game.Progression;
using Voidwing.Platform;
using Voidwing.Platform.UI;

namespace Voidwing.Bench;

/// <summary>The level bar replaying grants frame by frame, and the start-up cost of loading the content files.</summary>
public sealed class LevelBarBench : IBenchmark
{
    public string Name => "levelbar";
    public string Description => "level bar replay: ms and heap bytes per frame while replaying; content load ms";

    public void Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-bench-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir });
            var canvas = runtime.Scenes.Active.CreateCanvas("Hub");
            var parts = LevelBar.Build(canvas.RectTransform, canvas.RectTransform);
            var (levelSystem, animated) = LevelBar.ConnectNewLevelSystems(parts.Window);

            void Replay(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    // A grant straight into the counter (no save) keeps the replay busy every frame.
                    if (!animated.isAnimating)
                    {
                        // At the top level there is nothing left to replay. Going back to level 1
                        // and handing the system to the animation again lets the grants continue
                        // for any number of frames.
                        if (levelSystem.IsMaxLevel()) { levelSystem.level = 1; levelSystem.experience = 0; animated.SetLevelSystem(levelSystem); }
                        levelSystem.AddExperience(700);
                    }
                    runtime.Step(1f / 60f);
                }
            }

            Replay(600);
            const int frames = 6000;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            Replay(frames);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            Console.WriteLine($"replay per frame: {sw.Elapsed.TotalMilliseconds / frames:0.0000} ms, {bytes / (double)frames:0.0} heap bytes (level {animated.level})");

            // One load off the clock, so that first-time costs such as JIT compilation stay out of
            // the average.
            ContentLoader.LoadEmbedded();
            sw.Restart();
            const int loads = 50;
            for (int i = 0; i < loads; i++) ContentLoader.LoadEmbedded();
            sw.Stop();
            Console.WriteLine($"content load (items, ships, starting items): {sw.Elapsed.TotalMilliseconds / loads:0.00} ms");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
