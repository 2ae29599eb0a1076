namespace ObstacleCourse.Engine;

/// <summary>
/// The enabled navigation surfaces and agents of one engine. Surfaces of a scene are baked when the scene
/// has loaded (every collider of it is there by then) and the scene's agents are stood on them; a surface
/// enabled later is baked at its first use or in the next frame's pass, whichever comes first; each
/// frame, in the timers phase after the tweens and timelines, every enabled agent walks on the game clock,
/// in the order the agents were enabled.
/// </summary>
public sealed class NavigationSystem
{
    private readonly GameEngine _engine;
    private readonly List<NavMeshSurface> _surfaces = [];
    private readonly List<NavMeshAgent> _agents = [];
    private NavMeshAgent[] _pass = [];

    internal NavigationSystem(GameEngine engine)
    {
        _engine = engine;
        engine.Scenes.SceneLoaded += (_, _) => BakeAndPlace();
    }

    /// <summary>Enabled surfaces, in the order they were enabled.</summary>
    public IReadOnlyList<NavMeshSurface> Surfaces => _surfaces;

    /// <summary>Enabled agents.</summary>
    public int AgentCount => _agents.Count;

    internal void SurfaceEnabled(NavMeshSurface surface)
    {
        if (!_surfaces.Contains(surface))
        {
            _surfaces.Add(surface);
        }
    }

    internal void SurfaceDisabled(NavMeshSurface surface)
    {
        _surfaces.Remove(surface);
        foreach (NavMeshAgent agent in _agents)
        {
            if (agent.Surface == surface)
            {
                agent.LeaveSurface();
            }
        }
    }

    internal void AgentEnabled(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent))
        {
            _agents.Add(agent);
        }
    }

    internal void AgentDisabled(NavMeshAgent agent) => _agents.Remove(agent);

    private void BakeAndPlace()
    {
        foreach (NavMeshSurface surface in _surfaces)
        {
            surface.EnsureBaked();
        }

        foreach (NavMeshAgent agent in _agents)
        {
            if (!agent.IsOnNavMesh)
            {
                agent.TryPlace();
            }
        }
    }

    internal void Advance()
    {
        // A surface added after its scene loaded is baked in the first frame that follows.
        foreach (NavMeshSurface surface in _surfaces)
        {
            if (surface.Grid is null)
            {
                surface.EnsureBaked();
            }
        }

        int count = _agents.Count;
        if (count == 0)
        {
            return;
        }

        if (_pass.Length < count)
        {
            _pass = new NavMeshAgent[Math.Max(count, _pass.Length * 2)];
        }

        _agents.CopyTo(_pass);
        float dt = _engine.Time.DeltaTime;
        for (int i = 0; i < count; i++)
        {
            NavMeshAgent agent = _pass[i];
            _pass[i] = null!;
            if (agent.IsActiveAndEnabled)
            {
                agent.Advance(dt);
            }
        }
    }
}
