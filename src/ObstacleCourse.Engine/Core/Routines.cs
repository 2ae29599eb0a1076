using System.Collections;

namespace ObstacleCourse.Engine;

/// <summary>Resume after this many seconds of game (scaled) time; stands still at time scale 0.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of unscaled time; runs on while the game is paused.</summary>
public sealed class WaitUnscaledSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the first routine pass in which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume at the end of this frame, after the after-every-frame calls.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();

    private WaitEndOfFrame()
    {
    }
}

/// <summary>
/// A timed routine's steps and waits, given once and started again and again (<see cref="Behaviour.StartRoutine(RoutineSteps)"/>),
/// for a routine a behaviour runs often (a contestant's respawn after each fall): a start allocates nothing, where a
/// routine written as an iterator is a new object, with its waits, every time. A start runs exactly as an iterator that
/// does the same steps with the same yields in between: the steps up to the first wait at once, each later one in the
/// routine pass once the wait before it is over; it stops, as any routine does, when its object is deactivated or
/// destroyed or its behaviour destroyed, and a start on an inactive object is refused with the same error. One run at a
/// time: a start while it runs (also from one of its own steps) ends that run where it is and begins again with the
/// first step.
/// </summary>
/// <example>
/// <code>
/// respawn = new RoutineSteps().Do(BeginRespawn).Wait(new WaitSeconds(3f)).Do(EndRespawn);
/// ...
/// StartRoutine(respawn);
/// </code>
/// </example>
public sealed class RoutineSteps
{
    private readonly List<(Action? Step, object? Wait)> _list = [];

    /// <summary>Whether a run is under way.</summary>
    public bool IsRunning => Run is { IsFinished: false } run && run.Sequence == RunSequence;

    /// <summary>The body the routine runner moves through, like an iterator's; one, since one run goes at a time.</summary>
    internal Cursor Body { get; }

    /// <summary>
    /// The engine's record of the latest run, taken from its pool; once that run is over the record may carry another
    /// run, told apart by its sequence.
    /// </summary>
    internal Routine? Run { get; private set; }

    private int RunSequence { get; set; }

    public RoutineSteps() => Body = new Cursor(_list);

    /// <summary>Adds a step: code that runs without waiting, up to the next wait.</summary>
    public RoutineSteps Do(Action step)
    {
        _list.Add((step, null));
        return this;
    }

    /// <summary>
    /// Adds a wait: anything a routine may yield (<see cref="WaitSeconds"/>, <see cref="WaitUnscaledSeconds"/>,
    /// <see cref="WaitUntil"/>, <see cref="WaitEndOfFrame.Instance"/>, or null for the next frame). It is made once and
    /// yielded on every run, so its length is fixed when the steps are put together. Not an iterator: one is spent by
    /// the first run, and every later run would pass it by without waiting.
    /// </summary>
    public RoutineSteps Wait(object? wait)
    {
        if (wait is IEnumerator)
        {
            throw new ArgumentException("An iterator cannot be a wait of a reusable routine: the first run would spend it.", nameof(wait));
        }

        _list.Add((null, wait));
        return this;
    }

    internal void Begin(Routine run)
    {
        Run = run;
        RunSequence = run.Sequence;
        Body.Rewind();
    }

    internal sealed class Cursor(List<(Action? Step, object? Wait)> list) : IEnumerator
    {
        private int _next;

        // Counts the starts, so that a run begun again from inside one of its steps is not carried on by the old one.
        private int _run;

        public object? Current { get; private set; }

        public void Rewind()
        {
            _next = 0;
            _run++;
            Current = null;
        }

        public bool MoveNext()
        {
            int run = _run;
            while (_next < list.Count)
            {
                var (step, wait) = list[_next++];
                if (step is null)
                {
                    Current = wait;
                    return true;
                }

                step();
                if (_run != run)
                {
                    // The step started the routine again, and the new run has moved up to its first wait.
                    return true;
                }
            }

            return false;
        }

        public void Reset() => Rewind();
    }
}

