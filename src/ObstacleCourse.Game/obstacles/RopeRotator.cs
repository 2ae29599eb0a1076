using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Obstacles;

/// <summary>Spins a rope about its Z axis at a constant rate for as long as the scene runs.</summary>
public sealed class RopeRotator : Behaviour
{
    /// <summary>Seconds per full turn.</summary>
    [Range(0, FieldLimits.Hour)]
    public float rotationSpeed = 2f;

    /// <summary>True turns towards +360 degrees about Z, false towards −360.</summary>
    public bool rotateClockwise = true;

    protected override void Start()
    {
        var end = new Vector3(0f, 0f, rotateClockwise ? 360f : -360f);
        Transform.RotateTo(end, rotationSpeed, RotationMode.Beyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }
}
