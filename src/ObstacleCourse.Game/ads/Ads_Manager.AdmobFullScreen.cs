/*
 * Loads, tracks and destroys the second network's interstitial, rewarded and app-open ads, and
 * shows the app-open ones. RunLoadRequest calls a Load method here, which drops the held ad and
 * asks for another; the completion handler stores the result and attaches its events. Closing an
 * ad requests the next one, and closing an interstitial or rewarded ad may also lead to an
 * app-open ad. Interstitial and rewarded loading is tracked in static status fields, whereas an
 * app-open unit is judged by its ad and expiry time.
 */
using ObstacleCourse.Services;
using ObstacleCourse.Services.DirectAds;

namespace ObstacleCourse.Game.Ads;

// The second network's full-screen ad objects: the interstitial, the rewarded ad and two app-open
// units. The manager holds at most one object per format and destroys it before asking for the next.
// The app-open units differ only in the table entries below.
public sealed partial class Ads_Manager
{
    /// <summary>
    /// The first network's app-open code also reads and clears firstOpen, and OnApplicationFocus
    /// shows nothing while it is true. Show and Load name the public methods, so calls made through
    /// the table still pass the gates.
    /// </summary>
    private static readonly AdmobAppOpenUnit AppOpenUnit1 = new(
        Label: "AppOpen Ad",
        EventLabel: "App open ad",
        GetAd: static m => m.appOpenAd,
        SetAd: static (m, ad) => m.appOpenAd = ad,
        GetExpiry: static m => m.appOpenExpireTime,
        SetExpiry: static (m, t) => m.appOpenExpireTime = t,
        Timeout: static m => m.APPOPEN_TIMEOUT,
        GetFirstOpen: static () => firstOpen,
        SetFirstOpen: static v => firstOpen = v,
        ShowSwitch: static r => r.AdAppopen,
        FirstShowSwitch: static r => r.FirstAppOpen,
        Show: static m => m.ShowAdmobAppOpenAd(),
        Load: static m => m.LoadAdmobAppOpenAd());

    /// <summary>
    /// Has its own expiry, timeout and first-open flag, so a first-open show of one unit does not
    /// use up the other's. OnApplicationFocus looks only at firstOpen.
    /// </summary>
    private static readonly AdmobAppOpenUnit AppOpenUnit2 = new(
        Label: "AppOpen Ad2",
        EventLabel: "App open ad2",
        GetAd: static m => m.appOpenAd2,
        SetAd: static (m, ad) => m.appOpenAd2 = ad,
        GetExpiry: static m => m.appOpenExpireTime2,
        SetExpiry: static (m, t) => m.appOpenExpireTime2 = t,
        Timeout: static m => m.APPOPEN_TIMEOUT2,
        GetFirstOpen: static () => firstOpen2,
        SetFirstOpen: static v => firstOpen2 = v,
        ShowSwitch: static r => r.AdAppopen2,
        FirstShowSwitch: static r => r.FirstAppOpen2,
        Show: static m => m.ShowAdmobAppOpenAd2(),
        Load: static m => m.LoadAdmobAppOpenAd2());

    // ------------------------------------------------------------------ availability

    public bool IsInterstitialAdAvailable => interstitialAd is not null && interstitialAd.CanShowAd();

    public bool IsInterstitialAdReady() => IsInterstitialAdAvailable;

    public bool IsRewardedAdAvailable => rewardedAd is not null && rewardedAd.CanShowAd();

    public bool IsRewardedAdReady() => IsRewardedAdAvailable;

    /// <summary>Unit 1 is held, showable, and its expiry (device local time) has not come.</summary>
    public bool IsAppOpenAdAvailable => IsUnitAvailable(AppOpenUnit1);

    public bool IsAppOpenAdAvailable2 => IsUnitAvailable(AppOpenUnit2);

    /// <summary>
    /// The expiry stamp and the expiry check both read this property and must go on sharing one
    /// clock, because the DateTime taken here carries no offset to convert by.
    /// </summary>
    private DateTime LocalNow => Engine.Clock.GetLocalNow().DateTime;

