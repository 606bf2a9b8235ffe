using System.Numerics;
using Voidwing.Platform;
using Voidwing.Platform.Scenes;

namespace Voidwing.Vehicles.Pooling;

/// <summary>
/// Reusable copies of templates. An instance is free again once its object is deactivated (a spent
/// projectile, a destroyed ship that was switched off); <see cref="Get"/> reactivates a free one or
/// grows the pool. Instances that were destroyed outright (a scene unload) are dropped.
/// </summary>
public sealed class ObjectPool
{
    private readonly Runtime _runtime;
    private readonly Dictionary<Template, Entry> _entries = new();

    private ObjectPool(Runtime runtime)
    {
        _runtime = runtime;
        // Missions build their templates anew; once a scene's instances are gone, an entry kept for its
        // template would hold the template (and everything it references) for the rest of the run.
        runtime.Scenes.SceneUnloaded += _ => ForgetEmptyEntries();
    }

    public static ObjectPool For(Runtime runtime) => RuntimeService<ObjectPool>.Get(runtime, r => new ObjectPool(r));

    private sealed class Entry
    {
        public readonly List<SceneObject> All = new();
        // The free instances, the latest freed on top; an array, so the next few to go out can be looked at.
        public SceneObject[] Free = new SceneObject[16];
        public int FreeCount;
        /// <summary>Puts an instance back on the free list when it is switched off (not when only its parent is).</summary>
        public readonly Action<SceneObject> OnSwitchedOff;

        public Entry() => OnSwitchedOff = o =>
        {
            if (o.ActiveSelf || o.IsDestroyed) return;
            if (FreeCount == Free.Length) Array.Resize(ref Free, FreeCount * 2);
            Free[FreeCount++] = o;
        };

        public SceneObject Pop()
        {
            var o = Free[--FreeCount];
            Free[FreeCount] = null!;
            return o;
        }

        /// <summary>Room for every instance on the free list at once.</summary>
        public void MakeRoom()
        {
            if (Free.Length < All.Count) Array.Resize(ref Free, Math.Max(All.Count, Free.Length * 2));
        }

        // In a battle an instance's parts have left the cache long before it goes out again, and switching
        // it on reads them one after another, each waiting on the one before: the next three to go out are
        // asked for a stage further at every handout, so each arrives with its parts already on the way.
        public void ReadAheadNext()
        {
            int n = FreeCount;
            if (n >= 3) Free[n - 3].ReadAheadParts(0);
            if (n >= 2) Free[n - 2].ReadAheadParts(1);
            if (n >= 1) Free[n - 1].ReadAheadParts(2);
        }
    }

    /// <summary>A free instance of <paramref name="template"/> (or a new one) placed at the pose and activated.</summary>
    public SceneObject Get(Template template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var entry = GetEntry(template);
        while (entry.FreeCount > 0)
        {
            var o = entry.Pop();
            if (o.IsDestroyed || o.ActiveSelf) continue;
            entry.ReadAheadNext();
            if (o.Transform.Parent != null) o.Transform.SetParent(null, true);
            o.Transform.SetPositionAndRotation(position, rotation);
            o.SetActive(true);
            return o;
        }
        return Create(template, entry, position, rotation);
    }

    public T? Get<T>(Template template, Vector3 position, Quaternion rotation) where T : class =>
        Get(template, position, rotation).GetComponent<T>();

    /// <summary>Frees an instance (deactivates it).</summary>
    public static void Return(SceneObject instance) => instance.SetActive(false);

    /// <summary>Creates free instances until the pool of <paramref name="template"/> holds <paramref name="count"/>.</summary>
    public void Prewarm(Template template, int count)
    {
        var entry = GetEntry(template);
        Prune(entry);
        while (entry.All.Count < count)
        {
            var o = Create(template, entry, Vector3.Zero, Quaternion.Identity);
            o.SetActive(false);
        }
    }

    /// <summary>Number of live instances of <paramref name="template"/>, free or in use.</summary>
    public int CountOf(Template template)
    {
        if (!_entries.TryGetValue(template, out var e)) return 0;
        Prune(e);
        return e.All.Count;
    }

    private Entry GetEntry(Template template)
    {
        if (!_entries.TryGetValue(template, out var e))
        {
            e = new Entry();
            _entries[template] = e;
        }
        return e;
    }

    private SceneObject Create(Template template, Entry entry, Vector3 position, Quaternion rotation)
    {
        Prune(entry);
        var o = template.Instantiate(_runtime.Scenes.Active, position, rotation);
        o.SwitchedOff += entry.OnSwitchedOff;
        entry.All.Add(o);
        // Every instance may be free at once; growing the free list now, while the pool grows anyway,
        // keeps a later burst of returns from resizing it in the middle of a fight.
        entry.MakeRoom();
        return o;
    }

    /// <summary>Number of templates the pool keeps an entry for.</summary>
    public int TemplateCount => _entries.Count;

    /// <summary>Drops the entries of templates that have no live instance left (their scene was unloaded).</summary>
    public void ForgetEmptyEntries()
    {
        List<Template>? empty = null;
        foreach (var (template, entry) in _entries)
        {
            Prune(entry);
            if (entry.All.Count == 0) (empty ??= new()).Add(template);
        }
        if (empty == null) return;
        foreach (var t in empty) _entries.Remove(t);
    }

    private static void Prune(Entry e)
    {
        for (int i = e.All.Count - 1; i >= 0; i--)
            if (e.All[i].IsDestroyed) e.All.RemoveAt(i);
    }
}
