/*
 * Checks that a RingWindow of three drops its oldest value when full, and that its count, indexer
 * and enumeration agree, oldest first.
 */
namespace ObstacleCourse.Engine.Tests.Core;

public class RingWindowTests
{
    /// <summary>Values 1, 2, 3 … added to a window of three, emptied once where a clear is named, and what it keeps.</summary>
    [Theory]
    [InlineData(0, 0, new int[0])]
    [InlineData(2, 0, new[] { 1, 2 })]
    [InlineData(3, 0, new[] { 1, 2, 3 })]
    [InlineData(4, 0, new[] { 2, 3, 4 })]
    [InlineData(6, 0, new[] { 4, 5, 6 })]
    [InlineData(7, 0, new[] { 5, 6, 7 })]
    [InlineData(5, 4, new[] { 5 })]
    [InlineData(9, 5, new[] { 7, 8, 9 })]
    public void A_full_window_gives_way_oldest_first_and_a_cleared_one_fills_again(int added, int clearAfter, int[] kept)
    {
        var window = new RingWindow<int>(3);
        for (int i = 1; i <= added; i++)
        {
            window.Add(i);
            // The clear follows the add, so value clearAfter is lost as well: with 9 and 5, the
            // values 6 to 9 come after it and 7, 8, 9 stay.
            if (i == clearAfter)
            {
                window.Clear();
            }
        }

        Assert.Equal(kept.Length, window.Count);
        Assert.Equal(kept, Enumerable.Range(0, window.Count).Select(i => window[i]));
        Assert.Equal(kept, window);
        // The bound is the count, not the capacity: with two values, index 2 throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => window[window.Count]);
    }
}
