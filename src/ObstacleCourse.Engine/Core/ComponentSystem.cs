namespace ObstacleCourse.Engine;

/// <summary>
/// An engine system that runs components of the classes it names (<see cref="Classes"/>, and their subclasses). A
/// component does not sign itself up: the life cycle hands the system each one as it joins the frame (right before
/// its <c>OnEnable</c>) and as it leaves it (right before its <c>OnDisable</c>).
/// </summary>
internal interface IComponentSystem
{
    /// <summary>The component classes the system runs; their subclasses it runs too.</summary>
    IReadOnlyList<Type> Classes { get; }

    void Join(Behaviour component);

    void Leave(Behaviour component);
}

/// <summary>
/// The system of one component class: it advances each of its components once per frame by the frame's scaled delta
/// time, in its member order, with the call the engine gives it where it builds it. A member that leaves the frame
/// during the pass is not advanced; one that joins during it waits for the next frame.
/// </summary>
public sealed class ComponentSystem<T> : IComponentSystem
    where T : Behaviour
{
    private static readonly Type[] OwnClass = [typeof(T)];

    private readonly GameTime _time;
    private readonly MemberList<T> _members;
    private readonly Action<T, float> _advance;

    internal ComponentSystem(GameEngine engine, MemberOrder order, Action<T, float> advance)
    {
        _time = engine.Time;
        _members = new MemberList<T>(order);
        _advance = advance;
    }

    /// <summary>Components the system runs: enabled ones on active objects.</summary>
    public int Count => _members.Count;

    IReadOnlyList<Type> IComponentSystem.Classes => OwnClass;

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
                _advance(member, delta);
            }
        }
    }
}
