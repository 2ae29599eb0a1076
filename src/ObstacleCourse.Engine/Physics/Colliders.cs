using System.Numerics;
using ObstacleCourse.Engine.Geometry;

namespace ObstacleCourse.Engine;

/// <summary>
/// A shape on an object that queries and contacts see while the collider is enabled and its object
/// active. The shape follows the object's transform (position, rotation and scale).
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Gap within which a rigid body's collider counts as touching.</summary>
    public const float DefaultContactOffset = 0.01f;

    [SerializeField]
    private bool _isTrigger;

    internal int Id;
    internal int Proxy = -1;
    internal int Slot = -1;
    internal Rigidbody? Body;
    internal PhysicsWorld? World;
    internal Transform? CachedTransform;

    /// <summary>A trigger volume reports overlaps and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                World?.Refresh(this);
            }
        }
    }

    /// <summary>The enabled rigid body on the same object, if any.</summary>
    public Rigidbody? AttachedRigidbody => World is not null ? Body : GetComponent<Rigidbody>() is { IsActiveAndEnabled: true } b ? b : null;

    /// <summary>The world bounds of the shape as it is now.</summary>
    public Aabb Bounds => ComputeShape().Bounds;

    internal virtual bool IsSolid => !_isTrigger;

    internal virtual bool TracksContacts => Body is not null;

    internal virtual float ContactOffset => DefaultContactOffset;

    internal abstract Shape ComputeShape();

    /// <summary>The shape as of the last sync; only while enabled.</summary>
    internal ref readonly Shape WorldShape => ref World!.ShapeOf(this);

    /// <summary>Call after changing a value that changes the shape.</summary>
    protected void ShapeChanged() => World?.ShapeChanged(this);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

public sealed class BoxCollider : Collider
{
    [SerializeField]
    [Range(-FieldLimits.World, FieldLimits.World)]
    private Vector3 _center;

    [SerializeField]
    [Range(0, FieldLimits.Extent)]
    private Vector3 _size = Vector3.One;

    /// <summary>Centre in the object's own space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Edge lengths in the object's own space (before scale).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override Shape ComputeShape()
    {
        Transform t = Transform;
        return Shape.Box(t.TransformPoint(_center), Abs(_size * t.LossyScale) * 0.5f, t.Rotation);
    }
}

public sealed class SphereCollider : Collider
{
    [SerializeField]
    [Range(-FieldLimits.World, FieldLimits.World)]
    private Vector3 _center;

    [SerializeField]
    [Range(0, FieldLimits.Extent)]
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Radius before scale; the largest scale axis scales it.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override Shape ComputeShape()
    {
        Transform t = Transform;
        Vector3 s = Abs(t.LossyScale);
        return Shape.Sphere(t.TransformPoint(_center), MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

public sealed class CapsuleCollider : Collider
{
    private const int MinDirection = 0;
    private const int MaxDirection = 2;

    [SerializeField]
    [Range(-FieldLimits.World, FieldLimits.World)]
    private Vector3 _center;

    [SerializeField]
    [Range(0, FieldLimits.Extent)]
    private float _radius = 0.5f;

    [SerializeField]
    [Range(0, FieldLimits.Extent)]
    private float _height = 2f;

    [SerializeField]
    [Range(MinDirection, MaxDirection)]
    private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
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

    /// <summary>Length end to end, caps included; never less than the diameter.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The object's own axis the capsule runs along: 0 X, 1 Y, 2 Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, MinDirection, MaxDirection);
            ShapeChanged();
        }
    }

    internal override Shape ComputeShape()
    {
        Transform t = Transform;
        return CapsuleAlong(t, _center, _radius, _height, _direction);
    }

    internal static Shape CapsuleAlong(Transform t, Vector3 center, float radius, float height, int direction)
    {
        Vector3 s = Abs(t.LossyScale);
        (float along, float across) = direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            2 => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        float r = MathF.Abs(radius) * across;
        float halfSegment = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
        Vector3 axis = t.TransformDirection(direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY });
        Vector3 c = t.TransformPoint(center);
        return Shape.Capsule(c - axis * halfSegment, c + axis * halfSegment, r);
    }
}
