/*
 * Plays a whole mission loop headlessly: loading screen, hub, galaxy map click, a scene that wins
 * by itself, then back to the hub, where the won screen counts up and pays into the character's
 * purse and levels. The test steps the runtime by hand and watches two counters, hub loads and
 * visits to the winning scene, to know how far the flow has come. The flow goes through the shared
 * GameStateManager, which is reset before and after the run. Preferences, save data and scene
 * names must be set before the first scene load.
 */
using Voidwing.Game.Combat;
using Voidwing.Game.Inventory;
using Voidwing.Game.Progression;
using Voidwing.Game.Save;
using Voidwing.Game.Scenes;
using Voidwing.Game.Tests.Combat;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;

namespace Voidwing.Game.Tests.Missions;

/// <summary>
/// xUnit does not run test classes of one collection in parallel, which matters because
/// GameStateManager.Instance is shared static state.
/// </summary>
[Collection(GameStateManagerCollection.Name)]
public class MissionFlowTests
{
    /// <summary>Stands in for a mission scene: after a few frames the player has won and the game goes back.</summary>
    private sealed class WinSoon : Component
    {
        /// <summary>
        /// Static because the scene's factory creates the component, so the test has no instance to
        /// ask. The value outlives a run, hence the reset to 0 at the start of the test.
        /// </summary>
        public static int Visits;
        private int _frames;

        protected override void Start() => Visits++;

        protected override void Update()
        {
            // True on the fifth update alone, so the win and the scene load happen once even if
            // further updates follow.
            if (++_frames != 5) return;
            // The state is entered before the load is asked for, so the hub comes up with the
            // mission already won.
            GameStateManager.Instance!.EnterGameState(GameState.MissionWon);
            Runtime.Scenes.Load(LoadingScreenScene.Name);
        }
    }

    private const string StandIn = "Mission_StandIn";

    [Fact]
    public void FromTheMapIntoTheMissionAndBackToAWonScreenThatCountsUpAndPays()
    {
        using var t = new TestRuntime();
        var runtime = t.Runtime;
        GameStateManager.ResetInstance();
        WinSoon.Visits = 0;
        try
        {
            // With the tutorial marked complete the loading screen leads on to the hub, which the
            // first wait below depends on.
            runtime.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
            runtime.SaveData.Save(LevelBar.DefaultIdentifier, new LevelData { currentLevel = 1, currentExp = 0 });
            GameBootstrap.Configure(runtime, new GameOptions { Headless = true });
            // A stand-in that wins at once flies the dogfights here; the real mission has playtests of its own.
            runtime.Scenes.Register(new SceneDefinition(StandIn, 20, scene => scene.Create("Stand-in").AddComponent<WinSoon>()));
            // Edits the mission objects the hub will use, so it has to happen before Start is
            // pressed. Missions that name another scene keep it.
            foreach (var m in Voidwing.Game.Content.GameAssets.For(runtime).Missions)
                if (m.sceneName == "Mission_Dogfight") m.sceneName = StandIn;

            int hubLoads = 0;
            // A count rather than a flag, since the hub loads twice: 1 means the map is ready, 2
            // means the player is back from the mission.
            runtime.Scenes.SceneLoaded += scene => { if (scene.Name == HubScene.Name) hubLoads++; };

            runtime.Scenes.LoadImmediately(LoadingScreenScene.Name);
            runtime.StepUntil(() => hubLoads == 1);
            MissionRig.Click(runtime, Tile(runtime, 0));
            var panel = runtime.Scenes.FindFirst<MissionTooltip>()!;
            var mission = panel.Mission!;
            Assert.Equal("first_contact", mission.id);
            Assert.True(mission.isNew);

            MissionRig.Click(runtime, Named<Button>(runtime, "Start"));
            Assert.Same(mission, GameStateManager.Instance!.CurrentMission);
            Assert.False(mission.isNew);
            runtime.StepUntil(() => WinSoon.Visits == 1);
            Assert.Equal(StandIn, runtime.Scenes.Active.Name);

            runtime.StepUntil(() => hubLoads == 2);
            runtime.Step(MissionRig.Frame);
            var won = runtime.Scenes.FindFirst<MissionOutcome>()!;
            Assert.NotNull(won);
            Assert.Same(mission, won.CurrentMission);

            // The animation runs the sequence: count-up, slide-ins, premium count-up, then the claim buttons.
            var claim = Named<Button>(runtime, "Claim");
            // The claim button becomes interactable at the end of the sequence, so both count-ups
            // have settled by the time the labels are read.
            runtime.StepUntil(() => claim.IsInteractable());
            int reward = mission.experienceReward;
            Assert.Equal(XpLabel.Of(reward), won.experienceValue!.Value);
            Assert.Equal(XpLabel.Of(MissionOutcome.PremiumExperience(reward)), won.experienceValue2!.Value);
            Assert.Equal(mission.rewards.Count, won.countUnlockedRewardsAmount); // a slide sound per reward

            var character = runtime.Scenes.FindFirst<Character>()!;
            var purse = character.CurrencyInventory!;
            // Balances are read before the click, so the checks measure what the claim added: 150
            // credits and 2 parts on top of whatever the purse held.
            int credits = purse.ItemCount("credits"), parts = purse.ItemCount("common_part");
            int experience = character.levelSystem!.experience;
            MissionRig.Click(runtime, claim);
            Assert.Equal(experience + reward, character.levelSystem.experience);
            Assert.Equal(credits + 150, purse.ItemCount("credits"));
            Assert.Equal(parts + 2, purse.ItemCount("common_part"));
            runtime.StepSeconds(1f, MissionRig.Frame);
            Assert.False(won.SceneObject.ActiveSelf);
        }
        finally
        {
            // Runs before the runtime is disposed, because the using variable is declared outside
            // the try; queued saves get up to five seconds to finish.
            runtime.SaveData.WaitForPendingWrites(TimeSpan.FromSeconds(5));
            GameStateManager.ResetInstance();
        }
    }

    private static Button Tile(Runtime runtime, int index) => runtime.Scenes.FindFirst<MissionUnlockManager>()!.missionTiles[index].missionButton!;

    /// <summary>
    /// Searches inactive objects too, so a button can be found before its screen shows it. The cast
    /// goes through object because T is constrained only to class, and First throws if no component
    /// has the name.
    /// </summary>
    private static T Named<T>(Runtime runtime, string name) where T : class
    {
        var all = new List<T>();
        runtime.Scenes.FindAll(all, includeInactive: true);
        return all.First(c => ((Component)(object)c).Name == name);
    }
}
