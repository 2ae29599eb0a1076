using System.Collections.Concurrent;

namespace ObstacleCourse.Engine;

/// <summary>
/// Hands work from any thread to the engine's main thread. Actions run once per frame, at a fixed point
/// (right before the every-frame calls), in the order they were posted; an action posted while the queue
/// drains waits for the next frame, so a callback that posts again cannot stall a frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Action<string, Exception> _report;
    private readonly TimerQueue _timers;
    private readonly List<Timer> _due = [];

    internal MainThreadQueue(Action<string, Exception> report, TimerQueue timers)
    {
        _report = report;
        _timers = timers;
    }

    public int Pending => _queue.Count;

    /// <summary>Actions waiting for their delay to pass (see <see cref="PostAfter"/>).</summary>
    public int Delayed => _timers.Count(TimerLane.Post);

    /// <summary>
    /// Posts <paramref name="action"/> once <paramref name="seconds"/> have passed on the unscaled clock, so a
    /// latency runs on while the game is paused. Main thread only. An action due by a frame's time joins the queue
    /// at the start of that frame, before it drains, in due-time order, then in the order posted.
    /// </summary>
    public void PostAfter(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        PostAfter(seconds, action, null);
    }

    /// <summary>
    /// A delayed post of <paramref name="action"/> that its owner keeps and schedules again, so work that recurs
    /// (a refresh, an answer after a latency) allocates nothing once made. Each schedule runs as
    /// <see cref="PostAfter(double, Action)"/> would.
    /// </summary>
    public DelayedPost CreateDelayedPost(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new DelayedPost(this, action);
    }

    internal void PostAfter(double seconds, Action action, Timer? reused)
    {
        if (seconds <= 0)
        {
            _timers.Cancel(reused);
            Post(action);
            return;
        }

        _timers.Schedule(reused ?? new Timer(action), TimerLane.Post, TimerClock.Unscaled, seconds);
    }

    internal void ReleaseDue()
    {
        _timers.TakeDue(TimerLane.Post, TimerClock.Unscaled, _due);
        foreach (var timer in _due)
        {
            Post((Action)timer.Target);
        }

        _due.Clear();
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    internal void Drain()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                _report("main-thread callback", e);
            }
        }
    }
}

/// <summary>A delayed main-thread post made once and scheduled as often as needed (see <see cref="MainThreadQueue.CreateDelayedPost"/>).</summary>
public sealed class DelayedPost
{
    private readonly MainThreadQueue _queue;
    private readonly Action _action;
    private readonly Timer _timer;

    internal DelayedPost(MainThreadQueue queue, Action action)
    {
        _queue = queue;
        _action = action;
        _timer = new Timer(action);
    }

    /// <summary>Waiting for its delay to pass; scheduling a pending post moves it.</summary>
    public bool IsPending => _timer.IsPending;

    /// <summary>Posts the action once <paramref name="seconds"/> have passed on the unscaled clock (at once when not above 0).</summary>
    public void Schedule(double seconds) => _queue.PostAfter(seconds, _action, _timer);
}
