using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Voidwing.Platform.Physics;

/// <summary>
/// A sweep (origin, unit direction, length, radius) set up for testing many boxes against it: whether it
/// meets a box widened by its radius, with the answer of <c>box.Expanded(radius).IntersectRay(origin, dir,
/// length, out _)</c> to the bit, the three axes at once and without a branch per axis. Queries test
/// thousands of boxes a frame, most of which the sweep misses.
/// </summary>
/// <remarks>
/// The axes' entry and exit distances are the scalar test's own figures, lane by lane; the scalar test keeps
/// the largest entry and the smallest exit, skipping any that is not a number, and fails once entry passes
/// exit. That is order-free, so the lanes are folded in any order (zeros of either sign decide nothing:
/// entry starts at +0, and -0 &gt; +0 is false). An axis the sweep barely moves along is a test of the
/// origin lying inside the box on it instead, as there.
/// </remarks>
internal struct SweepBox
{
    private Vector128<float> _origin, _inv, _radius, _length;
    // Lanes whose span the box test leaves alone (axes without motion, and the unused fourth), and the
    // axes without motion alone.
    private Vector128<float> _ignore, _flat;

    public SweepBox(Vector3 origin, Vector3 dir, float length, float radius) => Set(origin, dir, length, radius);

    /// <summary>Sets the sweep up in place (a world's sweep is set thousands of times a frame: no copy of the whole).</summary>
    public void Set(Vector3 origin, Vector3 dir, float length, float radius)
    {
        // Lane by lane the same division as 1f / dir.X and so on; an axis with next to no motion gets 0.
        var d = dir.AsVector128();
        var flat = Vector128.LessThan(Vector128.Abs(d), Vector128.Create(1e-12f));
        var inv = Vector128.ConditionalSelect(flat, Vector128<float>.Zero, Vector128<float>.One / d);
        var lane3 = Vector128.Create(0, 0, 0, -1).AsSingle();
        _flat = Vector128.AndNot(flat, lane3);
        _ignore = flat | lane3;
        _inv = Vector128.AndNot(inv, lane3);
        _origin = Vector128.AndNot(origin.AsVector128(), lane3);
        _radius = Vector128.Create(radius);
        _length = Vector128.Create(length);
    }

    /// <summary>The direction's components inverted, 0 on an axis the sweep barely moves along (never 0 otherwise).</summary>
    public readonly Vector3 Inverse => _inv.AsVector3();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Meets(ref readonly Bounds box)
    {
        // Min and Max lie side by side: the first four floats hold Min, the four from the third end with Max.
        ref float f = ref Unsafe.As<Bounds, float>(ref Unsafe.AsRef(in box));
        var min = Vector128.LoadUnsafe(ref f);
        var max = Vector128.Shuffle(Vector128.LoadUnsafe(ref f, 2), Vector128.Create(1, 2, 3, 3));
        // Widened as Bounds.Expanded does it (a radius of 0 leaves every figure as it is).
        var lo = min - _radius;
        var hi = max + _radius;
        var a = (lo - _origin) * _inv;
        var b = (hi - _origin) * _inv;
        var swap = Vector128.GreaterThan(a, b);
        var near = Vector128.ConditionalSelect(swap, b, a);
        var far = Vector128.ConditionalSelect(swap, a, b);
        near = Vector128.ConditionalSelect(_ignore, Vector128.Create(float.NegativeInfinity), near);
        far = Vector128.ConditionalSelect(_ignore, Vector128.Create(float.PositiveInfinity), far);
        var outside = (Vector128.LessThan(_origin, lo) | Vector128.GreaterThan(_origin, hi)) & _flat;

        var zero = Vector128<float>.Zero;
        var t0 = Vector128.ConditionalSelect(Vector128.GreaterThan(near, zero), near, zero);
        var t1 = Vector128.ConditionalSelect(Vector128.LessThan(far, _length), far, _length);
        var s = Vector128.Shuffle(t0, Vector128.Create(1, 0, 3, 2));
        t0 = Vector128.ConditionalSelect(Vector128.GreaterThan(s, t0), s, t0);
        s = Vector128.Shuffle(t0, Vector128.Create(2, 3, 0, 1));
        t0 = Vector128.ConditionalSelect(Vector128.GreaterThan(s, t0), s, t0);
        s = Vector128.Shuffle(t1, Vector128.Create(1, 0, 3, 2));
        t1 = Vector128.ConditionalSelect(Vector128.LessThan(s, t1), s, t1);
        s = Vector128.Shuffle(t1, Vector128.Create(2, 3, 0, 1));
        t1 = Vector128.ConditionalSelect(Vector128.LessThan(s, t1), s, t1);
        return ((Vector128.GreaterThan(t0, t1) | outside).ExtractMostSignificantBits() & 7) == 0;
    }
}
