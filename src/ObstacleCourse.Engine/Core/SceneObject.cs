using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ObstacleCourse.Engine;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a transform and its components.
/// Objects are made by <see cref="GameEngine.CreateObject"/> or copied from a template by
/// <see cref="GameEngine.Instantiate(SceneObject, System.Numerics.Vector3, System.Numerics.Quaternion)"/>.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private string _tag = "Untagged";
    private int _layer;
    private bool _refusedNotFinite;

    internal Scene? RootScene;
    /// <summary>Where the object is in its life: live once made, then destroy requested, then removed (see <see cref="LifeState"/>).</summary>
    internal LifeState Life;
    internal bool SurvivesAfterBuild;

    internal bool DestroyRequested => Life.Has(LifeState.DestroyRequested);

    internal bool Removed => Life.Has(LifeState.Removed);
    internal int Sequence;

    /// <summary>The object's delayed destroy, if one is pending; made on the first one and kept.</summary>
    internal Timer? DestroyTimer;

    internal SceneObject(GameEngine engine, string name, bool isTemplate)
    {
        Engine = engine;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
    }

    public GameEngine Engine { get; }

    public string Name { get; set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    public Transform Transform { get; }

    /// <summary>A template (the source of copies) never takes part in the frame.</summary>
    public bool IsTemplate { get; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => !IsTemplate && !DestroyRequested && IsActiveChain();

    /// <summary>False from the moment a destroy of the object, or of an ancestor, is requested.</summary>
    internal bool IsAlive => !DestroyRequested && (Transform.Parent?.GameObject.IsAlive ?? true);

    public Scene Scene => Root.RootScene ?? Engine.Scenes.ActiveScene;

    public SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t.GameObject;
        }
    }

    internal IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            Engine.LifeCycle.OnHierarchyActiveChanged(this, nowActive);
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public T AddComponent<T>(Action<T>? init = null)
        where T : Component, new()
    {
        AddRequired(typeof(T));
        var component = new T();
        Attach(component);
        init?.Invoke(component);
        Engine.LifeCycle.OnComponentAdded(component);
        return component;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = NativeBuild.GameAssembliesKept)]
    public Component AddComponent(Type type, Action<Component>? init = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} is not a component that can be added.", nameof(type));
        }

        AddRequired(type);
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(component);
        init?.Invoke(component);
        Engine.LifeCycle.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.DestroyRequested)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.DestroyRequested)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        AddComponentsTo(list);
        return list;
    }

    /// <summary>This object first, then its descendants depth-first; only active ones unless asked. Destroyed ones never.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (DestroyRequested || (!includeInactive && !ActiveInHierarchy))
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>This object first, then its ancestors; only active ones unless asked. Destroyed ones never.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy))
        {
            return null;
        }

        // An active object's ancestors are all active, and a live one's all alive.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Calls the named method on every component of this object that has one (enabled or not), with the
    /// argument when the method takes one.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        if (!IsAlive)
        {
            return;
        }

        Engine.MakeCurrent();
        var argType = argument?.GetType();
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.DestroyRequested)
            {
                continue;
            }

            var method = MethodLookup.Find(c.GetType(), methodName, argType);
            if (method is null)
            {
                continue;
            }

            Engine.InvokeSafely(c, methodName, method, method.GetParameters().Length == 0 ? null : [argument]);
        }
    }

    public override string ToString() => Name;

    internal bool IsActiveChain()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.GameObject;
            if (!o._activeSelf || o.DestroyRequested)
            {
                return false;
            }
        }

        return true;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void AttachCopied(Component component) => Attach(component);

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    internal string Path
    {
        get
        {
            if (Transform.Parent is null)
            {
                return Name; // a root: its name alone, with nothing joined or allocated
            }

            var parts = new List<string>();
            for (var t = Transform; t is not null; t = t.Parent)
            {
                parts.Add(t.GameObject.Name);
            }

            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    /// <summary>
    /// Refuses a position, rotation, scale or velocity that is not a finite number, which would carry on into every
    /// contact, ray and pose it touches: the object keeps its last sound value, and the first refusal in the object's
    /// life is an error line naming it (a shove that overflows comes back every frame).
    /// </summary>
    internal void RefuseNotFinite(string component, string what)
    {
        if (_refusedNotFinite)
        {
            return;
        }

        _refusedNotFinite = true;
        Engine.Log.Error($"[{component}] {Path}: {what} that is not a finite number was refused; the object keeps its last one (later ones are refused without a line)");
    }

    private void Attach(Component component)
    {
        component.Attach(this);
        component.Sequence = Engine.NextSequence();
        _components.Add(component);
    }

    private void AddRequired(Type type)
    {
        foreach (Type required in RequiredComponents.Of(type))
        {
            if (GetComponent(required) is null)
            {
                AddComponent(required);
            }
        }
    }

    internal void AddComponentsTo<T>(List<T> list)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.DestroyRequested)
            {
                list.Add(t);
            }
        }
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (DestroyRequested || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        AddComponentsTo(list);

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
        }
    }
}
