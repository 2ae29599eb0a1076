namespace ObstacleCourse.Engine;

/// <summary>Points of the frame at which an engine system runs its own work (see <see cref="GameEngine.Step"/>).</summary>
public enum EnginePhase
{
    /// <summary>Before the pending scene load: input edges are taken here.</summary>
    BeginFrame,

    /// <summary>Once per fixed step, after the behaviours' FixedUpdate calls: physics and contacts.</summary>
    FixedStep,

    /// <summary>After routines and named delayed calls: tweens, timeline players, animators.</summary>
    Timers,

    /// <summary>After the behaviours' LateUpdate calls: cameras that follow what the frame moved.</summary>
    AfterLateUpdate,

    /// <summary>After end-of-frame routines, before destroys are carried out.</summary>
    EndOfFrame,
}

/// <summary>
/// The order of each built-in system within its phase (lower first). A hook that must run before or after one of
/// them takes its order minus or plus one.
/// </summary>
public static class FrameOrder
{
    /// <summary>Input first, so every reader in the frame sees the same taps.</summary>
    public const int Input = -1000;

    /// <summary>Delayed main-thread posts join the queue before it drains (the services' results).</summary>
    public const int DelayedPosts = 100;

    /// <summary>A drag's gesture: after the touch controls are taken, before anything else of the frame.</summary>
    public const int Pointer = Input + 100;

    public const int Physics = 0;

    public const int Tweens = 0;

    /// <summary>After the tweens, so a cutscene sees the frame's tweened values.</summary>
    public const int Timelines = 10;

    /// <summary>After the tweens and timelines, so agents walk with the frame's cutscene state.</summary>
    public const int Navigation = 20;

    /// <summary>After navigation, before the animators.</summary>
    public const int Routes = 30;

    /// <summary>After the tweens, timelines and movers, before the late calls.</summary>
    public const int Animators = 1000;

    public const int FollowCameras = 0;

    public const int Audio = 0;
}

/// <summary>
/// One row of the frame: a system's name, the phase it runs in, its order there (lower first), its work, and the
/// components it runs (<see cref="Runs"/>), which the life cycle hands to it as they join and leave the frame.
/// </summary>
internal sealed record FrameSystem(string Name, EnginePhase Phase, int Order, Func<GameEngine, Action> Hook)
{
    public SystemComponents? Runs { get; init; }
}

/// <summary>The component classes a system runs (and their subclasses), and where the engine keeps the system.</summary>
internal sealed record SystemComponents(Func<GameEngine, IComponentSystem> System, params Type[] Classes);

/// <summary>The frame: what <see cref="Step"/> runs, in order, and the built-in systems that run in its phases.</summary>
public sealed partial class GameEngine
{
    /// <summary>
    /// Every built-in system, with its phase and its order within the phase. The engine makes each system when
    /// it is constructed and hooks it in here; a new system is one more row. Outside layers (the services) and
    /// tests add theirs with <see cref="AddFrameHook"/>, after these, so at an equal order a built-in runs first.
    /// </summary>
    internal static readonly FrameSystem[] BuiltInSystems =
    [
        new("input", EnginePhase.BeginFrame, FrameOrder.Input, static e => e.Input.BeginFrame),
        new("pointer", EnginePhase.BeginFrame, FrameOrder.Pointer, static e => e.AdvancePointer),
        new("delayed posts", EnginePhase.BeginFrame, FrameOrder.DelayedPosts, static e => e.MainThread.ReleaseDue),
        new("physics", EnginePhase.FixedStep, FrameOrder.Physics, static e => e.Physics.FixedStep)
        {
            Runs = new(static e => e.Physics, typeof(Collider), typeof(Rigidbody)),
        },
        new("tweens", EnginePhase.Timers, FrameOrder.Tweens, static e => e.Tweens.Update),
        new("timelines", EnginePhase.Timers, FrameOrder.Timelines, static e => e.Timelines.Advance)
        {
            Runs = new(static e => e.Timelines, typeof(TimelinePlayer)),
        },
        new("navigation agents", EnginePhase.Timers, FrameOrder.Navigation, static e => e.Navigation.Advance)
        {
            Runs = new(static e => e.Navigation, typeof(NavMeshSurface), typeof(NavMeshAgent)),
        },
        new("route movers", EnginePhase.Timers, FrameOrder.Routes, static e => e.Routes.Advance)
        {
            Runs = new(static e => e.Routes, typeof(RouteMover)),
        },
        new("animators", EnginePhase.Timers, FrameOrder.Animators, static e => e.Animators.Advance)
        {
            Runs = new(static e => e.Animators, typeof(Animator)),
        },
        new("follow cameras", EnginePhase.AfterLateUpdate, FrameOrder.FollowCameras, static e => e.FollowCameras.Advance)
        {
            Runs = new(static e => e.FollowCameras, typeof(FollowCamera)),
        },
        new("audio", EnginePhase.EndOfFrame, FrameOrder.Audio, static e => e.Audio.Advance)
        {
            Runs = new(static e => e.Audio, typeof(AudioSource)),
        },
    ];

