using ObstacleCourse.Services;
using ObstacleCourse.Services.Mediation;

namespace ObstacleCourse.Game.Ads;

// Rewarded videos: the reward contract every caller relies on, the first network's rewarded format,
// and both networks' show paths with the one-hop fall-back between them.
public sealed partial class Ads_Manager
{
    private MediationFullScreenAds MaxRewarded => Max.RewardedAds;

    /// <summary>
    /// Shows a rewarded video; <paramref name="callback"/> runs once, on the main thread, only when the
    /// network reports the reward earned. Nothing is reported when no video can be shown: the player
    /// sees the "no ad" notice instead.
    /// </summary>
    public void ShowRewardedVideo(RewardUserDelegate callback) => ShowRewardedVideo(callback, asFallback: false);

    /// <summary>The second network's rewarded path; the game reaches it only as the first network's fall-back.</summary>
    public void ShowAdmobRewardedVideo(RewardUserDelegate callback) => ShowAdmobRewardedVideo(callback, asFallback: false);

    private void ShowRewardedVideo(RewardUserDelegate callback, bool asFallback)
    {
        if (!IsOnline)
        {
            EnableNoAdLoaded();
            return;
        }

        Log.Info("Reward AppLovin Show Call");
        if (MaxRewarded.IsReady(MAX_ID.LovinRewarded))
        {
            OppenApp_Not_Shown = true;
            Log.Info("Reward AppLovin Will Display");
            NotifyReward = callback;
            MaxRewarded.Show(MAX_ID.LovinRewarded);
            return;
        }

        Log.Info("Reward AppLovin Not Loaded");
        EnableNoAdLoaded();
        LoadRewardedVideo();
        if (!asFallback && Remote(static r => r.RewardedMaxMissAdmob))
        {
            ShowAdmobRewardedVideo(callback, asFallback: true);
        }
    }

    private void ShowAdmobRewardedVideo(RewardUserDelegate callback, bool asFallback)
    {
        if (!isAdmobInitialized || !MemoryGatePasses)
        {
            return;
        }

        if (!IsOnline)
        {
            EnableNoAdLoaded();
            return;
        }

        Log.Info("QZ >> Admob:rad:ShowCall");
        NotifyReward = callback;
        if (rewardedAd is not null && rewardedAd.CanShowAd())
        {
            Log.Info("QZ >> Admob: Rewarded Ad WillDisplay.");
            OppenApp_Not_Shown = true;
            rewardedAd.Show(OnAdmobUserEarnedReward);
            return;
        }

        Log.Info("QZ >> Admob: Rewarded Ad No Inventory.");
        EnableNoAdLoaded();
        LoadAdmobRewardedVideo();
        if (!asFallback && Remote(static r => r.RewardedAdmobMissMax))
        {
            ShowRewardedVideo(callback, asFallback: true);
        }
    }

    public void InitializeRewardedAds()
    {
        Log.Info("Initial Reward AppLovin");
        MaxRewarded.Loaded += OnRewardedAdLoadedEvent;
        MaxRewarded.LoadFailed += OnRewardedAdFailedEvent;
        MaxRewarded.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
        MaxRewarded.Clicked += OnRewardedAdClickedEvent;
        MaxRewarded.Hidden += OnRewardedAdDismissedEvent;
        MaxRewarded.RewardReceived += OnRewardedAdReceivedRewardEvent;
        MaxRewarded.RevenuePaid += OnAdRevenuePaidEvent;
        LoadRewardedVideo();
    }

    /// <summary>Requests a first-network rewarded ad; also the named delayed call that retries a failed load.</summary>
    public void LoadRewardedVideo()
    {
        if (!IsOnline)
        {
            return;
        }

        Log.Info("Load Reward AppLovin");
        MaxRewarded.Load(MAX_ID.LovinRewarded);
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) =>
        FirstNetworkAdLoaded("Rewarded ad", ref rewardedRetryAttempt);

    private void OnRewardedAdFailedEvent(string adUnitId, AdError error) =>
        FirstNetworkAdFailedToLoad("Rewarded ad", error, ref rewardedRetryAttempt, nameof(LoadRewardedVideo));

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo)
    {
        FirstNetworkAdFailedToDisplay("Rewarded ad", error);
        LoadRewardedVideo();
    }

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("Rewarded ad clicked");
        OppenApp_Not_Shown = true;
    }

    private void OnRewardedAdDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("Rewarded ad dismissed");
        OppenApp_Not_Shown = true;
        LoadRewardedVideo();
        ShowAoopenInterClose();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, Reward reward, AdInfo adInfo)
    {
        Log.Info("Rewarded ad received reward");
        Time.TimeScale = 1f;
        GrantReward();
    }

    private void OnAdmobUserEarnedReward(Reward reward)
    {
        Log.Info("QZ >> give reward to user after watching Rewarded Ad");
        GrantReward();
    }
}
