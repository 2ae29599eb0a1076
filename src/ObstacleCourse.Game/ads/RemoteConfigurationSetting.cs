using System.Collections;
using System.Reflection;
using ObstacleCourse.Engine;
using ObstacleCourse.Services.Online;

namespace ObstacleCourse.Game.Ads;

/// <summary>
/// Holds the remote configuration: 31 switches and the checkpoint-coin interstitial frequency. On its
/// first frame it initialises the online services, fetches the configuration once, takes the fetched
/// values, hands the five network choices to the ads manager and then starts both ad networks.
/// Until the fetch completes every value is the scene's.
/// </summary>
public sealed class RemoteConfigurationSetting : Behaviour
{
    private const string ServicesName = "Online";

    // The switch keys in the order they are read; each key is also the name of its field.
    private static readonly string[] FlagKeys =
    [
        nameof(AdmobBanner), nameof(AdmobMediumBanner), nameof(AdmobIntertital), nameof(AdmobRewarded), nameof(AdmobAppOpen),
        nameof(AdBanner), nameof(AdBannerAdaptive), nameof(AdBanner2), nameof(AdMrec), nameof(AdInter), nameof(AdAppopen),
        nameof(FirstAppOpen), nameof(InGameAppOpen), nameof(AdAppopen2), nameof(FirstAppOpen2), nameof(InGameAppOpen2),
        nameof(InterMaxCloseAppOpen), nameof(InterAdmobCloseAppOpen),
        nameof(IsShowFirstIntertital), nameof(AdmobIntertitalFirst), nameof(IsShowSecondIntertital),
        nameof(AdmobIntertitalSecond), nameof(IsShowThirdIntertital), nameof(AdmobIntertitalThird),
        nameof(Force_update), nameof(ShowPrice),
        nameof(InterMaxMissAdmob), nameof(InterAdmobMissMax), nameof(RewardedMaxMissAdmob), nameof(RewardedAdmobMissMax),
        nameof(CoinAddOpen),
    ];

    private static readonly FieldInfo[] FlagFields = [.. FlagKeys.Select(FieldFor)];

    public Ads_Manager? adsManager;

    /// <summary>The holder that started last.</summary>
    public static RemoteConfigurationSetting? instance { get => Newest.Current; private set => Newest.Current = value; }

    private static readonly EngineSlot<RemoteConfigurationSetting?> Newest = new(static _ => null);

    public bool AdmobBanner;
    public bool AdmobMediumBanner;
    public bool AdmobIntertital;
    public bool AdmobRewarded;
    public bool AdmobAppOpen;

    public bool AdBanner;
    public bool AdBannerAdaptive;
    public bool AdBanner2;
    public bool AdMrec;
    public bool AdInter;
    public bool AdAppopen;
    public bool FirstAppOpen;
    public bool InGameAppOpen;
    public bool AdAppopen2;
    public bool FirstAppOpen2;
    public bool InGameAppOpen2;

    public bool InterMaxCloseAppOpen;
    public bool InterAdmobCloseAppOpen;

    public bool IsShowFirstIntertital;
    public bool AdmobIntertitalFirst;
    public bool IsShowSecondIntertital;
    public bool AdmobIntertitalSecond;
    public bool IsShowThirdIntertital;
    public bool AdmobIntertitalThird;

    public bool Force_update;
    public bool ShowPrice;
    public bool InterMaxMissAdmob;
    public bool InterAdmobMissMax;
    public bool RewardedMaxMissAdmob;
    public bool RewardedAdmobMissMax;
    public bool CoinAddOpen;
    [Range(0, FieldLimits.Count)]
    public int CoinAdFrequency = 3;

    private RemoteConfigService? subscribedTo;

    /// <summary>The switch keys in reading order, followed by the integer key.</summary>
    public static IReadOnlyList<string> Keys { get; } = [.. FlagKeys, nameof(CoinAdFrequency)];

    private RemoteConfigService RemoteConfig => AdsPlatform.Of(Engine).RemoteConfig;

    protected override void Start() => StartRoutine(FetchOnce());

    protected override void OnDestroy()
    {
        // The service outlives scene holders; a gone holder must not receive later completions.
        if (subscribedTo is not null)
        {
            subscribedTo.FetchCompleted -= OnRemoteConfigFetched;
            subscribedTo = null;
        }
    }

    private IEnumerator FetchOnce()
    {
        instance = this;
        yield return StartRoutine(InitializeOnlineServices());
        var service = RemoteConfig;
        service.FetchCompleted += OnRemoteConfigFetched;
        subscribedTo = service;
        service.FetchConfigs(new UserAttributes(), new AppAttributes());
    }

    /// <summary>Waits for the online services; a failure is logged and never ends the start-up.</summary>
    private IEnumerator InitializeOnlineServices()
    {
        var initialization = AdsPlatform.Of(Engine).Online.InitializeAsync();
        yield return new WaitUntil(() => initialization.IsDone);
        if (initialization.ErrorMessage is { } message)
        {
            Log.Error("Failed to initialize " + ServicesName + " Services: " + message);
        }
        else
        {
            Log.Info(ServicesName + " Services initialized successfully.");
        }
    }

    public void OnRemoteConfigFetched(ConfigResponse response)
    {
        LogOrigin(response.Origin);
        var config = RemoteConfig.AppConfig;
        foreach (var field in FlagFields)
        {
            field.SetValue(this, config.GetBool(field.Name, false));
        }

        CoinAdFrequency = config.GetInt(nameof(CoinAdFrequency), 0);
        HandOverToAdsManager();
        Log.Info("Fetched value for 'someKey': " + config.GetString("someKey", "defaultValue"));
    }

    /// <summary>The first completion of the run starts the networks; any later one only refreshes this holder.</summary>
    private void HandOverToAdsManager()
    {
        if (Ads_Manager.NetworksStarted)
        {
            Log.Info("[RemoteConfigurationSetting] Configuration refreshed; the ad networks are already running.");
            return;
        }

        if (!adsManager.Exists())
        {
            Log.Error("[RemoteConfigurationSetting] No ads manager is linked; the ad networks are not started.");
            return;
        }

        adsManager.isAdmobBanner = AdmobBanner;
        adsManager.isAdmobMedium = AdmobMediumBanner;
        adsManager.isAdmobInter = AdmobIntertital;
        adsManager.isAdmobRewarded = AdmobRewarded;
        adsManager.isAdmobAppOpen = AdmobAppOpen;
        adsManager.InitializeMaxlovin();
    }

    private void LogOrigin(ConfigOrigin origin)
    {
        switch (origin)
        {
            case ConfigOrigin.Remote:
                Log.Info("Using remote configuration values.");
                break;
            case ConfigOrigin.Cached:
                Log.Info("Using cached configuration values.");
                break;
            case ConfigOrigin.Default:
                Log.Info("Using default configuration values.");
                break;
        }
    }

    private static FieldInfo FieldFor(string key) =>
        typeof(RemoteConfigurationSetting).GetField(key, BindingFlags.Public | BindingFlags.Instance) is { FieldType: var t } f && t == typeof(bool)
            ? f
            : throw new InvalidOperationException($"Remote switch \"{key}\" has no bool field of that name.");

    /// <summary>Sent with the fetch; carries nothing.</summary>
    public struct UserAttributes
    {
    }

    /// <summary>Sent with the fetch; carries nothing.</summary>
    public struct AppAttributes
    {
    }
}