/// <summary>A running timed routine. Yield it from another routine to wait until it has finished.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(Behaviour owner, int sequence)
    {
        Owner = owner;
        Sequence = sequence;
    }

    public Behaviour Owner { get; private set; }

    public bool IsFinished { get; internal set; }

    internal int Sequence { get; private set; }

    internal WaitKind Kind { get; set; }

    /// <summary>The routine's timed wait in the engine's timer queue; made on its first timed wait and reused.</summary>
    internal Timer? Timer { get; set; }

    /// <summary>The timed wait has come due; the routine resumes at its next routine pass in a later frame.</summary>
    internal bool TimerFired { get; set; }

    internal int YieldFrame { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal Routine? Awaited { get; set; }

    /// <summary>The routine pass in which this routine last moved; it moves at most once per pass.</summary>
    internal int LastPass { get; set; }

    /// <summary>Routines waiting for this one to finish.</summary>
    internal List<Routine>? Waiters { get; set; }

    /// <summary>
    /// The engine's own record of a run of <see cref="RoutineSteps"/>: never handed to the game, so it goes back to the
    /// runner's pool once the run is over and off the list, and carries a later run.
    /// </summary>
    internal bool Pooled { get; init; }

    /// <summary>A pooled record taken for a new run: nothing of its last run is left.</summary>
    internal void Begin(Behaviour owner, int sequence)
    {
        Owner = owner;
        Sequence = sequence;
        IsFinished = false;
        Frames.Clear();
        Kind = WaitKind.NextFrame;
        TimerFired = false;
        YieldFrame = 0;
        Condition = null;
        Awaited = null;
        Waiters = null;
    }
}

internal enum WaitKind
{
    NextFrame,
    Scaled,
    Unscaled,
    Condition,
    EndOfFrame,
    Routine,
}

