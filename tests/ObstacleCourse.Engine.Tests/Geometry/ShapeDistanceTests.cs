/*
 * Tests ShapeDistance, which measures the gap between two shapes and how to push the first clear
 * of the second. A table covers sphere, capsule and box combinations through Between, and further
 * tests look at the contact point, the push-out vector and coinciding centres. Two tests go to the
 * lower routines directly: BoxBox, whose answer for unturned boxes must equal the full test's, and
 * RoundBox, which is compared with distances sampled along a capsule's axis.
 */
using System.Numerics;
using ObstacleCourse.Engine.Geometry;

using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Geometry;

public class ShapeDistanceTests
{
    private static readonly float Root2 = MathF.Sqrt(2f);
    private static readonly float Root3 = MathF.Sqrt(3f);
    /// <summary>
    /// One unit is the half extent, so this box is two units wide, from -1 to 1 on each axis.
    /// </summary>
    private static readonly Shape UnitBox = Shape.Box(Vector3.Zero, Vector3.One, Quaternion.Identity);

    /// <summary>
    /// Distance is the gap between surfaces, negative when they overlap, and the normal points from
    /// the second shape towards the first. Two unit spheres 3 apart give 3 - 1 - 1 = 1. A sphere of
    /// radius 0.5 centred 0.2 below the box top gives -(0.2 + 0.5) = -0.7. The overlapping boxes
    /// sink 0.2 into each other along x but only 0.1 along y, so y decides both distance and
    /// normal.
    /// </summary>
    public static TheoryData<string, Shape, Shape, float, Vector3> Cases => new()
    {
        { "spheres apart", Shape.Sphere(Vector3.Zero, 1), Shape.Sphere(new(3, 0, 0), 1), 1f, -Vector3.UnitX },
        { "spheres overlapping", Shape.Sphere(Vector3.Zero, 1), Shape.Sphere(new(1.5f, 0, 0), 1), -0.5f, -Vector3.UnitX },
        { "capsule beside sphere", Shape.Capsule(Vector3.Zero, new(0, 2, 0), 0.5f), Shape.Sphere(new(1, 1, 0), 0.25f), 0.25f, -Vector3.UnitX },
        { "parallel capsules", Shape.Capsule(Vector3.Zero, new(0, 2, 0), 0.5f), Shape.Capsule(new(2, 0, 0), new(2, 2, 0), 0.5f), 1f, -Vector3.UnitX },
        { "crossing capsules", Shape.Capsule(new(0, -1, 0), new(0, 1, 0), 0.5f), Shape.Capsule(new(-1, 0, 0.6f), new(1, 0, 0.6f), 0.5f), -0.4f, -Vector3.UnitZ },
        { "sphere over box face", Shape.Sphere(new(0, 2, 0), 0.5f), UnitBox, 0.5f, Vector3.UnitY },
        { "sphere by box edge", Shape.Sphere(new(2, 2, 0), 1), UnitBox, Root2 - 1f, Vector3.Normalize(new(1, 1, 0)) },
        { "sphere by box corner", Shape.Sphere(new(2, 2, 2), 1), UnitBox, Root3 - 1f, Vector3.Normalize(Vector3.One) },
        { "sphere by turned box", Shape.Sphere(new(2, 0, 0), 0.5f), Shape.Box(Vector3.Zero, Vector3.One, VectorAssert.Euler(0, 45, 0)), 1.5f - Root2, Vector3.UnitX },
        { "sphere sunk into box top", Shape.Sphere(new(0, 1.2f, 0), 0.5f), UnitBox, -0.3f, Vector3.UnitY },
        { "sphere centre inside box", Shape.Sphere(new(0, 0.8f, 0), 0.5f), UnitBox, -0.7f, Vector3.UnitY },
        { "sphere centre inside box near side", Shape.Sphere(new(-0.9f, 0.5f, 0.2f), 0.25f), UnitBox, -0.35f, -Vector3.UnitX },
        { "capsule standing on box", Shape.Capsule(new(0, 1.5f, 0), new(0, 2.5f, 0), 0.5f), UnitBox, 0f, Vector3.UnitY },
        { "capsule lying through box", Shape.Capsule(new(-2, 0.9f, 0), new(2, 0.9f, 0), 0.5f), UnitBox, -0.6f, Vector3.UnitY },
        { "capsule on moved box", Shape.Capsule(new(10, 3.5f, 0), new(10, 4, 0), 0.25f), Shape.Box(new(10, 2, 0), new(1, 1, 1), Quaternion.Identity), 0.25f, Vector3.UnitY },
        { "box under sphere", UnitBox, Shape.Sphere(new(0, 2, 0), 0.5f), 0.5f, -Vector3.UnitY },
        { "boxes face to face", UnitBox, Shape.Box(new(0, 2.5f, 0), Vector3.One, Quaternion.Identity), 0.5f, -Vector3.UnitY },
        { "boxes overlapping", UnitBox, Shape.Box(new(1.8f, 1.9f, 0), Vector3.One, Quaternion.Identity), -0.1f, -Vector3.UnitY },
        { "box touching diamond", UnitBox, Shape.Box(new(0, 1 + Root2, 0), Vector3.One, VectorAssert.Euler(0, 0, 45)), 0f, -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Between_gives_gap_and_push_direction(string name, Shape a, Shape b, float expectedDistance, Vector3 expectedNormal)
    {
        ShapeContact c = ShapeDistance.Between(a, b);
        Assert.True(MathF.Abs(expectedDistance - c.Distance) < 1e-4f, $"{name}: distance {c.Distance}, expected {expectedDistance}");
        VectorAssert.Near(expectedNormal, c.Normal);
    }

    /// <summary>
    /// The same turn written as (0, 0, 0, −1) is not the identity, so it takes the full fifteen-axis test: unturned
    /// boxes must get exactly its answer, tie between axes included.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f, 0f, 1f, 1f, 1f)]
    [InlineData(1.8f, 1.9f, 0f, 1f, 1f, 1f)]
    [InlineData(-3f, 0.2f, 0.4f, 0.5f, 2f, 1f)]
    [InlineData(0.5f, -0.3f, -2.2f, 1f, 0.25f, 1.5f)]
    [InlineData(2f, 2f, 0f, 1f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 0.5f, 0.5f, 0.5f)]
    public void Unturned_boxes_get_the_answer_of_the_full_test(float x, float y, float z, float hx, float hy, float hz)
    {
        // A quaternion and its negative describe the same turn, so only the route through the code
        // differs. The case (2, 2, 0) touches on x and y at once and the case at the origin has
        // coinciding centres, so both test how ties are settled.
        var turnedNowhere = new Quaternion(0f, 0f, 0f, -1f);
        var other = new BoxShape(new Vector3(x, y, z), new Vector3(hx, hy, hz), Quaternion.Identity);
        var unit = new BoxShape(Vector3.Zero, Vector3.One, Quaternion.Identity);

        ShapeContact fast = ShapeDistance.BoxBox(unit, other);
        ShapeContact full = ShapeDistance.BoxBox(unit with { Rotation = turnedNowhere }, other with { Rotation = turnedNowhere });

        // Compared without a tolerance, so even a rounding difference between the two routes
        // fails.
        Assert.Equal(full, fast);
    }

    [Fact]
    public void Depenetration_brings_overlapping_round_shapes_to_touching()
    {
        var sphere = Shape.Sphere(new(0.3f, 0.9f, 0.1f), 0.5f);
        var box = Shape.Box(new(0, 0, 0), new(2, 1, 2), VectorAssert.Euler(10, 30, 0));
        ShapeContact c = ShapeDistance.Between(sphere, box);
        Assert.True(c.Overlapping);
        // Only the first shape is moved, by the whole push-out vector, and must end up just
        // touching: neither sunk in nor left with a gap.
        ShapeContact after = ShapeDistance.Between(sphere.Translated(c.Depenetration), box);
        Assert.Equal(0f, after.Distance, 1e-4f);
    }

    [Fact]
    public void Contact_point_lies_on_the_other_shape()
    {
        // The point belongs to the second argument. Here it is the box edge at (1, 1, 0); below,
        // the sphere's near side at 1 - 0.25 = 0.75, and then the sphere's underside at 2 - 0.5 =
        // 1.5.
        ShapeContact c = ShapeDistance.Between(Shape.Sphere(new(3, 3, 0), 1f), UnitBox);
        VectorAssert.Near(new Vector3(1, 1, 0), c.Point);
        ShapeContact s = ShapeDistance.Between(Shape.Capsule(Vector3.Zero, new(0, 2, 0), 0.5f), Shape.Sphere(new(1, 1, 0), 0.25f));
        VectorAssert.Near(new Vector3(0.75f, 1, 0), s.Point);
        ShapeContact fromBox = ShapeDistance.Between(UnitBox, Shape.Sphere(new(0, 2, 0), 0.5f));
        VectorAssert.Near(new Vector3(0, 1.5f, 0), fromBox.Point);
    }

    [Fact]
    public void Concentric_spheres_get_a_unit_push_direction()
    {
        // With both centres in one place their difference is zero and has no direction to
        // normalise. The distance is still 0 - 1 - 2 = -3, and any unit normal is accepted.
        ShapeContact c = ShapeDistance.Between(Shape.Sphere(Vector3.One, 1f), Shape.Sphere(Vector3.One, 2f));
        Assert.Equal(-3f, c.Distance, 1e-5f);
        Assert.Equal(1f, c.Normal.Length(), 1e-5f);
    }

    [Fact]
    public void Round_box_gap_matches_sampled_distance_for_turned_boxes()
    {
        var random = new Random(11);
        for (int i = 0; i < 100; i++)
        {
            var box = new BoxShape(ClosestPointTests.RandomPoint(random, 1f), new Vector3(1f, 0.4f, 0.7f),
                Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle())));
            var capsule = new CapsuleShape(ClosestPointTests.RandomPoint(random, 4f), ClosestPointTests.RandomPoint(random, 4f), 0.3f);
            ShapeContact c = ShapeDistance.RoundBox(capsule, box);
            float sampled = float.PositiveInfinity;
            for (int k = 0; k <= 1000; k++)
            {
                // Samples the capsule's inner segment, not its surface, so the radius 0.3 is taken
                // off the sampled distance before comparing.
                Vector3 p = Vector3.Lerp(capsule.A, capsule.B, k / 1000f);
                sampled = MathF.Min(sampled, Vector3.Distance(p, ClosestPoint.OnBox(p, box)));
            }

            // When the segment meets the box the sampled distance is about zero and says nothing
            // of the depth, so only the overlap is checked. Otherwise samples are at most about
            // 0.014 apart, which puts the nearest within 0.007 of the best point, inside the 0.01
            // tolerance.
            if (sampled > 1e-3f)
            {
                Assert.Equal(sampled - 0.3f, c.Distance, 0.01f);
            }
            else
            {
                Assert.True(c.Overlapping);
            }
        }
    }
}
