using System.Numerics;

namespace ObstacleCourse.Engine.Geometry;

/// <summary>Closest points between points, segments and boxes.</summary>
public static class ClosestPoint
{
    private const float ParallelEpsilon = 1e-12f;

    /// <summary>Parameter in [0, 1] of the point of segment a–b nearest to p.</summary>
    public static float SegmentParameter(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float lengthSq = ab.LengthSquared();
        if (lengthSq < ParallelEpsilon)
        {
            return 0f;
        }

        return EngineMath.Clamp01(Vector3.Dot(p - a, ab) / lengthSq);
    }

    public static Vector3 OnSegment(Vector3 p, Vector3 a, Vector3 b) => a + (b - a) * SegmentParameter(p, a, b);

    /// <summary>
    /// Nearest points of segments p1–q1 and p2–q2: c1 = p1 + s (q1 − p1), c2 = p2 + t (q2 − p2).
    /// Returns the squared distance between them. For parallel segments the pair is the one
    /// nearest to p1 along the shared direction.
    /// </summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2,
        out float s, out float t, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1;
        Vector3 d2 = q2 - p2;
        Vector3 r = p1 - p2;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);

        if (a < ParallelEpsilon && e < ParallelEpsilon)
        {
            s = t = 0f;
        }
        else if (a < ParallelEpsilon)
        {
            s = 0f;
            t = EngineMath.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < ParallelEpsilon)
            {
                t = 0f;
                s = EngineMath.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Minimise over the infinite lines first, then clamp each parameter in turn.
                s = denom > ParallelEpsilon * a * e ? EngineMath.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = EngineMath.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = EngineMath.Clamp01((b - c) / a);
                }
            }
        }

        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>The point of the box (surface or inside) nearest to p; p itself when inside.</summary>
    public static Vector3 OnBox(Vector3 p, in BoxShape box)
    {
        Vector3 local = box.ToLocal(p);
        return box.ToWorld(Vector3.Clamp(local, -box.HalfExtents, box.HalfExtents));
    }

    /// <summary>
    /// Nearest points of segment a–b and a box centred at the origin with half-extents h, all in the
    /// box's own frame. Returns the squared distance (0 when the segment touches or enters the box).
    /// </summary>
    public static float SegmentLocalBox(Vector3 a, Vector3 b, Vector3 h, out Vector3 onSegment, out Vector3 onBox)
    {
        var bounds = new Aabb(-h, h);
        Vector3 ab = b - a;
        if (bounds.IntersectsRay(a, ab, 1f, out float entry, out _))
        {
            onSegment = onBox = a + ab * entry;
            return 0f;
        }

        // Apart: the nearest pair is an end of the segment against the box, or the segment against an edge.
        onSegment = a;
        onBox = Vector3.Clamp(a, -h, h);
        float best = Vector3.DistanceSquared(onSegment, onBox);
        if (ab.LengthSquared() < ParallelEpsilon)
        {
            return best;
        }

        Vector3 clampedB = Vector3.Clamp(b, -h, h);
        float db = Vector3.DistanceSquared(b, clampedB);
        if (db < best)
        {
            best = db;
            onSegment = b;
            onBox = clampedB;
        }

        for (int axis = 0; axis < 3; axis++)
        {
            for (int corner = 0; corner < 4; corner++)
            {
                EdgeOfBox(h, axis, corner, out Vector3 e0, out Vector3 e1);
                float d = SegmentSegment(a, b, e0, e1, out _, out _, out Vector3 cs, out Vector3 ce);
                if (d < best)
                {
                    best = d;
                    onSegment = cs;
                    onBox = ce;
                }
            }
        }

        return best;
    }

    /// <summary>The four box edges parallel to an axis, picked by the signs of the other two axes.</summary>
    private static void EdgeOfBox(Vector3 h, int axis, int corner, out Vector3 e0, out Vector3 e1)
    {
        float su = (corner & 1) == 0 ? -1f : 1f;
        float sv = (corner & 2) == 0 ? -1f : 1f;
        switch (axis)
        {
            case 0:
                e0 = new Vector3(-h.X, su * h.Y, sv * h.Z);
                e1 = new Vector3(h.X, su * h.Y, sv * h.Z);
                break;
            case 1:
                e0 = new Vector3(su * h.X, -h.Y, sv * h.Z);
                e1 = new Vector3(su * h.X, h.Y, sv * h.Z);
                break;
            default:
                e0 = new Vector3(su * h.X, sv * h.Y, -h.Z);
                e1 = new Vector3(su * h.X, sv * h.Y, h.Z);
                break;
        }
    }
}
