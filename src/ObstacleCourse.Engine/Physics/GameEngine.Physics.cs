namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    private PhysicsWorld? _physics;

    /// <summary>This engine's physics, made on first use (an engine without colliders never pays for it).</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);
}
