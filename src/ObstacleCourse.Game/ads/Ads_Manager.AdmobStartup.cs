/*
 * Turns the second network's initialisation report into the first load calls, and puts those and
 * later requests through one gated routine. OnAdmobInitializationComplete passes each adapter that
 * is not NotReady to MediationAdapterConsent, which for a matching name raises the initialised
 * flags and calls the enabled loads. Each load gives its table entry to RunLoadRequest; if the
 * gates pass, any status the entry has becomes Loading and the requester receives the unit id.
 * Until isAdmobInitialized is raised, requests end at the first gate.
 */
using ObstacleCourse.Services.DirectAds;

namespace ObstacleCourse.Game.Ads;

// Second-network start-up and its seven load requests. Every request runs the same gates in the same
// order; the table below holds what differs between them.
public sealed partial class Ads_Manager
{
    /// <summary>
    /// HoldsUsableAd reads the static flag that the banner's load events set, so a loaded banner
    /// blocks further requests until a failed load clears the flag.
    /// </summary>
    private static readonly AdmobLoadRequest SmallBannerLoad = new(
        RequestLine: "QZ >> Admob:smallBanner:LoadRequest",
        NoRequestLine: "QZ >> Admob:smallBanner: No Request Generated",
        HoldsUsableAd: static _ => isSmallBannerLoaded,
        Status: new(static () => smallBannerStatus, static s => smallBannerStatus = s),
        RemoteSwitch: static r => r.AdBanner,
        UnitId: static id => id.ADMOB_BANNER_AD_ID,
        Requester: static (m, id) => m.LoadAdmobBannerAd(id));

    private static readonly AdmobLoadRequest SmallBanner2Load = new(
        RequestLine: "QZ >> Admob:smallBanner2:LoadRequest",
        NoRequestLine: "QZ >> Admob:smallBanner2: No Request Generated",
        HoldsUsableAd: static _ => isSmallBanner2Loaded,
        Status: new(static () => smallBanner2Status, static s => smallBanner2Status = s),
        RemoteSwitch: static r => r.AdBanner2 && !r.AdBannerAdaptive,
        UnitId: static id => id.ADMOB_BANNER_AD_ID_2,
        Requester: static (m, id) => m.LoadAdmobBanner2Ad(id));

    private static readonly AdmobLoadRequest MediumBannerLoad = new(
        RequestLine: "QZ >> Admob:mediumBanner:LoadRequest",
        NoRequestLine: null,
        HoldsUsableAd: static _ => isMediumBannerLoaded,
        Status: new(static () => mediumBannerStatus, static s => mediumBannerStatus = s),
        RemoteSwitch: static r => r.AdMrec,
        UnitId: static id => id.ADMOB_MEDIUM_BANNER_AD_ID,
        Requester: static (m, id) => m.LoadMediumBannerAd(id));

    /// <summary>
    /// A null RemoteSwitch drops only the remote check; the online check still applies.
    /// HoldsUsableAd asks the ad itself, since an ad can stay in its field after it can no longer
    /// be shown.
    /// </summary>
    private static readonly AdmobLoadRequest InterstitialLoad = new(
        RequestLine: "QZ >> Admob: inter ad :LoadRequest",
        NoRequestLine: null,
        HoldsUsableAd: static m => m.interstitialAd is { } ad && ad.CanShowAd(),
        Status: new(static () => iAdStatus, static s => iAdStatus = s),
        RemoteSwitch: null,
        UnitId: static id => id.ADMOB_INTERTITIAL_AD_ID,
        Requester: static (m, id) => m.LoadInterAd(id));

    private static readonly AdmobLoadRequest RewardedLoad = new(
        RequestLine: "QZ >> Admob:rad:LoadRequest",
        NoRequestLine: null,
        HoldsUsableAd: static m => m.rewardedAd is { } ad && ad.CanShowAd(),
        Status: new(static () => rAdStatus, static s => rAdStatus = s),
        RemoteSwitch: null,
        UnitId: static id => id.ADMOB_REWARDED_AD_ID,
        Requester: static (m, id) => m.LoadRewardedAd(id));

    /// <summary>
    /// With a null Status the Loading gate does not refuse and no mark is set. What stops a
    /// repeated request is a held ad that is showable and not expired.
    /// </summary>
    private static readonly AdmobLoadRequest AppOpenLoad = new(
        RequestLine: "QZ >> Admob: AppOpen Ad : LoadRequest",
        NoRequestLine: null,
        HoldsUsableAd: static m => m.IsAppOpenAdAvailable,
        Status: null,
        RemoteSwitch: static r => r.AdAppopen,
        UnitId: static id => id.ADMOB_AppOpen_AD_ID,
        Requester: static (m, id) => m.LoadAdmobOpenAd(id));

    private static readonly AdmobLoadRequest AppOpen2Load = new(
        RequestLine: "QZ >> Admob: AppOpen Ad2 : LoadRequest",
        NoRequestLine: null,
        HoldsUsableAd: static m => m.IsAppOpenAdAvailable2,
        Status: null,
        RemoteSwitch: static r => r.AdAppopen2,
        UnitId: static id => id.ADMOB_AppOpen_AD_ID_2,
        Requester: static (m, id) => m.LoadAdmobOpenAd2(id));

