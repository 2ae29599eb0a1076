using System.Numerics;
using ObstacleCourse.Engine.UI;

namespace ObstacleCourse.Engine;

/// <summary>Tweens on the engine's own targets; each dies with its target.</summary>
public static class TweenExtensions
{
    /// <summary>Tweens the picture's fill amount from its current value to <paramref name="endValue"/>.</summary>
    public static Tween FillTo(this Image image, float endValue, float duration) =>
        image.Engine.Tweens.Fill(image, endValue, duration);

    /// <summary>Tweens the world rotation from its current Euler angles to <paramref name="endEuler"/> (degrees).</summary>
    public static Tween RotateTo(this Transform transform, Vector3 endEuler, float duration, RotationMode mode = RotationMode.Shortest) =>
        transform.Engine.Tweens.Rotate(transform, endEuler, duration, mode);

    /// <summary>
    /// Moves the world position to <paramref name="endPosition"/> along <paramref name="jumpCount"/> arcs that rise
    /// <paramref name="jumpPower"/> above the straight line between the ends.
    /// </summary>
    public static Tween JumpTo(this Transform transform, Vector3 endPosition, float jumpPower, int jumpCount, float duration) =>
        transform.Engine.Tweens.Jump(transform, endPosition, jumpPower, jumpCount, duration);
}
