using Voidwing.Platform;

namespace Voidwing.Vehicles;

/// <summary>
/// One instance of a framework service per runtime (pilot registry, radar, object pool), kept in the
/// runtime's service registry so that tests that create many runtimes stay independent.
/// </summary>
internal static class RuntimeService<T> where T : class
{
    public static T Get(Runtime runtime, Func<Runtime, T> create) => runtime.Services.GetOrAdd(create);

    public static bool TryGet(Runtime runtime, out T? value) => runtime.Services.TryGet(out value);

    public static void Set(Runtime runtime, T value) => runtime.Services.Set(value);
}
