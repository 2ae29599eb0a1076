using System.Numerics;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Characters;

/// <summary>
/// Slides its object a tenth of the way to <see cref="finalPosition"/> each frame, and parks it off to the side
/// whenever it is hidden, so that it slides in again each time it is shown.
/// </summary>
public sealed class characterSwipping : Behaviour
{
    // A share per frame, not per second: the slide is quicker at a higher frame rate.
    private const float ShareEachFrame = 0.1f;

    [SerializeField]
    [Range(-FieldLimits.World, FieldLimits.World)]
    private Vector3 finalPosition = Vector3.Zero;

    private readonly Vector3 gonePosition = new(11.4f, 0f, 0f);

    protected override void Update() =>
        Transform.Position += (finalPosition - Transform.Position) * ShareEachFrame;

    protected override void OnDisable() => Transform.Position = gonePosition;
}
