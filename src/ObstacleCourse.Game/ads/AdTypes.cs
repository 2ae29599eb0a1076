namespace ObstacleCourse.Game.Ads;

/// <summary>Whether this device gets ads from the second network (decided once, from its memory).</summary>
public enum AdType
{
    NoAds = 0,
    Ads = 1,
}

/// <summary>Load state of one second-network format.</summary>
public enum AdLoadingStatus
{
    NotLoaded = 0,
    Loading = 1,
    Loaded = 2,
    NoInventory = 3,
}

/// <summary>Scene choice of a second-network banner size.</summary>
public enum BannerSize
{
    Small = 0,
    Smart = 1,
    LeaderBoard = 2,
    Adaptive = 3,
}

/// <summary>Scene choice of a second-network banner position.</summary>
public enum BannerPos
{
    Top = 0,
    TopLeft = 1,
    TopRight = 2,
    Bottom = 3,
    BottomLeft = 4,
    BottomRight = 5,
}

/// <summary>The first network's key and unit ids, as set in the scene.</summary>
[Serializable]
public sealed class MaxId
{
    public string MaxSdkKey = "";

    public string LovinBanner = "";
    public string LovinBanner2 = "";
    public string LovinMRec = "";
    public string LovinInterstitial = "";
    public string LovinRewarded = "";
    public string LovinAppOpen = "";
}

/// <summary>The second network's unit ids, as set in the scene.</summary>
[Serializable]
public sealed class AdmobId
{
    /// <summary>Kept with the scene data; the network is configured with it outside the game.</summary>
    public string ADMOB_APP_ID = "";

    public string ADMOB_BANNER_AD_ID = "";
    public string ADMOB_BANNER_AD_ID_2 = "";
    public string ADMOB_MEDIUM_BANNER_AD_ID = "";
    public string ADMOB_INTERTITIAL_AD_ID = "";
    public string ADMOB_REWARDED_AD_ID = "";
    public string ADMOB_AppOpen_AD_ID = "";
    public string ADMOB_AppOpen_AD_ID_2 = "";
}
