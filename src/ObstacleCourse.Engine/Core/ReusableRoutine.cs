using System.Collections;

namespace ObstacleCourse.Engine;

/// <summary>
/// A timed routine that a behaviour keeps and starts again each time it needs it: its steps and waits are given once,
/// so a start allocates nothing, where a routine written as an iterator is a new object, with its waits, every time.
/// A start runs exactly as <see cref="Behaviour.StartRoutine"/> runs an iterator that does the same steps with the
/// same yields in between: the steps up to the first wait at once, each later one in the routine pass once the wait
/// before it is over; it stops, as any routine does, when its object is deactivated or destroyed or its behaviour
/// destroyed, and a start on an inactive object is refused with the same error. One run at a time: a start while it
/// runs (also from one of its own steps) ends that run where it is and begins again with the first step.
/// </summary>
/// <example>
/// <code>
/// respawn = new ReusableRoutine(this).Do(BeginRespawn).Wait(new WaitSeconds(3f)).Do(EndRespawn);
/// ...
/// respawn.Start();
/// </code>
/// </example>
public sealed class ReusableRoutine
{
    private readonly Behaviour _owner;
    private readonly Steps _steps = new();
    private Routine? _routine;

    public ReusableRoutine(Behaviour owner) => _owner = owner;

    /// <summary>Whether a run is under way.</summary>
    public bool IsRunning => _routine is { IsFinished: false };

    /// <summary>Adds a step: code that runs without waiting, up to the next wait.</summary>
    public ReusableRoutine Do(Action step)
    {
        _steps.Add(step, wait: null);
        return this;
    }

    /// <summary>
    /// Adds a wait: anything a routine may yield (<see cref="WaitSeconds"/>, <see cref="WaitUnscaledSeconds"/>,
    /// <see cref="WaitUntil"/>, <see cref="WaitEndOfFrame.Instance"/>, or null for the next frame). It is made once and
    /// yielded on every run, so its length is fixed when the routine is put together. Not an iterator: one is spent by
    /// the first run, and every later run would pass it by without waiting.
    /// </summary>
    public ReusableRoutine Wait(object? wait)
    {
        if (wait is IEnumerator)
        {
            throw new ArgumentException("An iterator cannot be a wait of a reusable routine: the first run would spend it.", nameof(wait));
        }

        _steps.Add(step: null, wait);
        return this;
    }

    public void Start()
    {
        _steps.Rewind();
        _owner.Engine.Routines.Restart(_routine ??= new Routine(_owner, 0), _steps);
    }

    public void Stop()
    {
        if (IsRunning)
        {
            _owner.Engine.Routines.Stop(_routine!);
        }
    }

    /// <summary>The steps as the body the routine runner moves through, like an iterator's.</summary>
    private sealed class Steps : IEnumerator
    {
        private readonly List<(Action? Step, object? Wait)> _list = [];
        private int _next;

        // Counts the starts, so that a run begun again from inside one of its steps is not carried on by the old one.
        private int _run;

        public object? Current { get; private set; }

        public void Add(Action? step, object? wait) => _list.Add((step, wait));

        public void Rewind()
        {
            _next = 0;
            _run++;
            Current = null;
        }

        public bool MoveNext()
        {
            int run = _run;
            while (_next < _list.Count)
            {
                var (step, wait) = _list[_next++];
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
