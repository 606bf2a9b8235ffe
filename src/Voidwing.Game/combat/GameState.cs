namespace Voidwing.Game.Combat;

/// <summary>The states of the game flow. The declaration order is the number used by by-name and by-number requests.</summary>
public enum GameState
{
    Gameplay = 0,
    Pause = 1,
    Restart = 2,
    TriggerGroupsMenu = 3,
    ControlsMenu = 4,
    PowerManagementMenu = 5,
    LoadoutMenu = 6,
    MissionWon = 7,
    MissionLost = 8,
}

/// <summary>How one state is entered: time, audio and cursor settings, entry restriction and delay. Edited in the scene.</summary>
public class GameStateInstance
{
    public GameState gameState = GameState.Gameplay;
    /// <summary>On entry stop game time and pause all audio; when false entry runs time at scale 1 and resumes audio.</summary>
    public bool freezeTimeOnEntry;
    /// <summary>Seconds of game time between the request and the entry; 0 enters at once.</summary>
    public float pauseBeforeEntry;
    public bool showCursor = true;
    public bool centerCursorAtStart = true;
    public bool lockCursor;
    /// <summary>Only enter from a state listed in <see cref="allowedEntryStates"/>.</summary>
    public bool restrictEntryStates;
    public List<GameState> allowedEntryStates = new();
}

/// <summary>Raised after every state entry with the entered state; listeners are bound by the scene.</summary>
public sealed class OnEnteredGameStateEventHandler
{
    private Action<GameState>? _listeners;

    public void AddListener(Action<GameState> listener) => _listeners += listener;
    public void RemoveListener(Action<GameState> listener) => _listeners -= listener;
    public void RemoveAllListeners() => _listeners = null;

    public void Invoke(GameState state) => _listeners?.Invoke(state);
}
