using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Lane4 = System.Runtime.Intrinsics.Vector128<float>;

namespace Voidwing.Platform.Physics;

// The velocity passes of the contact solver, four manifolds at a time.
//
// Manifolds are dealt into rounds: a manifold goes in the round after the last one that moved either of its
// bodies, so each body still meets its contacts in the order they were found, and no two manifolds of a round
// move the same body. Within a round the manifolds are solved side by side in the four lanes of a vector, each
// lane doing exactly the float operations, in the same order, that solving that manifold alone would: the
// passes give the same velocities to the bit as visiting the manifolds one by one, with a quarter of the
// instructions and no branch that depends on the numbers.
public sealed partial class PhysicsWorld
{
    /// <summary>Three coordinates of four lanes.</summary>
    private struct Lanes3
    {
        public Lane4 X, Y, Z;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Lanes3(Lane4 x, Lane4 y, Lane4 z)
        {
            X = x;
            Y = y;
            Z = z;
        }

        public static Lanes3 operator +(Lanes3 a, Lanes3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public static Lanes3 operator -(Lanes3 a, Lanes3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public static Lanes3 operator *(Lanes3 a, Lane4 s) => new(a.X * s, a.Y * s, a.Z * s);

        // As Vector3.Cross computes each coordinate.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Lanes3 Cross(Lanes3 a, Lanes3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

        // As Vector3.Dot sums on x64 (the dot-product instruction): the first two products, then the third
        // with the unused fourth lane's zero, so even the sign of a zero result agrees.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Lane4 Dot(Lanes3 a, Lanes3 b) => (a.X * b.X + a.Y * b.Y) + (a.Z * b.Z + Lane4.Zero);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Lanes3 Select(Lane4 mask, Lanes3 yes, Lanes3 no) => new(
            Vector128.ConditionalSelect(mask, yes.X, no.X),
            Vector128.ConditionalSelect(mask, yes.Y, no.Y),
            Vector128.ConditionalSelect(mask, yes.Z, no.Z));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Set(int lane, Vector3 v)
        {
            SetLane(ref X, lane, v.X);
            SetLane(ref Y, lane, v.Y);
            SetLane(ref Z, lane, v.Z);
        }
    }

    /// <summary>Four manifolds of one round side by side; their points lie in <see cref="FirstRow"/> and the rows after.</summary>
    // Sized to whole vectors so every bundle in an array starts on a vector boundary.
    [StructLayout(LayoutKind.Sequential, Size = 16 * 15)]
    private struct ContactBundle
    {
        public Lanes3 N, T1, T2;
        public Lane4 Friction, InvMassA, InvMassB;
        public Lane4 MoveA, MoveB; // lanes whose side the solver moves (all bits set)
        public int FirstRow, Rows;
    }

    /// <summary>The i-th point of each of a bundle's manifolds; a lane past its manifold's last point is marked not <see cref="Valid"/>.</summary>
    private struct BundleRow
    {
        public Lanes3 RA, RB, TurnAN, TurnBN, TurnAT1, TurnBT1, TurnAT2, TurnBT2;
        public Lane4 NormalMass, TangentMass1, TangentMass2, Bias, Pn, Pt1, Pt2, Valid;
    }

    /// <summary>
    /// An array of vector rows that starts on a cache line. A managed array's items start only 8 bytes aligned:
    /// in runs where the rows landed off a 16-byte boundary every fourth vector straddled two cache lines, and
    /// the passes measured up to twice as slow. The memory is pinned so it stays where it was aligned.
    /// </summary>
    private sealed class AlignedArray<T> where T : unmanaged
    {
        private readonly byte[] _bytes;
        private readonly int _offset;

        public AlignedArray(int length)
        {
            Length = length;
            _bytes = GC.AllocateUninitializedArray<byte>(length * Unsafe.SizeOf<T>() + 64, pinned: true);
            long address = Marshal.UnsafeAddrOfPinnedArrayElement(_bytes, 0);
            _offset = (int)((64 - (address & 63)) & 63);
        }

        public int Length { get; }

