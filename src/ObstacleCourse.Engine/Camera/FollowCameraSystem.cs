namespace ObstacleCourse.Engine;

/// <summary>
/// Places the enabled follow cameras once per frame, after the behaviours' late calls (so they see where the frame
/// left their targets), by execution order, then creation.
/// </summary>
public sealed class FollowCameraSystem : ComponentSystem<FollowCamera>
{
    internal FollowCameraSystem(GameEngine engine)
        : base(engine, MemberOrder.Execution)
    {
    }

    private protected override void Advance(FollowCamera member, float delta) => member.Follow();
}
