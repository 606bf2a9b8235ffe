namespace Voidwing.Platform.Scenes;

/// <summary>How a scene is made: its name, build number and the function that fills it.</summary>
/// <param name="Prepare">Optional slow preparation (meshes, content) done a piece per frame by an
/// asynchronous load; each step yields the fraction done so far.</param>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build, Func<IEnumerable<float>>? Prepare = null);

/// <summary>A background scene load, polled once per frame by whoever started it.</summary>
public sealed class SceneLoadOperation
{
    internal IEnumerator<float>? Steps;
    internal SceneDefinition Definition = null!;

    /// <summary>0 to 0.9 while preparing; 0.9 while waiting for activation; 1 when the scene is live.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the load stops at 0.9 until it is set again.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public string SceneName => Definition.Name;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// The scene registry and the loaded scenes: one active scene plus the scene of objects that
/// survive loads.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SceneDefinition> _byIndex = new();
    private SceneDefinition? _pendingLoad;
    private SceneLoadOperation? _asyncLoad;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene(runtime, "DontDestroyOnLoad", -1);
        Active = new Scene(runtime, "Untitled", -1);
    }

    /// <summary>The scene of the objects that survive scene loads.</summary>
    public Scene Persistent { get; }
    public Scene Active { get; private set; }

    /// <summary>Raised after a scene has been unloaded, with the scene that went.</summary>
    public event Action<Scene>? SceneUnloaded;
    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    public IReadOnlyCollection<SceneDefinition> Definitions => _byName.Values;

    public void Register(SceneDefinition def)
    {
        if (_byName.ContainsKey(def.Name)) throw new ArgumentException($"Scene '{def.Name}' is registered twice.");
        if (_byIndex.ContainsKey(def.BuildIndex)) throw new ArgumentException($"Build number {def.BuildIndex} is used twice.");
        _byName[def.Name] = def;
        _byIndex[def.BuildIndex] = def;
    }

    public bool Exists(string name) => _byName.ContainsKey(name);
    public SceneDefinition? Find(string name) => _byName.GetValueOrDefault(name);
    public SceneDefinition? Find(int buildIndex) => _byIndex.GetValueOrDefault(buildIndex);

    /// <summary>Loads a scene at the end of this frame; an unknown name is logged and ignored.</summary>
    public void Load(string name)
    {
        if (!_byName.TryGetValue(name, out var def))
        {
            _runtime.Log.Error($"Scene '{name}' couldn't be loaded because it is not registered.");
            return;
        }
        _pendingLoad = def;
    }

    public void Load(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var def))
        {
            _runtime.Log.Error($"Scene with build number {buildIndex} couldn't be loaded because it is not registered.");
            return;
        }
        _pendingLoad = def;
    }

    /// <summary>Loads a scene now, replacing the active one. For start-up and tests; game code uses <see cref="Load(string)"/>.</summary>
    public Scene LoadImmediately(string name)
    {
        if (!_byName.TryGetValue(name, out var def)) throw new ArgumentException($"Scene '{name}' is not registered.");
        Switch(def);
        return Active;
    }

    public SceneLoadOperation? LoadAsync(string name)
    {
        if (!_byName.TryGetValue(name, out var def))
        {
            _runtime.Log.Error($"Scene '{name}' couldn't be loaded because it is not registered.");
            return null;
        }
        return StartAsync(def);
    }

    public SceneLoadOperation? LoadAsync(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var def))
        {
            _runtime.Log.Error($"Scene with build number {buildIndex} couldn't be loaded because it is not registered.");
            return null;
        }
        return StartAsync(def);
    }

    private SceneLoadOperation StartAsync(SceneDefinition def)
    {
        var op = new SceneLoadOperation { Definition = def, Steps = def.Prepare?.Invoke().GetEnumerator() };
        _asyncLoad = op;
        return op;
    }

    public void DontDestroyOnLoad(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        if (root.Scene == Persistent) return;
        root.Scene.RemoveRoot(root);
        root.MoveToScene(Persistent);
        Persistent.Roots.Add(root);
    }

    /// <summary>Called by the runtime at the end of each frame.</summary>
    internal void EndOfFrame()
    {
        if (_asyncLoad != null) AdvanceAsync(_asyncLoad);
        if (_pendingLoad != null)
        {
            var def = _pendingLoad;
            _pendingLoad = null;
            Switch(def);
        }
    }

    private void AdvanceAsync(SceneLoadOperation op)
    {
        if (op.Steps != null)
        {
            if (op.Steps.MoveNext())
            {
                op.Progress = Math.Clamp(op.Steps.Current, 0f, 1f) * 0.9f;
                return;
            }
            op.Steps.Dispose();
            op.Steps = null;
        }
        op.Progress = 0.9f;
        if (!op.AllowSceneActivation) return;
        _asyncLoad = null;
        Switch(op.Definition);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    private void Switch(SceneDefinition def)
    {
        var old = Active;
        DestroyAll(old);
        old.IsLoaded = false;
        SceneUnloaded?.Invoke(old);

        var scene = new Scene(_runtime, def.Name, def.BuildIndex);
        Active = scene;
        _runtime.Lifecycle.BeginBuild();
        try { def.Build(scene); }
        catch (Exception e)
        {
            _runtime.Log.Error($"Building scene '{def.Name}' failed: {e.GetType().Name}: {e.Message}");
            if (_runtime.RethrowComponentExceptions) throw;
        }
        finally { _runtime.Lifecycle.EndBuild(); }
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Destroys every object of the active scene and of the persistent scene (the program is ending).</summary>
    internal void UnloadAll()
    {
        _pendingLoad = null;
        _asyncLoad = null;
        DestroyAll(Active);
        DestroyAll(Persistent);
        Active.IsLoaded = false;
        SceneUnloaded?.Invoke(Active);
    }

    /// <summary>Destroys every root of <paramref name="scene"/>, newest first, including roots made by the destroy callbacks.</summary>
    private void DestroyAll(Scene scene)
    {
        var roots = scene.Roots;
        while (roots.Count > 0)
        {
            var o = roots[^1];
            _runtime.Lifecycle.DestroyNow(o); // takes it off the list
            if (roots.Count > 0 && ReferenceEquals(roots[^1], o)) roots.RemoveAt(roots.Count - 1);
        }
    }

    /// <summary>The first component of a type on an active object in the loaded scenes (active scene first).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        return Search<T>(Active, includeInactive) ?? Search<T>(Persistent, includeInactive);
    }

    private static T? Search<T>(Scene scene, bool includeInactive) where T : class
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = roots[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var r in Active.Roots) r.GetComponentsInChildren(results, includeInactive);
        foreach (var r in Persistent.Roots) r.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// The components of type <typeparamref name="T"/> on active objects, like <see cref="FindAll{T}"/> but read
    /// from the components by type instead of walking every object: the search for a frame's code in a
    /// big scene. Their order is the order they woke, not the scene's. Use it in a foreach; nothing is allocated.
    /// </summary>
    public ActiveComponents<T> AllActive<T>() where T : class => new(_runtime.Lifecycle.Index.Covering(typeof(T)));

    /// <summary>The first active object with this tag.</summary>
    public SceneObject? FindWithTag(string tag) => FindTag(Active.Roots, tag) ?? FindTag(Persistent.Roots, tag);

    private static SceneObject? FindTag(List<SceneObject> roots, string tag)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var f = FindTag(roots[i], tag);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        var children = o.Transform.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var f = FindTag(children[c].SceneObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var r in Active.Roots)
        {
            if (r.Name == name) return r;
            var t = r.Transform.Find(name);
            if (t != null) return t.SceneObject;
        }
        foreach (var r in Persistent.Roots)
        {
            if (r.Name == name) return r;
            var t = r.Transform.Find(name);
            if (t != null) return t.SceneObject;
        }
        return null;
    }
}
