using System.Numerics;

namespace ObstacleCourse.Engine;

/// <summary>How a force added to a body acts.</summary>
public enum ForceMode
{
    /// <summary>Newtons over the next fixed step (divided by mass).</summary>
    Force,

    /// <summary>Acceleration over the next fixed step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (divided by mass).</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes the colliders on its object a body. A kinematic body moves only where its transform is written
/// and takes part in contacts; a dynamic one is also moved by the fixed step (velocity, gravity, forces)
/// and pushed out of the solid colliders of static objects, kinematic bodies and character controllers.
/// Angular velocity is in radians per second.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private const float MinMass = 1e-7f;

    [SerializeField]
    [Range(MinMass, FieldLimits.Free)]
    private float _mass = 1f;

    [SerializeField]
    private bool _useGravity = true;

    [SerializeField]
    private bool _isKinematic;

    [SerializeField]
    private RigidbodyConstraints _constraints;

    private Vector3 _pendingAcceleration;
    private Vector3 _pendingVelocityChange;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal readonly List<Collider> Colliders = [];
    internal int Slot = -1;

    /// <summary>The object's transform, kept while the body is enabled so the step need not go through the object.</summary>
    internal Transform? BodyTransform;

    /// <summary>The broad-phase proxy of the body's collider when it has exactly one, which is the usual case; else −1.</summary>
    internal int SoleProxy = -1;

    public float Mass
    {
        get => _mass;
        set => _mass = value > MinMass && float.IsFinite(value) ? value : MinMass;
    }

    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic != value)
            {
                _isKinematic = value;
                if (Slot >= 0)
                {
                    Engine.Physics.BodyKindChanged(this);
                }
            }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set => _constraints = value;
    }

    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = Finite(value, _velocity, "a velocity");
    }

    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set => _angularVelocity = Finite(value, _angularVelocity, "an angular velocity");
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>A force along world axes, taken into account at the next fixed step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!EngineMath.IsFinite(force))
        {
            Engine.Log.Warning($"[Rigidbody] {Name}: ignored a force that is not a finite vector");
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                _pendingAcceleration += force / _mass;
                break;
            case ForceMode.Acceleration:
                _pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                _pendingVelocityChange += force / _mass;
                break;
            default:
                _pendingVelocityChange += force;
                break;
        }
    }

    /// <summary>A force along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(force), mode);

    /// <summary>The velocity for this step: gravity and the forces added since the last step, less the frozen axes.</summary>
    internal Vector3 TakeStepVelocity(Vector3 gravity, float dt)
    {
        Vector3 v = Velocity + _pendingVelocityChange + _pendingAcceleration * dt;
        if (_useGravity)
        {
            v += gravity * dt;
        }

        _pendingAcceleration = Vector3.Zero;
        _pendingVelocityChange = Vector3.Zero;
        return Freeze(v, RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ);
    }

    internal Vector3 StepAngularVelocity() =>
        Freeze(AngularVelocity, RigidbodyConstraints.FreezeRotationX, RigidbodyConstraints.FreezeRotationY, RigidbodyConstraints.FreezeRotationZ);

    /// <summary>Drops pending forces; a kinematic body does not save them up for later.</summary>
    internal void DiscardForces()
    {
        _pendingAcceleration = Vector3.Zero;
        _pendingVelocityChange = Vector3.Zero;
    }

    private Vector3 Finite(Vector3 value, Vector3 kept, string what)
    {
        if (EngineMath.IsFinite(value))
        {
            return value;
        }

        GameObject.RefuseNotFinite(nameof(Rigidbody), what);
        return kept;
    }

    private Vector3 Freeze(Vector3 v, RigidbodyConstraints x, RigidbodyConstraints y, RigidbodyConstraints z) => new(
        (_constraints & x) != 0 ? 0f : v.X,
        (_constraints & y) != 0 ? 0f : v.Y,
        (_constraints & z) != 0 ? 0f : v.Z);
}
