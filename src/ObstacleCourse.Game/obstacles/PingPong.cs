namespace ObstacleCourse.Game.Obstacles;

/// <summary>The back-and-forth scheme the sliding platforms share: a path fraction that runs 0 → 1 → 0 at a rate in fractions per second.</summary>
internal static class PingPong
{
    /// <summary>
    /// Moves <paramref name="t"/> one frame along, clamped to [0, 1]; an end reached (or passed, in a long
    /// frame) turns the direction on the same frame.
    /// </summary>
    public static void Step(ref float t, ref bool movingForward, float moveSpeed, float deltaTime)
    {
        t += (movingForward ? moveSpeed : -moveSpeed) * deltaTime;
        t = Math.Clamp(t, 0f, 1f);
        if (t >= 1f)
        {
            movingForward = false;
        }
        else if (t <= 0f)
        {
            movingForward = true;
        }
    }
}
