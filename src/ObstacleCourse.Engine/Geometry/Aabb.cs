using System.Numerics;

namespace ObstacleCourse.Engine.Geometry;

/// <summary>An axis-aligned box given by its corners; Min ≤ Max on every axis.</summary>
public readonly struct Aabb : IEquatable<Aabb>
{
    public readonly Vector3 Min;
    public readonly Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public static Aabb FromCenterExtents(Vector3 center, Vector3 extents) => new(center - extents, center + extents);

    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Extents => (Max - Min) * 0.5f;

    public bool Overlaps(in Aabb other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X &&
        point.Y >= Min.Y && point.Y <= Max.Y &&
        point.Z >= Min.Z && point.Z <= Max.Z;

    /// <summary>Whether the other box lies wholly inside this one (false when either is not a number).</summary>
    public bool Contains(in Aabb other) =>
        other.Min.X >= Min.X && other.Min.Y >= Min.Y && other.Min.Z >= Min.Z &&
        other.Max.X <= Max.X && other.Max.Y <= Max.Y && other.Max.Z <= Max.Z;

    public Aabb Union(in Aabb other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public Aabb Inflate(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    /// <summary>The bounds swept by this box moving by <paramref name="motion"/>.</summary>
    public Aabb Sweep(Vector3 motion) => new(Vector3.Min(Min, Min + motion), Vector3.Max(Max, Max + motion));

    /// <summary>
    /// Slab test of a ray against the box. The ray may start inside (entry 0).
    /// <paramref name="direction"/> need not be unit length; distances are in its units.
    /// </summary>
    public bool IntersectsRay(Vector3 origin, Vector3 direction, float maxDistance, out float entry, out float exit)
    {
        entry = 0f;
        exit = maxDistance;
        return ClipAxis(origin.X, direction.X, Min.X, Max.X, ref entry, ref exit)
            && ClipAxis(origin.Y, direction.Y, Min.Y, Max.Y, ref entry, ref exit)
            && ClipAxis(origin.Z, direction.Z, Min.Z, Max.Z, ref entry, ref exit);
    }

    private static bool ClipAxis(float origin, float direction, float min, float max, ref float entry, ref float exit)
    {
        if (MathF.Abs(direction) < 1e-12f)
        {
            return origin >= min && origin <= max;
        }

        float inv = 1f / direction;
        float t0 = (min - origin) * inv;
        float t1 = (max - origin) * inv;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        entry = MathF.Max(entry, t0);
        exit = MathF.Min(exit, t1);
        return entry <= exit;
    }

    public bool Equals(Aabb other) => Min == other.Min && Max == other.Max;

    public override bool Equals(object? obj) => obj is Aabb other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Min, Max);

    public static bool operator ==(Aabb a, Aabb b) => a.Equals(b);

    public static bool operator !=(Aabb a, Aabb b) => !a.Equals(b);

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{Min} .. {Max}]");
}
