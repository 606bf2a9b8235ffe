namespace Voidwing.Platform.Audio;

/// <summary>The audio mixer of a runtime.</summary>
public sealed class AudioSystem
{
    internal AudioSystem(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Global pause: every source stops advancing and is silent until resumed.</summary>
    public bool Paused { get; set; }

    internal void Update() { }
}
