using ObstacleCourse.Engine;

namespace ObstacleCourse.Game.Ads;

/// <summary>
/// The manager's static members are the run's, not the process's: each engine keeps its own set, so a new engine
/// starts as a first launch and two games in one process never see each other's ads state.
/// </summary>
public sealed partial class Ads_Manager
{
    private static readonly EngineSlot<RunState> Run = new(static _ => new RunState());

    /// <summary>What the static members hold for one engine, with their first-launch values.</summary>
    private sealed class RunState
    {
        public Ads_Manager? instance;
        public bool OppenApp_Not_Shown;
        public RewardUserDelegate? NotifyReward;
        public DateTime TimeForAppOpenAds = DateTime.MinValue;
        public DateTime TimeForInterAds = DateTime.MinValue;
        public bool firstOpen = true;
        public bool firstOpen2 = true;
        public bool interReward;
        public AdType adsStatus = AdType.NoAds;
        public AdLoadingStatus smallBannerStatus;
        public AdLoadingStatus smallBanner2Status;
        public AdLoadingStatus mediumBannerStatus;
        public AdLoadingStatus iAdStatus;
        public AdLoadingStatus rAdStatus;
        public bool isSmallBannerLoaded;
        public bool isSmallBanner2Loaded;
        public bool isMediumBannerLoaded;
        public bool networksStarted;
    }
}
