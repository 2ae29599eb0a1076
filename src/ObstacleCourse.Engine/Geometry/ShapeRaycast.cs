/*
 * Finds where a ray first enters a sphere, capsule or box, with `Cast` choosing the test by the
 * shape's kind. Each public test rejects a start inside the shape, solves for the nearest entry
 * distance, and returns false with a default hit when there is none within `maxDistance`. A
 * capsule is put together from `Cylinder` for its side and `CapEnd`, which reuses `Sphere`, for
 * its ends, keeping the smallest distance. A box is solved in its own frame and its normal turned
 * back to the world. Nothing is stored between calls.
 */
using System.Numerics;

namespace ObstacleCourse.Engine.Geometry;

/// <summary>Where a ray first meets a shape: distance along the ray, the point, and the outward surface normal.</summary>
public readonly record struct ShapeRayHit(float Distance, Vector3 Point, Vector3 Normal);

/// <summary>
/// Rays against shapes. Directions must be unit length. A ray that starts inside a shape does not hit
/// that shape, so a ray cast from within a body's own collider sees past it.
/// </summary>
public static class ShapeRaycast
{
    public static bool Cast(Vector3 origin, Vector3 direction, float maxDistance, in Shape shape, out ShapeRayHit hit) =>
        shape.Kind switch
        {
            ShapeKind.Sphere => Sphere(origin, direction, maxDistance, shape.P0, shape.Radius, out hit),
            ShapeKind.Capsule => Capsule(origin, direction, maxDistance, shape.AsCapsule, out hit),
            _ => Box(origin, direction, maxDistance, shape.AsBox, out hit),
        };

    /// <summary>
    /// Solves t² + 2bt + c = 0, whose leading coefficient is 1 only because the direction has unit
    /// length. Starting 5 in front of the centre with radius 1 gives b = −5, c = 24, discriminant 1
    /// and t = 4.
    /// </summary>
    public static bool Sphere(Vector3 origin, Vector3 direction, float maxDistance, Vector3 center, float radius,
        out ShapeRayHit hit)
    {
        hit = default;
        Vector3 m = origin - center;
        float c = m.LengthSquared() - radius * radius;
        // The test is strict, so a start exactly on the surface goes on and can hit at distance 0.
        if (c < 0f)
        {
            return false; // starts inside
        }

        float b = Vector3.Dot(m, direction);
        if (b > 0f)
        {
            return false; // outside and pointing away
        }

        float discriminant = b * b - c;
        if (discriminant < 0f)
        {
            return false;
        }

        // The smaller root is the entry. With c ≥ 0 and b ≤ 0 it cannot be negative except by
        // rounding, which the Max absorbs.
        float t = MathF.Max(0f, -b - MathF.Sqrt(discriminant));
        if (t > maxDistance)
        {
            return false;
        }

        Vector3 point = origin + direction * t;
        hit = new ShapeRayHit(t, point, EngineMath.NormalizeSafe(point - center));
        return true;
    }

    public static bool Capsule(Vector3 origin, Vector3 direction, float maxDistance, in CapsuleShape capsule,
        out ShapeRayHit hit)
    {
        hit = default;
        Vector3 onAxis = ClosestPoint.OnSegment(origin, capsule.A, capsule.B);
        // Tested against the whole capsule, since a start between the ends lies outside both end
        // spheres and would otherwise hit one from within.
        if (Vector3.DistanceSquared(origin, onAxis) < capsule.Radius * capsule.Radius)
        {
            return false; // starts inside
        }

        float best = float.PositiveInfinity;
        Vector3 bestNormal = Vector3.Zero;
        Vector3 axis = capsule.B - capsule.A;
        float axisLength = axis.Length();
        if (axisLength > 1e-6f)
        {
            axis /= axisLength;
            if (Cylinder(origin, direction, capsule.A, axis, axisLength, capsule.Radius, out float tc, out Vector3 nc))
            {
                best = tc;
                bestNormal = nc;
            }
        }

        // Whole spheres will do: their inner halves lie inside the capsule, so a ray from outside
        // meets the side or the other end first, and the smaller distance wins.
        CapEnd(origin, direction, capsule.A, capsule.Radius, ref best, ref bestNormal);
        CapEnd(origin, direction, capsule.B, capsule.Radius, ref best, ref bestNormal);
        if (best > maxDistance)
        {
            return false;
        }

        hit = new ShapeRayHit(best, origin + direction * best, bestNormal);
        return true;
    }

