namespace ObstacleCourse.Engine;

/// <summary>
/// The enabled navigation surfaces and agents of one engine. Surfaces of a scene are baked when the scene
/// has loaded (every collider of it is there by then) and the scene's agents are stood on them; a surface
/// enabled later is baked at its first use or in the next frame's pass, whichever comes first; each
/// frame, in the motion phase after the tweens and timelines, every enabled agent walks on the game clock,
/// in the order the agents were enabled.
/// </summary>
public sealed class NavigationSystem : IComponentSystem
{
    private readonly GameEngine _engine;
    private readonly MemberList<NavMeshSurface> _surfaces = new(MemberOrder.Enabled);
    private readonly MemberList<NavMeshAgent> _agents = new(MemberOrder.Enabled);

    internal NavigationSystem(GameEngine engine)
    {
        _engine = engine;
        engine.Scenes.SceneLoaded += (_, _) => BakeAndPlace();
    }

    /// <summary>Enabled surfaces, in the order they were enabled.</summary>
    public IReadOnlyList<NavMeshSurface> Surfaces => _surfaces.Items;

    /// <summary>Enabled agents.</summary>
    public int AgentCount => _agents.Count;

    IReadOnlyList<Type> IComponentSystem.Classes { get; } = [typeof(NavMeshSurface), typeof(NavMeshAgent)];

    void IComponentSystem.Join(Behaviour component)
    {
        if (component is NavMeshSurface surface)
        {
            _surfaces.Add(surface);
        }
        else
        {
            _agents.Add((NavMeshAgent)component);
        }
    }

    void IComponentSystem.Leave(Behaviour component)
    {
        if (component is not NavMeshSurface surface)
        {
            _agents.Remove((NavMeshAgent)component);
            return;
        }

        _surfaces.Remove(surface);

        // The live list, not a snapshot: a surface may go while the agents' pass runs, and leaving runs no game code.
        IReadOnlyList<NavMeshAgent> agents = _agents.Items;
        for (int i = 0; i < agents.Count; i++)
        {
            if (agents[i].Surface == surface)
            {
                agents[i].LeaveSurface();
            }
        }
    }

    private void BakeAndPlace()
    {
        foreach (NavMeshSurface surface in _surfaces.Snapshot())
        {
            surface.EnsureBaked();
        }

        foreach (NavMeshAgent agent in _agents.Snapshot())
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
        foreach (NavMeshSurface surface in _surfaces.Snapshot())
        {
            if (surface.Grid is null)
            {
                surface.EnsureBaked();
            }
        }

        float dt = _engine.Time.DeltaTime;
        foreach (NavMeshAgent agent in _agents.Snapshot())
        {
            if (agent.IsActiveAndEnabled)
            {
                agent.Advance(dt);
            }
        }
    }
}
