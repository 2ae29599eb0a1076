namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    /// <summary>The engine's timeline players, advanced every frame after the tweens.</summary>
    public TimelineSystem Timelines { get; }
}
