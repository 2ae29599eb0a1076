using System.Reflection;

namespace ObstacleCourse.Engine;

/// <summary>
/// Named delayed calls: a behaviour's method called by name after some game time. Calls with the same
/// name coexist; cancelling a name cancels all of them. They run on while the object is inactive or the
/// behaviour disabled, and end with the object. Due calls run in due-time order; a call scheduled during
/// the pass waits for the next frame.
/// </summary>
internal sealed class DelayedCallRunner
{
    private readonly GameEngine _engine;
    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _due = [];
    private int _sequence;

    public DelayedCallRunner(GameEngine engine) => _engine = engine;

    public int Count => _entries.Count;

    public void Schedule(Behaviour owner, string methodName, float delay)
    {
        var method = MethodLookup.Find(owner.GetType(), methodName, null);
        if (method is null)
        {
            _engine.Log.Error($"Delayed call \"{methodName}\" on {owner} has no such method without parameters.");
            return;
        }

        if (!owner.IsAlive)
        {
            return;
        }

        double due = _engine.Time.TimeAsDouble + Math.Max(0f, delay);
        _entries.Add(new Entry(owner, methodName, method, due, ++_sequence));
    }

    public void Cancel(Behaviour owner, string? methodName) =>
        _entries.RemoveAll(e => e.Owner == owner && (methodName is null || e.Name == methodName));

    public bool IsPending(Behaviour owner, string? methodName)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner && (methodName is null || e.Name == methodName))
            {
                return true;
            }
        }

        return false;
    }

    public void RemoveForObjectTree(SceneObject root) =>
        _entries.RemoveAll(e => e.Owner.Transform.IsChildOf(root.Transform));

    public void RemoveFor(Behaviour owner) => _entries.RemoveAll(e => e.Owner == owner);

    public void RunPass()
    {
        if (_entries.Count == 0)
        {
            return;
        }

        double now = _engine.Time.TimeAsDouble + GameTime.DueTolerance;
        _due.Clear();
        foreach (var e in _entries)
        {
            if (e.Due <= now)
            {
                _due.Add(e);
            }
        }

        if (_due.Count == 0)
        {
            return;
        }

        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var e in _due)
        {
            // A call cancelled or ended by an earlier call of this pass does not run.
            if (!_entries.Remove(e) || !e.Owner.IsAlive)
            {
                continue;
            }

            _engine.InvokeSafely(e.Owner, e.Name, e.Method, arguments: null);
        }

        _due.Clear();
    }

    // A class, not a record: two calls with the same name and due time are still two calls.
    private sealed class Entry(Behaviour owner, string name, MethodInfo method, double due, int sequence)
    {
        public Behaviour Owner { get; } = owner;

        public string Name { get; } = name;

        public MethodInfo Method { get; } = method;

        public double Due { get; } = due;

        public int Sequence { get; } = sequence;
    }
}
