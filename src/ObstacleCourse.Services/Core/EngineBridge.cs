using ObstacleCourse.Engine;

namespace ObstacleCourse.Services;

/// <summary>
/// The only place where the stand-ins touch the engine: its unscaled clock, its reachability,
/// its main-thread queue, its frame hooks and its log.
/// </summary>
internal sealed class EngineBridge
{
    // At the start of the frame the clock has already advanced, so a result due by this frame's time
    // joins the main-thread queue before it drains, in this same frame.
    private const EnginePhase ReleasePhase = EnginePhase.BeginFrame;
    private const int ReleaseOrder = 100;

    private readonly GameEngine engine;

    public EngineBridge(GameEngine engine) => this.engine = engine;

    public double Now => engine.Time.UnscaledTimeAsDouble;

    public int Frame => engine.Time.FrameCount;

    public bool IsOnline => engine.Device.InternetReachability != NetworkReachability.NotReachable;

    public void Post(Action action) => engine.MainThread.Post(action);

    public void OnEveryFrame(Action hook) => engine.AddFrameHook(ReleasePhase, ReleaseOrder, hook);

    public void Debug(string message) => engine.Log.Debug(message);

    public void Info(string message) => engine.Log.Info(message);

    public void Warning(string message) => engine.Log.Warning(message);
}
