/*
 * Sets up a complete game around one ads object and gives tests the handles to drive and inspect
 * it. The constructor prepares clock, engine and back-end profile, attaches the services and then
 * loads a scene through BuildAdsScene, which fills Manager, Holder, Notice and NoticeShows. With
 * load set to false those stay null until a test loads that scene itself. Tests then advance time
 * with Started or Run, and read what reached the services through Calls and Count.
 */
using System.Text.Json;
using ObstacleCourse.Engine;
using ObstacleCourse.Game.Ads;
using ObstacleCourse.Services;
using ObstacleCourse.Services.Backend;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Game.Tests.Ads;

/// <summary>Counts how often the object it sits on is shown.</summary>
public sealed class EnableCounter : Behaviour
{
    public int Enables { get; private set; }

    protected override void OnEnable() => Enables++;
}

/// <summary>
/// One game with the persistent ads object (manager, configuration holder, no-ad notice) on the
/// stand-in services. The remote key set comes from the back-end profile, so the configuration
/// arrives as it would on the phone; each test gets fresh statics.
/// </summary>
public sealed class AdsRig
{
    /// <summary>
    /// The unit ids all differ, so a recorded call, a view or a revenue event can be traced to one
    /// network and one format.
    /// </summary>
    public const string MaxInterUnit = "max-inter";
    public const string MaxRewardedUnit = "max-rewarded";
    public const string MaxBannerUnit = "max-banner";
    public const string MaxBanner2Unit = "max-banner-2";
    public const string MaxMRecUnit = "max-mrec";
    public const string MaxAppOpenUnit = "max-appopen";
    public const string AdmobBannerUnit = "admob-banner";
    public const string AdmobBanner2Unit = "admob-banner-2";
    public const string AdmobMediumUnit = "admob-medium";
    public const string AdmobInterUnit = "admob-inter";
    public const string AdmobRewardedUnit = "admob-rewarded";
    public const string AdmobAppOpenUnit = "admob-appopen";
    public const string AdmobAppOpen2Unit = "admob-appopen-2";

    /// <summary>
    /// A fixed start in UTC gives the same clock readings on each run, whatever the machine's time
    /// or zone.
    /// </summary>
    public static readonly DateTimeOffset Start = new(2026, 3, 2, 10, 0, 0, TimeSpan.Zero);

    public AdsRig(
        IReadOnlyDictionary<string, object>? remote = null,
        Action<ServiceBackendProfile>? profile = null,
        Action<Ads_Manager>? manager = null,
        Action<RemoteConfigurationSetting>? holder = null,
        int memoryMegabytes = 4096,
        float frameTime = 0.05f,
        bool load = true)
    {
        Clock = new ManualClock(Start);
        Game = new TestGame(new EngineOptions { Clock = Clock }, frameTime);
        // The memory size has to be in place before the scene loads, because the manager's memory
        // gate has given its result by the time the load returns.
        Engine.Device.SystemMemorySize = memoryMegabytes;
        Profile = new ServiceBackendProfile();
        foreach (var (key, value) in remote ?? new Dictionary<string, object>())
        {
            // Values are stored as JSON elements, so a test can pass a boolean, number or string
            // as it stands. Without a remote argument the rig adds no keys.
            Profile.RemoteConfig.Values[key] = JsonSerializer.SerializeToElement(value);
        }

        // Runs after the remote values are stored, so a test's delegate can still change them, and
        // before Attach receives the profile.
        profile?.Invoke(Profile);
        Services = PlatformServices.Attach(Engine, Profile);
        // Both delegates are only kept here, since BuildAdsScene applies them later; they must be
        // stored before the load below.
        ConfigureManager = manager;
        ConfigureHolder = holder;
        if (load)
        {
            Game.LoadScene(BuildAdsScene, "Splash");
        }
    }

    public TestGame Game { get; }

    public GameEngine Engine => Game.Engine;

    public ManualClock Clock { get; }

    public ServiceBackendProfile Profile { get; }

    public PlatformServices Services { get; }

    public MemoryLog Log => Game.Log;

    /// <summary>
    /// Null until BuildAdsScene has run, in spite of the non-nullable type, so a rig made with
    /// load: false must not be asked for it earlier.
    /// </summary>
    public Ads_Manager Manager { get; private set; } = null!;

    public RemoteConfigurationSetting Holder { get; private set; } = null!;

    public SceneObject Notice { get; private set; } = null!;

    public EnableCounter NoticeShows { get; private set; } = null!;

