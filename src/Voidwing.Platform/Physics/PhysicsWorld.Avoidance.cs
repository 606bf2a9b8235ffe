using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// As <see cref="SphereCastAll(Vector3, float, Vector3, float, int, List{RaycastHit}, QueryTriggerInteraction, Transform?)"/>
    /// with <paramref name="skipRoot"/>: the same hits in the same order. The colliders of
    /// <paramref name="skipBody"/>, the looking ship's own body, are passed over as the cells are walked, told
    /// from the others by the array of bodies beside the colliders. A ship looks ahead from inside its own hull
    /// and shield, so those two were most of what each of its sweeps met, and each cost the loads of a
    /// collider, its object and its transform only to be thrown away. A body not on
    /// <paramref name="skipRoot"/>'s hierarchy, or a ray (radius 0), takes the plain listing.
    /// </summary>
    public int SphereCastAhead(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results,
        QueryTriggerInteraction triggers, Transform skipRoot, RigidBody? skipBody)
    {
        ArgumentNullException.ThrowIfNull(skipRoot);
        ArgumentNullException.ThrowIfNull(results);
        // A body's colliders lie on its object's hierarchy, so under skipRoot when the body does.
        if (skipBody == null || skipBody.WorldIndex < 0 || !ReferenceEquals(skipBody.Transform.Root, skipRoot) || !(radius > 0))
            return SphereCastAll(origin, radius, direction, maxDistance, layerMask, results, triggers, skipRoot);
        results.Clear();
        if (!PrepareCast(direction, maxDistance, out var dir)) return 0;
        bool hitTriggers = HitsTriggers(triggers);
        EnsureGrid();
        GatherAhead(origin, dir, maxDistance, radius, skipBody);
        ListHits(origin, radius, dir, maxDistance, layerMask, hitTriggers, results, skipRoot);
        _candidates.Clear();
        if (results.Count > 1)
        {
            results.Sort(ByDistance);
            // Hits at equal distances: the listing's order of them depends on whether anything of the ship
            // was left out and on all it sorted; it is asked for whole rather than worked out here.
            if (!Ascending(results)) return SphereCastAll(origin, radius, direction, maxDistance, layerMask, results, triggers, skipRoot);
        }
        return results.Count;
    }

    // The sweep's own candidates in its walk's order, less the skipped body's colliders.
    private void GatherAhead(Vector3 origin, Vector3 dir, float maxDistance, float radius, RigidBody skipBody)
    {
        var cells = new AheadCells { Skip = skipBody };
        GatherSweep(origin, dir, maxDistance, radius, ref cells);
    }

    private struct AheadCells : ISweepCells
    {
        public RigidBody Skip;
        public CellsAhead Queue;

        public readonly void Large(PhysicsWorld world)
        {
            var g = world._grid;
            var bodies = world._colliderBodies;
            for (int i = 0; i < g.LargeCount; i++)
            {
                int index = g.Large[i];
                if (bodies[index] != Skip) world.Consider(index);
            }
        }

        public void Cell(PhysicsWorld world, int x, int y, int z) => world.Queue(ref Queue, x, y, z, Skip);

        public readonly void All(PhysicsWorld world)
        {
            var candidates = world._candidates;
            var colliders = world._colliders;
            var bodies = world._colliderBodies;
            candidates.Clear();
            for (int i = 0; i < colliders.Count; i++)
                if (bodies[i] != Skip) candidates.Add(colliders[i]);
        }

        public void End(PhysicsWorld world) => world.GatherQueued(ref Queue, Skip);
    }

    // The cells of a look ahead the occupancy bitmap lets through, taken a few at a time: their entries in
    // the filled-cell table are asked for together, then their boxes in the grid's lists, then tested in
    // the walk's order. One after another, each cell waited out a miss in the table and another in the
    // boxes; a ship's look crosses ten or so cells, half of them filled by the crowd around it.
    private const int QueuedCells = 16;

    [InlineArray(QueuedCells)]
    private struct CellRow
    {
        private int _first;
    }

    private struct CellsAhead
    {
        public CellRow X, Y, Z, Start, Count;
        public int Length;
    }

    private void Queue(ref CellsAhead q, int x, int y, int z, RigidBody skipBody)
    {
        if (!MaybeOccupied(x, y, z)) return;
        if (q.Length == QueuedCells) GatherQueued(ref q, skipBody);
        int i = q.Length++;
        q.X[i] = x;
        q.Y[i] = y;
        q.Z[i] = z;
        // With keys that clash the grid's own lookup answers (see CellRange): nothing in the table to ask for.
        if (Sse.IsSupported && !_filledKeysClash)
            unsafe
            {
                fixed (FilledCell* e = &_filledCells[KeySlot(CellKey(x, y, z)) & _filledMask]) Sse.Prefetch0(e);
            }
    }

    private void GatherQueued(ref CellsAhead q, RigidBody skipBody)
    {
        int n = q.Length;
        if (n == 0) return;
        q.Length = 0;
        var g = _grid;
        var boxes = g.SortedBounds;
        for (int i = 0; i < n; i++)
        {
            CellRange(q.X[i], q.Y[i], q.Z[i], out int start, out int count);
            q.Start[i] = start;
            q.Count[i] = count;
            if (count > 0 && Sse.IsSupported)
                unsafe
                {
                    fixed (Bounds* b = &boxes[start]) Sse.Prefetch0(b);
                }
        }
        var sorted = g.Sorted;
        var bodies = _colliderBodies;
        ref readonly var sweep = ref _sweepBox;
        for (int i = 0; i < n; i++)
        {
            int start = q.Start[i], end = start + q.Count[i];
            for (int k = start; k < end; k++)
            {
                if (!sweep.Meets(in boxes[k])) continue;
                int index = sorted[k];
                if (bodies[index] != skipBody) Consider(index);
            }
        }
    }
}
