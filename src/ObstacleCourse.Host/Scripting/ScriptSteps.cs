using ObstacleCourse.Engine;

namespace ObstacleCourse.Host.Scripting;

/// <summary>The script has failed at its current line; the message says why.</summary>
internal sealed class ScriptFailure(string message) : Exception(message)
{
}

/// <summary>
/// What one script line does. The runner calls <see cref="Advance"/> before each frame until it says the step is
/// done (the first call starts it); a step that fails throws <see cref="ScriptFailure"/>.
/// </summary>
internal interface IScriptStep
{
    bool Advance(ScriptContext context);
}

/// <summary>The kinds of step that commands are made of.</summary>
internal static class ScriptSteps
{
    /// <summary>
    /// Frame times are floats, so their sum drifts from the decimal seconds a script names; a tenth of a millisecond
    /// of slack keeps "wait 0.5" at 50 frames per second at exactly 25 frames.
    /// </summary>
    public const double TimeTolerance = 1e-4;

    /// <summary>Done at once, between two frames.</summary>
    public static IScriptStep Now(Action<ScriptContext> action) => new InstantStep(action);

    /// <summary>Lets <paramref name="seconds"/> of frame time pass.</summary>
    public static IScriptStep For(double seconds) => new WaitStep(seconds);

    /// <summary>
    /// Done as soon as the condition holds (checked before each frame). After <paramref name="timeout"/> seconds without
    /// it, <paramref name="onTimeout"/> runs: it fails the script by throwing, or returns to let the script go on.
    /// </summary>
    public static IScriptStep Until(Func<ScriptContext, bool> condition, double timeout, Action<ScriptContext> onTimeout) =>
        new UntilStep(condition, timeout, onTimeout);

    /// <summary>One step after another, as one line.</summary>
    public static IScriptStep Then(this IScriptStep first, IScriptStep second) => new SequenceStep(first, second);

    private sealed class InstantStep(Action<ScriptContext> action) : IScriptStep
    {
        public bool Advance(ScriptContext context)
        {
            action(context);
            return true;
        }
    }

    private sealed class WaitStep(double seconds) : IScriptStep
    {
        private double? _until;

        public bool Advance(ScriptContext context)
        {
            _until ??= context.Now + seconds;
            return context.Now + TimeTolerance >= _until;
        }
    }

    private sealed class UntilStep(Func<ScriptContext, bool> condition, double timeout, Action<ScriptContext> onTimeout) : IScriptStep
    {
        private double? _deadline;

        public bool Advance(ScriptContext context)
        {
            _deadline ??= context.Now + timeout;
            if (condition(context))
            {
                return true;
            }

            if (context.Now + TimeTolerance < _deadline)
            {
                return false;
            }

            onTimeout(context);
            return true;
        }
    }

    private sealed class SequenceStep(IScriptStep first, IScriptStep second) : IScriptStep
    {
        private bool _firstDone;

        public bool Advance(ScriptContext context)
        {
            if (!_firstDone)
            {
                _firstDone = first.Advance(context);
                if (!_firstDone)
                {
                    return false;
                }
            }

            return second.Advance(context);
        }
    }
}

/// <summary>
/// Keeps the run's log lines so that scripts can wait for one and the run's errors can be judged, up to a bound: a
/// game that logs without end would otherwise take the machine's memory. Past <see cref="Capacity"/> a line is
/// printed but not kept (one note says so when it first happens); error lines, which decide the outcome, have a
/// quarter of it to themselves, and one that finds no room either is counted, and fails the run.
/// </summary>
internal sealed class ScriptLog(TextWriter? notes = null, long capacity = ScriptLog.DefaultCapacity) : ILogSink
{
    /// <summary>What the run keeps of its log by default, in characters (each line counts <see cref="LineCost"/> more).</summary>
    public const long DefaultCapacity = 16L * 1024 * 1024;

    private const int LineCost = 32;

    private readonly List<LogEntry> _entries = [];
    private long _used;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public long Capacity => capacity;

    /// <summary>Lines written but not kept, and how many of them were error lines (a repeated line counts each write).</summary>
    public (int Lines, int Errors) NotKept { get; private set; }

    public void Write(LogEntry entry)
    {
        long cost = entry.Message.Length + LineCost;
        long room = entry.Level == LogLevel.Error ? capacity : capacity - (capacity / 4);
        if (_used + cost <= room)
        {
            _used += cost;
            _entries.Add(entry);
            return;
        }

        if (NotKept.Lines == 0)
        {
            notes?.WriteLine(LogLayout.Line(entry.Time, Invariant(
                $"WARNING [Host] The run's log is full ({capacity} characters kept): later lines are printed but not kept, so wait-log and if-log do not see them")));
        }

        // An entry standing for a line's repeats counts every write of it, as the run's outcome does.
        NotKept = (NotKept.Lines + entry.Count, NotKept.Errors + (entry.Level == LogLevel.Error ? entry.Count : 0));
    }

    private static string Invariant(FormattableString text) => text.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
