using System.Numerics;

namespace Voidwing.Platform.Physics;

/// <summary>
/// Broadphase: a uniform grid stored in an open-addressing hash table, rebuilt from the colliders' bounds
/// before each step and before the first query after things moved. Colliders much larger than a cell (a
/// station, a planet's shell) go to a short list that is tested against everything instead of filling
/// thousands of cells. All storage is reused between builds.
/// </summary>
internal sealed class HashGrid
{
    private const int MaxCellsPerCollider = 64;
    private const int CoordLimit = 1 << 20;

    public float CellSize = 4f;
    private float _inv = 0.25f;

    // Table slots: cell coordinates, the head of the cell's entry list, and the build that filled them.
    private int[] _sx = new int[256], _sy = new int[256], _sz = new int[256], _head = new int[256], _stamp = new int[256];
    private int _mask = 255;
    private int _build;

    public int[] Occupied = new int[64];
    public int OccupiedCount;

    public int[] EntryCollider = new int[256];
    public int[] EntryNext = new int[256];
    private int _entryCount;

    public int[] Large = new int[16];
    public int LargeCount;

    public Bounds Content;
    public bool HasContent;

    public void Build(List<Collider> colliders, float cellSize, float expand)
    {
        CellSize = cellSize;
        _inv = 1f / cellSize;
        _build++;
        if (_build == int.MaxValue)
        {
            Array.Clear(_stamp);
            _build = 1;
        }
        OccupiedCount = 0;
        _entryCount = 0;
        LargeCount = 0;
        HasContent = false;

        // Size the table for the expected entries so it stays at most half full.
        int expected = colliders.Count * 2;
        if (expected * 2 > _mask + 1) GrowTable(expected * 2);

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.LargeSlot = -1;
            var b = c.WorldBounds.Expanded(expand);
            if (!HasContent)
            {
                Content = b;
                HasContent = true;
            }
            else Content.Encapsulate(b);

            CellRange(b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (cells > MaxCellsPerCollider)
            {
                if (LargeCount == Large.Length) Array.Resize(ref Large, Large.Length * 2);
                c.LargeSlot = LargeCount;
                Large[LargeCount++] = i;
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        Insert(x, y, z, i);
        }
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

    public void CellOf(Vector3 p, out int x, out int y, out int z)
    {
        x = Coord(p.X);
        y = Coord(p.Y);
        z = Coord(p.Z);
    }

    /// <summary>First entry of a cell, or -1 when the cell is empty.</summary>
    public int Head(int x, int y, int z)
    {
        int slot = Hash(x, y, z) & _mask;
        while (_stamp[slot] == _build)
        {
            if (_sx[slot] == x && _sy[slot] == y && _sz[slot] == z) return _head[slot];
            slot = (slot + 1) & _mask;
        }
        return -1;
    }

    public int SlotHead(int slot) => _head[slot];
    public void SlotCell(int slot, out int x, out int y, out int z)
    {
        x = _sx[slot];
        y = _sy[slot];
        z = _sz[slot];
    }

    private void Insert(int x, int y, int z, int collider)
    {
        if (_entryCount == EntryCollider.Length)
        {
            Array.Resize(ref EntryCollider, EntryCollider.Length * 2);
            Array.Resize(ref EntryNext, EntryNext.Length * 2);
        }
        int slot = Hash(x, y, z) & _mask;
        while (_stamp[slot] == _build)
        {
            if (_sx[slot] == x && _sy[slot] == y && _sz[slot] == z) break;
            slot = (slot + 1) & _mask;
        }
        if (_stamp[slot] != _build)
        {
            if ((OccupiedCount + 1) * 2 > _mask + 1)
            {
                // A big collider spread over many cells filled the table: grow and place the cell again.
                GrowTable((_mask + 1) * 4);
                Insert(x, y, z, collider);
                return;
            }
            _stamp[slot] = _build;
            _sx[slot] = x;
            _sy[slot] = y;
            _sz[slot] = z;
            _head[slot] = -1;
            if (OccupiedCount == Occupied.Length) Array.Resize(ref Occupied, Occupied.Length * 2);
            Occupied[OccupiedCount++] = slot;
        }
        int e = _entryCount++;
        EntryCollider[e] = collider;
        EntryNext[e] = _head[slot];
        _head[slot] = e;
    }

    private void GrowTable(int minSize)
    {
        int size = _mask + 1;
        while (size < minSize) size *= 2;
        if (size == _mask + 1) return;
        var oldX = _sx; var oldY = _sy; var oldZ = _sz; var oldHead = _head; var oldStamp = _stamp;
        int oldCount = OccupiedCount;
        var oldOccupied = Occupied;
        _sx = new int[size]; _sy = new int[size]; _sz = new int[size]; _head = new int[size]; _stamp = new int[size];
        _mask = size - 1;
        Occupied = new int[Math.Max(oldOccupied.Length, 64)];
        OccupiedCount = 0;
        for (int i = 0; i < oldCount; i++)
        {
            int os = oldOccupied[i];
            if (oldStamp[os] != _build) continue;
            int slot = Hash(oldX[os], oldY[os], oldZ[os]) & _mask;
            while (_stamp[slot] == _build) slot = (slot + 1) & _mask;
            _stamp[slot] = _build;
            _sx[slot] = oldX[os]; _sy[slot] = oldY[os]; _sz[slot] = oldZ[os];
            _head[slot] = oldHead[os];
            Occupied[OccupiedCount++] = slot;
        }
    }

    private static int Hash(int x, int y, int z) => (x * 73856093) ^ (y * 19349663) ^ (z * 83492791);
}
