/*
 * Checks the conversion between Euler angles in degrees and quaternions in both directions. A
 * table of turned axes pins down the convention first, because a FromEuler and ToEuler that shared
 * one mistake would still agree with each other in the round trips. Those round trips compare
 * through DeltaAngle or a quaternion dot product, since one rotation can be written in several
 * ways.
 */
using System.Numerics;

using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Math;

public class EngineMathTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Turns => new()
    {
        // Euler (pitch, yaw, roll), a local axis, where that axis points afterwards
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
        { new(30, 0, 0), Vector3.UnitZ, new(0, -0.5f, MathF.Sqrt(0.75f)) },
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // roll first, then pitch, then yaw: the right axis rolled up, then turned with the heading
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        { new(90, 90, 0), Vector3.UnitY, Vector3.UnitX },
        { new(45, 180, 0), Vector3.UnitZ, new(0, -MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f)) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void FromEuler_turns_axes_by_the_convention(Vector3 euler, Vector3 axis, Vector3 expected) =>
        VectorAssert.Near(expected, Vector3.Transform(axis, EngineMath.FromEuler(euler)));

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(80f, 359f, 270f)]
    [InlineData(280f, 1f, 179f)]
    public void ToEuler_reads_back_what_FromEuler_made(float pitch, float yaw, float roll)
    {
        // The pitches stay off 90 and 270, where yaw and roll can't be told apart; 80 and 280 come
        // closest.
        Vector3 back = EngineMath.ToEuler(EngineMath.FromEuler(pitch, yaw, roll));
        // Compared round the circle, so 359.999 read back for 0 counts as 0.001 off.
        Assert.Equal(0f, EngineMath.DeltaAngle(pitch, back.X), 1e-2f);
        Assert.Equal(0f, EngineMath.DeltaAngle(yaw, back.Y), 1e-2f);
        Assert.Equal(0f, EngineMath.DeltaAngle(roll, back.Z), 1e-2f);
    }

    [Fact]
    public void ToEuler_gives_the_same_rotation_and_angles_in_range_for_any_rotation()
    {
        var random = new Random(17);
        for (int i = 0; i < 500; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            Vector3 e = EngineMath.ToEuler(q);
            foreach (float angle in new[] { e.X, e.Y, e.Z })
            {
                Assert.InRange(angle, 0f, 360f);
                // InRange accepts both ends, so 360 itself has to be ruled out separately.
                Assert.NotEqual(360f, angle);
            }

            Quaternion again = EngineMath.FromEuler(e);
            // q and −q are the same rotation, so a dot product near −1 is as good as one near 1.
            Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.9999f, $"{q} -> {e} -> {again}");
        }
    }

    [Fact]
    public void Looking_straight_down_folds_roll_into_yaw()
    {
        Vector3 e = EngineMath.ToEuler(EngineMath.FromEuler(90, 30, 0));
        // Facing straight down, yaw and roll turn about the same line, so ToEuler reports the
        // whole turn as yaw and a roll of exactly 0.
        Assert.Equal(90f, e.X, 1e-2f);
        Assert.Equal(30f, e.Y, 1e-1f);
        Assert.Equal(0f, e.Z);
    }
}
