namespace Voidwing.Platform.UI;

/// <summary>Routes pointer input to the user interface.</summary>
public sealed class EventSystem
{
    internal EventSystem(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    internal void Process() { }
}