    /// <summary>
    /// The comparison is strict: an ad loaded at 10:00 with a four-hour timeout is available at
    /// 13:59 and no longer at 14:00. With no ad held the expiry is not read, so a leftover value
    /// has no effect.
    /// </summary>
    private bool IsUnitAvailable(AdmobAppOpenUnit unit) =>
        unit.GetAd(this) is { } ad && ad.CanShowAd() && LocalNow < unit.GetExpiry(this);

    // ------------------------------------------------------------------ app-open show paths

    public void ShowAdmobAppOpenAd() => ShowAppOpenUnit(AppOpenUnit1);

    public void ShowAdmobAppOpenAd2() => ShowAppOpenUnit(AppOpenUnit2);

    private void ShowAppOpenUnit(AdmobAppOpenUnit unit)
    {
        if (!isAdmobInitialized || !MemoryGatePasses || !IsOnline || !Remote(unit.ShowSwitch))
        {
            return;
        }

        Log.Info($"QZ >> Admob: {unit.Label}:ShowCall");
        if (IsUnitAvailable(unit))
        {
            Log.Info($"QZ >> Admob: {unit.Label}:WillDisplay");
            unit.GetAd(this)!.Show();
        }
        else
        {
            Log.Info($"QZ >> Admob: {unit.Label}: No Ad Loaded");
            // An expired or unshowable ad ends up here too. The unit's load request tests the same
            // availability, so a stale ad does not block it, and LoadAppOpenUnit destroys that ad
            // before asking for another.
            unit.Load(this);
        }
    }

    // ------------------------------------------------------------------ requesters

    public void LoadInterAd(string ID)
    {
        // From here until the completion no interstitial is held, so IsInterstitialAdAvailable is
        // false while the request runs.
        DestroyInterstitialAd();
        Admob.LoadInterstitialAd(ID, CreateAdRequest(), OnInterstitialAdLoaded);
    }

    public void LoadRewardedAd(string ID)
    {
        DestroyRewardedlAd();
        Admob.LoadRewardedAd(ID, CreateAdRequest(), OnRewardedAdLoaded);
    }

    public void LoadAdmobOpenAd(string ID) => LoadAppOpenUnit(AppOpenUnit1, ID);

    public void LoadAdmobOpenAd2(string ID) => LoadAppOpenUnit(AppOpenUnit2, ID);

    private void LoadAppOpenUnit(AdmobAppOpenUnit unit, string unitId)
    {
        DestroyAppOpenUnit(unit);
        // The lambda carries the unit to the completion, so one handler serves both units.
        Admob.LoadAppOpenAd(unitId, CreateAdRequest(), (ad, error) => OnAppOpenUnitLoaded(unit, ad, error));
    }

    // ------------------------------------------------------------------ destroyers

    public void DestroyInterstitialAd()
    {
        if (interstitialAd is not null)
        {
            Log.Info("QZ >> Admob:Interstitial Ad Destroyed.");
            interstitialAd.Destroy();
            interstitialAd = null;
        }
    }

    public void DestroyRewardedlAd()
    {
        if (rewardedAd is not null)
        {
            Log.Info("QZ >> Admob: Rewarded Ad Destroyed.");
            rewardedAd.Destroy();
            rewardedAd = null;
        }
    }

    public void DestroyAppOpenAd() => DestroyAppOpenUnit(AppOpenUnit1);

    public void DestroyAppOpenAd2() => DestroyAppOpenUnit(AppOpenUnit2);

    private void DestroyAppOpenUnit(AdmobAppOpenUnit unit)
    {
        if (unit.GetAd(this) is { } ad)
        {
            ad.Destroy();
            unit.SetAd(this, null);
        }
    }

    // ------------------------------------------------------------------ load completions

