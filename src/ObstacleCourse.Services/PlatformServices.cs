using ObstacleCourse.Engine;
using ObstacleCourse.Services.Analytics;
using ObstacleCourse.Services.Attribution;
using ObstacleCourse.Services.Backend;
using ObstacleCourse.Services.DirectAds;
using ObstacleCourse.Services.Mediation;
using ObstacleCourse.Services.Online;
using ObstacleCourse.Services.Store;

namespace ObstacleCourse.Services;

/// <summary>
/// The platform services of one engine instance: both ad networks, analytics, attribution, the
/// online services with the remote configuration, and the store, all driven by one back-end
/// profile and recorded in one <see cref="ServiceRecorder"/>.
/// </summary>
/// <remarks>
/// Components find the services of their own engine through <see cref="For"/>. They are kept in a
/// slot of the engine, so every engine (and every test) has its own services and nothing outlives
/// the engine; there is no process-wide current instance to reset.
/// </remarks>
public sealed class PlatformServices
{
    private static readonly EngineSlot<Attached> ByEngine = new(static _ => new Attached());

    private readonly ServiceRuntime runtime;

    private PlatformServices(GameEngine engine, ServiceBackendProfile profile)
    {
        runtime = new ServiceRuntime(new EngineBridge(engine), profile);
        Mediation = new MediationSdk(runtime);
        DirectAds = new DirectAdsSdk(runtime);
        Analytics = new AnalyticsService(runtime);
        Attribution = new AttributionService(runtime);
        Online = new OnlineServices(runtime);
        RemoteConfig = new RemoteConfigService(runtime);
        Store = new StoreServices(runtime);
    }

    /// <summary>The back-end profile in use; treat it as read-only.</summary>
    public ServiceBackendProfile Profile => runtime.Profile;

    public ServiceRecorder Recorder => runtime.Recorder;

    public ServiceDispatcher Dispatcher => runtime.Dispatcher;

    /// <summary>The first ad network (mediation SDK).</summary>
    public MediationSdk Mediation { get; }

    /// <summary>The second ad network.</summary>
    public DirectAdsSdk DirectAds { get; }

    public AnalyticsService Analytics { get; }

    public AttributionService Attribution { get; }

    public OnlineServices Online { get; }

    public RemoteConfigService RemoteConfig { get; }

    public StoreServices Store { get; }

    /// <summary>A full-screen ad of either network is on screen.</summary>
    public bool IsFullScreenAdShowing => runtime.FullScreenAdShowing;

    /// <summary>Creates the services of an engine; an engine has at most one set.</summary>
    /// <exception cref="InvalidOperationException">The engine already has its services.</exception>
    public static PlatformServices Attach(GameEngine engine, ServiceBackendProfile? profile = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var attached = ByEngine.Of(engine);
        if (attached.Services is not null)
        {
            throw new InvalidOperationException("This engine already has its platform services.");
        }

        var services = new PlatformServices(engine, profile ?? new ServiceBackendProfile());
        attached.Services = services;
        engine.Log.Info($"[Services] Simulated platform services ready (profile: {services.Profile.Name}).");
        return services;
    }

    /// <summary>The services attached to the engine, or null when it has none.</summary>
    public static PlatformServices? For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return ByEngine.Of(engine).Services;
    }

    private sealed class Attached
    {
        public PlatformServices? Services;
    }
}
