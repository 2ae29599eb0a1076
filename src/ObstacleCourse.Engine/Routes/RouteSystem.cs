namespace ObstacleCourse.Engine;

/// <summary>
/// Advances the enabled route movers once per frame on the game clock, in the timers phase after the
/// navigation agents and before the animators, in the order the movers were enabled.
/// </summary>
public sealed class RouteSystem
{
    private readonly GameEngine _engine;
    private readonly EnabledList<RouteMover> _movers = new();

    internal RouteSystem(GameEngine engine)
    {
        _engine = engine;
    }

    public int Count => _movers.Count;

    internal void Add(RouteMover mover) => _movers.Add(mover);

    internal void Remove(RouteMover mover) => _movers.Remove(mover);

    internal void Advance() => _movers.Step(_engine.Time.DeltaTime, static (mover, dt) => mover.Advance(dt));
}
