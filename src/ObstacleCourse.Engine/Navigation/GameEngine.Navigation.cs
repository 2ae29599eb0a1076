namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    /// <summary>The engine's navigation surfaces and agents; the agents walk every frame after the timelines.</summary>
    public NavigationSystem Navigation { get; }
}
