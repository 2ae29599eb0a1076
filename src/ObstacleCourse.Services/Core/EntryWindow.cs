using System.Collections;

namespace ObstacleCourse.Services;

/// <summary>An entry kept by value in an <see cref="EntryWindow{TEntry, TItem}"/> and the public object it reads as.</summary>
internal interface IWindowEntry<out TItem>
{
    TItem ToItem();
}

/// <summary>
/// The most recent entries of a service's account, oldest first. They are kept as values in a ring sized once, at
/// the first entry, so adding one allocates nothing and a long session does not grow it; an entry becomes its
/// public object only when read, and then reads as that same object until it leaves the window.
/// </summary>
internal sealed class EntryWindow<TEntry, TItem> : IReadOnlyList<TItem>
    where TEntry : struct, IWindowEntry<TItem>
    where TItem : class
{
    private readonly int capacity;
    private TEntry[] entries = [];
    private TItem?[] items = [];
    private int first;

    public EntryWindow(int capacity) => this.capacity = capacity;

    public int Count { get; private set; }

    public TItem this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            int slot = Slot(index);
            return items[slot] ??= entries[slot].ToItem();
        }
    }

    /// <summary>Adds an entry, the oldest giving way when the window is full; returns the entry's index.</summary>
    public int Add(in TEntry entry)
    {
        if (entries.Length == 0)
        {
            entries = new TEntry[capacity];
            items = new TItem?[capacity];
        }

        int slot;
        if (Count == capacity)
        {
            slot = first;
            first = (first + 1) % capacity;
        }
        else
        {
            slot = Slot(Count);
            Count++;
        }

        entries[slot] = entry;
        items[slot] = null;
        return Count - 1;
    }

    public void Clear()
    {
        Array.Clear(entries);
        Array.Clear(items);
        first = 0;
        Count = 0;
    }

    public IEnumerator<TItem> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int Slot(int index) => (first + index) % capacity;
}