    private static void CapEnd(Vector3 origin, Vector3 direction, Vector3 center, float radius, ref float best, ref Vector3 normal)
    {
        if (Sphere(origin, direction, float.PositiveInfinity, center, radius, out ShapeRayHit h) && h.Distance < best)
        {
            best = h.Distance;
            normal = h.Normal;
        }
    }

    /// <summary>The open side of a cylinder from base along a unit axis for a length; caps are left to the end spheres.</summary>
    private static bool Cylinder(Vector3 origin, Vector3 direction, Vector3 basePoint, Vector3 axis, float length,
        float radius, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        Vector3 m = origin - basePoint;
        // Work in the plane across the axis.
        Vector3 dPerp = direction - axis * Vector3.Dot(direction, axis);
        Vector3 mPerp = m - axis * Vector3.Dot(m, axis);
        // The squared sine of the angle between ray and axis. `dPerp` is left unnormalised so that
        // t stays a distance along the ray itself.
        float a = dPerp.LengthSquared();
        if (a < 1e-12f)
        {
            return false; // along the axis: only the end spheres can be hit
        }

        float b = Vector3.Dot(mPerp, dPerp);
        float c = mPerp.LengthSquared() - radius * radius;
        float discriminant = b * b - a * c;
        if (discriminant < 0f)
        {
            return false;
        }

        t = (-b - MathF.Sqrt(discriminant)) / a;
        // A start beyond an end can still lie within the endless cylinder; its nearer root is then
        // behind it, and an end sphere supplies the hit.
        if (t < 0f)
        {
            return false;
        }

        float along = Vector3.Dot(m + direction * t, axis);
        if (along < 0f || along > length)
        {
            return false;
        }

        normal = EngineMath.NormalizeSafe(mPerp + dPerp * t);
        return true;
    }

    public static bool Box(Vector3 origin, Vector3 direction, float maxDistance, in BoxShape box, out ShapeRayHit hit)
    {
        hit = default;
        Vector3 o = box.ToLocal(origin);
        Vector3 d = box.DirectionToLocal(direction);
        Vector3 h = box.HalfExtents;
        if (MathF.Abs(o.X) < h.X && MathF.Abs(o.Y) < h.Y && MathF.Abs(o.Z) < h.Z)
        {
            return false; // starts inside
        }

        float entry = float.NegativeInfinity;
        // Starting from `maxDistance` folds the range check into the entry > exit test below.
        float exit = maxDistance;
        int entryAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float oi = ShapeDistance.Component(o, axis);
            float di = ShapeDistance.Component(d, axis);
            float hi = ShapeDistance.Component(h, axis);
            // A ray parallel to this pair of faces never crosses them: it misses if it lies
            // outside them, else the axis sets no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }

                continue;
            }

            float t0 = (-hi - oi) / di;
            float t1 = (hi - oi) / di;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            // The ray is inside the box only once it has passed the near face on each axis, so the
            // latest entry counts. With half-extent 1, oi = −5 and di = 1 give t0 = 4 and t1 = 6.
            if (t0 > entry)
            {
                entry = t0;
                entryAxis = axis;
            }

            exit = MathF.Min(exit, t1);
            if (entry > exit)
            {
                return false;
            }
        }

        if (entryAxis < 0 || exit < 0f)
        {
            return false;
        }

        entry = MathF.Max(0f, entry);
        // The face entered looks against the ray, so moving towards +X gives the normal −X.
        float sign = ShapeDistance.Component(d, entryAxis) > 0f ? -1f : 1f;
        Vector3 normal = box.DirectionToWorld(ShapeDistance.Axis(entryAxis) * sign);
        hit = new ShapeRayHit(entry, origin + direction * entry, normal);
        return true;
    }
}
