/*
 * Plays a race and an escort from the hub to their outcome and back. The tests open the hub
 * through OpenHub, which also unlocks the mission, and those that fly go on through Launch, which
 * returns once the mission's scene is running. The autopilot, the race clock or damage dealt by
 * the test then decides the result, and the outcome screen is read only after the hub is active
 * again. The waits have a step limit, so a stuck mission fails with a message instead of hanging.
 */
using Voidwing.Game.Combat;
using Voidwing.Game.Content;
using Voidwing.Game.Inventory;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;

namespace Voidwing.Playtests;

/// <summary>
/// A race and an escort from their tiles on the galaxy map through LAUNCH to the outcome screen in the
/// hub: won on autopilot (and claimed), and lost (the clock run out; the convoy shot down).
/// </summary>
[Collection("Game")]
public class RaceEscortPlaytests
{
    /// <summary>Galaxy tiles of the missions flown here (the map lists the content's missions in order).</summary>
    private const int RingRunTile = 1, KestrelConvoyTile = 2;

    /// <summary>
    /// Mission id, tile number and expected scene. Id and tile must point at the same mission, or
    /// the check on the panel in Launch fails.
    /// </summary>
    public static TheoryData<string, int, string> Missions => new()
    {
        { "ring_run", RingRunTile, RaceScene.Name },
        { "kestrel_convoy", KestrelConvoyTile, EscortScene.Name },
    };

