using System.Numerics;

namespace ObstacleCourse.Engine.Geometry;

/// <summary>Sphere overlap tests; touching counts as overlapping.</summary>
public static class ShapeOverlap
{
    public static bool Sphere(Vector3 center, float radius, in Shape shape)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                float reach = radius + shape.Radius;
                return Vector3.DistanceSquared(center, shape.P0) <= reach * reach;
            case ShapeKind.Capsule:
                float capsuleReach = radius + shape.Radius;
                Vector3 onAxis = ClosestPoint.OnSegment(center, shape.P0, shape.P1);
                return Vector3.DistanceSquared(center, onAxis) <= capsuleReach * capsuleReach;
            default:
                BoxShape box = shape.AsBox;
                return Vector3.DistanceSquared(center, ClosestPoint.OnBox(center, box)) <= radius * radius;
        }
    }

    /// <summary>Any two shapes, with an optional tolerance: true when their gap is at most <paramref name="margin"/>.</summary>
    public static bool Shapes(in Shape a, in Shape b, float margin = 0f) =>
        ShapeDistance.Between(a, b).Distance <= margin;
}
