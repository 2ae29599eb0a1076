namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    private NavigationSystem? _navigation;

    /// <summary>The engine's navigation surfaces and agents; made on first use, then advanced every frame after the timelines.</summary>
    public NavigationSystem Navigation => _navigation ??= new NavigationSystem(this);
}
