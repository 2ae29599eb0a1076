using ObstacleCourse.Services;
using ObstacleCourse.Services.Mediation;

namespace ObstacleCourse.Game.Ads;

// First-network banners 1 and 2 and the medium rectangle. The network loads and refreshes them by
// itself; the manager only tracks whether each has loaded, and shows, hides and moves them.
public sealed partial class Ads_Manager
{
    private const float MaxBannerWidth = 300f;

    private MediationAdViews MaxBanners => Max.Banners;

    private MediationAdViews MaxMRecs => Max.MRecs;

    // ------------------------------------------------------------------ banner 1

    public void InitializeSmallBanner()
    {
        MaxBanners.Loaded += OnBannerAdLoadedEvent;
        MaxBanners.LoadFailed += OnBannerAdFailedEvent;
        MaxBanners.Clicked += OnBannerAdClickedEvent;
        MaxBanners.RevenuePaid += OnAdRevenuePaidEvent;
        LoadMaxSmallBanner();
    }

    public void LoadMaxSmallBanner()
    {
        if (!Remote(static r => r.AdBanner))
        {
            return;
        }

        Log.Info("Initialized Banner");
        string unit = MAX_ID.LovinBanner;
        MaxBanners.Create(unit, _BannerPosition);
        if (Remote(static r => r.AdBannerAdaptive))
        {
            MaxBanners.SetExtraParameter(unit, "adaptive_banner", "true");
            MaxBanners.SetBackgroundColor(unit, 0f, 0f, 0f, 1f);
        }
        else
        {
            MaxBanners.SetExtraParameter(unit, "adaptive_banner", "false");
            MaxBanners.SetWidth(unit, MaxBannerWidth);
        }
    }

    public void ShowMaxSmallBanner()
    {
        if (!IsOnline || !Remote(static r => r.AdBanner) || !isBannerShowing)
        {
            return;
        }

        MaxBanners.Show(MAX_ID.LovinBanner);
        Log.Info("Show Banner");
    }

    public void HideMaxSmallBanner()
    {
        MaxBanners.Hide(MAX_ID.LovinBanner);
        Log.Info("Hide Banner");
    }

    public void ResetMaxBannerPos(AdViewPosition position)
    {
        if (Remote(static r => r.AdBannerAdaptive))
        {
            return;
        }

        Log.Info("Show Banner on New Position");
        MoveMaxView(MaxBanners, MAX_ID.LovinBanner, position);
    }

    // ------------------------------------------------------------------ banner 2

    public void InitializeSmallBanner2()
    {
        MaxBanners.Loaded += OnBannerAdLoadedEvent2;
        MaxBanners.LoadFailed += OnBannerAdFailedEvent2;
        MaxBanners.Clicked += OnBannerAdClickedEvent2;
        LoadMaxSmallBanner2();
    }

    public void LoadMaxSmallBanner2()
    {
        if (!MaxBanner2Switch())
        {
            return;
        }

        Log.Info("Initialized Banner2");
        string unit = MAX_ID.LovinBanner2;
        MaxBanners.Create(unit, _BannerPosition2);
        MaxBanners.SetExtraParameter(unit, "adaptive_banner", "false");
        MaxBanners.SetWidth(unit, MaxBannerWidth);
    }

    public void ShowMaxSmallBanner2()
    {
        if (!CanShowMaxBanner2())
        {
            return;
        }

        MaxBanners.Show(MAX_ID.LovinBanner2);
        Log.Info("Show Banner2");
    }

    public void HideMaxSmallBanner2()
    {
        MaxBanners.Hide(MAX_ID.LovinBanner2);
        Log.Info("Hide Banner2");
    }

    public void ResetMaxBanner2Pos(AdViewPosition position)
    {
        if (!CanShowMaxBanner2())
        {
            return;
        }

        MoveMaxView(MaxBanners, MAX_ID.LovinBanner2, position);
        Log.Info("Show Banner2 on New Position");
    }