    private void OnInterstitialAdLoaded(InterstitialAd? loaded, AdError? error)
    {
        if (LoadedOrLogged(loaded, error, "QZ >> Admob:Interstitial Ad failed to load") is not { } ad)
        {
            // Replaces the Loading mark, so that RunLoadRequest can accept another request. No
            // retry is made here.
            iAdStatus = AdLoadingStatus.NoInventory;
            return;
        }

        iAdStatus = AdLoadingStatus.Loaded;
        Log.Info("QZ >> Admob:Interstitial Ad loaded.");
        interstitialAd = ad;
        ad.AdOpened += () =>
        {
            iAdStatus = AdLoadingStatus.NotLoaded;
            Log.Info("QZ >> Admob:Interstitial Ad open.");
        };
        ad.AdClosed += () =>
        {
            // The reset must come before LoadAdmobInterstitial, which marks the status Loading
            // once its gates pass. In reverse order the mark would be lost, and another request
            // could start while that one was running.
            iAdStatus = AdLoadingStatus.NotLoaded;
            LoadAdmobInterstitial();
            Log.Info("QZ >> Admob: Interstitial Ad closed.");
            // Makes OnApplicationFocus skip one app-open show: it clears the flag and returns
            // before the gap check, so the time stamp stays as it was.
            OppenApp_Not_Shown = true;
            // This chain checks its remote switches and then the show gates, but neither the skip
            // flag nor the 10 s gap, so an app-open ad can follow at once.
            ShowAppOpenInterAdmobClose();
        };
        ad.ImpressionRecorded += () => Log.Info("QZ >> Admob:Interstitial Ad recorded an impression.");
        ad.Clicked += () =>
        {
            Log.Info("QZ >> Admob:Interstitial Ad recorded a click.");
            // A click can take the player out of the game; the flag keeps the return from showing
            // an app-open ad.
            OppenApp_Not_Shown = true;
        };
        ad.ShowFailed += e => Log.Info("QZ >> Admob:Interstitial Ad failed to show with error: " + e.Message);
        ad.Paid += value => Log.Info(PaidLine("Interstitial ad received a paid event.", value));
    }

    private void OnRewardedAdLoaded(RewardedAd? loaded, AdError? error)
    {
        if (LoadedOrLogged(loaded, error, "QZ >> Admob: Rewarded Ad failed to load") is not { } ad)
        {
            rAdStatus = AdLoadingStatus.NoInventory;
            return;
        }

        Log.Info("QZ >> Admob: Rewarded Ad loaded.");
        rewardedAd = ad;
        rAdStatus = AdLoadingStatus.Loaded;
        ad.AdOpened += () =>
        {
            rAdStatus = AdLoadingStatus.NotLoaded;
            Log.Info("QZ >> Admob: Rewarded Ad opening.");
        };
        ad.AdClosed += () =>
        {
            // As with the interstitial, the reset has to precede the load call below, or it would
            // wipe out the new Loading mark.
            rAdStatus = AdLoadingStatus.NotLoaded;
            OppenApp_Not_Shown = true;
            Log.Info("QZ >> Admob: Rewarded Ad closed.");
            LoadAdmobRewardedVideo();
            ShowAppOpenInterAdmobClose();
        };
        ad.ImpressionRecorded += () =>
        {
            rAdStatus = AdLoadingStatus.NotLoaded;
            Log.Info("QZ >> Admob: Rewarded Ad recorded an impression.");
        };
        ad.Clicked += () =>
        {
            Log.Info("QZ >> Admob: Rewarded Ad recorded a click.");
            OppenApp_Not_Shown = true;
        };
        ad.ShowFailed += e => Log.Info("QZ >> Admob: Rewarded Ad failed to show with error: " + e.Message);
        ad.Paid += value => Log.Info(PaidLine("Rewarded ad received a paid event.", value));
    }

