using System.Numerics;

namespace ObstacleCourse.Engine.Geometry;

/// <summary>Gap or penetration between shapes, exact for every pair of round shapes and round shapes against boxes.</summary>
public static class ShapeDistance
{
    private const float CoincidentEpsilon = 1e-12f;

    /// <summary>The contact of shape a against shape b (see <see cref="ShapeContact"/>).</summary>
    public static ShapeContact Between(in Shape a, in Shape b)
    {
        if (a.IsRound)
        {
            return b.IsRound ? RoundRound(a.AsCapsule, b.AsCapsule) : RoundBox(a.AsCapsule, b.AsBox);
        }

        if (b.IsRound)
        {
            // Seen from the box: the same gap with the direction turned round and the point on the round shape.
            ShapeContact c = RoundBox(b.AsCapsule, a.AsBox);
            return new ShapeContact(c.Distance, -c.Normal, c.Point + c.Normal * c.Distance);
        }

        return BoxBox(a.AsBox, b.AsBox);
    }

    /// <summary>Capsule (or sphere) against capsule (or sphere) through their segments' nearest points.</summary>
    public static ShapeContact RoundRound(in CapsuleShape a, in CapsuleShape b)
    {
        float distSq = ClosestPoint.SegmentSegment(a.A, a.B, b.A, b.B, out _, out _, out Vector3 onA, out Vector3 onB);
        Vector3 normal;
        float centreDistance;
        if (distSq > CoincidentEpsilon)
        {
            centreDistance = MathF.Sqrt(distSq);
            normal = (onA - onB) / centreDistance;
        }
        else
        {
            centreDistance = 0f;
            normal = PerpendicularFallback(a.B - a.A, b.B - b.A);
        }

        return new ShapeContact(centreDistance - a.Radius - b.Radius, normal, onB + normal * b.Radius);
    }

    /// <summary>Capsule (or sphere) against an oriented box.</summary>
    public static ShapeContact RoundBox(in CapsuleShape capsule, in BoxShape box)
    {
        Vector3 a = box.ToLocal(capsule.A);
        Vector3 b = box.ToLocal(capsule.B);
        Vector3 h = box.HalfExtents;
        float distSq = ClosestPoint.SegmentLocalBox(a, b, h, out Vector3 onSegment, out Vector3 onBox);
        if (distSq > CoincidentEpsilon)
        {
            float d = MathF.Sqrt(distSq);
            Vector3 localNormal = (onSegment - onBox) / d;
            return new ShapeContact(d - capsule.Radius, box.DirectionToWorld(localNormal), box.ToWorld(onBox));
        }

        return DeepRoundBox(a, b, capsule.Radius, box);
    }

    /// <summary>
    /// The capsule's core segment reaches into the box: push it out through the face that needs the
    /// shortest move, over the box's three face axes.
    /// </summary>
    private static ShapeContact DeepRoundBox(Vector3 a, Vector3 b, float radius, in BoxShape box)
    {
        Vector3 h = box.HalfExtents;
        Vector3 min = Vector3.Min(a, b);
        Vector3 max = Vector3.Max(a, b);
        float bestDepth = float.PositiveInfinity;
        int bestAxis = 0;
        float bestSign = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float hi = Component(h, axis);
            float outPositive = hi + radius - Component(min, axis);
            float outNegative = Component(max, axis) + radius + hi;
            if (outPositive < bestDepth)
            {
                bestDepth = outPositive;
                bestAxis = axis;
                bestSign = 1f;
            }

            if (outNegative < bestDepth)
            {
                bestDepth = outNegative;
                bestAxis = axis;
                bestSign = -1f;
            }
        }

