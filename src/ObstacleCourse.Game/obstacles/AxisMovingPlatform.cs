using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>
/// A platform that slides back and forth along one world axis from its start point, one way every
/// 1 / <see cref="moveSpeed"/> seconds; each kind of platform names its axis.
/// </summary>
public abstract class AxisMovingPlatform : Behaviour
{
    [Range(-FieldLimits.Extent, FieldLimits.Extent)]
    public float moveDistance = 5f;

    /// <summary>Path fractions per second, not units: each leg takes 1 / moveSpeed seconds whatever its length.</summary>
    [Range(0, FieldLimits.Extent)]
    public float moveSpeed = 2f;

    [Range(-FieldLimits.World, FieldLimits.World)]
    public Vector3 startPos;
    [Range(0, 1)]
    public float t;
    public bool movingForward = true;

    protected override void Start() => startPos = Transform.Position;

    protected override void Update()
    {
        PingPong.Step(ref t, ref movingForward, moveSpeed, Time.DeltaTime);
        Transform.Position = Along(startPos, t * moveDistance);
    }

    /// <summary>The start point moved by <paramref name="offset"/> along the platform's axis, its other coordinates as they are.</summary>
    private protected abstract Vector3 Along(Vector3 start, float offset);
}
