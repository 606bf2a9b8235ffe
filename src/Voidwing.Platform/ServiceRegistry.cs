using System.Collections.Concurrent;

namespace Voidwing.Platform;

/// <summary>
/// The services of one runtime by type (content, pools, registries, options). Keeping them here rather
/// than in statics or side tables means a second runtime in the same process — a test, a replay —
/// starts from nothing and never sees the first one's state.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Runtime _runtime;
    private readonly ConcurrentDictionary<Type, object> _services = new();
    private readonly object _createLock = new();

    internal ServiceRegistry(Runtime runtime) => _runtime = runtime;

    /// <summary>The service of type <typeparamref name="T"/>; throws when none was added.</summary>
    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s
            : throw new InvalidOperationException($"The runtime has no {typeof(T).Name} service.");

    public bool TryGet<T>(out T? service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null;
        return false;
    }

    // Called on per-shot paths (the pool, the hit scanner): a hit does one lookup and allocates nothing.
    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use (once, even when two threads ask).</summary>
    public T GetOrAdd<T>(Func<Runtime, T> create) where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : Create(create);

    private T Create<T>(Func<Runtime, T> create) where T : class
    {
        lock (_createLock)
        {
            if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = create(_runtime) ?? throw new InvalidOperationException($"The factory of {typeof(T).Name} returned null.");
            _services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Adds or replaces the service of type <typeparamref name="T"/> (tests put their own in).</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }
}
