using System.Collections;

namespace ObstacleCourse.Engine;

/// <summary>
/// The latest sounds started, oldest first, up to a fixed number: a session plays sounds for as long as it runs, so
/// the record of them is a window, not a history, and once full it takes a new entry in place of the oldest.
/// </summary>
internal sealed class RecentPlays(int capacity) : IReadOnlyList<AudioPlayback>
{
    private AudioPlayback[] _items = [];
    private int _start;
    private int _count;

    public int Count => _count;

    public AudioPlayback this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
            return _items[(_start + index) % _items.Length];
        }
    }

    public void Add(in AudioPlayback entry)
    {
        if (_count == _items.Length && _items.Length < capacity)
        {
            // The whole window at the first sound: a session that plays one plays many, and growing in steps would
            // cost an allocation now and then over its first thousand sounds, however long after the start.
            var grown = new AudioPlayback[capacity];
            for (int i = 0; i < _count; i++)
            {
                grown[i] = this[i];
            }

            _items = grown;
            _start = 0;
        }

        if (_count == _items.Length)
        {
            _items[_start] = entry;
            _start = (_start + 1) % _items.Length;
            return;
        }

        _items[(_start + _count) % _items.Length] = entry;
        _count++;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _start = 0;
        _count = 0;
    }

    public IEnumerator<AudioPlayback> GetEnumerator()
    {
        for (int i = 0; i < _count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
