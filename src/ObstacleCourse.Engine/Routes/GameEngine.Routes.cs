namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    /// <summary>The engine's route movers, advanced every frame after navigation.</summary>
    public RouteSystem Routes { get; }
}
