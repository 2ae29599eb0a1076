namespace ObstacleCourse.Engine;

/// <summary>The clock a timer counts on.</summary>
public enum TimerClock
{
    /// <summary>Game time: stands still at time scale 0.</summary>
    Scaled,

    /// <summary>Real frame time: runs on while the game is paused.</summary>
    Unscaled,
}

/// <summary>Who waits on a timer; each takes its due timers at its own point of the frame.</summary>
internal enum TimerLane
{
    /// <summary>Routine waits, taken at the start of the routine pass.</summary>
    Routine,

    /// <summary>Named delayed calls, taken in their pass.</summary>
    DelayedCall,

    /// <summary>Delayed destroys, taken with the frame's destroys.</summary>
    Destroy,

    /// <summary>Delayed-call tweens, taken in the tweens' pass.</summary>
    Tween,

    /// <summary>Delayed main-thread posts (the services' results), taken at the start of the frame.</summary>
    Post,
}

/// <summary>
/// One pending piece of timed work and the handle that cancels it. The owner keeps it and may schedule it again
/// once it has fired or been cancelled, so a routine's repeated waits cost no allocation.
/// </summary>
internal sealed class Timer(object target)
{
    public object Target { get; } = target;

    public double Due { get; internal set; }

    public long Sequence { get; internal set; }

    public TimerClock Clock { get; internal set; }

    public TimerLane Lane { get; internal set; }

    /// <summary>Index in its heap; −1 while not scheduled.</summary>
    internal int Slot { get; set; } = -1;

    public bool IsPending => Slot >= 0;
}

/// <summary>
/// The engine's one queue of timed work: routine waits, named delayed calls, delayed destroys, delayed-call tweens
/// and delayed main-thread posts. A timer is due when its clock is within <see cref="GameTime.DueTolerance"/> of its
/// due time; due timers come out in due-time order, then in the order they were scheduled. Each lane and clock keeps
/// a binary heap, so a pass over a queue with nothing due costs one look at each heap's top and allocates nothing.
/// </summary>
internal sealed class TimerQueue
{
    private static readonly int LaneCount = Enum.GetValues<TimerLane>().Length;

    private readonly GameTime _time;
    private readonly List<Timer>[] _heaps;
    private long _sequence;

    public TimerQueue(GameTime time)
    {
        _time = time;
        _heaps = new List<Timer>[LaneCount * 2];
        for (int i = 0; i < _heaps.Length; i++)
        {
            _heaps[i] = [];
        }
    }

    public double Now(TimerClock clock) => clock == TimerClock.Scaled ? _time.TimeAsDouble : _time.UnscaledTimeAsDouble;

    /// <summary>Pending timers of a lane, on both clocks.</summary>
    public int Count(TimerLane lane) => Heap(lane, TimerClock.Scaled).Count + Heap(lane, TimerClock.Unscaled).Count;

    /// <summary>(Re)schedules the timer <paramref name="delay"/> seconds from now on its clock; a pending one moves.</summary>
    public void Schedule(Timer timer, TimerLane lane, TimerClock clock, double delay) =>
        ScheduleAt(timer, lane, clock, Now(clock) + delay);

    public void ScheduleAt(Timer timer, TimerLane lane, TimerClock clock, double due)
    {
        Cancel(timer);
        timer.Lane = lane;
        timer.Clock = clock;
        // A due time that is not a number never comes, as an endless one does; kept out of the heap's order.
        timer.Due = double.IsNaN(due) ? double.PositiveInfinity : due;
        timer.Sequence = ++_sequence;
        var heap = Heap(lane, clock);
        timer.Slot = heap.Count;
        heap.Add(timer);
        SiftUp(heap, timer.Slot);
    }

    public void Cancel(Timer? timer)
    {
        if (timer is not { IsPending: true })
        {
            return;
        }

        var heap = Heap(timer.Lane, timer.Clock);
        int slot = timer.Slot;
        int last = heap.Count - 1;
        timer.Slot = -1;
        if (slot != last)
        {
            var moved = heap[last];
            heap[slot] = moved;
            moved.Slot = slot;
            heap.RemoveAt(last);
            SiftDown(heap, slot);
            SiftUp(heap, moved.Slot);
        }
        else
        {
            heap.RemoveAt(last);
        }
    }

    /// <summary>Moves every timer of the lane that is due on the clock into <paramref name="into"/>, earliest first.</summary>
    public void TakeDue(TimerLane lane, TimerClock clock, List<Timer> into)
    {
        var heap = Heap(lane, clock);
        double now = Now(clock) + GameTime.DueTolerance;
        while (heap.Count > 0 && heap[0].Due <= now)
        {
            var timer = heap[0];
            Cancel(timer);
            into.Add(timer);
        }
    }

    /// <summary>Cancels the lane's timers whose target no longer needs them (a scene's objects when it unloads).</summary>
    public void CancelWhere(TimerLane lane, Func<object, bool> stale)
    {
        var doomed = new List<Timer>();
        foreach (var clock in (ReadOnlySpan<TimerClock>)[TimerClock.Scaled, TimerClock.Unscaled])
        {
            foreach (var timer in Heap(lane, clock))
            {
                if (stale(timer.Target))
                {
                    doomed.Add(timer);
                }
            }
        }

        foreach (var timer in doomed)
        {
            Cancel(timer);
        }
    }

    private List<Timer> Heap(TimerLane lane, TimerClock clock) => _heaps[((int)lane * 2) + (int)clock];

    private static bool Earlier(Timer a, Timer b) => a.Due != b.Due ? a.Due < b.Due : a.Sequence < b.Sequence;

    private static void SiftUp(List<Timer> heap, int i)
    {
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!Earlier(heap[i], heap[parent]))
            {
                return;
            }

            Swap(heap, i, parent);
            i = parent;
        }
    }

    private static void SiftDown(List<Timer> heap, int i)
    {
        while (true)
        {
            int left = (2 * i) + 1;
            if (left >= heap.Count)
            {
                return;
            }

            int child = left + 1 < heap.Count && Earlier(heap[left + 1], heap[left]) ? left + 1 : left;
            if (!Earlier(heap[child], heap[i]))
            {
                return;
            }

            Swap(heap, i, child);
            i = child;
        }
    }

    private static void Swap(List<Timer> heap, int a, int b)
    {
        (heap[a], heap[b]) = (heap[b], heap[a]);
        heap[a].Slot = a;
        heap[b].Slot = b;
    }
}
