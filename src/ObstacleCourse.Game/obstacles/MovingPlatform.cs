using System.Numerics;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>A platform that slides back and forth along world Z from its start point.</summary>
public sealed class MovingPlatform : AxisMovingPlatform
{
    private protected override Vector3 Along(Vector3 start, float offset) => new(start.X, start.Y, start.Z + offset);
}
