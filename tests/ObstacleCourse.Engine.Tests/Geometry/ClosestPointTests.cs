/*
 * Tests the nearest-point routines for segments and boxes that ClosestPoint offers. Tables of
 * cases worked out by hand feed the theories, which compare squared distances and the points
 * themselves within small tolerances. Where many pairs of points are equally near, the tests check
 * only what must hold for each valid answer. A last test compares the segment and box routine with
 * dense sampling, using RandomPoint, which other geometry tests call too.
 */
using System.Numerics;
using ObstacleCourse.Engine.Geometry;

using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Geometry;

public class ClosestPointTests
{
    private static readonly float Root2 = MathF.Sqrt(2f);

    /// <summary>
    /// The segment runs from the origin to x = 1, so the parameter is just the point's x clamped to
    /// 0 to 1; y and z play no part, as the last case shows.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0f, 0.5f)]
    [InlineData(-1f, 0f, 0f, 0f)]
    [InlineData(3f, 0f, 0f, 1f)]
    [InlineData(0.25f, -7f, 3f, 0.25f)]
    public void SegmentParameter_clamps_projection(float px, float py, float pz, float expected) =>
        Assert.Equal(expected, ClosestPoint.SegmentParameter(new Vector3(px, py, pz), Vector3.Zero, Vector3.UnitX), 1e-6f);

    /// <summary>
    /// Start and end coincide, so dividing by the squared length would be 0 / 0 and give NaN; the
    /// result must be the start instead.
    /// </summary>
    [Fact]
    public void SegmentParameter_of_degenerate_segment_is_zero() =>
        Assert.Equal(0f, ClosestPoint.SegmentParameter(new Vector3(4, 4, 4), Vector3.One, Vector3.One));

