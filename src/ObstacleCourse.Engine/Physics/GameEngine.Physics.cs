namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    /// <summary>This engine's physics; a fixed step without colliders or bodies costs one check.</summary>
    public PhysicsWorld Physics { get; }
}
