using System.Numerics;

namespace ObstacleCourse.Engine;

/// <summary>
/// Walks its object over a navigation surface to a destination, on the game clock. The object's position
/// is the agent's feet. An enabled agent is on a surface whenever it stands on a walkable cell of an
/// available surface (within <see cref="PlacementTolerance"/> of its height); it then keeps to the
/// surface's height. A destination given to a switched-off agent or one off every surface is ignored (one
/// debug line until the agent is next on a surface). When its surface is switched off the agent is off the
/// surface at once: its path is dropped, it stands still and leaves its object alone until it stands on an
/// available surface again; the destination is kept but not followed until it is given again.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>How far above or below a walkable cell an agent may stand and still be on it.</summary>
    public const float PlacementTolerance = 1f;

    /// <summary>Movement of the object by anything else, beyond this, places the agent afresh.</summary>
    private const float MovedTolerance = 0.01f;

    [SerializeField]
    [Range(0, FieldLimits.Extent)]
    private float _speed = 3.5f;

    [SerializeField]
    [Range(0, FieldLimits.World)]
    private float _angularSpeed = 120f;

    [SerializeField]
    [Range(0, FieldLimits.Extent)]
    private float _acceleration = 8f;

    [SerializeField]
    [Range(0, FieldLimits.Extent)]
    private float _stoppingDistance;

    private readonly List<Vector3> _corners = [];
    private int _nextCorner;
    private float _currentSpeed;
    private Vector3 _lastWritten;
    private bool _warned;
    private int _destinationCellX = -1;
    private int _destinationCellZ = -1;

    /// <summary>Top speed, units per second.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = MathF.Max(value, 0f);
    }

    /// <summary>Fastest turn towards the way it walks, degrees per second.</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = MathF.Max(value, 0f);
    }

    /// <summary>Units per second squared, for speeding up and braking.</summary>
    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = MathF.Max(value, 0f);
    }

    /// <summary>The agent stops this far (along its path) short of its destination.</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = MathF.Max(value, 0f);
    }

    /// <summary>The last destination accepted.</summary>
    public Vector3 Destination { get; private set; }

    public bool HasPath => _corners.Count > 0;

    /// <summary>Whether the last path reaches the destination's cell (false for a partial path, towards the nearest reachable cell).</summary>
    public bool PathComplete { get; private set; }

    /// <summary>The corners of the current path, from where it was planned to its end.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>Units per second, this frame; zero while standing or off the surface.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Length of the rest of the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_nextCorner >= _corners.Count)
            {
                return 0f;
            }

            float sum = Flat(_corners[_nextCorner] - Transform.Position).Length();
            for (int i = _nextCorner + 1; i < _corners.Count; i++)
            {
                sum += Flat(_corners[i] - _corners[i - 1]).Length();
            }

            return sum;
        }
    }

    public bool IsOnNavMesh => Surface is not null;

    /// <summary>The surface the agent stands on, or null.</summary>
    public NavMeshSurface? Surface { get; private set; }

    /// <summary>Plans a path to the point and follows it; false (and nothing changes) when the agent is switched off or off every surface.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled || (Surface is null && !TryPlace()))
        {
            if (!_warned)
            {
                _warned = true;
                // A debug line, not a warning: contestants keep asking while a push or a fall has their agent off.
                Log.Debug($"[NavMeshAgent] {Name}: destination {Fmt.Vec(target)} ignored: the agent is {(IsActiveAndEnabled ? "not on a navigation surface" : "switched off")}");
            }

            return false;
        }

        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Log.Warning($"[NavMeshAgent] {Name}: destination ignored: not a finite point");
            return false;
        }

        NavGrid grid = Surface!.Grid!;
        bool sameCell = grid.TryCellAt(target, out int cx, out int cz) && cx == _destinationCellX && cz == _destinationCellZ;
        Destination = target;
        if (sameCell && HasPath)
        {
            // Same goal cell as the path being walked: move its end instead of searching again.
            if (PathComplete)
            {
                _corners[^1] = new Vector3(target.X, _corners[^1].Y, target.Z);
                _nextCorner = Math.Min(_nextCorner, _corners.Count - 1);
            }

            return true;
        }

        _destinationCellX = cx;
        _destinationCellZ = cz;
        Plan();
        return true;
    }

    /// <summary>Drops the path; the agent brakes to a stop where it is.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _nextCorner = 0;
        _destinationCellX = _destinationCellZ = -1;
    }

    /// <summary>Moves the agent to the point at once; true when the point is on an available surface (the agent then stands on it).</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        ResetPath();
        _currentSpeed = 0f;
        Velocity = Vector3.Zero;
        Surface = null;
        return IsActiveAndEnabled && TryPlace();
    }

    protected internal override void OnEnable()
    {
        // A surface not baked yet waits for its scene to finish loading (or for the first frame): baking now
        // could miss colliders that are created after this agent.
        TryPlace(bake: false);
    }

    protected internal override void OnDisable() => LeaveSurface();

    /// <summary>The surface went away under the agent.</summary>
    internal void LeaveSurface()
    {
        Surface = null;
        ResetPath();
        _currentSpeed = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>Stands the agent on the available surface under it, if any; true when it stands on one.</summary>
    internal bool TryPlace(bool bake = true)
    {
        Vector3 p = Transform.Position;
        NavMeshSurface? best = null;
        float bestGap = float.MaxValue, bestHeight = 0f;
        // By index: this runs for every agent every frame, and the interface's enumerator would be a new object each time.
        IReadOnlyList<NavMeshSurface> surfaces = Engine.Navigation.Surfaces;
        for (int i = 0; i < surfaces.Count; i++)
        {
            NavMeshSurface surface = surfaces[i];
            if (!surface.IsActiveAndEnabled || (!bake && surface.Grid is null))
            {
                continue;
            }

            NavGrid grid = surface.EnsureBaked();
            if (grid.TryCellAt(p, out int x, out int z) && grid.IsWalkable(x, z))
            {
                float gap = MathF.Abs(grid.HeightAt(x, z) - p.Y);
                if (gap <= PlacementTolerance && gap < bestGap)
                {
                    best = surface;
                    bestGap = gap;
                    bestHeight = grid.HeightAt(x, z);
                }
            }
        }

        if (best is null)
        {
            Surface = null;
            return false;
        }

        Surface = best;
        _warned = false;
        if (p.Y != bestHeight)
        {
            Transform.Position = p with { Y = bestHeight };
        }

        _lastWritten = Transform.Position;
        return true;
    }

    /// <summary>One frame of walking, called by the navigation system.</summary>
    internal void Advance(float dt)
    {
        if (Surface is null || Vector3.DistanceSquared(Transform.Position, _lastWritten) > MovedTolerance * MovedTolerance)
        {
            // Off the surface, or put somewhere else by other code: see where it stands now.
            bool hadPath = HasPath;
            if (!TryPlace())
            {
                LeaveSurface();
                return;
            }

            if (hadPath)
            {
                Plan();
            }
        }

        if (_nextCorner >= _corners.Count || dt <= 0f)
        {
            Velocity = Vector3.Zero;
            if (_nextCorner >= _corners.Count)
            {
                _currentSpeed = 0f;
            }

            return;
        }

        float remaining = RemainingDistance;
        float room = remaining - _stoppingDistance;
        float target = room <= 0f ? 0f : MathF.Min(_speed, MathF.Sqrt(2f * _acceleration * room));
        _currentSpeed = EngineMath.MoveTowards(_currentSpeed, target, _acceleration * dt);
        if (room <= 0f)
        {
            _currentSpeed = 0f;
        }

        Vector3 start = Transform.Position;
        Vector3 p = start;
        float step = MathF.Min(_currentSpeed * dt, MathF.Max(room, 0f));
        while (step > 0f && _nextCorner < _corners.Count)
        {
            Vector3 corner = _corners[_nextCorner];
            Vector3 toCorner = Flat(corner - p);
            float d = toCorner.Length();
            if (d <= step)
            {
                p = new Vector3(corner.X, p.Y, corner.Z);
                step -= d;
                _nextCorner++;
            }
            else
            {
                p += toCorner / d * step;
                step = 0f;
            }
        }

        if (_nextCorner >= _corners.Count)
        {
            _currentSpeed = 0f;
        }

        NavGrid grid = Surface!.Grid!;
        if (grid.TryCellAt(p, out int x, out int z) && grid.IsWalkable(x, z))
        {
            p.Y = grid.HeightAt(x, z);
        }

        Vector3 moved = p - start;
        Velocity = moved / dt;
        Transform.Position = p;
        _lastWritten = p;
        Face(Flat(moved), dt);
    }

    private void Plan()
    {
        _nextCorner = 0;
        _corners.Clear();
        NavGrid grid = Surface!.Grid!;
        if (grid.FindPath(Transform.Position, Destination, _corners, out bool complete))
        {
            PathComplete = complete;
            _nextCorner = _corners.Count > 1 ? 1 : _corners.Count;
        }
    }

    private void Face(Vector3 direction, float dt)
    {
        if (direction.LengthSquared() < 1e-10f)
        {
            return;
        }

        float wanted = MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
        float current = EngineMath.Yaw(Transform.Rotation);
        float turn = EngineMath.DeltaAngle(current, wanted);
        float most = _angularSpeed * dt;
        float yaw = current + Math.Clamp(turn, -most, most);
        Transform.Rotation = EngineMath.FromEuler(0f, yaw, 0f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