    /// <summary>
    /// App-open units have no loading status, so RunLoadRequest cannot see a request in flight and
    /// may start a second one. That is how a completion can find an ad already held.
    /// </summary>
    private void OnAppOpenUnitLoaded(AdmobAppOpenUnit unit, AppOpenAd? loaded, AdError? error)
    {
        // A failure leaves the first-open flag set, so the next ad that does load can still count
        // as the first. With neither ad nor error, unit 1's line ends "AppOpen Ad : failed to load
        // : ".
        if (LoadedOrLogged(loaded, error, $"QZ >> Admob: {unit.Label} : failed to load", noAdEnding: " : ") is not { } ad)
        {
            return;
        }

        Log.Info($"QZ >> Admob: {unit.Label} : loaded. Please background the app and return.");

        // Two requests in flight give two completions; the later ad replaces the earlier, which is ours to destroy.
        if (unit.GetAd(this) is { } replaced && replaced != ad)
        {
            replaced.Destroy();
        }

        // Ad and expiry must both be set before the first-open show below, which goes through
        // IsUnitAvailable. With the old expiry, the fresh ad could be taken for expired.
        unit.SetAd(this, ad);
        unit.SetExpiry(this, LocalNow + unit.Timeout(this));
        RegisterAppOpenHandlers(unit, ad);

        if (unit.GetFirstOpen())
        {
            // Cleared whatever the remote switch says, so this load uses up the first-open chance
            // even when nothing is shown.
            unit.SetFirstOpen(false);
            Log.Info("FirstOpen " + unit.Label);
            if (Remote(unit.FirstShowSwitch))
            {
                // ShowAppOpenUnit runs its own gates, so FirstShowSwitch has an effect only while
                // ShowSwitch is on too.
                unit.Show(this);
            }
        }
    }

    /// <summary>The loaded ad, or null once the failure (an error, or no ad at all) is logged.</summary>
    private TAd? LoadedOrLogged<TAd>(TAd? ad, AdError? error, string failedLine, string noAdEnding = ".")
        where TAd : FullScreenAd
    {
        // An error outranks an ad: if both arrive, the caller still gets null and treats the load
        // as failed.
        if (error is not null)
        {
            Log.Info(failedLine + " with error: " + error.Message);
            return null;
        }

        if (ad is null)
        {
            Log.Info(failedLine + noAdEnding);
        }

        return ad;
    }

    private void RegisterAppOpenHandlers(AdmobAppOpenUnit unit, AppOpenAd ad)
    {
        ad.AdOpened += () => Log.Info($"QZ >> Admob: {unit.Label} : opened : ");
        ad.AdClosed += () =>
        {
            Log.Info($"QZ >> Admob: {unit.Label} : closed : ");
            // No after-close chain runs here, unlike for the interstitial and rewarded ads. That
            // chain itself shows app-open ads, so calling it here could make one ad lead to the
            // next.
            unit.Load(this);
        };
        ad.ImpressionRecorded += () => Log.Info($"QZ >> Admob: {unit.EventLabel} recorded an impression : ");
        ad.Clicked += () => Log.Info($"QZ >> Admob: {unit.EventLabel} recorded a click : ");
        ad.ShowFailed += e => Log.Info($"QZ >> Admob: {unit.EventLabel} failed to show with error: " + e.Message);
        ad.Paid += value => Log.Info(PaidLine(unit.EventLabel + " received a paid event.", value));
    }

    /// <summary>What differs between the second network's two app-open units.</summary>
    private sealed record AdmobAppOpenUnit(
        string Label,
        string EventLabel,
        Func<Ads_Manager, AppOpenAd?> GetAd,
        Action<Ads_Manager, AppOpenAd?> SetAd,
        Func<Ads_Manager, DateTime> GetExpiry,
        Action<Ads_Manager, DateTime> SetExpiry,
        Func<Ads_Manager, TimeSpan> Timeout,
        Func<bool> GetFirstOpen,
        Action<bool> SetFirstOpen,
        Func<RemoteConfigurationSetting, bool> ShowSwitch,
        Func<RemoteConfigurationSetting, bool> FirstShowSwitch,
        Action<Ads_Manager> Show,
        Action<Ads_Manager> Load);
}
