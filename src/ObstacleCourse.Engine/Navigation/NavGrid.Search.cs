using System.Numerics;

namespace ObstacleCourse.Engine;

public sealed partial class NavGrid
{
    private const float Diagonal = 1.41421356f;

    private readonly SearchBuffers _search;
    private readonly List<int> _cells = [];
    private readonly List<Vector3> _candidates = [];

    /// <summary>
    /// The path from <paramref name="start"/> to <paramref name="goal"/> over walkable cells: an A* search
    /// over the grid (eight neighbours, octile distance weighed by 1.05), then string pulling, which keeps only the cells
    /// where the straight way is blocked. <paramref name="corners"/> receives the corners, starting with the
    /// start point and ending with the goal (or, when the goal cannot be reached, the reachable cell
    /// nearest to it). Returns false, with no corners, when the start is not on a walkable cell.
    /// Allocates nothing once the corner list has room.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 goal, List<Vector3> corners, out bool complete)
    {
        corners.Clear();
        complete = false;
        if (!TryCellAt(start, out int sx, out int sz) || !IsWalkable(sx, sz) || !TryNearestWalkable(goal, out int gx, out int gz))
        {
            return false;
        }

        bool goalCellExact = TryCellAt(goal, out int ex, out int ez) && ex == gx && ez == gz;
        int reached = Search(Index(sx, sz), Index(gx, gz));
        complete = reached == Index(gx, gz);

        _cells.Clear();
        for (int cell = reached; cell >= 0; cell = _search.Parent[cell])
        {
            _cells.Add(cell);
        }

        _cells.Reverse();
        Vector3 end = complete && goalCellExact ? new Vector3(goal.X, _heights[reached], goal.Z) : CellCentreOf(reached);
        corners.Add(new Vector3(start.X, _heights[Index(sx, sz)], start.Z));
        PullString(corners, end);
        return true;
    }

