/*
 * Checks ShapeSweep.Capsule, which moves a capsule along a unit direction up to a maximum distance
 * and reports the first blocking contact with a Shape. Most tests place a capsule by hand against
 * a box and compare the result with distances worked out from the geometry. The last one sweeps
 * random capsules at random boxes and uses ShapeDistance.Between as an independent judge of where
 * they stopped. Touching and overlapping starts are covered too, where the direction of motion
 * decides whether there is a hit.
 */
using System.Numerics;
using ObstacleCourse.Engine.Geometry;

using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Geometry;

public class ShapeSweepTests
{
    /// <summary>
    /// The second argument is a half extent, so this box runs from -1 to 1 on each axis and its
    /// faces lie one unit from the centre.
    /// </summary>
    private static readonly Shape UnitBox = Shape.Box(Vector3.Zero, Vector3.One, Quaternion.Identity);

    [Fact]
    public void Sphere_stops_at_box_face()
    {
        // Equal end points make the capsule a sphere. Its centre starts 3 from the box centre, so
        // it travels 3 - 1 - 0.5 = 1.5 before it touches.
        var sphere = new CapsuleShape(new(-3, 0, 0), new(-3, 0, 0), 0.5f);
        Assert.True(ShapeSweep.Capsule(sphere, Vector3.UnitX, 10f, UnitBox, out ShapeSweepHit hit));
        Assert.Equal(1.5f, hit.Distance, 1e-4f);
        VectorAssert.Near(-Vector3.UnitX, hit.Normal);
        VectorAssert.Near(new Vector3(-1, 0, 0), hit.Point);
    }

    [Fact]
    public void Sphere_grazing_another_stops_where_they_touch()
    {
        // Centres one unit apart when x = -sqrt(0.75).
        var sphere = new CapsuleShape(new(-5, 0.5f, 0), new(-5, 0.5f, 0), 0.5f);
        Assert.True(ShapeSweep.Capsule(sphere, Vector3.UnitX, 10f, Shape.Sphere(Vector3.Zero, 0.5f), out ShapeSweepHit hit));
        // With y fixed at 0.5 and the radii summing to 1, contact is at x = -sqrt(1 - 0.25), about
        // -0.866, so the travel is about 4.134.
        Assert.Equal(5f - MathF.Sqrt(0.75f), hit.Distance, 1e-3f);
        VectorAssert.Near(new Vector3(-MathF.Sqrt(0.75f), 0.5f, 0), hit.Normal, 1e-3f);
    }

    [Fact]
    public void Capsule_sliding_on_a_face_is_not_blocked()
    {
        // The lower end sits at 1.5 with radius 0.5, so the capsule rests exactly on the top face
        // at y = 1. Contact alone must not count as a hit, or a body standing on a floor could
        // neither slide nor rise.
        var capsule = new CapsuleShape(new(0, 1.5f, 0), new(0, 2.5f, 0), 0.5f);
        Assert.False(ShapeSweep.Capsule(capsule, Vector3.UnitX, 5f, UnitBox, out _));
        Assert.False(ShapeSweep.Capsule(capsule, Vector3.UnitY, 5f, UnitBox, out _));
    }

    [Fact]
    public void Capsule_touching_a_face_is_blocked_at_once_when_moving_into_it()
    {
        var capsule = new CapsuleShape(new(0, 1.5f, 0), new(0, 2.5f, 0), 0.5f);
        Assert.True(ShapeSweep.Capsule(capsule, Vector3.Normalize(new(1, -1, 0)), 5f, UnitBox, out ShapeSweepHit hit));
        Assert.Equal(0f, hit.Distance, 1e-4f);
        VectorAssert.Near(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void Overlapping_shape_lets_go_of_a_capsule_moving_out()
    {
        // The capsule's bottom is at y = 0.7, 0.3 deep in the box. Leaving must be free, or an
        // overlapping body would be stuck; going deeper is blocked at distance 0.
        var capsule = new CapsuleShape(new(0, 1.2f, 0), new(0, 2.2f, 0), 0.5f);
        Assert.False(ShapeSweep.Capsule(capsule, Vector3.UnitY, 5f, UnitBox, out _));
        Assert.True(ShapeSweep.Capsule(capsule, -Vector3.UnitY, 5f, UnitBox, out ShapeSweepHit hit));
        Assert.Equal(0f, hit.Distance);
    }

    /// <summary>
    /// The free distance is 1.5, so the limits lie just either side of it.
    /// </summary>
    [Theory]
    [InlineData(1.49f, false)]
    [InlineData(1.51f, true)]
    public void Sweep_respects_max_distance(float maxDistance, bool expected)
    {
        var sphere = new CapsuleShape(new(-3, 0, 0), new(-3, 0, 0), 0.5f);
        Assert.Equal(expected, ShapeSweep.Capsule(sphere, Vector3.UnitX, maxDistance, UnitBox, out _));
    }

    [Fact]
    public void Capsule_passing_beside_a_box_misses()
    {
        var capsule = new CapsuleShape(new(-5, 0, 0), new(-5, 1, 0), 0.5f);
        // The box's near face is at z = 1 and the capsule reaches only z = 0.5, which leaves a gap
        // of 0.5 along the whole path.
        Assert.False(ShapeSweep.Capsule(capsule, Vector3.UnitX, 10f, Shape.Box(new(0, 0, 2), Vector3.One, Quaternion.Identity), out _));
    }

    [Fact]
    public void Capsule_lands_on_turned_box_edge()
    {
        // A cube turned 45 degrees about Z has its top edge sqrt(2) above its centre.
        var box = Shape.Box(Vector3.Zero, Vector3.One, VectorAssert.Euler(0, 0, 45));
        var capsule = new CapsuleShape(new(0, 5, 0), new(0, 6, 0), 0.5f);
        Assert.True(ShapeSweep.Capsule(capsule, -Vector3.UnitY, 10f, box, out ShapeSweepHit hit));
        // 5 - 0.5 - 1.4142 is about 3.0858: the height of the capsule's lower end, less its
        // radius, less the height of the edge.
        Assert.Equal(5f - 0.5f - MathF.Sqrt(2f), hit.Distance, 1e-4f);
        VectorAssert.Near(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void Sweep_never_ends_inside_the_target()
    {
        // A fixed seed repeats the same cases on each run, so a failure can be reproduced.
        var random = new Random(3);
        for (int i = 0; i < 300; i++)
        {
            var target = Shape.Box(ClosestPointTests.RandomPoint(random, 1f), new Vector3(1f, 0.5f, 0.8f), VectorAssert.Euler(random.Next(90), random.Next(90), 0));
            Vector3 start = ClosestPointTests.RandomPoint(random, 6f);
            var capsule = new CapsuleShape(start, start + new Vector3(0, 1, 0), 0.4f);
            // A start that already touches or overlaps would be stopped at 0 or let go, which says
            // nothing about where a sweep ends.
            if (ShapeDistance.Between(capsule, target).Distance <= 0f)
            {
                continue;
            }

            // Aims near the origin, around which the targets are placed, with some scatter so that
            // both hits and misses come up.
            Vector3 direction = Vector3.Normalize(-start + ClosestPointTests.RandomPoint(random, 1.5f));
            if (ShapeSweep.Capsule(capsule, direction, 20f, target, out ShapeSweepHit hit))
            {
                float gap = ShapeDistance.Between(capsule.Translated(direction * hit.Distance), target).Distance;
                // Checks both sides: below the range the sweep went into the box, above it the
                // sweep stopped short. A miss is not checked.
                Assert.InRange(gap, -1e-4f, 2e-4f);
            }
        }
    }
}