    private Action<Ads_Manager>? ConfigureManager { get; }

    private Action<RemoteConfigurationSetting>? ConfigureHolder { get; }

    public bool Online
    {
        get => Engine.Device.InternetReachability != NetworkReachability.NotReachable;
        // Setting true picks the local network, while the getter counts anything other than
        // NotReachable as online.
        set => Engine.Device.InternetReachability = value ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    /// <summary>A back end whose every network answers in 0.5 s, with every unit id set.</summary>
    public static void SetUnitIds(Ads_Manager m)
    {
        m.MAX_ID = new MaxId
        {
            MaxSdkKey = "max-key",
            LovinBanner = MaxBannerUnit,
            LovinBanner2 = MaxBanner2Unit,
            LovinMRec = MaxMRecUnit,
            LovinInterstitial = MaxInterUnit,
            LovinRewarded = MaxRewardedUnit,
            LovinAppOpen = MaxAppOpenUnit,
        };
        m.ADMOB_ID = new AdmobId
        {
            ADMOB_BANNER_AD_ID = AdmobBannerUnit,
            ADMOB_BANNER_AD_ID_2 = AdmobBanner2Unit,
            ADMOB_MEDIUM_BANNER_AD_ID = AdmobMediumUnit,
            ADMOB_INTERTITIAL_AD_ID = AdmobInterUnit,
            ADMOB_REWARDED_AD_ID = AdmobRewardedUnit,
            ADMOB_AppOpen_AD_ID = AdmobAppOpenUnit,
            ADMOB_AppOpen_AD_ID_2 = AdmobAppOpen2Unit,
        };
    }

    /// <summary>The outcome rule for one format and unit of a network, queue first.</summary>
    public static AdOutcomeRule Rule(AdFormat format, string unit, AdOutcome then, params AdOutcome[] queue) =>
        new() { Format = format, Unit = unit, Then = then, Queue = [.. queue] };

    /// <summary>
    /// The latency is the wait between request and answer. The default 0.5 fits well inside the two
    /// settle seconds of Started, while a value such as 100 keeps the ad loading for the whole
    /// test.
    /// </summary>
    public static AdOutcome Fill(double latency = 0.5) => new() { Fill = true, LatencySeconds = latency };

    public static AdOutcome NoFill(double latency = 0.5) => new() { Fill = false, LatencySeconds = latency };

    public void BuildAdsScene(SceneBuilder b)
    {
        var ads = b.CreateObject("Ads");
        var notice = b.CreateObject("NoAdNotice", ads);
        // Made inactive before the counter is added, so that building the scene does not count as
        // a show and Enables starts at 0.
        notice.SetActive(false);
        NoticeShows = notice.AddComponent<EnableCounter>();
        Notice = notice;
        // The test's own delegate runs last, so it can override the unit ids or take the notice
        // away, and its settings are in place when the manager starts to use them.
        Manager = ads.AddComponent<Ads_Manager>(m =>
        {
            SetUnitIds(m);
            m.NoAdLoaded = notice;
            ConfigureManager?.Invoke(m);
        });
        Holder = ads.AddComponent<RemoteConfigurationSetting>(h =>
        {
            h.adsManager = Manager;
            ConfigureHolder?.Invoke(h);
        });
        // The two components refer to each other, so this link can be made only once the holder
        // exists. A test that wants no link has to clear it after this method.
        Manager.remoteSetting = Holder;
    }

    /// <summary>Runs until both networks have started and had time to load their first ads.</summary>
    public AdsRig Started(double settleSeconds = 2)
    {
        // Waits up to 10 seconds of game time for the flag, then lets the first load requests be
        // answered. Returning the rig lets the call be chained onto the constructor.
        Game.RunUntil(() => Ads_Manager.NetworksStarted, 10, "networks started");
        Game.RunFor(settleSeconds);
        return this;
    }

    public AdsRig Run(double seconds)
    {
        Game.RunFor(seconds);
        return this;
    }

    /// <summary>
    /// Leaving out the call name gives the records of all calls to that service, in the order they
    /// were made; the banner tests rely on that order.
    /// </summary>
    public IEnumerable<ServiceRecord> Calls(string service, string? call = null) => Services.Recorder.Of(service, call);

    public int Count(string service, string call) => Calls(service, call).Count();

    /// <summary>
    /// Called after startup, so that later counts and sequences hold just the calls of the step
    /// under test.
    /// </summary>
    public void ClearCalls() => Services.Recorder.Clear();
}
