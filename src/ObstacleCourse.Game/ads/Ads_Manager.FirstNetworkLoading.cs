using ObstacleCourse.Services.Mediation;

namespace ObstacleCourse.Game.Ads;

// How the first network keeps its interstitial and its rewarded ad loaded: one wiring, a row per format.
public sealed partial class Ads_Manager
{
    private static readonly FirstNetworkLoading InterstitialLoading = new(
        "Interstitial", nameof(LoadMaxInterstitial), static m => m.LoadMaxInterstitial(), static m => ref m.interstitialRetryAttempt)
    {
        // The rewarding interstitial never reached the player: no later dismissal may pay its reward.
        BeforeReload = static () => interReward = false,
    };

    private static readonly FirstNetworkLoading RewardedLoading = new(
        "Rewarded ad", nameof(LoadRewardedVideo), static m => m.LoadRewardedVideo(), static m => ref m.rewardedRetryAttempt);

    /// <summary>One of the manager's counts of consecutive load failures of a format.</summary>
    private delegate ref int LoadFailures(Ads_Manager manager);

    /// <summary>
    /// Subscribes the format's loaded, load-failed and display-failed handlers. An ad loaded starts the failure count
    /// again; a failed load counts one more failure and runs the load again after the back-off; an ad that failed to
    /// display is loaded again at once.
    /// </summary>
    private void KeepLoaded(MediationFullScreenAds ads, FirstNetworkLoading format)
    {
        ads.Loaded += (_, _) =>
        {
            Log.Info(format.AdName + " loaded");
            format.Failures(this) = 0;
        };
        ads.LoadFailed += (_, error) =>
        {
            Log.Info(format.AdName + " failed to load with error code: " + error.Code);
            RetryAfterBackOff(ref format.Failures(this), format.LoadName);
        };
        ads.DisplayFailed += (_, error, _) =>
        {
            Log.Info(format.AdName + " failed to display with error code: " + error.Code);
            format.BeforeReload?.Invoke();
            format.Load(this);
        };
    }

    /// <summary>
    /// One more consecutive load failure: the named load runs again after the back-off of 2, 4, 8,
    /// 16, 32, then 64 s for good.
    /// </summary>
    private void RetryAfterBackOff(ref int attempt, string load)
    {
        attempt++;
        Invoke(load, (float)Math.Pow(2, Math.Min(6, attempt)));
    }

    /// <summary>
    /// A first-network full-screen format as its loading sees it: the name its log lines give it, its load (also the
    /// named delayed call that retries a failed load), its failure count, and what an ad that failed to display
    /// undoes before the format loads again.
    /// </summary>
    private sealed record FirstNetworkLoading(string AdName, string LoadName, Action<Ads_Manager> Load, LoadFailures Failures)
    {
        public Action? BeforeReload { get; init; }
    }
}
