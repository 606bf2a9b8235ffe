using System.Text;
using Voidwing.Game.AI;
using Voidwing.Game.Combat;
using Voidwing.Game.Hud;
using Voidwing.Game.UI;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.AI;
using Voidwing.Game.Controls;
using Voidwing.Vehicles.Health;
using Xunit.Abstractions;

namespace Voidwing.Playtests;

[Collection("Game")]
public class DogfightPlaytests(ITestOutputHelper output)
{
    /// <summary>Game seconds the mission may take before the test gives up on it (the host's usual limit).</summary>
    private const double GameTimeLimit = 900;

    /// <summary>
    /// The whole road of a mission on autopilot: the player's ship spawns with its rig, the waves come,
    /// the fight ends in an outcome, the report line is printed once, and the game goes back to the hub
    /// through the loading screen with the manager still in the outcome state.
    /// </summary>
    [Fact]
    public void An_autoplayed_dogfight_ends_in_an_outcome_and_returns_to_the_hub_through_the_loading_screen()
    {
        var console = Console.Out;
        var printed = new StringWriter();
        try
        {
            using var game = new GameHarness(seed: 7, autoplay: true);
            game.Runtime.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
            var scenesLoaded = new List<string>();
            game.Runtime.Scenes.SceneLoaded += s => scenesLoaded.Add(s.Name);
            Console.SetOut(printed);
            game.Load(DogfightScene.Name);

            var rt = game.Runtime;
            var waves = rt.Scenes.FindFirst<EnemyWaveSpawner>()!;
            Assert.Equal(GameStateManager.Instance!.CurrentMission!.plan.waves.Count, waves.waves.Count);
            Assert.True(rt.StepUntil(() => PilotRegistry.For(rt).PlayerPilot?.Vehicle != null, 10));
            var player = PilotRegistry.For(rt).PlayerPilot!.Vehicle!;
            Assert.NotNull(rt.Scenes.FindFirst<Autopilot>());
            var log = Watch(rt, player);

            Assert.NotNull(player.GetComponent<HUDManager>());
            // The shield module mounts after the ship wakes; the HUD must still find it full.
            game.Frames(10);
            var status = rt.Scenes.FindFirst<HUDShipStatus>()!;
            Assert.NotNull(player.Health!.Get(HealthType.Shield));
            Assert.True(status.Activated);
            Assert.Equal(1f, status.ShieldBar!.FillAmount);
            Assert.Equal(1f, status.HullBar!.FillAmount);
            Assert.NotNull(rt.Scenes.FindFirst<VehicleCamera>());
            Assert.NotNull(rt.Scenes.FindFirst<OptionsWindow>());

            // The first wave flies in: a squadron of both kinds, each with a brain.
            Assert.True(rt.StepUntil(() => waves.currentWaveIndex == 0 && !waves.waitingForWave, 60 * 30));
            var kinds = waves.pilots.Take(waves.waves[0].numMembers).Select(p => p.Vehicle!.Identifier).Distinct().Order().ToArray();
            Assert.Equal(["Hornet", "Raider"], kinds);
            Assert.All(waves.pilots, p => Assert.NotNull(p.GetComponent<AIBehaviourSelector>()));

            Assert.True(rt.StepUntil(() => rt.QuitRequested || rt.Time.TimeAsDouble > GameTimeLimit, 60 * (int)GameTimeLimit * 2));
            output.WriteLine(log.ToString());
            Assert.True(rt.QuitRequested, $"no outcome within {GameTimeLimit} s of game time; wave {waves.currentWaveIndex}");
            var manager = GameStateManager.Instance!;
            var outcome = manager.CurrentGameState;
            Assert.Contains(outcome, new[] { GameState.MissionWon, GameState.MissionLost });
            string line = printed.ToString();
            output.WriteLine(line);
            Assert.Matches($"^outcome: {outcome} after \\d+\\.\\d s{Environment.NewLine}$", line);

            // The host would stop here; the game itself goes on back to the hub.
            Assert.True(rt.StepUntil(() => rt.Scenes.Active.Name == HubScene.Name, 1200), $"scenes: {string.Join(", ", scenesLoaded)}");
            Assert.Equal([DogfightScene.Name, LoadingScreenScene.Name, HubScene.Name], scenesLoaded.ToArray()[^3..]);
            Assert.Same(manager, GameStateManager.Instance);
            Assert.Equal(outcome, manager.CurrentGameState);
            Assert.Equal(line, printed.ToString()); // reported once, though the win is requested every frame until the scene changes
        }
        finally
        {
            Console.SetOut(console);
        }
    }

    // What happened to the player's ship, for the test output when tuning the mission.
    private static StringBuilder Watch(Voidwing.Platform.Runtime rt, Vehicle player)
    {
        var log = new StringBuilder();
        foreach (var d in player.SceneObject.GetComponentsInChildren<Damageable>(true))
        {
            var kind = d.HealthType;
            d.OnDamaged += (amount, _, source, from) =>
                log.AppendLine($"{rt.Time.Time,6:0.0} s {kind} -{amount:0.#} by {source} from {from?.Name ?? "?"} ({d.CurrentHealth:0}/{d.HealthCapacity:0})");
        }
        PilotRegistry.For(rt).OnPilotDied += p => log.AppendLine($"{rt.Time.Time,6:0.0} s died: {p.label} {(p.Vehicle?.Identifier ?? "")}");
        return log;
    }
}
