using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Hud;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Game.Tutorial;
using Voidwing.Platform;
using Voidwing.Platform.Rendering;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;

namespace Voidwing.Playtests;

/// <summary>The off-screen arrows in flight stay off the HUD's own text along the top and bottom of the screen.</summary>
[Collection("Game")]
public class EdgeArrowPlaytests
{
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    // Straight above, and above a little to either side: the one that heads for the top centre or the
    // top right corner is the one that used to land on the text there.
    private static readonly Vector2[] Ways = [new(0f, 1f), new(0.35f, 1f), new(-0.35f, 1f), new(1.6f, 1f)];

    private static void PutAbove(Runtime rt, IReadOnlyList<Vehicle> ships, float up = 1f)
    {
        var cam = Camera.Main(rt)!.Transform;
        for (int i = 0; i < ships.Count; i++)
        {
            var w = Ways[i % Ways.Length];
            var at = cam.Position + cam.Forward * 20f + cam.Up * (1500f * w.Y * up) + cam.Right * (1500f * w.X);
            ships[i].Transform.Position = at;
        }
    }

    private static void AssertArrowsClear(Runtime rt, IReadOnlyList<Vehicle> ships, params string[] areas)
    {
        var boxes = rt.Scenes.FindFirst<HUDTargetBoxes>()!;
        var shown = boxes.Arrows.Where(a => a.target != null && ships.Any(s => s.SceneObject == a.target.RootObject)).ToList();
        Assert.NotEmpty(shown);
        foreach (var name in areas)
        {
            var area = rt.Scenes.FindByName(name)!.GetComponent<RectTransform>()!.Rect;
            foreach (var a in shown)
                Assert.False(Overlap(a.rect.Rect, area), $"arrow at {a.rect.Rect} over {name} at {area}");
        }
    }

    [Fact]
    public void Arrows_to_enemies_above_and_below_keep_off_the_wave_counter_and_the_ship_readout()
    {
        using var game = new GameHarness(seed: 3);
        var rt = game.Runtime;
        rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
        game.Load(DogfightScene.Name);
        var waves = rt.Scenes.FindFirst<EnemyWaveSpawner>()!;
        Assert.True(rt.StepUntil(() => !waves.waitingForWave && waves.currentWaveIndex == 0, 60 * 30));
        game.Frames(2);
        var enemies = waves.pilots.Take(waves.waves[0].numMembers).Select(p => p.Vehicle).OfType<Vehicle>().ToList();
        PutAbove(rt, enemies);
        game.Frames(1);
        AssertArrowsClear(rt, enemies, "Wave Counter");
        Assert.Contains(rt.Scenes.FindFirst<HUDTargetBoxes>()!.Arrows, a => a.target != null && a.direction.Y < -0.5f);

        // Below the view: the arrows keep above the hull, shield and speed readout.
        PutAbove(rt, enemies, up: -1f);
        game.Frames(1);
        AssertArrowsClear(rt, enemies, "Status");
        Assert.Contains(rt.Scenes.FindFirst<HUDTargetBoxes>()!.Arrows, a => a.target != null && a.direction.Y > 0.5f);
    }

    [Fact]
    public void In_the_tutorial_arrows_clear_the_skip_button_and_the_skip_question_covers_the_targets_line()
    {
        using var game = new GameHarness();
        var rt = game.Runtime;
        game.Load(TutorialScenes.TutorialName);
        for (int i = 0; i < Voidwing.Game.Content.GameAssets.For(rt).Tutorial.Briefing.Count; i++)
        {
            rt.Input.TapKey(Voidwing.Platform.Input.Key.Enter);
            game.Frames(1);
        }
        var drill = rt.Scenes.FindFirst<TutorialDrill>()!;
        game.Frames(2);
        var ships = drill.Pilots.Select(p => p.Vehicle).OfType<Vehicle>().ToList();
        Assert.NotEmpty(ships);
        // One straight above, one above and far to the right: toward the counter and the corner button.
        var cam = Camera.Main(rt)!.Transform;
        ships[0].Transform.Position = cam.Position + cam.Forward * 20f + cam.Up * 1500f;
        if (ships.Count > 1)
        {
            ships[1].Transform.Position = cam.Position + cam.Forward * 20f + cam.Up * 900f + cam.Right * 1500f;
        }
        game.Frames(1);
        AssertArrowsClear(rt, ships, "Skip Tutorial", "Targets Left");
        Assert.Contains(rt.Scenes.FindFirst<HUDTargetBoxes>()!.Arrows, a => a.target != null && a.direction.Y < -0.5f);

        game.Click("Skip Tutorial");
        var shade = game.Find("Skip Question").SceneObject;
        Assert.True(shade.ActiveSelf);
        // Later siblings draw on top: the shade must come after the bright line and the button.
        foreach (var name in new[] { "Targets Left", "Skip Tutorial" })
            Assert.True(shade.Transform.SiblingIndex > game.Find(name).SceneObject.Transform.SiblingIndex, $"{name} drawn over the question's shade");
    }
}
