using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Tutorial;

/// <summary>One step of the tutorial. The scene chains steps by binding one step's completion to the next one's entry.</summary>
public class TutorialStep : Component
{
    /// <summary>The step enters itself when it first runs.</summary>
    public bool loadOnStart;
    public readonly OnTutorialStepEnteredEventHandler onStepEntered = new();
    public readonly OnTutorialStepExitedEventHandler onStepCompleted = new();

    protected override void Start()
    {
        if (loadOnStart) OnStepEntered();
    }

    public virtual void OnStepEntered() => onStepEntered.Invoke();

    public virtual void OnStepCompleted() => onStepCompleted.Invoke();
}
