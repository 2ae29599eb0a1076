namespace ObstacleCourse.Engine;

/// <summary>Points of the frame at which an engine system runs its own work (see <see cref="GameEngine.Step"/>).</summary>
public enum EnginePhase
{
    /// <summary>Before the pending scene load: input edges are taken here.</summary>
    BeginFrame,

    /// <summary>Once per fixed step, after the behaviours' FixedUpdate calls: physics and contacts.</summary>
    FixedStep,

    /// <summary>
    /// After routines and named delayed calls, before the late calls: what moves and animates on the frame's clock
    /// (tweens, timeline players, navigation agents, route movers, animators).
    /// </summary>
    Motion,

    /// <summary>After the behaviours' LateUpdate calls: cameras that follow what the frame moved.</summary>
    AfterLateUpdate,

    /// <summary>After end-of-frame routines, before destroys are carried out.</summary>
    EndOfFrame,
}

/// <summary>
/// Where a system or hook runs within its phase, said against the phase's built-in systems (by their names in
/// <see cref="GameEngine.BuiltInSystems"/>): first, right before or right after one of them, or last. Hooks given
/// the same place run in the order they were added.
/// </summary>
public readonly record struct FramePlace
{
    private FramePlace(string? system, bool after)
    {
        System = system;
        IsAfter = after;
    }

    /// <summary>Before every built-in system of the phase.</summary>
    public static FramePlace First { get; } = new(null, after: false);

    /// <summary>After every built-in system of the phase.</summary>
    public static FramePlace Last { get; } = new(null, after: true);

    /// <summary>The built-in system the place is next to; none for <see cref="First"/> and <see cref="Last"/>.</summary>
    public string? System { get; }

    /// <summary>After <see cref="System"/> (or last) rather than before it (or first).</summary>
    public bool IsAfter { get; }

    public static FramePlace Before(string system) => new(system, after: false);

    public static FramePlace After(string system) => new(system, after: true);

    /// <summary>As the engine page writes it: "first", "last", "before tweens", "after tweens".</summary>
    public override string ToString() => System is null ? (IsAfter ? "last" : "first") : $"{(IsAfter ? "after" : "before")} {System}";
}

/// <summary>
/// One row of the frame: a system's name, the phase it runs in, its place there, its work, and the components it
/// runs (<see cref="Runs"/>), which the life cycle hands to it as they join and leave the frame.
/// </summary>
internal sealed record FrameSystem(string Name, EnginePhase Phase, FramePlace Place, Func<GameEngine, Action> Hook)
{
    public SystemComponents? Runs { get; init; }
}

/// <summary>The component classes a system runs (and their subclasses), and where the engine keeps the system.</summary>
internal sealed record SystemComponents(Func<GameEngine, IComponentSystem> System, params Type[] Classes);

/// <summary>The frame: what <see cref="Step"/> runs, in order, and the built-in systems that run in its phases.</summary>
public sealed partial class GameEngine
{
    /// <summary>
    /// Every built-in system, with its phase and its place within the phase: the first of its phase, or right after
    /// another system of it. The engine makes each system when it is constructed and hooks it in here; a new system
    /// is one more row. Outside layers (the services) and tests add theirs with <see cref="AddFrameHook"/>.
    /// </summary>
    internal static readonly FrameSystem[] BuiltInSystems =
    [
        new("input", EnginePhase.BeginFrame, FramePlace.First, static e => e.Input.BeginFrame),

        // A drag's gesture: after the touch controls are taken, before anything else of the frame.
        new("pointer", EnginePhase.BeginFrame, FramePlace.After("input"), static e => e.AdvancePointer),

        // Delayed main-thread posts (the services' results) join the queue before it drains.
        new("delayed posts", EnginePhase.BeginFrame, FramePlace.After("pointer"), static e => e.MainThread.ReleaseDue),
        new("physics", EnginePhase.FixedStep, FramePlace.First, static e => e.Physics.FixedStep)
        {
            Runs = new(static e => e.Physics, typeof(Collider), typeof(Rigidbody)),
        },
        new("tweens", EnginePhase.Motion, FramePlace.First, static e => e.Tweens.Update),

        // A cutscene sees the frame's tweened values.
        new("timelines", EnginePhase.Motion, FramePlace.After("tweens"), static e => e.Timelines.Advance)
        {
            Runs = new(static e => e.Timelines, typeof(TimelinePlayer)),
        },

        // Agents walk with the frame's cutscene state.
        new("navigation agents", EnginePhase.Motion, FramePlace.After("timelines"), static e => e.Navigation.Advance)
        {
            Runs = new(static e => e.Navigation, typeof(NavMeshSurface), typeof(NavMeshAgent)),
        },
        new("route movers", EnginePhase.Motion, FramePlace.After("navigation agents"), static e => e.Routes.Advance)
        {
            Runs = new(static e => e.Routes, typeof(RouteMover)),
        },

        // Animators play on what the tweens, timelines and movers left, before the late calls read them.
        new("animators", EnginePhase.Motion, FramePlace.After("route movers"), static e => e.Animators.Advance)
        {
            Runs = new(static e => e.Animators, typeof(Animator)),
        },
        new("follow cameras", EnginePhase.AfterLateUpdate, FramePlace.First, static e => e.FollowCameras.Advance)
        {
            Runs = new(static e => e.FollowCameras, typeof(FollowCamera)),
        },
        new("audio", EnginePhase.EndOfFrame, FramePlace.First, static e => e.Audio.Advance)
        {
            Runs = new(static e => e.Audio, typeof(AudioSource)),
        },
    ];

