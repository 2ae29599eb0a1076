namespace ObstacleCourse.TestSupport;

/// <summary>
/// How much a piece of work allocates on the test's thread, for the checks that a warm frame, call or pass
/// allocates nothing. Warming up is the caller's: how long it takes is part of what each test claims.
/// </summary>
public static class Allocations
{
    /// <summary>The bytes allocated on this thread while <paramref name="run"/> runs.</summary>
    public static long During(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The bytes allocated on this thread while <paramref name="step"/> runs <paramref name="times"/> times over.</summary>
    public static long During(int times, Action step)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times; i++)
        {
            step();
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
