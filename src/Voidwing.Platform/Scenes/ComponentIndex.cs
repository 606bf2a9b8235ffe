using System.Runtime.CompilerServices;

namespace Voidwing.Platform.Scenes;

/// <summary>
/// Every woken component, filed by its exact type in waking order, so a search for one type reads the
/// components of that type (and the types derived from it) instead of walking every object of the scenes.
/// </summary>
internal sealed class ComponentIndex
{
    private readonly Dictionary<Type, List<Component>> _byType = new();
    // Per searched type: the lists of every filed type it covers, made again when a new type is filed.
    private readonly Dictionary<Type, (int Version, List<Component>[] Lists)> _covering = new();
    private readonly List<List<Component>> _holdingDestroyed = new();
    private int _version;

    public void Add(Component c)
    {
        var type = c.GetType();
        if (!_byType.TryGetValue(type, out var list))
        {
            list = new List<Component>();
            _byType.Add(type, list);
            _version++;
        }
        c.Kind = list;
        list.Add(c);
    }

    public void OnDestroyed(Component c)
    {
        var list = c.Kind;
        if (list == null) return;
        c.Kind = null;
        if (!_holdingDestroyed.Contains(list)) _holdingDestroyed.Add(list);
    }

    /// <summary>Drops destroyed components from the lists that hold any (at the end of a frame, never during a search).</summary>
    public void RemoveDestroyed()
    {
        for (int i = 0; i < _holdingDestroyed.Count; i++) _holdingDestroyed[i].RemoveAll(static c => c.DestroyedFlag);
        _holdingDestroyed.Clear();
    }

    public List<Component>[] Covering(Type searched)
    {
        if (_covering.TryGetValue(searched, out var entry) && entry.Version == _version) return entry.Lists;
        var lists = new List<List<Component>>();
        foreach (var (type, list) in _byType)
            if (searched.IsAssignableFrom(type)) lists.Add(list);
        var result = lists.ToArray();
        _covering[searched] = (_version, result);
        return result;
    }
}

/// <summary>
/// The components of one type on active objects, read straight from the lifecycle's lists: no copy and no
/// allocation. The order is the order they woke in, type by type, not the order of the scene.
/// </summary>
public readonly struct ActiveComponents<T> where T : class
{
    private readonly List<Component>[] _lists;

    internal ActiveComponents(List<Component>[] lists) => _lists = lists;

    public Enumerator GetEnumerator() => new(_lists);

    public struct Enumerator
    {
        private readonly List<Component>[] _lists;
        private int _list;
        private int _index;
        private T? _current;

        internal Enumerator(List<Component>[] lists)
        {
            _lists = lists;
            _list = 0;
            _index = -1;
            _current = null;
        }

        public readonly T Current => _current!;

        public bool MoveNext()
        {
            while (_list < _lists.Length)
            {
                var list = _lists[_list];
                while (++_index < list.Count)
                {
                    var c = list[_index];
                    if (c.DestroyedFlag || !c.SceneObject.ActiveInHierarchy) continue;
                    // Filed under a type that is a T: no cast check needed.
                    _current = Unsafe.As<T>(c);
                    return true;
                }
                _list++;
                _index = -1;
            }
            return false;
        }
    }
}
