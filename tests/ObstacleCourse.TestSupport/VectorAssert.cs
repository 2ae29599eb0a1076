using System.Numerics;
using ObstacleCourse.Engine;
using Xunit;

namespace ObstacleCourse.TestSupport;

/// <summary>Assertions on positions and rotations, within a tolerance.</summary>
public static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // Written so that a position that is no number (its distance NaN) fails rather than passes.
        if (!(Vector3.Distance(expected, actual) <= tolerance))
        {
            Assert.Fail($"expected {expected} but was {actual} (tolerance {tolerance})");
        }
    }

    /// <summary>The two rotations turn every vector alike (q and −q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 0.02f)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 1f - tolerance, $"expected {expected}, was {actual}");
    }

    /// <summary>The rotation of the Euler angles, in degrees.</summary>
    public static Quaternion Euler(float pitch, float yaw, float roll) =>
        Quaternion.CreateFromYawPitchRoll(yaw * EngineMath.Deg2Rad, pitch * EngineMath.Deg2Rad, roll * EngineMath.Deg2Rad);
}