        public ref T this[int i]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                System.Diagnostics.Debug.Assert((uint)i < (uint)Length);
                return ref Unsafe.As<byte, T>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_bytes), _offset + i * Unsafe.SizeOf<T>()));
            }
        }
    }

    private const int Lanes = 4;
    private AlignedArray<ContactBundle> _bundles = new(16);
    private AlignedArray<BundleRow> _bundleRows = new(16);
    // Per bundle: the solver slots of the four A sides, then of the four B sides (0, the static world, in empty lanes).
    private int[] _bundleSlots = new int[16 * 2 * Lanes];
    // Per bundle: the manifold in each lane, or -1.
    private int[] _bundleManifolds = new int[16 * Lanes];
    private int _bundleCount, _bundleRowCount;
    private int[] _solveOrder = new int[64];
    private int[] _slotRound = new int[64];
    private int[] _roundStarts = new int[64];

    /// <summary>Deals the prepared manifolds into rounds and lays each round out four manifolds to a bundle.</summary>
    private void BundleContacts()
    {
        int count = _manifoldCount;
        var manifolds = _manifolds;
        var bodies = _solverBodies;
        if (_solveOrder.Length < count) _solveOrder = new int[manifolds.Length];
        if (_roundStarts.Length < count + 2) _roundStarts = new int[manifolds.Length + 2];
        if (_slotRound.Length < _solverBodyCount) _slotRound = new int[bodies.Length];
        var round = _slotRound;
        Array.Clear(round, 0, _solverBodyCount);
        int rounds = 0;
        for (int mi = 0; mi < count; mi++)
        {
            ref var m = ref manifolds[mi];
            // Sides the solver cannot move (the static world, kinematic bodies) are only read: they order nothing.
            bool moveA = bodies[m.IA].InvMass > 0, moveB = bodies[m.IB].InvMass > 0;
            int r = Math.Max(moveA ? round[m.IA] : 0, moveB ? round[m.IB] : 0) + 1;
            if (moveA) round[m.IA] = r;
            if (moveB) round[m.IB] = r;
            m.Round = r;
            if (r > rounds) rounds = r;
        }
        // A counting sort by round that keeps the found order within each round.
        var starts = _roundStarts;
        var order = _solveOrder;
        Array.Clear(starts, 0, rounds + 2);
        for (int mi = 0; mi < count; mi++) starts[manifolds[mi].Round + 1]++;
        for (int r = 1; r <= rounds + 1; r++) starts[r] += starts[r - 1];
        for (int mi = 0; mi < count; mi++) order[starts[manifolds[mi].Round]++] = mi;

        // Bundles: at most one per round more than a quarter of the manifolds; rows: at most a point each.
        int maxBundles = count / Lanes + rounds + 1;
        if (_bundles.Length < maxBundles)
        {
            int size = Math.Max(maxBundles, _bundles.Length * 2);
            _bundles = new AlignedArray<ContactBundle>(size);
            _bundleSlots = new int[size * 2 * Lanes];
            _bundleManifolds = new int[size * Lanes];
        }
        int maxRows = _pointCount + maxBundles;
        if (_bundleRows.Length < maxRows) _bundleRows = new AlignedArray<BundleRow>(Math.Max(maxRows, _bundleRows.Length * 2));

        _bundleCount = 0;
        _bundleRowCount = 0;
        for (int k = 0; k < count;)
        {
            int r = manifolds[order[k]].Round;
            int lanes = 1;
            while (lanes < Lanes && k + lanes < count && manifolds[order[k + lanes]].Round == r) lanes++;
            FillBundle(k, lanes);
            k += lanes;
        }
    }

    private void FillBundle(int first, int lanes)
    {
        int bi = _bundleCount++;
        ref var b = ref _bundles[bi];
        b = default;
        int rows = 0;
        for (int l = 0; l < lanes; l++) rows = Math.Max(rows, _manifolds[_solveOrder[first + l]].Count);
        b.FirstRow = _bundleRowCount;
        b.Rows = rows;
        _bundleRowCount += rows;
        for (int j = 0; j < rows; j++) _bundleRows[b.FirstRow + j] = default;
        for (int l = 0; l < Lanes; l++)
        {
            int mi = l < lanes ? _solveOrder[first + l] : -1;
            _bundleManifolds[bi * Lanes + l] = mi;
            if (mi < 0)
            {
                _bundleSlots[bi * 2 * Lanes + l] = 0;
                _bundleSlots[bi * 2 * Lanes + Lanes + l] = 0;
                continue;
            }
            ref var m = ref _manifolds[mi];
            _bundleSlots[bi * 2 * Lanes + l] = m.IA;
            _bundleSlots[bi * 2 * Lanes + Lanes + l] = m.IB;
            float imA = _solverBodies[m.IA].InvMass, imB = _solverBodies[m.IB].InvMass;
            b.N.Set(l, m.Normal);
            b.T1.Set(l, m.T1);
            b.T2.Set(l, m.T2);
            SetLane(ref b.Friction, l, m.Friction);
            SetLane(ref b.InvMassA, l, imA);
            SetLane(ref b.InvMassB, l, imB);
            if (imA > 0) SetMask(ref b.MoveA, l);
            if (imB > 0) SetMask(ref b.MoveB, l);
            for (int j = 0; j < m.Count; j++)
            {
                ref var p = ref _points[m.First + j];
                ref var row = ref _bundleRows[b.FirstRow + j];
                row.RA.Set(l, p.RA);
                row.RB.Set(l, p.RB);
                row.TurnAN.Set(l, p.TurnAN);
                row.TurnBN.Set(l, p.TurnBN);
                row.TurnAT1.Set(l, p.TurnAT1);
                row.TurnBT1.Set(l, p.TurnBT1);
                row.TurnAT2.Set(l, p.TurnAT2);
                row.TurnBT2.Set(l, p.TurnBT2);
                SetLane(ref row.NormalMass, l, p.NormalMass);
                SetLane(ref row.TangentMass1, l, p.TangentMass1);
                SetLane(ref row.TangentMass2, l, p.TangentMass2);
                SetLane(ref row.Bias, l, p.Bias);
                SetLane(ref row.Pn, l, p.Pn);
                SetLane(ref row.Pt1, l, p.Pt1);
                SetLane(ref row.Pt2, l, p.Pt2);
                SetMask(ref row.Valid, l);
            }
        }
    }

    /// <summary>One velocity pass over every bundle: friction along both tangents, then the normal, point by point.</summary>
    private void SolveBundles()
    {
        var bodies = _solverVelocities;
        var bundles = _bundles;
        var rowsOf = _bundleRows;
        var slots = _bundleSlots;
        var sign = Vector128.Create(-0f);
        for (int bi = 0; bi < _bundleCount; bi++)
        {
            ref var b = ref bundles[bi];
            int s = bi * 2 * Lanes;
            // The bodies of a bundle lie anywhere in the slots: the ones a couple of bundles on are asked for now,
            // so their loads overlap this bundle's work instead of stalling the next.
            if (bi + Ahead < _bundleCount)
                for (int k = s + Ahead * 2 * Lanes, end = k + 2 * Lanes; k < end; k++) ReadAheadBody(ref bodies[slots[k]]);
            ref var a0 = ref bodies[slots[s]];
            ref var a1 = ref bodies[slots[s + 1]];
            ref var a2 = ref bodies[slots[s + 2]];
            ref var a3 = ref bodies[slots[s + 3]];
            ref var b0 = ref bodies[slots[s + 4]];
            ref var b1 = ref bodies[slots[s + 5]];
            ref var b2 = ref bodies[slots[s + 6]];
            ref var b3 = ref bodies[slots[s + 7]];
            // Lanes are gathered and written back in registers: filling a vector in memory a float at a time
            // makes its load wait for the stores, which measured the passes several times slower in some runs.
            var vA = Gather(a0.V, a1.V, a2.V, a3.V);
            var wA = Gather(a0.W, a1.W, a2.W, a3.W);
            var vB = Gather(b0.V, b1.V, b2.V, b3.V);
            var wB = Gather(b0.W, b1.W, b2.W, b3.W);
            var n = b.N;
            var t1 = b.T1;
            var t2 = b.T2;
            var friction = b.Friction;
            var imA = b.InvMassA;
            var imB = b.InvMassB;
            for (int j = b.FirstRow, end = b.FirstRow + b.Rows; j < end; j++)
            {
                ref var p = ref rowsOf[j];
                var moveA = b.MoveA & p.Valid;
                var moveB = b.MoveB & p.Valid;
                var ra = p.RA;
                var rb = p.RB;

                // Friction first, bounded by the normal impulse of the previous pass (Coulomb's cone as a box).
                var maxF = friction * p.Pn;
                var minF = maxF ^ sign;
                var rel = vB + Lanes3.Cross(wB, rb) - (vA + Lanes3.Cross(wA, ra));
                var lambda = (Lanes3.Dot(rel, t1) ^ sign) * p.TangentMass1;
                var newP = Clamp(p.Pt1 + lambda, minF, maxF);
                lambda = newP - p.Pt1;
                p.Pt1 = newP;
                vA = Lanes3.Select(moveA, vA - t1 * (lambda * imA), vA);
                wA = Lanes3.Select(moveA, wA - p.TurnAT1 * lambda, wA);
                vB = Lanes3.Select(moveB, vB + t1 * (lambda * imB), vB);
                wB = Lanes3.Select(moveB, wB + p.TurnBT1 * lambda, wB);

                rel = vB + Lanes3.Cross(wB, rb) - (vA + Lanes3.Cross(wA, ra));
                lambda = (Lanes3.Dot(rel, t2) ^ sign) * p.TangentMass2;
                newP = Clamp(p.Pt2 + lambda, minF, maxF);
                lambda = newP - p.Pt2;
                p.Pt2 = newP;
                vA = Lanes3.Select(moveA, vA - t2 * (lambda * imA), vA);
                wA = Lanes3.Select(moveA, wA - p.TurnAT2 * lambda, wA);
                vB = Lanes3.Select(moveB, vB + t2 * (lambda * imB), vB);
                wB = Lanes3.Select(moveB, wB + p.TurnBT2 * lambda, wB);

                rel = vB + Lanes3.Cross(wB, rb) - (vA + Lanes3.Cross(wA, ra));
                lambda = p.NormalMass * (p.Bias - Lanes3.Dot(rel, n));
                newP = Vector128.Max(p.Pn + lambda, Lane4.Zero);
                lambda = newP - p.Pn;
                p.Pn = newP;
                vA = Lanes3.Select(moveA, vA - n * (lambda * imA), vA);
                wA = Lanes3.Select(moveA, wA - p.TurnAN * lambda, wA);
                vB = Lanes3.Select(moveB, vB + n * (lambda * imB), vB);
                wB = Lanes3.Select(moveB, wB + p.TurnBN * lambda, wB);
            }
            // Only the sides the solver moves are written back: the static world's slot, in every bundle with an
            // empty lane or a wall, would otherwise tie each bundle's loads to the last one's stores. A moving
            // body is in one lane only.
            uint movesA = b.MoveA.ExtractMostSignificantBits(), movesB = b.MoveB.ExtractMostSignificantBits();
            if ((movesA & 1) != 0) { a0.V = Lane(vA, 0); a0.W = Lane(wA, 0); }
            if ((movesA & 2) != 0) { a1.V = Lane(vA, 1); a1.W = Lane(wA, 1); }
            if ((movesA & 4) != 0) { a2.V = Lane(vA, 2); a2.W = Lane(wA, 2); }
            if ((movesA & 8) != 0) { a3.V = Lane(vA, 3); a3.W = Lane(wA, 3); }
            if ((movesB & 1) != 0) { b0.V = Lane(vB, 0); b0.W = Lane(wB, 0); }
            if ((movesB & 2) != 0) { b1.V = Lane(vB, 1); b1.W = Lane(wB, 1); }
            if ((movesB & 4) != 0) { b2.V = Lane(vB, 2); b2.W = Lane(wB, 2); }
            if ((movesB & 8) != 0) { b3.V = Lane(vB, 3); b3.W = Lane(wB, 3); }
        }
    }

    /// <summary>Hands the impulses the passes found back to the manifolds' points, for warm starting and the reports.</summary>
    private void UnbundleImpulses()
    {
        for (int bi = 0; bi < _bundleCount; bi++)
        {
            ref var b = ref _bundles[bi];
            for (int l = 0; l < Lanes; l++)
            {
                int mi = _bundleManifolds[bi * Lanes + l];
                if (mi < 0) continue;
                ref var m = ref _manifolds[mi];
                for (int j = 0; j < m.Count; j++)
                {
                    ref var row = ref _bundleRows[b.FirstRow + j];
                    ref var p = ref _points[m.First + j];
                    p.Pn = GetLane(ref row.Pn, l);
                    p.Pt1 = GetLane(ref row.Pt1, l);
                    p.Pt2 = GetLane(ref row.Pt2, l);
                }
            }
        }
    }

    // As Math.Clamp decides: below the floor gives the floor, else above the ceiling gives the ceiling, else the value.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Lane4 Clamp(Lane4 v, Lane4 min, Lane4 max) =>
        Vector128.ConditionalSelect(Vector128.LessThan(v, min), min, Vector128.ConditionalSelect(Vector128.GreaterThan(v, max), max, v));

    // One lane written in place: building the bundles lane by lane through WithElement copies whole vectors each time.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetLane(ref Lane4 v, int lane, float value) =>
        Unsafe.Add(ref Unsafe.As<Lane4, float>(ref v), lane) = value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetMask(ref Lane4 v, int lane) =>
        Unsafe.Add(ref Unsafe.As<Lane4, int>(ref v), lane) = -1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float GetLane(ref Lane4 v, int lane) =>
        Unsafe.Add(ref Unsafe.As<Lane4, float>(ref v), lane);

    private const int Ahead = 4;

    // A body's velocity and spin.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void ReadAheadBody(ref SolverVelocity body)
    {
        if (!Sse.IsSupported) return;
        // Managed arrays start only 8 bytes aligned: the pair may straddle two lines.
        byte* p = (byte*)Unsafe.AsPointer(ref body);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 23);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Lanes3 Gather(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d) => new(
        Vector128.Create(a.X, b.X, c.X, d.X),
        Vector128.Create(a.Y, b.Y, c.Y, d.Y),
        Vector128.Create(a.Z, b.Z, c.Z, d.Z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Lane(in Lanes3 v, [ConstantExpected(Max = 3)] int lane) =>
        new(v.X.GetElement(lane), v.Y.GetElement(lane), v.Z.GetElement(lane));
}
