using System.Numerics;

namespace ObstacleCourse.Engine;

/// <summary>How a route mover goes on after its last point.</summary>
public enum RouteMode
{
    /// <summary>Stops at the last point.</summary>
    Once,

    /// <summary>Goes on to the first point again.</summary>
    Loop,

    /// <summary>Walks the points back to the first, then forwards again.</summary>
    PingPong,
}

/// <summary>One point of a route: where it is (world), how fast the mover travels towards it, how long it waits there.</summary>
[Serializable]
public sealed class RoutePoint
{
    [Range(-FieldLimits.World, FieldLimits.World)]
    public Vector3 position;

    /// <summary>Units per second on the way to this point; 0 or less holds the mover where it is.</summary>
    [Range(-FieldLimits.Extent, FieldLimits.Extent)]
    public float speed = 2f;

    /// <summary>Seconds of game time spent at the point before going on.</summary>
    [Range(0, FieldLimits.Hour)]
    public float wait;
}

/// <summary>
/// Walks its object along a route of points on the game clock, from where the object stands to the first
/// point and on, turning its yaw to face the way it goes (at <see cref="TurnSpeed"/> degrees per second;
/// 0 turns at once). <see cref="moving"/> is true while it travels between points and false while it waits
/// at one, is suspended, has finished a <see cref="RouteMode.Once"/> route or has no points. A frame's
/// travel stops at a point it reaches; the rest of that frame is not carried over.
/// </summary>
public sealed class RouteMover : Behaviour
{
    [SerializeField]
    private List<RoutePoint> _points = [];

    [SerializeField]
    private RouteMode _mode = RouteMode.Loop;

    [SerializeField]
    [Range(0, FieldLimits.World)]
    private float _turnSpeed = 360f;

    private int _target;
    private int _direction = 1;
    private float _waitLeft;
    private bool _finished;

    public List<RoutePoint> Points
    {
        get => _points;
        set => _points = value ?? [];
    }

    public RouteMode Mode
    {
        get => _mode;
        set => _mode = value;
    }

    public float TurnSpeed
    {
        get => _turnSpeed;
        set => _turnSpeed = MathF.Max(value, 0f);
    }

    /// <summary>A suspended mover stands where it is, without waiting out its wait, until the flag is cleared.</summary>
    public bool Suspended { get; set; }

    /// <summary>True while the mover travels between route points.</summary>
    public bool moving { get; private set; }

    /// <summary>The index of the point the mover heads for (or waits at).</summary>
    public int TargetIndex => _target;

    /// <summary>Whether a <see cref="RouteMode.Once"/> route has been walked to its end.</summary>
    public bool Finished => _finished;

    protected internal override void OnDisable() => moving = false;

    /// <summary>One frame of the route, called by the route system.</summary>
    internal void Advance(float dt)
    {
        if (Suspended || _finished || _points.Count == 0 || dt <= 0f)
        {
            moving = false;
            return;
        }

        if (_waitLeft > 0f)
        {
            moving = false;
            _waitLeft -= dt;
            if (_waitLeft > GameTime.DueTolerance)
            {
                return;
            }

            _waitLeft = 0f;
            GoOn();
            if (_finished)
            {
                return;
            }
        }

        RoutePoint point = _points[_target];
        Vector3 here = Transform.Position;
        Vector3 way = point.position - here;
        float distance = way.Length();
        float step = MathF.Max(point.speed, 0f) * dt;
        if (step <= 0f && distance > 0f)
        {
            moving = false;
            return;
        }

        moving = true;
        if (distance > 0f)
        {
            Face(way, dt);
        }

        if (step >= distance)
        {
            Transform.Position = point.position;
            Arrive(point);
        }
        else
        {
            Transform.Position = here + way / distance * step;
        }
    }

    private void Arrive(RoutePoint point)
    {
        if (point.wait > 0f)
        {
            _waitLeft = point.wait;
            return;
        }

        GoOn();
    }

    private void GoOn()
    {
        int last = _points.Count - 1;
        switch (_mode)
        {
            case RouteMode.Once when _target >= last:
                _finished = true;
                moving = false;
                return;
            case RouteMode.Once:
            case RouteMode.Loop:
                _target = _target >= last ? 0 : _target + 1;
                return;
            default:
                if (last == 0)
                {
                    return;
                }

                if (_target + _direction > last || _target + _direction < 0)
                {
                    _direction = -_direction;
                }

                _target += _direction;
                return;
        }
    }

    private void Face(Vector3 way, float dt)
    {
        if (way.X * way.X + way.Z * way.Z < 1e-10f)
        {
            return;
        }

        float wanted = MathF.Atan2(way.X, way.Z) * (180f / MathF.PI);
        float current = EngineMath.Yaw(Transform.Rotation);
        float turn = EngineMath.DeltaAngle(current, wanted);
        float most = _turnSpeed > 0f ? _turnSpeed * dt : float.MaxValue;
        Transform.Rotation = EngineMath.FromEuler(0f, current + Math.Clamp(turn, -most, most), 0f);
    }
}