    public void LoadAdmobSmallBanner() => RunLoadRequest(SmallBannerLoad);

    public void LoadAdmobSmallBanner2() => RunLoadRequest(SmallBanner2Load);

    public void LoadAdmobMediumBanner() => RunLoadRequest(MediumBannerLoad);

    public void LoadAdmobInterstitial() => RunLoadRequest(InterstitialLoad);

    public void LoadAdmobRewardedVideo() => RunLoadRequest(RewardedLoad);

    public void LoadAdmobAppOpenAd() => RunLoadRequest(AppOpenLoad);

    public void LoadAdmobAppOpenAd2() => RunLoadRequest(AppOpen2Load);

    private void OnAdmobInitializationComplete(InitializationStatus status)
    {
        Log.Info("QZ >> Admob:Initialized");
        foreach (var adapter in status.Adapters)
        {
            if (adapter.State == AdapterState.NotReady)
            {
                Log.Info("QZ >> Adapter: " + adapter.Description + " not ready.Name=" + adapter.Name);
            }
            else
            {
                Log.Info("QZ >> Adapter: " + adapter.Name + " is initialized.");
                MediationAdapterConsent(adapter.Name);
            }
        }
    }

    private void MediationAdapterConsent(string AdapterClassname)
    {
        // The match is case-sensitive: "X.MobileAds" passes and "X.mobileads" does not. If no
        // ready adapter matches, none of the loads below are called.
        if (!AdapterClassname.Contains("MobileAds", StringComparison.Ordinal))
        {
            return;
        }

        Log.Info("QZ >> Admob consent is send");
        // Must come before the load calls, because RunLoadRequest refuses everything while this
        // flag is false. The two banner flags are tested by the banner show methods.
        isAdmobInitialized = true;
        isAdmobBannerInitialized = true;
        isAdmobBanner2Initialized = true;
        Log.Info("......Load calls");
        if (isAdmobBanner)
        {
            LoadAdmobSmallBanner();
            // At start-up banner 2 is asked for only along with banner 1: isDoubleBannerBanner has
            // no effect here while isAdmobBanner is false.
            if (isDoubleBannerBanner)
            {
                LoadAdmobSmallBanner2();
            }
        }

        if (isAdmobAppOpen)
        {
            LoadAdmobAppOpenAd();
            // AppOpen2Load tests the same switch again, so the later calls from a show or a close
            // are covered as well.
            if (Remote(static r => r.AdAppopen2))
            {
                LoadAdmobAppOpenAd2();
            }
        }

        if (isAdmobMedium)
        {
            LoadAdmobMediumBanner();
        }

        if (isAdmobInter)
        {
            LoadAdmobInterstitial();
        }

        if (isAdmobRewarded)
        {
            LoadAdmobRewardedVideo();
        }
    }

    /// <summary>A fresh, empty request: no keywords, extras or targeting.</summary>
    private static AdRequest CreateAdRequest() => new();

    /// <summary>Gates 1 to 4 log the banners' no-request line; gates 5 and 6 end silently.</summary>
    private void RunLoadRequest(AdmobLoadRequest request)
    {
        // The tests run left to right and stop at the first that refuses. Loading is the only
        // status that blocks: NoInventory, NotLoaded and Loaded pass, and a null Status gives
        // null, which does not equal Loading, so that gate is open.
        if (!isAdmobInitialized
            || request.HoldsUsableAd(this)
            || request.Status?.Get() == AdLoadingStatus.Loading
            || !MemoryGatePasses)
        {
            if (request.NoRequestLine is { } noRequest)
            {
                Log.Info(noRequest);
            }

            return;
        }

        // A null RemoteSwitch counts as allowed. A request that has one ends here when the switch
        // is off, even if online, and its status stays unchanged.
        if (!IsOnline || (request.RemoteSwitch is { } remoteSwitch && !Remote(remoteSwitch)))
        {
            return;
        }

        Log.Info(request.RequestLine);
        // Set before the requester runs, so that the Loaded or NoInventory written by the
        // completion comes later and is not overwritten by this mark.
        request.Status?.Set(AdLoadingStatus.Loading);
        request.Requester(this, request.UnitId(ADMOB_ID));
    }

    /// <summary>One of the run's shared second-network load states.</summary>
    private sealed record LoadState(Func<AdLoadingStatus> Get, Action<AdLoadingStatus> Set);

    /// <summary>What one second-network load request checks, logs and hands to its requester.</summary>
    private sealed record AdmobLoadRequest(
        string RequestLine,
        string? NoRequestLine,
        Func<Ads_Manager, bool> HoldsUsableAd,
        LoadState? Status,
        Func<RemoteConfigurationSetting, bool>? RemoteSwitch,
        Func<AdmobId, string> UnitId,
        Action<Ads_Manager, string> Requester);
}
