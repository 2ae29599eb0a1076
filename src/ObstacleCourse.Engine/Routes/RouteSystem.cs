namespace ObstacleCourse.Engine;

/// <summary>
/// Advances the enabled route movers once per frame on the game clock, in the timers phase after the
/// navigation agents and before the animators, in the order the movers were enabled.
/// </summary>
public sealed class RouteSystem
{
    private readonly GameEngine _engine;
    private readonly List<RouteMover> _movers = [];
    private RouteMover[] _pass = [];

    internal RouteSystem(GameEngine engine)
    {
        _engine = engine;
    }

    public int Count => _movers.Count;

    internal void Add(RouteMover mover)
    {
        if (!_movers.Contains(mover))
        {
            _movers.Add(mover);
        }
    }

    internal void Remove(RouteMover mover) => _movers.Remove(mover);

    internal void Advance()
    {
        int count = _movers.Count;
        if (count == 0)
        {
            return;
        }

        if (_pass.Length < count)
        {
            _pass = new RouteMover[Math.Max(count, _pass.Length * 2)];
        }

        _movers.CopyTo(_pass);
        float dt = _engine.Time.DeltaTime;
        for (int i = 0; i < count; i++)
        {
            RouteMover mover = _pass[i];
            _pass[i] = null!;
            if (mover.IsActiveAndEnabled)
            {
                mover.Advance(dt);
            }
        }
    }
}
