namespace Voidwing.Game.Tutorial;

/// <summary>The phases of the tutorial. The declaration order is the number used by by-name and by-number requests.</summary>
public enum TutorialState
{
    Explain = 0,
    Gameplay = 1,
    Completed = 2,
}

/// <summary>How one tutorial phase is entered: whether time stands still, the delay and the allowed predecessors. Edited in the scene.</summary>
public class TutorialStateInstance
{
    public TutorialState tutorialState = TutorialState.Explain;
    /// <summary>On entry stop game time; otherwise entry runs time at scale 1.</summary>
    public bool freezeTimeOnEntry;
    /// <summary>Seconds of game time between the request and the entry; 0 enters at once.</summary>
    public float pauseBeforeEntry;
    /// <summary>Only enter from a state listed in <see cref="allowedEntryStates"/>.</summary>
    public bool restrictEntryStates;
    public List<TutorialState> allowedEntryStates = new();
}

/// <summary>Raised after every tutorial state entry with the entered state; listeners are bound by the scene.</summary>
public sealed class OnEnteredTutorialStateEventHandler
{
    private Action<TutorialState>? _listeners;

    public void AddListener(Action<TutorialState> listener) => _listeners += listener;
    public void RemoveListener(Action<TutorialState> listener) => _listeners -= listener;
    public void RemoveAllListeners() => _listeners = null;
    public void Invoke(TutorialState state) => _listeners?.Invoke(state);
}

/// <summary>A scene-bound event without arguments: the steps' entered and completed events, a dialogue's end.</summary>
public abstract class TutorialEvent
{
    private Action? _listeners;

    public void AddListener(Action listener) => _listeners += listener;
    public void RemoveListener(Action listener) => _listeners -= listener;
    public void RemoveAllListeners() => _listeners = null;
    public void Invoke() => _listeners?.Invoke();
}

public sealed class OnTutorialStepEnteredEventHandler : TutorialEvent;

public sealed class OnTutorialStepExitedEventHandler : TutorialEvent;

public sealed class OnDialogueCompletedEventHandler : TutorialEvent;
