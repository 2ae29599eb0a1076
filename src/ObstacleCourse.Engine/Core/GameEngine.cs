using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace ObstacleCourse.Engine;

public sealed class EngineOptions
{
    /// <summary>Length of one fixed (physics) step in seconds of scaled time.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    public int Seed { get; init; } = 1;

    /// <summary>The device's wall clocks (local and universal); tests move a fake one.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}

/// <summary>
/// One self-contained engine: its objects and scenes, clocks, random numbers, log and services.
/// Nothing is shared between two engines, so tests can run any number of them.
/// </summary>
public sealed partial class GameEngine
{
    private int _sequence;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Time = new GameTime(options.FixedDeltaTime);
        Timers = new TimerQueue(Time);
        Log = new EngineLog(() => (Time.FrameCount, Time.UnscaledTimeAsDouble));
        Random = new EngineRandom(options.Seed);
        Clock = options.Clock;
        Device = new Device(Log);
        MainThread = new MainThreadQueue((what, e) => ReportException(null, what, e), Timers);
        Scenes = new SceneManager(this);
        LifeCycle = new LifeCycle(this);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCallRunner(this);
        Input = new InputState(Log);
        Pointer = new UI.PointerInput(Log);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenManager(this);
        Timelines = new(this, MemberOrder.Enabled, static (player, delta) => player.Advance(delta));
        Navigation = new NavigationSystem(this);
        Routes = new(this, MemberOrder.Enabled, static (mover, delta) => mover.Advance(delta));
        Animators = new(this, MemberOrder.Execution, static (animator, delta) => animator.FrameUpdate(delta));
        FollowCameras = new(this, MemberOrder.Execution, static (camera, _) => camera.Follow());
        Audio = new AudioSystem(this);
        BuiltInSystems = ListBuiltInSystems();
        _phases = PhaseWork(BuiltInSystems);
        _componentSystems = [.. BuiltInSystems.Select(s => s.Components).OfType<IComponentSystem>()];
        MakeCurrent();
    }

    /// <summary>Raised by an orderly <see cref="Shutdown"/>, before the engine stops.</summary>
    public event Action? ShuttingDown;

    public GameTime Time { get; }

    public EngineLog Log { get; }

    public EngineRandom Random { get; }

    public TimeProvider Clock { get; }

    public Device Device { get; }

    public MainThreadQueue MainThread { get; }

    public SceneManager Scenes { get; }

    public bool IsShutDown { get; private set; }

    /// <summary>The touch controls' axes and buttons, taken at the start of every frame.</summary>
    public InputState Input { get; }

    /// <summary>The finger on the interface: presses, drags and releases on interface objects.</summary>
    public UI.PointerInput Pointer { get; }

    /// <summary>This engine's physics; a fixed step without colliders or bodies costs one check.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The engine's tweens, advanced every frame with the timers.</summary>
    public TweenManager Tweens { get; }

    /// <summary>
    /// The timeline players, advanced on the game clock (they stand still at time scale 0) in the order they were
    /// enabled; a stopped handler that enables or disables players changes only the next frame's pass.
    /// </summary>
    public ComponentSystem<TimelinePlayer> Timelines { get; }

    /// <summary>The engine's navigation surfaces and agents.</summary>
    public NavigationSystem Navigation { get; }

    /// <summary>The route movers, advanced on the game clock in the order they were enabled.</summary>
    public ComponentSystem<RouteMover> Routes { get; }

    /// <summary>The animators, advanced by the scaled delta time by execution order, then creation.</summary>
    public ComponentSystem<Animator> Animators { get; }

    /// <summary>
    /// The follow cameras, placed where the frame left their targets by execution order, then creation.
    /// </summary>
    public ComponentSystem<FollowCamera> FollowCameras { get; }

    public AudioSystem Audio { get; }

    /// <summary>Every timed wait of the engine: routines, delayed calls and destroys, delayed tweens, delayed posts.</summary>
    internal TimerQueue Timers { get; }

    internal LifeCycle LifeCycle { get; }

    internal RoutineRunner Routines { get; }

    internal DelayedCallRunner DelayedCalls { get; }

    internal int NextSequence() => ++_sequence;

    // ---------------------------------------------------------------- shutdown and focus

    /// <summary>An orderly stop: raises <see cref="ShuttingDown"/> (where unsaved preferences are written).</summary>
    public void Shutdown()
    {
        if (IsShutDown)
        {
            return;
        }

        MakeCurrent();
        try
        {
            InvokeEach(ShuttingDown, static h => h(), "shutting-down handler");
        }
        finally
        {
            IsShutDown = true;
            Log.Flush();
        }
    }

    public void SetApplicationFocus(bool hasFocus)
    {
        MakeCurrent();
        Device.HasFocus = hasFocus;
        foreach (var b in AllLiveBehaviours())
        {
            try
            {
                b.OnApplicationFocus(hasFocus);
            }
            catch (Exception e)
            {
                ReportException(b, nameof(Behaviour.OnApplicationFocus), e);
            }
        }
    }

