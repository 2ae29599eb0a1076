using System.Numerics;
using ObstacleCourse.Engine.Geometry;

namespace ObstacleCourse.Engine;

/// <summary>
/// A navigation surface over an axis-aligned box around its object (<see cref="Center"/> and
/// <see cref="Size"/>, world axes). It is baked once, when the scene that creates it has loaded (or at its
/// first use, when it is added later), from the solid colliders without a rigid body on the
/// <see cref="LayerMask"/> layers inside the box; what moves or switches off afterwards does not change it. Agents can use
/// it while its object is active and it is enabled: switching it off takes it away from the agents on it.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    /// <summary>The finest cell a surface is baked with.</summary>
    public const float MinCellSize = 0.05f;

    /// <summary>
    /// The most cells along a side of the grid: a fine cell over a large box would otherwise take gigabytes and bake
    /// for minutes (500 units at 0.05 is 10000 by 10000 cells); 2000 by 2000 is under 100 MB.
    /// </summary>
    public const int MaxCellsAcross = 2000;

    [SerializeField]
    [Range(-FieldLimits.World, FieldLimits.World)]
    private Vector3 _center;

    // Size and cell size need no bound on each other: a box that would need more than MaxCellsAcross cells a side
    // is baked with coarser ones.
    [SerializeField]
    [Range(0, 500)]
    private Vector3 _size = new(20f, 10f, 20f);

    [SerializeField]
    private LayerMask _layerMask = LayerMask.Everything;

    [SerializeField]
    [Range(MinCellSize, 100)]
    private float _cellSize = 0.5f;

    [SerializeField]
    [Range(0, 100)]
    private float _agentRadius = 0.4f;

    [SerializeField]
    [Range(0, 100)]
    private float _agentHeight = 2f;

    [SerializeField]
    [Range(0, 90)]
    private float _maxSlope = 45f;

    [SerializeField]
    [Range(0, 100)]
    private float _stepHeight = 0.4f;

    /// <summary>Centre of the baked box, relative to the object's world position.</summary>
    public Vector3 Center
    {
        get => _center;
        set => _center = value;
    }

    public Vector3 Size
    {
        get => _size;
        set => _size = value;
    }

    public LayerMask LayerMask
    {
        get => _layerMask;
        set => _layerMask = value;
    }

    /// <summary>
    /// Edge of a grid cell in world units: at least <see cref="MinCellSize"/>, and coarse enough that the grid is at
    /// most <see cref="MaxCellsAcross"/> cells along each side.
    /// </summary>
    public float CellSize
    {
        get => _cellSize;
        set => _cellSize = value;
    }

    public float AgentRadius
    {
        get => _agentRadius;
        set => _agentRadius = value;
    }

    /// <summary>Free height an agent needs above the ground.</summary>
    public float AgentHeight
    {
        get => _agentHeight;
        set => _agentHeight = value;
    }

    /// <summary>Steepest walkable ground, degrees.</summary>
    public float MaxSlope
    {
        get => _maxSlope;
        set => _maxSlope = value;
    }

    /// <summary>Largest rise or drop between neighbouring cells that an agent steps over.</summary>
    public float StepHeight
    {
        get => _stepHeight;
        set => _stepHeight = value;
    }

    /// <summary>The baked grid; null until the surface is first used.</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>Whether agents can use the surface now: baked, enabled and its object active.</summary>
    public bool IsAvailable => Grid is not null && IsActiveAndEnabled;

    /// <summary>Bakes the surface again from the colliders as they are now.</summary>
    public void Bake()
    {
        float cell = MathF.Max(MathF.Max(_cellSize, MinCellSize), MathF.Max(_size.X, _size.Z) / MaxCellsAcross);
        Vector3 size = Vector3.Max(_size, new Vector3(cell));
        Vector3 centre = Transform.Position + _center;
        Aabb box = Aabb.FromCenterExtents(centre, size * 0.5f);
        int width = Math.Clamp((int)MathF.Ceiling(size.X / cell), 1, MaxCellsAcross);
        int depth = Math.Clamp((int)MathF.Ceiling(size.Z / cell), 1, MaxCellsAcross);
        var grid = new NavGrid(box.Min, cell, width, depth, MathF.Max(_stepHeight, 0f));
        grid.Bake(Engine.Physics.StaticSolidShapes(box, _layerMask), box.Max.Y, MathF.Max(_agentRadius, 0f), _agentHeight, _maxSlope);
        Grid = grid;
        Log.Debug($"[Navigation] {Name}: baked {grid.WalkableCount} of {width * depth} cells walkable");
    }

    /// <summary>The grid, baked now if this is its first use.</summary>
    internal NavGrid EnsureBaked()
    {
        if (Grid is null)
        {
            Bake();
        }

        return Grid!;
    }
}
