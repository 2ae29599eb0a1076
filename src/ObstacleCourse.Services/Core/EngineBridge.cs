using ObstacleCourse.Engine;

namespace ObstacleCourse.Services;

/// <summary>
/// The only place where the stand-ins touch the engine: its unscaled clock, its reachability,
/// its main-thread queue (with its delayed posts) and its log.
/// </summary>
internal sealed class EngineBridge
{
    private readonly GameEngine engine;

    public EngineBridge(GameEngine engine) => this.engine = engine;

    public double Now => engine.Time.UnscaledTimeAsDouble;

    public int Frame => engine.Time.FrameCount;

    public bool IsOnline => engine.Device.InternetReachability != NetworkReachability.NotReachable;

    public void Post(Action action) => engine.MainThread.Post(action);

    /// <summary>A result due by a frame's time joins the main-thread queue before it drains, in that same frame.</summary>
    public void PostAfter(double seconds, Action action) => engine.MainThread.PostAfter(seconds, action);

    public DelayedPost CreateDelayedPost(Action action) => engine.MainThread.CreateDelayedPost(action);

    public int DelayedPosts => engine.MainThread.Delayed;

    public void Debug(string message) => engine.Log.Debug(message);

    public void Info(string message) => engine.Log.Info(message);

    public void Warning(string message) => engine.Log.Warning(message);
}
