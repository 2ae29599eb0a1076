using System.Numerics;
using System.Runtime.InteropServices;

namespace ObstacleCourse.Engine.Geometry;

// The scale this is built for: the game's levels. A shipped level's scene file holds 7 to 42 colliders (templates
// included), 7 to 39 of them enabled at once in play, and besides the player's character at most 19 rigid bodies.
// The benchmarks keep it sound far beyond that (10,000 bodies, 100,000 still colliders; docs/performance.md), so a
// larger level would not fall off a cliff, but it is tuned no further until a game needs it.

/// <summary>
/// Uniform hashed grid over axis-aligned bounds. Each proxy is listed in every cell its bounds touch;
/// proxies too large for that are kept in a short list that every query checks. Proxies only move
/// when <see cref="Update"/> is called, so entries that never move cost nothing per step. Results are
/// free of duplicates and in ascending proxy order, and once the cells a scene uses exist, queries,
/// updates and pair collection allocate nothing. A cell is freed when its last proxy leaves it (its storage kept
/// for the next new cell), so a proxy that travels on and on, such as a body falling below a level, neither
/// grows the grid nor allocates.
/// </summary>
/// <remarks>
/// The proxies and the queries over them are here and in <c>BroadPhase.Pairs.cs</c> (pair collection); the cells
/// and how they are found are the <see cref="CellTable"/>.
/// </remarks>
public sealed partial class BroadPhase
{
    private readonly float _cellSize;
    private readonly float _inverseCellSize;
    private readonly int _maxCellsPerProxy;

    // Cells per contact-tracking proxy up to which pair collection walks the cells rather than querying per proxy.
    private const int SweepCellsPerMover = 4;

    private readonly CellTable _cells = new();
    private readonly List<int> _oversized = new();
    private readonly List<int> _free = new();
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
    public int CellCount => _cells.Count;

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
                    int cell = _cells.Find(x, y, z);
                    if (cell >= 0)
                    {
                        AddOverlapping(_cells[cell].Ids, bounds, stamp, results);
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
            int cell = _cells.Find(x, y, z);
            if (cell >= 0)
            {
                AddRayHits(_cells[cell].Ids, origin, direction, exit, stamp, results);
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
                    _cells.Add(x, y, z, id, p.TracksContacts);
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
                    _cells.Remove(x, y, z, id, p.TracksContacts);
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
        const float limit = CellTable.CellBias - 2;
        if (!(min.X > -limit && min.Y > -limit && min.Z > -limit && max.X < limit && max.Y < limit && max.Z < limit))
        {
            return false; // also catches NaN
        }

        range = new CellRange((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y), (int)MathF.Floor(min.Z),
            (int)MathF.Floor(max.X), (int)MathF.Floor(max.Y), (int)MathF.Floor(max.Z));
        return true;
    }

    private int Cell(float coordinate) =>
        (int)EngineMath.Clamp(MathF.Floor(coordinate * _inverseCellSize), -CellTable.CellBias + 1, CellTable.CellBias - 1);

    private static void InsertSorted(List<int> list, int value)
    {
        int at = list.BinarySearch(value);
        list.Insert(at < 0 ? ~at : at, value);
    }
}
