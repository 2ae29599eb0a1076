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
    private readonly List<Timer> _due = [];

    // Entries are engine-internal, so one that has run or been cancelled serves the next call: a call asked for
    // again and again (a walker's jump flag) allocates nothing.
    private readonly Stack<Entry> _spare = new();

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

        var entry = _spare.Count > 0 ? _spare.Pop() : new Entry();
        entry.Set(owner, methodName, method);
        _entries.Add(entry);
        _engine.Timers.Schedule(entry.Timer, TimerLane.DelayedCall, TimerClock.Scaled, Math.Max(0f, delay));
    }

    public void Cancel(Behaviour owner, string? methodName) => RemoveWhere(owner, methodName, null);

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

    public void RemoveForObjectTree(SceneObject root) => RemoveWhere(null, null, root);

    public void RemoveFor(Behaviour owner) => RemoveWhere(owner, null, null);

    public void RunPass()
    {
        if (_entries.Count == 0)
        {
            return;
        }

        // Taken before any call runs: a call scheduled during the pass waits for the next frame's.
        _engine.Timers.TakeDue(TimerLane.DelayedCall, TimerClock.Scaled, _due);
        foreach (var timer in _due)
        {
            var e = (Entry)timer.Target;

            // A call cancelled or ended by an earlier call of this pass does not run; nor does a later call that has
            // since been given its entry (that one waits, with its timer pending again).
            if (e.Timer.IsPending || !_entries.Remove(e))
            {
                continue;
            }

            if (e.Owner!.IsAlive)
            {
                _engine.InvokeSafely(e.Owner, e.Name!, e.Method!, arguments: null);
            }

            Release(e);
        }

        _due.Clear();
    }

    private void RemoveWhere(Behaviour? owner, string? methodName, SceneObject? root)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            bool match = root is not null
                ? e.Owner!.Transform.IsChildOf(root.Transform)
                : e.Owner == owner && (methodName is null || e.Name == methodName);
            if (match)
            {
                _engine.Timers.Cancel(e.Timer);
                _entries.RemoveAt(i);
                Release(e);
            }
        }
    }

    private void Release(Entry e)
    {
        e.Set(null, null, null);
        _spare.Push(e);
    }

    // A class, not a record: two calls with the same name and due time are still two calls.
    private sealed class Entry
    {
        public Entry() => Timer = new Timer(this);

        public Behaviour? Owner { get; private set; }

        public string? Name { get; private set; }

        public MethodInfo? Method { get; private set; }

        public Timer Timer { get; }

        public void Set(Behaviour? owner, string? name, MethodInfo? method)
        {
            Owner = owner;
            Name = name;
            Method = method;
        }
    }
}
