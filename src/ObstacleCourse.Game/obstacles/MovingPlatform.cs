using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>A platform that slides back and forth along world Z from its start point, one way every 1 / <see cref="moveSpeed"/> seconds.</summary>
public sealed class MovingPlatform : Behaviour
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
        Transform.Position = new(startPos.X, startPos.Y, startPos.Z + t * moveDistance);
    }
}
