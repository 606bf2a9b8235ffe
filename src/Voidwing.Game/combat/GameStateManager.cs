using Voidwing.Game.Inventory;
using Voidwing.Game.Progression;
using Voidwing.Platform.Input;
using Voidwing.Platform.Scenes;
using Voidwing.Platform.Timing;

namespace Voidwing.Game.Combat;

/// <summary>
/// The game-flow state machine, and the one object that lives across scene loads: it carries the
/// chosen mission and the player's four combat stat values from the hub into combat and back.
/// </summary>
public class GameStateManager : Component
{
    /// <summary>Requested when the manager first runs.</summary>
    public GameState startingGameState;
    private GameState currentGameState = GameState.Gameplay;
    private Mission? currentMission;
    /// <summary>The character whose stats <see cref="SetStats"/> copies; found on demand when empty or gone.</summary>
    public Character? gameManager;
    public float damage;
    public float damageMultiplier = 1;
    public float accuracy;
    public float accuracyMultiplier = 1;
    public float speed;
    public float speedMultiplier = 1;
    public float shield;
    public float shieldMultiplier = 1;
    /// <summary>The configured states, searched in list order.</summary>
    public List<GameStateInstance> gameStates = new();

    /// <summary>The single live manager; null until the first one wakes and again once it is destroyed.</summary>
    public static GameStateManager? Instance { get; private set; }

    private Routine? enterGameStateCoroutine;
    public readonly OnEnteredGameStateEventHandler onEnteredGameState = new();
    // Set while a delayed entry waits: requests made meanwhile are dropped, not queued.
    private bool enteringState;
    private bool subscribed;

    private static readonly string[] StateNames = Enum.GetNames<GameState>();

    public GameState CurrentGameState => currentGameState;

    public Mission? CurrentMission
    {
        get => currentMission;
        set => currentMission = value;
    }

    /// <summary>
    /// Forgets the live manager without touching its object. For tests and for the host when it
    /// throws a runtime away, so the next runtime's manager becomes the instance.
    /// </summary>
    public static void ResetInstance() => Instance = null;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed)
        {
            // A later scene brought its own manager: the one carrying the mission and stats stays.
            Runtime.DestroyImmediate(SceneObject);
            return;
        }
        Instance = this;
        Runtime.Scenes.DontDestroyOnLoad(SceneObject);
        Runtime.Scenes.SceneUnloaded += OnSceneUnloaded;
        subscribed = true;
    }

    protected override void Start()
    {
        EnterGameState(startingGameState);
    }

    protected override void OnDisable()
    {
        // The platform stops our routines when the object goes inactive; a delayed entry that was
        // waiting is lost, so the guard must not stay set or every later request would be dropped.
        if (enteringState || enterGameStateCoroutine != null)
        {
            enterGameStateCoroutine?.Stop();
            enterGameStateCoroutine = null;
            enteringState = false;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            Runtime.Scenes.SceneUnloaded -= OnSceneUnloaded;
            subscribed = false;
        }
        if (Instance == this) Instance = null;
    }

    private void OnSceneUnloaded(Scene scene)
    {
        // A new scene starts with a usable pointer whatever state the last one left it in.
        SetCursorVisible(true);
        SetCursorLock(false);
    }

    /// <summary>The normal request: dropped while a delayed entry waits; restriction and delay apply.</summary>
    public void EnterGameState(GameState newGameState)
    {
        if (enteringState) return;
        Request(newGameState, immediately: false);
    }

    /// <summary>Request by the state's exact, case-sensitive name; an unknown name does nothing.</summary>
    public void EnterGameState(string newGameState) =>
        EnterGameState((GameState)Array.IndexOf(StateNames, newGameState));

    public void EnterGameState(int newGameStateIndex) => EnterGameState((GameState)newGameStateIndex);

    /// <summary>Enters at once, ignoring the guard and the delay (cancelling a waiting entry); the restriction still applies.</summary>
    public void EnterGameStateImmediately(GameState newGameState) => Request(newGameState, immediately: true);

    private void Request(GameState state, bool immediately)
    {
        // Every matching record is processed in list order; the restriction of a later record is
        // tested against the state an earlier one has just entered.
        for (int i = 0; i < gameStates.Count; i++)
        {
            var record = gameStates[i];
            if (record.gameState != state) continue;
            if (record.restrictEntryStates && !record.allowedEntryStates.Contains(currentGameState)) return;

            if (immediately || MathF.Abs(record.pauseBeforeEntry) < 8 * float.Epsilon)
                EnterGameState(record);
            else
                enterGameStateCoroutine = StartRoutine(EnterAfterDelay(record.pauseBeforeEntry, record));
        }
    }

    private IEnumerator<Wait> EnterAfterDelay(float delay, GameStateInstance record)
    {
        enteringState = true;
        // Game time: a frozen game does not count down; a negative delay ends next frame.
        yield return Wait.Seconds(delay);
        enteringState = false;
        // This routine is finishing; forget it so the entry does not try to stop it mid-step.
        enterGameStateCoroutine = null;
        EnterGameState(record);
    }

    /// <summary>Performs the entry of a record: applies its settings and raises <see cref="onEnteredGameState"/>.</summary>
    public void EnterGameState(GameStateInstance newGameStateInstance)
    {
        ArgumentNullException.ThrowIfNull(newGameStateInstance);
        if (enterGameStateCoroutine != null)
        {
            enterGameStateCoroutine.Stop();
            enterGameStateCoroutine = null;
        }
        enteringState = false;

        currentGameState = newGameStateInstance.gameState;

        if (newGameStateInstance.freezeTimeOnEntry)
        {
            Runtime.Time.TimeScale = 0;
            Runtime.Audio.Paused = true;
        }
        else
        {
            Runtime.Time.TimeScale = 1;
            Runtime.Audio.Paused = false;
        }

        SetCursorVisible(newGameStateInstance.showCursor);
        if (newGameStateInstance.centerCursorAtStart) CenterCursor();
        SetCursorLock(newGameStateInstance.lockCursor);

        onEnteredGameState.Invoke(newGameStateInstance.gameState);
    }

    /// <summary>Recentres the cursor (locking moves it to the window centre) and keeps its lock mode.</summary>
    public void CenterCursor()
    {
        var cursor = Runtime.Cursor;
        var mode = cursor.LockState;
        cursor.LockState = CursorLockMode.Locked;
        cursor.LockState = mode;
    }

    public void SetCursorVisible(bool visible) => Runtime.Cursor.Visible = visible;

    public void SetCursorLock(bool locked) =>
        Runtime.Cursor.LockState = locked ? CursorLockMode.Locked : CursorLockMode.None;

    public void SetMission(Mission mission) => currentMission = mission;

    public void ClearMission() => currentMission = null;

    /// <summary>Copies the final values of the character's four combat stats; the multipliers stay as set.</summary>
    public void SetStats()
    {
        // The hub's character is a new object after every scene change.
        if (gameManager == null || gameManager.IsDestroyed)
            gameManager = Runtime.Scenes.FindFirst<Character>();
        if (gameManager == null)
        {
            Runtime.Log.Warning("No Character is loaded, so the combat stats were not copied.");
            return;
        }
        damage = gameManager.Damage.Value;
        accuracy = gameManager.Accuracy.Value;
        speed = gameManager.Speed.Value;
        shield = gameManager.Shield.Value;
    }

    public void ResetStats()
    {
        damage = 0;
        accuracy = 0;
        speed = 0;
        shield = 0;
    }
}
