/*
 * Plays the tutorial through a GameHarness and checks where the player ends up and what is stored.
 * One test enters by the loading screen and leaves through the skip question, one reads the
 * briefing, destroys the training fighters and reads the debriefing, and the last compares canvas
 * sort orders. A scene has to be loaded before any component is looked up, because the lookups
 * search what is loaded. Scene changes are awaited with StepUntil and a limit, so a route that
 * never arrives fails instead of hanging.
 */
using Voidwing.Vehicles;
using Voidwing.Vehicles.Propulsion;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Game.Tutorial;
using Voidwing.Platform.UI;

namespace Voidwing.Playtests;

/// <summary>A new player's first run: the loading screen sends them through the tutorial and its cinematic to the hub.</summary>
[Collection("Game")]
public class TutorialPlaytests
{
    [Fact]
    public void A_fresh_install_is_sent_through_the_tutorial_and_reaches_the_hub_after_skipping_it()
    {
        using var game = new GameHarness();
        var rt = game.Runtime;
        // Only the loading screen is loaded by name. Its own routing has to lead to the tutorial,
        // which it does while TutorialCompletedKey still reads 0.
        game.Load(LoadingScreenScene.Name);
        Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == TutorialScenes.TutorialName, 300));
        game.Frames(2);

        // The briefing is up with time frozen.
        var dialogue = rt.Scenes.FindFirst<DialogueManager>()!;
        Assert.True(dialogue.IsOpen);
        Assert.Equal(Voidwing.Game.Content.GameAssets.For(game.Runtime).Tutorial.Briefing[0], dialogue.dialogueText!.Value);
        Assert.Equal(0f, rt.Time.TimeScale);
        game.Click("Continue");
        Assert.Equal(Voidwing.Game.Content.GameAssets.For(game.Runtime).Tutorial.Briefing[1], dialogue.dialogueText.Value);

        game.Click("Skip Tutorial");
        // Answering No must leave both the scene and the stored flag as they were, so the question
        // has to be opened again before Yes can be clicked.
        game.Click("No");
        Assert.Equal(TutorialScenes.TutorialName, rt.Scenes.Active.Name);
        Assert.Equal(0, rt.Prefs.GetInt(LevelLoader.TutorialCompletedKey));
        game.Click("Skip Tutorial");
        game.Click("Yes");
        // No "Training complete" cinematic after a skip: the loading screen routes straight to the hub.
        Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == LoadingScreenScene.Name, 10));
        // The flag is already 1 when the loading screen becomes active, and this time the route
        // ends in the hub instead of the tutorial.
        Assert.Equal(1, rt.Prefs.GetInt(LevelLoader.TutorialCompletedKey));
        Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == HubScene.Name, 300));
        // The briefing froze time at scale 0, and a skip must not carry that freeze into the hub.
        Assert.Equal(1f, rt.Time.TimeScale);
    }

    [Fact]
    public void The_tutorial_is_completed_by_reading_the_briefing_downing_the_fighters_and_reading_the_debriefing()
    {
        using var game = new GameHarness();
        var rt = game.Runtime;
        game.Load(TutorialScenes.TutorialName);
        var dialogue = rt.Scenes.FindFirst<DialogueManager>()!;
        var manager = rt.Scenes.FindFirst<TutorialStateManager>()!;
        Assert.Equal(TutorialState.Explain, manager.CurrentTutorialState);
        // One Enter press per page: the press on the last page closes the dialogue and moves the
        // state from Explain to Gameplay. The frame after each tap lets that press be handled
        // before the next one.
        for (int i = 0; i < Voidwing.Game.Content.GameAssets.For(game.Runtime).Tutorial.Briefing.Count; i++)
        {
            rt.Input.TapKey(Voidwing.Platform.Input.Key.Enter);
            game.Frames(1);
        }
        Assert.False(dialogue.IsOpen);
        Assert.Equal(TutorialState.Gameplay, manager.CurrentTutorialState);
        Assert.Equal(1f, rt.Time.TimeScale);

        var drill = rt.Scenes.FindFirst<TutorialDrill>()!;
        Assert.Equal(TutorialScenes.TrainingFighters, drill.Pilots.Count);
        // A first-time pilot must be able to get behind a target and stay there: it is slower and turns slower.
        var player = PilotRegistry.For(rt).PlayerPilot!.Vehicle!.SceneObject.GetComponent<VehicleEngines>()!;
        foreach (var pilot in drill.Pilots)
        {
            var engines = pilot.Vehicle!.SceneObject.GetComponent<VehicleEngines>()!;
            // The limit is strict: against a player top speed of 200, a target has to stay below
            // 120.
            Assert.True(engines.maxMovementSpeeds.Z < player.maxMovementSpeeds.Z * 0.6f, $"target top speed {engines.maxMovementSpeeds.Z} vs {player.maxMovementSpeeds.Z}");
            Assert.True(engines.defaultSteeringForces.X < player.defaultSteeringForces.X, $"target pitch {engines.defaultSteeringForces.X} vs {player.defaultSteeringForces.X}");
        }
        game.Frames(60);
        // Destroying the vehicles directly keeps aim and weapons out of the test; what matters is
        // that the drill notices the losses and completes the tutorial.
        foreach (var pilot in drill.Pilots) pilot.Vehicle!.DestroyVehicle();
        Assert.True(rt.StepUntil(() => manager.CurrentTutorialState == TutorialState.Completed, 60));
        Assert.True(dialogue.IsOpen);
        Assert.Equal(Voidwing.Game.Content.GameAssets.For(game.Runtime).Tutorial.Debrief[0], dialogue.dialogueText!.Value);
        for (int i = 0; i < Voidwing.Game.Content.GameAssets.For(game.Runtime).Tutorial.Debrief.Count; i++) game.Click("Continue");
        Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == TutorialScenes.CinematicName, 10));
        Assert.Equal(1, rt.Prefs.GetInt(LevelLoader.TutorialCompletedKey));
        // Left alone the cinematic ends by itself.
        Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == HubScene.Name, 60 * 20));
    }

    [Fact]
    public void The_skip_question_and_the_briefing_draw_above_the_flight_HUD_and_below_the_pause_menu()
    {
        using var game = new GameHarness();
        var rt = game.Runtime;
        game.Load(TutorialScenes.TutorialName);
        game.Frames(5);
        var tutorial = game.Find("Skip Question").SceneObject.GetComponentInParent<Canvas>()!;
        var canvases = new List<Canvas>();
        // Inactive canvases are included so that a HUD canvas hidden at this moment is compared
        // too.
        rt.Scenes.FindAll(canvases, includeInactive: true);
        var pause = game.Find("Options Window").SceneObject.GetComponent<Canvas>()!;
        var hud = canvases.Where(c => c != tutorial && c != pause && c.SceneObject.Name.StartsWith("HUD")).ToList();
        // Assert.All passes on an empty list, so without this check a change to the HUD names
        // would make the next assertion meaningless.
        Assert.NotEmpty(hud);
        Assert.All(hud, c => Assert.True(tutorial.SortOrder > c.SortOrder, $"{c.SceneObject.Name} ({c.SortOrder}) over the tutorial ({tutorial.SortOrder})"));
        Assert.True(pause.SortOrder > tutorial.SortOrder);
    }
}
