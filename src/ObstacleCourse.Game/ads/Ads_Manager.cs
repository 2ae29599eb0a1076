using ObstacleCourse.Engine;
using ObstacleCourse.Services;
using ObstacleCourse.Services.Analytics;
using ObstacleCourse.Services.Attribution;
using ObstacleCourse.Services.DirectAds;
using ObstacleCourse.Services.Mediation;

namespace ObstacleCourse.Game.Ads;

/// <summary>
/// The one component through which the game shows ads. It survives scene loads, is reached through
/// <see cref="instance"/>, and fronts two networks: the mediation network (first) and the direct
/// network (second). Which network serves a format, and whether it runs, is read live from the remote
/// configuration at every call; only the five network choices are copied in when it arrives.
/// This file holds the whole field list, creation and the facade; each format has its own file.
/// </summary>
public sealed partial class Ads_Manager : Behaviour
{
    /// <summary>The reward a rewarded-video caller hands over; it runs only when the reward is earned.</summary>
    public delegate void RewardUserDelegate();

    /// <summary>The screen's "never dim" sleep setting.</summary>
    private const int NeverSleep = -1;

    private const int MemoryGateMegabytes = 1024;
    private const float NoAdNoticeSeconds = 1.0f;

    // Second-network positions in the order of BannerPos.
    private static readonly AdPosition[] PositionTable =
    [
        AdPosition.Top, AdPosition.TopLeft, AdPosition.TopRight, AdPosition.Bottom, AdPosition.BottomLeft, AdPosition.BottomRight,
    ];

    // Menu placements 1 to 3: whether the placement shows an interstitial, and whether the second network serves it.
    private static readonly (Func<RemoteConfigurationSetting, bool> Shows, Func<RemoteConfigurationSetting, bool> UsesAdmob)[] MenuPlacements =
    [
        (static r => r.IsShowFirstIntertital, static r => r.AdmobIntertitalFirst),
        (static r => r.IsShowSecondIntertital, static r => r.AdmobIntertitalSecond),
        (static r => r.IsShowThirdIntertital, static r => r.AdmobIntertitalThird),
    ];

    // ------------------------------------------------------------------ fields, in design order

    public RemoteConfigurationSetting? remoteSetting;

    public static Ads_Manager? instance { get => Run.Current.instance; set => Run.Current.instance = value; }

    public MaxId MAX_ID = new();

    public AdmobId ADMOB_ID = new();

    public bool isShowBanner;
    public bool isDoubleBannerBanner;

    public AdViewPosition _BannerPosition = AdViewPosition.TopCenter;
    public AdViewPosition _BannerPosition2 = AdViewPosition.TopCenter;

    public AdViewPosition _MRecPosition = AdViewPosition.BottomLeft;

    public static bool OppenApp_Not_Shown { get => Run.Current.OppenApp_Not_Shown; set => Run.Current.OppenApp_Not_Shown = value; }
    public static RewardUserDelegate? NotifyReward { get => Run.Current.NotifyReward; set => Run.Current.NotifyReward = value; }
    public static DateTime TimeForAppOpenAds { get => Run.Current.TimeForAppOpenAds; set => Run.Current.TimeForAppOpenAds = value; }
    public static DateTime TimeForInterAds { get => Run.Current.TimeForInterAds; set => Run.Current.TimeForInterAds = value; }
    public static bool firstOpen { get => Run.Current.firstOpen; set => Run.Current.firstOpen = value; }
    public static bool firstOpen2 { get => Run.Current.firstOpen2; set => Run.Current.firstOpen2 = value; }
    public static bool interReward { get => Run.Current.interReward; set => Run.Current.interReward = value; }

    [NonSerialized]
    public bool isBannerShowing;

    [NonSerialized]
    public bool isBanner2Showing;

    [NonSerialized]
    public bool isMRecShowing;

    [NonSerialized]
    public int interstitialRetryAttempt;

    [NonSerialized]
    public int rewardedRetryAttempt;

    public SceneObject? NoAdLoaded;

    // Which of the second network's formats run; the remote configuration sets them when it arrives.
    public bool isAdmobBanner;
    public bool isAdmobMedium;
    public bool isAdmobInter;
    public bool isAdmobRewarded;
    public bool isAdmobAppOpen;

    public static AdType adsStatus { get => Run.Current.adsStatus; set => Run.Current.adsStatus = value; }