    /// <summary>Banner 2 runs only beside a fixed-size banner 1.</summary>
    private bool MaxBanner2Switch() => Remote(static r => r.AdBanner2 && !r.AdBannerAdaptive);

    private bool CanShowMaxBanner2() => IsOnline && isBanner2Showing && MaxBanner2Switch();

    // ------------------------------------------------------------------ medium rectangle

    public void InitializeMediumBanner()
    {
        MaxMRecs.Loaded += OnMRecAdLoadedEvent;
        MaxMRecs.LoadFailed += OnMRecAdFailedEvent;
        MaxMRecs.Clicked += OnMRecAdClickedEvent;
        MaxMRecs.RevenuePaid += OnAdRevenuePaidEvent;
        LoadMaxMediumBanner();
    }

    public void LoadMaxMediumBanner()
    {
        if (!Remote(static r => r.AdMrec))
        {
            return;
        }

        Log.Info("Initial MRec AppLovin");
        MaxMRecs.Create(MAX_ID.LovinMRec, _MRecPosition);
    }

    public void ShowMaxMediumBanner()
    {
        if (!IsOnline || !Remote(static r => r.AdMrec) || !isMRecShowing)
        {
            return;
        }

        Log.Info("Show MRec AppLovin");
        ResetMaxMediumBannerPos(_MRecPosition);
    }

    public void ResetMaxMediumBannerPos(AdViewPosition position)
    {
        MoveMaxView(MaxMRecs, MAX_ID.LovinMRec, position);
        Log.Info("Show MRec on New Position");
    }

    public void HideMaxMediumBanner()
    {
        Log.Info("Hide MRec AppLovin");
        MaxMRecs.Hide(MAX_ID.LovinMRec);
    }

    private static void MoveMaxView(MediationAdViews views, string unit, AdViewPosition position)
    {
        views.Hide(unit);
        views.UpdatePosition(unit, position);
        views.Show(unit);
    }

    // ------------------------------------------------------------------ events (each handler acts on its own unit only)

    private void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        if (adUnitId != MAX_ID.LovinBanner)
        {
            return;
        }

        Log.Info("Banner ad loaded");
        isBannerShowing = true;
        if (isShowBanner)
        {
            ShowMaxSmallBanner();
        }
    }

    private void OnBannerAdFailedEvent(string adUnitId, AdError error)
    {
        if (adUnitId != MAX_ID.LovinBanner)
        {
            return;
        }

        Log.Info("Banner ad failed to load with error code: " + error.Code);
        isBannerShowing = false;
    }

    private void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        if (adUnitId != MAX_ID.LovinBanner)
        {
            return;
        }

        Log.Info("Banner ad clicked");
        OppenApp_Not_Shown = true;
    }

    private void OnBannerAdLoadedEvent2(string adUnitId, AdInfo adInfo)
    {
        if (adUnitId != MAX_ID.LovinBanner2)
        {
            return;
        }

        Log.Info("Banner ad loaded");
        isBanner2Showing = true;
        if (isShowBanner)
        {
            ShowMaxSmallBanner2();
        }
    }

    private void OnBannerAdFailedEvent2(string adUnitId, AdError error)
    {
        if (adUnitId != MAX_ID.LovinBanner2)
        {
            return;
        }

        Log.Info("Banner ad failed to load with error code: " + error.Code);
        isBanner2Showing = false;
    }

    private void OnBannerAdClickedEvent2(string adUnitId, AdInfo adInfo)
    {
        if (adUnitId != MAX_ID.LovinBanner2)
        {
            return;
        }

        Log.Info("Banner ad clicked");
        OppenApp_Not_Shown = true;
    }

    private void OnMRecAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("MRec ad loaded");
        isMRecShowing = true;
    }

    private void OnMRecAdFailedEvent(string adUnitId, AdError error)
    {
        Log.Info("MRec ad failed to load with error code: " + error.Code);
        isMRecShowing = false;
    }

    private void OnMRecAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        Log.Info("MRec ad clicked");
        OppenApp_Not_Shown = true;
    }
}
