using System.Runtime.CompilerServices;
using Voidwing.Platform;

namespace Voidwing.Vehicles;

/// <summary>
/// One instance of a framework service per runtime (pilot registry, radar, object pool). Tying them
/// to the runtime rather than to statics keeps tests that create many runtimes independent.
/// </summary>
internal static class RuntimeService<T> where T : class
{
    private static readonly ConditionalWeakTable<Runtime, T> Table = new();

    // Called on per-shot paths (the pool, the hit scanner), so the hit must not allocate. The factory
    // lambda lives in its own method: a lambda capturing a parameter makes the compiler allocate its
    // closure at the top of the method that declares it, on every call, whichever branch then runs.
    public static T Get(Runtime runtime, Func<Runtime, T> create) =>
        Table.TryGetValue(runtime, out var value) ? value : Add(runtime, create);

    private static T Add(Runtime runtime, Func<Runtime, T> create) => Table.GetValue(runtime, r => create(r));

    public static bool TryGet(Runtime runtime, out T? value) => Table.TryGetValue(runtime, out value);

    public static void Set(Runtime runtime, T value) => Table.AddOrUpdate(runtime, value);
}