    public static AdLoadingStatus smallBannerStatus { get => Run.Current.smallBannerStatus; set => Run.Current.smallBannerStatus = value; }
    public static AdLoadingStatus smallBanner2Status { get => Run.Current.smallBanner2Status; set => Run.Current.smallBanner2Status = value; }
    public static AdLoadingStatus mediumBannerStatus { get => Run.Current.mediumBannerStatus; set => Run.Current.mediumBannerStatus = value; }
    public static AdLoadingStatus iAdStatus { get => Run.Current.iAdStatus; set => Run.Current.iAdStatus = value; }
    public static AdLoadingStatus rAdStatus { get => Run.Current.rAdStatus; set => Run.Current.rAdStatus = value; }

    [NonSerialized]
    public AdPosition AdmobBannerPos = AdPosition.Top;

    [NonSerialized]
    public AdPosition AdmobBanner2Pos = AdPosition.Top;

    public BannerPos _AdmobBannerPos = BannerPos.Top;
    public BannerPos _AdmobBanner2Pos = BannerPos.Top;
    public BannerSize _AdmobBannerSize = BannerSize.Small;
    public BannerSize _AdmobBanner2Size = BannerSize.Small;

    [NonSerialized]
    public AdSize? bannerSize;

    [NonSerialized]
    public AdSize? banner2Size;

    public AdPosition _AdmobMediumBannerPos = AdPosition.Top;

    [NonSerialized]
    public bool isAdmobInitialized;

    [NonSerialized]
    public bool isAdmobBannerInitialized;

    [NonSerialized]
    public bool isAdmobBanner2Initialized;

    [NonSerialized]
    public BannerView? banner;

    public static bool isSmallBannerLoaded { get => Run.Current.isSmallBannerLoaded; set => Run.Current.isSmallBannerLoaded = value; }

    [NonSerialized]
    public BannerView? banner2;

    public static bool isSmallBanner2Loaded { get => Run.Current.isSmallBanner2Loaded; set => Run.Current.isSmallBanner2Loaded = value; }

    [NonSerialized]
    public BannerView? mediumbanner;

    public static bool isMediumBannerLoaded { get => Run.Current.isMediumBannerLoaded; set => Run.Current.isMediumBannerLoaded = value; }

    [NonSerialized]
    public InterstitialAd? interstitialAd;

    [NonSerialized]
    public RewardedAd? rewardedAd;

    [NonSerialized]
    public AppOpenAd? appOpenAd;

