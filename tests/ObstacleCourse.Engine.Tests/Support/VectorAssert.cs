/*
 * Compares vectors by straight-line distance and builds rotations from angles in degrees for the
 * engine tests.
 */
using System.Numerics;

namespace ObstacleCourse.Engine.Tests.Support;

internal static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
        {
            Assert.Fail($"expected {expected} but was {actual} (tolerance {tolerance})");
        }
    }

    /// <summary>
    /// Callers pass pitch first, but CreateFromYawPitchRoll wants yaw first.
    /// </summary>
    public static Quaternion Euler(float pitch, float yaw, float roll) =>
        Quaternion.CreateFromYawPitchRoll(yaw * EngineMath.Deg2Rad, pitch * EngineMath.Deg2Rad, roll * EngineMath.Deg2Rad);
}
