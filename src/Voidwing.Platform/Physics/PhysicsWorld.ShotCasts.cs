using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Voidwing.Platform.Physics;

/// <summary>One sweep of a batch, given as <see cref="PhysicsWorld.CastNearest"/> takes it.</summary>
public struct SweepQuery
{
    public Vector3 Origin;
    public Vector3 Direction;
    public float Length;
    public float Radius;
}

public sealed partial class PhysicsWorld
{
    // Shape refreshes outside a grid build (a collider's bounds or closest point asked for after it moved):
    // they change what a Large collider's test reads, which a batch's marks must see.
    internal int LooseShapeRefreshes;

    // The Large colliders' boxes, read once a batch rather than from each collider once a sweep.
    private Bounds[] _largeBoxes = new Bounds[16];
    private float _cellInv;

    /// <summary>
    /// Marks, for a step's worth of short sweeps at once, those that meet no collider's box at all: for each
    /// of them <see cref="CastNearest"/> finds nothing, whatever layers, triggers or hierarchy it is asked to
    /// leave out. The rest are marked false and are for <see cref="CastNearest"/> to answer. Returns a stamp
    /// for <see cref="ClearMarksHold"/>.
    /// </summary>
    /// <remarks>
    /// Thousands of shots a step, nearly all in open space: asking about each alone walks the whole query
    /// (setup, candidate list, each candidate collider's object) to learn it meets nothing. Here a sweep's
    /// cells are looked at in the occupancy bitmap and the filled-cell table, and only a sweep with a filled
    /// cell under it is tested against that cell's boxes, from the grid's own copy of them.
    /// The marks answer for the grid as it stands: a hit that switches a collider off, moves one by code
    /// or otherwise changes the world leaves them stale (see <see cref="ClearMarksHold"/>).
    /// </remarks>
    public long MarkClearSweeps(ReadOnlySpan<SweepQuery> sweeps, Span<bool> clear)
    {
        if (clear.Length < sweeps.Length) throw new ArgumentException("Room for a mark a sweep is needed.", nameof(clear));
        EnsureGrid();
        RefreshFilledCells();
        var g = _grid;
        long stamp = ClearStamp();
        if (!g.HasContent)
        {
            // Nothing to meet (CastNearest gathers nothing either).
            clear[..sweeps.Length].Fill(true);
            return stamp;
        }
        int large = g.LargeCount;
        if (_largeBoxes.Length < large) _largeBoxes = new Bounds[large * 2];
        for (int i = 0; i < large; i++) _largeBoxes[i] = _colliders[g.Large[i]].WorldBounds;
        // With a handful of colliders a short sweep may test them all, from their objects rather than the grid's
        // copy of their boxes: those are left to CastNearest (a scene that small asks little anyway).
        bool crowd = _colliders.Count > 64;
        float cellSize = g.CellSize;
        _cellInv = 1f / cellSize; // the grid's own factor, worked out as it does
        ref var s = ref MemoryMarshal.GetReference(sweeps);
        for (int i = 0; i < sweeps.Length; i++)
        {
            ref readonly var q = ref Unsafe.Add(ref s, i);
            clear[i] = crowd && IsClear(in q, cellSize, large);
        }
        return stamp;
    }

    /// <summary>Whether marks from <see cref="MarkClearSweeps"/> with <paramref name="stamp"/> still answer for the world as it is.</summary>
    public bool ClearMarksHold(long stamp) => _gridValid && stamp == ClearStamp();

    private long ClearStamp() => ((long)_grid.Builds << 32) | (uint)LooseShapeRefreshes;

