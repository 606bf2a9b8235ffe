/*
 * Flies an autoplayed dogfight for 1200 frames and, whenever the hologram is showing, projects the
 * eight corners of the model's bounding box to the screen. Each corner must fall within the
 * panel's sides and bottom and below the caption.
 */
using System.Numerics;
using Voidwing.Game.Hud;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;

namespace Voidwing.Playtests;

/// <summary>The target hologram stays inside its panel, whichever ship it shows.</summary>
[Collection("Game")]
public class HologramFramePlaytests
{
    [Fact]
    public void Every_corner_of_the_target_model_stays_inside_its_panel_below_the_caption()
    {
        using var game = new GameHarness(seed: 7, autoplay: true);
        var rt = game.Runtime;
        rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
        game.Load(DogfightScene.Name);
        var hologram = rt.Scenes.FindFirst<HUDHologram>(includeInactive: true)!;
        var placement = rt.Scenes.FindFirst<HologramLabelPlacement>(includeInactive: true)!;
        int checkedFrames = 0;
        for (int f = 0; f < 1200; f++)
        {
            game.Frames(1);
            var model = hologram.targetHologram!;
            var mesh = model.hologramMeshFilter?.Mesh;
            var cam = hologram.HUDCamera;
            // Frames without a visible model are passed over, not failed; the count after the loop
            // keeps the test from passing on too few.
            if (!hologram.Activated || mesh == null || cam == null || !placement.frameRect!.SceneObject.ActiveInHierarchy) continue;
            var frame = placement.frameRect.Rect;
            var caption = placement.captionRect!.Rect;
            var b = mesh.Bounds;
            for (int c = 0; c < 8; c++)
            {
                // The three bits of c pick the sign on each axis: c = 5 is binary 101 and gives
                // (1, -1, 1), the corner at maximum X, minimum Y and maximum Z.
                var corner = b.Center + b.Extents * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
                Assert.True(HudProjection.TryWorldToScreen(cam, model.Transform.TransformPoint(corner), out var p));
                Assert.True(p.X >= frame.X && p.X <= frame.X + frame.Width && p.Y <= frame.Y + frame.Height,
                    $"frame {f}: a corner of the model at {p} is outside its panel {frame}");
                // Screen Y grows downward, so this is the upper limit, with 4 units of overlap
                // allowed: a caption at Y 100 and 20 high accepts 116 and rejects 115.
                Assert.True(p.Y >= caption.Y + caption.Height - 4, $"frame {f}: a corner of the model at {p} reaches over the caption {caption}");
            }
            checkedFrames++;
        }
        Assert.True(checkedFrames > 300, $"the hologram showed a model in only {checkedFrames} frames");
    }
}
