using System.Numerics;

namespace ObstacleCourse.Engine.Navigation;

public sealed partial class NavGrid
{
    private const float Diagonal = 1.41421356f;

    private readonly SearchBuffers _search;
    private readonly List<int> _cells = [];
    private readonly List<Vector3> _candidates = [];

    /// <summary>
    /// The path from <paramref name="start"/> to <paramref name="goal"/> over walkable cells: an A* search
    /// over the grid (eight neighbours, octile distance), then string pulling, which keeps only the cells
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
    /// Appends the corners after the first: from each corner, the farthest of the later candidates (the
    /// start cell's centre, the grid path's turning cells, the end cell's centre and the end) that the
    /// straight way reaches; the next candidate when none does, so the walk always moves on.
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
            int next = anchor + 1;
            for (int k = last; k > anchor + 1; k--)
            {
                if (IsClearLine(_candidates[anchor], _candidates[k]))
                {
                    next = k;
                    break;
                }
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
        int gx = goal % Width, gz = goal / Width;
        s.Open(start, 0f, Heuristic(start, gx, gz), -1);
        int best = start;
        float bestH = Heuristic(start, gx, gz);
        while (s.TryPop(out int cell))
        {
            if (cell == goal)
            {
                return goal;
            }

            int x = cell % Width, z = cell / Width;
            float g = s.Cost[cell];
            float h = Heuristic(cell, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                best = cell;
            }

            foreach ((int dx, int dz) in Neighbours)
            {
                if (!CanStep(x, z, dx, dz))
                {
                    continue;
                }

                int next = Index(x + dx, z + dz);
                float cost = g + (dx != 0 && dz != 0 ? Diagonal : 1f);
                if (s.IsClosed(next) || (s.IsSeen(next) && s.Cost[next] <= cost))
                {
                    continue;
                }

                s.Open(next, cost, cost + Heuristic(next, gx, gz), cell);
            }
        }

        return best;
    }

    private float Heuristic(int cell, int gx, int gz)
    {
        int dx = Math.Abs(cell % Width - gx), dz = Math.Abs(cell / Width - gz);
        return Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);
    }

    /// <summary>The search's per-cell records, reused from search to search: a generation stamp marks which entries are current.</summary>
    private sealed class SearchBuffers(int cells)
    {
        public readonly float[] Cost = new float[cells];
        public readonly int[] Parent = new int[cells];
        private readonly int[] _seen = new int[cells];
        private readonly int[] _closed = new int[cells];
        private readonly PriorityQueue<int, float> _open = new(256);
        private int _generation;

        public void NextGeneration()
        {
            _generation++;
            _open.Clear();
        }

        public bool IsSeen(int cell) => _seen[cell] == _generation;

        public bool IsClosed(int cell) => _closed[cell] == _generation;

        public void Open(int cell, float cost, float priority, int parent)
        {
            _seen[cell] = _generation;
            Cost[cell] = cost;
            Parent[cell] = parent;
            _open.Enqueue(cell, priority);
        }

        public bool TryPop(out int cell)
        {
            while (_open.TryDequeue(out cell, out _))
            {
                if (!IsClosed(cell))
                {
                    _closed[cell] = _generation;
                    return true;
                }
            }

            return false;
        }
    }
}
