using System.Runtime.CompilerServices;

namespace ObstacleCourse.Services;

/// <summary>
/// A short list kept inside the value that holds it: as many items as the game's calls in play carry (an analytics
/// event's parameters, a call's arguments) sit in place, and only a longer list keeps the rest in an array beside
/// them. It lets an entry of an <see cref="EntryWindow{TEntry, TItem}"/> copy what it was given without allocating.
/// </summary>
internal readonly struct InPlaceList<T>
{
    private const int InPlace = 8;

    private readonly Items items;
    private readonly T[]? beyond;

    public InPlaceList(ReadOnlySpan<T> head, ReadOnlySpan<T> tail)
    {
        Count = head.Length + tail.Length;
        if (Count > InPlace)
        {
            beyond = new T[Count - InPlace];
        }

        for (int i = 0; i < Count; i++)
        {
            var item = i < head.Length ? head[i] : tail[i - head.Length];
            if (i < InPlace)
            {
                items[i] = item;
            }
            else
            {
                beyond![i - InPlace] = item;
            }
        }
    }

    public int Count { get; }

    public T this[int index] => index < InPlace ? items[index] : beyond![index - InPlace];

    public T[] ToArray()
    {
        var all = new T[Count];
        for (int i = 0; i < Count; i++)
        {
            all[i] = this[i];
        }

        return all;
    }

    [InlineArray(InPlace)]
    private struct Items
    {
        private T first;
    }
}
