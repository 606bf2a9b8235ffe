using Voidwing.Platform.Scenes;
using Voidwing.Platform.Timing;

namespace Voidwing.Game.Tutorial;

/// <summary>
/// The tutorial's phase machine. It follows the game-flow manager's rules for requests (restricted
/// predecessors, delayed entries, one pending delay at a time) but is an ordinary scene component:
/// entering a phase only sets the time scale and tells the scene.
/// </summary>
public class TutorialStateManager : Component
{
    /// <summary>Requested when the manager first runs.</summary>
    public TutorialState startingTutorialState;
    private TutorialState currentTutorialState = TutorialState.Explain;
    /// <summary>The configured states, searched in list order.</summary>
    public List<TutorialStateInstance> tutorialStates = new();
    private Routine? enterTutorialStateCoroutine;
    public readonly OnEnteredTutorialStateEventHandler onEnteredTutorialState = new();
    // Set while a delayed entry waits: requests made meanwhile are dropped, not queued.
    private bool enteringState;

    private static readonly string[] StateNames = Enum.GetNames<TutorialState>();

    public TutorialState CurrentTutorialState => currentTutorialState;

    protected override void Start() => EnterTutorialState(startingTutorialState);

    protected override void OnDisable()
    {
        // The platform stops our routines with the object; a lost delayed entry must not leave the
        // guard set, or every later request would be dropped.
        enterTutorialStateCoroutine?.Stop();
        enterTutorialStateCoroutine = null;
        enteringState = false;
    }

    public void EnterTutorialState(TutorialState newTutorialState)
    {
        if (enteringState) return;
        // Every matching record is processed in list order; a later record's restriction is tested
        // against the state an earlier one has just entered.
        for (int i = 0; i < tutorialStates.Count; i++)
        {
            var record = tutorialStates[i];
            if (record.tutorialState != newTutorialState) continue;
            if (record.restrictEntryStates && !record.allowedEntryStates.Contains(currentTutorialState)) return;
            if (MathF.Abs(record.pauseBeforeEntry) < 8 * float.Epsilon)
                EnterTutorialState(record);
            else
                enterTutorialStateCoroutine = StartRoutine(EnterAfterDelay(record.pauseBeforeEntry, record));
        }
    }

    /// <summary>Request by the state's exact, case-sensitive name; an unknown name does nothing.</summary>
    public void EnterTutorialState(string newGameState) =>
        EnterTutorialState((TutorialState)Array.IndexOf(StateNames, newGameState));

    public void EnterTutorialState(int newTutorialStateIndex) => EnterTutorialState((TutorialState)newTutorialStateIndex);

    private IEnumerator<Wait> EnterAfterDelay(float delay, TutorialStateInstance record)
    {
        enteringState = true;
        // Game time: out of a frozen phase this waits until time runs again.
        yield return Wait.Seconds(delay);
        enteringState = false;
        enterTutorialStateCoroutine = null;
        EnterTutorialState(record);
    }

    /// <summary>Performs the entry of a record: applies its time setting and raises <see cref="onEnteredTutorialState"/>.</summary>
    public void EnterTutorialState(TutorialStateInstance newTutorialStateInstance)
    {
        ArgumentNullException.ThrowIfNull(newTutorialStateInstance);
        if (enterTutorialStateCoroutine != null)
        {
            enterTutorialStateCoroutine.Stop();
            enterTutorialStateCoroutine = null;
            enteringState = false;
        }
        currentTutorialState = newTutorialStateInstance.tutorialState;
        Runtime.Time.TimeScale = newTutorialStateInstance.freezeTimeOnEntry ? 0f : 1f;
        onEnteredTutorialState.Invoke(newTutorialStateInstance.tutorialState);
    }
}
