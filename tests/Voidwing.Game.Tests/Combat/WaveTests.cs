/*
 * Tests two wave runners, one that spawns piloted ships from member counts and one that starts
 * prepared groups, through to the win or loss and the return to the menu. The Mission helper
 * supplies a game flow with a menu scene, and the Spawner and Controller helpers add a runner
 * configured with the shared templates. Tests then advance time in frames, destroy ships and read
 * the game state and the active scene. The runner must be created after the flow, since it lives
 * in that flow's runtime.
 */
using System.Numerics;
using Voidwing.Game.Combat;
using Voidwing.Game.Progression;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.UI;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Health;
using Voidwing.Vehicles.Spawning;

namespace Voidwing.Game.Tests.Combat;

/// <summary>
/// GameStateManager.Instance is shared static state. Test classes in one xUnit collection do not
/// run in parallel, so they cannot overwrite each other's instance.
/// </summary>
[Collection(GameStateManagerCollection.Name)]
public class WaveTests
{
    private const int MenuIndex = 3;

    /// <summary>A mission flow with the menu scene registered under its build number.</summary>
    private static Flow Mission()
    {
        var f = new Flow(GameState.Gameplay, Flow.Record(GameState.Gameplay), Flow.Record(GameState.MissionWon), Flow.Record(GameState.MissionLost));
        f.Runtime.Scenes.Register(new SceneDefinition("Menu", MenuIndex, _ => { }));
        return f;
    }

    private static readonly Template Toast = new("WaveTimer", scene =>
    {
        var o = scene.Create("WaveTimer");
        o.AddComponent<CanvasGroup>();
        // The text and canvas group are created before the toast component because its configure
        // callback links to both.
        var timer = o.CreateChild("Timer").AddComponent<Text>();
        o.AddComponent<ObjectiveToast>(t =>
        {
            t.timerTextContent = timer;
            t.canvasGroup = o.GetComponent<CanvasGroup>();
        });
        return o;
    });

    private static readonly Template Enemy = new("Enemy", scene =>
    {
        var o = scene.Create("Enemy");
        o.AddComponent<Vehicle>(v => v.deactivateDelayOnDestroyed = 0);
        o.AddComponent<VehicleHealth>();
        o.AddComponent<Damageable>();
        return o;
    });

    private static readonly Template EnemyPilot = new("EnemyPilot", scene =>
    {
        var o = scene.Create("EnemyPilot");
        o.AddComponent<Pilot>();
        return o;
    });

    /// <summary>
    /// Each number in members adds one wave of that many ships; passing none gives an empty wave
    /// list.
    /// </summary>
    private static EnemyWaveSpawner Spawner(Runtime rt, float wait, params int[] members) =>
        rt.Create("Waves").AddComponent<EnemyWaveSpawner>(s =>
        {
            s.winState = GameState.MissionWon;
            s.loseState = GameState.MissionLost;
            s.menuSceneIndex = MenuIndex;
            s.waitBetweenWaves = wait;
            s.waveTimerPrefab = Toast;
            s.pilotPrefab = EnemyPilot;
            s.shipPrefab = Enemy;
            foreach (int m in members) s.waves.Add(new Wave(m));
        });

    /// <summary>
    /// Waves fill the pilot list from index 0, so the first members pilots are the ones flying.
    /// Call this only once the wave has spawned, because Vehicle is null before that.
    /// </summary>
    private static void KillWave(EnemyWaveSpawner s, int members)
    {
        for (int i = 0; i < members; i++) s.pilots[i].Vehicle!.DestroyVehicle();
    }

    /// <summary>
    /// Fractions are cut, not rounded: 9.5 gives 00:09. 75 splits into 1 minute and 15 seconds, and
    /// a slightly negative remainder shows 00:00 without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(10f, "00:10")]
    [InlineData(9.5f, "00:09")]
    [InlineData(75f, "01:15")]
    [InlineData(0.4f, "00:00")]
    [InlineData(-0.3f, "00:00")]
    [InlineData(600f, "10:00")]
    public void CountdownTextIsMinutesAndSecondsTruncated(float remaining, string text) =>
        Assert.Equal(text, WaveCountdown.Format(remaining));

