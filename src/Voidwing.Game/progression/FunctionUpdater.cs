using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Progression;

/// <summary>
/// Calls registered functions once per frame with the frame's game-time duration, for as long as its
/// scene lives. Plain objects that need a frame tick (the level bar's replay) register here.
/// </summary>
public sealed class FunctionUpdater : Component
{
    public const string ObjectName = "FunctionUpdater";

    private readonly List<Action<float>> _functions = new();

    public int Count => _functions.Count;

    public void Add(Action<float> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        _functions.Add(function);
    }

    public void Remove(Action<float> function) => _functions.Remove(function);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // By index, so that a function may register or remove others while it runs.
        for (int i = 0; i < _functions.Count; i++) _functions[i](dt);
    }

    /// <summary>The runner of <paramref name="scene"/>, created on first use.</summary>
    public static FunctionUpdater For(Scene scene)
    {
        foreach (var root in scene.RootObjects)
            if (root.Name == ObjectName && !root.IsDestroyed && root.GetComponent<FunctionUpdater>() is { } existing)
                return existing;
        return scene.Create(ObjectName).AddComponent<FunctionUpdater>();
    }
}