    /// <summary>Each built-in system's rank in its phase (0 first), read from the places the rows declare.</summary>
    private static readonly int[] BuiltInRanks = Rank(BuiltInSystems);

    /// <summary>For each row of <see cref="BuiltInSystems"/>, this engine's system when the row runs components.</summary>
    private IComponentSystem?[] _componentSystems = [];

    // Each hook's place as a number within its phase: built-in system of rank r at 3r + 2, the hooks right before
    // it at 3r + 1 and right after it at 3r + 3, first at 0, last above them all.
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

        MakeCurrent();
        Time.FrameCount++;
        Log.BeginFrame(Time.FrameCount);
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
        RunHooks(EnginePhase.Motion);
        LifeCycle.RunLateUpdates();
        RunHooks(EnginePhase.AfterLateUpdate);
        Routines.RunPass(endOfFrame: true);
        RunHooks(EnginePhase.EndOfFrame);
        LifeCycle.CarryOutDestroys();
    }

    /// <summary>
    /// Runs <paramref name="hook"/> at its point of every frame, at its place among the phase's built-in systems;
    /// hooks at one place run in the order added. The hook list is replaced, not changed in place, so a hook added
    /// while its phase runs starts with the next frame.
    /// </summary>
    public void AddFrameHook(EnginePhase phase, FramePlace place, Action hook) => AddHook(phase, OrderOf(phase, place), hook);

    private void AddHook(EnginePhase phase, int order, Action hook)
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
            AddHook(system.Phase, 3 * BuiltInRanks[i] + 2, system.Hook(this));
            _componentSystems[i] = system.Runs?.System(this);
        }
    }

    private static int OrderOf(EnginePhase phase, FramePlace place)
    {
        if (place.System is null)
        {
            return place.IsAfter ? int.MaxValue : 0;
        }

        int row = RowOf(BuiltInSystems, phase, place.System);
        if (row < 0)
        {
            throw new ArgumentException($"No built-in system \"{place.System}\" runs in the {phase} phase.", nameof(place));
        }

        return 3 * BuiltInRanks[row] + (place.IsAfter ? 3 : 1);
    }

    private static int RowOf(FrameSystem[] table, EnginePhase phase, string name) =>
        Array.FindIndex(table, s => s.Phase == phase && s.Name == name);

    /// <summary>
    /// A built-in system is the first of its phase or comes right after another one of it, so the places make one
    /// chain per phase; a row that names a system not in its phase, takes a place another row holds, or is listed
    /// out of its running order is a fault of the table.
    /// </summary>
    internal static int[] Rank(FrameSystem[] table)
    {
        var ranks = new int[table.Length];
        for (int i = 0; i < table.Length; i++)
        {
            var system = table[i];
            int rank = 0;
            for (var place = system.Place; place.System is not null; place = table[RowOf(table, system.Phase, place.System)].Place)
            {
                if (!place.IsAfter || RowOf(table, system.Phase, place.System) < 0 || ++rank > table.Length)
                {
                    throw new InvalidOperationException($"The frame table places \"{system.Name}\" {system.Place}: not first, nor after another system of {system.Phase}.");
                }
            }

            // Rows of a phase are listed in the order they run, which is how the engine page reads them too.
            int listedBefore = table.Take(i).Count(s => s.Phase == system.Phase);
            if (system.Place == FramePlace.Last || rank != listedBefore)
            {
                throw new InvalidOperationException($"The frame table places \"{system.Name}\" {system.Place}: another system of {system.Phase} runs there, or the rows are not listed in the order they run.");
            }

            ranks[i] = rank;
        }

        return ranks;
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
