using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ObstacleCourse.Engine.Geometry;

/// <summary>A pair of broad-phase proxies, the lower id first.</summary>
public readonly record struct ProxyPair(int A, int B) : IComparable<ProxyPair>
{
    public int CompareTo(ProxyPair other) => A != other.A ? A.CompareTo(other.A) : B.CompareTo(other.B);
}

/// <summary>
/// Uniform hashed grid over axis-aligned bounds. Each proxy is listed in every cell its bounds touch;
/// proxies too large for that are kept in a short list that every query checks. Proxies only move
/// when <see cref="Update"/> is called, so entries that never move cost nothing per step. Results are
/// free of duplicates and in ascending proxy order, and once the cells a scene uses exist, queries,
/// updates and pair collection allocate nothing. A cell is freed when its last proxy leaves it (its storage kept
/// for the next new cell), so a proxy that travels on and on, such as a body falling below a level, neither
/// grows the grid nor allocates.
/// </summary>
public sealed class BroadPhase
{
    private const int CellBits = 21;
    private const int CellBias = 1 << (CellBits - 1);
    private const long CellMask = (1L << CellBits) - 1;

    private readonly float _cellSize;
    private readonly float _inverseCellSize;
    private readonly int _maxCellsPerProxy;
    private const long EmptyKey = -1;

    // Cells per contact-tracking proxy up to which pair collection walks the cells rather than querying per proxy.
    private const int SweepCellsPerMover = 4;

    // The cells are found through blocks of 4 × 4 × 4: an open-addressing table (linear probing, at most half full)
    // of the blocks in use, and for each block the indices of its cells (one more than the index; 0 for a cell
    // without proxies). Neighbouring cells share a block, so the lookups of one query, and of queries near each
    // other, read the same few cache lines, and the table of blocks is a sixty-fourth of a table of cells.
    private const int BlockBits = 2;
    private const int BlockSide = 1 << BlockBits;
    private const int BlockCells = BlockSide * BlockSide * BlockSide;
    private BlockSlot[] _blockSlots = NewSlots(64);
    private Block[] _blocks = new Block[16];
    private int[] _blockCells = new int[16 * BlockCells];
    private int _blockCount;
    private long _lastBlockKey = EmptyKey;
    private int _lastBlock;
    private GridCell[] _cellItems = new GridCell[64];
    private int _cellCount;
    private readonly List<int> _oversized = new();
    private readonly List<int> _free = new();
    private readonly List<int[]> _spareIds = new(16); // room for the spilled arrays of a level's crowded cells
    private readonly List<int> _contactProxies = new();
    // Query results are a handful of ids; room for more than a level's queries return, so none grows in play.
    private readonly List<int> _scratch = new(64);
    private int[] _runStarts = [];
    private ProxyPair[] _sortedPairs = [];
    private Proxy[] _proxies = new Proxy[64];
    private int[] _stamps = new int[64];
    private int _stamp;
    private int _proxyCount;
    private int _highWater;
    private Aabb _occupied;
    private bool _hasOccupied;

    private struct Proxy
    {
        public Aabb Bounds;
        public CellRange Cells;
        public int UserData;
        public bool Alive;
        public bool Oversized;
        public bool TracksContacts;
    }

    private readonly record struct CellRange(int MinX, int MinY, int MinZ, int MaxX, int MaxY, int MaxZ)
    {
        public long Count => (long)(MaxX - MinX + 1) * (MaxY - MinY + 1) * (MaxZ - MinZ + 1);
    }