/// <summary>
/// Runs the engine's timed routines. Routines resume in start order in the routine pass after the
/// every-frame calls (end-of-frame waits in the end-of-frame pass). Every wait but the end-of-frame one
/// resumes in a later frame than the one it was made in: a null yield in the next frame, timed waits in the
/// first pass at or after their due time (timers of the engine's queue), conditions in the
/// first pass in which they hold. A routine waiting for another resumes right after that one's last step
/// (at once when it has already finished), or in the next pass when it is stopped instead.
/// </summary>
internal sealed class RoutineRunner
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _snapshot = [];
    private readonly List<Timer> _fired = [];
    private readonly Stack<Routine> _spares = new();
    private int _sequence;
    private int _pass;

    public RoutineRunner(GameEngine engine) => _engine = engine;

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body) => Run(new Routine(owner, ++_sequence), body);

    /// <summary>
    /// Runs the steps from their first, exactly as a new start: after every routine started before it, their run under
    /// way (if any) stopped first. Its record comes from the pool, so a start allocates nothing once warm.
    /// </summary>
    public void Start(Behaviour owner, RoutineSteps steps)
    {
        if (steps.IsRunning)
        {
            Stop(steps.Run!);
        }

        var routine = _spares.Count > 0 ? _spares.Pop() : new Routine(owner, 0) { Pooled = true };
        routine.Begin(owner, ++_sequence);
        steps.Begin(routine);
        Run(routine, steps.Body);
        if (routine.IsFinished && !_routines.Contains(routine))
        {
            // Refused: it never joined the list.
            _spares.Push(routine);
        }
    }

    private Routine Run(Routine routine, IEnumerator body)
    {
        var owner = routine.Owner;
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Error($"Routine on {owner} could not start: its object is inactive or destroyed.");
            routine.IsFinished = true;
            return routine;
        }

        routine.Frames.Push(body);
        routine.LastPass = _pass;
        _routines.Add(routine);
        _engine.MakeCurrent();
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        _engine.Timers.Cancel(routine.Timer);
        routine.IsFinished = true;
        routine.Frames.Clear();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                Stop(r);
            }
        }
    }

    /// <summary>Deactivation or destruction of an object stops the routines of every behaviour on it and below.</summary>
    public void StopForObjectTree(SceneObject root)
    {
        foreach (var r in _routines)
        {
            if (!r.IsFinished && r.Owner.Transform.IsChildOf(root.Transform))
            {
                Stop(r);
            }
        }
    }

    public void RunPass(bool endOfFrame)
    {
        if (_routines.Count == 0)
        {
            return;
        }

        _pass++;
        if (!endOfFrame)
        {
            TakeFiredWaits(TimerClock.Scaled);
            TakeFiredWaits(TimerClock.Unscaled);
        }

        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        foreach (var r in _snapshot)
        {
            if (r.IsFinished || r.LastPass == _pass || !IsDue(r, endOfFrame))
            {
                continue;
            }

            r.LastPass = _pass;
            Advance(r);
        }

        _snapshot.Clear();
        RemoveFinished();
    }

    private void RemoveFinished()
    {
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsFinished)
            {
                _routines[kept++] = r;
            }
            else if (r.Pooled)
            {
                _spares.Push(r);
            }
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    private void TakeFiredWaits(TimerClock clock)
    {
        _engine.Timers.TakeDue(TimerLane.Routine, clock, _fired);
        foreach (var timer in _fired)
        {
            ((Routine)timer.Target).TimerFired = true;
        }

        _fired.Clear();
    }

    private bool IsDue(Routine r, bool endOfFrame)
    {
        if (endOfFrame)
        {
            return r.Kind == WaitKind.EndOfFrame;
        }

        var time = _engine.Time;
        if (r.Kind == WaitKind.Routine)
        {
            return r.Awaited is null || r.Awaited.IsFinished;
        }

        if (r.YieldFrame >= time.FrameCount)
        {
            return false;
        }

        return r.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Scaled or WaitKind.Unscaled => r.TimerFired,
            WaitKind.Condition => SafeCondition(r),
            _ => false,
        };
    }

    private bool SafeCondition(Routine r)
    {
        try
        {
            return r.Condition?.Invoke() ?? true;
        }
        catch (Exception e)
        {
            _engine.ReportException(r.Owner, "routine condition", e);
            Stop(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.IsFinished && r.Frames.Count > 0)
        {
            var frame = r.Frames.Peek();
            bool moved;
            try
            {
                moved = frame.MoveNext();
            }
            catch (Exception e)
            {
                _engine.ReportException(r.Owner, "routine", e);
                Stop(r);
                return;
            }

            // Stopped by its own step (steps started anew by one of theirs: the new run has moved on its own).
            if (r.IsFinished)
            {
                return;
            }

            if (!moved)
            {
                r.Frames.Pop();
                continue;
            }

            if (frame.Current is IEnumerator nested)
            {
                r.Frames.Push(nested);
                continue;
            }

            if (frame.Current is Routine { IsFinished: true })
            {
                continue;
            }

            SetWait(r, frame.Current);
            return;
        }

        r.IsFinished = true;
        ResumeWaiters(r);
    }

    private void ResumeWaiters(Routine finished)
    {
        if (finished.Waiters is not { } waiters)
        {
            return;
        }

        finished.Waiters = null;
        foreach (var w in waiters)
        {
            if (!w.IsFinished && w.Kind == WaitKind.Routine && w.Awaited == finished)
            {
                w.LastPass = _pass;
                Advance(w);
            }
        }
    }

    private void StartTimer(Routine r, TimerClock clock, float seconds)
    {
        r.TimerFired = false;
        _engine.Timers.Schedule(r.Timer ??= new Timer(r), TimerLane.Routine, clock, seconds);
    }

    private void SetWait(Routine r, object? wait)
    {
        var time = _engine.Time;
        r.Condition = null;
        r.Awaited = null;
        r.YieldFrame = time.FrameCount;
        switch (wait)
        {
            case WaitSeconds s:
                r.Kind = WaitKind.Scaled;
                StartTimer(r, TimerClock.Scaled, s.Seconds);
                break;
            case WaitUnscaledSeconds u:
                r.Kind = WaitKind.Unscaled;
                StartTimer(r, TimerClock.Unscaled, u.Seconds);
                break;
            case WaitUntil c:
                r.Kind = WaitKind.Condition;
                r.Condition = c.Condition;
                break;
            case WaitEndOfFrame:
                r.Kind = WaitKind.EndOfFrame;
                break;
            case Routine other:
                r.Kind = WaitKind.Routine;
                r.Awaited = other;
                (other.Waiters ??= []).Add(r);
                break;
            default:
                r.Kind = WaitKind.NextFrame;
                break;
        }
    }
}
