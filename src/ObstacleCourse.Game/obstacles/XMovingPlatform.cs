using System.Numerics;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>A platform that slides back and forth along world X from its start point.</summary>
public sealed class XMovingPlatform : AxisMovingPlatform
{
    private protected override Vector3 Along(Vector3 start, float offset) => new(start.X + offset, start.Y, start.Z);
}