    public readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);

    [NonSerialized]
    public DateTime appOpenExpireTime;

    [NonSerialized]
    public AppOpenAd? appOpenAd2;

    public readonly TimeSpan APPOPEN_TIMEOUT2 = TimeSpan.FromHours(4);

    [NonSerialized]
    public DateTime appOpenExpireTime2;

    // Both networks start once per run; a second start would subscribe every handler twice.
    private static bool networksStarted { get => Run.Current.networksStarted; set => Run.Current.networksStarted = value; }

    /// <summary>The networks have been started (the remote configuration has arrived once).</summary>
    public static bool NetworksStarted => networksStarted;

    // ------------------------------------------------------------------ shared helpers

    private PlatformServices Platform => AdsPlatform.Of(Engine);

    private MediationSdk Max => Platform.Mediation;

    private DirectAdsSdk Admob => Platform.DirectAds;

    private AnalyticsService Analytics => Platform.Analytics;

    private AttributionService Attribution => Platform.Attribution;

    private bool IsOnline => Engine.Device.InternetReachability != NetworkReachability.NotReachable;

    private bool MemoryGatePasses => adsStatus == AdType.Ads;

    /// <summary>A remote switch read live; with no configuration holder linked every switch reads off.</summary>
    private bool Remote(Func<RemoteConfigurationSetting, bool> flag) => remoteSetting.Exists() && flag(remoteSetting);

    // ------------------------------------------------------------------ life cycle

    protected override void Awake()
    {
        Engine.Device.SleepTimeout = NeverSleep;
        if (instance.Exists() && instance != this)
        {
            Engine.Destroy(GameObject);
        }
        else
        {
            instance = this;
            Engine.SurviveSceneLoads(GameObject);
        }

        ApplyMemoryGate();
        bannerSize = MapSize(_AdmobBannerSize) ?? bannerSize;
        banner2Size = MapSize(_AdmobBanner2Size) ?? banner2Size;
        AdmobBannerPos = MapPosition(_AdmobBannerPos) ?? AdmobBannerPos;
        AdmobBanner2Pos = MapPosition(_AdmobBanner2Pos) ?? AdmobBanner2Pos;
    }

    protected override void Start()
    {
        OppenApp_Not_Shown = false;
        interReward = false;
        if (!remoteSetting.Exists())
        {
            Log.Warning("[Ads_Manager] No remote configuration is linked (remoteSetting); every remote switch reads off.");
        }

        if (!NoAdLoaded.Exists())
        {
            Log.Warning("[Ads_Manager] No \"no ad\" notice is linked (NoAdLoaded); a video request that finds no ad shows nothing.");
        }
    }

    protected override void OnDisable()
    {
        DestroyBannerAd();
        DestroyBanner2Ad();

        // The banner states are shared by the run; a duplicate going away must not wipe the live manager's.
        if (instance == this)
        {
            smallBannerStatus = AdLoadingStatus.NotLoaded;
            smallBanner2Status = AdLoadingStatus.NotLoaded;
            isSmallBannerLoaded = false;
            isSmallBanner2Loaded = false;
        }
    }

    private void ApplyMemoryGate()
    {
        if (Engine.Device.SystemMemorySize > MemoryGateMegabytes)
        {
            Log.Info("QZ >> System Memory is greater than 1024, Showing Ads");
            adsStatus = AdType.Ads;
        }
        else
        {
            Log.Info("QZ >> System Memory is less than or equal to 1024, Not Showing Ads");
            adsStatus = AdType.NoAds;
        }
    }

    // ------------------------------------------------------------------ second-network sizes and positions

    /// <summary>The network's size for a scene choice; null for a value outside the choices.</summary>
    private static AdSize? MapSize(BannerSize size) => size switch
    {
        BannerSize.Small => AdSize.Banner,
        BannerSize.Smart => AdSize.SmartBanner,
        BannerSize.LeaderBoard => AdSize.Leaderboard,
        BannerSize.Adaptive => AdSize.AnchoredAdaptive(AdSize.FullWidth),
        _ => null,
    };

    /// <summary>The network's position for a scene choice; null for a value outside 0 to 5.</summary>
    private static AdPosition? MapPosition(BannerPos pos) =>
        (int)pos >= 0 && (int)pos < PositionTable.Length ? PositionTable[(int)pos] : null;

    public void SetBannerPos(BannerPos pos) => AdmobBannerPos = MapPosition(pos) ?? AdmobBannerPos;

    public void SetBanner2Pos(BannerPos pos) => AdmobBanner2Pos = MapPosition(pos) ?? AdmobBanner2Pos;

    // ------------------------------------------------------------------ the "no ad" notice

    public void EnableNoAdLoaded()
    {
        if (!NoAdLoaded.Exists())
        {
            return;
        }

        if (NoAdLoaded.ActiveSelf)
        {
            CancelInvoke(nameof(DisanleNoAd));
            NoAdLoaded.SetActive(false);
        }

        NoAdLoaded.SetActive(true);
        Invoke(nameof(DisanleNoAd), NoAdNoticeSeconds);
    }

    public void DisanleNoAd()
    {
        if (NoAdLoaded.Exists())
        {
            NoAdLoaded.SetActive(false);
        }

        CancelInvoke(nameof(DisanleNoAd));
    }

    // ------------------------------------------------------------------ facade

    public void ShowSmallBanner()
    {
        if (!IsOnline)
        {
            return;
        }

        if (Remote(static r => r.AdmobBanner))
        {
            ShowAdmobSmallBanner();
            ShowAdmobSmallBanner2();
        }
        else
        {
            ShowMaxSmallBanner();
            ShowMaxSmallBanner2();
        }
    }

    /// <summary>Hides banner 2 on both networks; banner 1 stays.</summary>
    public void HideSmallBannerGameplay()
    {
        HideMaxSmallBanner2();
        HideAdmobSmallBanner2();
    }

    public void ShowMediumBanner()
    {
        if (!IsOnline)
        {
            return;
        }

        if (Remote(static r => r.AdmobMediumBanner))
        {
            ShowAdmobMediumBanner();
        }
        else
        {
            ShowMaxMediumBanner();
        }
    }

    public void HideMediumBanner()
    {
        if (Remote(static r => r.AdmobMediumBanner))
        {
            HideAdmobMediumBanner();
        }
        else
        {
            HideMaxMediumBanner();
        }
    }

    public void RemoveAllAds()
    {
        HideMaxSmallBanner();
        HideMaxSmallBanner2();
        HideAdmobSmallBanner();
        HideAdmobSmallBanner2();
        HideMaxMediumBanner();
        HideAdmobMediumBanner();
    }

    public void FirstMenuAd() => ShowMenuPlacement(0);

    public void SecondMenuAd() => ShowMenuPlacement(1);

    public void ThirdMenuAd() => ShowMenuPlacement(2);

    private void ShowMenuPlacement(int placement)
    {
        var (shows, usesAdmob) = MenuPlacements[placement];
        if (!IsOnline || !Remote(shows))
        {
            return;
        }

        if (Remote(usesAdmob))
        {
            ShowAdmobInterstitial();
        }
        else
        {
            ShowMaxInterstitial();
        }
    }
}
