using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Physics;

/// <summary>
/// Broadphase: a uniform grid stored in an open-addressing hash table, rebuilt from the colliders' bounds
/// before each step and before the first query after things moved. Colliders much larger than a cell (a
/// station, a planet's shell) go to a short list that is tested against everything instead of filling
/// thousands of cells. All storage is reused between builds.
/// Cells outlive a build: a collider still over the same cells as last time (most of them, from one
/// step to the next) is filed under the cells it remembers, without looking them up again. Cells left
/// empty are skipped, and the table starts afresh once they outnumber the filled ones by far.
/// </summary>
/// <remarks>
/// Each collider's transform and the pose it was filed at are kept by the world in arrays beside the
/// colliders' list: checking whether anything moved reads those, not three objects a collider.
/// </remarks>
internal sealed class HashGrid
{
    private const int MaxCellsPerCollider = 64;
    internal const int CoordLimit = 1 << 20;

    public float CellSize;
    private float _inv = 1f;

    // A table slot: cell coordinates, the build that made it, and the cell's number. Where the cell's
    // colliders lie is kept in the cell alone: the table is sized for a crowd wandering over new ground, many
    // times the filled cells, and writing each filled cell's place into it at every build missed the cache
    // once a cell. Only the queries at the grid's far edges look a cell up through the table.
    private struct Slot
    {
        public int X, Y, Z, Stamp, Cell;
    }

    /// <summary>
    /// A cell of the table: its coordinates and its colliders in this build, <see cref="Count"/> of them from
    /// <see cref="Start"/> in <see cref="Sorted"/>; a cell filled by an earlier build and empty now has none.
    /// </summary>
    public struct Cell
    {
        public int X, Y, Z, Start, Count;
    }

    private Slot[] _slots = new Slot[256];
    private int _mask = 255;
    private int _build;

    /// <summary>The occupied cells of this build, in the order they were first filled.</summary>
    public Cell[] Cells = new Cell[128];
    public int CellCount;

    /// <summary>
    /// The cells with colliders in this build, in the order they were first filled (the pair tests' order);
    /// their colliders lie in <see cref="Sorted"/> in this order too, so the pair tests read it front to back.
    /// </summary>
    public int[] Filled = new int[129];
    public int FilledCount;
    /// <summary>
    /// How many colliders each filled cell holds, in the order of <see cref="Filled"/>: the cells lie one after
    /// another from the start of <see cref="Sorted"/>, so a walk over all of them needs no cell records.
    /// </summary>
    public int[] FilledCounts = new int[128];
    // The last build's filled cells: those whose slots may still say they hold colliders.
    private int[] _lastFilled = new int[129];
    private int _lastFilledCount;

    // Each cell's colliders in this build, by cell number: the counting sort's tallies, kept dense apart from
    // the cells so that filing and sorting an entry touches four bytes of the cell, not a whole record.
    private int[] _cellCount = new int[128];

    // Entries as inserted (cell number, collider, flags), then sorted by cell so each cell's colliders lie together.
    private int[] _entryCell = new int[256];
    private int[] _entryCollider = new int[256];
    private byte[] _entryFlags = new byte[256];
    private int _entryCount;
    /// <summary>Collider indices grouped by cell: a cell's are <c>Sorted[Start .. Start + Count]</c>.</summary>
    public int[] Sorted = new int[256];
    /// <summary>The bounds of the collider at each place of <see cref="Sorted"/>.</summary>
    public Bounds[] SortedBounds = new Bounds[256];
    /// <summary>
    /// At each place of <see cref="Sorted"/>: on which axes the collider's lowest cell is this cell
    /// (<see cref="OwnsX"/>, <see cref="OwnsY"/>, <see cref="OwnsZ"/>), and whether it is a sphere
    /// (<see cref="SphereFlag"/>). Two colliders over the same cells share several; their pair is met in the
    /// cell holding the corner their overlap starts from, the larger of their lowest cells on each axis, so
    /// in exactly the cell where, on every axis, one of the two starts.
    /// </summary>
    public byte[] SortedFlags = new byte[256];
    public const byte OwnsX = 1, OwnsY = 2, OwnsZ = 4, OwnsAll = 7, SphereFlag = 8;

