using System.Numerics;
using ObstacleCourse.Engine.Geometry;

namespace ObstacleCourse.Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along what it runs into, climbs steps up
/// to <see cref="StepOffset"/>, treats slopes steeper than <see cref="SlopeLimit"/> as walls, and
/// reports what it touched. Writing the object's position moves the capsule at once. Its contacts with
/// trigger volumes and colliders count within <see cref="SkinWidth"/>.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 4;
    private const float Tiny = 1e-6f;
    private const float StepClearance = 1e-3f;
    private const float MinSlopeLimit = 0f;
    private const float MaxSlopeLimit = 180f;

    [SerializeField]
    [Range(0, FieldLimits.Extent)]
    private float _height = 2f;

    [SerializeField]
    [Range(0, FieldLimits.Extent)]
    private float _radius = 0.5f;

    [SerializeField]
    [Range(-FieldLimits.World, FieldLimits.World)]
    private Vector3 _center;

    [SerializeField]
    [Range(0, FieldLimits.Extent)]
    private float _stepOffset = 0.3f;

    [SerializeField]
    [Range(MinSlopeLimit, MaxSlopeLimit)]
    private float _slopeLimit = 45f;

    [SerializeField]
    [Range(0, 100)]
    private float _skinWidth = 0.08f;

    private readonly List<ControllerColliderHit> _hits = [];
    private bool _warnedInactive;

    /// <summary>Length end to end, caps included (before the object's Y scale).</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the capsule in the object's own space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Highest step, measured from the capsule's bottom, that a move climbs.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set => _stepOffset = MathF.Max(0f, value);
    }

    /// <summary>Steepest walkable slope in degrees; steeper ground stops a move like a wall.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set => _slopeLimit = EngineMath.Clamp(value, MinSlopeLimit, MaxSlopeLimit);
    }

    /// <summary>Distance within which touching counts for contacts.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set
        {
            _skinWidth = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>Whether the last move ended touching something below.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The last move's actual displacement divided by the frame time it was made in.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    internal override bool IsSolid => true;

    internal override bool TracksContacts => true;

    internal override float ContactOffset => _skinWidth;

    internal override Shape ComputeShape()
    {
        Transform t = Transform;
        Vector3 s = Abs(t.LossyScale);
        float r = MathF.Abs(_radius) * MathF.Max(s.X, s.Z);
        float halfSegment = MathF.Max(0f, MathF.Abs(_height) * s.Y * 0.5f - r);
        Vector3 c = t.TransformPoint(_center);
        return Shape.Capsule(c - Vector3.UnitY * halfSegment, c + Vector3.UnitY * halfSegment, r);
    }

    /// <summary>
    /// Moves by the displacement with collide-and-slide and returns what it touched. Does nothing while
    /// the controller is disabled or its object inactive.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (World is not { } world)
        {
            if (!_warnedInactive && IsAlive)
            {
                _warnedInactive = true;
                Engine.Log.Warning($"[CharacterController] {Name}: Move called while the controller is disabled or its object inactive; nothing moved");
            }

            return CollisionFlags.None;
        }

        _warnedInactive = false;
        if (!EngineMath.IsFinite(motion))
        {
            Engine.Log.Warning($"[CharacterController] {Name}: Move ignored a displacement that is not finite");
            return CollisionFlags.None;
        }

        world.SyncPoses();
        Transform t = Transform;
        Vector3 start = t.Position;
        CapsuleShape before = ComputeShape().AsCapsule;
        CapsuleShape free = world.Depenetrate(before, this);
        float foot = free.A.Y - free.Radius;

        _hits.Clear();
        MoveResult result = MoveInPasses(world, free, motion, _stepOffset, foot);
        if (!result.StepAccepted)
        {
            // The step led onto something too high or too steep: walk on without stepping.
            _hits.Clear();
            result = MoveInPasses(world, free, motion, 0f, foot);
        }

        Vector3 delta = result.Capsule.A - before.A;
        if (delta != Vector3.Zero)
        {
            t.Position = start + delta;
        }

        float dt = Engine.Time.DeltaTime;
        Velocity = dt > 0f ? delta / dt : Vector3.Zero;
        CollisionFlags = result.Flags;
        IsGrounded = (result.Flags & CollisionFlags.Below) != 0;
        world.DispatchControllerHits(this, _hits);
        return result.Flags;
    }

    private readonly record struct MoveResult(CapsuleShape Capsule, CollisionFlags Flags, bool StepAccepted);

    /// <summary>
    /// Up (the rising part of the motion plus the step), across (collide and slide), down (the falling part
    /// plus whatever of the step was taken).
    /// </summary>
    private MoveResult MoveInPasses(PhysicsWorld world, CapsuleShape capsule, Vector3 motion, float step, float foot)
    {
        var flags = CollisionFlags.None;
        float up = MathF.Max(motion.Y, 0f);
        float down = MathF.Max(-motion.Y, 0f);
        var side = new Vector3(motion.X, 0f, motion.Z);
        // A hair over the step, so that a step exactly as high as the offset is cleared, not grazed.
        float stepUp = side.LengthSquared() > Tiny * Tiny && step > 0f ? step + StepClearance : 0f;

        float stepTaken = 0f;
        float rise = up + stepUp;
        if (rise > 0f)
        {
            if (world.Sweep(capsule, Vector3.UnitY, rise, this, out ShapeSweepHit hit, out Collider? ceiling))
            {
                capsule = capsule.Translated(Vector3.UnitY * hit.Distance);
                stepTaken = MathF.Max(0f, hit.Distance - up);
                if (hit.Distance < up - Tiny)
                {
                    flags |= CollisionFlags.Above;
                    AddHit(ceiling!, hit, motion);
                }
            }
            else
            {
                capsule = capsule.Translated(Vector3.UnitY * rise);
                stepTaken = stepUp;
            }
        }

        Vector3 remaining = side;
        float heightBeforeSide = capsule.A.Y;
        for (int slide = 0; slide < MaxSlides && remaining.LengthSquared() > Tiny * Tiny; slide++)
        {
            float distance = remaining.Length();
            Vector3 direction = remaining / distance;
            if (!world.Sweep(capsule, direction, distance, this, out ShapeSweepHit hit, out Collider? wall))
            {
                capsule = capsule.Translated(remaining);
                break;
            }

            capsule = capsule.Translated(direction * hit.Distance);
            flags |= CollisionFlags.Sides;
            AddHit(wall!, hit, motion);
            remaining = SlideAlong(direction * (distance - hit.Distance), hit.Normal);
        }

        // Sliding up a walkable edge or slope is given back too: the down pass finds the ground again.
        float climbedWhileSliding = MathF.Max(0f, capsule.A.Y - heightBeforeSide);
        bool stepAccepted = true;
        float drop = down + stepTaken + climbedWhileSliding;
        if (drop > 0f)
        {
            if (world.Sweep(capsule, -Vector3.UnitY, drop, this, out ShapeSweepHit hit, out Collider? ground))
            {
                capsule = capsule.Translated(-Vector3.UnitY * hit.Distance);
                flags |= CollisionFlags.Below;
                AddHit(ground!, hit, motion);
                if (stepTaken > 0f)
                {
                    Vector3 surface = PhysicsWorld.SurfaceNormal(ground!.WorldShape, hit.Point, hit.Normal);
                    stepAccepted = Walkable(surface) && hit.Point.Y <= foot + step + StepClearance;
                }
            }
            else
            {
                capsule = capsule.Translated(-Vector3.UnitY * drop);
            }
        }

        return new MoveResult(capsule, flags, stepAccepted);
    }

    /// <summary>
    /// What is left of a blocked motion: along walkable ground it follows the surface, against a wall or a
    /// too-steep slope it keeps only the horizontal part along the wall.
    /// </summary>
    private Vector3 SlideAlong(Vector3 left, Vector3 normal)
    {
        if (!Walkable(normal))
        {
            normal = new Vector3(normal.X, 0f, normal.Z);
            float length = normal.Length();
            if (length < Tiny)
            {
                return Vector3.Zero;
            }

            normal /= length;
        }

        float into = Vector3.Dot(left, normal);
        return into < 0f ? left - normal * into : left;
    }

    private bool Walkable(Vector3 normal) => normal.Y >= MathF.Cos(_slopeLimit * EngineMath.Deg2Rad) - 1e-5f;

    private void AddHit(Collider other, in ShapeSweepHit hit, Vector3 motion)
    {
        foreach (ControllerColliderHit existing in _hits)
        {
            if (existing.Collider == other)
            {
                return;
            }
        }

        float length = motion.Length();
        _hits.Add(new ControllerColliderHit(this, other, hit.Point, hit.Normal, length > 0f ? motion / length : Vector3.Zero, length));
    }
}
