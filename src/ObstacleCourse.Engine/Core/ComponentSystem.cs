namespace ObstacleCourse.Engine;

/// <summary>
/// An engine system that runs components of its own kinds (those its row of <see cref="GameEngine.BuiltInSystems"/>
/// names). A component does not sign itself up: the life cycle hands the system each one as it joins the frame
/// (right before its <c>OnEnable</c>) and as it leaves it (right before its <c>OnDisable</c>).
/// </summary>
internal interface IComponentSystem
{
    void Join(Behaviour component);

    void Leave(Behaviour component);
}

/// <summary>
/// A system that advances each of its components once per frame by the frame's scaled delta time, in the order of
/// its <see cref="MemberOrder"/>. A member that leaves the frame during the pass is not advanced; one that joins
/// during it waits for the next frame.
/// </summary>
public abstract class ComponentSystem<T> : IComponentSystem
    where T : Behaviour
{
    private readonly GameTime _time;
    private readonly MemberList<T> _members;

    private protected ComponentSystem(GameEngine engine, MemberOrder order)
    {
        _time = engine.Time;
        _members = new MemberList<T>(order);
    }

    /// <summary>Components the system runs: enabled ones on active objects.</summary>
    public int Count => _members.Count;

    void IComponentSystem.Join(Behaviour component) => _members.Add((T)component);

    void IComponentSystem.Leave(Behaviour component) => _members.Remove((T)component);

    /// <summary>One frame of the system.</summary>
    internal void Advance()
    {
        float delta = _time.DeltaTime;
        foreach (T member in _members.Snapshot())
        {
            if (member.IsActiveAndEnabled)
            {
                Advance(member, delta);
            }
        }
    }

    private protected abstract void Advance(T member, float delta);
}
