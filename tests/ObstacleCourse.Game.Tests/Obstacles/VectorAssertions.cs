using System.Numerics;

namespace ObstacleCourse.Game.Tests.Obstacles;

public static class VectorAssertions
{
    /// <summary>The two rotations turn every vector alike (q and −q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 0.02f)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 1f - tolerance, $"expected {expected}, was {actual}");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");
    }
}