    [Fact]
    public void PilotsAreSharedAcrossWavesAndEachWaveStandsAbreastOnTheRingFacingIn()
    {
        using var f = Mission();
        var s = Spawner(f.Runtime, 10, 2, 5, 3);
        // The pool is as large as the biggest wave, 5, not the sum of 2 + 5 + 3.
        Assert.Equal(5, s.pilots.Count);
        var toast = s.toast!;
        Assert.NotNull(toast);
        f.Runtime.Step(Flow.Frame);
        Assert.Equal("00:09", toast.timerTextContent!.Value); // one frame in

        f.Runtime.StepSeconds(10f, Flow.Frame);
        Assert.Equal(0, s.currentWaveIndex);
        Assert.False(s.waitingForWave);
        Assert.True(toast.m_IsFadingOut);
        // The first wave has two members, so the third pilot exists but has no ship yet.
        Assert.True(s.pilots[0].Vehicle != null && s.pilots[1].Vehicle != null && s.pilots[2].Vehicle == null);

        KillWave(s, 2);
        f.Runtime.Step(Flow.Frame);
        Assert.True(s.waitingForWave);
        // The next countdown runs the full 10 s again; the extra 0.05 s allows for frame rounding.
        f.Runtime.StepSeconds(10.05f, Flow.Frame);
        Assert.Equal(1, s.currentWaveIndex);
        var ships = s.pilots.Select(p => p.Vehicle!.Transform).ToArray();
        // The first two pilots lost their ships in the wave before, so they must have been revived
        // for this one.
        Assert.All(s.pilots, p => Assert.False(p.IsDead));
        var first = ships[0].Position;
        Assert.Equal(1000f, first.Length(), 2);
        Assert.Equal(0f, first.Y, 3);
        Assert.Equal(150f, Vector3.Distance(ships[3].Position, first), 2);
        // A zero dot product means the offset between the ships is at right angles to the line
        // towards the centre: they stand side by side, not one behind the other.
        Assert.Equal(0f, Vector3.Dot(ships[3].Position - first, first), 1);
        // A cosine above 0.999 allows the nose to be less than 3 degrees off the centre.
        Assert.True(Vector3.Dot(ships[0].Forward, -Vector3.Normalize(first)) > 0.999f);
    }

    [Fact]
    public void ClearingTheLastWaveWinsAfterAFinalCountdownAndLoadsTheMenuByBuildNumber()
    {
        using var f = Mission();
        var s = Spawner(f.Runtime, 2, 1);
        f.Runtime.StepSeconds(2.1f, Flow.Frame);
        KillWave(s, 1);
        // The wave is dead, but the 2 s countdown still has to run out: at 1.9 s play goes on, and
        // by 2.2 s the mission is won.
        f.Runtime.StepSeconds(1.9f, Flow.Frame);
        Assert.Equal(GameState.Gameplay, f.Manager.CurrentGameState);
        f.Runtime.StepSeconds(0.3f, Flow.Frame);
        Assert.Equal(GameState.MissionWon, f.Manager.CurrentGameState);
        Assert.Equal("Menu", f.Runtime.Scenes.Active.Name);
        Assert.Equal(GameState.MissionWon, GameStateManager.Instance!.CurrentGameState); // kept for the hub
    }

    [Fact]
    public void AnEmptyWaveListWinsOnTheFirstFrame()
    {
        using var f = Mission();
        // The 10 s wait must not apply when there is nothing to wait for.
        Spawner(f.Runtime, 10);
        f.Runtime.Step(Flow.Frame);
        Assert.Equal(GameState.MissionWon, f.Manager.CurrentGameState);
        Assert.Equal("Menu", f.Runtime.Scenes.Active.Name);
    }

    [Fact]
    public void ThePlayersDeathLosesTheMissionAndLoadsTheMenuInTheSameFrame()
    {
        using var f = Mission();
        Spawner(f.Runtime, 10, 3);
        var player = f.Runtime.Create("Player").AddComponent<Pilot>(p => p.isPlayer = true);
        var ship = Enemy.Instantiate(f.Runtime.Scenes.Active).GetComponent<Vehicle>()!;
        // The spawner starts before the player boards, so it has to notice a ship entered later.
        f.Runtime.Step(Flow.Frame);
        player.EnterVehicle(ship);
        ship.GetComponent<Damageable>()!.Damage(1000, Vector3.Zero, DamageSourceType.EnergyProjectile, null);
        // The state is checked straight after the damage call, so the loss is handled during the
        // hit itself. The scene change is checked after the next step.
        Assert.Equal(GameState.MissionLost, f.Manager.CurrentGameState);
        f.Runtime.Step(Flow.Frame);
        Assert.Equal("Menu", f.Runtime.Scenes.Active.Name);
    }