    [Theory]
    [MemberData(nameof(Missions))]
    public void Flown_on_autopilot_from_its_tile_the_mission_is_won_and_its_rewards_claimed(string id, int tile, string scene)
    {
        // Declared before the game, so it is disposed after it: the console stays quiet until the
        // game has shut down.
        using var quiet = new QuietConsole();
        using var game = new GameHarness(seed: 3, autoplay: true);
        var rt = game.Runtime;
        var mission = OpenHub(game, id);
        var purse = rt.Scenes.FindFirst<Character>()!.CurrencyInventory!;
        // Only the gain is checked at the end, so the save may start with any number of credits.
        int creditsBefore = purse.ItemCount("credits");

        Launch(game, tile, mission, scene);
        // A mission without a convoy skips the wingman check.
        if (mission.convoy is { } convoy)
        {
            // Before the first wave the wingmen hold their stations beside the player.
            game.Frames(60 * 6);
            var player = Voidwing.Vehicles.PilotRegistry.For(rt).PlayerPilot!.Vehicle!;
            // Wingman names count from 1, hence the inclusive upper bound.
            for (int i = 1; i <= convoy.wingmen; i++)
            {
                var wingman = rt.Scenes.FindByName("Wingman " + i)!;
                float d = System.Numerics.Vector3.Distance(wingman.Transform.Position, player.Transform.Position);
                Assert.True(d < 100f, $"wingman {i} is {d:0} units from the player");
            }
        }
        // At 60 steps a second this allows five minutes for the flight and the way home.
        Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == HubScene.Name, 60 * 300), "the mission never came home");
        game.Settle();
        Assert.Equal(GameState.MissionWon, GameStateManager.Instance!.CurrentGameState);
        var won = rt.Scenes.FindFirst<MissionOutcome>(includeInactive: true)!;
        Assert.True(won.SceneObject.ActiveInHierarchy);
        var claim = game.Find("Claim").GetComponentInChildren<Voidwing.Platform.UI.Button>()!;
        Assert.True(rt.StepUntil(() => claim.IsInteractable(), 60 * 90), "the claim button never woke");
        game.Click("Claim");
        game.Frames(300);
        Assert.True(won.Claimed);
        // The hub was loaded anew after the mission, so the purse found before the launch belongs
        // to the old scene and has to be looked up again.
        purse = rt.Scenes.FindFirst<Character>()!.CurrencyInventory!;
        // Adds up all credit entries, so rewards of 100 and 50 credits would expect 150 more.
        // Other rewards are not counted.
        int creditReward = mission.rewards.Where(r => r.Reward.id == "credits").Sum(r => r.Amount);
        Assert.Equal(creditsBefore + creditReward, purse.ItemCount("credits"));
    }

    [Fact]
    public void A_race_left_unflown_runs_out_of_time_and_ends_on_the_lost_screen()
    {
        using var quiet = new QuietConsole();
        // Neither autoplay nor any input after the launch, so nothing steers the ship through a
        // gate.
        using var game = new GameHarness(seed: 3);
        var rt = game.Runtime;
        var mission = OpenHub(game, "ring_run");
        Launch(game, RingRunTile, mission, RaceScene.Name);
        var race = rt.Scenes.FindFirst<RaceController>()!;
        float started = rt.Time.Time;
        Assert.Equal(mission.course!.gates, race.gates.Count);

        // The limit is one minute of steps, so a course with a start time of a minute or more
        // would fail here.
        Assert.True(rt.StepUntil(() => GameStateManager.Instance!.CurrentGameState == GameState.MissionLost, 60 * 60), "the clock never ran out");
        // Still waiting for the first gate, which shows that the clock alone ended the race.
        Assert.Equal(0, race.NextGate);
        Assert.Equal(RaceTimer.ExpiredText, race.timer!.uiText!.Value);
        // Launch steps two frames before the start is noted, so the measured time can fall
        // slightly short of the full clock. A start time of 40 would accept 39.5 to 40.5.
        Assert.InRange(rt.Time.Time - started, mission.course.startTime - 0.5f, mission.course.startTime + 0.5f);
        Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == HubScene.Name, 600), "the race never went home");
        AssertLostScreen(game);
    }

    [Fact]
    public void An_escort_whose_convoy_is_shot_down_ends_on_the_lost_screen()
    {
        using var quiet = new QuietConsole();
        using var game = new GameHarness(seed: 3);
        var rt = game.Runtime;
        var mission = OpenHub(game, "kestrel_convoy");
        Launch(game, KestrelConvoyTile, mission, EscortScene.Name);
        var escort = rt.Scenes.FindFirst<EscortController>()!;
        Assert.Equal(mission.convoy!.ships.Count, escort.convoy.Count);
        // The convoy's ships carry the mission's share of their class's hull.
        var lead = GameAssets.For(rt).CombatModels[mission.convoy.ships[0]];
        // A class hull of 200 with a factor of 1.5 would give a capacity of 300, compared to two
        // decimals.
        Assert.Equal(lead.Hull * mission.convoy.hullFactor, escort.convoy[0].Health!.Get(HealthType.Hull)!.HealthCapacity, 2);
        game.Frames(120);

        // Two of the three freighters go down: fewer than the two that must arrive are left.
        for (int i = 0; i < 2; i++)
        {
            var hull = escort.convoy[i].Health!.Get(HealthType.Hull)!;
            // One point more than is left, dealt to the hull entry itself, so the hull gives out
            // whatever its capacity.
            hull.Damage(hull.CurrentHealth + 1, escort.convoy[i].Transform.Position, DamageSourceType.EnergyProjectile, null);
        }
        game.Frames(2);
        Assert.Equal(1, escort.Alive);
        Assert.True(escort.HealthFraction < 0.6f);
        Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == HubScene.Name, 60 * 30), "the escort never ended");
        AssertLostScreen(game);
    }

    [Fact]
    public void A_mission_whose_scene_is_missing_is_refused_on_the_panel_and_the_player_stays_in_the_hub()
    {
        using var game = new GameHarness(seed: 3);
        var rt = game.Runtime;
        var mission = OpenHub(game, "ring_run");
        mission.sceneName = "Mission_Gone"; // as a build without the race scene would have it
        game.Click("Tile " + RingRunTile);
        // The panel still opens on the mission; the refusal comes only with the click on Start.
        Assert.Same(mission, rt.Scenes.FindFirst<MissionTooltip>()!.Mission);
        int loads = 0;
        // Subscribed after the hub has loaded, so only loads that follow the click are counted.
        // The 120 frames give a late load time to show itself.
        rt.Scenes.SceneLoaded += _ => loads++;
        game.Click("Start");
        game.Frames(120);
        Assert.Equal(0, loads);
        Assert.Equal(HubScene.Name, rt.Scenes.Active.Name);
        var refusal = rt.Scenes.FindFirst<MissionTooltip>()!.refusalText!;
        Assert.True(refusal.SceneObject.ActiveInHierarchy);
        Assert.Equal("Ring Run cannot be flown in this version of the game.", refusal.Value);
        // Another mission clears the message.
        game.Click("Tile 0");
        Assert.False(refusal.SceneObject.ActiveInHierarchy);
    }

    /// <summary>A pilot past the tutorial, in the hub, with <paramref name="id"/>'s tile unlocked (as its level would).</summary>
    private static Mission OpenHub(GameHarness game, string id)
    {
        var rt = game.Runtime;
        rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
        var mission = GameAssets.For(rt).FindMission(id)!;
        // Unlocked before the loading scene runs, so the hub already finds it open. The hub's
        // panel holds this same object, as Launch asserts, so changing it here is enough.
        mission.isLocked = false;
        game.Load(LoadingScreenScene.Name);
        Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == HubScene.Name, 300));
        game.Settle();
        return mission;
    }

    /// <summary>
    /// Needs a settled hub with the tile unlocked. The mission is compared by reference on the
    /// panel and again after Start, so a changed tile order fails here instead of flying the wrong
    /// mission. On return the scene is active and has run two frames, so callers can look up its
    /// controllers.
    /// </summary>
    private static void Launch(GameHarness game, int tile, Mission mission, string scene)
    {
        var rt = game.Runtime;
        game.Click("Tile " + tile);
        var panel = rt.Scenes.FindFirst<MissionTooltip>()!;
        Assert.Same(mission, panel.Mission);
        game.Click("Start");
        Assert.Same(mission, GameStateManager.Instance!.CurrentMission);
        Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == scene, 300), $"{scene} never loaded");
        game.Frames(2);
    }

    /// <summary>
    /// Call it once the hub is active again. Both outcome screens are searched with inactive
    /// objects included, because the won screen must be found in order to prove that it is hidden.
    /// </summary>
    private static void AssertLostScreen(GameHarness game)
    {
        game.Settle();
        Assert.Equal(GameState.MissionLost, GameStateManager.Instance!.CurrentGameState);
        var lost = game.Runtime.Scenes.FindFirst<MissionOutcomeLost>(includeInactive: true)!;
        Assert.True(lost.missionOutcomeLost!.ActiveInHierarchy, "the lost screen is not shown");
        Assert.False(game.Runtime.Scenes.FindFirst<MissionOutcome>(includeInactive: true)!.SceneObject.ActiveInHierarchy);
    }

    /// <summary>Keeps the autoplay outcome line off the test output.</summary>
    private sealed class QuietConsole : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the writer that was in
        /// place before the swap. The console is shared by the whole process, and Dispose puts the
        /// writer back even when an assertion throws.
        /// </summary>
        private readonly TextWriter _out = Console.Out;
        public QuietConsole() => Console.SetOut(TextWriter.Null);
        public void Dispose() => Console.SetOut(_out);
    }
}
