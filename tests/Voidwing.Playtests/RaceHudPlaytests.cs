/*
 * Plays the gate course in the real race scene to check what its HUD leaves out and where its gate
 * marks sit. Both tests build a harness with a fixed seed, store the tutorial preference, load the
 * race and run ten frames before they look anything up. One then steps through the player ship's
 * camera views, the other projects the gates to the screen and compares them with the marks.
 */
using System.Numerics;
using Voidwing.Game.Hud;
using Voidwing.Platform.Rendering;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Vehicles;

namespace Voidwing.Playtests;

/// <summary>What the fight HUD keeps on a gate course, where there is nothing to shoot or lock.</summary>
[Collection("Game")]
public class RaceHudPlaytests
{
    [Fact]
    public void A_race_shows_no_target_panel_missile_counter_or_enemy_counter_in_either_view()
    {
        using var game = new GameHarness(seed: 5);
        var rt = game.Runtime;
        rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
        game.Load(RaceScene.Name);
        game.Frames(10);
        var player = PilotRegistry.For(rt).PlayerPilot!.Vehicle!;
        var hud = rt.Scenes.FindFirst<HUDManager>(includeInactive: true)!;
        // An empty list would let the loop below pass without checking a single view.
        Assert.NotEmpty(player.CameraViewTargets);
        foreach (var view in player.CameraViewTargets)
        {
            hud.OnCameraViewChanged(view);
            game.Frames(2);
            // The search includes inactive objects because these parts are expected to be off;
            // without that they would come back null and fail the first assertion.
            Assert.All(new Voidwing.Vehicles.Hud.HUDComponent?[]
                {
                    rt.Scenes.FindFirst<HUDHologram>(includeInactive: true),
                    rt.Scenes.FindFirst<HUDMissileLock>(includeInactive: true),
                    rt.Scenes.FindFirst<HUDWaveCounter>(includeInactive: true),
                },
                part =>
                {
                    Assert.NotNull(part);
                    Assert.False(part!.Activated);
                    Assert.False(part.SceneObject.ActiveInHierarchy);
                });
        }
    }

    [Fact]
    public void The_next_gate_bracket_and_the_marks_on_the_gates_after_it_are_centred_on_their_gates()
    {
        using var game = new GameHarness(seed: 5);
        var rt = game.Runtime;
        rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
        game.Load(RaceScene.Name);
        game.Frames(10);
        var race = rt.Scenes.FindFirst<RaceController>()!;
        var markers = rt.Scenes.FindFirst<RaceGateMarkers>()!;
        var cam = Camera.Main(rt)!;
        // Position in this list is the offset from the next gate: index 0 pairs with gate
        // NextGate, index 1 with NextGate + 1.
        var marks = new[] { markers.nextMarker! }.Concat(markers.aheadMarkers).ToList();
        int checkedMarks = 0;
        for (int i = 0; i < marks.Count; i++)
        {
            // Hidden marks are passed over before the gate lookup, so only a mark on show needs a
            // gate at its index.
            if (!marks[i].SceneObject.ActiveSelf) continue;
            Assert.True(HudProjection.TryWorldToScreen(cam, race.gates[race.NextGate + i].Transform.Position, out var gate));
            Assert.True(Vector2.Distance(gate, marks[i].Rect.Center) < 2f, $"mark {i} at {marks[i].Rect.Center}, its gate at {gate}");
            checkedMarks++;
        }
        // Guards against a pass in which every mark was hidden and nothing was compared.
        Assert.True(checkedMarks >= 2, "the start should see the next gate and one after it");
    }
}
