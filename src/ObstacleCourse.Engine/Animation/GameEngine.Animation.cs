namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    /// <summary>The engine's animators, advanced every frame after the route movers.</summary>
    public AnimatorSystem Animators { get; }
}
