using System.Numerics;

namespace ObstacleCourse.Engine.Geometry;

/// <summary>Where a moving shape first touches another: the distance travelled, the contact normal and point.</summary>
public readonly record struct ShapeSweepHit(float Distance, Vector3 Normal, Vector3 Point);

/// <summary>
/// Translational sweeps of a capsule (or sphere) against a shape, by advancing towards the separating
/// plane of the nearest points. For convex shapes each step is safe, so the first touch is never skipped.
/// </summary>
public static class ShapeSweep
{
    /// <summary>Gap at which the sweep counts the shapes as touching.</summary>
    public const float ContactTolerance = 1e-4f;

    private const int MaxIterations = 32;

    /// <summary>
    /// Sweeps the capsule along a unit direction for up to maxDistance. Shapes the capsule already touches
    /// or overlaps block it only when the motion goes into them (hit at distance 0); moving along or away
    /// from them is free.
    /// </summary>
    public static bool Capsule(in CapsuleShape capsule, Vector3 direction, float maxDistance, in Shape target, out ShapeSweepHit hit)
    {
        hit = default;
        Shape moving = capsule;
        float travelled = 0f;
        for (int i = 0; i < MaxIterations; i++)
        {
            ShapeContact contact = ShapeDistance.Between(moving.Translated(direction * travelled), target);
            float approach = -Vector3.Dot(direction, contact.Normal);
            if (contact.Distance <= ContactTolerance)
            {
                if (approach <= 1e-6f)
                {
                    return false;
                }

                hit = new ShapeSweepHit(travelled, contact.Normal, contact.Point);
                return true;
            }

            if (approach <= 1e-6f)
            {
                return false; // moving parallel to or away from the separating plane: never touches
            }

            travelled += contact.Distance / approach;
            if (travelled > maxDistance)
            {
                return false;
            }
        }

        // Not settled within the budget (a grazing approach): stop here, which is still short of the shape.
        ShapeContact last = ShapeDistance.Between(moving.Translated(direction * travelled), target);
        hit = new ShapeSweepHit(travelled, last.Normal, last.Point);
        return true;
    }
}
