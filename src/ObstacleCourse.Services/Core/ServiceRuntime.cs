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

    /// <summary>
    /// Plays a full-screen ad that has passed its network's checks: it holds the screen from now,
    /// reports <paramref name="displayed"/>, and after the back end's display time (half of it when the
    /// player closes the ad early) frees the screen and reports <paramref name="closed"/>.
    /// </summary>
    public void PlayFullScreenAd(AdOutcome outcome, Action displayed, Action closed)
    {
        FullScreenAdShowing = true;
        Dispatcher.Report(displayed);
        double display = Profile.AdDisplaySeconds;
        Dispatcher.ReportAfter(outcome.ClosesEarly ? display / 2 : display, () =>
        {
            FullScreenAdShowing = false;
            closed();
        });
    }

    public void Record(string service, string call, params ReadOnlySpan<ServiceArgument> arguments) =>
        Recorder.Add(service, call, arguments, []);

    /// <summary>Records a call whose arguments come in two parts, the ones every call of its kind has first.</summary>
    public void Record(string service, string call, ReadOnlySpan<ServiceArgument> head, ReadOnlySpan<ServiceArgument> tail) =>
        Recorder.Add(service, call, head, tail);
}
