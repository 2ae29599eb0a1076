/*
 * Shows interstitial ads from two networks and keeps the first network's next one loaded.
 * InitializeInterstitialAds attaches the handlers and starts the first load; after that a failed
 * load, a failed display or a dismissal leads to the next one. A show call displays a ready ad, or
 * requests one and may try the other network. A rewarding show leaves its callback in NotifyReward
 * and raises interReward, run-wide state that the dismissal handler reads to pay out. The show
 * methods do not consult the interval check, so a caller that wants the spacing asks first.
 */
using ObstacleCourse.Services;
using ObstacleCourse.Services.Mediation;

namespace ObstacleCourse.Game.Ads;

// Interstitials: both networks' show paths with their one-hop fall-backs, the first network's
// interstitial format (load and events; its load-and-retry steps are shared with the rewarded ad), the rewarding
// interstitial and the interval check.
public sealed partial class Ads_Manager
{
    private const string InterIntervalKey = "InterInterval";
    private const double InterIntervalSeconds = 15.0;

    private MediationFullScreenAds MaxInterstitials => Max.Interstitials;

    public void ShowMaxInterstitial() => ShowMaxInterstitial(asFallback: false);

    public void ShowAdmobInterstitial() => ShowAdmobInterstitial(asFallback: false);

    /// <summary>A first-network interstitial that runs <paramref name="callback"/> when the player dismisses it.</summary>
    public void ShowInterstitial(RewardUserDelegate callback)
    {
        if (!IsOnline)
        {
            return;
        }

        Log.Info("Rewarded Inters AppLovin Show Call");
        if (MaxInterstitials.IsReady(MAX_ID.LovinInterstitial))
        {
            Log.Info("Rewarded Inters AppLovin Will Display");
            // Both values are set before Show because the dismissal handler depends on them:
            // interReward says that this ad pays, NotifyReward what it pays. Rewarded videos store
            // their callback in the same NotifyReward, so the latest one stored wins.
            NotifyReward = callback;
            interReward = true;
            MaxInterstitials.Show(MAX_ID.LovinInterstitial);
        }
        else
        {
            Log.Info("Rewarded Inters AppLovin Not Loaded");
            LoadMaxInterstitial();
        }
    }

    private void ShowMaxInterstitial(bool asFallback)
    {
        if (!IsOnline || !Remote(static r => r.AdInter))
        {
            return;
        }

        Log.Info("Inters AppLovin Show Call");
        if (MaxInterstitials.IsReady(MAX_ID.LovinInterstitial))
        {
            OppenApp_Not_Shown = true;
            Log.Info("Inters AppLovin Will Display");
            MaxInterstitials.Show(MAX_ID.LovinInterstitial);
            return;
        }

        Log.Info("Inters AppLovin Not Loaded");
        LoadMaxInterstitial();
        // asFallback keeps the two networks from calling each other endlessly: with both empty and
        // both miss switches on, the first hops to the second with asFallback true, and the second
        // requests an ad and stops.
        if (!asFallback && Remote(static r => r.InterMaxMissAdmob))
        {
            ShowAdmobInterstitial(asFallback: true);
        }
    }

    private void ShowAdmobInterstitial(bool asFallback)
    {
        // A closed gate ends the call without trying the first network; only an empty inventory
        // further down leads to the fall-back.
        if (!isAdmobInitialized || !MemoryGatePasses || !Remote(static r => r.AdmobIntertital))
        {
            return;
        }

        if (!IsOnline)
        {
            Log.Info("QZ >> Admob:iad:ShowCall:Offline");
            return;
        }

        Log.Info("QZ >> Admob:iad:ShowCall");
        if (interstitialAd is not null && interstitialAd.CanShowAd())
        {
            OppenApp_Not_Shown = true;
            Log.Info("QZ >> Admob:iad:WillDisplay");
            interstitialAd.Show();
            return;
        }

        Log.Info("QZ >> Admob:Interstitial Ad No Inventory.");
        LoadAdmobInterstitial();
        if (!asFallback && Remote(static r => r.InterAdmobMissMax))
        {
            ShowMaxInterstitial(asFallback: true);
        }
    }

    public void InitializeInterstitialAds()
    {
        Log.Info("Initial Inters AppLovin");
        // The handlers are attached before the first load so that its result reaches them. Running
        // this twice would attach them twice, and one failed load would then count as two.
        MaxInterstitials.Loaded += OnInterstitialLoadedEvent;
        MaxInterstitials.LoadFailed += OnInterstitialFailedEvent;
        MaxInterstitials.DisplayFailed += InterstitialFailedToDisplayEvent;
        MaxInterstitials.Hidden += OnInterstitialDismissedEvent;
        MaxInterstitials.RevenuePaid += OnAdRevenuePaidEvent;
        MaxInterstitials.Clicked += OnInterstitialAdClickedEvent;
        LoadMaxInterstitial();
    }

    /// <summary>Requests a first-network interstitial; also the named delayed call that retries a failed load.</summary>
    public void LoadMaxInterstitial()
    {
        // Stopping here schedules no retry; loading resumes with the next call, such as a show
        // that finds no ad ready.
        if (!Remote(static r => r.AdInter) || !IsOnline)
        {
            return;
        }

        Log.Info("Load Inters AppLovin");
        MaxInterstitials.Load(MAX_ID.LovinInterstitial);
    }

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo) =>
        FirstNetworkAdLoaded("Interstitial", ref interstitialRetryAttempt);

    private void OnInterstitialFailedEvent(string adUnitId, AdError error) =>
        FirstNetworkAdFailedToLoad("Interstitial", error, ref interstitialRetryAttempt, nameof(LoadMaxInterstitial));

    private void InterstitialFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo)
    {
        FirstNetworkAdFailedToDisplay("Interstitial", error);

        // The rewarding interstitial never reached the player: no later dismissal may pay its reward.
        interReward = false;
        LoadMaxInterstitial();
    }

    private void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        if (interReward)
        {
            Log.Info("Give Reward On Inter Dismissed");
            // Cleared before the callback runs, because the callback may itself show another
            // rewarding interstitial, and clearing afterwards would wipe the flag that show had
            // just set.
            interReward = false;
            GrantReward();
        }

        Log.Info("Interstitial dismissed");
        Time.TimeScale = 1f;
        LoadMaxInterstitial();
        OppenApp_Not_Shown = true;
        ShowAoopenInterClose();
    }

    private void OnInterstitialAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("Interstitial Ad is Clicked");
        OppenApp_Not_Shown = true;
    }

    /// <summary>The interval check: true at most once every 15 s (or always when "InterInterval" is 1).</summary>
    public bool isDealayCompleteForInterAds()
    {
        if (Engine.Prefs.GetInt(InterIntervalKey) == 1)
        {
            return true;
        }

        Log.Info("In Interval");
        // The first check passes because TimeForInterAds starts at DateTime.MinValue. The
        // comparison is strict: 15.0 s after the last pass still gives false, 15.1 s gives true
        // and restarts the interval. A refusal leaves the time untouched, so repeated asking does
        // not prolong the wait.
        if ((UtcNow - TimeForInterAds).TotalSeconds > InterIntervalSeconds)
        {
            setTime1ForInterAds();
            return true;
        }

        return false;
    }

    public void setTime1ForInterAds() => TimeForInterAds = UtcNow;

    private DateTime UtcNow => Engine.Clock.GetUtcNow().UtcDateTime;

    /// <summary>Runs the pending reward; a failing reward is logged so the ad's own bookkeeping still completes.</summary>
    private void GrantReward()
    {
        try
        {
            NotifyReward?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception($"[Ads_Manager] The reward callback failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
