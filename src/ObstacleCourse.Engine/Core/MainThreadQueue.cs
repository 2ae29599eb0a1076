using System.Collections.Concurrent;

namespace ObstacleCourse.Engine;

/// <summary>
/// Hands work from any thread to the engine's main thread. Actions run once per frame, at a fixed point
/// (right before the every-frame calls), in the order they were posted; an action posted while the queue
/// drains waits for the next frame, so a callback that posts again cannot stall a frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Action<string, Exception> _report;

    internal MainThreadQueue(Action<string, Exception> report) => _report = report;

    public int Pending => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    internal void Drain()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                _report("main-thread callback", e);
            }
        }
    }
}