    /// <summary>For each row of <see cref="BuiltInSystems"/>, this engine's system when the row runs components.</summary>
    private IComponentSystem?[] _componentSystems = [];

    private readonly Dictionary<EnginePhase, (int Order, int Seq, Action Hook)[]> _hooks = [];
    private long _fixedStepsRun;

    /// <summary>Runs one frame of <paramref name="frameDelta"/> seconds of real time.</summary>
    public void Step(float frameDelta)
    {
        if (IsShutDown)
        {
            throw new InvalidOperationException("The engine has been shut down.");
        }

        if (!(frameDelta >= 0f) || float.IsInfinity(frameDelta))
        {
            frameDelta = 0f;
        }

        Time.FrameCount++;
        Time.UnscaledDeltaTime = frameDelta;
        Time.UnscaledTimeAsDouble += frameDelta;
        float delta = Math.Min(frameDelta, GameTime.MaxFrameDelta) * Time.TimeScale;
        Time.DeltaTime = delta;
        Time.TimeAsDouble += delta;

        RunHooks(EnginePhase.BeginFrame);
        Scenes.CarryOutPendingLoad();
        LifeCycle.RunStarts();
        RunFixedSteps(delta);
        MainThread.Drain();
        LifeCycle.RunUpdates();
        Routines.RunPass(endOfFrame: false);
        DelayedCalls.RunPass();
        RunHooks(EnginePhase.Timers);
        LifeCycle.RunLateUpdates();
        RunHooks(EnginePhase.AfterLateUpdate);
        Routines.RunPass(endOfFrame: true);
        RunHooks(EnginePhase.EndOfFrame);
        LifeCycle.CarryOutDestroys();
    }

    /// <summary>
    /// Runs <paramref name="hook"/> at its point of every frame, lower order first. The hook list is
    /// replaced, not changed in place, so a hook added while its phase runs starts with the next frame.
    /// </summary>
    public void AddFrameHook(EnginePhase phase, int order, Action hook)
    {
        var current = _hooks.TryGetValue(phase, out var list) ? list : [];
        var next = new (int Order, int Seq, Action Hook)[current.Length + 1];
        current.CopyTo(next, 0);
        next[^1] = (order, NextSequence(), hook);
        Array.Sort(next, static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        _hooks[phase] = next;
    }

    /// <summary>Hooks that run in the phase, built-in ones included.</summary>
    internal int HookCount(EnginePhase phase) => _hooks.TryGetValue(phase, out var list) ? list.Length : 0;

    /// <summary>The rows of <see cref="BuiltInSystems"/> whose systems run components of the class.</summary>
    internal static int[] SystemsRunning(Type componentClass)
    {
        var rows = new List<int>();
        for (int i = 0; i < BuiltInSystems.Length; i++)
        {
            if (BuiltInSystems[i].Runs is { } runs && runs.Classes.Any(c => c.IsAssignableFrom(componentClass)))
            {
                rows.Add(i);
            }
        }

        return [.. rows];
    }

    /// <summary>Hands a behaviour that joins the frame to the systems that run its class.</summary>
    internal void JoinSystems(Behaviour b, BehaviourTypeInfo info)
    {
        foreach (int row in info.Systems)
        {
            _componentSystems[row]!.Join(b);
        }
    }

    /// <summary>Takes a behaviour that leaves the frame from the systems that run its class.</summary>
    internal void LeaveSystems(Behaviour b, BehaviourTypeInfo info)
    {
        foreach (int row in info.Systems)
        {
            _componentSystems[row]!.Leave(b);
        }
    }

    private void RegisterBuiltInSystems()
    {
        _componentSystems = new IComponentSystem?[BuiltInSystems.Length];
        for (int i = 0; i < BuiltInSystems.Length; i++)
        {
            var system = BuiltInSystems[i];
            AddFrameHook(system.Phase, system.Order, system.Hook(this));
            _componentSystems[i] = system.Runs?.System(this);
        }
    }

    private void RunHooks(EnginePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var list))
        {
            return;
        }

        foreach (var entry in list)
        {
            try
            {
                entry.Hook();
            }
            catch (Exception e)
            {
                ReportException(null, $"{phase} hook", e);
            }
        }
    }

    /// <summary>
    /// Fixed steps are counted in whole steps of the scaled clock: a frame runs as many as the clock has passed
    /// since the last one ran, so rounding never adds or loses a step however the time is cut into frames.
    /// </summary>
    private void RunFixedSteps(float delta)
    {
        if (delta <= 0f)
        {
            return;
        }

        float fixedDelta = Time.FixedDeltaTime;
        long due = (long)Math.Floor((Time.TimeAsDouble + GameTime.DueTolerance) / fixedDelta);
        for (; _fixedStepsRun < due; _fixedStepsRun++)
        {
            Time.InFixedStep = true;
            Time.DeltaTime = fixedDelta;
            LifeCycle.RunFixedUpdates();
            RunHooks(EnginePhase.FixedStep);
            Time.InFixedStep = false;
            Time.DeltaTime = delta;
        }
    }

}
