namespace ObstacleCourse.Engine;

/// <summary>
/// Advances the enabled route movers once per frame on the game clock, in the motion phase after the
/// navigation agents and before the animators, in the order the movers were enabled.
/// </summary>
public sealed class RouteSystem : ComponentSystem<RouteMover>
{
    internal RouteSystem(GameEngine engine)
        : base(engine, MemberOrder.Enabled)
    {
    }

    private protected override void Advance(RouteMover member, float delta) => member.Advance(delta);
}
