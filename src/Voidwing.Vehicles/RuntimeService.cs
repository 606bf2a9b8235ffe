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

    // The lookup comes first so that the per-shot path (the pool, the hit scanner) allocates no closure.
    public static T Get(Runtime runtime, Func<Runtime, T> create) =>
        Table.TryGetValue(runtime, out var value) ? value : Table.GetValue(runtime, r => create(r));

    public static bool TryGet(Runtime runtime, out T? value) => Table.TryGetValue(runtime, out value);

    public static void Set(Runtime runtime, T value) => Table.AddOrUpdate(runtime, value);
}
