namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    /// <summary>The engine's navigation surfaces and agents, advanced every frame after the timelines.</summary>
    public NavigationSystem Navigation { get; }
}
