using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>A platform that slides back and forth between its start point and a start-relative offset, one way every 1 / <see cref="moveSpeed"/> seconds.</summary>
public sealed class MovingPlatformAround : Behaviour
{
    [Range(-FieldLimits.Extent, FieldLimits.Extent)]
    public Vector3 moveOffset = new(0f, 2f, 5f);

    /// <summary>Path fractions per second, not units: each leg takes 1 / moveSpeed seconds whatever its length.</summary>
    [Range(0, FieldLimits.Extent)]
    public float moveSpeed = 2f;

    [Range(-FieldLimits.World, FieldLimits.World)]
    public Vector3 startPos;
    [Range(-FieldLimits.World, FieldLimits.World)]
    public Vector3 endPos;
    [Range(0, 1)]
    public float t;
    public bool movingForward = true;

    protected override void Start()
    {
        startPos = Transform.Position;
        endPos = startPos + moveOffset;
    }

    protected override void Update()
    {
        PingPong.Step(ref t, ref movingForward, moveSpeed, Time.DeltaTime);
        Transform.Position = startPos + t * (endPos - startPos);
    }
}
