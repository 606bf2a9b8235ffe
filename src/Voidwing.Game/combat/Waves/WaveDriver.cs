using Voidwing.Game.Progression;
using Voidwing.Platform.Scenes;
using Voidwing.Vehicles;

namespace Voidwing.Game.Combat;

/// <summary>
/// What both wave drivers share: the countdown before a wave on an objective toast, and the way a
/// mission ends — the player's pilot dying requests the lost state, and entering the configured win
/// or lose state loads the menu scene by build number.
/// </summary>
public abstract class WaveDriver : Component
{
    public GameState winState = GameState.Gameplay;
    public GameState loseState = GameState.Gameplay;
    public int menuSceneIndex;
    public Template? waveTimerPrefab;
    public SceneObject? waveTimerPosition;
    public float waveTimerDelay;
    public SceneObject? waveTimerUIInstance;
    public ObjectiveToast? toast;
    public GameStateManager? gameStateManager;
    public float waitBetweenWaves = 10f;
    public float waitStartTime;
    public bool waitingForWave;

    private GameStateManager? _listeningTo;
    private PilotRegistry? _registry;

    protected override void Awake() => gameStateManager ??= FindFirst<GameStateManager>();

    protected override void Start()
    {
        var manager = GameStateManager.Instance;
        if (manager == null) return;
        _listeningTo = manager;
        manager.onEnteredGameState.AddListener(AllWavesCompleted);
        manager.onEnteredGameState.AddListener(PlayerDeathState);
        _registry = PilotRegistry.For(Runtime);
        _registry.OnPlayerPilotDied += PlayerDeath;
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

    /// <summary>Starts the wait before the next wave and shows its countdown toast.</summary>
    protected void BeginCountdown()
    {
        waitStartTime = Time.Time;
        toast = WaveCountdown.ShowToast(waveTimerPrefab, waveTimerPosition, SceneObject.Scene, waveTimerDelay, out waveTimerUIInstance);
        waitingForWave = true;
    }

    /// <summary>Writes the time left before the next wave into the toast (found again if it was replaced).</summary>
    protected void ShowTimeLeft()
    {
        if (toast == null || toast.IsDestroyed)
            toast = waveTimerUIInstance != null && !waveTimerUIInstance.IsDestroyed ? waveTimerUIInstance.GetComponentInChildren<ObjectiveToast>(true) : null;
        var text = WaveCountdown.Format(waitBetweenWaves - (Time.Time - waitStartTime));
        if (toast?.timerTextContent != null) toast.timerTextContent.Value = text;
    }

    /// <summary>Called with every entered state; the driver leaves for the menu once its win state is entered.</summary>
    public abstract void AllWavesCompleted(GameState newGameState);

    public void PlayerDeathState(GameState newGameState)
    {
        if (newGameState == loseState) Runtime.Scenes.Load(menuSceneIndex);
    }

    public void PlayerDeath() => GameStateManager.Instance?.EnterGameState(GameState.MissionLost);
}
