namespace ObstacleCourse.Engine;

/// <summary>
/// Advances the enabled animators once per frame by the scaled delta time, as the last built-in system of the
/// motion phase (after the tweens, timelines and movers, before the late calls), by execution order, then creation.
/// </summary>
public sealed class AnimatorSystem : ComponentSystem<Animator>
{
    internal AnimatorSystem(GameEngine engine)
        : base(engine, MemberOrder.Execution)
    {
    }

    private protected override void Advance(Animator member, float delta) => member.FrameUpdate(delta);
}
