using System.Collections;

namespace ObstacleCourse.Engine;

/// <summary>
/// The latest values added, oldest first, up to a fixed number: a record kept for as long as a session runs is a
/// window, not a history, so once full it takes each new value in place of the oldest. The values are kept in one
/// array made whole at the first value: a window never used costs nothing, and once made, adding, reading and
/// enumerating allocate nothing however long the session (growing in steps would cost an allocation now and then
/// over the first thousand values, however long after the start).
/// </summary>
public sealed class RingWindow<T> : IReadOnlyList<T>
{
    private T[] _items = [];
    private int _first;

    public RingWindow(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    /// <summary>How many of the latest values the window keeps.</summary>
    public int Capacity { get; }

    public int Count { get; private set; }

    /// <summary>
    /// The value at <paramref name="index"/> (0 the oldest) in place, so a user that keeps more beside each value
    /// can fill it in when it is first read.
    /// </summary>
    public ref T this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return ref _items[Slot(index)];
        }
    }

    T IReadOnlyList<T>.this[int index] => this[index];

    /// <summary>Adds a value as the latest; when the window is full the oldest gives way to it.</summary>
    public void Add(in T value)
    {
        if (_items.Length == 0)
        {
            _items = new T[Capacity];
        }

        if (Count == Capacity)
        {
            _items[_first] = value;
            _first = _first + 1 == Capacity ? 0 : _first + 1;
            return;
        }

        _items[Slot(Count)] = value;
        Count++;
    }

    /// <summary>Empties the window; the array is kept, and what it held is let go.</summary>
    public void Clear()
    {
        Array.Clear(_items);
        _first = 0;
        Count = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int Slot(int index)
    {
        int slot = _first + index;
        return slot < Capacity ? slot : slot - Capacity;
    }

    /// <summary>Walks the window oldest first without allocating.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly RingWindow<T> _window;
        private int _index;

        internal Enumerator(RingWindow<T> window)
        {
            _window = window;
            _index = -1;
        }

        public readonly T Current => _window[_index];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _window.Count;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