    /// <summary>Whether the straight way between two points in x and z crosses only cells an agent can step through in turn.</summary>
    public bool IsClearLine(Vector3 from, Vector3 to)
    {
        if (!TryCellAt(from, out int x, out int z) || !IsWalkable(x, z) || !TryCellAt(to, out int tx, out int tz))
        {
            return false;
        }

        // Cell-by-cell walk along the segment (grid traversal); a step exactly through a corner must be
        // possible both ways round it.
        float fx = (from.X - Min.X) / CellSize, fz = (from.Z - Min.Z) / CellSize;
        float dx = (to.X - from.X) / CellSize, dz = (to.Z - from.Z) / CellSize;
        int stepX = Math.Sign(dx), stepZ = Math.Sign(dz);
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (x + 1 - fx) * tDeltaX : stepX < 0 ? (fx - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (z + 1 - fz) * tDeltaZ : stepZ < 0 ? (fz - z) * tDeltaZ : float.PositiveInfinity;
        int guard = Width + Depth + 4;
        while ((x != tx || z != tz) && guard-- > 0)
        {
            const float Tie = 1e-5f;
            if (MathF.Abs(tMaxX - tMaxZ) < Tie)
            {
                if (!CanStep(x, z, stepX, stepZ))
                {
                    return false;
                }

                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                if (!CanStep(x, z, stepX, 0))
                {
                    return false;
                }

                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                if (!CanStep(x, z, 0, stepZ))
                {
                    return false;
                }

                z += stepZ;
                tMaxZ += tDeltaZ;
            }

            if (MathF.Min(tMaxX, tMaxZ) > 1f + Tie && (x != tx || z != tz))
            {
                return false;
            }
        }

        return x == tx && z == tz;
    }

    private Vector3 CellCentreOf(int cell) => CellCentre(cell % Width, cell / Width);

    /// <summary>
    /// Appends the corners after the first: from each corner, the last of the following candidates (the
    /// start cell's centre, the grid path's turning cells, the end cell's centre and the end) up to which the
    /// straight way reaches each in turn; the next candidate when none does, so the walk always moves on.
    /// </summary>
    private void PullString(List<Vector3> corners, Vector3 end)
    {
        _candidates.Clear();
        _candidates.Add(corners[0]);
        _candidates.Add(CellCentreOf(_cells[0]));
        for (int i = 1; i < _cells.Count - 1; i++)
        {
            if (IsTurn(i))
            {
                _candidates.Add(CellCentreOf(_cells[i]));
            }
        }

        if (_cells.Count > 1)
        {
            _candidates.Add(CellCentreOf(_cells[^1]));
        }

        _candidates.Add(end);
        int anchor = 0;
        int last = _candidates.Count - 1;
        while (anchor < last)
        {
            // Forwards while the straight way from the anchor still reaches the next candidate.
            int next = anchor + 1;
            while (next < last && IsClearLine(_candidates[anchor], _candidates[next + 1]))
            {
                next++;
            }

            if (_candidates[next] != corners[^1])
            {
                corners.Add(_candidates[next]);
            }

            anchor = next;
        }
    }

    private bool IsTurn(int i)
    {
        int a = _cells[i - 1], b = _cells[i], c = _cells[i + 1];
        return b - a != c - b;
    }

    /// <summary>A* from one cell to another; returns the goal, or the reached cell nearest to it when the goal cannot be reached.</summary>
    private int Search(int start, int goal)
    {
        SearchBuffers s = _search;
        s.NextGeneration();
        int width = Width;
        int gz = goal / width, gx = goal - gz * width;
        Span<int> offsets = [1, -1, width, -width, width + 1, -width + 1, width - 1, -width - 1];
        float startH = Heuristic(start, width, gx, gz);
        s.Open(start, 0f, startH, -1);
        int best = start;
        float bestH = startH;
        float[] cost = s.Cost;
        while (s.TryPop(out int cell))
        {
            if (cell == goal)
            {
                return goal;
            }

            float h = Heuristic(cell, width, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                best = cell;
            }

            float g = cost[cell];
            int steps = _steps[cell];
            for (int k = 0; k < 8; k++)
            {
                if ((steps & (1 << k)) == 0)
                {
                    continue;
                }

                int next = cell + offsets[k];
                float through = g + (k < 4 ? 1f : Diagonal);
                // Closed cells, and open ones already reached as cheaply, are passed over.
                if (s.IsSeen(next) && (s.IsClosed(next) || cost[next] <= through))
                {
                    continue;
                }

                s.Open(next, through, through + Heuristic(next, width, gx, gz), cell);
            }
        }

        return best;
    }

    // Octile distance, weighed 5 % above the cost of the way: the search then heads for the goal round small
    // obstacles instead of widening over every path of nearly equal length (open ground with scattered
    // obstacles is full of them, and a search across a large field goes from milliseconds to a fraction of
    // one). The grid path found is at most 5 % longer than the shortest, and string pulling straightens it.
    private const float TieBreak = 1.05f;

    private static float Heuristic(int cell, int width, int gx, int gz)
    {
        int z = cell / width;
        int dx = Math.Abs(cell - z * width - gx), dz = Math.Abs(z - gz);
        return dx > dz ? (dx + (Diagonal - 1f) * dz) * TieBreak : (dz + (Diagonal - 1f) * dx) * TieBreak;
    }

    /// <summary>
    /// The search's per-cell records, reused from search to search (a generation stamp marks which entries are
    /// current), and its open list: a ring of buckets of half a cell of priority each. Every cell opened lies
    /// within a few cells of priority of the lowest open one (a step costs at most √2, and the weighed heuristic
    /// falls by at most a little more), so the ring covers every open priority; a bucket is taken last in, first
    /// out, and taking the lowest one costs nothing like a heap's reordering. The path found may be longer than
    /// the shortest by the bucket's width beyond the heuristic's 5 %.
    /// </summary>
    private sealed class SearchBuffers(int cells)
    {
        private const float BucketWidth = 0.5f;
        private const int BucketCount = 256;

        public readonly float[] Cost = new float[cells];
        public readonly int[] Parent = new int[cells];

        // 2 × generation while a cell is open in this search, one more once it is closed; older values mean unseen.
        private readonly int[] _state = new int[cells];
        private readonly int[] _head = new int[BucketCount];
        private int[] _entryCell = new int[1024];
        private int[] _entryNext = new int[1024];
        private int _entries;
        private int _open;
        private long _lowest;
        private int _generation;

        public void NextGeneration()
        {
            _generation += 2;
            _entries = 0;
            _open = 0;
            _lowest = -1;
            Array.Fill(_head, -1);
        }

        public bool IsSeen(int cell) => _state[cell] >= _generation;

        public bool IsClosed(int cell) => _state[cell] == _generation + 1;

        public void Open(int cell, float cost, float priority, int parent)
        {
            _state[cell] = _generation;
            Cost[cell] = cost;
            Parent[cell] = parent;
            Push(priority, cell);
        }

        /// <summary>An open cell of the lowest bucket, closed now; a cell opened again with a lower cost leaves its older entries, which are skipped.</summary>
        public bool TryPop(out int cell)
        {
            while (_open > 0)
            {
                int slot = (int)(_lowest % BucketCount);
                int entry = _head[slot];
                if (entry < 0)
                {
                    _lowest++;
                    continue;
                }

                _head[slot] = _entryNext[entry];
                _open--;
                cell = _entryCell[entry];
                if (_state[cell] != _generation + 1)
                {
                    _state[cell] = _generation + 1;
                    return true;
                }
            }

            cell = -1;
            return false;
        }

        private void Push(float priority, int cell)
        {
            long bucket = (long)(priority / BucketWidth);
            if (_lowest < 0)
            {
                _lowest = bucket;
            }

            // Within the ring: a priority a little below the lowest bucket joins it, one beyond the ring's reach
            // (which the step costs rule out) its last bucket.
            bucket = Math.Clamp(bucket, _lowest, _lowest + BucketCount - 1);
            if (_entries == _entryCell.Length)
            {
                Array.Resize(ref _entryCell, _entries * 2);
                Array.Resize(ref _entryNext, _entries * 2);
            }

            int slot = (int)(bucket % BucketCount);
            _entryCell[_entries] = cell;
            _entryNext[_entries] = _head[slot];
            _head[slot] = _entries;
            _entries++;
            _open++;
        }
    }
}
