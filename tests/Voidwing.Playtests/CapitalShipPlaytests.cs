/*
 * Flies the carrier mission on autopilot and checks that it cannot be won while the carrier is
 * alive. The test loads the combat scene, sets the mission, loads the scene again so that the
 * mission takes effect, and waits for the carrier and then for its fighters. From there it steps
 * until the game asks to quit, watching the game state on the way.
 */
using Voidwing.Game.Combat;
using Voidwing.Game.Content;
using Voidwing.Game.Progression;
using Voidwing.Game.Scenes;
using Voidwing.Vehicles;
using Xunit.Abstractions;

namespace Voidwing.Playtests;

/// <summary>The missions built around capital ships, flown on autopilot.</summary>
[Collection("Game")]
public class CapitalShipPlaytests(ITestOutputHelper output)
{
    [Fact]
    public void Carrier_Hunt_is_won_only_once_the_carrier_that_launched_its_fighters_is_down()
    {
        var console = Console.Out;
        var printed = new StringWriter();
        try
        {
            // Declared inside the try, so the game is disposed before the finally block restores
            // the console, which is shared by the whole process.
            using var game = new GameHarness(seed: 3, autoplay: true);
            var rt = game.Runtime;
            rt.Prefs.SetInt(LevelLoader.TutorialCompletedKey, 1);
            Console.SetOut(printed);
            // The first load provides the GameStateManager instance that the mission is set on
            // below.
            game.Load(DogfightScene.Name);
            var mission = GameAssets.For(rt).Missions.First(m => m.id == CapitalEncounters.CarrierHuntId);
            GameStateManager.Instance!.SetMission(mission);
            game.Load(DogfightScene.Name);

            var arrival = rt.Scenes.FindFirst<CapitalArrival>()!.spawner!;
            Assert.NotNull(arrival);
            Assert.True(rt.StepUntil(() => arrival.vehicle != null, 60 * 20));
            var carrier = arrival.vehicle!;
            var hangar = carrier.GetComponent<CarrierHangar>()!;
            // Waits for a fighter that is really out of its bay, so the outcome is judged with
            // launched fighters in play.
            Assert.True(rt.StepUntil(() => hangar.Launched > 0 && hangar.Bays.Any(b => b.lander?.CurrentState == ShipLanderState.Launched), 60 * 20));

            var waves = rt.Scenes.FindFirst<EnemyWaveSpawner>()!;
            bool wonWithCarrierAlive = false;
            Assert.True(rt.StepUntil(() =>
            {
                // Checked on every step, because the final state alone could not tell whether the
                // win came before the carrier fell.
                if (GameStateManager.Instance?.CurrentGameState == GameState.MissionWon && !arrival.Destroyed) wonWithCarrierAlive = true;
                return rt.QuitRequested;
            }, 60 * 900 * 2), $"no outcome; wave {waves.currentWaveIndex}, carrier hull {carrier.Health?.Get(Voidwing.Vehicles.Health.HealthType.Hull)?.CurrentHealth}");
            output.WriteLine(printed.ToString());
            output.WriteLine($"launched {hangar.Launched}");
            Assert.False(wonWithCarrierAlive);
            Assert.Equal(GameState.MissionWon, GameStateManager.Instance!.CurrentGameState);
            Assert.True(carrier.Destroyed);
        }
        finally { Console.SetOut(console); }
    }
}
