using ObstacleCourse.Engine;
using ObstacleCourse.Game.Ads;

namespace ObstacleCourse.Game;

/// <summary>The rewarded video of the live ads manager, for the menu buttons that pay out after one.</summary>
internal static class RewardedVideo
{
    /// <summary>Shows a rewarded video when an ads manager is running; <paramref name="onRewarded"/> runs only once it is earned.</summary>
    public static void Show(Ads_Manager.RewardUserDelegate onRewarded)
    {
        var ads = Ads_Manager.instance;
        if (ads.Exists())
        {
            ads.ShowRewardedVideo(onRewarded);
        }
    }
}
