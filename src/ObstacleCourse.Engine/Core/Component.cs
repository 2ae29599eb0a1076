using System.Diagnostics.CodeAnalysis;

namespace ObstacleCourse.Engine;

/// <summary>Anything attached to a scene object. Components are created by <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component
{
    private SceneObject? _gameObject;

    internal int Sequence;

    /// <summary>Where the component is in its life, the one word of it; see <see cref="LifeState"/>.</summary>
    internal LifeState Life;

    /// <summary>Its Awake has run, so its destroy will call OnDestroy (once).</summary>
    internal bool Woke => Life.Has(LifeState.Woke);

    internal bool DestroyRequested => Life.Has(LifeState.DestroyRequested);

    internal bool Removed => Life.Has(LifeState.Removed);

    public SceneObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public GameEngine Engine => GameObject.Engine;

    public string Name => GameObject.Name;

    /// <summary>False from the moment the component or its object is asked to be destroyed.</summary>
    internal bool IsAlive => _gameObject is not null && !DestroyRequested && _gameObject.IsAlive;

    internal void Attach(SceneObject owner) => _gameObject = owner;

    /// <summary>Creation: called once, the first time the object is active after the component was added.</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component)
        where T : class => GameObject.TryGetComponent(out component);

    public List<T> GetComponents<T>()
        where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}

public static class LivenessExtensions
{
    /// <summary>Not null and not destroyed: the test every caller of a long-lived service makes.</summary>
    public static bool Exists([NotNullWhen(true)] this Component? component) => component is not null && component.IsAlive;

    public static bool Exists([NotNullWhen(true)] this SceneObject? obj) => obj is not null && obj.IsAlive;
}
