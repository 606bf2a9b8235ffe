using Voidwing.Game.Combat;
using Voidwing.Game.Inventory;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;

namespace Voidwing.Playtests;

/// <summary>One mission from the galaxy map and back, the way a player goes, with the ship on autopilot.</summary>
[Collection("Game")]
public class MissionRoadPlaytests
{
    [Fact]
    public void A_mission_started_on_the_galaxy_map_is_flown_and_its_outcome_is_shown_and_paid_in_the_hub()
    {
        var console = Console.Out;
        Console.SetOut(TextWriter.Null); // the autoplay outcome line
        try
        {
            using var game = new GameHarness(seed: 1, autoplay: true);
            var rt = game.Runtime;
            rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
            game.Load(LoadingScreenScene.Name);
            Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == HubScene.Name, 300));
            game.Settle();

            var level = rt.Scenes.FindFirst<LevelWindow>()!;
            int experienceBefore = level.levelSystem!.GetExperience() + 1000 * level.levelSystem.GetLevelNumber();
            var purse = rt.Scenes.FindFirst<Character>()!.CurrencyInventory!;
            int creditsBefore = purse.ItemCount("credits");

            // The first tile is the first mission; the panel opens on it and LAUNCH starts it.
            game.Click("Tile 0");
            var panel = rt.Scenes.FindFirst<MissionTooltip>()!;
            var mission = panel.Mission!;
            Assert.Equal(DogfightScene.Name, mission.sceneName);
            game.Click("Start");
            Assert.Same(mission, GameStateManager.Instance!.CurrentMission);
            Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == DogfightScene.Name, 300));

            Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == HubScene.Name, 60 * 900), "the mission never came home");
            game.Settle();
            // A new hub: its level bar and purse are new objects holding the stored values.
            level = rt.Scenes.FindFirst<LevelWindow>()!;
            purse = rt.Scenes.FindFirst<Character>()!.CurrencyInventory!;
            Assert.Equal(creditsBefore, purse.ItemCount("credits"));
            var state = GameStateManager.Instance!.CurrentGameState;
            var won = rt.Scenes.FindFirst<MissionOutcome>(includeInactive: true)!;
            // With this seed the autopilot wins from the hub's own loadout (the combat scaling of the
            // hub's stats is what this guards: a hub-launched ship once went out with a shield of 6).
            Assert.Equal(GameState.MissionWon, state);
            Assert.True(won.SceneObject.ActiveInHierarchy);
            // The experience counts up, then the claim pays the mission's rewards and experience.
            Assert.True(rt.StepUntil(() => won.countUpScore >= mission.experienceReward && !won.AddNormalExperience, 60 * 30));
            // The claim buttons wake once the screen's sequence has shown both rewards.
            var claim = game.Find("Claim").GetComponentInChildren<Voidwing.Platform.UI.Button>()!;
            Assert.True(rt.StepUntil(() => claim.IsInteractable(), 60 * 60), "the claim button never woke");
            game.Click("Claim");
            game.Frames(300);
            Assert.True(won.Claimed);
            int experienceAfter = level.levelSystem!.GetExperience() + 1000 * level.levelSystem.GetLevelNumber();
            Assert.True(experienceAfter > experienceBefore, $"experience {experienceBefore} -> {experienceAfter}");
            int creditReward = mission.rewards.Where(r => r.Reward.id == "credits").Sum(r => r.Amount);
            Assert.Equal(creditsBefore + creditReward, purse.ItemCount("credits"));
        }
        finally
        {
            Console.SetOut(console);
        }
    }

    [Fact]
    public void A_fighter_shot_down_in_a_dogfight_from_the_map_ends_on_the_lost_screen()
    {
        using var game = new GameHarness(seed: 2);
        var rt = game.Runtime;
        rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
        game.Load(LoadingScreenScene.Name);
        Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == HubScene.Name, 300));
        game.Settle();
        game.Click("Tile 0");
        game.Click("Start");
        Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == DogfightScene.Name, 300));
        game.Frames(30);

        // The hub comes back on another page (as it does after a visit to the ship tab is asked for),
        // so the lost screen's button has to bring the map up itself.
        HubScene.OpenTabOnNextVisit(rt, HubScene.ShipTab);
        // Whatever hits it, the ship's hull giving out is what ends the fight.
        var ship = rt.Scenes.FindByName(LoadoutVehicleSpawner.PlayerVehicleName)!.GetComponent<Vehicle>()!;
        foreach (var type in new[] { HealthType.Shield, HealthType.Hull })
            if (ship.Health!.Get(type) is { } health)
                health.Damage(health.CurrentHealth + 1, ship.Transform.Position, DamageSourceType.EnergyProjectile, null);
        Assert.True(rt.StepUntil(() => GameStateManager.Instance!.CurrentGameState == GameState.MissionLost, 60 * 10), "losing the ship did not lose the mission");
        Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == HubScene.Name, 60 * 60), "the lost mission never went home");
        game.Settle();
        var lost = rt.Scenes.FindFirst<MissionOutcomeLost>(includeInactive: true)!;
        Assert.True(lost.missionOutcomeLost!.ActiveInHierarchy, "the lost screen is not shown");
        Assert.False(rt.Scenes.FindFirst<MissionOutcome>(includeInactive: true)!.SceneObject.ActiveInHierarchy);

        game.Click("Back");
        Assert.False(lost.missionOutcomeLost!.ActiveInHierarchy);
        Assert.Equal(HubScene.MissionsTab, rt.Scenes.FindFirst<HubTabs>()!.CurrentTab);
    }
}
