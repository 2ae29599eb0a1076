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

/// <summary>A running timed routine. Yield it from another routine to wait until it has finished.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    public bool IsFinished { get; internal set; }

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
    private int _pass;

    public RoutineRunner(GameEngine engine) => _engine = engine;

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner);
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
        _routines.RemoveAll(static r => r.IsFinished);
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

            // Stopped by its own step.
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
