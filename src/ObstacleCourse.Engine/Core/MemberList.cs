namespace ObstacleCourse.Engine;

/// <summary>How a <see cref="MemberList{T}"/> orders its members.</summary>
internal enum MemberOrder
{
    /// <summary>By the class's execution order, then by creation: the order of the every-frame calls.</summary>
    Execution,

    /// <summary>In the order the members joined the frame (were enabled).</summary>
    Enabled,
}

/// <summary>
/// The behaviours one every-frame pass or engine system runs. A pass works on a snapshot that is rebuilt only after
/// a change, so a steady frame allocates nothing and copies nothing, and what joins or leaves during a pass changes
/// only the next one (a member that leaves is skipped by the pass's own test of <see cref="Behaviour.IsActiveAndEnabled"/>
/// or <see cref="Behaviour.Runs"/>). The snapshot is shared: one pass over a list runs at a time.
/// </summary>
internal sealed class MemberList<T>(MemberOrder order)
    where T : Behaviour
{
    private readonly List<T> _items = [];
    private T[] _snapshot = [];
    private int _snapshotCount;
    private bool _dirty;

    public int Count => _items.Count;

    /// <summary>The members as they are now (not a snapshot): for reads that run no game code.</summary>
    public IReadOnlyList<T> Items => _items;

    public void Add(T item)
    {
        if (order == MemberOrder.Execution)
        {
            int index = _items.BinarySearch(item, ExecutionOrder.Instance);
            _items.Insert(index < 0 ? ~index : index, item);
        }
        else
        {
            _items.Add(item);
        }

        _dirty = true;
    }

    public void Remove(T item)
    {
        int index = order == MemberOrder.Execution ? _items.BinarySearch(item, ExecutionOrder.Instance) : _items.IndexOf(item);
        if (index >= 0 && _items[index] == item)
        {
            _items.RemoveAt(index);
            _dirty = true;
        }
    }

    public ReadOnlySpan<T> Snapshot()
    {
        if (_dirty)
        {
            if (_snapshot.Length < _items.Count)
            {
                _snapshot = new T[Math.Max(_items.Count, _snapshot.Length * 2)];
            }

            _items.CopyTo(_snapshot);
            Array.Clear(_snapshot, _items.Count, _snapshotCount > _items.Count ? _snapshotCount - _items.Count : 0);
            _snapshotCount = _items.Count;
            _dirty = false;
        }

        return _snapshot.AsSpan(0, _snapshotCount);
    }
}

/// <summary>Execution order (<see cref="ExecutionOrderAttribute"/>), then creation.</summary>
internal sealed class ExecutionOrder : IComparer<Component>
{
    public static readonly ExecutionOrder Instance = new();

    public int Compare(Component? x, Component? y)
    {
        int ox = BehaviourTypeInfo.OrderOf(x!);
        int oy = BehaviourTypeInfo.OrderOf(y!);
        return ox != oy ? ox.CompareTo(oy) : x!.Sequence.CompareTo(y!.Sequence);
    }
}
