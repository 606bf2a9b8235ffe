namespace Voidwing.Platform.Scenes;

/// <summary>
/// An object in a scene: a name, a tag, a transform, an active flag and its components.
/// Create one through <see cref="Scene.Create"/>, <see cref="SceneObject.CreateChild"/> or a <see cref="Template"/>.
/// </summary>
public sealed class SceneObject
{
    // The components sit in an array held by the object itself, not in a list beside it: switching a
    // pooled shot on or off, and every lookup, reads one object fewer of the thousands in a battle.
    private Component[] _components = [];
    private int _componentCount;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this, scene.Runtime.PoseClock);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics and render layer, 0..31.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public Runtime Runtime => Scene.Runtime;
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy;

    /// <summary>
    /// Raised once the object has gone inactive (switched off, or its parent was), after its components'
    /// OnDisable and before its children go. Not raised when it is destroyed. A pool learns here that an
    /// instance is free again without a component of its own on every instance to switch off with it.
    /// </summary>
    public event Action<SceneObject>? Deactivated;

    /// <summary>
    /// Raised whenever the object is switched off itself, after what that switched off has heard of it:
    /// also when its parent was off already, where nothing in the hierarchy changes and
    /// <see cref="Deactivated"/> stays silent. What waits for an object to be put away (a pool) listens here.
    /// </summary>
    public event Action<SceneObject>? SwitchedOff;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public ComponentList Components => new(this);
    /// <summary>Bumped whenever a component is added, so a lookup that found nothing can tell when to look again.</summary>
    public int ComponentsVersion { get; private set; }

    public SceneObject CreateChild(string name)
    {
        var child = Scene.Create(name);
        child.Transform.SetParent(Transform, false);
        return child;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> runs before its creation callback, like settings authored in a scene.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        var c = new T();
        c.SceneObject = this;
        c.Callbacks = Component.MaskFor(typeof(T));
        if (_componentCount == _components.Length) Array.Resize(ref _components, Math.Max(4, _componentCount * 2));
        _components[_componentCount++] = c;
        ComponentsVersion++;
        Transform.ComponentsChanged();
        configure?.Invoke(c);
        Runtime.Lifecycle.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _componentCount; i++)
            if (_components[i] is T t && !_components[i].DestroyedFlag) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _componentCount; i++)
            if (_components[i] is T t && !_components[i].DestroyedFlag) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshHierarchyActive();
        if (!active) SwitchedOff?.Invoke(this);
    }

    internal void OnParentChanged() => RefreshHierarchyActive();

    private void RefreshHierarchyActive()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent == null || parent.SceneObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        Runtime.Lifecycle.OnActiveChanged(this, now);
        if (!now) Deactivated?.Invoke(this);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.RefreshHierarchyActive();
    }

    /// <summary>
    /// Asks the memory for this object's parts ahead of switching it on (a pool about to hand it out), in
    /// stages the caller spreads over its next few turns, each reading only what the stage before brought
    /// in: 0 the object, 1 its transform and its component array, 2 its components. A hint: nothing changes.
    /// </summary>
    public void ReadAheadParts(int stage)
    {
        switch (stage)
        {
            case 0:
                ReadAhead.Object(this, 2);
                break;
            case 1:
                ReadAhead.Object(Transform, 3);
                ReadAhead.Object(_components, 1);
                break;
            default:
                var comps = _components;
                for (int i = 0; i < _componentCount && i < comps.Length; i++) ReadAhead.Object(comps[i], 2);
                break;
        }
    }

    internal void RemoveComponentEntry(Component c)
    {
        int i = Array.IndexOf(_components, c, 0, _componentCount);
        if (i < 0) return;
        _componentCount--;
        Array.Copy(_components, i + 1, _components, i, _componentCount - i);
        _components[_componentCount] = null!;
    }

    /// <summary>Moves this object and everything under it into <paramref name="scene"/> (the caller keeps the root lists).</summary>
    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.MoveToScene(scene);
    }

    public override string ToString() => Name;

    /// <summary>
    /// The object's components in the order they were added, read live: one added or removed while a walk
    /// is under way shows at once, as in a list.
    /// </summary>
    public readonly struct ComponentList : IReadOnlyList<Component>
    {
        private readonly SceneObject _owner;

        internal ComponentList(SceneObject owner) => _owner = owner;

        public int Count => _owner._componentCount;

        public Component this[int index] =>
            (uint)index < (uint)_owner._componentCount ? _owner._components[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public Enumerator GetEnumerator() => new(_owner);
        IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<Component>
        {
            private readonly SceneObject _owner;
            private int _index;

            internal Enumerator(SceneObject owner)
            {
                _owner = owner;
                _index = -1;
            }

            public readonly Component Current => _owner._components[_index];
            readonly object System.Collections.IEnumerator.Current => Current;
            public bool MoveNext() => ++_index < _owner._componentCount;
            public void Reset() => _index = -1;
            public readonly void Dispose() { }
        }
    }
}