    /// <summary>
    /// Every group sits on its own object with one spawner that makes a single enemy. The configure
    /// callback runs last, so a test can override the settings made here.
    /// </summary>
    private static (WavesController Controller, List<WaveGroup> Groups) Controller(Flow f, int groups, Action<WavesController>? configure = null)
    {
        var list = new List<WaveGroup>();
        for (int i = 0; i < groups; i++)
        {
            var g = f.Runtime.Create("Group" + i).AddComponent<WaveGroup>();
            g.spawners.Add(g.SceneObject.AddComponent<TemplateSpawner>(t => t.template = Enemy));
            list.Add(g);
        }
        var c = f.Runtime.Create("Waves").AddComponent<WavesController>(w =>
        {
            w.winState = GameState.MissionWon;
            w.loseState = GameState.MissionLost;
            w.menuSceneIndex = MenuIndex;
            w.waitBetweenWaves = 1;
            w.waveTimerPrefab = Toast;
            w.waves.AddRange(list);
            configure?.Invoke(w);
        });
        return (c, list);
    }

    [Fact]
    public void WavesControllerWinsOnceEveryGroupIsDestroyedAndLeavesOneSecondLater()
    {
        using var f = Mission();
        var (c, groups) = Controller(f, 2);
        int destroyedEvents = 0;
        c.onWavesDestroyed += () => destroyedEvents++;
        f.Runtime.StepSeconds(1.1f, Flow.Frame);
        Assert.True(groups[0].Started);
        c.SpawnNextWave();
        c.SpawnNextWave(); // the last group is already counting down: ignored
        // With two groups the last index is 1, and without looping the second call must not move
        // past it.
        Assert.Equal(1, c.nextWaveSpawnIndex);
        f.Runtime.StepSeconds(1.1f, Flow.Frame);
        Assert.True(groups[1].Started);

        ((TemplateSpawner)groups[0].spawners[0]).Spawned!.GetComponent<Vehicle>()!.DestroyVehicle();
        f.Runtime.StepSeconds(0.5f, Flow.Frame);
        Assert.Equal(GameState.Gameplay, f.Manager.CurrentGameState); // a group still fights
        ((TemplateSpawner)groups[1].spawners[0]).Spawned!.GetComponent<Vehicle>()!.DestroyVehicle();
        // One frame after the last ship dies the mission is won and the event raised; the menu
        // follows 1 s later, between the 0.9 s and 1.1 s checks.
        f.Runtime.Step(Flow.Frame);
        Assert.Equal((GameState.MissionWon, 1), (f.Manager.CurrentGameState, destroyedEvents));
        f.Runtime.StepSeconds(0.9f, Flow.Frame);
        Assert.NotEqual("Menu", f.Runtime.Scenes.Active.Name);
        f.Runtime.StepSeconds(0.2f, Flow.Frame);
        Assert.Equal("Menu", f.Runtime.Scenes.Active.Name);
        // The count is read again after further frames to show that the event is not raised
        // repeatedly.
        Assert.Equal(1, destroyedEvents);
    }

    [Fact]
    public void WavesControllerWithNoGroupsWinsAtOnceAndALoopingOneWrapsToTheFirstGroup()
    {
        using (var f = Mission())
        {
            Controller(f, 0);
            f.Runtime.Step(Flow.Frame);
            Assert.Equal(GameState.MissionWon, f.Manager.CurrentGameState);
        }
        using (var f = Mission())
        {
            var (c, groups) = Controller(f, 2, w => w.loopWaves = true);
            f.Runtime.Step(Flow.Frame);
            c.SpawnNextWave();
            c.SpawnNextWave();
            // Two calls in a loop of two groups go once round and return the index to 0.
            Assert.Equal(0, c.nextWaveSpawnIndex);
            // Indexes outside the list, here 5 and -1, are ignored without an exception and start
            // no group.
            c.SpawnWave(5);
            c.SpawnWave(-1);
            Assert.False(groups[1].Started);
            // Choosing a valid group directly starts it at once, with no countdown or step.
            c.SpawnWave(1);
            Assert.True(groups[1].Started);
        }
    }
}
