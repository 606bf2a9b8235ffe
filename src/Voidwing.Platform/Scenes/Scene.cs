namespace Voidwing.Platform.Scenes;

/// <summary>A loaded scene: a name, a build number and its root objects.</summary>
public sealed class Scene
{
    // Only objects without a parent: the rest are reached through these, and so are found once.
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

    /// <summary>Takes <paramref name="o"/> off the root list; the newest roots are looked at first, since they go first.</summary>
    internal void RemoveRoot(SceneObject o)
    {
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(Roots[i], o)) continue;
            Roots.RemoveAt(i);
            return;
        }
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
