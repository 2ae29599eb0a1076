using System.Numerics;

namespace ObstacleCourse.Engine.Geometry;

public enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>A ball in world space.</summary>
public readonly record struct SphereShape(Vector3 Center, float Radius)
{
    public Aabb Bounds => Aabb.FromCenterExtents(Center, new Vector3(Radius));
}

/// <summary>All points within <see cref="Radius"/> of the segment A–B. A sphere is a capsule with A = B.</summary>
public readonly record struct CapsuleShape(Vector3 A, Vector3 B, float Radius)
{
    public Aabb Bounds => new(Vector3.Min(A, B) - new Vector3(Radius), Vector3.Max(A, B) + new Vector3(Radius));

    public CapsuleShape Translated(Vector3 offset) => new(A + offset, B + offset, Radius);

    public static implicit operator CapsuleShape(SphereShape s) => new(s.Center, s.Center, s.Radius);
}

/// <summary>A box turned by <see cref="Rotation"/> about its centre; <see cref="HalfExtents"/> are along its own axes.</summary>
public readonly record struct BoxShape(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation)
{
    public Aabb Bounds
    {
        get
        {
            // The world extent along each axis is the sum of the rotated half-extents' absolute components.
            var m = Matrix4x4.CreateFromQuaternion(Rotation);
            Vector3 h = HalfExtents;
            var extents = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return Aabb.FromCenterExtents(Center, extents);
        }
    }

    public Vector3 ToLocal(Vector3 worldPoint) => Vector3.Transform(worldPoint - Center, Quaternion.Conjugate(Rotation));

    public Vector3 ToWorld(Vector3 localPoint) => Center + Vector3.Transform(localPoint, Rotation);

    public Vector3 DirectionToLocal(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Conjugate(Rotation));

    public Vector3 DirectionToWorld(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);
}

/// <summary>One collider's shape in world space, whichever kind it is.</summary>
public readonly struct Shape
{
    public readonly ShapeKind Kind;

    /// <summary>Sphere or box centre, or the capsule segment's first end.</summary>
    public readonly Vector3 P0;

    /// <summary>The capsule segment's second end (the centre again for a sphere).</summary>
    public readonly Vector3 P1;

    public readonly float Radius;
    public readonly Vector3 HalfExtents;
    public readonly Quaternion Rotation;

    private Shape(ShapeKind kind, Vector3 p0, Vector3 p1, float radius, Vector3 halfExtents, Quaternion rotation)
    {
        Kind = kind;
        P0 = p0;
        P1 = p1;
        Radius = radius;
        HalfExtents = halfExtents;
        Rotation = rotation;
    }

    public static Shape Sphere(Vector3 center, float radius) =>
        new(ShapeKind.Sphere, center, center, radius, Vector3.Zero, Quaternion.Identity);

    public static Shape Capsule(Vector3 a, Vector3 b, float radius) =>
        new(ShapeKind.Capsule, a, b, radius, Vector3.Zero, Quaternion.Identity);

    public static Shape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation) =>
        new(ShapeKind.Box, center, center, 0f, halfExtents, rotation);

    public static implicit operator Shape(SphereShape s) => Sphere(s.Center, s.Radius);

    public static implicit operator Shape(CapsuleShape c) => Capsule(c.A, c.B, c.Radius);

    public static implicit operator Shape(BoxShape b) => Box(b.Center, b.HalfExtents, b.Rotation);

    /// <summary>Spheres and capsules both as a capsule (a sphere has a zero-length segment).</summary>
    public CapsuleShape AsCapsule => new(P0, P1, Radius);

    public BoxShape AsBox => new(P0, HalfExtents, Rotation);

    public bool IsRound => Kind != ShapeKind.Box;

    public Aabb Bounds => Kind == ShapeKind.Box ? AsBox.Bounds : AsCapsule.Bounds;

    public Shape Translated(Vector3 offset) =>
        new(Kind, P0 + offset, P1 + offset, Radius, HalfExtents, Rotation);
}
