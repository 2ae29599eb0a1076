using ObstacleCourse.Engine;

namespace ObstacleCourse.Services;

/// <summary>
/// Carries every result of the simulated services to the game. Results travel through the
/// engine's main-thread queue, so handlers always run on the main thread, at the queue's point
/// of the frame, in the order the services reported them.
/// </summary>
public sealed class ServiceDispatcher
{
    private readonly EngineBridge engine;

    internal ServiceDispatcher(EngineBridge engine) => this.engine = engine;

    /// <summary>Results waiting for their latency to pass.</summary>
    public int PendingCount => engine.DelayedPosts;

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
    internal void ReportAfter(double delaySeconds, Action result) => engine.PostAfter(delaySeconds, result);

    /// <summary>A delayed report made once and scheduled again for each result it carries (a refresh, a load's answer).</summary>
    internal DelayedPost PrepareReport(Action result) => engine.CreateDelayedPost(result);
}
