namespace ObstacleCourse.Engine;

/// <summary>
/// The behaviours that take part in one every-frame call, kept in execution order (order value, then
/// creation). Iteration works on a snapshot that is rebuilt only after a change, so a steady frame
/// allocates nothing and additions or removals during the call are safe.
/// </summary>
internal sealed class PhaseList
{
    private readonly List<Behaviour> _items = [];
    private Behaviour[] _snapshot = [];
    private int _snapshotCount;
    private bool _dirty;

    public int Count => _items.Count;

    public void Add(Behaviour b)
    {
        int index = _items.BinarySearch(b, OrderComparer.Instance);
        _items.Insert(index < 0 ? ~index : index, b);
        _dirty = true;
    }

    public void Remove(Behaviour b)
    {
        int index = _items.BinarySearch(b, OrderComparer.Instance);
        if (index >= 0 && _items[index] == b)
        {
            _items.RemoveAt(index);
            _dirty = true;
        }
    }

    public ReadOnlySpan<Behaviour> Snapshot()
    {
        if (_dirty)
        {
            if (_snapshot.Length < _items.Count)
            {
                _snapshot = new Behaviour[Math.Max(_items.Count, _snapshot.Length * 2)];
            }

            _items.CopyTo(_snapshot);
            Array.Clear(_snapshot, _items.Count, _snapshotCount > _items.Count ? _snapshotCount - _items.Count : 0);
            _snapshotCount = _items.Count;
            _dirty = false;
        }

        return _snapshot.AsSpan(0, _snapshotCount);
    }

    internal sealed class OrderComparer : IComparer<Component>
    {
        public static readonly OrderComparer Instance = new();

        public int Compare(Component? x, Component? y)
        {
            int ox = BehaviourTypeInfo.OrderOf(x!);
            int oy = BehaviourTypeInfo.OrderOf(y!);
            return ox != oy ? ox.CompareTo(oy) : x!.Sequence.CompareTo(y!.Sequence);
        }
    }
}