    public int[] Large = new int[16];
    public int LargeCount;

    /// <summary>Each collider's bounds at the build, by collider index: the pair tests read them from one array.</summary>
    public Bounds[] ColliderBounds = new Bounds[64];

    // What the grid remembers of each collider's filing, by collider index: the build that filed it in cells,
    // its cell range, and where its entries lie in that build's entry list. A collider filed last time that has
    // not moved since is filed again from these and its bounds above, without loading the collider; one that
    // moved keeps the numbers of the cells still under it.
    private struct Filing
    {
        public int Build, X0, Y0, Z0, X1, Y1, Z1, Start, Count;
    }

    private Filing[] _filings = new Filing[64];
    // The entry cells and flags of the build before this one, where the filings' Start and Count point.
    private int[] _lastEntryCell = new int[256];
    private byte[] _lastEntryFlags = new byte[256];
    private float _expand = float.NaN;

    public Bounds Content;
    public bool HasContent;

    /// <summary>Counts the builds, so a reader holding something worked out from one can tell it is stale.</summary>
    public int Builds;

    /// <summary>
    /// Files every collider under the cells its bounds cover. With <paramref name="refresh"/> each shape whose
    /// transform moved (or whose pose is marked unknown, -1) is first brought up to it and the pose it was filed
    /// at noted. Returns the sum of the colliders' largest sides, for choosing the next cell size.
    /// </summary>
    public float Build(List<Collider> colliders, Transform[] transforms, int[] filedPoses, float cellSize, float expand, bool refresh)
    {
        int previous = Builds++;
        float sizeSum = 0;
        // The cells this build may fill: no more than last build's entries, and about one per collider.
        int live = Math.Max(_entryCount, colliders.Count);
        // A new cell size, or a table whose cells left behind by past builds leave too little room for this
        // one's: start the table afresh. The table keeps its size then, so bodies wandering over new ground
        // never make it grow; only a larger crowd does.
        bool kept = true;
        if (cellSize != CellSize || expand != _expand || _build == 0 || (CellCount + live) * 2 > _mask + 1)
        {
            CellSize = cellSize;
            _expand = expand;
            _inv = 1f / cellSize;
            _build++;
            if (_build == int.MaxValue)
            {
                Array.Clear(_slots);
                _build = 1;
            }
            CellCount = 0;
            kept = false;
        }
        // Room at half load for this build's cells and three times as many left behind before a fresh start,
        // with a half again to spare so a crowd a little larger than the last does not grow it.
        if (live * 8 > _mask + 1) GrowTable(live * 12);
        // Only the cells filled last time hold tallies; a table started afresh makes its cells anew.
        var counts = _cellCount;
        for (int f = 0; f < FilledCount; f++) counts[Filled[f]] = 0;
        (Filled, _lastFilled) = (_lastFilled, Filled);
        _lastFilledCount = kept ? FilledCount : 0;
        if (Filled.Length <= Cells.Length) Filled = new int[Cells.Length + 1];
        (_entryCell, _lastEntryCell) = (_lastEntryCell, _entryCell);
        (_entryFlags, _lastEntryFlags) = (_lastEntryFlags, _entryFlags);
        _entryCount = 0;
        FilledCount = 0;
        LargeCount = 0;
        HasContent = false;

        if (ColliderBounds.Length < colliders.Count)
        {
            Array.Resize(ref ColliderBounds, Room(colliders.Count));
            Array.Resize(ref _filings, ColliderBounds.Length);
        }
        // A collider over more cells than this goes to the short list tested against everything. It grows
        // with the crowd: the walls of a box full of bodies are cheaper in their cells than against all.
        long largeCells = Math.Max(MaxCellsPerCollider, colliders.Count / 4);

        var list = CollectionsMarshal.AsSpan(colliders);
        var bounds = ColliderBounds;
        var filings = _filings;
        var grow = new Vector3(expand);
        var contentMin = new Vector3(float.PositiveInfinity);
        var contentMax = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < list.Length; i++)
        {
            // The walk is bound by loading each collider, its transform and that one's root: asked for a few
            // colliders ahead, they arrive while the ones before are worked on.
            if (refresh && i + 8 < list.Length)
            {
                ReadAhead.Object(transforms[i + 8], 4);
                ReadAhead.Object(list[i + 8], 5);
                ReadAhead.Object(transforms[i + 4].Root, 4);
            }
            ref var f = ref filings[i];
            // Filed in cells by the last build, under this table: its cell numbers can be read back.
            bool known = kept && f.Build == previous && previous != 0;
            Collider c;
            if (refresh)
            {
                // Scenery and bodies at rest keep the shape they were filed with.
                var t = transforms[i];
                int pose = t.PoseVersion;
                if (pose == filedPoses[i])
                {
                    if (known && f.Count <= largeCells)
                    {
                        // Same bounds, same cells: nothing of the collider itself is read.
                        var kb = bounds[i];
                        sizeSum += PhysicsWorld.LargestSide(kb);
                        contentMin = Vector3.Min(contentMin, kb.Min - grow);
                        contentMax = Vector3.Max(contentMax, kb.Max + grow);
                        int from = f.Start;
                        f.Start = _entryCount;
                        f.Build = Builds;
                        CopyEntries(from, f.Count, i);
                        continue;
                    }
                    c = list[i];
                }
                else
                {
                    c = list[i];
                    c.RefreshShape(t);
                    filedPoses[i] = pose;
                }
            }
            else c = list[i];
            var wb = c.WorldBounds;
            bounds[i] = wb;
            sizeSum += PhysicsWorld.LargestSide(wb);
            var lo = wb.Min - grow;
            var hi = wb.Max + grow;
            contentMin = Vector3.Min(contentMin, lo);
            contentMax = Vector3.Max(contentMax, hi);

            int x0 = Coord(lo.X), y0 = Coord(lo.Y), z0 = Coord(lo.Z);
            int x1 = Coord(hi.X), y1 = Coord(hi.Y), z1 = Coord(hi.Z);
            long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (cells > largeCells)
            {
                if (LargeCount == Large.Length) Array.Resize(ref Large, Large.Length * 2);
                c.LargeSlot = LargeCount;
                Large[LargeCount++] = i;
                f.Build = 0;
                continue;
            }
            c.LargeSlot = -1;
            int ox0 = f.X0, oy0 = f.Y0, oz0 = f.Z0, ox1 = f.X1, oy1 = f.Y1, oz1 = f.Z1, oldStart = f.Start;
            int sphere = c.Shape.Kind == ShapeKind.Sphere ? SphereFlag : 0;
            f.Build = Builds;
            f.Start = _entryCount;
            f.Count = (int)cells;
            (f.X0, f.Y0, f.Z0, f.X1, f.Y1, f.Z1) = (x0, y0, z0, x1, y1, z1);
            if (known && ox0 == x0 && oy0 == y0 && oz0 == z0 && ox1 == x1 && oy1 == y1 && oz1 == z1)
            {
                CopyEntries(oldStart, (int)cells, i);
                continue;
            }
            // A body crossing a cell border keeps most of its cells: those still under it keep their numbers
            // from last build's list (filled x, then y, then z), and only the new ones are looked up.
            bool reuse = known && ox0 <= x1 && x0 <= ox1 && oy0 <= y1 && y0 <= oy1 && oz0 <= z1 && z0 <= oz1;
            int ony = oy1 - oy0 + 1, onz = oz1 - oz0 + 1;
            int e = _entryCount;
            EnsureEntryRoom(e + (int)cells);
            var entryCell = _entryCell;
            var entryFlags = _entryFlags;
            var lastCell = _lastEntryCell;
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        entryCell[e] = reuse && x >= ox0 && x <= ox1 && y >= oy0 && y <= oy1 && z >= oz0 && z <= oz1
                            ? lastCell[oldStart + ((x - ox0) * ony + (y - oy0)) * onz + (z - oz0)]
                            : FindOrAddCell(x, y, z);
                        // Which axes start here travels with the entry, for the sort to copy beside the collider.
                        entryFlags[e++] = (byte)(sphere | (x == x0 ? OwnsX : 0) | (y == y0 ? OwnsY : 0) | (z == z0 ? OwnsZ : 0));
                    }
            FileEntries(e, i);
        }
        HasContent = list.Length > 0;
        if (HasContent) Content = new Bounds(contentMin, contentMax);
        SortByCell();
        return sizeSum;
    }

    /// <summary>The collider at <paramref name="from"/> now sits at <paramref name="to"/> in the world's list: its filing goes with it.</summary>
    public void MoveCollider(int from, int to)
    {
        if (to >= _filings.Length) return;
        if (from < _filings.Length)
        {
            _filings[to] = _filings[from];
            ColliderBounds[to] = ColliderBounds[from];
        }
        else _filings[to].Build = 0;
    }

    // Counting sort of the entries by cell; within a cell, latest collider first (the order the pairs have
    // always been met in, which the solver's results depend on). The cells are laid out in the order they
    // were filled, the order the pair tests walk them in.
    private void SortByCell()
    {
        var cells = Cells;
        var counts = _cellCount;
        var filled = Filled;
        if (FilledCounts.Length < FilledCount) FilledCounts = new int[Filled.Length];
        var filledCounts = FilledCounts;
        // Cells filled last time and empty now must say so. A table started afresh has only new cells.
        for (int f = 0; f < _lastFilledCount; f++)
        {
            int k = _lastFilled[f];
            if (counts[k] == 0) cells[k].Count = 0;
        }
        // The running place of each cell's next entry goes in its tally, which ends as the place past its last.
        int start = 0;
        for (int f = 0; f < FilledCount; f++)
        {
            int k = filled[f];
            ref var cell = ref cells[k];
            int count = counts[k];
            cell.Start = start;
            cell.Count = count;
            filledCounts[f] = count;
            counts[k] = start;
            start += count;
        }
        // The entries of a steady crowd rise and fall a little from build to build as bodies cross cell
        // borders, and a crowd let loose spreads over more: the lists keep room for twice the entries seen.
        if (Sorted.Length < _entryCount + _entryCount / 4)
        {
            Sorted = new int[Room(_entryCount)];
            SortedBounds = new Bounds[Sorted.Length];
            SortedFlags = new byte[Sorted.Length];
        }
        // The insertion lists hold the same entries: they keep the same room.
        EnsureEntryRoom(Sorted.Length);
        // Every index below lies inside its list by construction, so the lists are read without bounds checks.
        ref var next = ref MemoryMarshal.GetArrayDataReference(counts);
        ref var entryCell = ref MemoryMarshal.GetArrayDataReference(_entryCell);
        ref var entryCollider = ref MemoryMarshal.GetArrayDataReference(_entryCollider);
        ref var entryFlags = ref MemoryMarshal.GetArrayDataReference(_entryFlags);
        ref var sorted = ref MemoryMarshal.GetArrayDataReference(Sorted);
        ref var sortedBounds = ref MemoryMarshal.GetArrayDataReference(SortedBounds);
        ref var sortedFlags = ref MemoryMarshal.GetArrayDataReference(SortedFlags);
        ref var colliderBounds = ref MemoryMarshal.GetArrayDataReference(ColliderBounds);
        for (int e = _entryCount - 1; e >= 0; e--)
        {
            int at = Unsafe.Add(ref next, Unsafe.Add(ref entryCell, e))++;
            Unsafe.Add(ref sorted, at) = Unsafe.Add(ref entryCollider, e);
            Unsafe.Add(ref sortedFlags, at) = Unsafe.Add(ref entryFlags, e);
        }
        // The bounds are copied beside the indices, so the pair tests read each cell's colliders from
        // consecutive memory. Gathered in a pass of their own, in order: scattered with the indices, each of
        // these larger writes went to a line of its own in lists too large for the cache.
        for (int at = 0; at < _entryCount; at++)
            Unsafe.Add(ref sortedBounds, at) = Unsafe.Add(ref colliderBounds, Unsafe.Add(ref sorted, at));
    }

    public void CellRange(in Bounds b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = Coord(b.Min.X); y0 = Coord(b.Min.Y); z0 = Coord(b.Min.Z);
        x1 = Coord(b.Max.X); y1 = Coord(b.Max.Y); z1 = Coord(b.Max.Z);
    }

    public int Coord(float v)
    {
        float c = MathF.Floor(v * _inv);
        if (!(c > -CoordLimit)) return -CoordLimit; // also catches NaN
        if (c > CoordLimit) return CoordLimit;
        return (int)c;
    }

    /// <summary>
    /// Whether the box from <paramref name="min"/> to <paramref name="max"/> lies in one cell, and which: the
    /// cell <see cref="CellRange"/> gives when both ends of its range agree, the three axes worked at once.
    /// </summary>
    public bool OneCell(Vector3 min, Vector3 max, out int x, out int y, out int z)
    {
        var inv = Vector128.Create(_inv);
        var lo = Coords(min.AsVector128() * inv);
        var hi = Coords(max.AsVector128() * inv);
        x = lo.GetElement(0);
        y = lo.GetElement(1);
        z = lo.GetElement(2);
        return (Vector128.Equals(lo, hi).ExtractMostSignificantBits() & 7) == 7;
    }

    // Coord's steps lane by lane.
    private static Vector128<int> Coords(Vector128<float> scaled)
    {
        var c = Vector128.Floor(scaled);
        var limit = Vector128.Create((float)CoordLimit);
        c = Vector128.ConditionalSelect(Vector128.GreaterThan(c, -limit), c, -limit); // also catches NaN
        c = Vector128.ConditionalSelect(Vector128.GreaterThan(c, limit), limit, c);
        return Vector128.ConvertToInt32(c);
    }

    /// <summary>Whether a cell coordinate is one <see cref="Coord"/> clamps to.</summary>
    public static bool AtCoordLimit(int c) => c <= -CoordLimit || c >= CoordLimit;

    public void CellOf(Vector3 p, out int x, out int y, out int z)
    {
        x = Coord(p.X);
        y = Coord(p.Y);
        z = Coord(p.Z);
    }

    /// <summary>The colliders in a cell, as a range of <see cref="Sorted"/>; empty when the cell is.</summary>
    public ReadOnlySpan<int> InCell(int x, int y, int z)
    {
        InCellRange(x, y, z, out int start, out int count);
        return count == 0 ? default : new ReadOnlySpan<int>(Sorted, start, count);
    }

    /// <summary>Where a cell's colliders lie in <see cref="Sorted"/> (and <see cref="SortedBounds"/>); count 0 when the cell is empty.</summary>
    public void InCellRange(int x, int y, int z, out int start, out int count)
    {
        var slots = _slots;
        int slot = Hash(x, y, z) & _mask;
        while (slots[slot].Stamp == _build)
        {
            ref var s = ref slots[slot];
            if (s.X == x && s.Y == y && s.Z == z)
            {
                ref readonly var cell = ref Cells[s.Cell];
                start = cell.Start;
                count = cell.Count;
                return;
            }
            slot = (slot + 1) & _mask;
        }
        start = count = 0;
    }

    private int FindOrAddCell(int x, int y, int z)
    {
        var slots = _slots;
        int slot = Hash(x, y, z) & _mask;
        while (slots[slot].Stamp == _build)
        {
            ref var s = ref slots[slot];
            if (s.X == x && s.Y == y && s.Z == z) return s.Cell;
            slot = (slot + 1) & _mask;
        }
        if ((CellCount + 1) * 2 > _mask + 1)
        {
            // The table is half full: grow and look again.
            GrowTable((_mask + 1) * 4);
            return FindOrAddCell(x, y, z);
        }
        if (CellCount == Cells.Length) GrowCells(Cells.Length * 2);
        Cells[CellCount] = new Cell { X = x, Y = y, Z = z };
        _cellCount[CellCount] = 0;
        slots[slot] = new Slot { X = x, Y = y, Z = z, Stamp = _build, Cell = CellCount };
        return CellCount++;
    }

    private void EnsureEntryRoom(int need)
    {
        if (need > _entryCell.Length) Array.Resize(ref _entryCell, Room(need));
        if (need > _entryCollider.Length) Array.Resize(ref _entryCollider, Room(need));
        if (need > _entryFlags.Length) Array.Resize(ref _entryFlags, Room(need));
    }

    // The cell lists (cells, tallies, filled cells) grow together: each holds at most one entry per cell,
    // and the filled cells' list one more (see FileEntries).
    private void GrowCells(int size)
    {
        if (Cells.Length < size) Array.Resize(ref Cells, size);
        if (_cellCount.Length < size) Array.Resize(ref _cellCount, size);
        if (Filled.Length <= size) Array.Resize(ref Filled, size + 1);
    }

    // Files a collider under the cells it was filed under by the last build, in the same order. Most
    // colliders are over one to eight cells: copied one by one, not through a general copy.
    private void CopyEntries(int from, int count, int collider)
    {
        int e = _entryCount;
        EnsureEntryRoom(e + count);
        var entryCell = _entryCell;
        var entryFlags = _entryFlags;
        var lastCell = _lastEntryCell;
        var lastFlags = _lastEntryFlags;
        for (int k = 0; k < count; k++)
        {
            entryCell[e + k] = lastCell[from + k];
            entryFlags[e + k] = lastFlags[from + k];
        }
        FileEntries(e + count, collider);
    }

    // The entries from the end of the list up to end, their cells already written, become the collider's.
    private void FileEntries(int end, int collider)
    {
        var entryCell = _entryCell;
        var entryCollider = _entryCollider;
        var counts = _cellCount;
        var filled = Filled;
        int filledCount = FilledCount;
        for (int e = _entryCount; e < end; e++)
        {
            int cell = entryCell[e];
            entryCollider[e] = collider;
            // The first entry of a cell puts it on the list of filled cells. Whether an entry is a cell's first
            // is a toss-up the processor cannot foresee: the cell is written down every time and kept only
            // then, without a branch (the list has a place past every cell for the writes kept nowhere).
            int before = counts[cell]++;
            filled[filledCount] = cell;
            filledCount += (int)((uint)(before - 1) >> 31);
        }
        FilledCount = filledCount;
        _entryCount = end;
    }

    private static int Room(int need) => 2 * need + 64;

    private void GrowTable(int minSize)
    {
        int size = _mask + 1;
        while (size < minSize) size *= 2;
        if (size == _mask + 1) return;
        _slots = new Slot[size];
        _mask = size - 1;
        // The table holds at most half as many cells as slots; so do the cell lists.
        GrowCells(size / 2);
        for (int k = 0; k < CellCount; k++)
        {
            ref var c = ref Cells[k];
            int slot = Hash(c.X, c.Y, c.Z) & _mask;
            while (_slots[slot].Stamp == _build) slot = (slot + 1) & _mask;
            _slots[slot] = new Slot { X = c.X, Y = c.Y, Z = c.Z, Stamp = _build, Cell = k };
        }
    }

    private static int Hash(int x, int y, int z)
    {
        // Mixed so that neighbouring cells land far apart in the table: short probes under linear probing.
        uint h = (uint)x * 73856093u ^ (uint)y * 19349663u ^ (uint)z * 83492791u;
        h ^= h >> 15;
        h *= 0x2c1b3c6du;
        h ^= h >> 12;
        return (int)h;
    }
}