        Vector3 localNormal = Axis(bestAxis) * bestSign;
        // The deepest end of the core, carried to the face it leaves through.
        Vector3 deepest = bestSign > 0f ? (Component(a, bestAxis) < Component(b, bestAxis) ? a : b)
                                        : (Component(a, bestAxis) > Component(b, bestAxis) ? a : b);
        Vector3 onFace = Vector3.Clamp(deepest, -h, h);
        onFace = WithComponent(onFace, bestAxis, bestSign * Component(h, bestAxis));
        return new ShapeContact(-bestDepth, box.DirectionToWorld(localNormal), box.ToWorld(onFace));
    }

    /// <summary>
    /// Separating-axis test over the 15 axes of two boxes: the overlap along the axis of least
    /// overlap, or, when apart, the widest gap found on any axis (a lower bound of the true gap,
    /// exact for face-to-face arrangements).
    /// </summary>
    public static ShapeContact BoxBox(in BoxShape a, in BoxShape b)
    {
        if (a.Rotation.IsIdentity && b.Rotation.IsIdentity)
        {
            return AlignedBoxBox(a, b);
        }

        Span<Vector3> axesA = stackalloc Vector3[3];
        Span<Vector3> axesB = stackalloc Vector3[3];
        for (int i = 0; i < 3; i++)
        {
            axesA[i] = a.DirectionToWorld(Axis(i));
            axesB[i] = b.DirectionToWorld(Axis(i));
        }

        Vector3 between = a.Center - b.Center;
        float bestSeparation = float.NegativeInfinity;
        Vector3 bestNormal = Vector3.UnitY;

        static void TryAxis(Vector3 axis, Span<Vector3> axesA, Span<Vector3> axesB, in BoxShape a, in BoxShape b,
            Vector3 between, ref float bestSeparation, ref Vector3 bestNormal)
        {
            float lengthSq = axis.LengthSquared();
            if (lengthSq < 1e-8f)
            {
                return; // parallel edges give no axis of their own
            }

            axis /= MathF.Sqrt(lengthSq);
            float ra = Project(a.HalfExtents, axesA, axis);
            float rb = Project(b.HalfExtents, axesB, axis);
            float centre = Vector3.Dot(between, axis);
            float separation = MathF.Abs(centre) - ra - rb;
            // Prefer face axes on ties (they come first) so resting boxes get their face normal.
            if (separation > bestSeparation + 1e-6f)
            {
                bestSeparation = separation;
                bestNormal = centre >= 0f ? axis : -axis;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            TryAxis(axesA[i], axesA, axesB, a, b, between, ref bestSeparation, ref bestNormal);
        }

        for (int i = 0; i < 3; i++)
        {
            TryAxis(axesB[i], axesA, axesB, a, b, between, ref bestSeparation, ref bestNormal);
        }

        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                TryAxis(Vector3.Cross(axesA[i], axesB[j]), axesA, axesB, a, b, between, ref bestSeparation, ref bestNormal);
            }
        }

        // Point: b's support point in the direction of a, an approximation of the contact for boxes.
        Vector3 local = b.DirectionToLocal(bestNormal);
        var support = new Vector3(
            local.X > 1e-4f ? b.HalfExtents.X : local.X < -1e-4f ? -b.HalfExtents.X : 0f,
            local.Y > 1e-4f ? b.HalfExtents.Y : local.Y < -1e-4f ? -b.HalfExtents.Y : 0f,
            local.Z > 1e-4f ? b.HalfExtents.Z : local.Z < -1e-4f ? -b.HalfExtents.Z : 0f);
        return new ShapeContact(bestSeparation, bestNormal, b.ToWorld(support));
    }

    /// <summary>
    /// Two unturned boxes: the edge axes are the face axes again, which never win a tie, so the three world axes
    /// decide alone, with the same numbers the general test gets.
    /// </summary>
    private static ShapeContact AlignedBoxBox(in BoxShape a, in BoxShape b)
    {
        Vector3 between = a.Center - b.Center;
        Vector3 separation = Vector3.Abs(between) - a.HalfExtents - b.HalfExtents;
        float best = float.NegativeInfinity;
        int axis = 1; // up, as the general test answers when no axis gives a number
        bool positive = true;
        for (int i = 0; i < 3; i++)
        {
            float s = Component(separation, i);
            if (s > best + 1e-6f)
            {
                best = s;
                axis = i;
                positive = Component(between, i) >= 0f;
            }
        }

        float h = Component(b.HalfExtents, axis);
        // b's support point towards a: the face centre across the chosen axis, as the general test finds it.
        Vector3 support = WithComponent(Vector3.Zero, axis, positive ? h : -h);
        return new ShapeContact(best, positive ? Axis(axis) : -Axis(axis), b.Center + support);
    }

    private static float Project(Vector3 halfExtents, Span<Vector3> axes, Vector3 onto) =>
        halfExtents.X * MathF.Abs(Vector3.Dot(axes[0], onto)) +
        halfExtents.Y * MathF.Abs(Vector3.Dot(axes[1], onto)) +
        halfExtents.Z * MathF.Abs(Vector3.Dot(axes[2], onto));

    /// <summary>Concentric shapes have no nearest direction; pick one across the first segment, else up.</summary>
    private static Vector3 PerpendicularFallback(Vector3 segmentA, Vector3 segmentB)
    {
        Vector3 along = segmentA.LengthSquared() > CoincidentEpsilon ? segmentA : segmentB;
        if (along.LengthSquared() <= CoincidentEpsilon)
        {
            return Vector3.UnitY;
        }

        Vector3 across = Vector3.Cross(along, Vector3.UnitY);
        if (across.LengthSquared() < 1e-8f * along.LengthSquared())
        {
            across = Vector3.Cross(along, Vector3.UnitX);
        }

        return Vector3.Normalize(across);
    }

    internal static Vector3 Axis(int axis) => axis switch
    {
        0 => Vector3.UnitX,
        1 => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    internal static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };
}
