using System.Numerics;
using ObstacleCourse.TestSupport;
using Xunit.Sdk;

namespace ObstacleCourse.Engine.Tests.Support;

/// <summary>The shared vector assertions hold a position to its tolerance, and a position that is no number is never near.</summary>
public sealed class VectorAssertTests
{
    [Fact]
    public void A_position_within_the_tolerance_is_near_and_one_beyond_it_is_not()
    {
        VectorAssert.Near(new Vector3(1, 2, 3), new Vector3(1, 2, 3.05f), 0.1f);

        Assert.Throws<FailException>(() => VectorAssert.Near(new Vector3(1, 2, 3), new Vector3(1, 2, 3.2f), 0.1f));
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    public void A_position_that_is_not_a_number_is_never_near(float x, float y, float z)
    {
        Assert.ThrowsAny<XunitException>(() => VectorAssert.Near(Vector3.Zero, new Vector3(x, y, z), 0.1f));
    }
}
