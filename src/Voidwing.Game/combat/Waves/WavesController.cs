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
public class WavesController : Component
{
    public const float EndGameDelay = 1f;

    public GameState winState = GameState.Gameplay;
    public GameState loseState = GameState.Gameplay;
    public int menuSceneIndex;
    public Template? waveTimerPrefab;
    public SceneObject? waveTimerPosition;
    public float waveTimerDelay;
    public SceneObject? waveTimerUIInstance;
    public ObjectiveToast? toast;
    public GameStateManager? gameStateManager;
    public List<WaveGroup> waves = new();
    public bool spawnOnStart = true;
    public float waitBetweenWaves = 10f;
    public float waitStartTime;
    public bool waitingForWave;
    public bool loopWaves;
    public int nextWaveSpawnIndex = -1;
    public bool wavesDestroyed;
    public event WavesEventHandler? onWavesDestroyed;

    private GameStateManager? _listeningTo;
    private PilotRegistry? _registry;
    private Action? _endGame;

    protected override void Awake() => gameStateManager ??= FindFirst<GameStateManager>();

    protected override void Start()
    {
        var manager = GameStateManager.Instance;
        if (manager != null)
        {
            _listeningTo = manager;
            manager.onEnteredGameState.AddListener(AllWavesCompleted);
            manager.onEnteredGameState.AddListener(PlayerDeathState);
            _registry = PilotRegistry.For(Runtime);
            _registry.OnPlayerPilotDied += PlayerDeath;
        }
        if (spawnOnStart) SpawnNextWave();
    }

    protected override void OnDestroy()
    {
        if (_listeningTo != null)
        {
            _listeningTo.onEnteredGameState.RemoveListener(AllWavesCompleted);
            _listeningTo.onEnteredGameState.RemoveListener(PlayerDeathState);
            _listeningTo = null;
        }
        if (_registry != null) _registry.OnPlayerPilotDied -= PlayerDeath;
        _registry = null;
    }

    public virtual void SpawnNextWave()
    {
        if (waves.Count == 0) return;
        if (!loopWaves && nextWaveSpawnIndex + 1 >= waves.Count) return;
        BeginCountdown();
        nextWaveSpawnIndex++;
        if (nextWaveSpawnIndex >= waves.Count) nextWaveSpawnIndex = 0;
    }

    private void BeginCountdown()
    {
        waitStartTime = Time.Time;
        toast = WaveCountdown.ShowToast(waveTimerPrefab, waveTimerPosition, SceneObject.Scene, waveTimerDelay, out waveTimerUIInstance);
        waitingForWave = true;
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
            GameStateManager.Instance?.EnterGameState(GameState.MissionWon);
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

    public void UpdateWaveTimer()
    {
        if (toast == null || toast.IsDestroyed)
            toast = waveTimerUIInstance != null && !waveTimerUIInstance.IsDestroyed ? waveTimerUIInstance.GetComponentInChildren<ObjectiveToast>(true) : null;
        var text = WaveCountdown.Format(waitBetweenWaves - (Time.Time - waitStartTime));
        if (toast?.timerTextContent != null) toast.timerTextContent.Value = text;
    }

    public void AllWavesCompleted(GameState newGameState)
    {
        if (newGameState == winState) Invoke(_endGame ??= EndGame, EndGameDelay);
    }

    public void EndGame() => Runtime.Scenes.Load(menuSceneIndex);

    public void PlayerDeathState(GameState newGameState)
    {
        if (newGameState == loseState) Runtime.Scenes.Load(menuSceneIndex);
    }

    public void PlayerDeath() => GameStateManager.Instance?.EnterGameState(GameState.MissionLost);
}
