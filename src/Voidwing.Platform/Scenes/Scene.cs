namespace Voidwing.Platform.Scenes;

/// <summary>A loaded scene: a name, a build number and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Creates an empty active object at the root of this scene.</summary>
    public SceneObject Create(string name)
    {
        var o = new SceneObject(name, this);
        Roots.Add(o);
        Runtime.Lifecycle.OnObjectCreated(o);
        return o;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
