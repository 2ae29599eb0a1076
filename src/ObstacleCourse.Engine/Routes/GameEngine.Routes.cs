namespace ObstacleCourse.Engine;

public sealed partial class GameEngine
{
    private RouteSystem? _routes;

    /// <summary>The engine's route movers; made on first use, then advanced every frame after navigation.</summary>
    public RouteSystem Routes => _routes ??= new RouteSystem(this);
}