    // ---------------------------------------------------------------- creation and copies

    /// <summary>A new, active object with only a transform: under the parent, or a root of the active scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name, parent?.IsTemplate ?? false) { Sequence = NextSequence() };
        if (parent is not null)
        {
            obj.Transform.SetParentInitial(parent.Transform);
        }
        else
        {
            AddRoot(obj, Scenes.Constructing ?? Scenes.ActiveScene);
        }

        return obj;
    }

    /// <summary>A template: the inert source of copies. It and its children never take part in the frame.</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, isTemplate: true) { Sequence = NextSequence() };

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
    {
        var copy = CopyTree(original, null);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        ActivateCopy(copy);
        return copy;
    }

    /// <summary>A copy under <paramref name="parent"/> keeping the original's local position, rotation and scale.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var copy = CopyTree(original, parent);
        ActivateCopy(copy);
        return copy;
    }

    private void ActivateCopy(SceneObject copy)
    {
        if (!Scenes.IsUnderConstruction(copy) && copy.ActiveInHierarchy)
        {
            LifeCycle.ActivateTree(copy);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = NativeBuild.GameAssembliesKept)]
    private SceneObject CopyTree(SceneObject original, Transform? parent)
    {
        var objectMap = new Dictionary<SceneObject, SceneObject>();
        var componentMap = new Dictionary<Component, Component>();
        var copy = CopyObjects(original, parent, objectMap);
        foreach (var (source, target) in objectMap)
        {
            foreach (var c in source.Components)
            {
                if (c is Transform)
                {
                    componentMap[c] = target.Transform;
                    continue;
                }

                if (c.DestroyRequested)
                {
                    continue;
                }

                var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
                target.AttachCopied(clone);
                componentMap[c] = clone;
            }
        }

        foreach (var (source, clone) in componentMap)
        {
            if (source is not Transform)
            {
                FieldCopier.Copy(source, clone, objectMap, componentMap);
            }
        }

        return copy;
    }

    private SceneObject CopyObjects(SceneObject source, Transform? parent, Dictionary<SceneObject, SceneObject> map)
    {
        var obj = new SceneObject(this, source.Name, parent?.GameObject.IsTemplate ?? false)
        {
            Sequence = NextSequence(),
            Tag = source.Tag,
            Layer = source.Layer,
        };
        obj.SetActiveSilently(source.ActiveSelf);
        obj.Transform.CopyLocalPose(source.Transform);
        map[source] = obj;
        if (parent is not null)
        {
            obj.Transform.SetParentInitial(parent);
        }
        else
        {
            AddRoot(obj, Scenes.Constructing ?? Scenes.ActiveScene);
        }

        foreach (var child in source.Transform.Children)
        {
            // A child whose destroy is pending is already gone as far as the game can tell.
            if (child.GameObject.IsAlive)
            {
                CopyObjects(child.GameObject, obj.Transform, map);
            }
        }

        return obj;
    }

    internal void Reparent(SceneObject obj, SceneObject? oldParent, SceneObject? newParent, Action apply)
    {
        bool wasActive = obj.ActiveInHierarchy;
        var scene = obj.Scene;
        if (oldParent is null)
        {
            obj.RootScene?.Roots.Remove(obj);
            obj.RootScene = null;
        }

        apply();
        if (newParent is null)
        {
            AddRoot(obj, scene);
        }

        bool nowActive = obj.ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            LifeCycle.OnHierarchyActiveChanged(obj, nowActive);
        }
    }

    internal static void AddRoot(SceneObject obj, Scene scene)
    {
        if (obj.IsTemplate)
        {
            return;
        }

        obj.RootScene = scene;
        scene.Roots.Add(obj);
    }

    /// <summary>Keeps the object's root, with everything under it, when scenes are replaced.</summary>
    public void SurviveSceneLoads(SceneObject obj) => Scenes.Survive(obj);

    // ---------------------------------------------------------------- destroy

    /// <summary>
    /// Asks for the object (and everything under it) to be destroyed. From now on it reads as missing; its
    /// disable and destroy calls run at the end of the frame. A delay counts game (scaled) time.
    /// </summary>
    public void Destroy(SceneObject obj, float delay = 0f) => LifeCycle.Destroy(obj, delay);

    /// <summary>Asks for the component to be destroyed (a transform: its object); carried out at the end of the frame.</summary>
    public void Destroy(Component component) => LifeCycle.Destroy(component);

    // ---------------------------------------------------------------- finds

    /// <summary>Every live object, active or not: surviving objects first, then the active scene, depth-first, parents first.</summary>
    public List<SceneObject> AllObjects(bool includeInactive = true)
    {
        var list = new List<SceneObject>();
        FirstObject(includeInactive, list, static (o, all) =>
        {
            all.Add(o);
            return false;
        });
        return list;
    }

    /// <summary>
    /// The first object in find order (see <see cref="AllObjects"/>) that <paramref name="match"/> accepts, walking the
    /// tree in place: the script's look-ups run every frame, and a list of every object each time would be most of
    /// their cost. <paramref name="match"/> must not change the hierarchy.
    /// </summary>
    private SceneObject? FirstObject<TState>(bool includeInactive, TState state, Func<SceneObject, TState, bool> match)
    {
        return FirstAmong(Scenes.Persistent.Roots) ?? FirstAmong(Scenes.ActiveScene.Roots);

        SceneObject? FirstAmong(List<SceneObject> roots)
        {
            foreach (var root in roots)
            {
                // A root's own test is the full one; below it, a child's parent is known to be live (and active when
                // only active ones count), so its own marks decide.
                if (root.IsAlive && (includeInactive || root.ActiveInHierarchy) && FirstUnder(root, includeInactive, state, match) is { } found)
                {
                    return found;
                }
            }

            return null;
        }
    }

    private static SceneObject? FirstUnder<TState>(SceneObject o, bool includeInactive, TState state, Func<SceneObject, TState, bool> match)
    {
        if (match(o, state))
        {
            return o;
        }

        var transform = o.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).GameObject;
            if (child.DestroyRequested || (!includeInactive && (!child.ActiveSelf || child.IsTemplate)))
            {
                continue;
            }

            if (FirstUnder(child, includeInactive, state, match) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// An active object by name. A name with slashes is a path of names down the hierarchy ("Canvas/Panel/Button");
    /// its first name may be any object's, or, after a leading slash, only a root's.
    /// </summary>
    public SceneObject? Find(string nameOrPath) => FindCore(nameOrPath, includeInactive: false);

    /// <summary>Like <see cref="Find"/> but also finds inactive objects (for tools, the host and tests).</summary>
    public SceneObject? FindIncludingInactive(string nameOrPath) => FindCore(nameOrPath, includeInactive: true);

    private SceneObject? FindCore(string nameOrPath, bool includeInactive)
    {
        bool rootsOnly = nameOrPath.StartsWith('/');
        var parts = nameOrPath.Trim('/').Split('/', 2);
        SceneObject? result = null;
        FirstObject(includeInactive, (Name: parts[0], Below: parts.Length == 1 ? null : parts[1]), (o, path) =>
        {
            if (o.Name != path.Name || (rootsOnly && o.Transform.Parent is not null))
            {
                return false;
            }

            var found = path.Below is null ? o.Transform : o.Transform.Find(path.Below);
            if (found is not null && (includeInactive || found.GameObject.ActiveInHierarchy))
            {
                result = found.GameObject;
                return true;
            }

            return false;
        });
        return result;
    }

    public SceneObject? FindWithTag(string tag) =>
        FirstObject(includeInactive: false, tag, static (o, t) => o.CompareTag(t));

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FirstObject(includeInactive: false, (Tag: tag, List: list), static (o, s) =>
        {
            if (o.CompareTag(s.Tag))
            {
                s.List.Add(o);
            }

            return false;
        });
        return list;
    }

    /// <summary>The first component of the type on an active object (enabled or not), in find order.</summary>
    public T? FindObjectOfType<T>()
        where T : class
    {
        T? result = null;
        FirstObject(includeInactive: false, 0, (o, _) => (result = o.GetComponent<T>()) is not null);
        return result;
    }

    /// <summary>Every component of the type on active objects (enabled or not), in find order.</summary>
    public List<T> FindObjectsOfType<T>()
        where T : class
    {
        var list = new List<T>();
        FirstObject(includeInactive: false, list, static (o, all) =>
        {
            o.AddComponentsTo(all);
            return false;
        });
        return list;
    }

    private List<Behaviour> AllLiveBehaviours()
    {
        var list = new List<Behaviour>();
        FirstObject(includeInactive: false, list, static (o, all) =>
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour { InFrame: true } b && !b.DestroyRequested)
                {
                    all.Add(b);
                }
            }

            return false;
        });
        return list;
    }

    // ---------------------------------------------------------------- errors

    /// <summary>Calls a method found by name (delayed calls, messages); what it throws is logged, not passed on.</summary>
    internal void InvokeSafely(Component c, string what, MethodInfo method, object?[]? arguments)
    {
        try
        {
            method.Invoke(c, arguments);
        }
        catch (Exception e)
        {
            ReportException(c, what, e);
        }
    }

    /// <summary>Calls every handler of an event on its own, so one that throws does not keep the event from the rest.</summary>
    internal void InvokeEach<TDelegate>(TDelegate? handlers, Action<TDelegate> call, string what, Component? source = null)
        where TDelegate : Delegate
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                call((TDelegate)handler);
            }
            catch (Exception e)
            {
                ReportException(source, what, e);
            }
        }
    }

    /// <summary>A failing call is logged with where it happened and the frame goes on, as on the device.</summary>
    internal void ReportException(Component? c, string what, Exception e)
    {
        var inner = Unwrap(e);
        string where = c is null ? what : $"{c}.{what}";
        Log.Exception($"Exception in {where}: {inner.GetType().Name}: {inner.Message}");
        Log.Debug(inner.StackTrace ?? string.Empty);
    }

    internal static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;
}
