using Voidwing.Game.Progression;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;
using Voidwing.Vehicles.Spawning;

namespace Voidwing.Game.Combat;

/// <summary>
/// A wave driver over wave groups: starts them one after another after a countdown on an objective
/// toast (optionally looping), wins the mission once every group reports destroyed and loses it
/// when the player's pilot dies; the menu scene follows one second after the win.
/// </summary>
public class WavesController : WaveDriver
{
    public const float EndGameDelay = 1f;

    public List<WaveGroup> waves = new();
    public bool spawnOnStart = true;
    public bool loopWaves;
    public int nextWaveSpawnIndex = -1;
    public bool wavesDestroyed;
    /// <summary>
    /// Clearing every group wins the mission. An escort turns this off: there the convoy's arrival
    /// wins, and clearing the waves only leaves the way open.
    /// </summary>
    public bool winWhenAllDestroyed = true;
    public event WavesEventHandler? onWavesDestroyed;

    private Action? _endGame;

    protected override void Start()
    {
        base.Start();
        if (spawnOnStart) SpawnNextWave();
    }

    public virtual void SpawnNextWave()
    {
        if (waves.Count == 0) return;
        if (!loopWaves && nextWaveSpawnIndex + 1 >= waves.Count) return;
        BeginCountdown();
        nextWaveSpawnIndex++;
        if (nextWaveSpawnIndex >= waves.Count) nextWaveSpawnIndex = 0;
    }

    protected override void Update()
    {
        if (waitingForWave)
        {
            UpdateWaveTimer();
            if (waitBetweenWaves <= Time.Time - waitStartTime)
            {
                toast?.Complete();
                if (nextWaveSpawnIndex >= 0 && nextWaveSpawnIndex < waves.Count) waves[nextWaveSpawnIndex]?.StartSpawning();
                waitingForWave = false;
            }
        }
        if (!wavesDestroyed && AllGroupsDestroyed())
        {
            wavesDestroyed = true;
            onWavesDestroyed?.Invoke();
            if (winWhenAllDestroyed) GameStateManager.Instance?.EnterGameState(GameState.MissionWon);
        }
    }

    private bool AllGroupsDestroyed()
    {
        for (int i = 0; i < waves.Count; i++)
            if (waves[i] != null && !waves[i].Destroyed) return false;
        return true;
    }

    /// <summary>Starts group <paramref name="index"/> at once, without a countdown; an index outside the groups does nothing.</summary>
    public virtual void SpawnWave(int index)
    {
        if (index < 0 || index >= waves.Count) return;
        waves[index]?.StartSpawning();
    }

    public virtual void SpawnRandomWave()
    {
        if (waves.Count == 0) return;
        waves[Runtime.Random.Range(0, waves.Count)]?.StartSpawning();
    }

    public void UpdateWaveTimer() => ShowTimeLeft();

    public override void AllWavesCompleted(GameState newGameState)
    {
        if (newGameState == winState) Invoke(_endGame ??= EndGame, EndGameDelay);
    }

    public void EndGame() => Runtime.Scenes.Load(menuSceneIndex);
}