    /// <summary>
    /// Each row holds the two segments' ends, the squared distance and the nearest point on each.
    /// In the skew case the points (1, 0, 0) and (2, 0, 1) differ by 1 in x and z, giving 2.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, float, Vector3, Vector3> SegmentPairs => new()
    {
        // crossing at right angles, one unit apart
        { new(-1, 0, 0), new(1, 0, 0), new(0, 1, -1), new(0, 1, 1), 1f, new(0, 0, 0), new(0, 1, 0) },
        // skew, both ends clamped
        { new(0, 0, 0), new(1, 0, 0), new(2, -1, 1), new(2, 1, 1), 2f, new(1, 0, 0), new(2, 0, 1) },
        // a point against a segment
        { new(0, 2, 0), new(0, 2, 0), new(-1, 0, 0), new(1, 0, 0), 4f, new(0, 2, 0), new(0, 0, 0) },
        // two points
        { new(1, 1, 1), new(1, 1, 1), new(1, 4, 5), new(1, 4, 5), 25f, new(1, 1, 1), new(1, 4, 5) },
        // end to end in a line
        { new(0, 0, 0), new(1, 0, 0), new(3, 0, 0), new(5, 0, 0), 4f, new(1, 0, 0), new(3, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(SegmentPairs))]
    public void SegmentSegment_finds_nearest_pair(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2,
        float expectedDistSq, Vector3 expectedC1, Vector3 expectedC2)
    {
        float d = ClosestPoint.SegmentSegment(p1, q1, p2, q2, out _, out _, out Vector3 c1, out Vector3 c2);
        Assert.Equal(expectedDistSq, d, 1e-5f);
        VectorAssert.Near(expectedC1, c1);
        VectorAssert.Near(expectedC2, c2);
    }

    [Fact]
    public void SegmentSegment_of_parallel_overlapping_segments_gives_a_valid_pair()
    {
        float d = ClosestPoint.SegmentSegment(new(0, 0, 0), new(2, 0, 0), new(1, 1, 0), new(3, 1, 0),
            out _, out _, out Vector3 c1, out Vector3 c2);
        Assert.Equal(1f, d, 1e-5f);
        // The segments run side by side for x from 1 to 2, so any point there is as good as
        // another. Only the range is checked, and that the second point is straight above the
        // first.
        Assert.InRange(c1.X, 1f - 1e-5f, 2f + 1e-5f);
        VectorAssert.Near(c1 + Vector3.UnitY, c2);
    }

    [Fact]
    public void OnBox_reaches_the_corner_of_a_turned_box()
    {
        // A unit-half-extent cube turned 45 degrees about Y points an edge at +X, sqrt(2) out.
        var box = new BoxShape(Vector3.Zero, Vector3.One, VectorAssert.Euler(0, 45, 0));
        VectorAssert.Near(new Vector3(Root2, 0, 0), ClosestPoint.OnBox(new Vector3(2, 0, 0), box));
    }

    [Fact]
    public void OnBox_returns_inside_point_itself()
    {
        var box = new BoxShape(new Vector3(5, 0, 0), new Vector3(1, 2, 3), Quaternion.Identity);
        VectorAssert.Near(new Vector3(5.5f, 1, -2), ClosestPoint.OnBox(new Vector3(5.5f, 1, -2), box));
    }

    /// <summary>
    /// Each row gives a segment, the squared distance and the nearest point on a box reaching from
    /// -1 to 1. A segment passing through is expected to report where it enters, x = -1. In the
    /// skew case the midpoint (2, 2, 0) is nearest to (1, 1, 0), giving 1 + 1 = 2.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> SegmentBoxCases => new()
    {
        // parallel over the top face, longer than the box: any x along the face (NaN: not fixed)
        { new(-3, 2, 0), new(3, 2, 0), 1f, new(float.NaN, 1, 0) },
        // beside a vertical edge of the box: any height along the edge
        { new(2, -5, 2), new(2, 5, 2), 2f, new(1, float.NaN, 1) },
        // passing through
        { new(-3, 0.5f, 0), new(3, 0.5f, 0), 0f, new(-1, 0.5f, 0) },
        // an end near a face
        { new(0, 0, 1.5f), new(0, 0, 4), 0.25f, new(0, 0, 1) },
        // skew across a corner region: nearest to edge x=1,y=1 at z=0
        { new(3, 1, -2), new(1, 3, 2), 2f, new(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(SegmentBoxCases))]
    public void SegmentLocalBox_finds_nearest_pair(Vector3 a, Vector3 b, float expectedDistSq, Vector3 expectedOnBox)
    {
        float d = ClosestPoint.SegmentLocalBox(a, b, Vector3.One, out Vector3 onSegment, out Vector3 onBox);
        Assert.Equal(expectedDistSq, d, 1e-4f);
        // Ties the returned distance to the returned points, which matters where the expected
        // point leaves a component open.
        Assert.Equal(expectedDistSq, Vector3.DistanceSquared(onSegment, onBox), 1e-4f);
        AssertComponent(expectedOnBox.X, onBox.X);
        AssertComponent(expectedOnBox.Y, onBox.Y);
        AssertComponent(expectedOnBox.Z, onBox.Z);
    }

    private static void AssertComponent(float expected, float actual)
    {
        if (!float.IsNaN(expected))
        {
            Assert.Equal(expected, actual, 1e-4f);
        }
    }

    [Fact]
    public void SegmentLocalBox_agrees_with_dense_sampling()
    {
        var random = new Random(7);
        var h = new Vector3(1f, 0.5f, 2f);
        for (int i = 0; i < 200; i++)
        {
            Vector3 a = RandomPoint(random, 4f);
            Vector3 b = RandomPoint(random, 4f);
            float d = ClosestPoint.SegmentLocalBox(a, b, h, out _, out _);
            float sampled = float.PositiveInfinity;
            for (int k = 0; k <= 2000; k++)
            {
                Vector3 p = Vector3.Lerp(a, b, k / 2000f);
                // Clamping a point to the box's half extents gives the box point nearest to it.
                sampled = MathF.Min(sampled, Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h)));
            }

            // Samples are points of the segment, so their minimum can't be below the true one. It
            // can be slightly above: a segment is at most about 13.9 long, so samples lie within
            // 0.0035 of any point, inside the 0.01 allowed next.
            Assert.True(d <= sampled + 1e-4f, $"segment {a}-{b}: {d} above sampled {sampled}");
            Assert.True(MathF.Sqrt(d) >= MathF.Sqrt(sampled) - 0.01f, $"segment {a}-{b}: {d} far below sampled {sampled}");
        }
    }

    /// <summary>
    /// Draws each coordinate on its own from -spread up to spread, so points fill a cube rather
    /// than a ball.
    /// </summary>
    internal static Vector3 RandomPoint(Random random, float spread) =>
        new((random.NextSingle() * 2f - 1f) * spread, (random.NextSingle() * 2f - 1f) * spread, (random.NextSingle() * 2f - 1f) * spread);
}
