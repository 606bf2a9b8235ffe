using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _candidates = new();
    private int _queryStamp;

    // A cached delegate: List.Sort with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>The nearest collider along a ray. A collider the ray starts inside is not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PrepareCast(direction, maxDistance, out var dir)) return false;
        bool hitTriggers = HitsTriggers(triggers);
        EnsureGrid();
        GatherSweep(origin, dir, maxDistance, 0f);
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Passes(c, layerMask, hitTriggers)) continue;
            if (!SweepMeets(c.WorldBounds, best)) continue;
            if (!c.Shape.Raycast(origin, dir, best, out float t, out var n)) continue;
            if (found && t >= best) continue;
            best = t;
            found = true;
            hit = new RaycastHit { Point = origin + dir * t, Normal = n, Distance = t, Collider = c };
        }
        _candidates.Clear();
        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider along a ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareCast(direction, maxDistance, out var dir)) return 0;
        bool hitTriggers = HitsTriggers(triggers);
        EnsureGrid();
        GatherSweep(origin, dir, maxDistance, 0f);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Passes(c, layerMask, hitTriggers)) continue;
            if (!SweepMeets(c.WorldBounds)) continue;
            if (!c.Shape.Raycast(origin, dir, maxDistance, out float t, out var n)) continue;
            results.Add(new RaycastHit { Point = origin + dir * t, Normal = n, Distance = t, Collider = c });
        }
        _candidates.Clear();
        if (results.Count > 1) results.Sort(ByDistance);
        return results.Count;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results) =>
        RaycastAll(origin, direction, float.PositiveInfinity, LayerMask.All, results);

    /// <summary>Allocating form of <see cref="RaycastAll(Vector3, Vector3, float, int, List{RaycastHit}, QueryTriggerInteraction)"/> for code off the frame path.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, maxDistance, layerMask, list, triggers);
        return list.ToArray();
    }

    /// <summary>
    /// Sweeps a sphere and reports the first collider it touches. A collider the sphere already overlaps at
    /// the start is hit at distance 0, at its point nearest the origin.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PrepareCast(direction, maxDistance, out var dir) || !(radius >= 0)) return false;
        bool hitTriggers = HitsTriggers(triggers);
        EnsureGrid();
        GatherSweep(origin, dir, maxDistance, radius);
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Passes(c, layerMask, hitTriggers)) continue;
            if (!SweepMeets(c.WorldBounds, best)) continue;
            if (!c.Shape.SphereCast(origin, radius, dir, best, out float t, out var n, out var p)) continue;
            if (found && t >= best) continue;
            best = t;
            found = true;
            hit = new RaycastHit { Point = p, Normal = n, Distance = t, Collider = c };
        }
        _candidates.Clear();
        return found;
    }

    /// <summary>Every collider a swept sphere touches, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!GatherListing(origin, radius, direction, maxDistance, results, triggers, out var dir, out bool hitTriggers)) return 0;
        ListHits(origin, radius, dir, maxDistance, layerMask, hitTriggers, results, skipRoot: null);
        _candidates.Clear();
        if (results.Count > 1) results.Sort(ByDistance);
        return results.Count;
    }

    /// <summary>
    /// As <see cref="SphereCastAll(Vector3, float, Vector3, float, int, List{RaycastHit}, QueryTriggerInteraction)"/>
    /// with the colliders under <paramref name="skipRoot"/> left out: the same hits in the same order as that
    /// list with those removed, without working out where the sweep meets them. For a ship looking ahead from
    /// inside its own hull.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results,
        QueryTriggerInteraction triggers, Transform? skipRoot)
    {
        if (skipRoot == null) return SphereCastAll(origin, radius, direction, maxDistance, layerMask, results, triggers);
        if (!GatherListing(origin, radius, direction, maxDistance, results, triggers, out var dir, out bool hitTriggers)) return 0;
        bool skipped = ListHits(origin, radius, dir, maxDistance, layerMask, hitTriggers, results, skipRoot);
        if (results.Count > 1) results.Sort(ByDistance);
        // The sort does not keep ties in their order, and what it makes of them depends on everything sorted:
        // with hits at equal distances and some left out, the full list is sorted and thinned instead.
        if (skipped && !Ascending(results)) SortAllAndSkip(origin, radius, dir, maxDistance, layerMask, hitTriggers, results, skipRoot);
        _candidates.Clear();
        return results.Count;
    }

    // A listing's start: the results cleared and the sweep's candidates gathered; false for a sweep that meets nothing.
    private bool GatherListing(Vector3 origin, float radius, Vector3 direction, float maxDistance, List<RaycastHit> results,
        QueryTriggerInteraction triggers, out Vector3 dir, out bool hitTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        hitTriggers = false;
        if (!PrepareCast(direction, maxDistance, out dir) || !(radius >= 0)) return false;
        hitTriggers = HitsTriggers(triggers);
        EnsureGrid();
        GatherSweep(origin, dir, maxDistance, radius);
        return true;
    }

    // The gathered candidates' hits, unsorted, with those under skipRoot left out before their shape is
    // tested; says whether any was left out.
    private bool ListHits(Vector3 origin, float radius, Vector3 dir, float maxDistance, int layerMask, bool hitTriggers,
        List<RaycastHit> results, Transform? skipRoot)
    {
        bool skipped = false;
        var candidates = _candidates;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!Passes(c, layerMask, hitTriggers)) continue;
            if (!SweepMeets(c.WorldBounds)) continue;
            if (skipRoot != null && c.Transform.Root == skipRoot)
            {
                skipped = true;
                continue;
            }
            if (!c.Shape.SphereCast(origin, radius, dir, maxDistance, out float t, out var n, out var p)) continue;
            results.Add(new RaycastHit { Point = p, Normal = n, Distance = t, Collider = c });
        }
        return skipped;
    }

    private static bool Ascending(List<RaycastHit> hits)
    {
        var span = CollectionsMarshal.AsSpan(hits);
        for (int i = 1; i < span.Length; i++)
            if (!(span[i - 1].Distance < span[i].Distance)) return false;
        return true;
    }

    private void SortAllAndSkip(Vector3 origin, float radius, Vector3 dir, float maxDistance, int layerMask, bool hitTriggers,
        List<RaycastHit> results, Transform skipRoot)
    {
        results.Clear();
        ListHits(origin, radius, dir, maxDistance, layerMask, hitTriggers, results, skipRoot: null);
        if (results.Count > 1) results.Sort(ByDistance);
        int kept = 0;
        for (int i = 0; i < results.Count; i++)
            if (results[i].Collider.Transform.Root != skipRoot) results[kept++] = results[i];
        results.RemoveRange(kept, results.Count - kept);
    }

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        SphereCastAll(origin, radius, direction, maxDistance, layerMask, list, triggers);
        return list.ToArray();
    }

    /// <summary>
    /// The first hit of a ray (radius 0) or sphere sweep that does not lie on <paramref name="ignoreRoot"/>'s
    /// hierarchy: the same hit as the first of <see cref="RaycastAll(Vector3, Vector3, float, int, List{RaycastHit}, QueryTriggerInteraction)"/>
    /// or <see cref="SphereCastAll(Vector3, float, Vector3, float, int, List{RaycastHit}, QueryTriggerInteraction)"/>
    /// with the ignored object's colliders skipped (of hits at the same distance, the one those would list
    /// first), without listing and sorting the others. For shots that leave from inside their own ship.
    /// </summary>
    public bool CastNearest(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, Scenes.SceneObject? ignoreRoot, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareCast(direction, maxDistance, out var dir) || !(radius >= 0)) return false;
        bool hitTriggers = HitsTriggers(triggers);
        EnsureGrid();
        GatherSweep(origin, dir, maxDistance, radius);
        float best = float.PositiveInfinity;
        bool found = false;
        var candidates = _candidates;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!Passes(c, layerMask, hitTriggers)) continue;
            // Tested against the full length, as the listing queries do, so a hit right at the end of the
            // cast is found or missed by both alike; only a strictly nearer hit replaces the one held.
            // (The box test is theirs too: the collider's bounds widened by the radius.)
            if (!SweepMeets(c.WorldBounds)) continue;
            // A shot's own ship is most of what its first steps meet: left out before the exact test, which a
            // sweep starting inside the hull would pass at 0 (a collider left out never takes the hit).
            if (ignoreRoot != null && c.Transform.Root.SceneObject == ignoreRoot) continue;
            float t;
            Vector3 n, p;
            if (radius > 0)
            {
                if (!c.Shape.SphereCast(origin, radius, dir, maxDistance, out t, out n, out p)) continue;
            }
            else
            {
                if (!c.Shape.Raycast(origin, dir, maxDistance, out t, out n)) continue;
                p = origin + dir * t;
            }
            if (t >= best) continue;
            best = t;
            found = true;
            hit = new RaycastHit { Point = p, Normal = n, Distance = t, Collider = c };
        }
        _candidates.Clear();
        return found;
    }

    /// <summary>Colliders that overlap or lie inside a sphere, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.All,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius >= 0) || !IsFinite(center)) return 0;
        bool hitTriggers = HitsTriggers(triggers);
        EnsureGrid();
        var box = new Bounds(center - new Vector3(radius), center + new Vector3(radius));
        GatherBox(box);
        float r2 = radius * radius;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Passes(c, layerMask, hitTriggers) || !c.WorldBounds.Intersects(box)) continue;
            if (Vector3.DistanceSquared(c.Shape.ClosestPoint(center), center) <= r2) results.Add(c);
        }
        _candidates.Clear();
        return results.Count;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Whether any collider overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.All,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius >= 0) || !IsFinite(center)) return false;
        bool hitTriggers = HitsTriggers(triggers);
        EnsureGrid();
        var box = new Bounds(center - new Vector3(radius), center + new Vector3(radius));
        GatherBox(box);
        bool any = false;
        for (int i = 0; i < _candidates.Count && !any; i++)
        {
            var c = _candidates[i];
            if (Passes(c, layerMask, hitTriggers) && c.WorldBounds.Intersects(box)
                && Vector3.DistanceSquared(c.Shape.ClosestPoint(center), center) <= radius * radius) any = true;
        }
        _candidates.Clear();
        return any;
    }

    // ---- helpers -----------------------------------------------------------------------------------

    private static bool PrepareCast(Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!(maxDistance >= 0) || !IsFinite(direction)) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        dir = direction / len;
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private static bool Passes(Collider c, int mask, bool hitTriggers) =>
        (mask & LayerBit(c.SceneObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger);

    private void BeginGather()
    {
        _candidates.Clear();
        if (++_queryStamp == int.MaxValue)
        {
            for (int i = 0; i < _colliders.Count; i++) _colliders[i].QueryStamp = 0;
            _queryStamp = 1;
        }
    }

    private void Consider(int index)
    {
        var c = _colliders[index];
        if (c.QueryStamp == _queryStamp) return;
        c.QueryStamp = _queryStamp;
        _candidates.Add(c);
    }

    private void GatherAll()
    {
        _candidates.Clear();
        _candidates.AddRange(_colliders);
    }

    private void GatherLarge()
    {
        for (int i = 0; i < _grid.LargeCount; i++) Consider(_grid.Large[i]);
    }

    private Vector3 _sweepOrigin;
    private float _sweepLength, _sweepRadius;
    // The sweep's direction inverted once, with the axes it barely moves along marked, for the one-axis-at-a-time
    // test (the grid's content, and a test over part of the sweep's length): Bounds.IntersectRay's own
    // arithmetic, step for step, without a division per box. The boxes in the cells go through _sweepBox.
    private Vector3 _sweepInv;
    private bool _sweepFlatX, _sweepFlatY, _sweepFlatZ;
    private SweepBox _sweepBox;

    private void SetSweep(Vector3 origin, Vector3 dir, float length, float radius)
    {
        (_sweepOrigin, _sweepLength, _sweepRadius) = (origin, length, radius);
        _sweepBox.Set(origin, dir, length, radius);
        _sweepInv = _sweepBox.Inverse;
        (_sweepFlatX, _sweepFlatY, _sweepFlatZ) = (_sweepInv.X == 0, _sweepInv.Y == 0, _sweepInv.Z == 0);
    }

    /// <summary>
    /// Whether the sweep set by <see cref="SetSweep"/> meets <paramref name="box"/> widened by the sweep's
    /// radius: the answer of <c>box.Expanded(radius).IntersectRay(origin, dir, length, out _)</c>, to the bit.
    /// </summary>
    private bool SweepMeets(in Bounds box) => _sweepBox.Meets(in box);

    /// <summary>As <see cref="SweepMeets(in Bounds)"/> for the first <paramref name="length"/> of the sweep only.</summary>
    private bool SweepMeets(in Bounds box, float length) => SweepSpan(box, length, out _, out _);

    /// <summary>As <see cref="SweepMeets(in Bounds)"/>, with where along the sweep it enters and leaves the widened box.</summary>
    private bool SweepSpan(in Bounds box, float length, out float tEnter, out float tExit)
    {
        float r = _sweepRadius;
        float t0 = 0, t1 = length;
        var o = _sweepOrigin;
        var inv = _sweepInv;
        bool meets = Slab(o.X, box.Min.X, box.Max.X, r, _sweepFlatX, inv.X, ref t0, ref t1)
            && Slab(o.Y, box.Min.Y, box.Max.Y, r, _sweepFlatY, inv.Y, ref t0, ref t1)
            && Slab(o.Z, box.Min.Z, box.Max.Z, r, _sweepFlatZ, inv.Z, ref t0, ref t1);
        (tEnter, tExit) = meets ? (t0, t1) : (0f, 0f);
        return meets;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float min, float max, float r, bool flat, float inv, ref float t0, ref float t1)
    {
        // Widened as Bounds.Expanded does it; a radius of 0 leaves the box as it is.
        float lo = r > 0 ? min - r : min, hi = r > 0 ? max + r : max;
        if (flat) return !(o < lo || o > hi);
        float a = (lo - o) * inv, b = (hi - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return !(t0 > t1);
    }

    // The cells the grid's last build filled, in a small table of their own keyed by the three coordinates
    // packed into one long: a look at a cell the bitmap below lets through reads one entry from a table a
    // few times the filled cells' count, where the grid's own table, sized for all the cells it has known,
    // is many times larger and out of the nearest caches. Entries with Count 0 are empty.
    private struct FilledCell
    {
        public long Key;
        public int Start, Count;
    }

    private FilledCell[] _filledCells = new FilledCell[256];
    private int _filledMask = 255;
    private int[] _filledSlots = new int[64]; // the entries written by the last refresh, to clear them again
    private int _filledSlotCount;
    private int _filledBuild = -1;
    // A cell at the coordinates' limit shares its key with the one at the opposite limit: the grid's own
    // lookup answers for such builds.
    private bool _filledKeysClash;

    // One bit per hash of a cell's coordinates, set for each filled cell: a cell whose bit is clear is empty
    // for certain, read from a table small enough to stay in the nearest cache. Nearly half the cells a
    // shot's sweep looks at hold nothing.
    private const int OccupancyBits = 1 << 16;
    private readonly ulong[] _occupied = new ulong[OccupancyBits / 64];

    private static int OccupancyBit(int x, int y, int z)
    {
        // Mixed thoroughly: the cells a crowd of shots looks at lie next to the filled ones, and a plain
        // sum of products sends too many of those neighbours onto a filled cell's bit.
        uint h = (uint)x * 0x9E3779B1u + (uint)y * 0x85EBCA77u + (uint)z * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (int)(h & (OccupancyBits - 1));
    }

    private bool MaybeOccupied(int x, int y, int z)
    {
        int bit = OccupancyBit(x, y, z);
        return (_occupied[bit >> 6] & (1UL << bit)) != 0;
    }

    private const int KeyBits = 21;
    private const long KeyField = (1L << KeyBits) - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long CellKey(int x, int y, int z) => ((x & KeyField) << (2 * KeyBits)) | ((y & KeyField) << KeyBits) | (z & KeyField);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int KeySlot(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 34);

    private void RefreshFilledCells()
    {
        var g = _grid;
        if (_filledBuild == g.Builds) return;
        _filledBuild = g.Builds;
        var table = _filledCells;
        for (int i = 0; i < _filledSlotCount; i++) table[_filledSlots[i]].Count = 0;
        _filledSlotCount = 0;
        _filledKeysClash = false;
        Array.Clear(_occupied);
        int n = g.FilledCount;
        // At most a quarter full: a look at an empty cell nearly always ends at its first entry.
        if (n * 4 > table.Length)
        {
            int size = table.Length;
            while (n * 4 > size) size *= 2;
            table = _filledCells = new FilledCell[size];
            _filledMask = size - 1;
        }
        if (_filledSlots.Length < n) _filledSlots = new int[Math.Max(n * 2, 64)];
        var cells = g.Cells;
        var filled = g.Filled;
        int mask = _filledMask;
        for (int i = 0; i < n; i++)
        {
            ref var cell = ref cells[filled[i]];
            if (HashGrid.AtCoordLimit(cell.X) || HashGrid.AtCoordLimit(cell.Y) || HashGrid.AtCoordLimit(cell.Z)) _filledKeysClash = true;
            long key = CellKey(cell.X, cell.Y, cell.Z);
            int slot = KeySlot(key) & mask;
            while (table[slot].Count != 0) slot = (slot + 1) & mask;
            table[slot] = new FilledCell { Key = key, Start = cell.Start, Count = cell.Count };
            int bit = OccupancyBit(cell.X, cell.Y, cell.Z);
            _occupied[bit >> 6] |= 1UL << bit;
            _filledSlots[_filledSlotCount++] = slot;
        }
    }

    /// <summary>Where the colliders of a cell lie in the grid's sorted lists; count 0 when the cell is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CellRange(int x, int y, int z, out int start, out int count)
    {
        if (_filledKeysClash)
        {
            _grid.InCellRange(x, y, z, out start, out count);
            return;
        }
        long key = CellKey(x, y, z);
        var table = _filledCells;
        int mask = _filledMask;
        int slot = KeySlot(key) & mask;
        while (true)
        {
            ref var e = ref table[slot];
            if (e.Count == 0) break;
            if (e.Key == key)
            {
                start = e.Start;
                count = e.Count;
                return;
            }
            slot = (slot + 1) & mask;
        }
        start = count = 0;
    }

    private void GatherCell(int x, int y, int z)
    {
        if (!MaybeOccupied(x, y, z)) return;
        CellRange(x, y, z, out int start, out int count);
        var sorted = _grid.Sorted;
        for (int k = start; k < start + count; k++) Consider(sorted[k]);
    }

    // A cell a sweep crosses: colliders whose (widened) box the sweep misses are left out here, read from the
    // grid's copy of the boxes, before any collider object is touched.
    private void GatherSweepCell(int x, int y, int z)
    {
        if (!MaybeOccupied(x, y, z)) return;
        CellRange(x, y, z, out int start, out int count);
        if (count == 0) return;
        var g = _grid;
        var sorted = g.Sorted;
        var boxes = g.SortedBounds;
        ref readonly var sweep = ref _sweepBox;
        for (int k = start; k < start + count; k++)
            if (sweep.Meets(in boxes[k])) Consider(sorted[k]);
    }

    private void GatherBox(in Bounds box)
    {
        BeginGather();
        var g = _grid;
        if (!g.HasContent) return;
        RefreshFilledCells();
        g.CellRange(box, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > _colliders.Count)
        {
            GatherAll();
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    GatherCell(x, y, z);
        GatherLarge();
    }

    // What a sweep's walk does with what it reaches: the grid's large colliders, each cell in the walk's
    // order, every collider when the cells ahead outnumber them, and the walk's end. There is one walk for
    // every kind of sweep (a struct parameter, so each kind is compiled on its own without a call through
    // an interface), and so every kind meets the same cells in the same order.
    private interface ISweepCells
    {
        void Large(PhysicsWorld world);
        void Cell(PhysicsWorld world, int x, int y, int z);
        void All(PhysicsWorld world);
        void End(PhysicsWorld world);
    }

    // The plain sweep: every collider whose widened box the sweep meets.
    private struct SweepCells : ISweepCells
    {
        public readonly void Large(PhysicsWorld world) => world.GatherLarge();
        public readonly void Cell(PhysicsWorld world, int x, int y, int z) => world.GatherSweepCell(x, y, z);
        public readonly void All(PhysicsWorld world) => world.GatherAll();
        public readonly void End(PhysicsWorld world) { }
    }

    private void GatherSweep(Vector3 origin, Vector3 dir, float maxDistance, float radius)
    {
        var cells = new SweepCells();
        GatherSweep(origin, dir, maxDistance, radius, ref cells);
    }

    /// <summary>
    /// Candidates along a ray, widened by <paramref name="radius"/>. A thin ray walks the cells it crosses
    /// (3D DDA); a fat one goes slab by slab along its steepest axis and takes, in each slab, only the cells
    /// across that the swept sphere can reach there, rather than a block of neighbours at every step.
    /// </summary>
    private void GatherSweep<TCells>(Vector3 origin, Vector3 dir, float maxDistance, float radius, ref TCells cells)
        where TCells : struct, ISweepCells
    {
        BeginGather();
        SetSweep(origin, dir, maxDistance, radius);
        var g = _grid;
        if (!g.HasContent) return;
        RefreshFilledCells();
        cells.Large(this);
        // Most sweeps (a shot's step) stay inside one cell from end to end: that cell is all there is to
        // look at, without clipping to the grid's content first (its boxes all lie inside that). A crowd of a
        // dozen or fewer the walk would test whole, in its own order: so it is here too.
        if (maxDistance + 2 * radius < g.CellSize && _colliders.Count > 12 && IsFinite(origin))
        {
            var end = origin + dir * maxDistance;
            var r = new Vector3(radius);
            if (g.OneCell(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r, out int x, out int y, out int z))
            {
                cells.Cell(this, x, y, z);
                cells.End(this);
                return;
            }
        }
        if (!SweepSpan(g.Content, _sweepLength, out float t0, out float t1)) return;
        WalkSweep(origin, dir, t0, t1, radius, ref cells);
        cells.End(this);
    }

    private void WalkSweep<TCells>(Vector3 origin, Vector3 dir, float t0, float t1, float radius, ref TCells cells)
        where TCells : struct, ISweepCells
    {
        var g = _grid;
        float cs = g.CellSize;
        var p0 = origin + dir * t0;
        float len = t1 - t0;
        if (radius > 0)
        {
            WalkFatSweep(p0, dir, len, radius, ref cells);
            return;
        }
        float steps = (MathF.Abs(dir.X) + MathF.Abs(dir.Y) + MathF.Abs(dir.Z)) * len / cs + 3;
        if (steps > _colliders.Count * 2f)
        {
            cells.All(this);
            return;
        }
        g.CellOf(p0, out int x, out int y, out int z);
        int sx = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
        int sy = dir.Y > 0 ? 1 : dir.Y < 0 ? -1 : 0;
        int sz = dir.Z > 0 ? 1 : dir.Z < 0 ? -1 : 0;
        float tMaxX = sx != 0 ? ((x + (sx > 0 ? 1 : 0)) * cs - p0.X) / dir.X : float.PositiveInfinity;
        float tMaxY = sy != 0 ? ((y + (sy > 0 ? 1 : 0)) * cs - p0.Y) / dir.Y : float.PositiveInfinity;
        float tMaxZ = sz != 0 ? ((z + (sz > 0 ? 1 : 0)) * cs - p0.Z) / dir.Z : float.PositiveInfinity;
        float dX = sx != 0 ? cs / MathF.Abs(dir.X) : float.PositiveInfinity;
        float dY = sy != 0 ? cs / MathF.Abs(dir.Y) : float.PositiveInfinity;
        float dZ = sz != 0 ? cs / MathF.Abs(dir.Z) : float.PositiveInfinity;
        int guard = (int)steps + 2;
        while (guard-- > 0)
        {
            cells.Cell(this, x, y, z);
            float next = MathF.Min(tMaxX, MathF.Min(tMaxY, tMaxZ));
            if (next > len) break;
            if (tMaxX <= tMaxY && tMaxX <= tMaxZ) { x += sx; tMaxX += dX; }
            else if (tMaxY <= tMaxZ) { y += sy; tMaxY += dY; }
            else { z += sz; tMaxZ += dZ; }
        }
    }

    private void WalkFatSweep<TCells>(Vector3 p0, Vector3 dir, float len, float radius, ref TCells cells)
        where TCells : struct, ISweepCells
    {
        var g = _grid;
        // Work in axes (a, b, c) with a the steepest, so every slab the segment enters is short.
        int major = MathF.Abs(dir.X) >= MathF.Abs(dir.Y) ? (MathF.Abs(dir.X) >= MathF.Abs(dir.Z) ? 0 : 2) : (MathF.Abs(dir.Y) >= MathF.Abs(dir.Z) ? 1 : 2);
        int ib = major == 0 ? 1 : 0, ic = major == 2 ? 1 : 2;
        float pa = Axis(p0, major), pb = Axis(p0, ib), pc = Axis(p0, ic);
        float da = Axis(dir, major), db = Axis(dir, ib), dc = Axis(dir, ic);
        float p1a = Axis(p0 + dir * len, major);
        float cs = g.CellSize;
        int a0 = g.Coord(MathF.Min(pa, p1a) - radius), a1 = g.Coord(MathF.Max(pa, p1a) + radius);
        // A rough count of the cells ahead; past the number of colliders, testing them all is cheaper.
        float across = 2 * radius / cs + 2 + (MathF.Abs(db) + MathF.Abs(dc)) / MathF.Max(MathF.Abs(da), 1e-6f);
        if ((a1 - a0 + 1f) * across * across > _colliders.Count * 2f)
        {
            cells.All(this);
            return;
        }
        float invA = 1f / da; // da is the largest component of a unit vector, so never below 0.57
        for (int a = a0; a <= a1; a++)
        {
            // The part of the segment whose sphere reaches into this slab of cells.
            float lo = (a * cs - radius - pa) * invA, hi = ((a + 1) * cs + radius - pa) * invA;
            if (lo > hi) (lo, hi) = (hi, lo);
            lo = MathF.Max(lo, 0);
            hi = MathF.Min(hi, len);
            if (lo > hi) continue;
            float b0 = pb + db * lo, b1 = pb + db * hi, c0 = pc + dc * lo, c1 = pc + dc * hi;
            int bMin = g.Coord(MathF.Min(b0, b1) - radius), bMax = g.Coord(MathF.Max(b0, b1) + radius);
            int cMin = g.Coord(MathF.Min(c0, c1) - radius), cMax = g.Coord(MathF.Max(c0, c1) + radius);
            for (int b = bMin; b <= bMax; b++)
                for (int k = cMin; k <= cMax; k++)
                {
                    // Back from (a, b, c) to (x, y, z).
                    if (major == 0) cells.Cell(this, a, b, k);
                    else if (major == 1) cells.Cell(this, b, a, k);
                    else cells.Cell(this, b, k, a);
                }
        }
    }

    private static float Axis(in Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
