using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Voidwing.Platform;

/// <summary>
/// Asks the processor to load an object into the cache before it is read. In a big battle the walks over
/// every body, collider, brain and callback spend most of their time waiting for objects the rest of the
/// frame pushed out of the cache; asked for a few items ahead, those loads overlap with the work on the
/// items before.
/// </summary>
public static class ReadAhead
{
    /// <summary>The first <paramref name="lines"/> cache lines of <paramref name="o"/>. A hint only: it never faults, and does nothing where the processor has no such instruction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object o, int lines)
    {
        if (!Sse.IsSupported) return;
        // The reference is the object's address; should the collector move it meanwhile, the hint is merely wasted.
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        for (int k = 0; k < lines; k++) Sse.Prefetch0(p + 64 * k);
    }
}
