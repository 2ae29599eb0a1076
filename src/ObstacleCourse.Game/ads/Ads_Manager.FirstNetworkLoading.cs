using ObstacleCourse.Services;

namespace ObstacleCourse.Game.Ads;

// How the first network keeps its interstitial and its rewarded ad loaded: each format's handlers name the format,
// its failure count and its load; the steps are these.
public sealed partial class Ads_Manager
{
    /// <summary>An ad of the format loaded: its count of consecutive load failures starts again.</summary>
    private void FirstNetworkAdLoaded(string adName, ref int failures)
    {
        Log.Info(adName + " loaded");
        failures = 0;
    }

    /// <summary>A load of the format failed: one more failure, and the named load runs again after the back-off.</summary>
    private void FirstNetworkAdFailedToLoad(string adName, AdError error, ref int failures, string load)
    {
        Log.Info(adName + " failed to load with error code: " + error.Code);
        RetryAfterBackOff(ref failures, load);
    }

    /// <summary>An ad of the format failed to display; the caller loads the format again at once.</summary>
    private void FirstNetworkAdFailedToDisplay(string adName, AdError error) =>
        Log.Info(adName + " failed to display with error code: " + error.Code);

    /// <summary>
    /// One more consecutive load failure: the named load runs again after the back-off of 2, 4, 8,
    /// 16, 32, then 64 s for good.
    /// </summary>
    private void RetryAfterBackOff(ref int attempt, string load)
    {
        attempt++;
        Invoke(load, (float)Math.Pow(2, Math.Min(6, attempt)));
    }
}
