namespace ObstacleCourse.Engine;

/// <summary>
/// Advances the enabled timeline players once per frame, in the motion phase after the tweens, on the game
/// clock (they stand still at time scale 0). Players advance in the order they were enabled; a stopped handler
/// that enables or disables players changes only the next frame's pass.
/// </summary>
public sealed class TimelineSystem : ComponentSystem<TimelinePlayer>
{
    internal TimelineSystem(GameEngine engine)
        : base(engine, MemberOrder.Enabled)
    {
    }

    private protected override void Advance(TimelinePlayer member, float delta) => member.Advance(delta);
}
