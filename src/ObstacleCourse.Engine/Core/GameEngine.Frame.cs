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
/// Where within its phase a hook of another layer or of a test runs: before the phase's built-in systems, or after
/// them.
/// </summary>
public enum PhaseEdge
{
    /// <summary>Before the phase's built-in systems, after the start hooks added before it.</summary>
    Start,

    /// <summary>After the phase's built-in systems, after the end hooks added before it.</summary>
    End,
}

/// <summary>
/// One row of the frame table: a built-in system's name, the phase it runs in, its work, and, for a system that runs
/// components, the system the life cycle hands them to as they join and leave the frame.
/// </summary>
internal sealed record FrameSystem(string Name, EnginePhase Phase, Action Run, IComponentSystem? Components = null);

/// <summary>The frame: what <see cref="Step"/> runs, in order, and the built-in systems that run in its phases.</summary>
public sealed partial class GameEngine
{
    /// <summary>
    /// Each phase's work, by phase: the hooks added at its start, its built-in systems, then the hooks added at its end.
    /// </summary>
    private readonly Action[][] _phases;

    /// <summary>How many of each phase's hooks run at its start.</summary>
    private readonly int[] _startHooks = new int[Enum.GetValues<EnginePhase>().Length];

    /// <summary>The systems of <see cref="BuiltInSystems"/> that run components, in the table's order.</summary>
    private readonly IComponentSystem[] _componentSystems;

    private long _fixedStepsRun;

    /// <summary>The built-in systems as <see cref="ListBuiltInSystems"/> lists them.</summary>
    internal FrameSystem[] BuiltInSystems { get; }

    /// <summary>
    /// Every built-in system, in the order the frame runs it: the phases in the order <see cref="Step"/> runs them,
    /// each phase's systems in the order they run in it. The engine builds each system in its constructor and runs it
    /// here; a new system is one more row, where it runs.
    /// </summary>
    private FrameSystem[] ListBuiltInSystems() =>
    [
        new("input", EnginePhase.BeginFrame, Input.BeginFrame),

        // A drag's gesture: after the touch controls are taken, before anything else of the frame.
        new("pointer", EnginePhase.BeginFrame, () => Pointer.BeginFrame(Time.UnscaledDeltaTime)),

        // Delayed main-thread posts (the services' results) join the queue before it drains.
        new("delayed posts", EnginePhase.BeginFrame, MainThread.ReleaseDue),
        new("physics", EnginePhase.FixedStep, Physics.FixedStep, Physics),
        new("tweens", EnginePhase.Motion, Tweens.Update),

        // A cutscene sees the frame's tweened values.
        new("timelines", EnginePhase.Motion, Timelines.Advance, Timelines),

        // Agents walk with the frame's cutscene state.
        new("navigation agents", EnginePhase.Motion, Navigation.Advance, Navigation),
        new("route movers", EnginePhase.Motion, Routes.Advance, Routes),

        // Animators play on what the tweens, timelines and movers left, before the late calls read them.
        new("animators", EnginePhase.Motion, Animators.Advance, Animators),
        new("follow cameras", EnginePhase.AfterLateUpdate, FollowCameras.Advance, FollowCameras),
        new("audio", EnginePhase.EndOfFrame, Audio.Advance, Audio),
    ];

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

        RunPhase(EnginePhase.BeginFrame);
        Scenes.CarryOutPendingLoad();
        LifeCycle.RunStarts();
        RunFixedSteps(delta);
        MainThread.Drain();
        LifeCycle.RunUpdates();
        Routines.RunPass(endOfFrame: false);
        DelayedCalls.RunPass();
        RunPhase(EnginePhase.Motion);
        LifeCycle.RunLateUpdates();
        RunPhase(EnginePhase.AfterLateUpdate);
        Routines.RunPass(endOfFrame: true);
        RunPhase(EnginePhase.EndOfFrame);
        LifeCycle.CarryOutDestroys();
    }

    /// <summary>
    /// Runs <paramref name="hook"/> in its phase of every frame, at the phase's start or its end; hooks at one edge run
    /// in the order added. The phase's work is replaced, not changed in place, so a hook added while its phase runs
    /// starts with the next frame.
    /// </summary>
    public void AddFrameHook(EnginePhase phase, PhaseEdge edge, Action hook)
    {
        int p = (int)phase;
        var current = _phases[p];
        int at = edge == PhaseEdge.Start ? _startHooks[p]++ : current.Length;
        _phases[p] = [.. current.AsSpan(0, at), hook, .. current.AsSpan(at)];
    }

    /// <summary>Hands a behaviour that joins the frame to the systems that run its class.</summary>
    internal void JoinSystems(Behaviour b, BehaviourTypeInfo info)
    {
        foreach (int i in info.Systems ??= SystemsRunning(b.GetType()))
        {
            _componentSystems[i].Join(b);
        }
    }

    /// <summary>Takes a behaviour that leaves the frame from the systems that run its class.</summary>
    internal void LeaveSystems(Behaviour b, BehaviourTypeInfo info)
    {
        foreach (int i in info.Systems!)
        {
            _componentSystems[i].Leave(b);
        }
    }

    /// <summary>Where in <see cref="_componentSystems"/> the systems that run components of the class are.</summary>
    private int[] SystemsRunning(Type componentClass)
    {
        var found = new List<int>();
        for (int i = 0; i < _componentSystems.Length; i++)
        {
            if (_componentSystems[i].Classes.Any(c => c.IsAssignableFrom(componentClass)))
            {
                found.Add(i);
            }
        }

        return [.. found];
    }

    private static Action[][] PhaseWork(FrameSystem[] systems) =>
        [.. Enum.GetValues<EnginePhase>().Select(phase => systems.Where(s => s.Phase == phase).Select(s => s.Run).ToArray())];

    private void RunPhase(EnginePhase phase)
    {
        foreach (var work in _phases[(int)phase])
        {
            try
            {
                work();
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
            RunPhase(EnginePhase.FixedStep);
            Time.InFixedStep = false;
            Time.DeltaTime = delta;
        }
    }
}