    private bool IsClear(in SweepQuery q, float cellSize, int large)
    {
        float length = q.Length, radius = q.Radius;
        var direction = q.Direction;
        // What CastNearest turns down it answers with nothing, before looking at the world.
        if (!(length >= 0) || !(radius >= 0)) return true;
        var origin = q.Origin;
        // A sweep longer than a cell, or not a plain number, goes through the whole query.
        if (!(length + 2 * radius < cellSize) || !IsFinite(origin)) return false;
        // The sweep's end, for the cells under it: a shot's direction is a unit vector to within rounding, so
        // the end is found without the square root that CastNearest's own direction costs (needed below only
        // where a box must be tested); the margin takes in the difference.
        float dd = Vector3.Dot(direction, direction);
        if (!(MathF.Abs(dd - 1) < 1e-5f))
        {
            if (!PrepareCast(direction, length, out var unit)) return true;
            direction = unit;
        }
        var end = origin + direction * length;
        // A box the sweep meets lies within its radius of the segment, up to the rounding of the box test and
        // of the end point; the margin covers that many times over, so such a box is always filed in a cell
        // under the widened span below.
        float margin = radius + 1e-5f * (2 * Collider.MaxAbs(origin) + 3 * length + radius) + 1e-6f;
        var pad = new Vector3(margin);
        var lo = Vector3.Min(origin, end) - pad;
        var hi = Vector3.Max(origin, end) + pad;
        var sweep = default(SweepBox);
        bool set = false;
        for (int i = 0; i < large; i++)
        {
            ref readonly var b = ref _largeBoxes[i];
            if (hi.X < b.Min.X || lo.X > b.Max.X || hi.Y < b.Min.Y || lo.Y > b.Max.Y || hi.Z < b.Min.Z || lo.Z > b.Max.Z) continue;
            if (!set)
            {
                SetExactSweep(ref sweep, in q);
                set = true;
            }
            if (sweep.Meets(in b)) return false;
        }
        var c0 = CellCoords(lo, _cellInv);
        var c1 = CellCoords(hi, _cellInv);
        int x0 = c0.GetElement(0), y0 = c0.GetElement(1), z0 = c0.GetElement(2);
        int x1 = c1.GetElement(0), y1 = c1.GetElement(1), z1 = c1.GetElement(2);
        var boxes = _grid.SortedBounds;
        var occupied = _occupied;
        var loV = lo.AsVector128();
        var hiV = hi.AsVector128();
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    int bit = OccupancyBit(x, y, z);
                    if ((occupied[bit >> 6] & (1UL << bit)) == 0) continue;
                    CellRange(x, y, z, out int start, out int count);
                    if (count == 0) continue;
                    for (int k = start; k < start + count; k++)
                    {
                        // Most boxes in a shot's cell lie well away from its short span: that is told from the
                        // two corners alone, before any division the exact test needs.
                        if (Apart(in boxes[k], loV, hiV)) continue;
                        if (!set)
                        {
                            SetExactSweep(ref sweep, in q);
                            set = true;
                        }
                        if (sweep.Meets(in boxes[k])) return false;
                    }
                }
        return true;
    }

    // Whether a box lies wholly off the span from lo to hi on some axis.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Apart(ref readonly Bounds box, Vector128<float> lo, Vector128<float> hi)
    {
        // Min and Max lie side by side, as the sweep's box test reads them.
        ref float f = ref Unsafe.As<Bounds, float>(ref Unsafe.AsRef(in box));
        var min = Vector128.LoadUnsafe(ref f);
        var max = Vector128.Shuffle(Vector128.LoadUnsafe(ref f, 2), Vector128.Create(1, 2, 3, 3));
        return ((Vector128.GreaterThan(min, hi) | Vector128.LessThan(max, lo)).ExtractMostSignificantBits() & 7) != 0;
    }

    // The very sweep CastNearest sets up for these arguments, so the box test answers as its own does, to the bit.
    private static void SetExactSweep(ref SweepBox sweep, in SweepQuery q)
    {
        PrepareCast(q.Direction, q.Length, out var dir);
        sweep.Set(q.Origin, dir, q.Length, q.Radius);
    }

    // HashGrid.Coord on three axes at once: the same product, floor and clamping, so a point gets the cell the grid
    // filed it under.
    private static Vector128<int> CellCoords(Vector3 p, float inv)
    {
        var c = Vector128.Floor(p.AsVector128() * Vector128.Create(inv));
        var limit = Vector128.Create((float)HashGrid.CoordLimit);
        c = Vector128.ConditionalSelect(Vector128.GreaterThan(c, -limit), c, -limit); // also catches NaN
        c = Vector128.ConditionalSelect(Vector128.GreaterThan(c, limit), limit, c);
        return Vector128.ConvertToInt32(c);
    }
}
