namespace ObstacleCourse.Services;

/// <summary>
/// Carries every result of the simulated services to the game. Results travel through the
/// engine's main-thread queue, so handlers always run on the main thread, at the queue's point
/// of the frame, in the order the services reported them.
/// </summary>
public sealed class ServiceDispatcher
{
    // Frame times are sums of float deltas; a result due "now" must not slip a frame on rounding.
    private const double DueTolerance = 1e-6;

    private readonly EngineBridge engine;
    private readonly List<PendingResult> pending = [];
    private long nextSequence;

    internal ServiceDispatcher(EngineBridge engine)
    {
        this.engine = engine;
        engine.OnEveryFrame(ReleaseDueResults);
    }

    /// <summary>Results waiting for their latency to pass.</summary>
    public int PendingCount => pending.Count;

    /// <summary>
    /// Hands a result to the game at the next drain point. Safe to call from any thread:
    /// a back end that works on its own thread reports here.
    /// </summary>
    public void Report(Action result)
    {
        ArgumentNullException.ThrowIfNull(result);
        engine.Post(result);
    }

    /// <summary>
    /// Hands a result to the game once <paramref name="delaySeconds"/> have passed on the
    /// unscaled clock, so latencies run on while the game is paused. Main thread only.
    /// </summary>
    internal void ReportAfter(double delaySeconds, Action result)
    {
        if (delaySeconds <= 0)
        {
            Report(result);
            return;
        }

        pending.Add(new PendingResult(engine.Now + delaySeconds, nextSequence++, result));
    }

    private void ReleaseDueResults()
    {
        if (pending.Count == 0)
        {
            return;
        }

        double now = engine.Now + DueTolerance;
        var due = pending.Where(p => p.Due <= now).OrderBy(p => p.Due).ThenBy(p => p.Sequence).ToList();
        if (due.Count == 0)
        {
            return;
        }

        pending.RemoveAll(p => p.Due <= now);
        foreach (var result in due)
        {
            engine.Post(result.Deliver);
        }
    }

    private sealed record PendingResult(double Due, long Sequence, Action Deliver);
}
