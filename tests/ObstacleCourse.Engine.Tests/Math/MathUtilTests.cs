/*
 * Pins the scalar, angle, smoothing and vector helpers of EngineMath to worked values, with most
 * weight on the edges: ends of ranges, exact halves, zero steps and very short vectors. The
 * SmoothDamp tests compare with the closed solution of a critically damped spring, and the
 * SmoothDampAngle tests reuse those numbers scaled by 20 degrees. Each test stands alone; the only
 * state carried between calls is the velocity passed by ref.
 */
using System.Numerics;

namespace ObstacleCourse.Engine.Tests.Math;

public class MathUtilTests
{
    /// <summary>
    /// Room for float rounding where the expected value is computed; results that must be exact are
    /// compared without it.
    /// </summary>
    private const float Eps = 1e-5f;

    [Theory]
    [InlineData(5f, 0f, 3f, 3f)]
    [InlineData(-1f, 0f, 3f, 0f)]
    [InlineData(2f, 0f, 3f, 2f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Clamp_keeps_value_inside_bounds(float value, float min, float max, float expected) =>
        Assert.Equal(expected, EngineMath.Clamp(value, min, max));

    [Theory]
    [InlineData(7, 0, 5, 5)]
    [InlineData(-7, 0, 5, 0)]
    [InlineData(3, 0, 5, 3)]
    public void Clamp_int_keeps_value_inside_bounds(int value, int min, int max, int expected) =>
        Assert.Equal(expected, EngineMath.Clamp(value, min, max));

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    public void Clamp01_limits_to_unit_range(float value, float expected) =>
        Assert.Equal(expected, EngineMath.Clamp01(value));

    /// <summary>
    /// A t outside 0..1 gives an end point instead of extrapolating: t = −1 gives 0, not −10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(4f, -4f, 0.5f, 0f)]
    public void Lerp_clamps_t(float a, float b, float t, float expected) =>
        Assert.Equal(expected, EngineMath.Lerp(a, b, t), Eps);

    /// <summary>
    /// Direction comes from the two values and maxDelta is only a distance: from −1 towards −4 by
    /// 1.5 gives −2.5, and a step of 3 towards 2 stops at 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, 0f, 2f, 3f)]
    [InlineData(1f, 1f, 0f, 1f)]
    [InlineData(-1f, -4f, 1.5f, -2.5f)]
    public void MoveTowards_never_passes_target(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, EngineMath.MoveTowards(current, target, maxDelta), Eps);

    /// <summary>
    /// The result lies in [0, length), also for negative input: −10 wraps to 350. In the last case
    /// −1e-9 + 360 rounds to 360 in float, which lies outside the range, so 0 is expected.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    [InlineData(0.5f, 0.25f, 0f)]
    [InlineData(-0.75f, 0.5f, 0.25f)]
    [InlineData(-1e-9f, 360f, 0f)]
    public void Repeat_wraps_into_half_open_range(float t, float length, float expected)
    {
        float r = EngineMath.Repeat(t, length);
        Assert.Equal(expected, r, Eps);
        Assert.InRange(r, 0f, length);
        // InRange lets the upper end through, so it is excluded here.
        Assert.NotEqual(length, r);
    }

    /// <summary>
    /// Results lie in (−180, 180]. Half a turn is reported as +180 whichever way it is asked for,
    /// so 0 to −180 and 0 to 540 both give 180, while 190 becomes −170.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, 10f, 10f)]
    [InlineData(-90f, 90f, 180f)]
    [InlineData(45f, 45f, 0f)]
    public void DeltaAngle_is_shortest_signed_difference(float current, float target, float expected) =>
        Assert.Equal(expected, EngineMath.DeltaAngle(current, target), 1e-4f);

    /// <summary>
    /// Exact halves go to the even neighbour, so 2.5 falls to 2 but 3.5 rises to 4; other values go
    /// to the nearest integer.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(2.4f, 2f)]
    [InlineData(2.6f, 3f)]
    [InlineData(0.5f, 0f)]
    public void RoundHalfToEven_sends_halves_to_even(float value, float expected) =>
        Assert.Equal(expected, EngineMath.RoundHalfToEven(value));

    /// <summary>
    /// The inputs with halves, such as 0.0625 and 0.25, are exact in binary, so scaling gives a
    /// true half: 0.25 at one decimal becomes 2.5, then 2, then 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.0625f, 3, 0.062f)] // 62.5 -> 62
    [InlineData(0.1875f, 3, 0.188f)] // 187.5 -> 188
    [InlineData(1.9994f, 3, 1.999f)]
    [InlineData(1.9996f, 3, 2.000f)]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(0.25f, 1, 0.2f)]
    [InlineData(-0.0625f, 3, -0.062f)]
    public void RoundToDecimals_rounds_scaled_value_half_to_even(float value, int decimals, float expected) =>
        Assert.Equal(expected, EngineMath.RoundToDecimals(value, decimals));

    [Fact]
    public void SmoothDamp_follows_critically_damped_spring()
    {
        // omega = 2 / 0.5 = 4, omega*dt = 1: offset (x0 + (v0 + omega*x0) dt) e^-1 = -2/e, velocity 4/e.
        float velocity = 0f;
        // The start is one unit below the target and at rest, so x0 = −1 and v0 = 0, which gives
        // (−1 − 4 × 0.25) / e = −2/e.
        float result = EngineMath.SmoothDamp(0f, 1f, ref velocity, 0.5f, 0.25f);
        Assert.Equal(1f - 2f / MathF.E, result, Eps);
        Assert.Equal(4f / MathF.E, velocity, Eps);
    }

    [Fact]
    public void SmoothDamp_limits_distance_by_max_speed()
    {
        // maxSpeed 2 × smoothTime 0.5 = 1: the same step as a target one unit away.
        float velocity = 0f;
        // Takes the overload with a maximum speed before the time step. The ten units to the
        // target are cut to one before the spring is solved.
        float result = EngineMath.SmoothDamp(0f, 10f, ref velocity, 0.5f, 2f, 0.25f);
        Assert.Equal(1f - 2f / MathF.E, result, Eps);
        Assert.Equal(4f / MathF.E, velocity, Eps);
    }

    [Fact]
    public void SmoothDamp_does_not_overshoot_the_target()
    {
        // A fast start towards the target would carry it past: (−1 + 6 × 0.25)/e > 0.
        float velocity = 10f;
        float result = EngineMath.SmoothDamp(0f, 1f, ref velocity, 0.5f, 0.25f);
        // Compared exactly: on passing the target the value is set to it and the velocity cleared,
        // so the next call starts at rest.
        Assert.Equal(1f, result);
        Assert.Equal(0f, velocity);
    }

    [Fact]
    public void SmoothDamp_gives_same_result_for_one_step_or_two_halves()
    {
        float v1 = 0.3f;
        // The spring solution composes, so steps of 0.1 + 0.1 end where one of 0.2 does. A
        // frame-rate dependent formula would fail here. The second half step must be given the
        // velocity left by the first.
        float one = EngineMath.SmoothDamp(2f, -3f, ref v1, 0.4f, 0.2f);
        float v2 = 0.3f;
        float half = EngineMath.SmoothDamp(2f, -3f, ref v2, 0.4f, 0.1f);
        half = EngineMath.SmoothDamp(half, -3f, ref v2, 0.4f, 0.1f);
        Assert.Equal(one, half, 1e-4f);
        Assert.Equal(v1, v2, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_with_zero_step_changes_nothing()
    {
        float velocity = 1.5f;
        // With no time passed, the velocity has to survive as well as the position, or a paused
        // frame would lose the motion.
        Assert.Equal(3f, EngineMath.SmoothDamp(3f, 7f, ref velocity, 0.3f, 0f));
        Assert.Equal(1.5f, velocity);
    }

    [Fact]
    public void SmoothDamp_with_zero_smooth_time_snaps()
    {
        float velocity = 0f;
        // A smooth time of 0 would make omega = 2 / 0 infinite; the value must arrive at once and
        // leave a velocity that later calls can use.
        Assert.Equal(5f, EngineMath.SmoothDamp(0f, 5f, ref velocity, 0f, 0.02f), Eps);
        Assert.True(float.IsFinite(velocity));
    }

    [Fact]
    public void SmoothDampAngle_goes_the_short_way_round()
    {
        // From 350 to 10 is +20 degrees: same spring as above scaled by 20, towards 370.
        float velocity = 0f;
        float result = EngineMath.SmoothDampAngle(350f, 10f, ref velocity, 0.5f, 0.25f);
        // The result is not wrapped: it runs on past 360 towards 370, here about 355.3.
        Assert.Equal(370f - 40f / MathF.E, result, 1e-3f);
        Assert.Equal(80f / MathF.E, velocity, 1e-3f);
    }

    [Fact]
    public void SmoothDampAngle_reaches_a_target_behind_zero_from_below()
    {
        float velocity = 0f;
        float result = EngineMath.SmoothDampAngle(10f, 350f, ref velocity, 0.5f, 0.25f);
        // Towards -10, twenty degrees away: -10 + 20 × 2/e.
        Assert.Equal(-10f + 40f / MathF.E, result, 1e-3f);
        Assert.True(velocity < 0f);
    }

    /// <summary>
    /// The cut-off lies at a length of 1e-5: that length itself still gives zero, while 2e-5 is
    /// scaled up to a full unit vector.
    /// </summary>
    public static TheoryData<Vector3, Vector3> NormalizeCases => new()
    {
        { new Vector3(3, 0, 4), new Vector3(0.6f, 0, 0.8f) },
        { new Vector3(1e-6f, 0, 0), Vector3.Zero },
        { new Vector3(0, 0, 1e-5f), Vector3.Zero },
        { new Vector3(0, 2e-5f, 0), Vector3.UnitY },
        { Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(NormalizeCases))]
    public void NormalizeSafe_returns_unit_or_zero(Vector3 v, Vector3 expected)
    {
        Vector3 n = EngineMath.NormalizeSafe(v);
        Assert.Equal(expected.X, n.X, Eps);
        Assert.Equal(expected.Y, n.Y, Eps);
        Assert.Equal(expected.Z, n.Z, Eps);
    }

    /// <summary>
    /// With a pitch of 90 or −90 the forward axis is vertical and has no horizontal part to read a
    /// heading from, yet 45 must still come back. Pitch and roll don't change the heading in the
    /// other cases.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 90f)]
    [InlineData(-90f, 0f, 0f, 270f)]
    [InlineData(0f, 30f, 0f, 0f)]
    [InlineData(200f, -40f, 15f, 200f)]
    [InlineData(135f, 60f, -70f, 135f)]
    [InlineData(45f, 90f, 0f, 45f)]
    [InlineData(45f, -90f, 0f, 45f)]
    [InlineData(360f, 0f, 0f, 0f)]
    [InlineData(-720.5f, 0f, 0f, 359.5f)]
    public void Yaw_reads_heading_of_rotation(float yaw, float pitch, float roll, float expected)
    {
        var q = Quaternion.CreateFromYawPitchRoll(yaw * EngineMath.Deg2Rad, pitch * EngineMath.Deg2Rad, roll * EngineMath.Deg2Rad);
        float result = EngineMath.Yaw(q);
        Assert.InRange(result, 0f, 360f);
        Assert.True(result < 360f);
        // Compared as an angle, so a heading of 0 may come back as slightly under 360.
        Assert.Equal(0f, EngineMath.DeltaAngle(expected, result), 1e-2f);
    }

    /// <summary>
    /// Columns are yaw, pitch and the expected direction. Positive pitch looks down: pitch 90 turns
    /// +Z to −Y.
    /// </summary>
    public static TheoryData<float, float, Vector3> ForwardCases => new()
    {
        { 0f, 0f, Vector3.UnitZ },
        { 90f, 0f, Vector3.UnitX },
        { 180f, 0f, -Vector3.UnitZ },
        { 0f, 90f, -Vector3.UnitY },
        { 90f, 45f, new Vector3(MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f), 0f) },
    };

    [Theory]
    [MemberData(nameof(ForwardCases))]
    public void ForwardOf_turns_plus_z(float yaw, float pitch, Vector3 expected)
    {
        var q = Quaternion.CreateFromYawPitchRoll(yaw * EngineMath.Deg2Rad, pitch * EngineMath.Deg2Rad, 0f);
        Vector3 f = EngineMath.ForwardOf(q);
        Assert.Equal(expected.X, f.X, Eps);
        Assert.Equal(expected.Y, f.Y, Eps);
        Assert.Equal(expected.Z, f.Z, Eps);
    }
}
