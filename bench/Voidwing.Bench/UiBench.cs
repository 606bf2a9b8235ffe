/*
 * Times a synthetic interface inside a live runtime, stepping it at a fixed 1/60 s and gathering
 * its draw list after each step. Run makes a temporary data directory, has Build fill the active
 * scene, then drives the pointer through a local frame function, first untimed and then under a
 * stopwatch and an allocation counter. The runtime and the draw item list are shared by all
 * frames, so the warm-up must come before the measured loop.
 */
using System.Diagnostics;
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Animation;
using Voidwing.Platform.Input;
using Voidwing.Platform.UI;

namespace Voidwing.Bench;

/// <summary>A hub-sized interface: an inventory grid of slots with icons and counts, a button bar, an animated popup; the pointer sweeps it.</summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";
    public string Description => "event system + layout + draw list for ~1000 UI nodes: ms and heap bytes per frame";

    /// <summary>
    /// The arguments are not read, so node and frame counts are the same in every run.
    /// </summary>
    public void Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "voidwing-bench-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir });
            int nodes = Build(runtime);
            var items = new List<UiDrawItem>();

            // Input is set before the step so that this step can act on it, and the draw list is
            // collected last, from the state the step left.
            void Frame(int i)
            {
                // The pointer stays within x 40 to 1240 and y 20 to 700. One horizontal sweep
                // takes about 483 frames (2π / 0.013) and a vertical one about 690, so the path
                // keeps shifting.
                float t = i * 0.013f;
                runtime.Input.SetMousePosition(new Vector2(640 + 600 * MathF.Sin(t), 360 + 340 * MathF.Cos(t * 0.7f)));
                // Held for 30 frames, then released for 30: frame 29 gives 0 and is down, frame 30
                // gives 1 and is up.
                runtime.Input.SetMouseButton(MouseButton.Left, (i / 30) % 2 == 0);
                runtime.Step(1f / 60f);
                runtime.Events.CollectDrawItems(items);
            }

            for (int i = 0; i < 600; i++) Frame(i); // warm up, lists grow to size
            const int frames = 3000;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            // The index carries on from 600, so the pointer path has no jump; 600 / 30 is 20, so
            // measuring starts on a fresh press.
            for (int i = 600; i < 600 + frames; i++) Frame(i);
            sw.Stop();
            // Counts this thread's allocations only.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            Console.WriteLine($"nodes {nodes}, draw items {items.Count}");
            Console.WriteLine($"per frame: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms (runtime step + draw list), {bytes / (double)frames:0.0} heap bytes");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int Build(Runtime runtime)
    {
        int nodes = 0;
        var scene = runtime.Scenes.Active;
        var canvas = scene.CreateCanvas("Hub");
        var sprite = new Sprite("slot", "icon:slot", new Vector2(64, 64));
        var grid = canvas.SceneObject.CreateUiChild("Inventory").SetTopLeft(20, 80, 900, 620);
        grid.SceneObject.AddComponent<GridLayoutGroup>(g => { g.CellSize = new Vector2(64, 64); g.Spacing = new Vector2(6, 6); g.Padding = RectOffset.All(8); });
        grid.SceneObject.AddComponent<Image>(i => i.Color = new Color(0.1f, 0.1f, 0.15f));
        for (int i = 0; i < 240; i++)
        {
            var slot = grid.SceneObject.CreateUiChild("Slot" + i);
            slot.SceneObject.AddComponent<Image>(img => img.Sprite = sprite);
            slot.SceneObject.AddComponent<Button>();
            var icon = slot.SceneObject.CreateUiChild("Icon").Stretch(6, 6, 6, 6);
            icon.SceneObject.AddComponent<Image>(img => { img.Sprite = sprite; img.RaycastTarget = false; img.PreserveAspect = true; });
            var count = slot.SceneObject.CreateUiChild("Count").Stretch(2, 40, 2, 2);
            // The lambda captures the loop's single variable, so each number is right only if the
            // callback runs before the loop moves on.
            count.SceneObject.AddComponent<Text>(t => t.SetNumber(i));
            nodes += 3;
        }
        var bar = canvas.SceneObject.CreateUiChild("Tabs").SetTopLeft(20, 10, 900, 60);
        bar.SceneObject.AddComponent<HorizontalLayoutGroup>(g => { g.Spacing = 8; g.ChildControlWidth = true; g.ChildControlHeight = true; g.ChildForceExpandWidth = true; g.ChildForceExpandHeight = true; });
        for (int i = 0; i < 4; i++)
        {
            var tab = bar.SceneObject.CreateUiChild("Tab" + i);
            tab.SceneObject.AddComponent<Image>();
            tab.SceneObject.AddComponent<Button>();
            tab.SceneObject.CreateUiChild("Label").Stretch().SceneObject.AddComponent<Text>(t => t.Value = "Tab");
            nodes += 2;
        }
        var popup = canvas.SceneObject.CreateUiChild("Popup").Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 200));
        var group = popup.SceneObject.AddComponent<CanvasGroup>();
        popup.SceneObject.AddComponent<Image>();
        popup.SceneObject.AddComponent<Animator>(a =>
        {
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            a.BaseLayer.AddState("Pulse", 2f, loop: true)
                .AddTrack(Tracks.Alpha(group, 0.3f, 1f, Ease.InOutQuad))
                .AddTrack(Tracks.Scale(popup, new Vector2(0.9f), Vector2.One, Ease.OutBack));
        });
        // The total is kept by hand: 240 × 3 + 4 × 2 + 6 = 734. Adding elements means changing
        // these sums too.
        return nodes + 6;
    }
}
