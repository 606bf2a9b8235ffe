/*
 * Loads a race and then a dogfight in the same camera view, and compares the HUD's distance text
 * with one worked out afresh from the ship's position. The expected text comes from the game's own
 * formatters, so the checks are about the point the distance is measured from, not the wording.
 * Each half has its own harness, and the first is disposed before the second starts, because
 * creating or disposing a harness resets the shared GameStateManager.
 */
using System.Numerics;
using Voidwing.Game.Controls;
using Voidwing.Game.Hud;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Cameras;

namespace Voidwing.Playtests;

/// <summary>The HUD's distances are the ship's, whichever view the player flies in.</summary>
[Collection("Game")]
public class DistanceReadoutPlaytests
{
    [Theory]
    [InlineData(VehicleCameraView.Exterior)]
    [InlineData(VehicleCameraView.Interior)]
    public void The_next_gate_and_the_target_boxes_read_the_distance_from_the_ship_in_either_view(VehicleCameraView view)
    {
        using (var game = new GameHarness(seed: 5))
        {
            var rt = game.Runtime;
            rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
            game.Load(RaceScene.Name);
            rt.Scenes.FindFirst<VehicleCamera>()!.SetView(view);
            game.Frames(3);
            var ship = PilotRegistry.For(rt).PlayerPilot!.Vehicle!;
            var race = rt.Scenes.FindFirst<RaceController>()!;
            var markers = rt.Scenes.FindFirst<RaceGateMarkers>()!;
            int metres = (int)MathF.Round(Vector3.Distance(ship.Transform.Position, race.Next!.Transform.Position));
            Assert.Equal(RaceGateMarkers.FormatDistance(metres), markers.nextDistance!.Value);
        }
        using (var game = new GameHarness(seed: 5))
        {
            var rt = game.Runtime;
            rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
            game.Load(DogfightScene.Name);
            rt.Scenes.FindFirst<VehicleCamera>()!.SetView(view);
            int shown = 0;
            // Ends after the first frame that shows a box; the limit of 1200 frames at 1/60 s is
            // twenty seconds.
            for (int f = 0; f < 1200 && shown == 0; f++)
            {
                game.Frames(1);
                var ship = PilotRegistry.For(rt).PlayerPilot!.Vehicle!;
                foreach (var box in rt.Scenes.FindFirst<HUDTargetBoxes>()!.Boxes)
                {
                    // Skipped boxes do not add to the count, so a run that compared nothing fails
                    // at the end.
                    if (box.target == null || !box.rect.SceneObject.ActiveSelf) continue;
                    var expected = HUDDistanceLookup.Lookup(MathF.Round(Vector3.Distance(ship.Transform.Position, box.target.Position)));
                    Assert.Equal(expected, box.distance.Value);
                    shown++;
                }
            }
            Assert.True(shown > 0, "no target box came on screen in twenty seconds");
        }
    }
}