    /// <param name="cellSize">Edge of a grid cell in world units; about the size of a typical collider works best.</param>
    /// <param name="maxCellsPerProxy">A proxy touching more cells than this goes to the list every query checks.</param>
    public BroadPhase(float cellSize = 4f, int maxCellsPerProxy = 256)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cell size must be a positive finite number");
        }

        _cellSize = cellSize;
        _inverseCellSize = 1f / cellSize;
        _maxCellsPerProxy = Math.Max(1, maxCellsPerProxy);
    }

    public float CellSize => _cellSize;

    /// <summary>Number of live proxies.</summary>
    public int Count => _proxyCount;

    /// <summary>Number of grid cells that list at least one proxy.</summary>
    public int CellCount => _cellCount;

    /// <summary>
    /// Adds bounds with a caller's value and returns the proxy id. A proxy that tracks contacts takes part
    /// in <see cref="CollectPairs"/> against every other proxy; two proxies that do not are never paired.
    /// </summary>
    public int Add(in Aabb bounds, int userData, bool tracksContacts = false)
    {
        int id;
        if (_free.Count > 0)
        {
            id = _free[^1];
            _free.RemoveAt(_free.Count - 1);
        }
        else
        {
            id = _highWater++;
            if (id >= _proxies.Length)
            {
                Array.Resize(ref _proxies, _proxies.Length * 2);
                Array.Resize(ref _stamps, _proxies.Length);
            }
        }

        ref Proxy p = ref _proxies[id];
        p = new Proxy { Bounds = bounds, UserData = userData, Alive = true, TracksContacts = tracksContacts };
        _stamps[id] = 0;
        Insert(id, ref p);
        if (tracksContacts)
        {
            InsertSorted(_contactProxies, id);
        }

        _proxyCount++;
        return id;
    }

    /// <summary>Moves a proxy to new bounds; a move within the same cells only stores the bounds.</summary>
    public void Update(int proxy, in Aabb bounds)
    {
        ref Proxy p = ref Live(proxy);
        if (!p.Oversized && CellsOf(bounds, out CellRange range) && range == p.Cells)
        {
            p.Bounds = bounds;
            GrowOccupied(bounds);
            return;
        }

        Withdraw(proxy, ref p);
        p.Bounds = bounds;
        Insert(proxy, ref p);
    }

    public void Remove(int proxy)
    {
        ref Proxy p = ref Live(proxy);
        Withdraw(proxy, ref p);
        if (p.TracksContacts)
        {
            _contactProxies.Remove(proxy);
        }

        p = default;
        _free.Add(proxy);
        _proxyCount--;
    }

    public bool Contains(int proxy) => proxy >= 0 && proxy < _highWater && _proxies[proxy].Alive;

    public Aabb GetBounds(int proxy) => Live(proxy).Bounds;

    /// <summary>Whether a live proxy's bounds overlap the given bounds, as a query tests it.</summary>
    public bool Overlaps(int proxy, in Aabb bounds) => Live(proxy).Bounds.Overlaps(bounds);

    public int GetUserData(int proxy) => Live(proxy).UserData;

    /// <summary>Adds to results (after clearing it) every proxy whose bounds overlap the given bounds.</summary>
    public void Query(in Aabb bounds, List<int> results)
    {
        results.Clear();
        int stamp = NextStamp();
        if (!CellsOf(bounds, out CellRange range) || range.Count > _highWater + 16L)
        {
            // Cheaper to test every proxy than to look up that many cells.
            for (int id = 0; id < _highWater; id++)
            {
                if (_proxies[id].Alive && _proxies[id].Bounds.Overlaps(bounds))
                {
                    results.Add(id);
                }
            }

            return;
        }

        for (int x = range.MinX; x <= range.MaxX; x++)
        {
            for (int y = range.MinY; y <= range.MaxY; y++)
            {
                for (int z = range.MinZ; z <= range.MaxZ; z++)
                {
                    int cell = FindCell(x, y, z);
                    if (cell >= 0)
                    {
                        AddOverlapping(_cellItems[cell].Ids, bounds, stamp, results);
                    }
                }
            }
        }

        AddOverlapping(CollectionsMarshal.AsSpan(_oversized), bounds, stamp, results);
        SortIds(results);
    }

    /// <summary>
    /// Adds to results (after clearing it) every proxy whose bounds the ray meets within maxDistance,
    /// walking the grid cells along the ray. The direction need not be unit length.
    /// </summary>
    public void QueryRay(Vector3 origin, Vector3 direction, float maxDistance, List<int> results)
    {
        results.Clear();
        int stamp = NextStamp();
        AddRayHits(CollectionsMarshal.AsSpan(_oversized), origin, direction, maxDistance, stamp, results);
        if (_hasOccupied && _occupied.IntersectsRay(origin, direction, maxDistance, out float entry, out float exit))
        {
            WalkCells(origin, direction, entry, exit, stamp, results);
        }

        SortIds(results);
    }

    /// <summary>
    /// Clears pairs and fills it with every pair of overlapping bounds in which at least one proxy tracks
    /// contacts, each pair once, sorted.
    /// </summary>
    public void CollectPairs(List<ProxyPair> pairs)
    {
        pairs.Clear();
        if (_contactProxies.Count == 0)
        {
            return;
        }

        // A few movers among many still cells look up their own cells; once movers fill a good part of the grid,
        // one pass over the cells is cheaper than a table lookup per mover and cell, and it reads the cells in order.
        if (_cellCount <= _contactProxies.Count * SweepCellsPerMover)
        {
            CollectPairsByCell(pairs);
            CollectPairsOfOversized(pairs);
            SortByFirst(pairs);
        }
        else
        {
            CollectPairsByQuery(pairs);
            pairs.Sort();
        }
    }

    /// <summary>
    /// Puts the pairs in order in time linear in their number: counted into one run per lower proxy, then each run
    /// (a proxy's few partners) put in order where it lies.
    /// </summary>
    private void SortByFirst(List<ProxyPair> pairs)
    {
        Span<ProxyPair> span = CollectionsMarshal.AsSpan(pairs);
        if (_runStarts.Length < _highWater + 1)
        {
            _runStarts = new int[Math.Max(_highWater + 1, _runStarts.Length * 2)];
        }

        if (_sortedPairs.Length < span.Length)
        {
            _sortedPairs = new ProxyPair[Math.Max(span.Length, _sortedPairs.Length * 2)];
        }

        Span<int> starts = _runStarts.AsSpan(0, _highWater + 1);
        starts.Clear();
        foreach (ProxyPair p in span)
        {
            starts[p.A]++;
        }

        int start = 0;
        for (int a = 0; a < starts.Length; a++)
        {
            int count = starts[a];
            starts[a] = start;
            start += count;
        }

        foreach (ProxyPair p in span)
        {
            _sortedPairs[starts[p.A]++] = p;
        }

        _sortedPairs.AsSpan(0, span.Length).CopyTo(span);
        for (int i = 1; i < span.Length; i++)
        {
            ProxyPair p = span[i];
            int j = i - 1;
            while (j >= 0 && span[j].A == p.A && span[j].B > p.B)
            {
                span[j + 1] = span[j];
                j--;
            }

            span[j + 1] = p;
        }
    }

    private void CollectPairsByQuery(List<ProxyPair> pairs)
    {
        for (int i = 0; i < _contactProxies.Count; i++)
        {
            int self = _contactProxies[i];
            Query(_proxies[self].Bounds, _scratch);
            foreach (int other in _scratch)
            {
                if (other == self || (_proxies[other].TracksContacts && other < self))
                {
                    continue; // the lower contact-tracking proxy reports a pair of two such
                }

                pairs.Add(other < self ? new ProxyPair(other, self) : new ProxyPair(self, other));
            }
        }
    }

    /// <summary>
    /// The pairs of gridded proxies, cell by cell. Two proxies share every cell their bounds' overlap covers; the pair
    /// is reported in the one that holds the overlap's lowest corner, so each pair comes once without marks.
    /// </summary>
    private void CollectPairsByCell(List<ProxyPair> pairs)
    {
        Proxy[] proxies = _proxies;
        for (int c = 0; c < _cellCount; c++)
        {
            ref GridCell cell = ref _cellItems[c];
            if (cell.Trackers == 0 || cell.Count < 2)
            {
                continue;
            }

            ReadOnlySpan<int> ids = cell.Ids;
            for (int i = 0; i < ids.Length; i++)
            {
                int a = ids[i];
                ref Proxy pa = ref proxies[a];
                if (!pa.TracksContacts)
                {
                    continue;
                }

                for (int j = 0; j < ids.Length; j++)
                {
                    int b = ids[j];
                    ref Proxy pb = ref proxies[b];
                    if (j == i || (pb.TracksContacts && j < i))
                    {
                        continue; // a pair of two contact-tracking proxies is reported from the one listed first
                    }

                    if (Math.Max(pa.Cells.MinX, pb.Cells.MinX) == cell.X && Math.Max(pa.Cells.MinY, pb.Cells.MinY) == cell.Y &&
                        Math.Max(pa.Cells.MinZ, pb.Cells.MinZ) == cell.Z && pa.Bounds.Overlaps(pb.Bounds))
                    {
                        pairs.Add(a < b ? new ProxyPair(a, b) : new ProxyPair(b, a));
                    }
                }
            }
        }
    }

    /// <summary>The pairs with an oversized proxy on at least one side; two oversized ones are reported by the lower.</summary>
    private void CollectPairsOfOversized(List<ProxyPair> pairs)
    {
        for (int o = 0; o < _oversized.Count; o++)
        {
            int self = _oversized[o];
            ref Proxy p = ref _proxies[self];
            if (p.TracksContacts)
            {
                Query(p.Bounds, _scratch);
                foreach (int other in _scratch)
                {
                    if (other != self && !(_proxies[other].Oversized && other < self))
                    {
                        pairs.Add(other < self ? new ProxyPair(other, self) : new ProxyPair(self, other));
                    }
                }

                continue;
            }

            for (int i = 0; i < _contactProxies.Count; i++)
            {
                int other = _contactProxies[i];
                ref Proxy q = ref _proxies[other];
                if (!(q.Oversized && other < self) && q.Bounds.Overlaps(p.Bounds))
                {
                    pairs.Add(other < self ? new ProxyPair(other, self) : new ProxyPair(self, other));
                }
            }
        }
    }

    private void WalkCells(Vector3 origin, Vector3 direction, float entry, float exit, int stamp, List<int> results)
    {
        Vector3 start = origin + direction * entry;
        int x = Cell(start.X), y = Cell(start.Y), z = Cell(start.Z);
        int stepX = Math.Sign(direction.X), stepY = Math.Sign(direction.Y), stepZ = Math.Sign(direction.Z);
        float nextX = NextBoundary(start.X, direction.X, x, entry);
        float nextY = NextBoundary(start.Y, direction.Y, y, entry);
        float nextZ = NextBoundary(start.Z, direction.Z, z, entry);
        float deltaX = direction.X != 0f ? _cellSize / MathF.Abs(direction.X) : float.PositiveInfinity;
        float deltaY = direction.Y != 0f ? _cellSize / MathF.Abs(direction.Y) : float.PositiveInfinity;
        float deltaZ = direction.Z != 0f ? _cellSize / MathF.Abs(direction.Z) : float.PositiveInfinity;

        // The occupied region is finite, so the walk is too; the cap only guards against rounding.
        int limit = 3 * (int)MathF.Min(1e6f, (exit - entry) * direction.Length() * _inverseCellSize + 4f);
        for (int i = 0; i <= limit; i++)
        {
            int cell = FindCell(x, y, z);
            if (cell >= 0)
            {
                AddRayHits(_cellItems[cell].Ids, origin, direction, exit, stamp, results);
            }

            if (nextX <= nextY && nextX <= nextZ)
            {
                if (nextX > exit)
                {
                    break;
                }

                x += stepX;
                nextX += deltaX;
            }
            else if (nextY <= nextZ)
            {
                if (nextY > exit)
                {
                    break;
                }

                y += stepY;
                nextY += deltaY;
            }
            else
            {
                if (nextZ > exit)
                {
                    break;
                }

                z += stepZ;
                nextZ += deltaZ;
            }
        }
    }

    private float NextBoundary(float start, float direction, int cell, float entry)
    {
        if (direction > 0f)
        {
            return entry + ((cell + 1) * _cellSize - start) / direction;
        }

        if (direction < 0f)
        {
            return entry + (cell * _cellSize - start) / direction;
        }

        return float.PositiveInfinity;
    }

    private void AddOverlapping(ReadOnlySpan<int> candidates, in Aabb bounds, int stamp, List<int> results)
    {
        foreach (int id in candidates)
        {
            ref int seen = ref _stamps[id];
            if (seen != stamp)
            {
                seen = stamp;
                if (_proxies[id].Bounds.Overlaps(bounds))
                {
                    results.Add(id);
                }
            }
        }
    }

    /// <summary>Query results are a handful of ids: an insertion sort beats the general sort's set-up.</summary>
    private static void SortIds(List<int> ids)
    {
        if (ids.Count > 16)
        {
            ids.Sort();
            return;
        }

        Span<int> span = CollectionsMarshal.AsSpan(ids);
        for (int i = 1; i < span.Length; i++)
        {
            int id = span[i];
            int j = i - 1;
            while (j >= 0 && span[j] > id)
            {
                span[j + 1] = span[j];
                j--;
            }

            span[j + 1] = id;
        }
    }

    private void AddRayHits(ReadOnlySpan<int> candidates, Vector3 origin, Vector3 direction, float maxDistance, int stamp, List<int> results)
    {
        foreach (int id in candidates)
        {
            if (_stamps[id] != stamp)
            {
                _stamps[id] = stamp;
                if (_proxies[id].Bounds.IntersectsRay(origin, direction, maxDistance, out _, out _))
                {
                    results.Add(id);
                }
            }
        }
    }

    private void Insert(int id, ref Proxy p)
    {
        if (!CellsOf(p.Bounds, out CellRange range) || range.Count > _maxCellsPerProxy)
        {
            p.Oversized = true;
            _oversized.Add(id);
            return;
        }

        p.Oversized = false;
        p.Cells = range;
        GrowOccupied(p.Bounds);
        for (int x = range.MinX; x <= range.MaxX; x++)
        {
            for (int y = range.MinY; y <= range.MaxY; y++)
            {
                for (int z = range.MinZ; z <= range.MaxZ; z++)
                {
                    int cell = FindOrAddCell(x, y, z); // may grow the cell array: index it afterwards
                    _cellItems[cell].Add(id, p.TracksContacts, _spareIds);
                }
            }
        }
    }

    private void Withdraw(int id, ref Proxy p)
    {
        if (p.Oversized)
        {
            _oversized.Remove(id);
            return;
        }

        CellRange range = p.Cells;
        for (int x = range.MinX; x <= range.MaxX; x++)
        {
            for (int y = range.MinY; y <= range.MaxY; y++)
            {
                for (int z = range.MinZ; z <= range.MaxZ; z++)
                {
                    int cell = FindCell(x, y, z);
                    if (_cellItems[cell].Remove(id, p.TracksContacts))
                    {
                        FreeCell(cell);
                    }
                }
            }
        }
    }

    private void GrowOccupied(in Aabb bounds)
    {
        _occupied = _hasOccupied ? _occupied.Union(bounds) : bounds;
        _hasOccupied = true;
    }

    private ref Proxy Live(int proxy)
    {
        if (!Contains(proxy))
        {
            throw new ArgumentException($"no live broad-phase proxy {proxy}", nameof(proxy));
        }

        return ref _proxies[proxy];
    }

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }

        return _stamp;
    }

    /// <summary>Cells covered by the bounds; false when they are not finite or reach past the grid's range.</summary>
    private bool CellsOf(in Aabb b, out CellRange range)
    {
        range = default;
        Vector3 min = b.Min * _inverseCellSize;
        Vector3 max = b.Max * _inverseCellSize;
        const float limit = CellBias - 2;
        if (!(min.X > -limit && min.Y > -limit && min.Z > -limit && max.X < limit && max.Y < limit && max.Z < limit))
        {
            return false; // also catches NaN
        }

        range = new CellRange((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y), (int)MathF.Floor(min.Z),
            (int)MathF.Floor(max.X), (int)MathF.Floor(max.Y), (int)MathF.Floor(max.Z));
        return true;
    }

    private int Cell(float coordinate) =>
        (int)EngineMath.Clamp(MathF.Floor(coordinate * _inverseCellSize), -CellBias + 1, CellBias - 1);

    /// <summary>
    /// Every block gets a well-mixed slot of its own. Linear probing walks on to the first empty slot, so runs of
    /// neighbouring keys in consecutive slots (or a hash whose low bits repeat across a grid) make every lookup walk
    /// a whole run, and the runs lengthen as the grid grows; scattered slots keep a lookup at one or two probes at any
    /// size.
    /// </summary>
    private static int Hash(int x, int y, int z)
    {
        uint h = ((uint)x * 0x9E3779B1u) ^ ((uint)y * 0x85EBCA77u) ^ ((uint)z * 0xC2B2AE3Du);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 13;
        return (int)h;
    }

    // The cell's place within its block: neighbours along z, then y, then x, lie next to each other.
    private static int InBlock(int x, int y, int z) =>
        (z & (BlockSide - 1)) | (y & (BlockSide - 1)) << BlockBits | (x & (BlockSide - 1)) << (2 * BlockBits);

    /// <summary>The index of the cell, or −1 when no proxy is listed in it.</summary>
    private int FindCell(int x, int y, int z)
    {
        int block = FindBlock(x >> BlockBits, y >> BlockBits, z >> BlockBits);
        return block >= 0 ? _blockCells[block * BlockCells + InBlock(x, y, z)] - 1 : -1;
    }

    private int FindBlock(int bx, int by, int bz)
    {
        // The cells of a query and of queries after it mostly share a block: the last one found is kept at hand.
        long key = Key(bx, by, bz);
        if (key == _lastBlockKey)
        {
            return _lastBlock;
        }

        int slot = FindBlockSlot(bx, by, bz);
        if (slot < 0)
        {
            return -1;
        }

        _lastBlockKey = key;
        _lastBlock = _blockSlots[slot].Block;
        return _lastBlock;
    }

    private int FindBlockSlot(int bx, int by, int bz)
    {
        long key = Key(bx, by, bz);
        BlockSlot[] slots = _blockSlots;
        int mask = slots.Length - 1;
        for (int slot = Hash(bx, by, bz) & mask; ; slot = (slot + 1) & mask)
        {
            long k = slots[slot].Key;
            if (k == key)
            {
                return slot;
            }

            if (k == EmptyKey)
            {
                return -1;
            }
        }
    }

    private int FindOrAddCell(int x, int y, int z)
    {
        int block = FindOrAddBlock(x >> BlockBits, y >> BlockBits, z >> BlockBits);
        ref int entry = ref _blockCells[block * BlockCells + InBlock(x, y, z)];
        if (entry > 0)
        {
            return entry - 1;
        }

        if (_cellCount == _cellItems.Length)
        {
            Array.Resize(ref _cellItems, _cellItems.Length * 2);
        }

        int cell = _cellCount++;
        _cellItems[cell] = new GridCell(x, y, z);
        entry = cell + 1;
        _blocks[block].Cells++;
        return cell;
    }

    private int FindOrAddBlock(int bx, int by, int bz)
    {
        int found = FindBlock(bx, by, bz);
        if (found >= 0)
        {
            return found;
        }

        if ((_blockCount + 1) * 2 > _blockSlots.Length)
        {
            GrowBlockSlots();
        }

        if (_blockCount == _blocks.Length)
        {
            Array.Resize(ref _blocks, _blocks.Length * 2);
            Array.Resize(ref _blockCells, _blocks.Length * BlockCells);
        }

        int block = _blockCount++;
        _blocks[block] = new Block(bx, by, bz);
        Place(block);
        return block;
    }

    private void Place(int block)
    {
        ref Block b = ref _blocks[block];
        int mask = _blockSlots.Length - 1;
        int slot = Hash(b.X, b.Y, b.Z) & mask;
        while (_blockSlots[slot].Key != EmptyKey)
        {
            slot = (slot + 1) & mask;
        }

        _blockSlots[slot] = new BlockSlot(Key(b.X, b.Y, b.Z), block);
    }

    /// <summary>
    /// Takes an emptied cell out of its block and the cell array (the last cell moves into its place), keeping its
    /// storage for the next cell made; a block left without cells goes too.
    /// </summary>
    private void FreeCell(int cell)
    {
        ref GridCell freed = ref _cellItems[cell];
        int block = FindBlock(freed.X >> BlockBits, freed.Y >> BlockBits, freed.Z >> BlockBits);
        _blockCells[block * BlockCells + InBlock(freed.X, freed.Y, freed.Z)] = 0;
        if (freed.Spilled is { } storage)
        {
            _spareIds.Add(storage);
        }
        int last = --_cellCount;
        if (cell != last)
        {
            _cellItems[cell] = _cellItems[last];
            ref GridCell moved = ref _cellItems[cell];
            int home = FindBlock(moved.X >> BlockBits, moved.Y >> BlockBits, moved.Z >> BlockBits);
            _blockCells[home * BlockCells + InBlock(moved.X, moved.Y, moved.Z)] = cell + 1;
        }

        _cellItems[last] = default;
        if (--_blocks[block].Cells == 0)
        {
            FreeBlock(block);
        }
    }

    /// <summary>Takes an empty block out of the table and the block array (the last block moves into its place).</summary>
    private void FreeBlock(int block)
    {
        _lastBlockKey = EmptyKey; // blocks move below
        ref Block freed = ref _blocks[block];
        Unplace(FindBlockSlot(freed.X, freed.Y, freed.Z));
        int last = --_blockCount;
        if (block != last)
        {
            _blocks[block] = _blocks[last];
            Array.Copy(_blockCells, last * BlockCells, _blockCells, block * BlockCells, BlockCells);
            ref Block moved = ref _blocks[block];
            _blockSlots[FindBlockSlot(moved.X, moved.Y, moved.Z)] = new BlockSlot(Key(moved.X, moved.Y, moved.Z), block);
        }

        _blocks[last] = default;
        Array.Clear(_blockCells, last * BlockCells, BlockCells);
    }

    /// <summary>
    /// Empties a slot of the linear-probing table, shifting back the entries after it that would otherwise no
    /// longer be reached from their home slot (no tombstones, so lookups stay as short as in a table never emptied).
    /// </summary>
    private void Unplace(int slot)
    {
        BlockSlot[] slots = _blockSlots;
        int mask = slots.Length - 1;
        int hole = slot;
        for (int next = (slot + 1) & mask; slots[next].Key != EmptyKey; next = (next + 1) & mask)
        {
            ref Block b = ref _blocks[slots[next].Block];
            int home = Hash(b.X, b.Y, b.Z) & mask;
            bool reachable = hole <= next ? hole < home && home <= next : hole < home || home <= next;
            if (!reachable)
            {
                slots[hole] = slots[next];
                hole = next;
            }
        }

        slots[hole] = new BlockSlot(EmptyKey, 0);
    }

    private void GrowBlockSlots()
    {
        _blockSlots = NewSlots(_blockSlots.Length * 2);
        for (int block = 0; block < _blockCount; block++)
        {
            Place(block);
        }
    }

    private static BlockSlot[] NewSlots(int count)
    {
        var slots = new BlockSlot[count];
        Array.Fill(slots, new BlockSlot(EmptyKey, 0));
        return slots;
    }

    private readonly record struct BlockSlot(long Key, int Block);

    /// <summary>A block of the grid in use: where it is and how many of its cells list a proxy.</summary>
    private struct Block(int x, int y, int z)
    {
        public readonly int X = x;
        public readonly int Y = y;
        public readonly int Z = z;
        public int Cells;
    }

    /// <summary>
    /// The proxies listed in one grid cell: up to <see cref="InlineIds"/> of them in the cell itself, so that a query
    /// or the pair collection reads them with the cell; more spill into an array of their own until the cell is freed.
    /// </summary>
    private struct GridCell(int x, int y, int z)
    {
        public const int InlineIds = 5;

        public readonly int X = x;
        public readonly int Y = y;
        public readonly int Z = z;
        private int _count;
        private int _trackers;
        private InlineIdBuffer _inline;
        private int[]? _spilled;

        [UnscopedRef]
        public readonly ReadOnlySpan<int> Ids => _spilled is null ? ((ReadOnlySpan<int>)_inline)[.._count] : new(_spilled, 0, _count);

        public readonly int Count => _count;

        /// <summary>How many of the cell's proxies track contacts.</summary>
        public readonly int Trackers => _trackers;

        /// <summary>The array the ids spilled into, if they did.</summary>
        public readonly int[]? Spilled => _spilled;

        public void Add(int id, bool tracksContacts, List<int[]> spare)
        {
            if (_spilled is null && _count == InlineIds)
            {
                _spilled = TakeSpare(spare);
                ((ReadOnlySpan<int>)_inline).CopyTo(_spilled);
            }

            if (_spilled is null)
            {
                _inline[_count++] = id;
            }
            else
            {
                if (_count == _spilled.Length)
                {
                    Array.Resize(ref _spilled, _count * 2);
                }

                _spilled[_count++] = id;
            }

            if (tracksContacts)
            {
                _trackers++;
            }
        }

        /// <summary>Takes the proxy off the cell; true when that left the cell empty.</summary>
        public bool Remove(int id, bool tracksContacts)
        {
            Span<int> ids = _spilled is null ? ((Span<int>)_inline)[.._count] : _spilled.AsSpan(0, _count);
            int at = ids.IndexOf(id);
            ids[at] = ids[^1];
            _count--;
            if (tracksContacts)
            {
                _trackers--;
            }

            return _count == 0;
        }

        private static int[] TakeSpare(List<int[]> spare)
        {
            if (spare.Count == 0)
            {
                return new int[InlineIds * 2];
            }

            int[] ids = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            return ids;
        }
    }

    [InlineArray(GridCell.InlineIds)]
    private struct InlineIdBuffer
    {
        private int _first;
    }

    private static long Key(int x, int y, int z) =>
        ((x + CellBias) & CellMask) << (2 * CellBits) | ((y + CellBias) & CellMask) << CellBits | ((z + CellBias) & CellMask);

    private static void InsertSorted(List<int> list, int value)
    {
        int at = list.BinarySearch(value);
        list.Insert(at < 0 ? ~at : at, value);
    }
}
