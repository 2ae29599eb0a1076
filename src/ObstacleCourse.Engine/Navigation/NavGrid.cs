using System.Numerics;
using ObstacleCourse.Engine.Geometry;

namespace ObstacleCourse.Engine;

/// <summary>
/// A baked navigation surface: a grid of square cells over the surface's bounds, each holding the height
/// of the topmost solid ground under its centre and whether an agent may stand there. Two neighbouring
/// walkable cells are connected when their heights differ by at most the step height; a diagonal needs
/// both cells beside it connected as well, so paths never cut a blocked corner.
/// </summary>
public sealed partial class NavGrid
{
    private static readonly (int Dx, int Dz)[] Neighbours =
        [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    private readonly float[] _heights;
    private readonly bool[] _walkable;

    // Per cell, one bit for each of the eight neighbours an agent may step to (in the order of Neighbours):
    // the search reads these instead of comparing heights.
    private readonly byte[] _steps;

    internal NavGrid(Vector3 min, float cellSize, int width, int depth, float stepHeight)
    {
        Min = min;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        StepHeight = stepHeight;
        _heights = new float[width * depth];
        _walkable = new bool[width * depth];
        _steps = new byte[width * depth];
        Array.Fill(_heights, float.NegativeInfinity);
        _search = new SearchBuffers(width * depth);
    }

    /// <summary>The corner of the grid with the lowest x and z (and the bounds' floor).</summary>
    public Vector3 Min { get; }

    public float CellSize { get; }

    /// <summary>Cells along x.</summary>
    public int Width { get; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; }

    public float StepHeight { get; }

    public int WalkableCount { get; private set; }

    public bool IsWalkable(int x, int z) => InGrid(x, z) && _walkable[Index(x, z)];

    /// <summary>The ground height of a cell; negative infinity where no ground was found.</summary>
    public float HeightAt(int x, int z) => InGrid(x, z) ? _heights[Index(x, z)] : float.NegativeInfinity;

    /// <summary>The cell whose square holds the point (in x and z); false outside the grid.</summary>
    public bool TryCellAt(Vector3 point, out int x, out int z)
    {
        x = (int)MathF.Floor((point.X - Min.X) / CellSize);
        z = (int)MathF.Floor((point.Z - Min.Z) / CellSize);
        return InGrid(x, z);
    }

    /// <summary>The centre of a cell at its ground height.</summary>
    public Vector3 CellCentre(int x, int z) =>
        new(Min.X + (x + 0.5f) * CellSize, _heights[Index(x, z)], Min.Z + (z + 0.5f) * CellSize);

    /// <summary>The walkable cell nearest to the point in x and z (ring by ring outwards); false when none is.</summary>
    public bool TryNearestWalkable(Vector3 point, out int x, out int z)
    {
        int cx = EngineMath.Clamp((int)MathF.Floor((point.X - Min.X) / CellSize), 0, Width - 1);
        int cz = EngineMath.Clamp((int)MathF.Floor((point.Z - Min.Z) / CellSize), 0, Depth - 1);
        int maxRing = Math.Max(Width, Depth);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            float best = float.MaxValue;
            x = z = -1;
            for (int dz = -ring; dz <= ring; dz++)
            {
                for (int dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != ring || !IsWalkable(cx + dx, cz + dz))
                    {
                        continue;
                    }

                    Vector3 c = CellCentre(cx + dx, cz + dz);
                    float d = (c.X - point.X) * (c.X - point.X) + (c.Z - point.Z) * (c.Z - point.Z);
                    if (d < best)
                    {
                        best = d;
                        x = cx + dx;
                        z = cz + dz;
                    }
                }
            }

            if (x >= 0)
            {
                return true;
            }
        }

        x = z = -1;
        return false;
    }

    internal bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    internal int Index(int x, int z) => z * Width + x;

    /// <summary>Whether an agent may step from one cell to its neighbour (orthogonal or diagonal).</summary>
    internal bool CanStep(int x, int z, int dx, int dz)
    {
        int nx = x + dx, nz = z + dz;
        if (!IsWalkable(nx, nz) || MathF.Abs(_heights[Index(nx, nz)] - _heights[Index(x, z)]) > StepHeight)
        {
            return false;
        }

        return dx == 0 || dz == 0 || (CanStep(x, z, dx, 0) && CanStep(x, z, 0, dz));
    }

    // ---------------------------------------------------------------- baking

    /// <summary>
    /// Fills the grid from the given solid shapes: a cell's ground is the first surface a ray straight down
    /// from the top of the bounds meets at its centre; it is walkable when that surface is no steeper than
    /// the slope limit and a box of the agent's radius and height above it (from the step height up) meets
    /// no shape.
    /// </summary>
    internal void Bake(IReadOnlyList<Shape> shapes, float top, float agentRadius, float agentHeight, float maxSlope)
    {
        float minUp = MathF.Cos(EngineMath.Clamp(maxSlope, 0f, 90f) * (MathF.PI / 180f)) - 1e-5f;
        var normalUp = new float[_heights.Length];
        float reach = top - Min.Y;
        foreach (Shape shape in shapes)
        {
            Aabb b = shape.Bounds;
            ForCellsUnder(b, 0f, (x, z) =>
            {
                Vector3 c = new(Min.X + (x + 0.5f) * CellSize, top, Min.Z + (z + 0.5f) * CellSize);
                if (ShapeRaycast.Cast(c, -Vector3.UnitY, reach, shape, out ShapeRayHit hit) && hit.Point.Y > _heights[Index(x, z)])
                {
                    _heights[Index(x, z)] = hit.Point.Y;
                    normalUp[Index(x, z)] = hit.Normal.Y;
                }
            });
        }

        for (int i = 0; i < _heights.Length; i++)
        {
            _walkable[i] = !float.IsNegativeInfinity(_heights[i]) && normalUp[i] >= minUp;
        }

        float clearance = MathF.Max(agentHeight - StepHeight, 0.01f);
        foreach (Shape shape in shapes)
        {
            ForCellsUnder(shape.Bounds, agentRadius, (x, z) =>
            {
                int i = Index(x, z);
                if (!_walkable[i])
                {
                    return;
                }

                Vector3 c = new(Min.X + (x + 0.5f) * CellSize, _heights[i] + StepHeight + clearance * 0.5f, Min.Z + (z + 0.5f) * CellSize);
                Shape room = Shape.Box(c, new Vector3(agentRadius, clearance * 0.5f, agentRadius), Quaternion.Identity);
                if (room.Bounds.Overlaps(shape.Bounds) && ShapeOverlap.Shapes(room, shape))
                {
                    _walkable[i] = false;
                }
            });
        }

        WalkableCount = _walkable.Count(w => w);
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int mask = 0;
                for (int k = 0; k < Neighbours.Length; k++)
                {
                    if (_walkable[Index(x, z)] && CanStep(x, z, Neighbours[k].Dx, Neighbours[k].Dz))
                    {
                        mask |= 1 << k;
                    }
                }

                _steps[Index(x, z)] = (byte)mask;
            }
        }
    }

    private void ForCellsUnder(Aabb bounds, float margin, Action<int, int> visit)
    {
        int x0 = Math.Max(0, (int)MathF.Floor((bounds.Min.X - margin - Min.X) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((bounds.Min.Z - margin - Min.Z) / CellSize));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((bounds.Max.X + margin - Min.X) / CellSize));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((bounds.Max.Z + margin - Min.Z) / CellSize));
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                visit(x, z);
            }
        }
    }
}
