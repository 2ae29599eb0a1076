namespace ObstacleCourse.TestSupport;

/// <summary>
/// How much a piece of work allocates on the test's thread, for the checks that a warm frame, call or pass
/// allocates nothing. Warming up is the caller's: how long it takes is part of what each test claims.
/// </summary>
/// <remarks>
/// The work is measured in a few windows, one after the other, and the least of them is the answer. On a busy machine
/// the runtime now and then allocates a few KB on the test's thread for its own ends, in the middle of work that
/// allocates nothing; one such allocation lands in one window at the most, while work that allocates shows in every
/// window. So each window must hold all that the check claims allocates nothing: every kind of frame, call or event
/// it names, a whole period of what repeats.
/// </remarks>
public static class Allocations
{
    /// <summary>The least bytes allocated on this thread in one of <paramref name="windows"/> runs of <paramref name="window"/>.</summary>
    public static long Least(int windows, Action window) => Least(windows, static () => { }, window);

    /// <summary>The least bytes allocated on this thread in one of <paramref name="windows"/> windows of <paramref name="times"/> runs of <paramref name="step"/>.</summary>
    public static long Least(int windows, int times, Action step) => Least(windows, () => Repeat(times, step));

    /// <summary>
    /// The least bytes allocated on this thread in one of <paramref name="windows"/> runs of <paramref name="window"/>,
    /// each after its own run of <paramref name="arrange"/>, which is not counted: for work that happens once to what
    /// it is given, such as a first frame or a first add.
    /// </summary>
    public static long Least(int windows, Action arrange, Action window)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(windows, 2);
        long least = long.MaxValue;
        for (int i = 0; i < windows; i++)
        {
            arrange();
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }

    private static void Repeat(int times, Action step)
    {
        for (int i = 0; i < times; i++)
        {
            step();
        }
    }
}
