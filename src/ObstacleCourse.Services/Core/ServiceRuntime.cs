using ObstacleCourse.Services.Backend;

namespace ObstacleCourse.Services;

/// <summary>What every stand-in shares: the engine, the dispatcher, the recorder and the profile.</summary>
internal sealed class ServiceRuntime
{
    public ServiceRuntime(EngineBridge engine, ServiceBackendProfile profile)
    {
        Engine = engine;
        Profile = profile;
        Dispatcher = new ServiceDispatcher(engine);
        Recorder = new ServiceRecorder(engine);
    }

    public EngineBridge Engine { get; }

    public ServiceBackendProfile Profile { get; }

    public ServiceDispatcher Dispatcher { get; }

    public ServiceRecorder Recorder { get; }

    /// <summary>One full-screen ad at a time, whichever network shows it.</summary>
    public bool FullScreenAdShowing { get; set; }

    public void Record(string service, string call, params (string Name, object? Value)[] arguments) =>
        Recorder.Add(service, call, arguments);
}
