using System.Collections;
using ObstacleCourse.Engine;

namespace ObstacleCourse.Services;

/// <summary>An entry kept by value in an <see cref="EntryWindow{TEntry, TItem}"/> and the public object it reads as.</summary>
internal interface IWindowEntry<out TItem>
{
    TItem ToItem();
}

/// <summary>
/// The most recent entries of a service's account, oldest first. They are kept as values in a ring window, so
/// adding one allocates nothing and a long session does not grow it; an entry becomes its public object only when
/// read, and then reads as that same object until it leaves the window.
/// </summary>
internal sealed class EntryWindow<TEntry, TItem>(int capacity) : IReadOnlyList<TItem>
    where TEntry : struct, IWindowEntry<TItem>
    where TItem : class
{
    private readonly RingWindow<Kept> kept = new(capacity);

    public int Count => kept.Count;

    public TItem this[int index]
    {
        get
        {
            ref var entry = ref kept[index];
            return entry.Item ??= entry.Entry.ToItem();
        }
    }

    /// <summary>Adds an entry, the oldest giving way when the window is full; returns the entry's index.</summary>
    public int Add(in TEntry entry)
    {
        kept.Add(new Kept(entry));
        return kept.Count - 1;
    }

    public void Clear() => kept.Clear();

    public IEnumerator<TItem> GetEnumerator()
    {
        for (int i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>An entry and, once read, the object it reads as.</summary>
    private struct Kept(TEntry entry)
    {
        public TEntry Entry = entry;
        public TItem? Item;
    }
}
